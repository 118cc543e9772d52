#!/usr/bin/env python3
"""Draws the sample game's pictures from code (no third-party art) into game/package/art.

Run it again after changing a picture here; the PNGs are committed, so builds do not need it.
Only the standard library: the pixels are computed, then written with zlib.
"""
import math
import sys
import zlib
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parents[1] / "art_common"))
from png_write import write_png  # noqa: E402

OUT = Path(__file__).resolve().parents[2] / "game" / "package" / "art"

RED = (200, 58, 52)
BLUE = (52, 96, 200)
RIM = (236, 232, 214)


def shield(x, y):
    """Distance-free test of the shield outline in unit coordinates (0..1 across, 0..1 down)."""
    if y < 0.08 or y > 0.96 or x < 0.1 or x > 0.9:
        return False
    if y < 0.55:
        return True
    # The lower half narrows to a point: |x - 0.5| shrinks to 0 as y goes from 0.55 to 0.96.
    return abs(x - 0.5) <= 0.4 * (0.96 - y) / 0.41


def colour_at(x, y):
    """The crest: a pale rim, the left half red and the right half blue, the two armies of the battle."""
    if not shield(x, y):
        return None
    inner = shield(0.5 + (x - 0.5) / 0.8, 0.52 + (y - 0.52) / 0.84)
    if not inner:
        return RIM
    if abs(x - 0.5) < 0.025:
        return RIM
    return RED if x < 0.5 else BLUE


def crest(size=48, samples=4):
    rows = []
    for py in range(size):
        row = []
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(samples):
                for sx in range(samples):
                    c = colour_at((px + (sx + 0.5) / samples) / size, (py + (sy + 0.5) / samples) / size)
                    if c is not None:
                        acc[0] += c[0]
                        acc[1] += c[1]
                        acc[2] += c[2]
                        acc[3] += 1
            n = samples * samples
            if acc[3] == 0:
                row.append((0, 0, 0, 0))
            else:
                row.append((round(acc[0] / acc[3]), round(acc[1] / acc[3]), round(acc[2] / acc[3]), round(255 * acc[3] / n)))
        rows.append(row)
    return rows



def render(size, colour_at, samples=4):
    """Supersamples colour_at(x, y) -> (r, g, b, a) or None over a size x size picture (unit coordinates, y down)."""
    rows = []
    n = samples * samples
    for py in range(size[1]):
        row = []
        for px in range(size[0]):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(samples):
                for sx in range(samples):
                    c = colour_at((px + (sx + 0.5) / samples) / size[0], (py + (sy + 0.5) / samples) / size[1])
                    if c is not None:
                        a = c[3] if len(c) > 3 else 255
                        acc[0] += c[0] * a
                        acc[1] += c[1] * a
                        acc[2] += c[2] * a
                        acc[3] += a
            if acc[3] == 0:
                row.append((0, 0, 0, 0))
            else:
                row.append((round(acc[0] / acc[3]), round(acc[1] / acc[3]), round(acc[2] / acc[3]), round(acc[3] / n)))
        rows.append(row)
    return rows


def mix(a, b, t):
    return tuple(round(a[i] + (b[i] - a[i]) * t) for i in range(3))


SIDES = {"red": ((214, 70, 58), (120, 28, 24)), "blue": ((70, 116, 222), (24, 44, 120))}
GLYPH = (246, 240, 222)


def glyph(kind, x, y):
    """The career's mark inside a token, in coordinates centred on the token (-1..1)."""
    if kind == "warrior":  # a sword: blade and cross-guard
        return (abs(x) < 0.09 and -0.55 < y < 0.35) or (abs(y - 0.2) < 0.07 and abs(x) < 0.32) or (abs(x) < 0.13 and 0.27 < y < 0.5)
    if kind == "ranger":  # a bow and its string
        r = math.hypot(x + 0.25, y)
        return (abs(r - 0.55) < 0.08 and x + 0.25 > 0.05) or (abs(x - 0.0) < 0.04 and abs(y) < 0.5)
    if kind == "assassin":  # a dagger's diamond
        return abs(x) / 0.3 + abs(y) / 0.6 <= 1
    if kind == "gunner":  # a cannon: barrel and wheel
        return (abs(y + 0.1) < 0.13 and -0.5 < x < 0.55) or math.hypot(x + 0.1, y - 0.25) < 0.22
    if kind == "mage":  # a star
        a = math.atan2(y, x)
        r = math.hypot(x, y)
        return r < 0.25 + 0.3 * abs(math.cos(2.5 * a))
    if kind == "summoner":  # a ring around a dot
        r = math.hypot(x, y)
        return abs(r - 0.45) < 0.08 or r < 0.16
    return False


