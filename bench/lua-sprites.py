#!/usr/bin/env python3
"""10,000 sprites moved from Lua every frame, Zel against LOVE 11.4, rounds alternating, medians of the frame rate.

Both sides draw the same 32 x 32 image with see-through edges (bench/lua-sprites/bundles/dots/dot.png), so both
blend every sprite, in a 1280 x 720 window without vsync, and move each sprite in Lua the same way (bounced off
the edges, the same seeds of positions and speeds). Zel: the game folder bench/lua-sprites, built once and played
with `zel run`; each sprite a scene object of a bundle's template, its position written from Lua every frame,
with number arguments (transform:SetLocalPosition(x, y, z)) and, for comparison, with a table
(transform.LocalPosition = {x = , y = , z = }), and without the write (what the engine's frame and the drawing
cost alone). LOVE: bench/love/sprites with one love.graphics.draw a sprite, and
with a SpriteBatch refilled every frame. Each side prints its frames per second over SECONDS after 30 frames, and
the CPU time per frame of the whole process (the software renderer's threads too); the CPU time of the main thread
(Lua, the engine, the draw calls) is read from /proc over the same frames.
ZEL is the zel to run (default: the shipped form, bench/publish.sh).
    xvfb-run -a -s "-screen 0 1280x720x24" python3 bench/lua-sprites.py [rounds] [seconds] [count]
"""
import os, re, statistics, subprocess, sys, tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
ROUNDS = int(sys.argv[1]) if len(sys.argv) > 1 else 5
SECONDS = sys.argv[2] if len(sys.argv) > 2 else "4"
COUNT = sys.argv[3] if len(sys.argv) > 3 else "10000"
IMAGE = os.path.join(ROOT, "bench", "lua-sprites", "bundles", "dots", "dot.png")


def main_thread_ms(pid):
    """CPU time of the process's first thread (its main thread, which runs Lua and the draw calls) so far."""
    with open(f"/proc/{pid}/task/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) * 1000 / os.sysconf("SC_CLK_TCK")


def fps(args, env=None):
    """Frames per second, the CPU time per frame of the whole process and of its main thread."""
    p = subprocess.Popen(args, cwd=ROOT, env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    main0, out = None, ""
    for line in p.stdout:
        out += line
        if line.strip() == "timing":
            main0 = main_thread_ms(p.pid)
        m = re.search(r"fps: ([\d.]+)\s+cpu ms/frame ([\d.]+)", line)
        if m and main0 is not None:
            rate, cpu = float(m.group(1)), float(m.group(2))
            frames = rate * float(SECONDS)
            main = (main_thread_ms(p.pid) - main0) / frames
            p.stdout.read()
            p.wait()
            return rate, cpu, main
    p.wait()
    raise SystemExit(f"{args[0]} printed no figures (exit {p.returncode}): {out[-500:]}")


def main():
    zel = os.environ.get("ZEL") or subprocess.run([os.path.join(ROOT, "bench", "publish.sh"), os.path.join(ROOT, "out", "zel")],
                                                  check=True, stdout=subprocess.PIPE, text=True).stdout.strip()
    work = tempfile.mkdtemp(prefix="lua-sprites-")
    built = os.path.join(work, "built")
    subprocess.run([zel, "build", os.path.join(ROOT, "bench", "lua-sprites"), built], check=True, stdout=subprocess.DEVNULL)
    run = [zel, "run", built, "--persistent", os.path.join(work, "p")]
    env = lambda write: dict(os.environ, ZEL_BENCH_SPRITES=COUNT, ZEL_BENCH_SECONDS=SECONDS, ZEL_BENCH_WRITE=write)
    love = ["love", os.path.join(ROOT, "bench", "love", "sprites"), COUNT, SECONDS, IMAGE]
    sides = [
        ("Zel, SetLocalPosition(x, y, z)", lambda: fps(run, env("numbers"))),
        ("Zel, LocalPosition = {x, y, z}", lambda: fps(run, env("table"))),
        ("Zel, no write (the frame alone)", lambda: fps(run, env("none"))),
        ("LOVE, love.graphics.draw each", lambda: fps(love)),
        ("LOVE, SpriteBatch", lambda: fps(love + ["batch"])),
    ]
    load_before = os.getloadavg()[0]
    figures = {name: [] for name, _ in sides}
    for _ in range(ROUNDS):
        for name, side in sides:
            figures[name].append(side())
    print(f"{COUNT} sprites moved from Lua, blended; rounds={ROUNDS} x {SECONDS} s, alternating; "
          f"load average {load_before:.1f} before, {os.getloadavg()[0]:.1f} after")
    love_fps = statistics.median(f for f, _, _ in figures["LOVE, love.graphics.draw each"])
    for name, _ in sides:
        rates = [f for f, _, _ in figures[name]]
        cpu = statistics.median(c for _, c, _ in figures[name])
        main = statistics.median(m for _, _, m in figures[name])
        print(f"  {name:32} fps median {statistics.median(rates):5.1f} (rounds {', '.join(f'{r:.1f}' for r in rates)}), "
              f"ratio {love_fps / statistics.median(rates):.2f}; CPU ms/frame {cpu:.0f}, of it the main thread {main:.1f}")


main()
