#!/usr/bin/env python3
"""Where the resident set goes at the first frame shown, Zel beside LOVE 11.4 drawing the same frame, by mapping.

Each side is launched as bench/startup-vs-love.py launches it and stopped (SIGSTOP) when the first frame's line
arrives (Zel: the "frame 1 shown" start-up mark; LOVE: bench/love/first-frame's "first frame shown"); its
/proc/PID/smaps is read, then it is killed. Resident kB are summed per group, medians over the rounds:

  executable    the program's own file, each ELF section apart too (from /proc/PID/pagemap), with Zel's
                section the native compiler fills at start (".hydrated", the type data, anonymous in smaps)
  own libraries the libraries beside the program (Zel: raylib, Lua, the call shim, Box2D)
  GL driver     Mesa and LLVM (swrast/gallium, libLLVM, libGL*), the same driver on both sides
  other libs    every other file mapped (libc, X, sound, codecs…)
  malloc heap   [heap], the brk area (raylib, Lua, the driver's allocations on the main thread)
  anonymous     every other anonymous mapping: the .NET collector's regions, threads' malloc arenas and
                stacks, the driver's buffers

    ZEL=out/zel/zel PLAYER=EXPORT/Skidlane xvfb-run -a -s "-screen 0 1280x720x24" python3 bench/startup-memory-map.py [rounds]

ZEL runs the built sample (bench/publish.sh builds it when ZEL is unset); PLAYER (optional) is the executable of
`zel export samples/skidlane EXPORT`. Every side runs once first, untimed, as in bench/startup-vs-love.py.
"""
import collections, os, re, shutil, signal, statistics, struct, subprocess, sys, tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SAMPLE = os.path.join(ROOT, "samples", "skidlane")
ROUNDS = int(sys.argv[1]) if len(sys.argv) > 1 else 5
MAPPING = re.compile(r"^([0-9a-f]+)-([0-9a-f]+) (\S+) ([0-9a-f]+) \S+ \S+\s*(.*)$")
DRIVER = ("libLLVM", "swrast_dri", "gallium", "libGL", "libglapi", "libEGL", "libgbm", "libdrm")


def sections(exe):
    """(name, file address, size) of each allocated ELF section."""
    out = subprocess.run(["readelf", "-SW", exe], check=True, capture_output=True, text=True).stdout
    found = []
    for line in out.splitlines():
        m = re.match(r"\s*\[\s*\d+\]\s+(\S+)\s+\S+\s+([0-9a-f]+)\s+[0-9a-f]+\s+([0-9a-f]+)", line)
        if m and int(m.group(2), 16) and int(m.group(3), 16):
            found.append((m.group(1), int(m.group(2), 16), int(m.group(3), 16)))
    return found


def resident_by_section(pid, exe, maps):
    """Resident kB of each section of the executable, from the page table (pagemap bit 63: page present)."""
    base = next(start - offset for start, _, _, offset, path in maps if path == exe)
    result = {}
    with open(f"/proc/{pid}/pagemap", "rb") as pagemap:
        for name, address, size in sections(exe):
            first, last = (base + address) // 4096, (base + address + size + 4095) // 4096
            pagemap.seek(first * 8)
            entries = pagemap.read((last - first) * 8)
            result[name] = 4 * sum(struct.unpack_from("<Q", entries, i)[0] >> 63 for i in range(0, len(entries), 8))
    return result


