#!/usr/bin/env python3
"""The quickest time of each second of play over several runs of one build, summed.

Usage: slice_floor.py RUN1.txt RUN2.txt ... [-- OTHER1.txt OTHER2.txt ...]

Each file is the output of `IdleParty.Bench.dll --battle-report N --no-profile --slices FILE`: one line
per second of play, the microseconds a frame that second took. The game plays the same in every run,
so the n-th second does the same work in each; taking its quickest run drops most of what a loaded
machine adds. Prints the mean of those floors in microseconds a frame; with `--`, also the second
build's and the ratio.
"""
import sys


def floor(paths):
    runs = []
    for path in paths:
        with open(path) as f:
            runs.append([float(line) for line in f if line.strip()])
    if not runs:
        raise SystemExit("no runs given")
    n = min(len(r) for r in runs)
    if n == 0:
        raise SystemExit("a run holds no seconds")
    if any(len(r) != n for r in runs):
        raise SystemExit("the runs hold different numbers of seconds: %s" % [len(r) for r in runs])
    return sum(min(r[i] for r in runs) for i in range(n)) / n, n


def main(args):
    if "--" in args:
        k = args.index("--")
        first, second = args[:k], args[k + 1:]
    else:
        first, second = args, []
    a, n = floor(first)
    print("%d seconds, %d runs: %.2f us a frame" % (n, len(first), a))
    if second:
        b, _ = floor(second)
        print("%d seconds, %d runs: %.2f us a frame (%.1f %% of the first)" % (n, len(second), b, 100 * b / a))


if __name__ == "__main__":
    main(sys.argv[1:])
