#!/usr/bin/env python3
"""Makes the game's sounds and writes them as 16-bit mono WAV files to Assets/Sounds/.

    chime  the end of a round: a soft bell on two notes (A5 then E6) with a gentle decay, about 1.4 s
    tick   each of the last seconds: a short, quiet wooden knock, about 0.07 s

Standard library only, deterministic (the same bytes every run). From the repository root:
    python3 tools/sounds/make_sounds.py [NAME ...]
"""
import math, os, struct, sys, wave

RATE = 44100
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'Assets', 'Sounds')


def bell(freq, start, length, peak, total):
    """A bell partial set: the fundamental with two softer inharmonic partials, a 5 ms attack and an exponential decay."""
    samples = [0.0] * total
    partials = ((1.0, 1.0, 1.0), (2.76, 0.35, 2.2), (5.4, 0.12, 3.5))
    first = int(start * RATE)
    for i in range(int(length * RATE)):
        t = i / RATE
        attack = min(1.0, t / 0.005)
        v = 0.0
        for ratio, gain, faster in partials:
            v += gain * math.exp(-t * 3.2 * faster) * math.sin(2 * math.pi * freq * ratio * t)
        if first + i < total:
            samples[first + i] += peak * attack * v
    return samples


def chime():
    total = int(1.45 * RATE)
    a = bell(880.0, 0.0, 1.45, 0.34, total)
    e = bell(1318.5, 0.16, 1.29, 0.30, total)
    out = [x + y for x, y in zip(a, e)]
    fade = int(0.05 * RATE)
    for i in range(fade):
        out[total - 1 - i] *= i / fade
    return out


def tick():
    total = int(0.07 * RATE)
    out = []
    for i in range(total):
        t = i / RATE
        attack = min(1.0, t / 0.001)
        body = math.sin(2 * math.pi * 1250 * t) + 0.4 * math.sin(2 * math.pi * 2100 * t)
        out.append(0.22 * attack * math.exp(-t * 70) * body)
    return out


SOUNDS = {'chime': chime, 'tick': tick}


def write(name, samples):
    os.makedirs(OUT, exist_ok=True)
    path = os.path.normpath(os.path.join(OUT, name + '.wav'))
    with wave.open(path, 'wb') as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b''.join(struct.pack('<h', max(-32767, min(32767, int(round(s * 32767))))) for s in samples))
    print('wrote', path)


names = sys.argv[1:] or list(SOUNDS)
unknown = [n for n in names if n not in SOUNDS]
if unknown:
    sys.exit('unknown sound(s): %s (known: %s)' % (', '.join(unknown), ', '.join(SOUNDS)))
for n in names:
    write(n, SOUNDS[n]())
