"""Writes the small synthetic sound clips under content/sounds (16-bit mono WAV)."""
import math, os, random, struct, wave

RATE = 22050
OUT = os.path.join(os.path.dirname(__file__), "..", "content", "sounds")

def write(name, samples):
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32767)) for s in samples))

def click(n=int(0.06 * RATE)):
    # A short falling blip with a fast decay: button presses.
    return [math.sin(2 * math.pi * (1400 - 900 * i / n) * i / RATE) * math.exp(-i / (0.012 * RATE)) * 0.8 for i in range(n)]

def coin(n=int(0.25 * RATE)):
    # Two rising bell tones: a coin landing on the counter.
    out = []
    for i in range(n):
        t = i / RATE
        f = 988 if t < 0.07 else 1319
        env = math.exp(-(t if t < 0.07 else t - 0.07) / 0.08)
        out.append(0.6 * env * (math.sin(2 * math.pi * f * t) + 0.3 * math.sin(4 * math.pi * f * t)))
    return out

def whoosh(n=int(0.5 * RATE)):
    # Band-limited noise swelling and fading: a launch.
    rnd = random.Random(7); lp = 0.0; out = []
    for i in range(n):
        x = i / n
        lp += (rnd.uniform(-1, 1) - lp) * (0.05 + 0.25 * x)
        out.append(lp * math.sin(math.pi * x) * 1.6)
    return out

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    write("click", click()); write("coin", coin()); write("whoosh", whoosh())
