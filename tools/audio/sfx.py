"""Renders the game's effect sounds as 16-bit mono WAV files, each peaking at -3 dBFS.

usage: sfx.py OUT_DIR      (also writes the radio squelch parts into OUT_DIR/../work/)
"""
import math
import os
import random
import sys
from array import array

from synth import (SR, SAW, SINE, SQUARE, TRIANGLE, add_into, adsr, bandpass, exp_decay, fade, fm, highpass,
                   lowpass, mul, noise, normalise, osc, scale, seconds, soft_clip, sweep, write_wav, zeros)

PEAK_DB = -3.0


def engine_loop():
    """Propeller drone: a 2 s loop whose partials all repeat a whole number of times in it."""
    loop = 2.0
    n = seconds(loop)
    base = 46.0                       # engine firing rate, a multiple of 1/loop
    blade = 92.0                      # blade-pass rate: two blades per turn
    out = zeros(n)
    for h, amp in [(1, 0.55), (2, 0.9), (3, 0.45), (4, 0.35), (5, 0.18), (6, 0.14), (8, 0.07), (10, 0.04)]:
        add_into(out, osc(SINE, base * h, n, phase=(h * 0.37) % 1.0), gain=amp)
    # The prop chops the air: amplitude pulses at the blade rate, with a slow 2 Hz lope.
    for i in range(n):
        t = i / SR
        chop = 0.72 + 0.28 * (0.5 + 0.5 * math.cos(math.tau * blade * t)) ** 3
        lope = 1.0 + 0.06 * math.sin(math.tau * 2.0 * t)
        out[i] *= chop * lope
    # Air noise, filtered twice around the loop so the filter state at the seam matches.
    rng = random.Random(11)
    raw = noise(n, rng)
    twice = lowpass(highpass(raw + raw, 120.0), 900.0, passes=2)
    air = twice[n:]
    for i in range(n):
        t = i / SR
        air[i] *= 0.6 + 0.4 * (0.5 + 0.5 * math.cos(math.tau * blade * t))
    add_into(out, air, gain=2.2)
    return soft_clip(normalise(out, 0.0), 1.4)


def gun():
    """Short punchy shot; the game replays it at 0.5x to 1x speed, so it is pitched high."""
    rng = random.Random(21)
    n = seconds(0.22)
    crack = mul(bandpass(noise(n, rng), 900.0, 7000.0), exp_decay(n, 0.018))
    body = mul(sweep(260.0, 70.0, n, curve=0.5), exp_decay(n, 0.035))
    click = mul(highpass(noise(seconds(0.004), rng), 3000.0), exp_decay(seconds(0.004), 0.001))
    out = zeros(n)
    add_into(out, crack, gain=1.0)
    add_into(out, body, gain=0.9)
    add_into(out, click, gain=0.6)
    return soft_clip(normalise(out, 0.0), 2.5)


def shield_hit():
    """Energy deflection: a bright inharmonic ping over a falling shimmer."""
    rng = random.Random(31)
    n = seconds(0.55)
    ping = mul(fm(1320.0, n, 1.41, exp_decay(n, 0.08)), exp_decay(n, 0.16))
    zap = mul(sweep(2400.0, 500.0, n, curve=0.4, table=TRIANGLE), exp_decay(n, 0.07))
    fizz = mul(bandpass(noise(n, rng), 2500.0, 9000.0), exp_decay(n, 0.05))
    out = zeros(n)
    add_into(out, ping, gain=0.8)
    add_into(out, zap, gain=0.5)
    add_into(out, fizz, gain=0.35)
    return fade(out, 0.0, 0.05)


def plane_hit(seed):
    """Bullet striking the airframe: a metallic clank with random ringing partials."""
    rng = random.Random(seed)
    n = seconds(0.35)
    out = zeros(n)
    impact = mul(bandpass(noise(n, rng), 400.0, 6000.0), exp_decay(n, 0.012))
    add_into(out, impact, gain=1.0)
    base = rng.uniform(520.0, 760.0)
    for ratio in (1.0, 1.52, 2.31, 3.07, 4.2):
        f = base * ratio * rng.uniform(0.97, 1.03)
        add_into(out, mul(osc(SINE, f, n, phase=rng.random()), exp_decay(n, rng.uniform(0.03, 0.09))),
                 gain=0.35 / ratio ** 0.5)
    thud = mul(sweep(180.0, 90.0, n), exp_decay(n, 0.03))
    add_into(out, thud, gain=0.5)
    return fade(soft_clip(normalise(out, 0.0), 1.5), 0.0, 0.03)


