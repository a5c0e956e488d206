#!/usr/bin/env python3
"""A stretch of a level drawn side on, to see why attempts end there: the ceiling and floor strips (from the game's
`level N --json`), the bot's last seconds before each failure (from `planner trace`), and the planner's clearing play
as the model planned it and as the game played it (from `planner replay ... --paths DIR`).

    tunnelswing level N --json > level.json
    planner trace N SEED SECONDS TAIL > trace.txt
    planner replay N --stretch S --paths DIR          (writes DIR/level-N-stretch-S.csv)
    python3 bench/wall_picture.py level.json FROM TO OUT.png [--trace trace.txt] [--plan plan.csv] [--title TEXT]

FROM and TO are distances along the level. Needs matplotlib (Debian: apt-get install python3-matplotlib, for
/usr/bin/python3).
"""
import csv, json, re, sys

# Half the strips' thickness: their faces lie this far from the level's lines (the scene's StripHalfThickness).
HALF = 0.5
BODY = re.compile(r"^\s*\d+\s+(\w+)\s+z\s+(-?[\d.]+)\s+y\s+(-?[\d.]+).*?(HOLD|free)")


def strips(level):
    top = [(p[2], p[1]) for p in level["TopPoints"]]
    bottom = [(p[2], p[1]) for p in level["BottomPoints"]]
    return top, bottom


def failures(path):
    """The body's path over the last seconds of each failed attempt, and where each ended."""
    runs, run = [], None
    for line in open(path):
        if line.startswith("--- failure"):
            run = []
            runs.append(run)
            continue
        if line.startswith("--- cleared"):
            run = None
            continue
        m = BODY.match(line)
        if m and run is not None:
            run.append((float(m.group(2)), float(m.group(3)), m.group(4) == "HOLD"))
    return [r for r in runs if r]


def plan(path):
    rows = [r for r in csv.reader(l for l in open(path) if not l.startswith("#"))]
    head, rows = rows[0], rows[1:]
    col = {name: i for i, name in enumerate(head)}
    model = [(float(r[col["model_z"]]), float(r[col["model_y"]])) for r in rows if r[col["model_alive"]] == "1"]
    game = [(float(r[col["game_z"]]), float(r[col["game_y"]])) for r in rows]
    presses = [(float(r[col["game_z"]]), float(r[col["game_y"]]), r[col["action"]]) for r in rows if r[col["action"]] != "None"]
    return model, game, presses


def main(argv):
    args, opts = [], {}
    i = 0
    while i < len(argv):
        if argv[i].startswith("--"):
            if i + 1 >= len(argv):
                sys.exit(f"wall_picture: {argv[i]} needs a value")
            opts[argv[i][2:]] = argv[i + 1]
            i += 2
        else:
            args.append(argv[i])
            i += 1
    if len(args) != 4 or set(opts) - {"trace", "plan", "title"}:
        sys.exit(__doc__.strip().splitlines()[-4])
    level = json.load(open(args[0]))
    lo, hi, out = float(args[1]), float(args[2]), args[3]

    import matplotlib
    matplotlib.use("Agg")
    import matplotlib.pyplot as plt

    top, bottom = strips(level)
    inside = lambda line: [(z, y) for z, y in line if lo - 5 <= z <= hi + 5]
    top, bottom = inside(top), inside(bottom)
    fig, ax = plt.subplots(figsize=(12, 5.5))
    tz = [z for z, _ in top]
    ax.fill_between(tz, [y - HALF for _, y in top], [y + HALF for _, y in top], color="#6b78ad", label="ceiling strip")
    bz = [z for z, _ in bottom]
    ax.fill_between(bz, [y - HALF for _, y in bottom], [y + HALF for _, y in bottom], color="#549485", label="floor strip")
    ends = []
    if "trace" in opts:
        runs = failures(opts["trace"])
        for k, run in enumerate(runs):
            pts = [(z, y) for z, y, _ in run if lo <= z <= hi]
            if pts:
                ax.plot([z for z, _ in pts], [y for _, y in pts], "-", color="#c0392b", lw=0.6, alpha=0.35,
                        label="bot's last seconds before a failure" if k == 0 else None)
            z, y, _ = run[-1]
            if lo <= z <= hi:
                ends.append((z, y))
        if ends:
            ax.plot([z for z, _ in ends], [y for _, y in ends], "x", color="#c0392b", ms=7, mew=1.6,
                    label=f"where the bot's attempts ended ({len(ends)} of {len(runs)} here)")
    if "plan" in opts:
        model, game, presses = plan(opts["plan"])
        clip = lambda pts: [(z, y) for z, y in pts if lo <= z <= hi]
        m, g = clip(model), clip(game)
        ax.plot([z for z, _ in m], [y for _, y in m], "-", color="#111111", lw=2.2, label="planner's play on the model")
        ax.plot([z for z, _ in g], [y for _, y in g], "--", color="#f1c40f", lw=1.4, label="the same presses in the game")
        down = [(z, y) for z, y, a in presses if a == "Press" and lo <= z <= hi]
        up = [(z, y) for z, y, a in presses if a == "Release" and lo <= z <= hi]
        ax.plot([z for z, _ in down], [y for _, y in down], "v", color="#111111", ms=6, label="press")
        ax.plot([z for z, _ in up], [y for _, y in up], "^", color="#ffffff", mec="#111111", ms=6, label="release")
    ax.set_xlim(lo, hi)
    ax.set_aspect("equal", adjustable="datalim")
    ax.set_xlabel("distance along the level (z, world units)")
    ax.set_ylabel("height (y)")
    ax.set_title(opts.get("title", f"level {level['LevelId']}, {lo:.0f} to {hi:.0f}"))
    ax.legend(loc="upper left", fontsize=8, framealpha=0.85)
    ax.grid(alpha=0.25)
    fig.tight_layout()
    fig.savefig(out, dpi=110)


if __name__ == "__main__":
    main(sys.argv[1:])
