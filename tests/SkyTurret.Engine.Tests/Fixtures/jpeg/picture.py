#!/usr/bin/env python3
"""Writes a synthetic test picture as binary PPM to stdout.

usage: picture.py WIDTH HEIGHT [photo|redtop]
photo: smooth shading, textures, hard-edged shapes and seeded noise, like a camera frame.
redtop: the top half pure red, the bottom half pure blue.
"""
import math
import random
import sys

w, h = int(sys.argv[1]), int(sys.argv[2])
kind = sys.argv[3] if len(sys.argv) > 3 else "photo"
rnd = random.Random(w * 7919 + h)
out = bytearray()
for y in range(h):
    for x in range(w):
        if kind == "redtop":
            out += bytes((255, 0, 0)) if y < h // 2 else bytes((0, 0, 255))
            continue
        u, v = x / w, y / h
        r = 120 + 90 * math.sin(3.1 * u + 1.3 * v) + 20 * math.sin(x * 0.35) * math.cos(y * 0.21)
        g = 110 + 80 * math.cos(2.3 * v - 0.7 * u) + 25 * math.sin((x + y) * 0.15)
        b = 140 + 70 * math.sin(4.0 * u * v + 0.5) - 30 * math.cos(x * 0.05 - y * 0.08)
        # a bright disc and a dark bar with hard edges
        if (u - 0.62) ** 2 + (v - 0.4) ** 2 < 0.04:
            r, g, b = r * 0.3 + 200, g * 0.3 + 180, b * 0.3 + 40
        if 0.15 < u < 0.3 and v > 0.55:
            r, g, b = r * 0.2, g * 0.25, b * 0.3 + 20
        n = rnd.uniform(-12, 12)
        out += bytes(max(0, min(255, int(c + n))) for c in (r, g, b))
sys.stdout.buffer.write(b"P6\n%d %d\n255\n" % (w, h) + bytes(out))
