#!/usr/bin/env python3
"""The game beside its fair anchors, each doing the game's own work in its cheapest honest form, measured taking turns.

    python3 bench/process.py simulate [--runs N] [--before DIR] [--native DIR]
    xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" python3 bench/process.py startup [--runs N] [--before DIR] [--native DIR]
    xvfb-run -a -s "-screen 0 1920x1200x24 -noreset" python3 bench/process.py frame [--runs N]
    python3 bench/process.py level [--runs N]

simulate  `tunnelswing simulate --seconds 600 --seed 1 --json`, with the bot (`--autoplay`) and with nobody playing,
          each against `rawphysics --replay LOG`: the same run's physics recorded in-process first (the benchmarks'
          `record-physics`, whose summary must be the published game's) and stepped again with Jitter2 alone on the
          same bodies, shapes and constraints, with the game's settings and pair table. Fails when the two worlds
          disagree on sub-steps, iterations, pair table or step, or step different contacts.
startup   `tunnelswing --screenshot F --frames 1` (window open, game loaded, first frame drawn and saved) against
          `barewindow --screenshot F --msaa M`: a bare raylib window of the game's size that clears and saves its first
          frame, multisampled as the game chooses for this display. Fails when its window is not the game's.
frame     the game's frame and the fair bare loop taking turns in one window (the benchmarks' `frame-turns`), at
          540 x 960 and 1920 x 1080: the loop draws what the game's last frame drew, culled and batched as the game
          does, with the same interface, its scene at the size the game's is drawn at (smaller and stretched when
          the game is asked for a --render-scale below 1; then the loop at full size is timed beside, for comparison); and
          1920 x 1080 once more with the game asked for --render-scale 0.5. Fails when they disagree on the window,
          the scene's size, the objects in view or the calls.
level     a level change (299 and 300 in turn) and the fair rebuild of the strips' colliders in their old boxes,
          taking turns in one process (the benchmarks' `level-turns`); fails when their boxes differ.

The game and the anchors are published here first, as the game ships (Release, src/App/Shipping.props), into
bench/out/. --before DIR adds a published game from elsewhere (say the commit before a change, published with
`dotnet publish src/App -c Release -o DIR`); --native DIR adds a native build (`dotnet publish src/App -c Release
-r linux-x64 -p:PublishAot=true -o DIR`). The machine may be busy: the commands take turns, round after round, a
ratio is the median of the rounds' ratios to the anchor (with the lowest and highest round), so a busy spell slows
both sides of the rounds it falls on; the load average is printed before and after.
"""

import argparse
import json
import os
import resource
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "bench", "out")


def publish(project, name):
    target = os.path.join(OUT, name)
    subprocess.run(["dotnet", "publish", os.path.join(ROOT, project), "-c", "Release", "-o", target, "--nologo",
                    "-v", "quiet"], check=True, stdout=subprocess.DEVNULL)
    return target


def run_once(argv):
    """Wall seconds of one fresh process, its output and its exit code."""
    start = time.perf_counter()
    proc = subprocess.Popen(argv, stdout=subprocess.PIPE, stderr=subprocess.PIPE)
    out, err = proc.communicate()
    wall = time.perf_counter() - start
    return wall, out.decode(), err.decode(), proc.returncode


def measure(commands, runs, warmups=1):
    """Runs every command once per round, in turn; returns per command the lists of wall and CPU seconds."""
    results = {name: {"wall": [], "cpu": [], "out": None} for name, _ in commands}
    for round_index in range(warmups + runs):
        for name, argv in commands:
            # CPU of all the child's threads (the JIT's included): the growth of the children's total.
            before = resource.getrusage(resource.RUSAGE_CHILDREN)
            wall, out, err, code = run_once(argv)
            after = resource.getrusage(resource.RUSAGE_CHILDREN)
            if code != 0:
                sys.exit(f"{name} exited with {code}: {err.strip()}")
            cpu = (after.ru_utime - before.ru_utime) + (after.ru_stime - before.ru_stime)
            if round_index >= warmups:
                results[name]["wall"].append(wall)
                results[name]["cpu"].append(cpu)
            results[name]["out"] = out
    return results


