#!/usr/bin/env python3
"""Draws the sample game's sprite sheet and background into PNGs (standard library only).

Run from anywhere: python3 samples/game/art/make_art.py. Writes tiles.png and bg.png next to this script, and the
content update's gem skin into samples/game-update/art/tiles.png.
"""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))

# The palette: night-purple backdrop, warm gold buttons, six candy tile colours.
TILE_COLOURS = [(232, 74, 95), (255, 159, 67), (254, 202, 87), (29, 209, 161), (84, 160, 255), (165, 94, 234)]
# The update's skin: deeper jewel tones, each tile a cut gem in the same shape order.
GEM_COLOURS = [(200, 30, 70), (230, 110, 20), (240, 200, 40), (20, 170, 110), (40, 110, 230), (140, 50, 200)]
GOLD, GOLD_DARK = (255, 190, 70), (200, 120, 30)
PANEL, PANEL_EDGE = (58, 40, 104), (120, 92, 190)


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = bytearray(w * h * 4)

    def blend(self, x, y, rgb, a):
        if a <= 0 or not (0 <= x < self.w and 0 <= y < self.h):
            return
        i = (y * self.w + x) * 4
        da = self.px[i + 3] / 255.0
        oa = a + da * (1 - a)
        for k in range(3):
            d = self.px[i + k]
            self.px[i + k] = int(round((rgb[k] * a + d * da * (1 - a)) / oa)) if oa > 0 else 0
        self.px[i + 3] = int(round(oa * 255))

    def shape(self, x0, y0, w, h, inside, colour, alpha=1.0):
        """Fills the cells of a box where inside(u, v) holds (u, v in 0..1), 4x4 supersampled; colour may be a function of (u, v)."""
        for y in range(h):
            for x in range(w):
                hits = 0
                for sy in range(4):
                    for sx in range(4):
                        if inside((x + (sx + 0.5) / 4) / w, (y + (sy + 0.5) / 4) / h):
                            hits += 1
                if hits:
                    u, v = (x + 0.5) / w, (y + 0.5) / h
                    c = colour(u, v) if callable(colour) else colour
                    self.blend(x0 + x, y0 + y, c, alpha * hits / 16)

    def png(self, name, folder=HERE):
        raw = b"".join(b"\0" + bytes(self.px[y * self.w * 4:(y + 1) * self.w * 4]) for y in range(self.h))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
        with open(os.path.join(folder, name), "wb") as f:
            f.write(data)


def mix(a, b, t):
    return tuple(int(a[k] + (b[k] - a[k]) * t) for k in range(3))


def shade(base):
    """Light from the top left: a highlight up there, a darker rim below."""
    light, dark = mix(base, (255, 255, 255), 0.55), mix(base, (0, 0, 0), 0.35)

    def f(u, v):
        d = math.hypot(u - 0.35, v - 0.3)
        return mix(light, base, min(1, d * 2.2)) if d < 0.45 else mix(base, dark, min(1, (d - 0.45) * 2.5))
    return f


def rounded(r):
    def f(u, v):
        dx, dy = max(r - u, 0, u - (1 - r)), max(r - v, 0, v - (1 - r))
        return dx * dx + dy * dy <= r * r
    return f


def inset(f, m):
    return lambda u, v: m <= u <= 1 - m and m <= v <= 1 - m and f((u - m) / (1 - 2 * m), (v - m) / (1 - 2 * m))


circle = lambda u, v: (u - 0.5) ** 2 + (v - 0.5) ** 2 <= 0.25
diamond = lambda u, v: abs(u - 0.5) + abs(v - 0.5) <= 0.5
triangle = lambda u, v: v >= 0.08 and v <= 0.92 and abs(u - 0.5) <= (v - 0.08) * 0.6
ring = lambda u, v: 0.06 <= (u - 0.5) ** 2 + (v - 0.5) ** 2 <= 0.25
cross = lambda u, v: (abs(u - 0.5) < 0.2 and 0.05 < v < 0.95) or (abs(v - 0.5) < 0.2 and 0.05 < u < 0.95)


def star(points=5, outer=0.5, inner=0.21):
    corners = []
    for k in range(points * 2):
        a = math.pi * k / points
        r = outer if k % 2 == 0 else inner
        corners.append((0.5 + r * math.sin(a), 0.54 - r * math.cos(a)))

    def f(u, v):
        # Even-odd ray test against the star's outline.
        inside = False
        for i in range(len(corners)):
            (x1, y1), (x2, y2) = corners[i], corners[i - 1]
            if (y1 > v) != (y2 > v) and u < x1 + (v - y1) * (x2 - x1) / (y2 - y1):
                inside = not inside
        return inside
    return f


