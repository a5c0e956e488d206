#!/usr/bin/env python3
"""The difficulty map of the whole game: how many attempts each level takes, and where the attempts end.

    python3 bench/difficulty.py --app DIR [--bot-levels 1-300] [--person-levels 1-50] [--seeds 1]
        [--person-seeds 1] [--seconds 600] [--jobs 6] [--out DIR]

Runs `simulate` of the published game in DIR (`dotnet publish src/App -c Release -o DIR`, with
-p:PublishAot=true for the faster native build): the bot on every level of --bot-levels and the person-like player
on --person-levels, each level from its start, once per seed, for --seconds of play, at most --jobs processes at a
time, each at a low priority. Writes into --out (default bench/out/difficulty):

    difficulty.md    a table per player: attempts to the first clear per level and seed (">N" when the time ran
                     out after N attempts), the median, the median of the ten levels around, and where the failed
                     attempts ended (the share on the ceiling, the commonest tenth of the level)
    difficulty.json  every run's summary
    difficulty.png   the chart: attempts per level for both players, and where each failure ended (the progress
                     through the level, ceiling above the line and floor below)

Either player's part is left out with an empty range ("--person-levels ''"). The summary's failureLevels,
failureProgress (thousandths of the level) and failureOnCeiling say where each failure ended.
"""
import argparse, json, os, statistics, subprocess, sys
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def span(text):
    if not text:
        return []
    out = []
    for part in text.split(","):
        a, _, b = part.partition("-")
        out += list(range(int(a), int(b or a) + 1))
    return out


def simulate(app, who, level, seed, seconds):
    exe = os.path.join(app, "tunnelswing")
    args = [exe] if os.path.exists(exe) else ["dotnet", os.path.join(app, "tunnelswing.dll")]
    args = ["nice", "-n", "10"] + args + ["simulate", "--autoplay", who, "--level", str(level), "--seed", str(seed),
                                          "--seconds", str(seconds), "--no-ads", "--json"]
    out = subprocess.run(args, check=True, capture_output=True, text=True).stdout
    r = json.loads(out)
    r["who"], r["level"] = who, level
    return r


def first_clear(r):
    """(attempts, cleared) of the level played from its start."""
    if r["clearedLevels"] and r["clearedLevels"][0] == r["level"]:
        return r["attemptsPerClear"][0], True
    return r["attemptsOnLevelEnd"], False


def ends(r):
    """Where the failures on the level itself ended: (progress 0..1, on the ceiling)."""
    return [(p / 1000, c == 1) for l, p, c in zip(r.get("failureLevels", []), r.get("failureProgress", []),
                                                  r.get("failureOnCeiling", [])) if l == r["level"]]


def median_attempts(rows):
    """Median attempts over seeds; a run out of time counts as its attempts (a floor on what a clear would take)."""
    return statistics.median(n for n, _ in rows)


def table(who, levels, seeds, runs, seconds):
    lines = [f"### {who}: attempts to clear each level from its start, seeds {seeds[0]}-{seeds[-1]}, at most {seconds:g} s", "",
             "| level | per seed | median | median of the ten around | failures on the ceiling | commonest place of failure |",
             "|---|---|---|---|---|---|"]
    medians = {l: median_attempts(runs[l]) for l in levels}
    for l in levels:
        around = [medians[k] for k in levels if k != l and abs(k - l) <= 5]
        near = statistics.median(around) if around else medians[l]
        places = [e for r in runs[(l, "raw")] for e in ends(r)]
        ceiling = f"{sum(c for _, c in places)}/{len(places)}" if places else "-"
        if places:
            tenths = [min(9, int(p * 10)) for p, _ in places]
            top = max(set(tenths), key=tenths.count)
            common = f"{top * 10}-{top * 10 + 10} % ({tenths.count(top)})"
        else:
            common = "-"
        per = " ".join(str(n) if ok else f">{n}" for n, ok in runs[l])
        flag = " **wall**" if any(not ok for _, ok in runs[l]) else (" **spike**" if medians[l] > 3 * max(near, 1) else "")
        lines.append(f"| {l} | {per} | {medians[l]:g}{flag} | {near:g} | {ceiling} | {common} |")
    cleared = sum(all(ok for _, ok in runs[l]) for l in levels)
    lines += ["", f"{cleared} of {len(levels)} levels cleared on every seed; median attempts a level "
                  f"{statistics.median(medians.values()):g}; worst {max(medians.values()):g}", ""]
    return lines


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("--app", required=True, help="folder of the published game")
    p.add_argument("--bot-levels", default="1-300")
    p.add_argument("--person-levels", default="1-50")
    p.add_argument("--seeds", default="1")
    p.add_argument("--person-seeds", default="1")
    p.add_argument("--seconds", type=float, default=600)
    p.add_argument("--jobs", type=int, default=6)
    p.add_argument("--out", default=os.path.join(ROOT, "bench", "out", "difficulty"))
    a = p.parse_args()
    if a.jobs < 1 or a.jobs > 6:
        p.error("--jobs must be 1 to 6 (the machine is shared)")
    parts = [("bot", span(a.bot_levels), span(a.seeds)), ("person", span(a.person_levels), span(a.person_seeds))]
    jobs = [(who, l, s) for who, levels, seeds in parts for l in levels for s in seeds]
    done = [0]

    def run(job):
        r = simulate(a.app, job[0], job[1], job[2], a.seconds)
        done[0] += 1
        if done[0] % 25 == 0:
            print(f"{done[0]}/{len(jobs)} runs", file=sys.stderr)
        return r

    with ThreadPoolExecutor(a.jobs) as pool:
        results = list(pool.map(run, jobs))
    os.makedirs(a.out, exist_ok=True)
    with open(os.path.join(a.out, "difficulty.json"), "w") as f:
        json.dump(results, f)
    lines = ["# Difficulty map", ""]
    for who, levels, seeds in parts:
        if not levels:
            continue
        runs = {}
        for l in levels:
            mine = [r for r in results if r["who"] == who and r["level"] == l]
            runs[l] = [first_clear(r) for r in mine]
            runs[(l, "raw")] = mine
        lines += table(who, levels, seeds, runs, a.seconds)
    with open(os.path.join(a.out, "difficulty.md"), "w") as f:
        f.write("\n".join(lines))
    print("\n".join(lines))
    chart = os.path.join(os.path.dirname(os.path.abspath(__file__)), "difficulty_chart.py")
    title = f"Attempts per level, each from its start, at most {a.seconds:g} s"
    # The chart needs matplotlib: this interpreter's, else the system's (Debian's python3-matplotlib).
    for python in (sys.executable, "/usr/bin/python3"):
        if subprocess.run([python, "-c", "import matplotlib"], capture_output=True).returncode == 0:
            subprocess.run([python, chart, os.path.join(a.out, "difficulty.json"), os.path.join(a.out, "difficulty.png"),
                            "--title", title], check=True)
            break
    else:
        print("no chart: matplotlib is not installed (apt-get install python3-matplotlib)", file=sys.stderr)


if __name__ == "__main__":
    sys.exit(main())
