"""Brings a music mix to a target RMS level with a soft limiter so that no sample clips.

usage: level.py IN.wav OUT.wav [TARGET_RMS_DB] [CEILING_DB]     (defaults -18 and -1)
The limiter is memoryless, so it keeps a loop's seam seamless.
"""
import math
import sys

from synth import read_wav, scale, write_wav


def limit(x, knee, ceiling):
    """Linear below the knee, then a tanh curve that approaches the ceiling without reaching it."""
    span = ceiling - knee
    out = []
    for v in x:
        a = abs(v)
        if a > knee:
            a = knee + span * math.tanh((a - knee) / span)
            v = a if v > 0 else -a
        out.append(v)
    return out


def main():
    src, dst = sys.argv[1], sys.argv[2]
    target_db = float(sys.argv[3]) if len(sys.argv) > 3 else -18.0
    ceiling_db = float(sys.argv[4]) if len(sys.argv) > 4 else -1.0
    channels, sr = read_wav(src)
    total = sum(v * v for c in channels for v in c)
    count = sum(len(c) for c in channels)
    rms = math.sqrt(total / count) if count else 0.0
    if rms == 0.0:
        raise SystemExit(src + ': silent mix')
    gain = 10 ** (target_db / 20.0) / rms
    ceiling = 10 ** (ceiling_db / 20.0)
    knee = ceiling * 0.5
    from array import array
    out = [array('d', limit(scale(c, gain), knee, ceiling)) for c in channels]
    write_wav(dst, out, sr)


if __name__ == '__main__':
    main()
