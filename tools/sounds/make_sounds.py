#!/usr/bin/env python3
"""Synthesises the game's draw sounds and the timer tick as 16-bit PCM mono WAV at 44.1 kHz.

  draw1.wav  3.5 s snare roll that speeds up and swells, ending in a crash and a low hit
  draw2.wav  3.3 s wheel clicks that slow down, ending in a bell
  draw3.wav  3.8 s rising whoosh with a quickening arpeggio, ending in a bright chord
  tick.wav   a short wooden click
Fixed random seeds, so every run writes the same files.
Run: python3 tools/sounds/make_sounds.py
"""
import math
import os
import random
import struct
import wave

RATE = 44100
ROOT = os.path.abspath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
OUT = os.path.join(ROOT, "src", "Sipwheel.Game", "Resources", "Sounds")


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def mix(buf, sound, at):
    start = int(at * RATE)
    for i, v in enumerate(sound):
        if start + i < len(buf):
            buf[start + i] += v


def noise_burst(rng, length, decay, tone=0.0, bright=0.6):
    out, lp = [], 0.0
    for i in range(int(length * RATE)):
        t = i / RATE
        n = rng.uniform(-1, 1)
        lp += bright * (n - lp)  # one-pole low-pass softens the hiss
        body = math.sin(2 * math.pi * tone * t) * 0.5 if tone else 0.0
        out.append((lp + body) * math.exp(-t / decay))
    return out


def tone(freqs, length, decay, attack=0.004):
    out = []
    for i in range(int(length * RATE)):
        t = i / RATE
        env = min(1.0, t / attack) * math.exp(-t / decay)
        out.append(env * sum(a * math.sin(2 * math.pi * f * t) for f, a in freqs))
    return out


def finish(buf, peak=0.8):
    m = max(1e-9, max(abs(v) for v in buf))
    fade = int(0.01 * RATE)
    for i in range(fade):
        buf[-1 - i] *= i / fade
    return [v * peak / m for v in buf]


def write(name, buf):
    os.makedirs(OUT, exist_ok=True)
    with wave.open(os.path.join(OUT, name), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, v)) * 32767)) for v in buf))


def draw1():
    rng = random.Random(1)
    buf = silence(3.5)
    t, rate = 0.0, 8.0
    while t < 2.9:
        loud = 0.35 + 0.65 * (t / 2.9)
        mix(buf, [v * loud for v in noise_burst(rng, 0.09, 0.03, tone=190)], t)
        rate = 8.0 + 22.0 * (t / 2.9) ** 1.5
        t += 1.0 / rate
    mix(buf, [v * 1.2 for v in noise_burst(rng, 0.6, 0.22, bright=0.9)], 3.0)
    mix(buf, tone([(60, 1.0), (90, 0.4)], 0.5, 0.15), 3.0)
    return finish(buf)


def draw2():
    rng = random.Random(2)
    buf = silence(3.3)
    t = 0.0
    while t < 2.7:
        gap = 0.035 + 0.25 * (t / 2.7) ** 2.2
        pitch = 2600 - 600 * (t / 2.7)
        click = tone([(pitch, 0.6), (pitch * 1.5, 0.3)], 0.03, 0.006)
        mix(buf, [c + n * 0.3 for c, n in zip(click, noise_burst(rng, 0.03, 0.004, bright=0.9))], t)
        t += gap
    mix(buf, tone([(880, 0.6), (1320, 0.3), (1760, 0.15), (2637, 0.08)], 0.6, 0.25), 2.72)
    return finish(buf)


def draw3():
    rng = random.Random(3)
    buf = silence(3.8)
    lp, cut = 0.0, 0.02
    for i in range(int(3.2 * RATE)):
        x = i / (3.2 * RATE)
        cut = 0.02 + 0.3 * x
        lp += cut * (rng.uniform(-1, 1) - lp)
        buf[i] += lp * (0.2 + 0.8 * x) * 0.6
    notes = [261.63, 329.63, 392.0, 523.25]
    t, k = 0.0, 0
    while t < 3.1:
        f = notes[k % 4] * (2 if (k // 4) % 2 else 1)
        mix(buf, tone([(f, 0.5), (f * 2, 0.15)], 0.25, 0.08), t)
        t += 0.28 - 0.2 * (t / 3.1)
        k += 1
    mix(buf, tone([(523.25, 0.4), (659.25, 0.35), (783.99, 0.35), (1046.5, 0.2)], 0.65, 0.3), 3.15)
    return finish(buf)


def tick():
    rng = random.Random(4)
    click = tone([(1800, 0.7), (3100, 0.3)], 0.06, 0.01, attack=0.001)
    return finish([c + n * 0.4 for c, n in zip(click, noise_burst(rng, 0.06, 0.005, bright=0.8))], peak=0.7)


def main():
    for name, make in [("draw1.wav", draw1), ("draw2.wav", draw2), ("draw3.wav", draw3), ("tick.wav", tick)]:
        buf = make()
        write(name, buf)
        print(f"{name}: {len(buf) / RATE:.2f} s")


if __name__ == "__main__":
    main()