def sheet(colours=TILE_COLOURS, gems=False, folder=HERE):
    c = Canvas(512, 256)
    shapes = [circle, rounded(0.22), diamond, triangle, ring, cross]
    for i, (s, col) in enumerate(zip(shapes, colours)):
        if gems:
            # A faceted stone behind the shape: dark rim, lighter table.
            c.shape(i * 64 + 2, 2, 60, 60, rounded(0.3), mix(col, (0, 0, 0), 0.45))
            c.shape(i * 64 + 5, 5, 54, 54, rounded(0.28), lambda u, v, col=col: mix(mix(col, (255, 255, 255), 0.35), col, (u + v) / 2))
            c.shape(i * 64 + 12, 12, 40, 40, s, mix(col, (255, 255, 255), 0.55))
            c.shape(i * 64 + 16, 16, 32, 32, s, shade(col))
        else:
            c.shape(i * 64 + 6, 6, 52, 52, s, shade(col))
        c.shape(i * 64 + 14, 12, 16, 10, lambda u, v: (u - 0.5) ** 2 + (v - 0.5) ** 2 <= 0.25, (255, 255, 255), 0.45)
    # The colour bomb: a dark sphere with sparks of every colour.
    c.shape(384 + 4, 4, 56, 56, circle, shade((50, 40, 70)))
    for k, col in enumerate(TILE_COLOURS):
        a = k * math.pi / 3
        c.shape(384 + 28 + int(16 * math.cos(a)), 28 + int(16 * math.sin(a)), 10, 10, circle, col)
    # The board cell: a faint rounded square.
    c.shape(448 + 2, 2, 60, 60, rounded(0.2), (255, 255, 255), 0.12)
    # Line-clear marks laid over a tile.
    c.shape(0, 64 + 24, 64, 16, rounded(0.45), (255, 255, 255), 0.85)
    c.shape(64 + 24, 64, 16, 64, rounded(0.45), (255, 255, 255), 0.85)
    c.shape(128, 64, 64, 64, star(), shade(GOLD))
    c.shape(192, 64, 64, 64, star(), (40, 28, 70), 0.8)
    # Lock: a shackle over a body.
    c.shape(256 + 18, 64 + 6, 28, 30, lambda u, v: ring(u, v) and v < 0.6, (200, 200, 220))
    c.shape(256 + 12, 64 + 26, 40, 32, rounded(0.2), shade((170, 170, 195)))
    c.shape(320, 64, 32, 32, circle, (255, 255, 255))
    c.shape(352, 64, 32, 32, circle, (255, 255, 255), 0.35)
    # Switch knobs: green when on, grey when off.
    c.shape(384, 64, 128, 64, rounded(0.5), (45, 200, 120))
    c.shape(384 + 68, 64 + 6, 52, 52, circle, shade((245, 245, 250)))
    c.shape(384, 128, 128, 64, rounded(0.5), (110, 100, 130))
    c.shape(384 + 8, 128 + 6, 52, 52, circle, shade((220, 220, 230)))
    # Buttons: gold with a darker bottom lip; the pressed one sits lower and darker.
    def button(x, y, top, lip, down):
        c.shape(x, y + 4, 128, 60, rounded(0.35), lip)
        c.shape(x, y + (6 if down else 0), 128, 56, rounded(0.35), lambda u, v: mix(mix(top, (255, 255, 255), 0.3), top, v))
    button(0, 128, GOLD, GOLD_DARK, False)
    button(128, 128, mix(GOLD, (0, 0, 0), 0.15), GOLD_DARK, True)
    button(256, 128, (96, 200, 255), (40, 110, 190), False)
    button(384, 192, mix((96, 200, 255), (0, 0, 0), 0.15), (40, 110, 190), True)
    # Panel.
    c.shape(0, 192, 64, 64, rounded(0.3), PANEL_EDGE)
    c.shape(4, 196, 56, 56, rounded(0.28), lambda u, v: mix(mix(PANEL, (255, 255, 255), 0.12), PANEL, v))
    # Round level button and its locked look.
    c.shape(64, 192, 64, 64, circle, GOLD_DARK)
    c.shape(64 + 2, 192, 60, 60, circle, shade(GOLD))
    c.shape(128, 192, 64, 64, circle, (60, 50, 90))
    c.shape(128 + 2, 192, 60, 60, circle, shade((110, 100, 140)))
    # Coin: a gold disc with a raised rim and a star stamped in it.
    c.shape(192 + 2, 192 + 2, 60, 60, circle, GOLD_DARK)
    c.shape(192 + 6, 192 + 5, 52, 52, circle, shade(GOLD))
    c.shape(192 + 16, 192 + 15, 32, 32, star(), mix(GOLD_DARK, GOLD, 0.4))
    c.png("tiles.png", folder)


def background():
    c = Canvas(90, 160)
    top, bottom = (40, 24, 84), (18, 12, 40)
    for y in range(c.h):
        for x in range(c.w):
            c.blend(x, y, mix(top, bottom, y / c.h), 1.0)
    for (cx, cy, r, a) in [(15, 20, 14, 0.08), (70, 45, 22, 0.06), (30, 110, 26, 0.05), (80, 140, 12, 0.08)]:
        c.shape(cx - r, cy - r, 2 * r, 2 * r, circle, (200, 160, 255), a)
    c.png("bg.png")


if __name__ == "__main__":
    sheet()
    background()
    sheet(GEM_COLOURS, gems=True, folder=os.path.join(HERE, "..", "..", "game-update", "art"))
