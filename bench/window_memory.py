#!/usr/bin/env python3
"""The window game's memory over a long unattended run: the bot plays in a small window until it has cleared N
levels, and the process's resident memory and managed heap are written down at each level cleared.

    xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/window_memory.py [--levels 100] [--game DIR] [--out FILE]

The game is published (Release, as it ships) into bench/out/memory/game unless --game names a published game. The
level comes from the save the game writes at every level cleared (a fresh --data-dir of the run's own); the
resident set from /proc, read as the level is cleared; the live managed heap at levels 1, 10, 25, 50, 75 and 100
from a heap snapshot when dotnet-gcdump is on the PATH and --out is given (its report of the largest types is kept
beside the CSV). Prints one line per level and, at the end, the figures at levels
10, 25, 50, 75 and 100 and the growth per level over the last half of the run (a least-squares slope).
"""
import argparse, base64, csv, json, os, shutil, signal, struct, subprocess, sys, tempfile, time, zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
KEY = "com.smallstudio.tunnelswing"


def cleared(folder):
    try:
        with open(os.path.join(folder, "prefs.json"), "rb") as f:
            b = base64.b64decode(json.loads(f.read())[KEY])
        return struct.unpack_from("<i", b, 20)[0]
    except Exception:
        return None


def rss_mb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    return float("nan")


CHECKPOINTS = (1, 10, 25, 50, 75, 100)



def live_heap_mb(pid, keep):
    """The live managed heap in MB from a heap snapshot (dotnet-gcdump, which collects first), or None; the
    snapshot's report of the largest types is kept in the file keep."""
    if not shutil.which("dotnet-gcdump"):
        return None
    dump = keep + ".gcdump"
    subprocess.run(["dotnet-gcdump", "collect", "-p", str(pid), "-o", dump], stdout=subprocess.DEVNULL,
                   stderr=subprocess.DEVNULL, timeout=120)
    report = subprocess.run(["dotnet-gcdump", "report", dump], capture_output=True, text=True, timeout=120).stdout
    os.remove(dump)
    with open(keep, "w") as f:
        f.write(report)
    for line in report.splitlines():
        if "GC Heap bytes" in line:
            return int(line.split()[0].replace(",", "")) / (1 << 20)
    return None


def write_save(folder, level):
    """A save of the game's own layout with the given number of levels cleared."""
    text = lambda t: struct.pack("<i", len(t)) + t.encode()
    body = b"TSSC" + struct.pack("<qdi", 1, 0.0, level) + struct.pack("<i", 1) + text("HeroA") + text("HeroA") + bytes([1, 1, 1])
    entry = base64.b64encode(body + struct.pack("<I", zlib.crc32(body) & 0xFFFFFFFF)).decode()
    with open(os.path.join(folder, "prefs.json"), "w") as f:
        json.dump({KEY: entry}, f)


def slope(points):
    n = len(points)
    mx = sum(x for x, _ in points) / n
    my = sum(y for _, y in points) / n
    sxx = sum((x - mx) ** 2 for x, _ in points)
    return sum((x - mx) * (y - my) for x, y in points) / sxx if sxx else float("nan")


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("--levels", type=int, default=100)
    p.add_argument("--game", help="a published game's folder")
    p.add_argument("--size", default="360x640", help="window width x height")
    p.add_argument("--seed", type=int, default=1)
    p.add_argument("--out", help="also write the per-level rows to this CSV")
    p.add_argument("--hours", type=float, default=3.0, help="give up after this long")
    p.add_argument("--from-level", type=int, default=0, help="start from a save with this many levels cleared")
    a = p.parse_args()
    if not os.environ.get("DISPLAY"):
        sys.exit("window_memory.py: run under a display (xvfb-run, see --help)")
    game = a.game
    if not game:
        game = os.path.join(ROOT, "bench", "out", "memory", "game")
        subprocess.run(["dotnet", "publish", os.path.join(ROOT, "src", "App"), "-c", "Release", "-o", game,
                        "--nologo", "-v", "quiet"], check=True, stdout=subprocess.DEVNULL)
    data = tempfile.mkdtemp(prefix="tunnelswing-memory-")
    if a.from_level:
        write_save(data, a.from_level)
    w, h = a.size.split("x")
    env = dict(os.environ)
    env.pop("TUNNELSWING_DATA_DIR", None)
    proc = subprocess.Popen(["dotnet", os.path.join(game, "tunnelswing.dll"), "--autoplay", "--seed", str(a.seed),
                             "--width", w, "--height", h, "--mute", "--data-dir", data],
                            stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True, env=env)
    rows, last, start = [], a.from_level, time.time()
    out = open(a.out, "w") if a.out else None
    if out:
        out.write("level,seconds,rss_mb,heap_mb\n")
    print(f"{'level':>5} {'seconds':>8} {'RSS MB':>8} {'heap MB':>8}", flush=True)
    try:
        while proc.poll() is None and time.time() - start < a.hours * 3600:
            time.sleep(1)
            level = cleared(data)
            if level is None or level <= last:
                continue
            last = level
            rss = rss_mb(proc.pid)
            heap = None
            if level in CHECKPOINTS and a.out:
                heap = live_heap_mb(proc.pid, f"{a.out}.heap-{level}.txt")
            r = (level, time.time() - start, rss, heap)
            rows.append(r)
            heap = f"{r[3]:8.1f}" if r[3] is not None else "       -"
            print(f"{r[0]:5d} {r[1]:8.0f} {r[2]:8.1f} {heap}", flush=True)
            if out:
                out.write(f"{r[0]},{r[1]:.0f},{r[2]:.1f},{'' if r[3] is None else f'{r[3]:.1f}'}\n")
                out.flush()
            if level >= a.levels:
                break
    finally:
        if proc.poll() is None:
            proc.send_signal(signal.SIGTERM)
        err = proc.communicate(timeout=60)[1]
    print(f"exit {proc.returncode}; stderr: {' / '.join(err.strip().splitlines()) or '(nothing)'}")
    by_level = {r[0]: r for r in rows}
    print("\nlevel  RSS MB  heap MB")
    for n in (10, 25, 50, 75, 100):
        near = [r for r in rows if r[0] >= n]
        if near:
            r = near[0]
            print(f"{r[0]:5d} {r[2]:7.1f} {'' if r[3] is None else f'{r[3]:8.1f}'}")
    half = [r for r in rows if r[0] > rows[-1][0] / 2] if rows else []
    if len(half) >= 2:
        print(f"RSS growth over levels {half[0][0]}-{half[-1][0]}: {slope([(r[0], r[2]) for r in half]):.3f} MB per level")
        heaps = [(r[0], r[3]) for r in half if r[3] is not None]
        if len(heaps) >= 2:
            print(f"managed heap growth over the same levels: {slope(heaps):.3f} MB per level")
    shutil.rmtree(data, ignore_errors=True)


if __name__ == "__main__":
    main()
