#!/usr/bin/env python3
"""The sample's player build (zel export, linux-x64) against LOVE's own distribution form of the program that
draws the same first frame (bench/love/first-frame: the first splash image, as Zel's first frame shows it): the
size of what a player downloads, and launch to the first frame shown, runs alternating.

    xvfb-run -a -s "-screen 0 1280x720x24" python3 bench/export-vs-love.py [RUNS] [ZEL]

ZEL is the zel to export with (default: zel on the PATH). The LOVE side is what LOVE's docs call a fused game on
Linux: the love binary with the game's .love archive appended, beside the libraries it links that a desktop does
not already have (SDL2, OpenAL, FreeType, LuaJIT, the codecs: the set LOVE's own AppImage carries),
started through LD_LIBRARY_PATH as that AppImage starts it. Its game archive holds the first-frame program and
the image it draws; the Zel build holds the whole sample. So the sizes are given whole, for the program without
the game, and for the game's files alone.
Each launch runs to its exit (zel: --frames 1; LOVE: the program quits after its third frame), timed from the
launch with the peak resident memory from /usr/bin/time; bench/startup-vs-love.py times the frame itself.
"""
import os
import shutil
import statistics
import subprocess
import sys
import tarfile
import tempfile
import lzma
import time
import zipfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SAMPLE = os.path.join(ROOT, "samples", "skidlane")
LOVE_PROGRAM = os.path.join(ROOT, "bench", "love", "first-frame")
# The files bench/love/first-frame draws, by their paths in the sample.
LOVE_ASSETS = ["splash/01_zel.png"]
# What the love binary links that a desktop does not have already: LOVE's AppImage carries these.
LOVE_LIBRARIES = ["libSDL2-2.0.so.0", "libopenal.so.1", "libfreetype.so.6", "libluajit-5.1.so.2",
                  "libmodplug.so.1", "libvorbisfile.so.3", "libvorbis.so.0", "libogg.so.0", "libtheoradec.so.1",
                  "libmpg123.so.0", "libz.so.1", "libpng16.so.16", "libbrotlidec.so.1", "libbrotlicommon.so.1"]


def tar_gz_size(folder, name, skip=lambda rel: False, xz=False):
    """Bytes of a .tar.gz of the folder's files under NAME/ (the compression zel export uses), or of a .tar.xz (xz -9e)."""
    out = tempfile.mktemp(suffix=".tar.xz" if xz else ".tar.gz")
    options = {"preset": 9 | lzma.PRESET_EXTREME} if xz else {"compresslevel": 9}
    with tarfile.open(out, "w:xz" if xz else "w:gz", **options) as tar:
        for base, _, files in os.walk(folder):
            for f in sorted(files):
                full = os.path.join(base, f)
                rel = os.path.relpath(full, folder)
                if not skip(rel):
                    tar.add(full, arcname=os.path.join(name, rel))
    size = os.path.getsize(out)
    os.remove(out)
    return size


def love_distribution(out):
    """The fused LOVE game of the first frame, with its libraries, in OUT; answers the command that starts it."""
    love = os.path.realpath(shutil.which("love") or sys.exit("love is not installed (apt-get install love)"))
    os.makedirs(os.path.join(out, "lib"))
    game = os.path.join(out, "game.love")
    with zipfile.ZipFile(game, "w", zipfile.ZIP_DEFLATED) as z:
        for f in ("main.lua", "conf.lua"):
            z.write(os.path.join(LOVE_PROGRAM, f), f)
        for f in LOVE_ASSETS:
            z.write(os.path.join(SAMPLE, f), f)
    fused = os.path.join(out, "skidlane")
    with open(fused, "wb") as dst:
        for part in (love, game):
            with open(part, "rb") as src:
                shutil.copyfileobj(src, dst)
    os.chmod(fused, 0o755)
    os.remove(game)
    for lib in LOVE_LIBRARIES:
        shutil.copy(os.path.join("/usr/lib/x86_64-linux-gnu", lib), os.path.join(out, "lib", lib))
    return [fused]


