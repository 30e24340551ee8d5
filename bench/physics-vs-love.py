#!/usr/bin/env python3
"""2D physics, ms per step, against love.physics (LOVE 11.4): the same scene on both sides, N dynamic bodies
(circles and boxes) dropped into a still box and stepped 300 times at 1/60 s, a fresh world per count; see
bench/love/physics/main.lua and bench/Zel.Bench.Host/PhysicsStepBench.cs for what each side builds and times.
Zel's side is the engine's physics step (transforms in and out, contacts handed on) on the library it picks
(Box2D where the wrapper is built); ZEL_PHYSICS2D=aether is run too, for comparison. Rounds alternate the
programs, each a fresh process; min / median / max per count, of CPU time (less noisy on a shared machine) and of
wall-clock time.
    python3 bench/physics-vs-love.py [rounds] [steps]
"""
import os, re, statistics, subprocess, sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
ROUNDS = int(sys.argv[1]) if len(sys.argv) > 1 else 7
STEPS = sys.argv[2] if len(sys.argv) > 2 else "300"
COUNTS = ["100", "1000", "5000"]
LINE = re.compile(r"physics (\d+) bodies: ([0-9.]+) ms per step, ([0-9.]+) ms CPU")


def figures(command, env=None):
    out = subprocess.run(command, cwd=ROOT, env={**os.environ, **(env or {})}, check=True,
                         stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True).stdout
    found = {m.group(1): (float(m.group(2)), float(m.group(3))) for m in LINE.finditer(out)}
    if sorted(found) != sorted(COUNTS):
        sys.exit(f"{command[0]} printed no figure for every count:\n{out}")
    return found


def main():
    subprocess.run(["dotnet", "build", "-c", "Release", "bench/Zel.Bench.Host"], cwd=ROOT, check=True, stdout=subprocess.DEVNULL)
    bench = os.path.join(ROOT, "bench", "Zel.Bench.Host", "bin", "Release", "net10.0", "Zel.Bench.Host.dll")
    sides = {
        "love.physics": (["love", os.path.join(ROOT, "bench", "love", "physics"), STEPS, *COUNTS], None),
        "Zel": (["dotnet", bench, "--physics", "engine", STEPS, *COUNTS], None),
        "Zel on Aether": (["dotnet", bench, "--physics", "engine", STEPS, *COUNTS], {"ZEL_PHYSICS2D": "aether"}),
    }
    times = {name: {c: [] for c in COUNTS} for name in sides}  # (wall, cpu) per round
    order = list(sides)
    for r in range(ROUNDS):
        for name in order if r % 2 == 0 else reversed(order):
            command, env = sides[name]
            for count, ms in figures(command, env).items():
                times[name][count].append(ms)
    print(f"2D physics, ms per step, {STEPS} steps, {ROUNDS} rounds alternating (min / median / max); load {os.getloadavg()[0]:.1f}")
    for which, label in ((1, "CPU time of the stepping thread"), (0, "wall-clock time")):
        print(label)
        for count in COUNTS:
            love = statistics.median(r[which] for r in times["love.physics"][count])
            for name in sides:
                t = [r[which] for r in times[name][count]]
                ratio = "" if name == "love.physics" else f"   {statistics.median(t) / love:.2f}x"
                print(f"{count:>5} bodies  {name:<14} {min(t):8.3f} / {statistics.median(t):8.3f} / {max(t):8.3f}{ratio}")


main()