def report(title, results, anchor, extra=""):
    """Medians over the rounds, and each ratio's median with its lowest and highest round."""
    print(f"\n{title}{extra}")
    print(f"{'command':<44} {'wall s':>8} {'cpu s':>8} {'wall / anchor (range)':>24} {'cpu / anchor':>13}")
    base = results[anchor]
    for name, r in results.items():
        wall = statistics.median(r["wall"])
        cpu = statistics.median(r["cpu"])
        ratios = [a / b for a, b in zip(r["wall"], base["wall"])]
        cpu_ratio = statistics.median(a / b for a, b in zip(r["cpu"], base["cpu"]))
        spread = f"{statistics.median(ratios):.2f} ({min(ratios):.2f}-{max(ratios):.2f})"
        print(f"{name:<44} {wall:>8.3f} {cpu:>8.3f} {spread:>24} {cpu_ratio:>13.2f}")


def summary_without_wall(text):
    data = json.loads(text)
    data.pop("wallSeconds", None)
    return data


BENCH_DLL = os.path.join(ROOT, "bench", "Benchmarks", "bin", "Release", "net10.0", "TunnelSwing.Benchmarks.dll")


def record_physics(log, sim):
    """Records the physics log of a simulate run in-process (bench/Benchmarks/PhysicsLog.cs): the run's summary, and the
    settings of the game's world as it stepped (the recorder's last line on stderr)."""
    out = subprocess.run(["dotnet", BENCH_DLL, "record-physics", log] + sim, check=True, capture_output=True, text=True)
    return out.stdout, json.loads(out.stderr.strip().splitlines()[-1])


def check_physics_anchor(name, game, anchor_out):
    """Fails the run when the anchor's world and the game's disagree on what they must share, or step different work."""
    anchor = json.loads(anchor_out)
    problems = [f"{key}: game {game[key]}, anchor {anchor[key]}" for key in game
                if (abs(anchor[key] - game[key]) > 1e-6 if key == "stepSeconds" else anchor[key] != game[key])]
    if anchor["gamePairSlots"] != game["pairSlots"]:
        problems.append(f"pair table recorded as {anchor['gamePairSlots']}, the game's {game['pairSlots']}")
    contacts, game_contacts = anchor["contactsPerStep"], anchor["gameContactsPerStep"]
    if abs(contacts - game_contacts) > 0.05 * max(game_contacts, 0.02):
        problems.append(f"contacts per step: game {game_contacts}, anchor {contacts}")
    if problems:
        sys.exit(f"{name} does not do the game's physics: " + "; ".join(problems))
    print(f"{name}: the game's settings ({game['substeps']} sub-steps, {game['solverIterations']} iterations, "
          f"{game['pairSlots']} pair slots, {game['stepSeconds']} s steps), {contacts} contacts a step as the game's {game_contacts}")