def token(side, kind, hero):
    light, dark = SIDES[side]

    def at(x, y):
        cx, cy = 2 * x - 1, 2 * y - 1
        r = math.hypot(cx, cy)
        if hero and cy < -0.55 and abs(cx) < 0.55:  # a crown's three points over the token
            tip = min(abs(cx + 0.4), abs(cx), abs(cx - 0.4))
            if cy > -0.95 + tip * 1.6:
                return (240, 196, 70, 255)
        body = 0.78 if hero else 0.9
        if r > body:
            return None
        if r > body - 0.13:
            return (*mix(dark, (20, 20, 24), 0.3), 255)
        if glyph(kind, cx / (body - 0.13), cy / (body - 0.13)):
            return (*GLYPH, 255)
        return (*mix(light, dark, max(0.0, (cy + 0.6) / 1.6)), 255)

    return render((48, 48), at)


def field():
    """The battle ground: grass in bands, a worn middle line and the two camps' edges."""
    def at(x, y):
        g = (54, 78, 44) if int(y * 26) % 2 == 0 else (50, 72, 41)
        n = (math.sin(x * 91.0 + y * 37.0) + math.sin(x * 23.0 - y * 71.0)) * 3
        g = tuple(max(0, min(255, round(c + n))) for c in g)
        if abs(y - 0.5) < 0.004:
            return (*mix(g, (150, 140, 100), 0.6), 255)
        if y > 0.94:
            return (*mix(g, SIDES["red"][1], 0.35), 255)
        if y < 0.06:
            return (*mix(g, SIDES["blue"][1], 0.35), 255)
        if x < 0.012 or x > 0.988:
            return (*mix(g, (20, 24, 16), 0.6), 255)
        return (*g, 255)

    return render((180, 260), at, samples=2)


def ring():
    """A skill's ring: white, so the view tints it, bright at the rim and faint inside."""
    def at(x, y):
        r = math.hypot(2 * x - 1, 2 * y - 1)
        if r > 1:
            return None
        alpha = 0.22 + 0.78 * max(0.0, 1 - abs(r - 0.9) / 0.1) if r > 0.8 else 0.22 * r / 0.8
        return (255, 255, 255, round(255 * alpha))

    return render((96, 96), at)


def spark():
    """A hit: a pale yellow four-pointed flash."""
    def at(x, y):
        cx, cy = abs(2 * x - 1), abs(2 * y - 1)
        if cx ** 0.5 + cy ** 0.5 > 1:
            return None
        t = 1 - (cx ** 0.5 + cy ** 0.5)
        return (255, 240, 170, round(255 * min(1.0, 0.3 + 1.5 * t)))

    return render((32, 32), at)


def corner_distance(px, py, w, h, radius):
    """How far a pixel lies from the straight part of a w x h plate with rounded corners: 0 inside it,
    more than radius outside the plate."""
    dx = max(radius - px, 0, px - (w - radius))
    dy = max(radius - py, 0, py - (h - radius))
    return math.hypot(dx, dy)


def button():
    """A light rounded plate with a darker rim; the view tints it per button and state."""
    w, h, radius = 96, 48, 14

    def at(x, y):
        d = corner_distance(x * w, y * h, w, h, radius)
        if d > radius:
            return None
        edge = radius - d
        if edge < 3:
            return (150, 150, 150, 255)
        shade = 255 - round(50 * y)
        return (shade, shade, shade, 255)

    return render((w, h), at)


def bar(fill):
    """A health bar's part, a rounded strip: the frame dark with a light rim, the fill white with a
    lighter top half, so the view tints it with the side's colour."""
    w, h, radius = 48, 12, 5

    def at(x, y):
        d = corner_distance(x * w, y * h, w, h, radius)
        if d > radius:
            return None
        if fill:
            shade = 255 if y < 0.45 else 205 - round(40 * y)
            return (shade, shade, shade, 255)
        if radius - d < 1.5:
            return (235, 225, 200, 230)
        return (20, 16, 14, 200)

    return render((w, h), at)


SPRITES = [("red", "red"), ("blue", "blue")]
CAREERS = ["warrior", "ranger", "assassin", "gunner"]
HEROES = ["warrior", "mage", "summoner"]

if __name__ == "__main__":
    OUT.mkdir(parents=True, exist_ok=True)
    write_png(OUT / "crest.png", 48, 48, crest())
    for side in SIDES:
        for kind in CAREERS:
            write_png(OUT / f"{side}_{kind}.png", 48, 48, token(side, kind, hero=False))
        for kind in HEROES:
            write_png(OUT / f"{side}_hero_{kind}.png", 48, 48, token(side, kind, hero=True))
    write_png(OUT / "field.png", 180, 260, field())
    write_png(OUT / "skill_ring.png", 96, 96, ring())
    write_png(OUT / "hit_spark.png", 32, 32, spark())
    write_png(OUT / "button.png", 96, 48, button())
    write_png(OUT / "bar_frame.png", 48, 12, bar(fill=False))
    write_png(OUT / "bar_fill.png", 48, 12, bar(fill=True))
