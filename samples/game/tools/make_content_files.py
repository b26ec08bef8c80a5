#!/usr/bin/env python3
"""Writes the sample content's generated files: two small pictures and the protobuf descriptor set.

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
