#!/usr/bin/env python3
"""Synthesises the sample game's short sound effects into 16-bit mono WAVs (standard library only)."""
import math
import os
import struct
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
RATE = 22050


def write(name, notes, volume=0.4):
    """notes: (frequency Hz, seconds) played one after another, each with a quick attack and decay."""
    frames = bytearray()
    for freq, secs in notes:
        n = int(RATE * secs)
        for i in range(n):
            t = i / RATE
            env = min(1.0, i / (RATE * 0.005)) * (1 - i / n) ** 2
            s = math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t)
            frames += struct.pack("<h", int(max(-1, min(1, s * env * volume)) * 32767))
    with wave.open(os.path.join(HERE, name), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))


if __name__ == "__main__":
    write("swap.wav", [(520, 0.08)], 0.3)
    write("match.wav", [(660, 0.07), (880, 0.1)])
    write("bad.wav", [(180, 0.12)], 0.35)
    write("special.wav", [(523, 0.06), (659, 0.06), (784, 0.06), (1047, 0.14)])
    write("win.wav", [(523, 0.12), (659, 0.12), (784, 0.12), (1047, 0.35)])
    write("lose.wav", [(392, 0.18), (330, 0.18), (262, 0.4)])
