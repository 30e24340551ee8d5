#!/usr/bin/env python3
"""The start-up of the built sample under two builds of zel side by side: the zel of a git revision (built
from `git archive` in a temporary folder) and the zel of this tree, with LOVE 11.4 beside them, runs
alternating in one sitting, medians. Each zel is built in its shipped form (the tree's bench/publish.sh,
Native AOT; a few minutes each), or with ZEL_JIT=1 as `dotnet build -c Release src/zel` makes it:
  - launch to the first "gameUpdate" in a window (the sample prints "skidlane: screen login" in it), against
    bench/love/first-update, as bench/first-update.py measures it;
  - launch to exit after the first frame shown in a window (zel run --frames 1), with peak memory, against
    bench/love/first-frame (which quits after its third frame);
  - headless zel run --frames 1.
    xvfb-run -a -s "-screen 0 1280x720x24" python3 bench/start-pair.py REV [runs]
"""
import os, statistics, subprocess, sys, tempfile, time

from launch_timing import until_line

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
REV = sys.argv[1] if len(sys.argv) > 1 else "main"
RUNS = int(sys.argv[2]) if len(sys.argv) > 2 else 7
ZEL = os.path.join("src", "zel", "bin", "Release", "net10.0", "zel")
SAMPLE = os.path.join(ROOT, "samples", "skidlane")


def build_zel(tree):
    publish = os.path.join(tree, "bench", "publish.sh")
    if os.environ.get("ZEL_JIT") != "1" and os.path.exists(publish):
        return subprocess.run([publish, os.path.join(tree, "out", "zel")], check=True, stdout=subprocess.PIPE, text=True).stdout.strip()
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(tree, "src", "zel")], check=True, stdout=subprocess.DEVNULL)
    return os.path.join(tree, ZEL)


def to_exit(args):
    """Milliseconds from launch to exit, and the peak resident memory in MB (from /usr/bin/time)."""
    start = time.monotonic()
    p = subprocess.run(["/usr/bin/time", "-f", "%M"] + args, cwd=ROOT, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    ms = (time.monotonic() - start) * 1000
    if p.returncode != 0:
        raise SystemExit(f"{args[0]} failed: {p.stderr.strip()}")
    return ms, int(p.stderr.strip().splitlines()[-1]) / 1024


def main():
    work = tempfile.mkdtemp()
    old_tree = os.path.join(work, "old")
    os.makedirs(old_tree)
    archive = subprocess.run(["git", "-C", ROOT, "archive", REV], check=True, stdout=subprocess.PIPE).stdout
    subprocess.run(["tar", "-x", "-C", old_tree], input=archive, check=True)
    zels = {REV: build_zel(old_tree), "this tree": build_zel(ROOT)}
    built = {}
    for name, zel in zels.items():
        built[name] = os.path.join(work, str(len(built)), "skidlane")
        subprocess.run([zel, "build", SAMPLE, built[name]], check=True, stdout=subprocess.DEVNULL)
    persistent = {name: os.path.join(os.path.dirname(b), "p") for name, b in built.items()}
    love = {"first update": [], "first screen": []}
    update = {n: [] for n in zels}
    screen = {n: [] for n in zels}
    headless = {n: [] for n in zels}
    for _ in range(RUNS):
        for name, zel in zels.items():
            update[name].append(until_line([zel, "run", built[name], "--splash-time", "0", "--persistent", persistent[name]], "skidlane: screen login", ROOT))
        love["first update"].append(until_line(["love", os.path.join(ROOT, "bench", "love", "first-update"), SAMPLE], "first update", ROOT))
    for _ in range(RUNS):
        for name, zel in zels.items():
            screen[name].append(to_exit([zel, "run", built[name], "--frames", "1", "--persistent", persistent[name]]))
        love["first screen"].append(to_exit(["love", os.path.join(ROOT, "bench", "love", "first-frame"), SAMPLE]))
    for _ in range(max(RUNS, 9)):
        for name, zel in zels.items():
            headless[name].append(to_exit([zel, "run", built[name], "--headless", "--frames", "1", "--persistent", persistent[name]])[0])

    love_update = statistics.median(love["first update"])
    love_screen = statistics.median(t for t, _ in love["first screen"])
    love_peak = statistics.median(m for _, m in love["first screen"])
    print(f"runs={RUNS}, alternating; load average {os.getloadavg()[0]:.1f} at the end")
    print(f"{'':12} {'first update':>14} {'/LOVE':>6} {'first screen':>14} {'/LOVE':>6} {'peak MB':>8} {'headless --frames 1':>21}")
    for name in zels:
        u, s = statistics.median(update[name]), statistics.median(t for t, _ in screen[name])
        peak, h = statistics.median(m for _, m in screen[name]), statistics.median(headless[name])
        print(f"{name:12} {u:8.0f} (min {min(update[name]):4.0f}) {u / love_update:5.2f} {s:8.0f} (min {min(t for t, _ in screen[name]):4.0f}) "
              f"{s / love_screen:5.2f} {peak:8.0f} {h:11.0f} (min {min(headless[name]):4.0f})")
    print(f"{'LOVE 11.4':12} {love_update:8.0f} (min {min(love['first update']):4.0f}) {'':5} {love_screen:8.0f} "
          f"(min {min(t for t, _ in love['first screen']):4.0f}) {'':5} {love_peak:8.0f}")


main()
