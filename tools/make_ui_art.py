#!/usr/bin/env python3
"""Writes the pause menu's, title card's and shop's pictures into content/ui/menu/: white rounded shapes (tinted by
each image's colour in the game) at the pixel sizes the screens use, and white icons on transparent ground: pause,
play, gear, exit, spring (slingshot), fuel can, lightning (boost power). Plain Python, no packages; the shapes
come from signed distances with a one-pixel soft edge, so they stay smooth. Run it again to remake them."""
import math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "ui", "menu")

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

def box(x, y, cx, cy, hw, hh, r):
    qx, qy = abs(x - cx) - (hw - r), abs(y - cy) - (hh - r)
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r

def seg(x, y, ax, ay, bx, by, r):
    px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
    t = clamp((px * dx + py * dy) / (dx * dx + dy * dy))
    return math.hypot(px - dx * t, py - dy * t) - r

def poly(x, y, pts):
    # Signed distance to a closed polygon (negative inside).
    d = float("inf"); s = 1
    n = len(pts)
    for i in range(n):
        ax, ay = pts[i]; bx, by = pts[(i + 1) % n]
        d = min(d, seg(x, y, ax, ay, bx, by, 0))
        if (ay > y) != (by > y) and x < (bx - ax) * (y - ay) / (by - ay) + ax:
            s = -s
    return s * d

def shape(name, w, h, sdf, shade=0.0, rim=0.0):
    """White where sdf < 0; `shade` darkens towards the bottom, `rim` pixels of darker edge inside."""
    def px(x, y):
        d = sdf(x, y)
        a = clamp(0.5 - d)
        g = 1.0 - shade * (y / h)
        if rim and d > -rim:
            g *= 0.8
        c = round(255 * clamp(g))
        return (c, c, c, round(255 * a))
    png(name, w, h, px)

def rounded(name, w, h, r, **kw):
    shape(name, w, h, lambda x, y: box(x, y, w / 2, h / 2, w / 2, h / 2, r), **kw)

def shadowed_panel(name, w, h, r, blur=14):
    """A rounded panel with its own soft drop shadow baked around it (the picture is larger by the blur)."""
    W, H = w + 2 * blur, h + 2 * blur + 6
    def px(x, y):
        d = box(x, y, W / 2, blur + h / 2, w / 2, h / 2, r)
        if d < 0.5:
            a = clamp(0.5 - d); g = 1.0 - 0.06 * ((y - blur) / h)
            sd = box(x, y - 6, W / 2, blur + h / 2, w / 2, h / 2, r)
            sa = 0.45 * clamp(1 - max(sd, 0) / blur) ** 2
            # inside: the panel over its shadow
            c = round(255 * g)
            return (c, c, c, round(255 * (a + (1 - a) * sa)))
        sd = box(x, y - 6, W / 2, blur + h / 2, w / 2, h / 2, r)
        sa = 0.45 * clamp(1 - max(sd, 0) / blur) ** 2
        return (0, 0, 0, round(255 * sa))
    png(name, W, H, px)

def icon(name, n, sdf):
    shape(name, n, n, sdf)

N = 96  # icon size; drawn smaller in the game, so edges stay crisp
c = N / 2

def pause_icon(x, y):
    return min(box(x, y, c - 14, c, 8, 26, 4), box(x, y, c + 14, c, 8, 26, 4))

def play_icon(x, y):
    return poly(x, y, [(c - 16, c - 26), (c + 26, c), (c - 16, c + 26)]) - 3

def gear_icon(x, y):
    dx, dy = x - c, y - c
    r = math.hypot(dx, dy); a = math.atan2(dy, dx)
    teeth = 34 + 6 * clamp(2.2 * math.cos(8 * a))  # eight flat-topped teeth
    outer = r - teeth
    return max(outer, 13 - r)

def exit_icon(x, y):
    door = max(box(x, y, c - 10, c, 20, 32, 4), -box(x, y, c - 10, c, 12, 24, 2))
    arrow = min(seg(x, y, c + 2, c, c + 36, c, 5), seg(x, y, c + 36, c, c + 24, c - 12, 5), seg(x, y, c + 36, c, c + 24, c + 12, 5))
    return min(door, arrow)

def spring_icon(x, y):
    # A slingshot fork with its band.
    fork = min(seg(x, y, c, c + 36, c, c + 8, 7), seg(x, y, c, c + 8, c - 22, c - 26, 7), seg(x, y, c, c + 8, c + 22, c - 26, 7))
    band = seg(x, y, c - 22, c - 26, c + 22, c - 26, 3)
    pouch = box(x, y, c, c - 22, 9, 6, 3)
    return min(fork, band, pouch)

def fuel_icon(x, y):
    can = box(x, y, c + 2, c + 8, 24, 30, 7)
    hole = box(x, y, c + 2, c + 10, 11, 11, 3)
    body = max(can, -hole)
    cap = box(x, y, c - 13, c - 28, 8, 6, 2)
    handle = max(box(x, y, c + 14, c - 24, 12, 8, 4), -box(x, y, c + 14, c - 24, 6, 3, 2))
    return min(body, cap, handle)

def bolt_icon(x, y):
    return poly(x, y, [(c + 8, c - 40), (c - 22, c + 6), (c - 2, c + 6), (c - 10, c + 40), (c + 22, c - 8), (c + 2, c - 8)]) - 1

