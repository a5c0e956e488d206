#!/usr/bin/env python3
"""Attempts per level, as `simulate` reports them, for the bot or the person-like player.

    python3 bench/attempts.py [--who bot|person] [--levels 1-10] [--seeds 1-20] [--seconds 1200] [--screen WxH] [--jobs N]
    python3 bench/attempts.py --run 600 [--who bot] [--seeds 0-19] [--screen WxH]

The first form plays each level from its start, once per seed, until it is cleared or the time runs out, and
prints a table: the median and the worst attempts per level (a level not cleared in time counts as worse than any
clear, shown as ">N" with the attempts made). The second plays from level 1 for that many seconds per seed and
prints the levels cleared. --screen sets the screen the game plays on (default 540x960, a portrait window): the
camera frames it, and the person-like player sees only what it shows. Builds the app in Release first.
"""
import argparse, json, os, statistics, subprocess, sys
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
APP = os.path.join(ROOT, "src", "App", "bin", "Release", "net10.0", "tunnelswing.dll")


def span(text):
    a, _, b = text.partition("-")
    return list(range(int(a), int(b or a) + 1))


def simulate(who, seed, seconds, level=None, screen="540x960"):
    args = ["dotnet", APP, "simulate", "--autoplay", who, "--seed", str(seed), "--seconds", str(seconds), "--no-ads", "--json",
            "--screen", screen]
    if level is not None:
        args += ["--level", str(level)]
    out = subprocess.run(args, check=True, capture_output=True, text=True).stdout
    return json.loads(out)


def first_clear(summary, level):
    """Attempts of the first clear of the level, or (None, attempts made) when it was not cleared."""
    cleared = summary["clearedLevels"]
    if cleared and cleared[0] == level:
        return summary["attemptsPerClear"][0], True
    return summary["attemptsOnLevelEnd"], False


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("--who", default="person", choices=["bot", "person"])
    p.add_argument("--levels", default="1-10")
    p.add_argument("--seeds", default="1-20")
    p.add_argument("--seconds", type=float, default=1200)
    p.add_argument("--run", type=float, help="play from level 1 for this many seconds per seed instead")
    p.add_argument("--screen", default="540x960", help="the screen's size in pixels, WxH (default 540x960)")
    p.add_argument("--jobs", type=int, default=max(1, (os.cpu_count() or 2) - 1))
    a = p.parse_args()
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src", "App")], check=True, capture_output=True)
    seeds = span(a.seeds)
    with ThreadPoolExecutor(a.jobs) as pool:
        if a.run:
            runs = list(pool.map(lambda s: simulate(a.who, s, a.run, screen=a.screen), seeds))
            counts = [r["levelsCleared"] for r in runs]
            print(f"{a.who}, {a.run:g} s from level 1 on {a.screen}, levels cleared per seed {a.seeds}: {' '.join(map(str, counts))}")
            print(f"median {statistics.median(counts):g}, fewest {min(counts)}")
            return
        levels = span(a.levels)
        jobs = [(l, s) for l in levels for s in seeds]
        results = list(pool.map(lambda j: first_clear(simulate(a.who, j[1], a.seconds, j[0], a.screen), j[0]), jobs))
    print(f"{a.who}: attempts to clear each level from its start on {a.screen}, seeds {a.seeds}, at most {a.seconds:g} s each")
    print()
    print("| level | median | worst | not cleared | per seed |")
    print("|---|---|---|---|---|")
    for l in levels:
        row = [results[i] for i, j in enumerate(jobs) if j[0] == l]
        # A level not cleared ranks after every clear.
        keys = sorted((0 if ok else 1, n) for n, ok in row)
        show = lambda k: str(k[1]) if k[0] == 0 else f">{k[1]}"
        median = keys[(len(keys) - 1) // 2] if len(keys) % 2 else None
        if median is None:
            lo, hi = keys[len(keys) // 2 - 1], keys[len(keys) // 2]
            med = f"{(lo[1] + hi[1]) / 2:g}" if lo[0] == hi[0] == 0 else show(hi)
        else:
            med = show(median)
        print(f"| {l} | {med} | {show(keys[-1])} | {sum(1 for _, ok in row if not ok)} | "
              f"{' '.join(str(n) if ok else '-' for n, ok in row)} |")


if __name__ == "__main__":
    sys.exit(main())
