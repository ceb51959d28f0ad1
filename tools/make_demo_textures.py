#!/usr/bin/env python3
"""Writes the render demo's pictures: content/demo/textures/grass.png (soft noise, tinted by its material)
and content/demo/textures/tiles.png (a light grid). Plain Python, no packages: run it again to remake them."""
import os, random, struct, zlib

def png(path, w, h, pixel):
    raw = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)

root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "demo", "textures")
rng = random.Random(3)
n = 64
noise = [[rng.random() for _ in range(n)] for _ in range(n)]

def smooth(x, y):
    # Tileable blur of the noise so the grass reads as patches, not pixels.
    s = 0.0
    for dy in (-1, 0, 1):
        for dx in (-1, 0, 1):
            s += noise[(y + dy) % n][(x + dx) % n]
    return s / 9

def grass(x, y):
    v = 205 + int(50 * smooth(x, y))
    return (v, v, v, 255)

def tiles(x, y):
    edge = x % 32 in (0, 31) or y % 32 in (0, 31)
    v = 190 if edge else 250
    return (v, v, v, 255)

png(os.path.join(root, "grass.png"), n, n, grass)
png(os.path.join(root, "tiles.png"), 64, 64, tiles)
