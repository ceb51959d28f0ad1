#!/usr/bin/env python3
"""How a screenshot looks with red-green colour blindness, to check that the game's colour codes still read.

    python3 tools/colour_vision.py SHOT.png [OUT_PREFIX] [--pair '#FFC61F' '#5B94EB']

Writes OUT_PREFIX-protanopia.png and OUT_PREFIX-deuteranopia.png (default: beside SHOT), simulated with the
Machado, Oliveira and Fernandes (2009) matrices at full severity, applied in linear RGB. With --pair it also
prints the two colours as each vision sees them and their CIE L* and CIE76 difference. Plain Python: the PNG
is read and written with zlib, no imaging library needed.
"""
import struct
import sys
import zlib

MACHADO = {
    "protanopia": ((0.152286, 1.052583, -0.204868), (0.114503, 0.786281, 0.099216), (-0.003882, -0.048116, 1.051998)),
    "deuteranopia": ((0.367322, 0.860646, -0.227968), (0.280085, 0.672501, 0.047413), (-0.011820, 0.042940, 0.968881)),
}


def read_png(path):
    data = open(path, "rb").read()
    assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
    pos, idat, width, height, ctype = 8, b"", 0, 0, 0
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
            assert depth == 8 and ctype in (2, 6), "only 8-bit RGB or RGBA"
        elif kind == b"IDAT":
            idat += body
        pos += 12 + n
    bpp = 3 if ctype == 2 else 4
    raw = zlib.decompress(idat)
    stride = width * bpp
    rows, prev = [], bytearray(stride)
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    pixels = [[tuple(r[x * bpp:x * bpp + 3]) for x in range(width)] for r in rows]
    return width, height, pixels


def write_png(path, width, height, pixels):
    raw = b"".join(b"\x00" + bytes(v for px in row for v in px) for row in pixels)

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0)) +
                chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b""))


def to_linear(c):
    c /= 255.0
    return c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4


def to_srgb(c):
    c = min(1.0, max(0.0, c))
    return round(255 * (12.92 * c if c <= 0.0031308 else 1.055 * c ** (1 / 2.4) - 0.055))


LUT = [to_linear(float(i)) for i in range(256)]


def simulate(rgb, matrix):
    lin = [LUT[v] for v in rgb]
    return tuple(to_srgb(sum(m * c for m, c in zip(row, lin))) for row in matrix)


def lab(rgb):
    r, g, b = (LUT[v] for v in rgb)
    x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047
    y = 0.2126 * r + 0.7152 * g + 0.0722 * b
    z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883
    f = lambda t: t ** (1 / 3) if t > 216 / 24389 else (24389 / 27 * t + 16) / 116
    return 116 * f(y) - 16, 500 * (f(x) - f(y)), 200 * (f(y) - f(z))


def hex_rgb(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) for i in (0, 2, 4))


def main(argv):
    args = list(argv)
    pair = None
    if "--pair" in args:
        i = args.index("--pair")
        pair = (hex_rgb(args[i + 1]), hex_rgb(args[i + 2]))
        del args[i:i + 3]
    if pair:
        for name, m in [("normal", None)] + list(MACHADO.items()):
            a, b = (pair[0], pair[1]) if m is None else (simulate(pair[0], m), simulate(pair[1], m))
            la, lb = lab(a), lab(b)
            de = sum((p - q) ** 2 for p, q in zip(la, lb)) ** 0.5
            print("%-13s hit #%02X%02X%02X L*=%5.1f   miss #%02X%02X%02X L*=%5.1f   ΔL*=%5.1f ΔE76=%5.1f" %
                  ((name,) + a + (la[0],) + b + (lb[0], abs(la[0] - lb[0]), de)))
    if not args:
        return
    shot = args[0]
    prefix = args[1] if len(args) > 1 else shot[:-4]
    w, h, px = read_png(shot)
    for name, m in MACHADO.items():
        cache = {}
        out = [[cache.setdefault(p, simulate(p, m)) if p not in cache else cache[p] for p in row] for row in px]
        write_png("%s-%s.png" % (prefix, name), w, h, out)
        print("wrote %s-%s.png" % (prefix, name))


if __name__ == "__main__":
    main(sys.argv[1:])