def ground_hit(seed):
    """Bullet kicking up dirt: a dull thump and a spray of gravel crackle."""
    rng = random.Random(seed)
    n = seconds(0.4)
    out = zeros(n)
    add_into(out, mul(lowpass(noise(n, rng), 700.0, passes=2), exp_decay(n, 0.05)), gain=1.6)
    add_into(out, mul(sweep(rng.uniform(110.0, 140.0), 45.0, n, curve=0.6), exp_decay(n, 0.05)), gain=0.8)
    grit = zeros(n)
    for _ in range(rng.randint(14, 22)):
        at = int(rng.uniform(0.005, 0.25) * SR)
        length = seconds(0.004)
        g = rng.uniform(0.2, 0.8) * math.exp(-at / (0.1 * SR))
        for i in range(length):
            if at + i < n:
                grit[at + i] += g * rng.uniform(-1.0, 1.0) * (1.0 - i / length)
    add_into(out, bandpass(grit, 1500.0, 8000.0), gain=2.0)
    return fade(out, 0.0, 0.05)


def gun_overheat():
    """Two falling warning beeps over a hiss of venting steam."""
    rng = random.Random(41)
    n = seconds(0.9)
    out = zeros(n)
    for k, start in enumerate((0.0, 0.22)):
        length = seconds(0.16)
        tone = mul(osc(SQUARE, 988.0 if k == 0 else 784.0, length), adsr(length, 0.004, 0.02, 0.8, 0.03))
        add_into(out, lowpass(tone, 4000.0), offset=seconds(start), gain=0.6)
    hiss = mul(bandpass(noise(n, rng), 3000.0, 10000.0), adsr(n, 0.25, 0.1, 0.8, 0.4))
    add_into(out, hiss, gain=0.35)
    return out


def explosion(seed=51, length=2.6):
    """Big boom: a sharp crack, a falling low thump and a long rumbling tail."""
    rng = random.Random(seed)
    n = seconds(length)
    out = zeros(n)
    crack = mul(highpass(noise(n, rng), 1500.0), exp_decay(n, 0.02))
    add_into(out, crack, gain=0.7)
    cutoff = array_env(n, lambda x: 120.0 + 2200.0 * math.exp(-x * 9.0))
    rumble = mul(lowpass(noise(n, rng), cutoff, passes=2), adsr(n, 0.005, 0.3, 0.55, length * 0.75))
    add_into(out, rumble, gain=3.0)
    thump = mul(sweep(90.0, 28.0, n, curve=0.35), exp_decay(n, 0.25))
    add_into(out, thump, gain=1.0)
    # Debris crackle in the first second.
    for _ in range(40):
        at = int(rng.uniform(0.05, 1.2) * SR)
        ln = seconds(rng.uniform(0.002, 0.008))
        g = rng.uniform(0.1, 0.5) * math.exp(-at / (0.6 * SR))
        for i in range(ln):
            if at + i < n:
                out[at + i] += g * rng.uniform(-1.0, 1.0)
    return fade(soft_clip(normalise(out, 0.0), 1.8), 0.0, 0.3)


def array_env(n, fn):
    return array('d', (fn(i / n) for i in range(n)))


def powerup_pickup():
    """Rising major arpeggio of bell tones with a sparkle on top."""
    n = seconds(0.75)
    out = zeros(n)
    for k, f in enumerate((659.25, 830.61, 987.77, 1318.5)):
        length = n - seconds(0.06 * k)
        tone = mul(fm(f, length, 2.0, exp_decay(length, 0.1, attack=0.002)), exp_decay(length, 0.18))
        add_into(out, tone, offset=seconds(0.06 * k), gain=0.5)
    sparkle = mul(osc(TRIANGLE, 2637.0, n, vibrato_hz=18.0, vibrato_depth=0.02), adsr(n, 0.15, 0.1, 0.5, 0.4))
    add_into(out, sparkle, gain=0.12)
    return fade(out, 0.0, 0.05)


def mine_drop():
    """Mechanical release clunk and a short falling whistle."""
    rng = random.Random(61)
    n = seconds(0.5)
    out = zeros(n)
    clunk = mul(lowpass(noise(n, rng), 1200.0), exp_decay(n, 0.015))
    add_into(out, clunk, gain=1.2)
    add_into(out, mul(sweep(160.0, 80.0, n), exp_decay(n, 0.04)), gain=0.7)
    latch = mul(osc(SINE, 1900.0, n), exp_decay(n, 0.01))
    add_into(out, latch, offset=seconds(0.01), gain=0.3)
    whistle = mul(sweep(1600.0, 900.0, n, table=TRIANGLE), adsr(n, 0.1, 0.1, 0.6, 0.2))
    add_into(out, whistle, offset=seconds(0.06), gain=0.12)
    return fade(out, 0.0, 0.05)