def snapshot(args, wanted, stream, exe, env=None):
    """Resident kB per group and per executable section at the line `wanted`."""
    out = subprocess.PIPE if stream == "stdout" else subprocess.DEVNULL
    err = subprocess.PIPE if stream == "stderr" else subprocess.DEVNULL
    p = subprocess.Popen(args, cwd=ROOT, env=env, stdout=out, stderr=err, text=True)
    try:
        for line in (p.stdout if stream == "stdout" else p.stderr):
            if wanted in line:
                os.kill(p.pid, signal.SIGSTOP)
                break
        else:
            raise SystemExit(f"{args[0]} ended without printing {wanted!r}")
        maps, rss = [], []
        with open(f"/proc/{p.pid}/smaps") as f:
            for line in f:
                m = MAPPING.match(line)
                if m:
                    maps.append((int(m.group(1), 16), int(m.group(2), 16), m.group(3), int(m.group(4), 16), m.group(5).strip()))
                    rss.append(0)
                elif line.startswith("Rss:"):
                    rss[-1] = int(line.split()[1])
        by_section = resident_by_section(p.pid, exe, maps)
        return group(maps, rss, exe, by_section), by_section
    finally:
        p.kill()
        os.kill(p.pid, signal.SIGCONT)
        p.wait()


def group(maps, rss, exe, by_section):
    groups = collections.Counter()
    own = os.path.dirname(exe)
    for (_, _, _, _, path), kb in zip(maps, rss):
        if path == exe: groups["executable"] += kb
        elif path.startswith(own + "/"): groups["own libraries"] += kb
        elif any(d in path for d in DRIVER): groups["GL driver"] += kb
        elif path == "[heap]": groups["malloc heap"] += kb
        elif path.startswith("/"): groups["other libs"] += kb
        else: groups["anonymous"] += kb
    hydrated = by_section.get(".hydrated", 0)
    groups["executable"] += hydrated
    groups["anonymous"] -= hydrated
    groups["total"] = sum(rss)
    return groups


def main():
    zel = os.environ.get("ZEL")
    if zel is None:
        zel = subprocess.run([os.path.join(ROOT, "bench", "publish.sh"), os.path.join(ROOT, "out", "zel")],
                             check=True, stdout=subprocess.PIPE, text=True).stdout.strip()
    work = tempfile.mkdtemp(prefix="startup-memory-map-")
    built = os.path.join(work, "built")
    subprocess.run([zel, "build", SAMPLE, built], check=True, stdout=subprocess.DEVNULL)
    marks = dict(os.environ, ZEL_STARTUP_MARKS="1", XDG_DATA_HOME=os.path.join(work, "data"))
    love = shutil.which("love")
    sides = [("LOVE 11.4", [love, os.path.join(ROOT, "bench", "love", "first-frame"), SAMPLE],
              "first frame shown", "stdout", os.path.realpath(love), None),
             ("zel command", [zel, "run", built, "--persistent", os.path.join(work, "p")],
              "frame 1 shown", "stderr", os.path.realpath(zel), marks)]
    if os.environ.get("PLAYER"):
        player = os.path.realpath(os.environ["PLAYER"])
        sides.append(("player build", [player], "frame 1 shown", "stderr", player, marks))
    runs = {name: [] for name, *_ in sides}
    for _, args, wanted, stream, exe, env in sides:
        snapshot(args, wanted, stream, exe, env)
    for _ in range(ROUNDS):
        for name, args, wanted, stream, exe, env in sides:
            runs[name].append(snapshot(args, wanted, stream, exe, env))

    def median(name, key, part=0):
        return statistics.median(r[part].get(key, 0) for r in runs[name]) / 1024

    print(f"rounds={ROUNDS}; resident MB at the first frame shown, medians; load average {os.getloadavg()[0]:.1f}")
    print(f"  {'':16}" + "".join(f"{name:>14}" for name in runs))
    for key in ("total", "executable", "own libraries", "GL driver", "other libs", "malloc heap", "anonymous"):
        print(f"  {key:16}" + "".join(f"{median(name, key):14.1f}" for name in runs))
    print("\n  the executable by section (resident MB)")
    names = sorted({s for name in runs for r in runs[name] for s in r[1]},
                   key=lambda s: -max(median(name, s, 1) for name in runs))
    for s in names:
        if max(median(name, s, 1) for name in runs) >= 0.1:
            print(f"  {s:16}" + "".join(f"{median(name, s, 1):14.1f}" for name in runs))
    shutil.rmtree(work, ignore_errors=True)


main()
