#!/usr/bin/env python3
"""Memory over a soak of the sample: the Release build in a window, played round after round as a player
would (xdotool clicks and keys): Play, steer at random until the car hits a cone, then on the game-over
screen either watch the rewarded video and go on (every other round) or go back to the lobby, close the
interstitial, and Play again. The resident set is read from /proc every five seconds; once a minute the
frame times (zel run --drive's frames command), the managed heap (its memory command) and the resident set by
kind of mapping (/proc/PID/smaps: the collector's range, the C heap, other anonymous memory, files). SCENERY is the game's "skidlane.scenery" setting (default
200 pieces of roadside scenery). With --headless the same clicks and keys go through --drive instead.
    xvfb-run -a -s "-screen 0 1280x720x24" python3 bench/sample-soak.py [SECONDS] [SCENERY] [--headless]
    ZEL=/tmp/shipped/zel/zel ... plays the shipped form (bench/publish.sh /tmp/shipped/zel -p:ZelAdTestSet=true)
"""
import json, os, queue, random, re, subprocess, sys, tempfile, threading, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
args = [a for a in sys.argv[1:] if not a.startswith("--")]
SECONDS = int(args[0]) if args else 600
SCENERY = int(args[1]) if len(args) > 1 else 200
HEADLESS = "--headless" in sys.argv

# The sample's 960 x 540 screen (tests/Zel.Cli.Tests/SampleScreen.cs).
GUEST, PLAY, CONTINUE, BACK_TO_LOBBY, CLOSE_AD = (560, 362), (790, 425), (560, 306), (560, 382), (878, 40)
POP_IN = 0.5


class Game:
    def __init__(self, zel, work):
        persistent = os.path.join(work, "persistent")
        os.makedirs(persistent)
        with open(os.path.join(persistent, "prefs.json"), "w") as f:
            json.dump({"skidlane.scenery": str(SCENERY)}, f)
        cmd = [zel, "run", "--drive", "--splash-time", "0", "--persistent", persistent, "--services", "succeed"]
        if HEADLESS:
            cmd.append("--headless")
        self.p = subprocess.Popen(cmd, cwd=ROOT, stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, bufsize=1)
        self.lines, self.frames = queue.Queue(), []
        self.log = open(os.path.join(work, "out"), "w", buffering=1)
        threading.Thread(target=self._read, daemon=True).start()
        self.window = None

    def _read(self):
        for line in self.p.stdout:
            line = line.rstrip("\n")
            self.log.write(line + "\n")
            if line.startswith("zel: frames"):
                self.frames.append(line)
            if line.startswith("zel: memory"):
                print(line, flush=True)
            self.lines.put(line)
        self.lines.put(None)

    def send(self, command):
        self.p.stdin.write(command + "\n")
        self.p.stdin.flush()

    def wait_for(self, pattern, seconds=60):
        if m := self.seen(pattern, seconds):
            return m
        raise SystemExit(f"no line matching /{pattern}/ within {seconds} s (see {self.log.name})")

    def seen(self, pattern, seconds):
        """The first line matching within the time, or None; the lines before it are passed over."""
        regex, deadline = re.compile(pattern), time.monotonic() + seconds
        while True:
            try:
                line = self.lines.get(timeout=max(0.01, deadline - time.monotonic()))
            except queue.Empty:
                return None
            if line is None:
                raise SystemExit(f"zel ended while waiting for /{pattern}/ (see {self.log.name})")
            if m := regex.search(line):
                return m

    def xdotool(self, *a):
        subprocess.run(["xdotool", *a], check=True, stdout=subprocess.PIPE)

    def find_window(self):
        if not HEADLESS:
            out = subprocess.run(["xdotool", "search", "--sync", "--name", "^Skidlane$"], check=True, stdout=subprocess.PIPE, text=True)
            self.window = out.stdout.split()[0]

    def click(self, xy):
        if HEADLESS:
            self.send(f"click {xy[0]} {xy[1]}")
        else:
            self.xdotool("mousemove", "--window", self.window, str(xy[0]), str(xy[1]))
            self.xdotool("click", "1")

    def key(self, name):
        if HEADLESS:
            self.send("key " + name)
        else:
            self.xdotool("key", name)

    def resident_by_kind(self):
        """MB resident in the collector's range (the run of adjacent anonymous mappings around its one reservation
        of over a gigabyte), the C heap, other anonymous mappings and file mappings."""
        maps, mapping = [], None
        with open(f"/proc/{self.p.pid}/smaps") as f:
            for line in f:
                if m := re.match(r"^([0-9a-f]+)-([0-9a-f]+) (\S+) \S+ \S+ \d+\s*(.*)$", line):
                    mapping = [int(m[1], 16), int(m[2], 16), m[3], m[4].strip(), 0]
                    maps.append(mapping)
                elif line.startswith("Rss:"):
                    mapping[4] = int(line.split()[1])
        managed = set()
        for i, (start, end, perm, name, _) in enumerate(maps):
            if name == "" and perm.startswith("---") and end - start >= 1 << 30:
                lo = hi = i
                while lo > 0 and maps[lo - 1][1] == maps[lo][0] and maps[lo - 1][3] == "": lo -= 1
                while hi + 1 < len(maps) and maps[hi + 1][0] == maps[hi][1] and maps[hi + 1][3] == "": hi += 1
                managed = set(range(lo, hi + 1))
                break
        kinds = {"managed": 0, "C heap": 0, "anonymous": 0, "files": 0}
        for i, (_, _, _, name, rss) in enumerate(maps):
            kind = "managed" if i in managed else "C heap" if name == "[heap]" else "anonymous" if name == "" or name.startswith("[") else "files"
            kinds[kind] += rss
        return ", ".join(f"{k} {v / 1024:.1f}" for k, v in kinds.items())

    def rss_kb(self):
        with open(f"/proc/{self.p.pid}/status") as f:
            status = dict(line.split(":", 1) for line in f)
        return int(status["VmRSS"].split()[0]), int(status["VmHWM"].split()[0])


