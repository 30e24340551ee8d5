#!/usr/bin/env python3
"""What a newcomer waits for, in a window: `zel new`, then `zel run` until the first frame is drawn, cold (the first
run of the new game, which builds it from nothing) and warm (the next run, nothing to build). Two games, runs
alternating, medians: the template as `zel new` makes it (step 1 of docs/guide.md), and the guide's finished game,
Coin Chase (every file and change of docs/guide.md applied to a new game, as tests/Zel.Cli.Tests/GuideTests.cs does;
the maker's typing is not timed). Measures the shipped form (bench/publish.sh); ZEL=PATH measures another zel.
    xvfb-run -a -s "-screen 0 1280x720x24" python3 bench/guide-first-frame.py [runs]
"""
import os, shutil, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
RUNS = int(sys.argv[1]) if len(sys.argv) > 1 else 9
GAME = "coinchase"


def guide_blocks():
    """The guide's code blocks in order: (language, label, text)."""
    lines = open(os.path.join(ROOT, "docs", "guide.md"), encoding="utf-8").read().split("\n")
    i = 0
    while i < len(lines):
        if lines[i].startswith("```"):
            info = lines[i][3:].split(None, 1)
            end = lines.index("```", i + 1)
            yield (info[0] if info else ""), (info[1] if len(info) > 1 else ""), "\n".join(lines[i + 1:end])
            i = end
        i += 1


def apply_diff(text, diff):
    """The guide's diffs: hunks split at "@@" lines, each placed where its kept and removed lines stand once."""
    lines = text.split("\n")
    hunks = [[]]
    for line in diff.split("\n"):
        if line.startswith("@@"):
            hunks.append([])
        else:
            hunks[-1].append(line)
    for hunk in filter(None, hunks):
        before, after = [], []
        for line in hunk:
            mark, rest = (line[0], line[1:]) if line else (" ", "")
            if mark in " -":
                before.append(rest)
            if mark in " +":
                after.append(rest)
        at = [i for i in range(len(lines) - len(before) + 1) if lines[i:i + len(before)] == before]
        if len(at) != 1:
            raise SystemExit(f"a hunk of the guide fits {len(at)} places: {hunk[0]}")
        lines[at[0]:at[0] + len(before)] = after
    return "\n".join(lines)


def finish_guide_game(work):
    """Every file block, diff and file command (cp, mkdir, rm) of the guide, in order, on the game zel new made."""
    game = os.path.join(work, GAME)
    for language, label, text in guide_blocks():
        if language == "diff":
            path = os.path.join(game, label)
            with open(path, encoding="utf-8") as f:
                changed = apply_diff(f.read(), text)
            with open(path, "w", encoding="utf-8") as f:
                f.write(changed)
        elif language == "sh" and label == "":
            for line in text.split("\n"):
                if line.split(" ", 1)[0] in ("cp", "mkdir", "rm"):
                    subprocess.run(["bash", "-e", "-c", line.replace("~/zel", ROOT)], cwd=work, check=True)
        elif label and language not in ("sh", "text"):
            path = os.path.join(game, label)
            os.makedirs(os.path.dirname(path), exist_ok=True)
            with open(path, "w", encoding="utf-8") as f:
                f.write(text + "\n")


def to_exit(args, cwd):
    start = time.monotonic()
    subprocess.run(args, cwd=cwd, check=True, stdout=subprocess.DEVNULL)
    return (time.monotonic() - start) * 1000


def to_first_frame(args, cwd):
    """Milliseconds from launching zel run until it marks its first frame drawn; the game is ended then."""
    env = dict(os.environ, ZEL_STARTUP_MARKS="1")
    start = time.monotonic()
    p = subprocess.Popen(args, cwd=cwd, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    try:
        for line in p.stderr:
            if "frame 1 drawn" in line:
                return (time.monotonic() - start) * 1000
        raise SystemExit(f"{' '.join(args)} ended before its first frame")
    finally:
        p.kill()
        p.wait()


def main():
    zel = os.environ.get("ZEL") or subprocess.run([os.path.join(ROOT, "bench", "publish.sh"), os.path.join(ROOT, "out", "zel")],
                                                  check=True, stdout=subprocess.PIPE, text=True).stdout.strip()
    times = {game: {"new": [], "cold": [], "warm": []} for game in ("template", "guide")}
    for _ in range(RUNS):
        for game, t in times.items():
            work = tempfile.mkdtemp(prefix="zel-guide-bench-")
            try:
                t["new"].append(to_exit([zel, "new", GAME], work))
                if game == "guide":
                    finish_guide_game(work)
                run = [zel, "run", GAME, "--persistent", os.path.join(work, "data")]
                t["cold"].append(to_first_frame(run, work))
                t["warm"].append(to_first_frame(run, work))
            finally:
                shutil.rmtree(work)
    print(f"runs={RUNS}, alternating; load average {os.getloadavg()[0]:.1f} at the end; {zel}")
    print(f"{'':10} {'zel new':>16} {'zel run, cold':>18} {'zel run, warm':>18} {'new + cold':>12}")
    for game, t in times.items():
        new, cold, warm = (statistics.median(t[k]) for k in ("new", "cold", "warm"))
        print(f"{game:10} {new:7.0f} (min {min(t['new']):4.0f}) {cold:9.0f} (min {min(t['cold']):4.0f}) "
              f"{warm:9.0f} (min {min(t['warm']):4.0f}) {new + cold:9.0f} ms")


main()
