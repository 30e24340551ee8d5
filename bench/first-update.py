#!/usr/bin/env python3
"""Start-up to the first "gameUpdate" in a window: the built sample under zel run (the login screen is
made in "gameEnterScene", in the frame of the first "gameUpdate", which prints "skidlane: screen login")
against the LOVE program of bench/love/first-update (which prints from its first love.update), launch to
that line, runs alternating; the median of each. Measures the shipped form (bench/publish.sh); ZEL=PATH
measures another zel instead (the JIT build: ZEL=src/zel/bin/Release/net10.0/zel); ZEL_BASE=PATH runs a second
zel (another tree's, published with its own bench/publish.sh) in the same alternation, on the same built game.
    xvfb-run -a -s "-screen 0 1280x720x24" python3 bench/first-update.py [runs]
"""
import os, statistics, subprocess, sys, tempfile

from launch_timing import until_line

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
RUNS = int(sys.argv[1]) if len(sys.argv) > 1 else 9


def main():
    zel = os.environ.get("ZEL") or subprocess.run([os.path.join(ROOT, "bench", "publish.sh"), os.path.join(ROOT, "out", "zel")],
                                                  check=True, stdout=subprocess.PIPE, text=True).stdout.strip()
    work = tempfile.mkdtemp()
    built = os.path.join(work, "skidlane")
    subprocess.run([zel, "build", os.path.join(ROOT, "samples", "skidlane"), built], check=True, stdout=subprocess.DEVNULL)
    sample = os.path.join(ROOT, "samples", "skidlane")
    base = os.environ.get("ZEL_BASE")
    zel_ms, base_ms, love_ms = [], [], []
    for _ in range(RUNS):
        for runner, times in ((zel, zel_ms), (base, base_ms)):
            if runner:
                times.append(until_line([runner, "run", built, "--splash-time", "0", "--persistent", os.path.join(work, "p")],
                                        "skidlane: screen login", ROOT))
        love_ms.append(until_line(["love", os.path.join(ROOT, "bench", "love", "first-update"), sample], "first update", ROOT))
    print(f"first gameUpdate, window, runs={RUNS} (alternating)")
    print(f"zel run:  median {statistics.median(zel_ms):.0f} ms (min {min(zel_ms):.0f})")
    if base:
        print(f"ZEL_BASE: median {statistics.median(base_ms):.0f} ms (min {min(base_ms):.0f})")
    print(f"LOVE:     median {statistics.median(love_ms):.0f} ms (min {min(love_ms):.0f})")
    print(f"zel/LOVE: {statistics.median(zel_ms) / statistics.median(love_ms):.2f}")
    if base:
        print(f"ZEL_BASE/LOVE: {statistics.median(base_ms) / statistics.median(love_ms):.2f}")


main()
