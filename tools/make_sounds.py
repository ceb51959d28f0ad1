#!/usr/bin/env python3
"""Writes the game's synthetic sound clips under content/sounds (16-bit mono WAV, 22050 Hz).
Plain Python, no packages, fixed seeds: running it again remakes the same files.
  click, coin, whoosh  - button press, a coin landing on the counter, a light whoosh
  launch               - the slingshot band snapping and the car leaving
  boost                - the boost roar, a seamless loop (the game replays it while the flame burns)
  explosion            - a blast: a low thump under a burst of rumbling noise
  win                  - a short bright sting when a town comes down
  music                - a cheerful loop of four bars for the whole game"""
import math, os, random, struct, wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "sounds")
TAU = 2 * math.pi

def write(name, samples, gain=1.0):
    peak = max(1e-9, max(abs(s) for s in samples))
    scale = gain / peak if peak * 1.0 > gain else 1.0
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s * scale)) * 32767)) for s in samples))

def click(n=int(0.06 * RATE)):
    # A short falling blip with a fast decay: button presses.
    return [math.sin(TAU * (1400 - 900 * i / n) * i / RATE) * math.exp(-i / (0.012 * RATE)) * 0.8 for i in range(n)]

def coin(n=int(0.25 * RATE)):
    # Two rising bell tones: a coin landing on the counter.
    out = []
    for i in range(n):
        t = i / RATE
        f = 988 if t < 0.07 else 1319
        env = math.exp(-(t if t < 0.07 else t - 0.07) / 0.08)
        out.append(0.6 * env * (math.sin(TAU * f * t) + 0.3 * math.sin(2 * TAU * f * t)))
    return out

def whoosh(n=int(0.5 * RATE)):
    # Band-limited noise swelling and fading.
    rnd = random.Random(7); lp = 0.0; out = []
    for i in range(n):
        x = i / n
        lp += (rnd.uniform(-1, 1) - lp) * (0.05 + 0.25 * x)
        out.append(lp * math.sin(math.pi * x) * 1.6)
    return out

def launch(n=int(0.7 * RATE)):
    # The band: a twang falling in pitch with a quick decay; the car: rushing noise opening up behind it.
    rnd = random.Random(11); lp = 0.0; hp_prev = 0.0; out = []; ph = 0.0
    for i in range(n):
        t = i / RATE
        f = 220 * math.exp(-t * 5) + 70
        ph += TAU * f / RATE
        twang = (math.sin(ph) + 0.45 * math.sin(2.01 * ph) + 0.2 * math.sin(3.02 * ph)) * math.exp(-t / 0.09)
        lp += (rnd.uniform(-1, 1) - lp) * (0.08 + 0.3 * min(1, t / 0.25))
        rush = lp * min(1, t / 0.05) * math.exp(-max(0, t - 0.12) / 0.18)
        out.append(0.8 * twang + 1.3 * rush)
    return out

def boost(seconds=1.2):
    # Jet roar: low-passed noise over a growl at 55 Hz and its partials, flickering a little. Made twice as
    # long and cross-faded onto itself so the end runs into the start without a click.
    n = int(seconds * RATE); total = 2 * n
    rnd = random.Random(23); lp1 = lp2 = 0.0; raw = []; ph = 0.0
    for i in range(total):
        t = i / RATE
        lp1 += (rnd.uniform(-1, 1) - lp1) * 0.18
        lp2 += (lp1 - lp2) * 0.25
        ph += TAU * (55 + 3 * math.sin(TAU * 1.7 * t)) / RATE
        growl = 0.35 * math.sin(ph) + 0.2 * math.sin(2 * ph + 0.3) + 0.12 * math.sin(3 * ph + 1.1)
        flicker = 0.85 + 0.15 * math.sin(TAU * 9 * t) * math.sin(TAU * 2.3 * t)
        raw.append((2.2 * lp2 + growl) * flicker)
    out = []
    for i in range(n):
        a = i / n  # cross-fade: the second half fades out as the first fades in
        out.append(raw[i] * math.sqrt(a) + raw[i + n] * math.sqrt(1 - a))
    return out

def explosion(n=int(1.4 * RATE)):
    # A thump sweeping down from 90 Hz, a crack of bright noise, then rumbling darker noise dying away.
    rnd = random.Random(5); lp = 0.0; lp2 = 0.0; out = []; ph = 0.0
    for i in range(n):
        t = i / RATE
        ph += TAU * (30 + 60 * math.exp(-t * 9)) / RATE
        thump = math.sin(ph) * math.exp(-t / 0.25) * min(1, t / 0.004)
        w = rnd.uniform(-1, 1)
        crack = w * math.exp(-t / 0.03)
        lp += (w - lp) * (0.02 + 0.25 * math.exp(-t / 0.15))
        lp2 += (lp - lp2) * 0.3
        rumble = lp2 * math.exp(-t / 0.45) * min(1, t / 0.01)
        out.append(1.1 * thump + 0.5 * crack + 3.0 * rumble)
    return out