def timed(args, env):
    """Seconds from launch to exit, and the peak resident memory in MB."""
    report = tempfile.mktemp()
    start = time.monotonic()
    done = subprocess.run(["/usr/bin/time", "-f", "%M", "-o", report] + args, env=env, cwd=tempfile.gettempdir(),
                          stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    seconds = time.monotonic() - start
    if done.returncode != 0:
        sys.exit(f"{args[0]} exited with {done.returncode}")
    with open(report) as f:
        peak = int(f.read().split()[-1]) / 1024
    os.remove(report)
    return seconds, peak


def main():
    runs = int(sys.argv[1]) if len(sys.argv) > 1 else 9
    zel = sys.argv[2] if len(sys.argv) > 2 else "zel"
    work = tempfile.mkdtemp(prefix="export-vs-love-")
    zel_out = os.path.join(work, "zel")
    subprocess.run([zel, "export", SAMPLE, zel_out], check=True, stdout=subprocess.DEVNULL)
    love_out = os.path.join(work, "love")
    love_cmd = love_distribution(love_out)

    archive = os.path.join(zel_out, "Skidlane-linux-x64.tar.gz")
    exported = lambda rel: rel.endswith(".tar.gz") or rel.startswith(".zel")
    sizes = {
        "zel": (os.path.getsize(archive),
                tar_gz_size(zel_out, "Skidlane", lambda rel: exported(rel) or rel.startswith("game/")),
                tar_gz_size(os.path.join(zel_out, "game"), "game")),
        "love": (tar_gz_size(love_out, "skidlane"), None, None),
    }
    # LOVE's program alone is the love binary and its libraries; its game is the archive fused onto it.
    love_bin = os.path.join(work, "love-bin")
    os.makedirs(love_bin)
    shutil.copy(os.path.realpath(shutil.which("love")), os.path.join(love_bin, "love"))
    shutil.copytree(os.path.join(love_out, "lib"), os.path.join(love_bin, "lib"))
    love_game = os.path.join(work, "love-game")
    os.makedirs(love_game)
    for f in LOVE_ASSETS:
        os.makedirs(os.path.dirname(os.path.join(love_game, f)), exist_ok=True)
        shutil.copy(os.path.join(SAMPLE, f), os.path.join(love_game, f))
    sizes["love"] = (sizes["love"][0], tar_gz_size(love_bin, "skidlane"), tar_gz_size(love_game, "game"))
    # The same folders as .tar.xz on both sides: what another archive format would give (zel export writes .tar.gz).
    xz_sizes = {"zel": tar_gz_size(zel_out, "Skidlane", exported, xz=True), "love": tar_gz_size(love_out, "skidlane", xz=True)}

    env = dict(os.environ, XDG_DATA_HOME=os.path.join(work, "data"))
    love_env = dict(env, LD_LIBRARY_PATH=os.path.join(love_out, "lib"))
    zel_cmd = [os.path.join(zel_out, "Skidlane"), "--frames", "1"]
    times = {"zel": [], "love": []}
    peaks = {"zel": [], "love": []}
    for _ in range(runs):
        for side, cmd, e in (("zel", zel_cmd, env), ("love", love_cmd, love_env)):
            t, m = timed(cmd, e)
            times[side].append(t)
            peaks[side].append(m)

    mb = lambda b: f"{b / 1e6:.1f} MB"
    print(f"download (.tar.gz, gzip -9): zel {mb(sizes['zel'][0])} (program {mb(sizes['zel'][1])}, whole sample {mb(sizes['zel'][2])}); "
          f"LOVE {mb(sizes['love'][0])} (program {mb(sizes['love'][1])}, first frame's files {mb(sizes['love'][2])})")
    print(f"the same as .tar.xz (xz -9e) on both sides: zel {mb(xz_sizes['zel'])}, LOVE {mb(xz_sizes['love'])}; "
          f"zel/LOVE download: .tar.gz {sizes['zel'][0] / sizes['love'][0]:.2f}, .tar.xz {xz_sizes['zel'] / xz_sizes['love']:.2f}")
    print(f"zel's program: {', '.join(f'{f} {mb(os.path.getsize(os.path.join(zel_out, f)))}' for f in sorted(os.listdir(zel_out)) if f == 'Skidlane' or f.endswith('.so'))} (uncompressed)")
    for side in ("zel", "love"):
        print(f"{side:4} launch to exit after the first frame shown: median {statistics.median(times[side]) * 1000:.0f} ms "
              f"(min {min(times[side]) * 1000:.0f}), peak {statistics.median(peaks[side]):.0f} MB, runs={runs} alternating")
    print(f"zel/LOVE time: {statistics.median(times['zel']) / statistics.median(times['love']):.2f}")
    shutil.rmtree(work)


if __name__ == "__main__":
    main()