def steer_until_crash(game, rng):
    """Left or right every 0.3-0.9 s, as a careless player, until the crash; answers the score."""
    while True:
        try:
            line = game.lines.get(timeout=rng.uniform(0.3, 0.9))
        except queue.Empty:
            game.key(rng.choice(["Left", "Right"]))
            continue
        if line is None:
            raise SystemExit("zel ended during a round")
        if m := re.search(r"^skidlane: crashed into a cone after \d+ rows, score (\d+)$", line):
            return int(m.group(1))


def continue_with_video(game):
    for _ in range(20):
        game.click(CONTINUE)
        if game.wait_for(r"^skidlane: (no video ready yet|watching a video)").group(1) == "watching a video":
            time.sleep(5.3)  # the desktop video's countdown
            game.click(CLOSE_AD)
            game.wait_for(r"^skidlane: the round continues$")
            return
        time.sleep(0.5)
    raise SystemExit("the rewarded video never became ready")


def main():
    # ZEL=PATH plays another zel, e.g. the shipped form: bench/publish.sh OUT -p:ZelAdTestSet=true.
    zel = os.environ.get("ZEL")
    if not zel:
        # The ad network's test identifiers: a Release build has no live ones, so its videos would never load.
        subprocess.run(["dotnet", "build", "-c", "Release", "-p:ZelAdTestSet=true", os.path.join(ROOT, "src", "zel")], check=True, stdout=subprocess.DEVNULL)
        zel = os.path.join(ROOT, "src", "zel", "bin", "Release", "net10.0", "zel")
    work = tempfile.mkdtemp()
    game = Game(zel, work)
    game.wait_for(r"^skidlane: screen login$")
    game.find_window()
    game.click(GUEST)
    game.wait_for(r"^skidlane: screen lobby$")
    if not HEADLESS:
        game.xdotool("windowfocus", "--sync", game.window)

    samples, start, stop = [], time.monotonic(), threading.Event()
    rounds = [0]

    def sample():
        next_frames = 60
        while not stop.wait(5):
            t = time.monotonic() - start
            rss, peak = game.rss_kb()
            samples.append((t, rounds[0], rss, peak))
            print(f"{t:6.0f} s  round {rounds[0]:3}  rss {rss / 1024:7.1f} MB  peak {peak / 1024:7.1f} MB", flush=True)
            if t >= next_frames:
                game.send("frames")
                game.send("memory")
                print(f"{t:6.0f} s  resident MB: {game.resident_by_kind()}", flush=True)
                next_frames += 60

    threading.Thread(target=sample, daemon=True).start()
    rng = random.Random(7)
    game.send("frames")
    while time.monotonic() - start < SECONDS:
        time.sleep(POP_IN)
        game.click(PLAY)
        rounds[0] += 1
        game.wait_for(rf"^skidlane: screen round {rounds[0]}$")
        steer_until_crash(game, rng)
        game.wait_for(r"^skidlane: screen gameover")
        time.sleep(POP_IN)
        if rounds[0] % 2 == 1:
            continue_with_video(game)
            steer_until_crash(game, rng)
            game.wait_for(r"^skidlane: screen gameover")
            time.sleep(POP_IN)
        game.click(BACK_TO_LOBBY)
        game.wait_for(r"^skidlane: screen lobby$")
        # The interstitial on the way back, unless none had loaded yet ("fail" at once).
        if not game.seen(r"^skidlane: interstitial fail$", 1):
            game.click(CLOSE_AD)
            game.wait_for(r"^skidlane: interstitial close$")
    stop.set()
    game.send("frames")
    game.send("memory")
    time.sleep(0.5)
    rss, peak = game.rss_kb()
    print(f"resident MB at the end: {game.resident_by_kind()}")
    game.send("quit")
    game.p.wait(timeout=60)
    time.sleep(0.2)
    print(f"{rounds[0]} rounds in {time.monotonic() - start:.0f} s, scenery {SCENERY}, {'headless' if HEADLESS else 'window'}")
    print(f"the game's output: {game.log.name}")
    # The kernel's high-water mark lags behind the resident set it samples, so the peak is the larger of the two.
    highest = max([peak] + [s[2] for s in samples])
    print(f"final rss {rss / 1024:.1f} MB, peak {highest / 1024:.1f} MB (VmHWM {peak / 1024:.1f} MB)")
    for line in game.frames:
        print(line)
    after = [s for s in samples if s[1] >= 4]
    if after:
        print(f"after the first 3 rounds ({after[0][0]:.0f} s): rss {after[0][2] / 1024:.1f} MB -> {rss / 1024:.1f} MB at the end "
              f"({(rss - after[0][2]) / 1024:+.1f} MB), highest {max(s[2] for s in after) / 1024:.1f} MB")


if __name__ == "__main__":
    main()
