#!/usr/bin/env python3
"""Draws the update window's own simple art, the six loading pictures and the picture the desktop photo picker
answers with (plain PNG, no outside art)."""
import math, os, struct, zlib

def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows.extend(pixel(x, y))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b""))

here = os.path.dirname(os.path.abspath(__file__))
streaming = os.path.join(here, "..", "..", "..", "StreamingAssets")

def logo(x, y):
    # A cloud of three discs on transparency.
    d = min(math.hypot(x - cx, y - cy) - r for cx, cy, r in ((90, 70, 40), (140, 55, 50), (190, 75, 38)))
    a = 255 if d < 0 else 0
    return (235, 245, 255, a)

def background(x, y):
    t = y / 359
    return (int(20 + 30 * t), int(40 + 60 * t), int(90 + 80 * t), 255)

png(os.path.join(here, "Logo.png"), 280, 130, logo)
png(os.path.join(here, "Background.png"), 64, 360, lambda x, y: background(x, y))
for n in range(1, 7):
    hue = n / 6
    png(os.path.join(streaming, "Loading%d.png" % n), 64, 36,
        lambda x, y, hue=hue: (int(127 + 120 * math.sin(6.28 * hue)), int(127 + 120 * math.sin(6.28 * (hue + 0.33))),
                               int(127 + 120 * math.sin(6.28 * (hue + 0.66))), 255))

def portrait(x, y):
    # A head and shoulders on a soft backdrop: what a player's photo looks like, in four flat colours.
    if math.hypot(x - 72, y - 58) < 26:
        return (238, 200, 170, 255)
    if y > 92 and math.hypot((x - 72) / 1.6, y - 150) < 50:
        return (60, 110, 170, 255)
    return (200, 225, 240, 255) if (x // 24 + y // 24) % 2 else (185, 215, 235, 255)

png(os.path.join(here, "..", "144.png"), 144, 144, portrait)