def back_icon(x, y):
    return min(seg(x, y, c + 26, c, c - 22, c, 6), seg(x, y, c - 22, c, c - 4, c - 18, 6), seg(x, y, c - 22, c, c - 4, c + 18, 6))

def check_icon(x, y):
    return min(seg(x, y, c - 24, c + 2, c - 6, c + 20, 7), seg(x, y, c - 6, c + 20, c + 26, c - 18, 7))

def speaker_body(x, y):
    # A box and its cone, facing right.
    return min(box(x, y, c - 26, c, 10, 13, 2), poly(x, y, [(c - 20, c - 13), (c + 2, c - 32), (c + 2, c + 32), (c - 20, c + 13)]) - 1)

def speaker_icon(x, y):
    # Two sound waves beside the cone.
    dx, dy = x - (c + 2), y - c
    r = math.hypot(dx, dy)
    waves = min(abs(r - 18) - 4, abs(r - 34) - 4)
    if dx <= 0 or abs(dy) > dx * 1.1:
        waves = max(waves, 1.0)
    return min(speaker_body(x, y), waves)

def muted_icon(x, y):
    # The cone and a cross where the waves were.
    cross = min(seg(x, y, c + 14, c - 14, c + 40, c + 14, 5), seg(x, y, c + 14, c + 14, c + 40, c - 14, 5))
    return min(speaker_body(x, y), cross)

def chevron_left_icon(x, y):
    return min(seg(x, y, c + 12, c - 28, c - 14, c, 8), seg(x, y, c - 14, c, c + 12, c + 28, 8))

def chevron_right_icon(x, y):
    return chevron_left_icon(N - x, y)

def star_points(r_out, r_in):
    pts = []
    for i in range(10):
        r = r_out if i % 2 == 0 else r_in
        a = -math.pi / 2 + i * math.pi / 5
        pts.append((c + r * math.cos(a), c + 2 + r * math.sin(a)))
    return pts

STAR = star_points(44, 19)

def star_icon(x, y):
    return poly(x, y, STAR) - 1

def star_hollow_icon(x, y):
    # The same star as a ring: what a star not earned looks like.
    d = poly(x, y, STAR) - 1
    return max(d, -(d + 9))

def restart_icon(x, y):
    # Most of a ring, open at the top right, with an arrow head at the open end.
    dx, dy = x - c, y - c
    ring = abs(math.hypot(dx, dy) - 27) - 6
    if dy < 0 and dx > 0:
        ring = max(ring, 1.0)
    head = poly(x, y, [(c - 2, c - 46), (c + 22, c - 27), (c - 2, c - 8)]) - 1
    return min(ring, head)

def map_icon(x, y):
    # A folded map of three panels with a dotted route.
    panels = min(poly(x, y, [(c - 40, c - 26), (c - 14, c - 34), (c - 14, c + 30), (c - 40, c + 38)]),
                 poly(x, y, [(c - 10, c - 34), (c + 12, c - 26), (c + 12, c + 38), (c - 10, c + 30)]),
                 poly(x, y, [(c + 16, c - 26), (c + 40, c - 34), (c + 40, c + 30), (c + 16, c + 38)]))
    return panels

def lock_icon(x, y):
    body = box(x, y, c, c + 12, 28, 24, 6)
    shackle = max(abs(math.hypot(x - c, y - (c - 12)) - 17) - 6, y - (c - 4))
    legs = min(seg(x, y, c - 17, c - 12, c - 17, c, 6), seg(x, y, c + 17, c - 12, c + 17, c, 6))
    hole = box(x, y, c, c + 10, 4, 8, 2)
    return max(min(body, shackle, legs), -hole)

if __name__ == "__main__":
    shadowed_panel("MenuPanel", 460, 430, 30)
    shadowed_panel("TitleCard", 640, 250, 34)
    rounded("MenuButton", 360, 68, 34, shade=0.2)
    rounded("Pill", 300, 56, 28)
    rounded("HintPill", 620, 64, 32)
    rounded("BannerPill", 520, 56, 28)
    rounded("RoundButton", 72, 72, 36, shade=0.18)
    rounded("SwitchTrack", 88, 44, 22)
    rounded("SwitchKnob", 36, 36, 18, shade=0.1)
    rounded("LevelPip", 22, 14, 7)
    icon("Pause", N, pause_icon)
    icon("Play", N, play_icon)
    icon("Gear", N, gear_icon)
    icon("Exit", N, exit_icon)
    icon("Spring", N, spring_icon)
    icon("Fuel", N, fuel_icon)
    icon("Bolt", N, bolt_icon)
    icon("Check", N, check_icon)
    icon("Back", N, back_icon)
    icon("Star", N, star_icon)
    icon("StarHollow", N, star_hollow_icon)
    icon("Restart", N, restart_icon)
    icon("Map", N, map_icon)
    icon("Lock", N, lock_icon)
    icon("Speaker", N, speaker_icon)
    icon("Muted", N, muted_icon)
    icon("ChevronLeft", N, chevron_left_icon)
    icon("ChevronRight", N, chevron_right_icon)
    rounded("SliderTrack", 280, 16, 8)
    rounded("MapNode", 96, 96, 48, shade=0.22)
    # The boost gauge at the bottom of the screen.
    rounded("GaugePill", 420, 46, 23)
    rounded("GaugeTrack", 286, 24, 12)
    rounded("GaugeFill", 282, 20, 10, shade=0.3)
    rounded("GaugeShine", 278, 8, 4)