def mine_arm():
    """Arming beeps: three quick rising blips."""
    n = seconds(0.5)
    out = zeros(n)
    for k, f in enumerate((1200.0, 1500.0, 1800.0)):
        length = seconds(0.07)
        blip = mul(osc(SQUARE, f, length), adsr(length, 0.002, 0.01, 0.7, 0.02))
        add_into(out, lowpass(blip, 5000.0), offset=seconds(0.12 * k), gain=0.5)
    return out


def ui_click():
    n = seconds(0.05)
    rng = random.Random(71)
    out = mul(osc(SINE, 1800.0, n), exp_decay(n, 0.006))
    add_into(out, mul(highpass(noise(n, rng), 2500.0), exp_decay(n, 0.002)), gain=0.5)
    return out


def countdown_tick():
    n = seconds(0.25)
    return mul(fm(880.0, n, 1.0, exp_decay(n, 0.05)), adsr(n, 0.003, 0.05, 0.6, 0.12))


def countdown_go():
    n = seconds(0.7)
    out = zeros(n)
    for f in (1318.5, 1661.2, 1975.5):
        add_into(out, mul(fm(f, n, 1.0, exp_decay(n, 0.15)), adsr(n, 0.004, 0.1, 0.6, 0.4)), gain=0.4)
    return out


def respawn():
    """Quick rising whoosh with a soft chime at the top."""
    rng = random.Random(81)
    n = seconds(0.8)
    cutoff = array_env(n, lambda x: 300.0 + 4000.0 * x * x)
    out = mul(lowpass(noise(n, rng), cutoff, passes=2), adsr(n, 0.5, 0.05, 0.8, 0.25))
    out = scale(out, 2.0)
    chime = mul(fm(1567.98, seconds(0.4), 3.0, exp_decay(seconds(0.4), 0.05)), exp_decay(seconds(0.4), 0.12))
    add_into(out, chime, offset=seconds(0.45), gain=0.5)
    return fade(out, 0.0, 0.05)


def squelch(opening, seed):
    """Radio keying: a click and a burst of band-limited static (longer when closing)."""
    rng = random.Random(seed)
    length = 0.07 if opening else 0.16
    n = seconds(length)
    static = mul(bandpass(noise(n, rng), 500.0, 3500.0), adsr(n, 0.003, 0.02, 0.7, length * 0.5))
    out = scale(static, 0.8)
    click_at = 0 if opening else n - seconds(0.01)
    cn = seconds(0.006)
    click = mul(osc(SQUARE, 1400.0, cn), exp_decay(cn, 0.0015))
    add_into(out, click, offset=max(0, click_at), gain=0.9)
    return out


EFFECTS = [
    ('engine_loop', engine_loop),
    ('gun', gun),
    ('shield_hit', shield_hit),
    ('plane_hit_0', lambda: plane_hit(101)),
    ('plane_hit_1', lambda: plane_hit(102)),
    ('plane_hit_2', lambda: plane_hit(103)),
    ('ground_hit_0', lambda: ground_hit(201)),
    ('ground_hit_1', lambda: ground_hit(202)),
    ('ground_hit_2', lambda: ground_hit(203)),
    ('gun_overheat', gun_overheat),
    ('explosion', explosion),
    ('mine_explosion', lambda: explosion(seed=52, length=1.8)),
    ('powerup_pickup', powerup_pickup),
    ('mine_drop', mine_drop),
    ('mine_arm', mine_arm),
    ('ui_click', ui_click),
    ('countdown_tick', countdown_tick),
    ('countdown_go', countdown_go),
    ('respawn', respawn),
]


def main():
    out_dir, work_dir = sys.argv[1], sys.argv[2]
    os.makedirs(out_dir, exist_ok=True)
    os.makedirs(work_dir, exist_ok=True)
    for name, make in EFFECTS:
        write_wav(os.path.join(out_dir, name + '.wav'), normalise(make(), PEAK_DB))
    write_wav(os.path.join(work_dir, 'squelch_open.wav'), normalise(squelch(True, 91), -6.0))
    write_wav(os.path.join(work_dir, 'squelch_close.wav'), normalise(squelch(False, 92), -6.0))


if __name__ == '__main__':
    main()