def simulate(args):
    game = publish("src/App", "game")
    raw = publish("bench/RawPhysics", "rawphysics")
    build_bench()
    runs = {
        "bot": ["simulate", "--autoplay", "--seconds", "600", "--seed", "1", "--json"],
        "nobody playing": ["simulate", "--seconds", "600", "--seed", "1", "--json"],
    }
    commands = []
    for label, sim in runs.items():
        log = os.path.join(OUT, f"physics-{label.replace(' ', '-')}.tspl")
        recorded, settings = record_physics(log, sim)
        shipped = subprocess.run([os.path.join(game, "tunnelswing")] + sim, check=True, capture_output=True, text=True).stdout
        if summary_without_wall(recorded) != summary_without_wall(shipped):
            sys.exit(f"the recorded run ({label}) did not play as the published game plays it")
        anchor = [os.path.join(raw, "rawphysics"), "--replay", log]
        check_physics_anchor(f"rawphysics --replay ({label})", settings,
                             subprocess.run(anchor, check=True, capture_output=True, text=True).stdout)
        commands.append((f"rawphysics, replayed ({label})", anchor))
        commands.append((f"tunnelswing simulate ({label})", [os.path.join(game, "tunnelswing")] + sim))
        if args.before:
            commands.append((f"before: simulate ({label})", [os.path.join(args.before, "tunnelswing")] + sim))
        if args.native:
            commands.append((f"native: simulate ({label})", [os.path.join(args.native, "tunnelswing")] + sim))
    print(f"load average before: {' '.join(f'{x:.1f}' for x in os.getloadavg())}")
    results = measure(commands, args.runs)
    print(f"load average after: {' '.join(f'{x:.1f}' for x in os.getloadavg())}")
    for label in runs:
        part = {name: r for name, r in results.items() if name.endswith(f"({label})")}
        report(f"600 simulated seconds, {label} (36,000 frames, 30,000 physics steps) from a fresh process", part,
               f"rawphysics, replayed ({label})", f", {args.runs} rounds")
        name = f"tunnelswing simulate ({label})"
        wall = statistics.median(results[name]["wall"])
        print(f"{name}: {600 / wall:.0f} times real time, whole process")
        reference = summary_without_wall(results[name]["out"])
        for other in (f"before: simulate ({label})", f"native: simulate ({label})"):
            if other in results:
                same = summary_without_wall(results[other]["out"]) == reference
                print(f"{other}: summary {'identical' if same else 'DIFFERENT'} but for the wall time")


def startup(args):
    game = publish("src/App", "game")
    bare = publish("bench/BareWindow", "barewindow")
    shots = tempfile.mkdtemp(prefix="tunnelswing-startup-")
    # The game's multisampling for this display, asked once beforehand: the anchor opens its window without asking.
    msaa = subprocess.run([os.path.join(bare, "barewindow"), "--print-msaa"], check=True, capture_output=True,
                          text=True).stdout.strip()
    print(f"multisampling as the game chooses it here: {msaa}")
    # The anchor's window must be the game's: its size, and multisampling as the game's own code chooses it here.
    build_bench()
    game_window = json.loads(subprocess.run(["dotnet", BENCH_DLL, "window-settings"], check=True, capture_output=True,
                                            text=True).stdout)
    bare_window = json.loads(subprocess.run([os.path.join(bare, "barewindow"), "--print-settings"], check=True,
                                            capture_output=True, text=True).stdout)
    if game_window != bare_window or (msaa == "on") != game_window["msaa"]:
        sys.exit(f"the bare window ({bare_window}) is not the game's ({game_window})")
    print(f"window as the game opens it: {game_window}")
    commands = [
        ("barewindow", [os.path.join(bare, "barewindow"), "--screenshot", os.path.join(shots, "bare.png"), "--msaa", msaa]),
        ("tunnelswing first frame", [os.path.join(game, "tunnelswing"), "--screenshot", os.path.join(shots, "game.png"),
                                     "--frames", "1"]),
    ]
    if args.before:
        commands.append(("before: tunnelswing first frame", [os.path.join(args.before, "tunnelswing"), "--screenshot",
                                                              os.path.join(shots, "before.png"), "--frames", "1"]))
    if args.native:
        commands.append(("native: tunnelswing first frame", [os.path.join(args.native, "tunnelswing"), "--screenshot",
                                                              os.path.join(shots, "native.png"), "--frames", "1"]))
    print(f"load average before: {' '.join(f'{x:.1f}' for x in os.getloadavg())}")
    results = measure(commands, args.runs)
    print(f"load average after: {' '.join(f'{x:.1f}' for x in os.getloadavg())}")
    sizes = {name: png_size(path) for name, path in (("bare", "bare.png"), ("game", "game.png"))
             for path in [os.path.join(shots, path)]}
    if sizes["bare"] != sizes["game"]:
        sys.exit(f"the first frames differ in size: {sizes}")
    report("Start to first frame saved, whole process", results, "barewindow", f", {args.runs} rounds")


