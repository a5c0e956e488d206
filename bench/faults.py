#!/usr/bin/env python3
"""Fault injection: the game and its save under the faults a player's machine can throw at them, one table row each.

    sudo xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/faults.py [--kills N] [--only GROUP]...

Needs root (small tmpfs mounts for the full disks, a read-only bind mount), Xvfb (a screen of its own that is then
killed) and a display (xvfb-run) for the window rows. The game is published first into bench/out/faults/, and the
save-loop harness (bench/SaveLoop: the game's own store saving as fast as the disk allows) next to it.

Rows: kill -9 at random moments of play and of a save (N each, default 50); a full disk at start and during play;
no free inodes; a read-only folder; a folder, a pipe, a 50 MB file and a link to /dev/zero in place of the save;
SIGHUP; the display going away. Each row says what happened and what was kept; no row may show a stack trace.
"""
import argparse, base64, json, os, random, shutil, signal, struct, subprocess, sys, time, zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "bench", "out", "faults")
GAME = os.path.join(OUT, "game", "tunnelswing.dll")
LOOP = os.path.join(OUT, "saveloop", "saveloop.dll")
WORK = "/tmp/tunnelswing-faults"
KEY = "com.smallstudio.tunnelswing"
rows = []


def row(case, happened, kept):
    rows.append((case, happened, kept))
    print(f"| {case} | {happened} | {kept} |", flush=True)


def sh(cmd):
    subprocess.run(cmd, shell=True, check=True)


def record(folder):
    """(cleared level, coins, time stamp) of the save in the folder; raises if it is not whole."""
    with open(os.path.join(folder, "prefs.json"), "rb") as f:
        prefs = json.loads(f.read().decode("utf-8"))
    b = base64.b64decode(prefs[KEY], validate=True)
    if b[:4] == b"TSSC":
        body, crc = b[:-4], struct.unpack("<I", b[-4:])[0]
        assert zlib.crc32(body) & 0xFFFFFFFF == crc, "checksum"
        b = body
    else:
        assert b[:4] == b"TSSD", "tag"
    stamp, coin, level = struct.unpack_from("<qdi", b, 4)
    return level, coin, stamp


def make_save(folder, level):
    os.makedirs(folder, exist_ok=True)
    text = lambda s: struct.pack("<i", len(s)) + s.encode()
    body = b"TSSC" + struct.pack("<qdi", 1, 0.0, level) + struct.pack("<i", 1) + text("HeroA") + text("HeroA") + bytes([1, 1, 0])
    entry = base64.b64encode(body + struct.pack("<I", zlib.crc32(body) & 0xFFFFFFFF)).decode()
    with open(os.path.join(folder, "prefs.json"), "w") as f:
        json.dump({KEY: entry}, f)


def env(extra=None):
    e = dict(os.environ)
    e.pop("TUNNELSWING_DATA_DIR", None)
    e.update(extra or {})
    return e


def run(args, timeout=120):
    p = subprocess.run(["dotnet", GAME] + args, capture_output=True, text=True, timeout=timeout, env=env())
    return p.returncode, p.stdout, p.stderr


def hangups_as_a_terminal_sends_them():
    # Started under nohup (or from anything else that ignores SIGHUP) the game would inherit the ignoring, as it
    # should: the hangup row needs the game started as a terminal starts it.
    signal.signal(signal.SIGHUP, signal.SIG_DFL)


def start(args, extra=None):
    return subprocess.Popen(["dotnet", GAME] + args, stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True, env=env(extra),
                            preexec_fn=hangups_as_a_terminal_sends_them)


def finish(p, timeout=30):
    """(exit code, stderr) of a started game; a game still running after the timeout is killed and reported."""
    try:
        _, err = p.communicate(timeout=timeout)
        return p.returncode, err
    except subprocess.TimeoutExpired:
        p.kill()
        _, err = p.communicate()
        return f"none: still running after {timeout} s, killed", err


def traced(text):
    return "   at " in text or "Unhandled exception" in text


def first(err):
    return err.strip().splitlines()[0] if err.strip() else "(nothing)"


def wait_for(cond, seconds, what):
    t = time.time()
    while not cond():
        if time.time() - t > seconds:
            raise AssertionError("not within %s s: %s" % (seconds, what))
        time.sleep(0.01)