def bell(f, t, decay):
    return (math.sin(TAU * f * t) + 0.35 * math.sin(TAU * 2 * f * t) + 0.12 * math.sin(TAU * 3.01 * f * t)) * math.exp(-t / decay)

def win(n=int(1.6 * RATE)):
    # A rising major arpeggio (C5 E5 G5) landing on a held C6 chord with a shimmer.
    notes = [(0.0, 523.25), (0.11, 659.25), (0.22, 783.99), (0.34, 1046.5), (0.34, 783.99), (0.34, 659.25)]
    out = [0.0] * n
    for start, f in notes:
        s0 = int(start * RATE)
        decay = 0.18 if start < 0.3 else 0.6
        for i in range(s0, n):
            t = (i - s0) / RATE
            vib = 1 + (0.004 * math.sin(TAU * 6 * t) if start >= 0.3 else 0)
            out[i] += 0.35 * bell(f * vib, t, decay) * min(1, t / 0.004)
    return out

def music(bpm=112, bars=4):
    # I-V-vi-IV in C: a plucked bass on the beats, soft chord stabs on the off-beats, a bouncy lead and a
    # ticking hi-hat. Every voice ends before the loop point, so the loop is seamless.
    beat = 60 / bpm; n = int(round(bars * 4 * beat * RATE)); out = [0.0] * n
    def midi(m): return 440 * 2 ** ((m - 69) / 12)
    chords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]]
    roots = [36, 43, 45, 41]
    lead = [  # (beat in bar, midi note, beats long) per bar
        [(0, 72, 1), (1, 76, 0.5), (1.5, 79, 0.5), (2, 76, 1), (3, 74, 1)],
        [(0, 74, 1), (1, 71, 0.5), (1.5, 74, 0.5), (2, 79, 1.5), (3.5, 77, 0.5)],
        [(0, 76, 1), (1, 72, 0.5), (1.5, 76, 0.5), (2, 81, 1), (3, 79, 1)],
        [(0, 77, 0.5), (0.5, 76, 0.5), (1, 74, 1), (2, 72, 1), (3, 71, 0.5), (3.5, 74, 0.5)],
    ]
    def add(start_s, length_s, fn):
        s0 = int(start_s * RATE); s1 = min(n, s0 + int(length_s * RATE))
        for i in range(s0, s1):
            out[i] += fn((i - s0) / RATE, length_s)
    rnd = random.Random(3)
    noise = [rnd.uniform(-1, 1) for _ in range(int(0.05 * RATE))]
    for b in range(bars):
        bar0 = b * 4 * beat
        for k in range(4):  # bass: triangle with a plucky decay
            f = midi(roots[b] + (12 if k % 2 else 0))
            add(bar0 + k * beat, beat * 0.9, lambda t, L, f=f: 0.32 * (2 / math.pi) * math.asin(math.sin(TAU * f * t)) * math.exp(-t / 0.25) * min(1, (L - t) / 0.01))
        for k in range(4):  # chord stabs on the "and"
            for m in chords[b]:
                f = midi(m)
                add(bar0 + (k + 0.5) * beat, beat * 0.4, lambda t, L, f=f: 0.06 * (math.sin(TAU * f * t) + 0.3 * math.sin(TAU * 2 * f * t)) * math.exp(-t / 0.12) * min(1, (L - t) / 0.01, t / 0.005))
        for at, m, ln in lead[b]:  # lead: a square-ish pluck
            f = midi(m)
            add(bar0 + at * beat, ln * beat * 0.95, lambda t, L, f=f: 0.13 * (math.sin(TAU * f * t) + 0.33 * math.sin(3 * TAU * f * t) + 0.2 * math.sin(5 * TAU * f * t)) * math.exp(-t / 0.35) * min(1, (L - t) / 0.015, t / 0.004))
        for k in range(8):  # hi-hat on every eighth, the off-beats a little louder
            v = 0.05 if k % 2 else 0.03
            add(bar0 + k * beat / 2, 0.05, lambda t, L, v=v: v * noise[int(t * RATE) % len(noise)] * math.exp(-t / 0.012))
        add(bar0, 0.2, lambda t, L: 0.35 * math.sin(TAU * (50 + 80 * math.exp(-t * 30)) * t) * math.exp(-t / 0.08))  # kick on 1
        add(bar0 + 2 * beat, 0.2, lambda t, L: 0.3 * math.sin(TAU * (50 + 80 * math.exp(-t * 30)) * t) * math.exp(-t / 0.08))  # and on 3
    return out

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write("click", click()); write("coin", coin()); write("whoosh", whoosh())
    write("launch", launch(), 0.9)
    write("boost", boost(), 0.7)
    write("explosion", explosion(), 0.95)
    write("win", win(), 0.85)
    write("music", music(), 0.7)
