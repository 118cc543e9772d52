#!/usr/bin/env python3
"""Draws the loading page's pictures from code (no third-party art) into src/launcher_ui/data/textures.

Run it again after changing a picture here; the PNGs are committed, so builds do not need it.
Only the standard library: the pixels are computed, then written with zlib.
"""
import math
import sys
import random
import zlib
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parents[1] / "art_common"))
from png_write import write_png  # noqa: E402

OUT = Path(__file__).resolve().parents[2] / "src" / "launcher_ui" / "data" / "textures"


def lerp(a, b, t):
    return a + (b - a) * t


def mix(c0, c1, t):
    return tuple(lerp(x, y, t) for x, y in zip(c0, c1))


def clamp8(v):
    return max(0, min(255, int(round(v))))


SKY = [(0.0, (9, 14, 38)), (0.45, (30, 30, 78)), (0.72, (104, 52, 92)), (0.88, (214, 112, 74)), (1.0, (246, 180, 96))]


def sky_at(t):
    for (t0, c0), (t1, c1) in zip(SKY, SKY[1:]):
        if t <= t1:
            return mix(c0, c1, (t - t0) / (t1 - t0))
    return SKY[-1][1]


def sky(w=540, h=960):
    """A dusk sky with stars, dark above and warm at the horizon: the page's backdrop."""
    rnd = random.Random(7)
    rows = [[[*sky_at(y / (h - 1)), 255] for _ in range(w)] for y in range(h)]
    for _ in range(140):
        sx, sy, b = rnd.uniform(0, w), rnd.uniform(0, h * 0.6), rnd.uniform(0.35, 1.0)
        for dy in range(-1, 2):
            for dx in range(-1, 2):
                x, y = int(sx) + dx, int(sy) + dy
                if 0 <= x < w and 0 <= y < h:
                    k = max(0.0, 1 - math.hypot(sx - (x + 0.5), sy - (y + 0.5)) / 1.2) * b
                    px = rows[y][x]
                    rows[y][x] = [lerp(px[0], 255, k), lerp(px[1], 250, k), lerp(px[2], 235, k), 255]
    return w, h, [[tuple(clamp8(v) for v in px) for px in row] for row in rows]


def mountains(w=1800, h=420):
    """Three ridges, nearer ones darker, over a transparent sky: laid along the bottom of the page."""
    ridges = [  # top (fraction of the height from the top), amplitude, peaks across, phase, colour
        (0.30, 0.12, 5.0, 0.4, (70, 40, 82)),
        (0.50, 0.10, 7.5, 1.9, (42, 25, 58)),
        (0.70, 0.08, 10.0, 3.3, (20, 13, 33)),
    ]
    rows = []
    for y in range(h):
        row = []
        for x in range(w):
            c, a = (0.0, 0.0, 0.0), 0.0
            u = x / w
            for base, amp, peaks, phase, colour in ridges:
                top = (base - amp * (math.sin(u * peaks * 2 * math.pi + phase) * 0.6
                                     + math.sin(u * peaks * 4.6 * math.pi + phase * 1.7) * 0.4)) * h
                cover = min(1.0, max(0.0, y - top + 0.5))
                c = mix(c, colour, cover) if a > 0 else (colour if cover > 0 else c)
                a = a + (1 - a) * cover
            row.append((clamp8(c[0]), clamp8(c[1]), clamp8(c[2]), clamp8(a * 255)))
        rows.append(row)
    return w, h, rows


def top_shadow(w=1536, h=64):
    """Night falling from the top edge: keeps the version lines readable and covers a notch's band."""
    rows = []
    for y in range(h):
        a = 0.85 * (1 - y / (h - 1)) ** 2.6  # flat at the bottom, so no edge shows
        rows.append([(6, 8, 24, clamp8(a * 255))] * w)
    return w, h, rows


def rounded_frame(size=64, radius=22, ring=0):
    """White rounded rectangle (filled, or a ring of the given width), anti-aliased: a nine-slice
    source for the bar, the buttons and the dialog, tinted by each image's colour."""
    rows = []
    for y in range(size):
        row = []
        for x in range(size):
            acc = 0.0
            for sy in range(4):
                for sx in range(4):
                    px, py = x + (sx + 0.5) / 4, y + (sy + 0.5) / 4
                    qx = max(abs(px - size / 2) - (size / 2 - radius), 0)
                    qy = max(abs(py - size / 2) - (size / 2 - radius), 0)
                    d = math.hypot(qx, qy) - radius  # < 0 inside
                    inside = d <= 0 and (ring == 0 or d >= -ring)
                    acc += 1 if inside else 0
            row.append((255, 255, 255, clamp8(acc / 16 * 255)))
        rows.append(row)
    return size, size, rows


def glow(size=128):
    """A soft round light: white with alpha falling off from the centre."""
    rows = []
    for y in range(size):
        row = []
        for x in range(size):
            d = math.hypot(x + 0.5 - size / 2, y + 0.5 - size / 2) / (size / 2)
            a = max(0.0, 1 - d) ** 2.2
            row.append((255, 255, 255, clamp8(a * 255)))
        rows.append(row)
    return size, size, rows


def sheen(w=256, h=32):
    """The bar fill's highlight: white, brighter along the top, fading down."""
    rows = []
    for y in range(h):
        a = 0.55 * (1 - y / (h - 1)) ** 1.6
        rows.append([(255, 255, 255, clamp8(a * 255))] * w)
    return w, h, rows


def main():
    OUT.mkdir(parents=True, exist_ok=True)
    for name, picture in [
        ("launcher-sky.png", sky()),
        ("launcher-mountains.png", mountains()),
        ("launcher-top-shadow.png", top_shadow()),
        ("launcher-round-frame.png", rounded_frame()),
        ("launcher-round-ring.png", rounded_frame(ring=3)),
        ("launcher-glow.png", glow()),
        ("launcher-bar-sheen.png", sheen()),
    ]:
        w, h, px = picture
        write_png(OUT / name, w, h, px)
        print(OUT / name)


if __name__ == "__main__":
    main()
