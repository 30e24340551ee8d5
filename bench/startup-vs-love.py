#!/usr/bin/env python3
"""The sample's start in a window against LOVE 11.4 doing the same, every side launched in turn within each round:

  first frame   launch until the first frame is handed to X (Zel: the "frame 1 shown" start-up mark, written right
                after the buffer swap; LOVE: bench/love/first-frame, which draws what Zel's first frame shows, the
                first splash image at 640 x 360 in the middle of a black 960 x 540 window, and prints after its first
                love.graphics.present), with the resident set (VmRSS) read from /proc at that moment;
  first update  launch until the first "gameUpdate" has returned (the "first gameUpdate returned" mark; the splash
                at --splash-time 0) against bench/love/first-update, which loads the images and the font the login
                screen uses and prints from its first love.update.

The Zel sides (each skipped when its variable is empty):
  ZEL         the shipped form (bench/publish.sh; built when ZEL is unset) on the built sample
  ZEL_SOURCE  the zel that runs the source folder (default: ZEL), on a copy of samples/skidlane whose build is
              up to date, as a game maker's `zel run GAME` after the first
  PLAYER      the player program of `zel export` (its folder's executable, run as a player starts it, no arguments;
              first frame only: a player build shows its splash for the time the game gives it)
  ZEL_JIT     another zel on the built sample, e.g. the JIT build: src/zel/bin/Release/net10.0/zel

    xvfb-run -a -s "-screen 0 1280x720x24" python3 bench/startup-vs-love.py [rounds]

Each side runs once untimed first (the build of the source copy, the persistent folder's first-start work).
Medians with min and max; the ratio is Zel's median over LOVE's. The load average is printed at both ends.
"""
import os, shutil, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SAMPLE = os.path.join(ROOT, "samples", "skidlane")
ROUNDS = int(sys.argv[1]) if len(sys.argv) > 1 else 11


def rss_mb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    return float("nan")


def until(args, wanted, stream, env=None, cwd=ROOT):
    """Milliseconds from launch until a line containing `wanted` on the stream named ("stdout" or "stderr"),
    and the resident set in MB then; the program is killed after."""
    out = subprocess.PIPE if stream == "stdout" else subprocess.DEVNULL
    err = subprocess.PIPE if stream == "stderr" else subprocess.DEVNULL
    start = time.monotonic()
    p = subprocess.Popen(args, cwd=cwd, env=env, stdout=out, stderr=err, text=True)
    try:
        for line in (p.stdout if stream == "stdout" else p.stderr):
            if wanted in line:
                ms = (time.monotonic() - start) * 1000
                return ms, rss_mb(p.pid)
        raise SystemExit(f"{args[0]} ended without printing {wanted!r}")
    finally:
        p.kill()
        p.wait()


def zel_sides(work):
    zel = os.environ.get("ZEL")
    if zel is None:
        zel = subprocess.run([os.path.join(ROOT, "bench", "publish.sh"), os.path.join(ROOT, "out", "zel")],
                             check=True, stdout=subprocess.PIPE, text=True).stdout.strip()
    built = os.path.join(work, "built")
    builder = zel or os.environ.get("ZEL_JIT") or os.environ.get("ZEL_SOURCE")
    subprocess.run([builder, "build", SAMPLE, built], check=True, stdout=subprocess.DEVNULL)
    source = os.path.join(work, "skidlane")
    shutil.copytree(SAMPLE, source, ignore=shutil.ignore_patterns(".zel"))
    marks = dict(os.environ, ZEL_STARTUP_MARKS="1", XDG_DATA_HOME=os.path.join(work, "data"))
    sides = []
    if zel:
        sides.append(("zel shipped, built folder", [zel, "run", built, "--persistent", os.path.join(work, "p1")]))
    src_zel = os.environ.get("ZEL_SOURCE", zel)
    if src_zel:
        sides.append(("zel run of the source folder", [src_zel, "run", source, "--persistent", os.path.join(work, "p2")]))
    if os.environ.get("PLAYER"):
        sides.append(("player build (zel export)", [os.environ["PLAYER"]]))
    if os.environ.get("ZEL_JIT"):
        sides.append(("ZEL_JIT, built folder", [os.environ["ZEL_JIT"], "run", built, "--persistent", os.path.join(work, "p3")]))
    return sides, marks


def main():
    work = tempfile.mkdtemp(prefix="startup-vs-love-")
    sides, marks = zel_sides(work)
    love_frame = ["love", os.path.join(ROOT, "bench", "love", "first-frame"), SAMPLE]
    love_update = ["love", os.path.join(ROOT, "bench", "love", "first-update"), SAMPLE]
    frame_runs = {name: [] for name, _ in sides}
    updating = [(name, cmd) for name, cmd in sides if name != "player build (zel export)"]
    update_runs = {name: [] for name, _ in updating}
    love_runs = {"first frame": [], "first update": []}
    load_before = os.getloadavg()[0]

    def zel_frame(cmd):
        return until(cmd, "frame 1 shown", "stderr", marks)

    def zel_update(cmd):
        return until(cmd + ["--splash-time", "0"], "first gameUpdate returned", "stderr", marks)

    # Untimed: the source copy's first build, each persistent folder's first start.
    for _, cmd in updating:
        zel_update(cmd)
    for name, cmd in sides:
        if name not in update_runs: zel_frame(cmd)
    until(love_frame, "first frame shown", "stdout")
    for _ in range(ROUNDS):
        for name, cmd in sides:
            frame_runs[name].append(zel_frame(cmd))
        love_runs["first frame"].append(until(love_frame, "first frame shown", "stdout"))
        for name, cmd in updating:
            update_runs[name].append(zel_update(cmd))
        love_runs["first update"].append(until(love_update, "first update", "stdout"))

    def summary(runs, i):
        xs = [r[i] for r in runs]
        return statistics.median(xs), min(xs), max(xs)

    print(f"rounds={ROUNDS}, every side in turn in each round; load average {load_before:.1f} before, {os.getloadavg()[0]:.1f} after")
    for what, zel_runs, love in (("first frame shown", frame_runs, love_runs["first frame"]),
                                 ("first gameUpdate / love.update", update_runs, love_runs["first update"])):
        lt, lmin, lmax = summary(love, 0)
        lm = summary(love, 1)[0]
        print(f"\n{what}: ms median (min-max), resident MB at that moment")
        print(f"  {'LOVE 11.4':34} {lt:6.0f} ({lmin:.0f}-{lmax:.0f})  {lm:6.1f} MB")
        for name in zel_runs:
            t, tmin, tmax = summary(zel_runs[name], 0)
            m = summary(zel_runs[name], 1)[0]
            print(f"  {name:34} {t:6.0f} ({tmin:.0f}-{tmax:.0f})  {m:6.1f} MB   time {t / lt:.2f}x, memory {m / lm:.2f}x LOVE")
    shutil.rmtree(work, ignore_errors=True)


main()
