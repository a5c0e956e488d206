#!/usr/bin/env python3
"""Whole-process benchmarks: the published game beside its anchors, started fresh each run.

    python3 bench/process.py simulate [--runs N] [--before DIR] [--native DIR]
    xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" python3 bench/process.py startup [--runs N] [--before DIR] [--native DIR]

simulate  `tunnelswing simulate --autoplay --seconds 600 --seed 1 --json` against `rawphysics`: the same number of
          physics steps (30,000) of the same bodies with Jitter2 alone, once with the library's pair table and once
          with the game's (see src/Engine/Physics/PairTable.cs).
startup   `tunnelswing --screenshot F --frames 1` (window open, game loaded, first frame drawn and saved) against
          `barewindow --screenshot F --msaa M`: a bare raylib window with the game's window settings (M as the game
          chooses for this display) that clears and saves its first frame.

The game and the anchors are published here first, as the game ships (Release, src/App/Shipping.props), into
bench/out/. --before DIR adds a published game from elsewhere (say the commit before a change, published with
`dotnet publish src/App -c Release -o DIR`); --native DIR adds a native build (`dotnet publish src/App -c Release
-r linux-x64 -p:PublishAot=true -o DIR`). The machine may be busy: the commands take turns, round after round, and
every figure is the median over the rounds; a ratio is the median of the rounds' ratios to the anchor, so a busy
spell slows both sides of the rounds it falls on.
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
    print(f"\n{title}{extra}")
    print(f"{'command':<34} {'wall s (median)':>16} {'cpu s (median)':>15} {'wall / anchor':>14} {'cpu / anchor':>13}")
    base = results[anchor]
    for name, r in results.items():
        wall = statistics.median(r["wall"])
        cpu = statistics.median(r["cpu"])
        wall_ratio = statistics.median(a / b for a, b in zip(r["wall"], base["wall"]))
        cpu_ratio = statistics.median(a / b for a, b in zip(r["cpu"], base["cpu"]))
        print(f"{name:<34} {wall:>16.3f} {cpu:>15.3f} {wall_ratio:>14.2f} {cpu_ratio:>13.2f}")


def summary_without_wall(text):
    data = json.loads(text)
    data.pop("wallSeconds", None)
    return data


def simulate(args):
    game = publish("src/App", "game")
    raw = publish("bench/RawPhysics", "rawphysics")
    level = os.path.join(OUT, "level1.json")
    with open(level, "w") as f:
        subprocess.run([os.path.join(game, "tunnelswing"), "level", "1", "--json"], check=True, stdout=f)
    sim = ["simulate", "--autoplay", "--seconds", "600", "--seed", "1", "--json"]
    commands = [
        ("rawphysics (library's pair table)", [os.path.join(raw, "rawphysics"), "--level", level]),
        ("rawphysics (game's pair table)", [os.path.join(raw, "rawphysics"), "--level", level, "--pair-slots", "1024"]),
        ("tunnelswing simulate", [os.path.join(game, "tunnelswing")] + sim),
    ]
    if args.before:
        commands.append(("before: tunnelswing simulate", [os.path.join(args.before, "tunnelswing")] + sim))
    if args.native:
        commands.append(("native: tunnelswing simulate", [os.path.join(args.native, "tunnelswing")] + sim))
    results = measure(commands, args.runs)
    report("600 simulated seconds (36,000 frames, 30,000 physics steps) from a fresh process", results,
           "rawphysics (library's pair table)", f", {args.runs} rounds")
    wall = statistics.median(results["tunnelswing simulate"]["wall"])
    print(f"tunnelswing simulate: {600 / wall:.0f} times real time, whole process")
    reference = summary_without_wall(results["tunnelswing simulate"]["out"])
    for name in ("before: tunnelswing simulate", "native: tunnelswing simulate"):
        if name in results:
            same = summary_without_wall(results[name]["out"]) == reference
            print(f"{name}: summary {'identical' if same else 'DIFFERENT'} but for the wall time")


def startup(args):
    game = publish("src/App", "game")
    bare = publish("bench/BareWindow", "barewindow")
    shots = tempfile.mkdtemp(prefix="tunnelswing-startup-")
    # The game's multisampling for this display, asked once beforehand: the anchor opens its window without asking.
    msaa = subprocess.run([os.path.join(bare, "barewindow"), "--print-msaa"], check=True, capture_output=True,
                          text=True).stdout.strip()
    print(f"multisampling as the game chooses it here: {msaa}")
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
    results = measure(commands, args.runs)
    report("Start to first frame saved, whole process", results, "barewindow", f", {args.runs} rounds")


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("what", choices=["simulate", "startup"])
    parser.add_argument("--runs", type=int, default=10)
    parser.add_argument("--before", help="folder of another published game to measure beside")
    parser.add_argument("--native", help="folder of a native (AOT) build of the game to measure beside")
    args = parser.parse_args()
    if not os.environ.get("DISPLAY") and args.what == "startup":
        sys.exit("startup needs a display: run it under xvfb-run")
    {"simulate": simulate, "startup": startup}[args.what](args)


if __name__ == "__main__":
    main()
