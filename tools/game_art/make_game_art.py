#!/usr/bin/env python3
"""Draws the sample game's pictures from code (no third-party art) into game/package/art.

Run it again after changing a picture here; the PNGs are committed, so builds do not need it.
Only the standard library: the pixels are computed, then written with zlib.
"""
import struct
import zlib
from pathlib import Path

OUT = Path(__file__).resolve().parents[2] / "game" / "package" / "art"

RED = (200, 58, 52)
BLUE = (52, 96, 200)
RIM = (236, 232, 214)


def write_png(path, width, height, pixels):
    """pixels: list of rows, each a list of (r, g, b, a) in 0..255."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes((r, g, b, a))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    path.write_bytes(png)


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


if __name__ == "__main__":
    OUT.mkdir(parents=True, exist_ok=True)
    write_png(OUT / "crest.png", 48, 48, crest())
