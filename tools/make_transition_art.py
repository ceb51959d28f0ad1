#!/usr/bin/env python3
"""Writes the level transition's pictures: content/ui/transition/Hole.png (opaque white with a round hole,
soft-edged) and content/ui/transition/Island.png (a soft-edged white disc on transparent). Both are tinted by
the transition's colour in the game. Plain Python, no packages: run it again to remake them."""
import math, os, struct, zlib

def png(path, w, h, pixel):
    raw = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)

N = 256
EDGE = 2.5  # pixels of soft edge

def coverage(x, y):
    # How much of the pixel lies inside the disc that touches the picture's edges.
    r = N / 2 - EDGE
    d = math.hypot(x + 0.5 - N / 2, y + 0.5 - N / 2)
    return max(0.0, min(1.0, (r - d) / EDGE + 0.5))

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "ui", "transition")
png(os.path.join(root, "Island.png"), N, N, lambda x, y: (255, 255, 255, round(255 * coverage(x, y))))
png(os.path.join(root, "Hole.png"), N, N, lambda x, y: (255, 255, 255, round(255 * (1 - coverage(x, y)))))
