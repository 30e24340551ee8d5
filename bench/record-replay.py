#!/usr/bin/env python3
"""Record and replay of the sample, and its own tests, measured.

    python3 bench/record-replay.py record SECONDS OUT.zelrec   the sample (with its game and update servers in the
                                                               process) headless through --drive: a guest, then the
                                                               demo round after round for SECONDS of play, each game
                                                               over back to the lobby past the interstitial; prints the
                                                               record's frames and size
    python3 bench/record-replay.py replay RECORD RUNS          zel replay RECORD, RUNS times: the wall time of each,
                                                               beside the seconds of play it holds (its real time)
    python3 bench/record-replay.py test RUNS                   zel test samples/skidlane, RUNS times, command to summary,
                                                               beside the game time its tests play

ZEL=path/to/zel runs another build (the shipped form: bench/publish.sh); by default the Release build of src/zel.
"""
import os, queue, re, subprocess, sys, tempfile, threading, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
# The sample's 960 x 540 screen (tests/Zel.Cli.Tests/SampleScreen.cs).
GUEST, DEMO, BACK_TO_LOBBY, CLOSE_AD = (560, 362), (890, 425), (560, 382), (878, 40)


def zel():
    if os.environ.get("ZEL"):
        return [os.environ["ZEL"]]
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src", "zel")], check=True, stdout=subprocess.DEVNULL)
    return [os.path.join(ROOT, "src", "zel", "bin", "Release", "net10.0", "zel")]


class Game:
    def __init__(self, cmd, log):
        self.p = subprocess.Popen(cmd, cwd=ROOT, stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, bufsize=1)
        self.lines, self.log = queue.Queue(), open(log, "w", buffering=1)
        threading.Thread(target=self._read, daemon=True).start()

    def _read(self):
        for line in self.p.stdout:
            self.log.write(line)
            self.lines.put(line.rstrip("\n"))
        self.lines.put(None)

    def send(self, command):
        self.p.stdin.write(command + "\n")
        self.p.stdin.flush()

    def wait_for(self, pattern, seconds=120):
        regex, deadline = re.compile(pattern), time.monotonic() + seconds
        while True:
            try:
                line = self.lines.get(timeout=max(0.01, deadline - time.monotonic()))
            except queue.Empty:
                raise SystemExit(f"no line matching /{pattern}/ within {seconds} s (see {self.log.name})")
            if line is None:
                raise SystemExit(f"zel ended while waiting for /{pattern}/ (see {self.log.name})")
            if m := regex.search(line):
                return m

    def click(self, at):
        self.send(f"click {at[0]} {at[1]}")

    def wait(self, seconds):
        self.send(f"wait {seconds}")
        self.wait_for(r"^zel: waited")


def record(seconds, out):
    work = tempfile.mkdtemp(prefix="zel-record-")
    cmd = zel() + ["run", "--headless", "--drive", "--splash-time", "0", "--services", "succeed",
                   "--persistent", os.path.join(work, "persistent"), "--record", os.path.abspath(out)]
    game = Game(cmd, os.path.join(work, "out"))
    game.wait_for(r"^skidlane: screen login")
    game.click(GUEST)
    game.wait_for(r"^skidlane: screen lobby")
    start, rounds = time.monotonic(), 0
    while time.monotonic() - start < seconds:
        game.click(DEMO)
        game.wait_for(r"^skidlane: screen round")
        rounds += 1
        game.wait_for(r"^skidlane: screen gameover", seconds=max(5, seconds - (time.monotonic() - start) + 120))
        game.wait(1)
        game.click(BACK_TO_LOBBY)
        game.wait_for(r"^skidlane: screen lobby")
        game.wait(5.5)              # the interstitial's countdown
        game.click(CLOSE_AD)
        game.wait_for(r"^skidlane: interstitial")
    game.send("quit")
    m = game.wait_for(r"^recorded (\d+) frames \((.*)\) into (.*) \(")
    game.p.wait()
    size = os.path.getsize(out)
    print(f"{rounds} demo rounds, {m.group(1)} frames ({m.group(2)}): {size} bytes, {size / 1048576:.2f} MB ({size / int(m.group(1)):.1f} bytes a frame)")


def replay(record_file, runs):
    times, command = [], zel()
    for _ in range(runs):
        t = time.monotonic()
        done = subprocess.run(command + ["replay", record_file], cwd=ROOT, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
        times.append(time.monotonic() - t)
        summary = [l for l in done.stdout.splitlines() if l.startswith("replayed ") or l.startswith("zel: ")]
        if done.returncode != 0:
            raise SystemExit("\n".join(summary) or done.stdout[-2000:])
    m = re.search(r"\((\d+):(\d+) of play\)", summary[-1])
    played = int(m.group(1)) * 60 + int(m.group(2))
    times.sort()
    median = times[len(times) // 2]
    print(f"{summary[-1]}\nreplays, command to exit: median {median:.2f} s (min {times[0]:.2f}, max {times[-1]:.2f}) for {played} s of play: {played / median:.0f}x real time")


def test(runs):
    times, command = [], zel()
    for _ in range(runs):
        t = time.monotonic()
        done = subprocess.run(command + ["test", "samples/skidlane"], cwd=ROOT, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
        times.append(time.monotonic() - t)
        if done.returncode != 0:
            raise SystemExit(done.stdout[-3000:])
    frames = sum(int(f) for f in re.findall(r"\(\d+\.\d+ s, (\d+) frames\)", done.stdout))
    times.sort()
    print(f"{done.stdout.strip().splitlines()[-1]}: median {times[len(times) // 2]:.2f} s (min {times[0]:.2f}, max {times[-1]:.2f}), command to summary; "
          f"its tests play {frames} frames, {frames / 60:.1f} s of game time")


if __name__ == "__main__":
    if len(sys.argv) >= 4 and sys.argv[1] == "record":
        record(int(sys.argv[2]), sys.argv[3])
    elif len(sys.argv) >= 4 and sys.argv[1] == "replay":
        replay(sys.argv[2], int(sys.argv[3]))
    elif len(sys.argv) >= 3 and sys.argv[1] == "test":
        test(int(sys.argv[2]))
    else:
        raise SystemExit(__doc__)