def kills(n):
    d = os.path.join(WORK, "kill-play")
    shutil.rmtree(d, ignore_errors=True)
    os.makedirs(d)
    prev, unreadable, back, traces, mid = (0, 0.0), 0, 0, 0, 0
    for i in range(n):
        p = start(["simulate", "--autoplay", "--seed", str(i), "--seconds", "100000", "--data-dir", d])
        time.sleep(random.uniform(0.4, 3.0))
        p.send_signal(signal.SIGKILL)
        _, err = p.communicate()
        traces += traced(err)
        mid += os.path.exists(os.path.join(d, "prefs.json.tmp"))
        try:
            now = record(d)[:2]
        except Exception:
            unreadable += 1
            continue
        back += now[0] < prev[0] or now[1] < prev[1]
        prev = now
    row(f"kill -9 at random moments of play (simulate --autoplay), x{n}",
        f"{mid} kills fell inside a save (temporary file left); {unreadable} saves unreadable; {traces} stack traces",
        f"progress never went back ({back} times it did); level {prev[0]} and {prev[1]:.0f} coins after the last kill")

    d = os.path.join(WORK, "kill-save")
    shutil.rmtree(d, ignore_errors=True)
    os.makedirs(d)
    prev, unreadable, back, mid = 0, 0, 0, 0
    for i in range(n):
        p = subprocess.Popen(["dotnet", LOOP, d], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(random.uniform(0.3, 1.0))
        p.send_signal(signal.SIGKILL)
        p.wait()
        mid += os.path.exists(os.path.join(d, "prefs.json.tmp"))
        try:
            level = record(d)[0]
        except Exception:
            unreadable += 1
            continue
        back += level < prev
        prev = level
    row(f"kill -9 at random moments of a save (the game's store saving back to back), x{n}",
        f"{mid} kills fell between the temporary file's creation and the rename; {unreadable} saves unreadable",
        f"every kill left the last finished save whole ({back} went back); {prev} saves made")


MNT = os.path.join(WORK, "mnt")


def mount(opts):
    if os.path.ismount(MNT):
        sh(f"umount {MNT}")
    os.makedirs(MNT, exist_ok=True)
    sh(f"mount -t tmpfs -o {opts} tmpfs {MNT}")


def fill():
    subprocess.run(f"dd if=/dev/zero of={MNT}/filler bs=4k 2>/dev/null", shell=True)


def disks():
    data = os.path.join(MNT, "data")
    mount("size=256k,nr_inodes=1000")
    make_save(data, 5)
    fill()
    code, out, err = run(["simulate", "--frames", "600", "--json", "--data-dir", data])
    row("full disk at start (simulate, a 256 KiB tmpfs filled up)",
        f"exit {code}, played level {json.loads(out)['levelStart']}; stderr: {first(err)}; stack trace: {traced(err)}",
        f"the save of level {record(data)[0]} unchanged")
    w = start(["--mute", "--data-dir", data], {"DISPLAY": os.environ["DISPLAY"]})
    time.sleep(4)
    w.send_signal(signal.SIGTERM)
    code, err = finish(w)
    row("full disk at start (window, SIGTERM after 4 s)", f"exit {code}; stderr: {first(err)}; stack trace: {traced(err)}",
        f"the save of level {record(data)[0]} unchanged")

    mount("size=2m,nr_inodes=1000")
    os.makedirs(data)
    p = start(["simulate", "--autoplay", "--seconds", "100000", "--json", "--data-dir", data])
    wait_for(lambda: os.path.exists(os.path.join(data, "prefs.json")), 30, "the first save")
    time.sleep(2.5)
    before = record(data)
    fill()
    time.sleep(2.0)
    during = record(data)
    os.remove(os.path.join(MNT, "filler"))
    time.sleep(2.0)
    p.send_signal(signal.SIGTERM)
    out, err = p.communicate(timeout=60)
    after = record(data)
    warned = sum("could not be written" in l for l in err.splitlines())
    row("full disk during play (simulate --autoplay; the disk full for 2 s, then room again)",
        f"exit {p.returncode} (SIGTERM); {warned} warning(s) for the failing saves; play went on to level {json.loads(out)['levelEnd']}; stack trace: {traced(err)}",
        f"level {before[0]} saved before, the file whole at level {during[0]} while full, level {after[0]} once saves worked again")

    mount("size=4m,nr_inodes=64")
    make_save(data, 9)
    n = 0
    while True:
        try:
            open(os.path.join(MNT, f"i{n}"), "w").close()
            n += 1
        except OSError:
            break
    code, out, err = run(["simulate", "--frames", "120", "--json", "--data-dir", data])
    row("no free inodes", f"exit {code}, played level {json.loads(out)['levelStart']}; stderr: {first(err)}",
        f"the save of level {record(data)[0]} unchanged")
    sh(f"umount {MNT}")

    ro = os.path.join(WORK, "read-only")
    shutil.rmtree(ro, ignore_errors=True)
    make_save(ro, 7)
    sh(f"mount --bind {ro} {ro} && mount -o remount,bind,ro {ro}")
    try:
        code, out, err = run(["simulate", "--frames", "120", "--json", "--data-dir", ro])
        row("read-only folder (a read-only bind mount)", f"exit {code}, played level {json.loads(out)['levelStart']}; stderr: {first(err)}",
            f"the save of level {record(ro)[0]} unchanged")
        w = start(["--mute", "--data-dir", ro], {"DISPLAY": os.environ["DISPLAY"]})
        time.sleep(4)
        w.send_signal(signal.SIGTERM)
        code, err = finish(w)
        row("read-only folder (window, SIGTERM after 4 s)", f"exit {code}; stderr: {' / '.join(err.strip().splitlines())}",
            f"the save of level {record(ro)[0]} unchanged")
    finally:
        sh(f"umount {ro}")


def in_place():
    for what in ["a folder", "a pipe", "a 50 MB file", "a link to /dev/zero"]:
        d = os.path.join(WORK, "in-place-" + what.split()[1])
        shutil.rmtree(d, ignore_errors=True)
        os.makedirs(d)
        path = os.path.join(d, "prefs.json")
        if what == "a folder":
            os.makedirs(path)
            open(os.path.join(path, "mine.txt"), "w").write("kept")
        elif what == "a pipe":
            os.mkfifo(path)
        elif what == "a 50 MB file":
            open(path, "w").write('{"%s": "%s"}' % (KEY, "A" * (50 << 20)))
        else:
            os.symlink("/dev/zero", path)
        t = time.time()
        code, _, err = run(["simulate", "--frames", "120", "--json", "--data-dir", d], timeout=60)
        aside = [f for f in os.listdir(d) if f.startswith("prefs.damaged-")]
        row(f"{what} in place of prefs.json", f"exit {code} after {time.time() - t:.1f} s; one warning: {len(err.strip().splitlines()) == 1}",
            f"moved aside unread as {aside[0] if aside else 'NOTHING'}; a fresh save in its place: {record(d)[0] == 0}")


def ways_out():
    d = os.path.join(WORK, "hup")
    shutil.rmtree(d, ignore_errors=True)
    make_save(d, 3)
    w = start(["--mute", "--data-dir", d], {"DISPLAY": os.environ["DISPLAY"]})
    time.sleep(4)
    w.send_signal(signal.SIGHUP)
    code, err = finish(w)
    level, _, stamp = record(d)
    row("SIGHUP (window)", f"exit {code}; stderr: {first(err)}", f"level {level} kept, saved on the way out (new time stamp: {stamp > 1})")

    d = os.path.join(WORK, "display")
    shutil.rmtree(d, ignore_errors=True)
    make_save(d, 4)
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", "1", "-screen", "0", "600x1000x24", "-nolisten", "tcp"],
                            stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    display = ":" + xvfb.stdout.readline().strip()
    w = start(["--mute", "--data-dir", d], {"DISPLAY": display})
    time.sleep(4)
    xvfb.kill()
    xvfb.wait()
    code, err = finish(w)
    level, _, stamp = record(d)
    row("the display going away (its Xvfb killed)", f"exit {code}; stderr: {' / '.join(err.strip().splitlines())}",
        f"level {level} kept, saved on the way out (new time stamp: {stamp > 1})")


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--kills", type=int, default=50)
    parser.add_argument("--only", choices=["kills", "disks", "in-place", "ways-out"], action="append",
                        help="run only these groups of rows (all of them by default)")
    a = parser.parse_args()
    if os.geteuid() != 0 or not os.environ.get("DISPLAY"):
        sys.exit("faults.py: run as root under a display (see --help)")
    sh(f"dotnet publish {ROOT}/src/App -c Release -o {OUT}/game > /dev/null")
    sh(f"dotnet publish {ROOT}/bench/SaveLoop -c Release -o {OUT}/saveloop > /dev/null")
    random.seed(13)
    print("| case | what happened | what was kept |\n|---|---|---|")
    groups = {"kills": lambda: kills(a.kills), "disks": disks, "in-place": in_place, "ways-out": ways_out}
    for name, run_group in groups.items():
        if not a.only or name in a.only:
            run_group()


if __name__ == "__main__":
    main()
