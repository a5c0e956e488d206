#!/usr/bin/env python3
"""The same benchmarks in several checkouts of the game, taking turns, so that a busy machine slows all alike.

    python3 bench/interleave.py [--rounds N] [--filter F ...] NAME=DIR [NAME=DIR ...]

Each DIR is a checkout (a worktree at the commit to measure, say); its bench/Benchmarks is built in Release first
(--no-build skips that). Then, round after round, every filter runs once in every checkout, the checkouts in a
different order each round, each run a fresh BenchmarkDotNet process. A benchmark's figure per checkout is the
median over the rounds of its median time; its ratio is the median over the rounds of the ratio to the first
checkout's time in the same round.

Headless filters run in process with a short job (--job-args); a filter naming a window benchmark (Desktop...) keeps
the benchmark's own in-process window job, and needs a display:

    xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/interleave.py --filter '*DesktopFrameBenchmarks*' ...
"""

import argparse
import glob
import json
import os
import statistics
import subprocess
import sys
import tempfile

HEADLESS_JOB = "--inProcess --warmupCount 3 --iterationCount 15"


def build(directory):
    project = os.path.join(directory, "bench", "Benchmarks")
    subprocess.run(["dotnet", "build", project, "-c", "Release", "--nologo", "-v", "quiet"], check=True,
                   stdout=subprocess.DEVNULL)


def run(directory, bench_filter, job_args):
    """Median and allocation per operation of every benchmark the filter selects, by name."""
    dll = os.path.join(directory, "bench", "Benchmarks", "bin", "Release", "net10.0", "TunnelSwing.Benchmarks.dll")
    artifacts = tempfile.mkdtemp(prefix="interleave-")
    argv = ["dotnet", dll, "--filter", bench_filter, "--exporters", "json", "--artifacts", artifacts]
    if "Desktop" not in bench_filter:
        argv += job_args.split()
    proc = subprocess.run(argv, cwd=directory, capture_output=True, text=True)
    if proc.returncode != 0:
        sys.exit(f"{directory}: {bench_filter} failed:\n{proc.stdout[-2000:]}\n{proc.stderr[-2000:]}")
    found = {}
    for path in glob.glob(os.path.join(artifacts, "results", "*-report-full-compressed.json")):
        with open(path) as f:
            for b in json.load(f)["Benchmarks"]:
                stats = b.get("Statistics")
                if not stats:
                    continue
                name = b["Type"] + "." + b["Method"]
                memory = (b.get("Memory") or {}).get("BytesAllocatedPerOperation")
                found[name] = (stats["Median"], memory)
    if not found:
        sys.exit(f"{directory}: {bench_filter} selected no benchmark")
    return found


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("builds", nargs="+", help="NAME=DIR, the first the baseline of the ratios")
    parser.add_argument("--filter", action="append", required=True, help="a BenchmarkDotNet filter (repeatable)")
    parser.add_argument("--rounds", type=int, default=3)
    parser.add_argument("--job-args", default=HEADLESS_JOB, help=f"for headless filters (default: {HEADLESS_JOB})")
    parser.add_argument("--no-build", action="store_true")
    args = parser.parse_args()
    builds = []
    for given in args.builds:
        name, _, directory = given.partition("=")
        if not directory or not os.path.isdir(directory):
            sys.exit(f"not NAME=DIR with DIR a folder: {given}")
        builds.append((name, os.path.abspath(directory)))
    if not args.no_build:
        for _, directory in builds:
            build(directory)

    # times[benchmark][build] = list over rounds of median ns; memory likewise, the last seen.
    times, memory = {}, {}
    for round_index in range(args.rounds):
        shift = round_index % len(builds)
        order = builds[shift:] + builds[:shift]
        for bench_filter in args.filter:
            for name, directory in order:
                for bench, (median, allocated) in run(directory, bench_filter, args.job_args).items():
                    times.setdefault(bench, {}).setdefault(name, []).append(median)
                    memory.setdefault(bench, {})[name] = allocated
                    print(f"round {round_index + 1} {name:<16} {bench:<60} {median / 1000:10.2f} us", flush=True)

    base = builds[0][0]
    print(f"\n{args.rounds} rounds; time = median over rounds of each run's median; ratio to {base}, round by round")
    header = f"{'benchmark':<60}" + "".join(f" {name:>22}" for name, _ in builds)
    print(header)
    for bench in sorted(times):
        row = f"{bench:<60}"
        for name, _ in builds:
            runs = times[bench].get(name)
            if not runs:
                row += f" {'-':>22}"
                continue
            cell = f"{statistics.median(runs) / 1000:.2f} us"
            if name != base and base in times[bench]:
                ratio = statistics.median(a / b for a, b in zip(runs, times[bench][base]))
                cell += f" {ratio:.2f}x"
            allocated = memory[bench].get(name)
            if allocated:
                cell += f" {allocated}B"
            row += f" {cell:>22}"
        print(row)


if __name__ == "__main__":
    main()
