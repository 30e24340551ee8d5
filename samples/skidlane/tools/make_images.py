#!/usr/bin/env python3
"""Draws the sample's images (plain shapes, no outside art) and writes them as PNG files.

Run from anywhere: python3 samples/skidlane/tools/make_images.py
"""
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
GAME = os.path.dirname(HERE)


class Canvas:
    def __init__(self, w, h, fill=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.px = [list(fill) for _ in range(w * h)]

    def rect(self, x0, y0, x1, y1, c):
        for y in range(max(0, y0), min(self.h, y1)):
            for x in range(max(0, x0), min(self.w, x1)):
                self.px[y * self.w + x] = list(c)

    def disc(self, cx, cy, r, c):
        for y in range(max(0, int(cy - r)), min(self.h, int(cy + r) + 1)):
            for x in range(max(0, int(cx - r)), min(self.w, int(cx + r) + 1)):
                if (x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2 <= r * r:
                    self.px[y * self.w + x] = list(c)

    def triangle(self, a, b, c, col):
        def edge(p, q, x, y):
            return (q[0] - p[0]) * (y - p[1]) - (q[1] - p[1]) * (x - p[0])
        for y in range(self.h):
            for x in range(self.w):
                px, py = x + 0.5, y + 0.5
                e = (edge(a, b, px, py), edge(b, c, px, py), edge(c, a, px, py))
                if all(v >= 0 for v in e) or all(v <= 0 for v in e):
                    self.px[y * self.w + x] = list(col)

    def save(self, path):
        raw = b"".join(b"\x00" + bytes(v for p in self.px[y * self.w:(y + 1) * self.w] for v in p) for y in range(self.h))
        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(png)


def road():
    c = Canvas(256, 256, (60, 62, 70, 255))
    c.rect(0, 0, 12, 256, (230, 230, 230, 255))
    c.rect(244, 0, 256, 256, (230, 230, 230, 255))
    for lane_x in (84, 168):
        for y in range(0, 256, 64):
            c.rect(lane_x - 3, y + 8, lane_x + 3, y + 40, (250, 210, 60, 255))
    return c


def car(body):
    c = Canvas(48, 80)
    c.rect(4, 6, 44, 74, body)
    c.rect(8, 16, 40, 30, (170, 220, 255, 255))
    c.rect(8, 54, 40, 64, (140, 190, 230, 255))
    for x, y in ((0, 12), (40, 12), (0, 56), (40, 56)):
        c.rect(x, y, x + 8, y + 14, (20, 20, 20, 255))
    return c


def cone():
    c = Canvas(32, 32)
    c.triangle((16, 2), (28, 28), (4, 28), (255, 120, 20, 255))
    c.rect(9, 16, 23, 20, (250, 250, 250, 255))
    c.rect(2, 28, 30, 32, (255, 120, 20, 255))
    return c


def coin():
    c = Canvas(32, 32)
    c.disc(16, 16, 15, (200, 150, 20, 255))
    c.disc(16, 16, 11, (255, 210, 50, 255))
    c.rect(14, 9, 18, 23, (200, 150, 20, 255))
    return c


def panel():
    # A 9-slice panel: its 8-pixel frame stays put while the middle stretches.
    c = Canvas(48, 48, (30, 40, 80, 230))
    for i in range(4):
        shade = (120 + 30 * i, 160 + 20 * i, 255, 255)
        c.rect(i, i, 48 - i, i + 1, shade)
        c.rect(i, 47 - i, 48 - i, 48 - i, shade)
        c.rect(i, i, i + 1, 48 - i, shade)
        c.rect(47 - i, i, 48 - i, 48 - i, shade)
    return c


def grass():
    c = Canvas(32, 32, (60, 130, 60, 255))
    for x, y in ((3, 5), (17, 9), (25, 22), (9, 26), (28, 3)):
        c.rect(x, y, x + 2, y + 3, (80, 160, 70, 255))
    return c


# Roadside scenery: seen from above, like the road and the car.
def tree():
    c = Canvas(40, 40)
    c.disc(20, 20, 19, (30, 90, 40, 255))
    c.disc(16, 16, 12, (45, 120, 50, 255))
    c.disc(13, 13, 5, (70, 150, 70, 255))
    return c


def bush():
    c = Canvas(24, 24)
    for x, y, r in ((8, 13, 7), (16, 12, 7), (12, 8, 6)):
        c.disc(x, y, r, (50, 110, 45, 255))
    c.disc(10, 9, 3, (80, 150, 60, 255))
    return c


def rock():
    c = Canvas(20, 16)
    c.disc(10, 8, 7.5, (120, 120, 115, 255))
    c.disc(8, 6, 4, (160, 160, 150, 255))
    return c


def flowers():
    c = Canvas(16, 16)
    for x, y, col in ((4, 4, (240, 220, 60, 255)), (11, 6, (250, 250, 250, 255)), (6, 12, (230, 90, 140, 255))):
        c.disc(x, y, 2.5, col)
    return c


def splash(bg, fg, stripes):
    c = Canvas(320, 180, bg)
    for i in range(stripes):
        c.rect(40 + i * 60, 60, 80 + i * 60, 120, fg)
    c.disc(160, 90, 24, (255, 255, 255, 255))
    return c


grass().save(os.path.join(GAME, "bundles/road/grass.png"))
road().save(os.path.join(GAME, "bundles/road/road.png"))
car((220, 40, 40, 255)).save(os.path.join(GAME, "bundles/road/car_red.png"))
car((40, 110, 220, 255)).save(os.path.join(GAME, "bundles/road/car_blue.png"))
cone().save(os.path.join(GAME, "bundles/road/cone.png"))
tree().save(os.path.join(GAME, "bundles/road/tree.png"))
bush().save(os.path.join(GAME, "bundles/road/bush.png"))
rock().save(os.path.join(GAME, "bundles/road/rock.png"))
flowers().save(os.path.join(GAME, "bundles/road/flowers.png"))
coin().save(os.path.join(GAME, "bundles/ui_common/coin.png"))
panel().save(os.path.join(GAME, "bundles/ui_common/panel.png"))
splash((20, 20, 30, 255), (90, 200, 120, 255), 4).save(os.path.join(GAME, "splash/01_zel.png"))
splash((250, 240, 220, 255), (220, 60, 60, 255), 5).save(os.path.join(GAME, "splash/02_skidlane.png"))
