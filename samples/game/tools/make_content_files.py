#!/usr/bin/env python3
"""Writes the sample content's generated files: the small pictures (avatar, panel, chat stickers) and the protobuf descriptor set.

Run it again after changing it; its outputs are checked in, so building the content needs no Python.
No outside art or tools: the pictures are drawn here, the descriptor is encoded by hand (no protoc).
"""
import math, os, struct, zlib

here = os.path.dirname(os.path.abspath(__file__))
content = os.path.join(here, "..", "content")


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


def avatar(x, y):
    # A round face: disc, two eyes, a smile; transparent outside the disc.
    d = math.hypot(x - 48, y - 48)
    if d > 44:
        return (0, 0, 0, 0)
    eye = math.hypot(x - 33, y - 38) < 6 or math.hypot(x - 63, y - 38) < 6
    smile = abs(math.hypot(x - 48, y - 48) - 24) < 3 and y > 56
    if eye or smile:
        return (40, 40, 60, 255)
    return (250, 200, 90, 255)


def panel(x, y):
    # A rounded frame for sliced panels: 16 px corners, light border, translucent inside.
    r = 14
    cx = min(max(x, r), 47 - r)
    cy = min(max(y, r), 47 - r)
    d = math.hypot(x - cx, y - cy)
    if d > r:
        return (0, 0, 0, 0)
    if d > r - 3:
        return (200, 220, 255, 255)
    return (24, 34, 60, 230)


png(os.path.join(content, "ui", "common", "Avatar.png"), 96, 96, avatar)
png(os.path.join(content, "ui", "common", "Panel.png"), 48, 48, panel)


def star(scale, colour):
    # A five-pointed star at a given size: the frames of the chat's animated sticker.
    def pixel(x, y):
        dx, dy = x - 15.5, y - 15.5
        r = math.hypot(dx, dy)
        a = math.atan2(dy, dx) + math.pi / 2
        edge = 14 * scale * (0.55 + 0.45 * math.cos(5 * a)) ** 1.6
        return colour + (255,) if r < edge else (0, 0, 0, 0)
    return pixel


def heart(x, y):
    # A still sticker: a red heart.
    u, v = (x - 15.5) / 13, (15.5 - y) / 13 + 0.25
    inside = (u * u + v * v - 0.6) ** 3 - u * u * v ** 3 * 1.2 < 0
    return (230, 60, 80, 255) if inside else (0, 0, 0, 0)


# Chat stickers: the rich text asks for pictures by number, an animation's frames by consecutive numbers.
for i, (scale, colour) in enumerate([(0.8, (255, 210, 60)), (1.0, (255, 235, 120)), (0.9, (255, 190, 40))]):
    png(os.path.join(content, "ui", "common", "Sticker%d.png" % (100 + i)), 32, 32, star(scale, colour))
png(os.path.join(content, "ui", "common", "Sticker200.png"), 32, 32, heart)


# ---- protobuf: a FileDescriptorSet for proto/chat.proto, encoded with the wire format by hand ----
def varint(n):
    out = bytearray()
    while True:
        b = n & 0x7F
        n >>= 7
        out.append(b | (0x80 if n else 0))
        if not n:
            return bytes(out)

def field_bytes(number, data):
    return varint(number << 3 | 2) + varint(len(data)) + data

def field_int(number, value):
    return varint(number << 3) + varint(value)

def text(number, s):
    return field_bytes(number, s.encode("utf-8"))

TYPE_DOUBLE, TYPE_INT64, TYPE_STRING, TYPE_UINT32 = 1, 3, 9, 13
LABEL_OPTIONAL = 1

def message(name, fields):
    body = text(1, name)
    for number, fname, ftype in fields:
        body += field_bytes(2, text(1, fname) + field_int(3, number) + field_int(4, LABEL_OPTIONAL) + field_int(5, ftype))
    return body

# The same messages as samples/game/content/proto/chat.proto (kept beside it for readers).
chat_file = (text(1, "chat.proto") + text(2, "sample")
             + field_bytes(4, message("Ping", [(1, "sent_ms", TYPE_INT64), (2, "seq", TYPE_UINT32)]))
             + text(12, "proto3"))
with open(os.path.join(content, "proto", "chat.pb.bytes"), "wb") as f:
    f.write(field_bytes(1, chat_file))
