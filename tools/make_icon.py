#!/usr/bin/env python3
"""Draws the game's icon: a car flying from a slingshot at a small town, on a rounded sky tile.

Writes slingtown-{16,32,48,64,128,256,512}.png, slingtown.ico (Windows) and slingtown.icns (macOS)
into the folder given as the argument. Standard library only, and the output is the same on every run.

    python3 tools/make_icon.py OUT_DIR
"""
import math
import os
import struct
import sys
import zlib

HI = 1024  # drawn at this size, then averaged down: that is the anti-aliasing
SIZES = (16, 32, 48, 64, 128, 256, 512)


def rgb(hexcode, a=1.0):
    h = hexcode.lstrip("#")
    return (int(h[0:2], 16) / 255, int(h[2:4], 16) / 255, int(h[4:6], 16) / 255, a)


class Canvas:
    """Premultiplied RGBA floats, painted shape over shape."""

    def __init__(self, n):
        self.n = n
        self.px = [0.0] * (n * n * 4)

    def paint(self, bbox, inside, colour):
        """Paints colour (a function of u, v or a fixed tuple) wherever inside(u, v) holds, u and v in 0..1."""
        n = self.n
        x0, y0 = max(0, int(bbox[0] * n) - 1), max(0, int(bbox[1] * n) - 1)
        x1, y1 = min(n, int(bbox[2] * n) + 2), min(n, int(bbox[3] * n) + 2)
        fixed = colour if isinstance(colour, tuple) else None
        px = self.px
        for y in range(y0, y1):
            v = (y + 0.5) / n
            row = y * n
            for x in range(x0, x1):
                u = (x + 0.5) / n
                if not inside(u, v):
                    continue
                r, g, b, a = fixed or colour(u, v)
                i = (row + x) * 4
                k = 1 - a
                px[i] = r * a + px[i] * k
                px[i + 1] = g * a + px[i + 1] * k
                px[i + 2] = b * a + px[i + 2] * k
                px[i + 3] = a + px[i + 3] * k


# --- shapes: each returns (bbox, inside) -------------------------------------------------------

def rounded_rect(x0, y0, x1, y1, r):
    def inside(u, v):
        if u < x0 or u > x1 or v < y0 or v > y1:
            return False
        cx = min(max(u, x0 + r), x1 - r)
        cy = min(max(v, y0 + r), y1 - r)
        return (u - cx) ** 2 + (v - cy) ** 2 <= r * r
    return (x0, y0, x1, y1), inside


def circle(cx, cy, r):
    return (cx - r, cy - r, cx + r, cy + r), lambda u, v: (u - cx) ** 2 + (v - cy) ** 2 <= r * r


def polygon(points):
    xs, ys = [p[0] for p in points], [p[1] for p in points]

    def inside(u, v):
        hit = False
        j = len(points) - 1
        for i in range(len(points)):
            xi, yi = points[i]
            xj, yj = points[j]
            if (yi > v) != (yj > v) and u < (xj - xi) * (v - yi) / (yj - yi) + xi:
                hit = not hit
            j = i
        return hit
    return (min(xs), min(ys), max(xs), max(ys)), inside


def segment(ax, ay, bx, by, w):
    dx, dy = bx - ax, by - ay
    ll = dx * dx + dy * dy
    h = w / 2

    def inside(u, v):
        t = max(0.0, min(1.0, ((u - ax) * dx + (v - ay) * dy) / ll))
        return (u - ax - t * dx) ** 2 + (v - ay - t * dy) ** 2 <= h * h
    return (min(ax, bx) - h, min(ay, by) - h, max(ax, bx) + h, max(ay, by) + h), inside


def clipped(shape, clip):
    (b, f), (cb, cf) = shape, clip
    return (max(b[0], cb[0]), max(b[1], cb[1]), min(b[2], cb[2]), min(b[3], cb[3])), lambda u, v: cf(u, v) and f(u, v)


def rotated(points, cx, cy, degrees):
    c, s = math.cos(math.radians(degrees)), math.sin(math.radians(degrees))
    return [(cx + (x - cx) * c - (y - cy) * s, cy + (x - cx) * s + (y - cy) * c) for x, y in points]


# --- the picture ---------------------------------------------------------------------------------

