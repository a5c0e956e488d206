#!/usr/bin/env python3
"""The difficulty map's chart, from the summaries bench/difficulty.py wrote.

    python3 bench/difficulty_chart.py RUNS.json OUT.png [--title TEXT]

Top: attempts to the first clear per level, the median over seeds, for the bot and the person-like player (a run
out of time drawn as a cross at the attempts it made). Bottom: where every failed attempt ended, as the progress
through the level, above the line for the ceiling and below it for the floor.
Needs matplotlib (Debian: apt-get install python3-matplotlib, for /usr/bin/python3).
"""
import json, statistics, sys


def draw(runs, out, title):
    import matplotlib
    matplotlib.use("Agg")
    import matplotlib.pyplot as plt
    fig, (top, bottom) = plt.subplots(2, 1, figsize=(12, 7), sharex=True, gridspec_kw={"height_ratios": [3, 2]})
    colours = {"bot": "#1f6fb4", "person": "#d9661f"}
    names = {"bot": "bot", "person": "person-like player"}
    for who in ("bot", "person"):
        mine = [r for r in runs if r["who"] == who]
        if not mine:
            continue
        levels = sorted({r["level"] for r in mine})
        med, lost = [], []
        for l in levels:
            rows = [r for r in mine if r["level"] == l]
            n = [r["attemptsPerClear"][0] if r["clearedLevels"] and r["clearedLevels"][0] == l else r["attemptsOnLevelEnd"]
                 for r in rows]
            ok = all(r["clearedLevels"] and r["clearedLevels"][0] == l for r in rows)
            med.append(statistics.median(n))
            if not ok:
                lost.append((l, statistics.median(n)))
        seeds = len({r["seed"] for r in mine})
        top.plot(levels, med, "-", color=colours[who], lw=1.2, label=f"{names[who]}, median of {seeds} seed(s)")
        if lost:
            top.plot([l for l, _ in lost], [n for _, n in lost], "x", color=colours[who], ms=6,
                     label=f"{names[who]}: not cleared in time ({len(lost)})")
        for r in mine:
            for l, p, c in zip(r.get("failureLevels", []), r.get("failureProgress", []), r.get("failureOnCeiling", [])):
                if l == r["level"]:
                    bottom.plot(l, p / 1000 if c else -p / 1000, ".", color=colours[who], ms=2, alpha=0.35)
    top.set_yscale("symlog", linthresh=10)
    top.set_ylabel("attempts to clear")
    top.axhline(10, color="grey", lw=0.6, ls="--")
    top.legend(loc="upper left", fontsize=8)
    top.set_title(title)
    bottom.axhline(0, color="black", lw=0.6)
    bottom.set_ylim(-1.02, 1.02)
    bottom.set_yticks([-1, -0.5, 0, 0.5, 1], ["floor, end", "floor, half", "start", "ceiling, half", "ceiling, end"])
    bottom.set_ylabel("where failures ended")
    bottom.set_xlabel("level")
    fig.tight_layout()
    fig.savefig(out, dpi=90)


if __name__ == "__main__":
    args = sys.argv[1:]
    title = "Attempts per level"
    if "--title" in args:
        i = args.index("--title")
        title = args[i + 1]
        del args[i:i + 2]
    with open(args[0]) as f:
        draw(json.load(f), args[1], title)
