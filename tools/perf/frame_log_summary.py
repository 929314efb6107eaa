#!/usr/bin/env python3
"""Summarises a frame log written with --frame-log: percentiles of each phase, allocations and collections.

Usage: frame_log_summary.py LOG [--skip N]   (N first frames left out: start-up and warm-up; default 300)
"""
import sys


def pct(values, p):
    s = sorted(values)
    if not s:
        return 0.0
    k = min(len(s) - 1, max(0, int(round(p / 100.0 * (len(s) - 1)))))
    return s[k]


def main(argv):
    if len(argv) < 2:
        print(__doc__.strip())
        return 2
    skip = 300
    if "--skip" in argv:
        skip = int(argv[argv.index("--skip") + 1])
    with open(argv[1]) as f:
        header = f.readline().strip().split("\t")
        rows = [dict(zip(header, line.split("\t"))) for line in f if line.strip()]
    rows = rows[skip:]
    if not rows:
        print("no frames after the skipped ones")
        return 1
    print(f"frames {len(rows)} (after skipping {skip})")
    for col in ("update_ms", "draw_ms", "present_ms", "work_ms", "wait_ms"):
        v = [float(r[col]) for r in rows]
        print(f"{col:<11} p50 {pct(v, 50):7.3f}  p99 {pct(v, 99):7.3f}  max {max(v):7.3f}")
    work = [float(r["work_ms"]) for r in rows]
    over = sum(1 for w in work if w > 1000 / 60)
    interval = [float(r["work_ms"]) + float(r["wait_ms"]) for r in rows]
    alloc = [int(r["alloc_bytes"]) for r in rows]
    print(f"frames over 16.7 ms of work: {over} ({100.0 * over / len(rows):.1f} %)")
    print(f"frame interval p50 {pct(interval, 50):.3f}  p99 {pct(interval, 99):.3f} ms")
    print(f"allocated per frame: mean {sum(alloc) / len(alloc):.0f} B, p50 {pct(alloc, 50)} B, max {max(alloc)} B; "
          f"frames allocating: {sum(1 for a in alloc if a > 0)}")
    print(f"gen0 collections: {sum(int(r['gen0']) for r in rows)}")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