def draw(n=HI):
    cv = Canvas(n)
    tile = rounded_rect(0.03, 0.03, 0.97, 0.97, 0.2)
    horizon = 0.72

    def sky(u, v):
        t = min(1.0, max(0.0, (v - 0.03) / (horizon - 0.03)))
        top, low = rgb("#3d8fd9"), rgb("#bfe6fa")
        return tuple(top[i] + (low[i] - top[i]) * t for i in range(3)) + (1.0,)

    def ground(u, v):
        t = min(1.0, (v - horizon) / 0.25)
        a, b = rgb("#7cc84f"), rgb("#4f9a34")
        return tuple(a[i] + (b[i] - a[i]) * t for i in range(3)) + (1.0,)

    def paint(shape, colour, clip=True):
        cv.paint(*(clipped(shape, tile) if clip else shape), colour)

    paint(tile, sky)
    paint(rounded_rect(0.0, horizon, 1.0, 1.0, 0.0), ground)

    # The town on the right, its middle block broken open.
    dark = rgb("#2b2f3a")
    for x0, top, w, colour in ((0.60, 0.44, 0.13, "#f2c14e"), (0.80, 0.50, 0.12, "#e07a3f")):
        paint(rounded_rect(x0, top, x0 + w, horizon + 0.01, 0.012), rgb(colour))
        for wy in range(3):
            for wx in range(2):
                y = top + 0.05 + wy * 0.075
                if y + 0.04 < horizon:
                    paint(rounded_rect(x0 + 0.025 + wx * 0.045, y, x0 + 0.055 + wx * 0.045, y + 0.04, 0.006), rgb("#fff4c9"))
    broken = [(0.72, horizon + 0.01), (0.72, 0.47), (0.75, 0.43), (0.77, 0.49), (0.79, 0.45), (0.82, 0.50), (0.82, horizon + 0.01)]
    paint(polygon(broken), rgb("#d9534f"))
    for i, (cx, cy, s, ang) in enumerate(((0.77, 0.36, 0.028, 20), (0.84, 0.39, 0.022, -35), (0.71, 0.38, 0.02, 50))):
        sq = [(cx - s, cy - s), (cx + s, cy - s), (cx + s, cy + s), (cx - s, cy + s)]
        paint(polygon(rotated(sq, cx, cy, ang)), rgb("#d9534f"))

    # The slingshot on the left.
    wood = rgb("#8a5a2b")
    paint(segment(0.22, 0.86, 0.22, 0.66, 0.055), wood)
    paint(segment(0.22, 0.67, 0.14, 0.54, 0.045), wood)
    paint(segment(0.22, 0.67, 0.30, 0.54, 0.045), wood)
    paint(segment(0.14, 0.54, 0.22, 0.60, 0.014), dark)
    paint(segment(0.30, 0.54, 0.22, 0.60, 0.014), dark)

    # The flight path: dots on an arc from the pouch up to the car.
    (p0, p1, p2) = ((0.22, 0.57), (0.235, 0.37), (0.37, 0.33))
    for i in range(1, 5):
        t = i / 5
        x = (1 - t) ** 2 * p0[0] + 2 * (1 - t) * t * p1[0] + t * t * p2[0]
        y = (1 - t) ** 2 * p0[1] + 2 * (1 - t) * t * p1[1] + t * t * p2[1]
        paint(circle(x, y, 0.017), rgb("#ffffff", 0.9))

    # The car, nose up, flying at the town.
    cx, cy, ang = 0.52, 0.30, -18
    body = [(0.40, 0.30), (0.42, 0.26), (0.47, 0.255), (0.50, 0.20), (0.58, 0.20), (0.62, 0.255), (0.65, 0.265), (0.65, 0.32), (0.40, 0.32)]
    glass = [(0.505, 0.215), (0.545, 0.215), (0.545, 0.255), (0.48, 0.255)]
    glass2 = [(0.555, 0.215), (0.575, 0.215), (0.605, 0.255), (0.555, 0.255)]
    paint(polygon(rotated(body, cx, cy, ang)), rgb("#e63946"))
    paint(polygon(rotated(glass, cx, cy, ang)), rgb("#cdeefd"))
    paint(polygon(rotated(glass2, cx, cy, ang)), rgb("#cdeefd"))
    for wx in (0.45, 0.60):
        (px, py), = rotated([(wx, 0.325)], cx, cy, ang)
        paint(circle(px, py, 0.035), dark)
        paint(circle(px, py, 0.014), rgb("#c9ced6"))
    # A puff of boost behind it.
    (bx, by), = rotated([(0.385, 0.295)], cx, cy, ang)
    paint(circle(bx, by, 0.03), rgb("#ffb703", 0.95))
    paint(circle(bx - 0.03, by + 0.012, 0.02), rgb("#ffb703", 0.7))

    # A thin darker rim keeps the tile readable on a light desktop.
    rim_out = rounded_rect(0.03, 0.03, 0.97, 0.97, 0.2)
    rim_in = rounded_rect(0.042, 0.042, 0.958, 0.958, 0.188)
    cv.paint(rim_out[0], lambda u, v: rim_out[1](u, v) and not rim_in[1](u, v), rgb("#1d3557", 0.55))
    return cv