def png_size(path):
    """Width and height of a PNG file, from its header."""
    with open(path, "rb") as f:
        head = f.read(24)
    return int.from_bytes(head[16:20], "big"), int.from_bytes(head[20:24], "big")


def build_bench():
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "bench", "Benchmarks"), "-c", "Release", "--nologo", "-v", "quiet"],
                   check=True, stdout=subprocess.DEVNULL)


def turns(argv):
    """One taking-turns run of the benchmarks' program (it fails when the anchor and the game disagree): its JSON line."""
    out = subprocess.run(["dotnet", BENCH_DLL] + argv, capture_output=True, text=True)
    if out.returncode != 0:
        sys.exit(f"{' '.join(argv)} failed: {out.stderr.strip()}")
    return json.loads(out.stdout.strip().splitlines()[-1])


def frame(args):
    build_bench()
    print(f"load average before: {' '.join(f'{x:.1f}' for x in os.getloadavg())}")
    for size, scale in (("540x960", "auto"), ("1920x1080", "auto"), ("1920x1080", "0.5")):
        r = turns(["frame-turns", size, str(args.runs), "60" if size == "540x960" else "30", scale])
        scene = f"scene drawn at {r['scene']}" + (" and stretched" if r["scene"] != r["size"] else "")
        print(f"{size}, --render-scale {scale} (multisampling {'on' if r['multisampling'] else 'off'}, {scene}): game {r['gameMs']} ms "
              f"({r['gameCpuMs']} ms of processor time), "
              f"fair bare loop {r['fairMs']} ms ({r['fairCpuMs']} ms processor; its scene at {r['scene']} too), "
              f"{r['ratio']:.2f}x (processor time {r['cpuRatio']:.2f}x) ({r['ratioLow']:.2f}-{r['ratioHigh']:.2f}) over {r['rounds']} rounds of {r['frames']} frames each; "
              f"{r['gameDrawn']} objects in {r['gameCalls']} calls (the anchor {r['fairDrawn']} in {r['fairCalls']}); "
              f"the game allocated {r['gameBytesPerFrame']} bytes a frame, {r['gameCollections']} collections")
        if "fullSceneFairMs" in r:
            print(f"    beside the fair bare loop drawing its scene at the window's full {r['size']} (more work than the game's): "
                  f"{r['fullSceneFairMs']} ms ({r['fullSceneFairCpuMs']} ms processor), {r['fullSceneRatio']:.2f}x "
                  f"({r['fullSceneRatioLow']:.2f}-{r['fullSceneRatioHigh']:.2f}), processor time {r['fullSceneCpuRatio']:.2f}x")
    print(f"load average after: {' '.join(f'{x:.1f}' for x in os.getloadavg())}")


def level(args):
    build_bench()
    print(f"load average before: {' '.join(f'{x:.1f}' for x in os.getloadavg())}")
    r = turns(["level-turns", str(args.runs), "50"])
    print(f"level change, 299 and 300 in turn: game {r['gameMs']} ms, fair rebuild {r['rawMs']} ms, {r['ratio']:.2f}x "
          f"({r['ratioLow']:.2f}-{r['ratioHigh']:.2f}) over {r['rounds']} rounds of {r['changes']} changes; "
          f"{r['gameBytesPerChange']} bytes a change, collections (gen 0, 1, 2) {r['collections']}")
    print(f"load average after: {' '.join(f'{x:.1f}' for x in os.getloadavg())}")


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("what", choices=["simulate", "startup", "frame", "level"])
    parser.add_argument("--runs", type=int, default=10)
    parser.add_argument("--before", help="folder of another published game to measure beside")
    parser.add_argument("--native", help="folder of a native (AOT) build of the game to measure beside")
    args = parser.parse_args()
    if not os.environ.get("DISPLAY") and args.what in ("startup", "frame"):
        sys.exit(f"{args.what} needs a display: run it under xvfb-run")
    {"simulate": simulate, "startup": startup, "frame": frame, "level": level}[args.what](args)


if __name__ == "__main__":
    main()
