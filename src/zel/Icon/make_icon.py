#!/usr/bin/env python3
"""Draws Zel's own icon (the window's and a player build's when a game names none) as a PNG.

A rounded square in a night-blue gradient with a white "Z" whose middle stroke is a spark of orange.
Drawn at 4x and averaged down, so the edges are smooth; plain shapes, no outside art.

Run from anywhere: python3 src/zel/Icon/make_icon.py    (writes src/zel/Icon/zel.png beside this script)
"""
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
SIZE = 256
SCALE = 4


def inside_rounded_square(x, y, size, radius):
    """True for a point of the square [0, size) with corners rounded to radius."""
    cx = min(max(x, radius), size - radius)
    cy = min(max(y, radius), size - radius)
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius * radius


def inside_polygon(x, y, points):
    """Even-odd rule over the polygon's edges."""
    inside = False
    for i in range(len(points)):
        (x0, y0), (x1, y1) = points[i], points[(i + 1) % len(points)]
        if (y0 > y) != (y1 > y) and x < x0 + (y - y0) * (x1 - x0) / (y1 - y0):
            inside = not inside
    return inside


def scaled(points):
    return [(x * SIZE, y * SIZE) for x, y in points]


# The letter, in units of the icon's side: top bar, diagonal, bottom bar.
TOP = scaled([(0.24, 0.22), (0.76, 0.22), (0.76, 0.34), (0.24, 0.34)])
DIAGONAL = scaled([(0.60, 0.34), (0.76, 0.34), (0.40, 0.66), (0.24, 0.66)])
BOTTOM = scaled([(0.24, 0.66), (0.76, 0.66), (0.76, 0.78), (0.24, 0.78)])
SPARK = scaled([(0.56, 0.40), (0.66, 0.40), (0.44, 0.60), (0.34, 0.60)])


def colour_at(x, y):
    """The colour of one sample point, as RGBA floats 0..1 (alpha 0 outside the square)."""
    if not inside_rounded_square(x, y, SIZE, SIZE * 0.2):
        return (0.0, 0.0, 0.0, 0.0)
    t = y / SIZE
    background = (0.10 + 0.08 * t, 0.12 + 0.10 * t, 0.32 + 0.20 * t, 1.0)
    if inside_polygon(x, y, SPARK):
        return (1.0, 0.62, 0.18, 1.0)
    if inside_polygon(x, y, TOP) or inside_polygon(x, y, DIAGONAL) or inside_polygon(x, y, BOTTOM):
        return (0.97, 0.97, 1.0, 1.0)
    return background


def draw():
    rows = []
    step = 1.0 / SCALE
    for py in range(SIZE):
        row = bytearray([0])  # the PNG filter byte: none
        for px in range(SIZE):
            r = g = b = a = 0.0
            for sy in range(SCALE):
                for sx in range(SCALE):
                    cr, cg, cb, ca = colour_at(px + (sx + 0.5) * step, py + (sy + 0.5) * step)
                    r, g, b, a = r + cr * ca, g + cg * ca, b + cb * ca, a + ca
            n = SCALE * SCALE
            if a > 0:
                row += bytes([round(255 * r / a), round(255 * g / a), round(255 * b / a), round(255 * a / n)])
            else:
                row += bytes([0, 0, 0, 0])
        rows.append(bytes(row))
    return b"".join(rows)


def save(path, raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    out = os.path.join(HERE, "zel.png")
    save(out, draw())
    print(out)