def resample(src, n, m):
    """Area-average an n x n premultiplied image down to m x m; returns straight-alpha RGBA bytes."""
    scale = n / m

    def weights(i):
        a, b = i * scale, (i + 1) * scale
        return [(k, min(b, k + 1) - max(a, k)) for k in range(int(a), min(n, int(math.ceil(b))))]

    wts = [weights(i) for i in range(m)]
    tmp = [0.0] * (n * m * 4)  # horizontal pass: n rows of m pixels
    for y in range(n):
        row = y * n * 4
        for x, ws in enumerate(wts):
            acc = [0.0, 0.0, 0.0, 0.0]
            for k, w in ws:
                i = row + k * 4
                acc[0] += src[i] * w
                acc[1] += src[i + 1] * w
                acc[2] += src[i + 2] * w
                acc[3] += src[i + 3] * w
            o = (y * m + x) * 4
            for c in range(4):
                tmp[o + c] = acc[c] / scale
    out = bytearray(m * m * 4)
    for y, ws in enumerate(wts):
        for x in range(m):
            acc = [0.0, 0.0, 0.0, 0.0]
            for k, w in ws:
                i = (k * m + x) * 4
                for c in range(4):
                    acc[c] += tmp[i + c] * w
            a = acc[3] / scale
            o = (y * m + x) * 4
            if a > 1e-6:
                for c in range(3):
                    out[o + c] = max(0, min(255, round(acc[c] / scale / a * 255)))
            out[o + 3] = max(0, min(255, round(a * 255)))
    return bytes(out)


def png(rgba, size):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + rgba[y * size * 4:(y + 1) * size * 4] for y in range(size))
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def ico_bitmap(rgba, size):
    """A classic 32-bit DIB entry (bottom-up BGRA plus an empty AND mask), read by every Windows version."""
    header = struct.pack("<IiiHHIIiiII", 40, size, size * 2, 1, 32, 0, 0, 0, 0, 0, 0)
    rows = []
    for y in range(size - 1, -1, -1):
        line = bytearray()
        for x in range(size):
            i = (y * size + x) * 4
            line += bytes((rgba[i + 2], rgba[i + 1], rgba[i], rgba[i + 3]))
        rows.append(bytes(line))
    mask_row = bytes(((size + 31) // 32) * 4)
    return header + b"".join(rows) + mask_row * size


def ico(images):
    """images: {size: rgba}; 256 is stored as PNG, the small ones as bitmaps."""
    entries, blobs = [], []
    offset = 6 + 16 * len(images)
    for size in sorted(images):
        blob = png(images[size], size) if size >= 256 else ico_bitmap(images[size], size)
        dim = 0 if size >= 256 else size
        entries.append(struct.pack("<BBBBHHII", dim, dim, 0, 0, 1, 32, len(blob), offset))
        blobs.append(blob)
        offset += len(blob)
    return struct.pack("<HHH", 0, 1, len(images)) + b"".join(entries) + b"".join(blobs)


def icns(pngs):
    """pngs: {size: png bytes}. PNG payloads under the type codes macOS reads for each size."""
    kinds = {32: b"icp5", 64: b"icp6", 128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b"".join(kinds[s] + struct.pack(">I", len(pngs[s]) + 8) + pngs[s] for s in sorted(pngs) if s in kinds)
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def main():
    if len(sys.argv) != 2:
        sys.exit("usage: make_icon.py OUT_DIR")
    out = sys.argv[1]
    os.makedirs(out, exist_ok=True)
    cv = draw()
    images = {s: resample(cv.px, cv.n, s) for s in SIZES}
    pngs = {s: png(images[s], s) for s in SIZES}
    for s in SIZES:
        with open(os.path.join(out, f"slingtown-{s}.png"), "wb") as f:
            f.write(pngs[s])
    with open(os.path.join(out, "slingtown.ico"), "wb") as f:
        f.write(ico({s: images[s] for s in (16, 32, 48, 256)}))
    with open(os.path.join(out, "slingtown.icns"), "wb") as f:
        f.write(icns(pngs))


if __name__ == "__main__":
    main()
