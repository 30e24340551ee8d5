#!/usr/bin/env python3
"""Writes the sample's sounds: the looping music (OGG, through oggenc from vorbis-tools), the lap
chime, the coin and the crash (WAV). Run from anywhere; the files land in bundles/sounds/. Also writes the 440 Hz test tone
that the host tests decode (tests/Zel.Host.Tests/Fixtures/tone440.ogg)."""
import math
import os
import random
import struct
import subprocess
import tempfile
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
SAMPLE = os.path.dirname(HERE)
REPO = os.path.dirname(os.path.dirname(SAMPLE))
RATE = 22050


def write_wav(path, samples, rate=RATE):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32767)) for s in samples))


def write_ogg(path, samples, rate=RATE):
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "in.wav")
        write_wav(wav, samples, rate)
        subprocess.run(["oggenc", "-Q", "-q", "2", "-o", path, wav], check=True)


def tone(hz, seconds, volume=1.0, rate=RATE):
    return [volume * math.sin(2 * math.pi * hz * i / rate) for i in range(int(seconds * rate))]


def music():
    # Four bars of a soft arpeggio that loops without a click (each note ends on a zero crossing).
    notes = [220.0, 277.18, 329.63, 277.18] * 4
    out = []
    for hz in notes:
        n = int(0.25 * RATE)
        for i in range(n):
            env = min(1.0, i / 200.0) * min(1.0, (n - i) / 400.0)
            out.append(0.35 * env * math.sin(2 * math.pi * hz * i / RATE))
    return out


def chime():
    n = int(0.3 * RATE)
    return [0.6 * math.exp(-6 * i / n) * math.sin(2 * math.pi * 880 * i / RATE) for i in range(n)]


def coin():
    # Two quick rising notes.
    out = []
    for hz in (988.0, 1319.0):
        n = int(0.07 * RATE)
        out += [0.5 * math.exp(-3 * i / n) * math.sin(2 * math.pi * hz * i / RATE) for i in range(n)]
    return out


def crash():
    # A falling rumble under a burst of noise, from a fixed seed so the file is the same every time.
    rng = random.Random(7)
    n = int(0.6 * RATE)
    return [math.exp(-5 * i / n) * (0.55 * (rng.random() * 2 - 1) + 0.35 * math.sin(2 * math.pi * (120 - 80 * i / n) * i / RATE))
            for i in range(n)]


def main():
    sounds = os.path.join(SAMPLE, "bundles", "sounds")
    os.makedirs(sounds, exist_ok=True)
    write_ogg(os.path.join(sounds, "music.ogg"), music())
    write_wav(os.path.join(sounds, "lap.wav"), chime())
    write_wav(os.path.join(sounds, "coin.wav"), coin())
    write_wav(os.path.join(sounds, "crash.wav"), crash())
    fixtures = os.path.join(REPO, "tests", "Zel.Host.Tests", "Fixtures")
    os.makedirs(fixtures, exist_ok=True)
    write_ogg(os.path.join(fixtures, "tone440.ogg"), tone(440, 0.5, 0.8, 44100), 44100)


if __name__ == "__main__":
    main()
