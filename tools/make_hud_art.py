#!/usr/bin/env python3
"""Writes the pictures of the game's screen interface into content/ui/hud/: a gold coin, and white rounded
shapes (tinted by each image's colour in the game) drawn at the pixel sizes the start scene uses, so nothing
is stretched. Plain Python, no packages: run it again to remake them."""
import math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "ui", "hud")

def png(name, w, h, pixel):
    raw = b"".join(b"\x00" + b"".join(bytes(pixel(x + 0.5, y + 0.5)) for x in range(w)) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(ROOT, exist_ok=True)
    with open(os.path.join(ROOT, name + ".png"), "wb") as f:
        f.write(data)

def clamp(v):
    return max(0.0, min(1.0, v))

def rounded_box_distance(x, y, w, h, r):
    # Signed distance to a rounded rectangle filling the picture (negative inside).
    qx = abs(x - w / 2) - (w / 2 - r)
    qy = abs(y - h / 2) - (h / 2 - r)
    ox, oy = max(qx, 0.0), max(qy, 0.0)
    return math.hypot(ox, oy) + min(max(qx, qy), 0.0) - r

def rounded(name, w, h, r, shade=True, border=0):
    """White rounded box; a soft darkening towards the bottom gives buttons some depth; an optional
    darker rim of `border` pixels."""
    def px(x, y):
        d = rounded_box_distance(x, y, w, h, r)
        a = clamp(0.5 - d)
        g = 1.0
        if shade:
            g = 1.0 - 0.18 * (y / h)  # top light, bottom a little darker
            if y < h * 0.45:
                g = min(1.0, g + 0.06)
        if border and d > -border:
            g *= 0.72
        c = round(255 * g)
        return (c, c, c, round(255 * a))
    png(name, w, h, px)

def coin(name, n):
    c = n / 2
    def px(x, y):
        dx, dy = x - c, y - c
        d = math.hypot(dx, dy)
        R = n / 2 - 1.5
        a = clamp(R - d + 0.5)
        # Rim, face and an inner ring, lit from the top-left.
        light = clamp(0.55 - (dx + dy) / (2.2 * R))
        if d > R * 0.80:
            base = (196, 128, 18)
        elif d > R * 0.70:
            base = (255, 214, 74)
        elif d > R * 0.62:
            base = (214, 150, 26)
        else:
            base = (250, 196, 46)
        # A star in the middle.
        ang = math.atan2(dy, dx)
        star_r = R * 0.42 * (0.55 + 0.45 * math.cos(5 * (ang + math.pi / 2))) if d > 0 else 1
        if d < star_r:
            base = (255, 236, 140)
        k = 0.75 + 0.5 * light
        col = tuple(min(255, round(ch * k)) for ch in base)
        # A small glint.
        if math.hypot(dx + R * 0.38, dy + R * 0.38) < R * 0.12:
            col = (255, 250, 225)
        return (*col, round(255 * a))
    png(name, n, n, px)

def circle(name, n):
    def px(x, y):
        d = math.hypot(x - n / 2, y - n / 2)
        a = clamp(n / 2 - 1 - d + 0.5)
        g = 1.0 - 0.15 * (y / n)
        c = round(255 * g)
        return (c, c, c, round(255 * a))
    png(name, n, n, px)

coin("Coin", 64)
circle("Round", 72)
rounded("Panel", 660, 520, 28, shade=False)
rounded("Button", 260, 72, 36)
rounded("ShopRow", 600, 88, 22, shade=False)
rounded("SmallButton", 170, 60, 30)
rounded("Badge", 240, 64, 32, shade=False)
rounded("Bar", 320, 28, 14, shade=False)
rounded("Toggle", 200, 52, 26)
rounded("WidePanel", 1120, 560, 32, shade=False)
rounded("Card", 440, 300, 22, shade=False)
