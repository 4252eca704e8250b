"""Small synthesis toolkit shared by the effect and music generators.

Standard library only. Signals are array('d') buffers of floats in roughly
[-1, 1]; everything random takes an explicit random.Random so that every run
renders the same samples.
"""
import math
import struct
import wave
from array import array

SR = 44100
TAU = 2.0 * math.pi
TABLE_SIZE = 4096
TABLE_MASK = TABLE_SIZE - 1


def zeros(n):
    return array('d', bytes(8 * max(0, n)))


def seconds(t, sr=SR):
    return int(round(t * sr))


def make_table(harmonics):
    """One cycle of a waveform built from (harmonic number, amplitude) pairs, peak 1."""
    t = zeros(TABLE_SIZE)
    for n, a in harmonics:
        w = TAU * n / TABLE_SIZE
        for i in range(TABLE_SIZE):
            t[i] += a * math.sin(w * i)
    peak = max(abs(x) for x in t) or 1.0
    for i in range(TABLE_SIZE):
        t[i] /= peak
    return t


SINE = make_table([(1, 1.0)])
SAW = make_table([(n, 1.0 / n) for n in range(1, 17)])
SOFT_SAW = make_table([(n, 1.0 / (n * n ** 0.5)) for n in range(1, 11)])
SQUARE = make_table([(n, 1.0 / n) for n in range(1, 16, 2)])
TRIANGLE = make_table([(n, (1.0 if (n // 2) % 2 == 0 else -1.0) / (n * n)) for n in range(1, 12, 2)])
ORGAN = make_table([(1, 1.0), (2, 0.5), (3, 0.3), (4, 0.15), (6, 0.08)])


def osc(table, freq, n, phase=0.0, vibrato_hz=0.0, vibrato_depth=0.0, vibrato_delay=0.0, sr=SR):
    """Table oscillator; vibrato_depth is a frequency ratio (0.005 is about 9 cents)."""
    out = zeros(n)
    p = phase * TABLE_SIZE
    inc = freq * TABLE_SIZE / sr
    if vibrato_depth <= 0.0:
        for i in range(n):
            out[i] = table[int(p) & TABLE_MASK]
            p += inc
        return out
    start = int(vibrato_delay * sr)
    vinc = vibrato_hz * TABLE_SIZE / sr
    vp = 0.0
    for i in range(n):
        out[i] = table[int(p) & TABLE_MASK]
        if i >= start:
            ramp = min(1.0, (i - start) / (0.3 * sr))
            p += inc * (1.0 + ramp * vibrato_depth * SINE[int(vp) & TABLE_MASK])
            vp += vinc
        else:
            p += inc
    return out


def fm(freq, n, ratio, index_env, phase=0.0, sr=SR):
    """Two-operator FM: a sine carrier at freq modulated by a sine at freq * ratio."""
    out = zeros(n)
    pc = phase * TABLE_SIZE
    pm = 0.0
    ic = freq * TABLE_SIZE / sr
    im = freq * ratio * TABLE_SIZE / sr
    for i in range(n):
        mod = SINE[int(pm) & TABLE_MASK] * index_env[i] * TABLE_SIZE / TAU
        out[i] = SINE[int(pc + mod) & TABLE_MASK]
        pc += ic
        pm += im
    return out


def sweep(f0, f1, n, curve=1.0, table=SINE, sr=SR):
    """Oscillator whose frequency glides from f0 to f1 (exponentially when both are positive)."""
    out = zeros(n)
    p = 0.0
    for i in range(n):
        x = (i / max(1, n - 1)) ** curve
        f = f0 * (f1 / f0) ** x if f0 > 0 and f1 > 0 else f0 + (f1 - f0) * x
        out[i] = table[int(p) & TABLE_MASK]
        p += f * TABLE_SIZE / sr
    return out


def noise(n, rng):
    return array('d', (rng.uniform(-1.0, 1.0) for _ in range(n)))


def adsr(n, attack, decay, sustain, release, gate=None, sr=SR):
    """Envelope of n samples; the gate closes at `gate` seconds (default: n minus release)."""
    a = max(1, int(attack * sr))
    d = max(1, int(decay * sr))
    r = max(1, int(release * sr))
    g = n - r if gate is None else min(n, int(gate * sr))
    env = zeros(n)
    level = 0.0
    for i in range(n):
        if i < g:
            if i < a:
                level = i / a
            elif i < a + d:
                level = 1.0 - (1.0 - sustain) * ((i - a) / d)
            else:
                level = sustain
            held = level
        else:
            k = (i - g) / r
            level = held * max(0.0, 1.0 - k) ** 2 if k < 1.0 else 0.0
        env[i] = level
    return env


def exp_decay(n, time_constant, attack=0.001, sr=SR):
    env = zeros(n)
    a = max(1, int(attack * sr))
    k = math.exp(-1.0 / (time_constant * sr))
    level = 1.0
    for i in range(n):
        env[i] = (i / a if i < a else 1.0) * level
        if i >= a:
            level *= k
    return env


def mul(x, y):
    return array('d', (a * b for a, b in zip(x, y)))


def scale(x, g):
    return array('d', (a * g for a in x))


def add_into(dst, src, offset=0, gain=1.0, wrap=False):
    n = len(dst)
    if wrap:
        for i, v in enumerate(src):
            dst[(offset + i) % n] += v * gain
    else:
        end = min(n, offset + len(src))
        for i in range(max(0, offset), end):
            dst[i] += src[i - offset] * gain


def lowpass(x, cutoff, passes=1, sr=SR):
    """One-pole low-pass, cascaded `passes` times; cutoff is a number or a per-sample array."""
    out = array('d', x)
    for _ in range(passes):
        y = 0.0
        if isinstance(cutoff, (int, float)):
            a = 1.0 - math.exp(-TAU * cutoff / sr)
            for i in range(len(out)):
                y += a * (out[i] - y)
                out[i] = y
        else:
            for i in range(len(out)):
                a = min(1.0, TAU * cutoff[i] / sr)
                y += a * (out[i] - y)
                out[i] = y
    return out


def highpass(x, cutoff, passes=1, sr=SR):
    lp = lowpass(x, cutoff, passes, sr)
    return array('d', (a - b for a, b in zip(x, lp)))


def bandpass(x, low, high, sr=SR):
    return lowpass(highpass(x, low, 2, sr), high, 2, sr)


def soft_clip(x, drive=1.0):
    t = math.tanh(drive) or 1.0
    return array('d', (math.tanh(v * drive) / t for v in x))


def peak(x):
    return max((abs(v) for v in x), default=0.0)


def normalise(x, target_db=-3.0):
    p = peak(x)
    if p == 0.0:
        return array('d', x)
    return scale(x, 10 ** (target_db / 20.0) / p)


def fade(x, fade_in=0.0, fade_out=0.0, sr=SR):
    out = array('d', x)
    fi = int(fade_in * sr)
    fo = int(fade_out * sr)
    for i in range(min(fi, len(out))):
        out[i] *= i / fi
    for i in range(min(fo, len(out))):
        out[len(out) - 1 - i] *= i / fo
    return out


def write_wav(path, channels, sr=SR):
    """Write one (mono) or two (stereo) float buffers as 16-bit PCM, clipping at full scale."""
    if isinstance(channels, array):
        channels = [channels]
    n = min(len(c) for c in channels)
    frames = bytearray()
    pack = struct.Struct('<h').pack
    for i in range(n):
        for c in channels:
            v = c[i]
            v = 1.0 if v > 1.0 else (-1.0 if v < -1.0 else v)
            frames += pack(int(round(v * 32767)))
    with wave.open(path, 'wb') as w:
        w.setnchannels(len(channels))
        w.setsampwidth(2)
        w.setframerate(sr)
        w.writeframes(bytes(frames))


def read_wav(path):
    """Read a 16-bit PCM file into a list of float buffers, one per channel, and its rate."""
    with wave.open(path, 'rb') as w:
        ch = w.getnchannels()
        sr = w.getframerate()
        if w.getsampwidth() != 2:
            raise ValueError(path + ': expected 16-bit samples')
        data = array('h', w.readframes(w.getnframes()))
    return [array('d', (v / 32768.0 for v in data[c::ch])) for c in range(ch)], sr


NOTE_OFFSETS = {'C': 0, 'D': 2, 'E': 4, 'F': 5, 'G': 7, 'A': 9, 'B': 11}


def note_freq(name):
    """'A4' is 440 Hz; sharps as '#', flats as 'b' ('F#3', 'Bb2')."""
    letter = name[0]
    rest = name[1:]
    semis = NOTE_OFFSETS[letter]
    while rest and rest[0] in '#b':
        semis += 1 if rest[0] == '#' else -1
        rest = rest[1:]
    octave = int(rest)
    midi = 12 * (octave + 1) + semis
    return 440.0 * 2 ** ((midi - 69) / 12.0)
