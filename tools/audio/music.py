"""A tiny sequencer that renders the game's four music tracks.

usage: music.py TRACK WORK_DIR     (TRACK: menu, gameover, victory, defeat)

Writes WORK_DIR/TRACK_dry.wav and WORK_DIR/TRACK_wet.wav (stereo, same scale): the wet stem
is sent through a reverb by make-audio.sh and mixed back onto the dry one. Looping tracks
wrap every note's tail around to the start and are written twice in a row, so the reverb
of the second copy already carries the tail of the first; make-audio.sh keeps that copy.
Prints the loop length in samples (0 for tracks that do not loop).
"""
import math
import os
import random
import sys
from array import array

from synth import (SAW, SINE, SOFT_SAW, SQUARE, SR, TRIANGLE, add_into, adsr, bandpass, exp_decay, fm, highpass,
                   lowpass, mul, noise, note_freq, osc, peak, scale, seconds, sweep, write_wav, zeros)

CHORDS = {
    'C': ['C', 'E', 'G'], 'D': ['D', 'F#', 'A'], 'E': ['E', 'G#', 'B'], 'F': ['F', 'A', 'C'],
    'G': ['G', 'B', 'D'], 'A': ['A', 'C#', 'E'], 'Ab': ['Ab', 'C', 'Eb'], 'Bb': ['Bb', 'D', 'F'],
    'Am': ['A', 'C', 'E'], 'Bm': ['B', 'D', 'F#'], 'Dm': ['D', 'F', 'A'], 'Em': ['E', 'G', 'B'],
    'Gm': ['G', 'Bb', 'D'],
}


def chord_notes(symbol, octave):
    """Chord tones stacked upwards from the root, starting in `octave`."""
    names = CHORDS[symbol]
    out = []
    last = -1.0
    for name in names:
        o = octave
        f = note_freq(name + str(o))
        while f <= last:
            o += 1
            f = note_freq(name + str(o))
        out.append(f)
        last = f
    return out


def root(symbol, octave):
    return note_freq(CHORDS[symbol][0] + str(octave))


def parse_line(text):
    """'F#5:1 A5:0.5 r:1 | ...' -> [(beat, length, freq)] with bars marked by '|' for readability."""
    events = []
    beat = 0.0
    for token in text.replace('|', ' ').split():
        name, length = token.split(':')
        length = float(length)
        if name != 'r':
            events.append((beat, length, note_freq(name)))
        beat += length
    return events


# Instruments: each takes a frequency, a held length in seconds and a random source,
# and returns a mono signal that includes its release tail.

def pad(f, held, rng):
    n = seconds(held + 1.0)
    out = zeros(n)
    for detune, phase in ((0.996, rng.random()), (1.004, rng.random()), (0.5, rng.random())):
        add_into(out, osc(SOFT_SAW, f * detune, n, phase=phase, vibrato_hz=0.3, vibrato_depth=0.002),
                 gain=0.5 if detune != 0.5 else 0.25)
    return mul(lowpass(out, 1600.0, passes=2), adsr(n, 0.35, 0.6, 0.75, 1.0, gate=held))


def pluck(f, held, rng):
    n = seconds(min(held, 0.6) + 0.5)
    index = scale(exp_decay(n, 0.12, attack=0.001), 2.2)
    tone = fm(f, n, 1.0, index, phase=rng.random())
    add_into(tone, fm(f * 2.0, n, 1.0, scale(index, 0.4)), gain=0.25)
    return mul(tone, mul(exp_decay(n, 0.35, attack=0.003), adsr(n, 0.001, 0.01, 1.0, 0.3, gate=held)))


def bell(f, held, rng):
    n = seconds(held + 1.2)
    index = scale(exp_decay(n, 0.4, attack=0.002), 1.6)
    tone = fm(f, n, 3.5, index, phase=rng.random())
    add_into(tone, osc(SINE, f, n), gain=0.6)
    return mul(tone, exp_decay(n, 0.9, attack=0.004))


def bass(f, held, rng):
    n = seconds(held + 0.15)
    env = exp_decay(n, 0.12)
    cutoff = array_of(n, lambda i: 180.0 + 1100.0 * env[i])
    tone = lowpass(osc(SAW, f, n, phase=rng.random()), cutoff, passes=2)
    add_into(tone, osc(SINE, f, n), gain=0.8)
    return mul(tone, adsr(n, 0.004, 0.12, 0.75, 0.12, gate=held))


def soft_bass(f, held, rng):
    n = seconds(held + 0.3)
    tone = osc(SINE, f, n)
    add_into(tone, lowpass(osc(SOFT_SAW, f, n), 500.0), gain=0.5)
    return mul(tone, adsr(n, 0.02, 0.3, 0.7, 0.3, gate=held))


def lead(f, held, rng):
    n = seconds(held + 0.25)
    tone = osc(SQUARE, f, n, vibrato_hz=5.5, vibrato_depth=0.006, vibrato_delay=0.18)
    add_into(tone, osc(SAW, f * 1.003, n, vibrato_hz=5.5, vibrato_depth=0.006, vibrato_delay=0.18), gain=0.6)
    return mul(lowpass(tone, 2800.0, passes=2), adsr(n, 0.015, 0.12, 0.7, 0.2, gate=held))


def brass(f, held, rng):
    n = seconds(held + 0.3)
    attack = seconds(0.07)
    cutoff = array_of(n, lambda i: 350.0 + 2600.0 * min(1.0, i / attack) * (0.65 + 0.35 * math.exp(-i / (0.25 * SR))))
    tone = osc(SAW, f, n, vibrato_hz=5.0, vibrato_depth=0.005, vibrato_delay=0.25)
    add_into(tone, osc(SAW, f * 1.005, n, phase=0.3), gain=0.7)
    return mul(lowpass(tone, cutoff, passes=2), adsr(n, 0.045, 0.15, 0.8, 0.25, gate=held))


def array_of(n, fn):
    return array('d', (fn(i) for i in range(n)))


def kick(rng, gain=1.0):
    n = seconds(0.45)
    body = mul(sweep(150.0, 42.0, n, curve=0.3), exp_decay(n, 0.14))
    click = mul(highpass(noise(seconds(0.006), rng), 2000.0), exp_decay(seconds(0.006), 0.002))
    add_into(body, click, gain=0.3)
    return scale(body, gain)


def snare(rng, gain=1.0):
    n = seconds(0.3)
    rattle = mul(bandpass(noise(n, rng), 1200.0, 8000.0), exp_decay(n, 0.07))
    tone = mul(sweep(220.0, 160.0, n), exp_decay(n, 0.05))
    add_into(rattle, tone, gain=0.6)
    return scale(rattle, gain)


def hat(rng, gain=1.0, open_hat=False):
    n = seconds(0.3 if open_hat else 0.06)
    return scale(mul(highpass(noise(n, rng), 7000.0, passes=2), exp_decay(n, 0.09 if open_hat else 0.015)), gain)


def crash(rng, gain=1.0):
    n = seconds(2.2)
    return scale(mul(highpass(noise(n, rng), 4500.0, passes=2), exp_decay(n, 0.6, attack=0.002)), gain)


def timpani(f, rng, gain=1.0):
    n = seconds(1.6)
    tone = mul(osc(SINE, f, n), exp_decay(n, 0.5))
    add_into(tone, mul(osc(SINE, f * 1.5, n), exp_decay(n, 0.25)), gain=0.3)
    add_into(tone, mul(lowpass(noise(n, rng), 400.0), exp_decay(n, 0.05)), gain=0.6)
    return scale(tone, gain)


class Song:
    """Notes placed on a beat grid into dry and reverb-send stereo buffers."""

    def __init__(self, bpm, beats, loop, seed, tail=0.0):
        self.bpm = bpm
        self.loop = loop
        self.rng = random.Random(seed)
        self.length = seconds(beats * 60.0 / bpm + (0.0 if loop else tail))
        self.dry = [zeros(self.length), zeros(self.length)]
        self.wet = [zeros(self.length), zeros(self.length)]

    def at(self, beat):
        return int(round(beat * 60.0 / self.bpm * SR))

    def secs(self, beats):
        return beats * 60.0 / self.bpm

    def place(self, sig, beat, gain=1.0, pan=0.0, send=0.3):
        angle = (pan + 1.0) * math.pi / 4.0
        gl, gr = math.cos(angle) * gain, math.sin(angle) * gain
        offset = self.at(beat)
        for bufs, g in ((self.dry, 1.0), (self.wet, send)):
            if g > 0.0:
                add_into(bufs[0], sig, offset, gl * g, wrap=self.loop)
                add_into(bufs[1], sig, offset, gr * g, wrap=self.loop)

    def play(self, instrument, beat, beats, freq, gain=1.0, pan=0.0, send=0.3, legato=0.92):
        human = 1.0 + self.rng.uniform(-0.08, 0.08)
        sig = instrument(freq, self.secs(beats) * legato, self.rng)
        self.place(sig, beat, gain * human, pan, send)

    def line(self, instrument, start, text, gain=1.0, pan=0.0, send=0.3, octave_shift=0):
        for beat, length, f in parse_line(text):
            self.play(instrument, start + beat, length, f * 2 ** octave_shift, gain, pan, send)

    def pads(self, start, chords, beats_each, octave=3, gain=0.22, send=0.6):
        for k, symbol in enumerate(chords):
            for j, f in enumerate(chord_notes(symbol, octave)):
                self.play(pad, start + k * beats_each, beats_each, f, gain, pan=(j - 1) * 0.5, send=send,
                          legato=1.0)

    def arpeggio(self, start, chords, beats_each, step, pattern, octave=4, gain=0.2, pan=0.3, instrument=pluck):
        for k, symbol in enumerate(chords):
            notes = chord_notes(symbol, octave)
            notes = notes + [notes[0] * 2.0]
            count = int(round(beats_each / step))
            for s in range(count):
                f = notes[pattern[s % len(pattern)]]
                self.play(instrument, start + k * beats_each + s * step, step, f, gain, pan, send=0.35)

    def drum(self, sig, beat, pan=0.0, send=0.12):
        self.place(sig, beat, 1.0, pan, send)

    def write(self, work_dir, name):
        top = max(peak(b) for b in self.dry + self.wet) or 1.0
        copies = 2 if self.loop else 1
        stems = {}
        for stem, bufs in (('dry', self.dry), ('wet', self.wet)):
            chans = []
            for b in bufs:
                b = scale(b, 0.5 / top)
                chans.append(b * copies)
            stems[stem] = chans
            write_wav(os.path.join(work_dir, '%s_%s.wav' % (name, stem)), chans)
        print(self.length if self.loop else 0)


def menu():
    """Bright, driving theme in D major, 120 BPM, 16 bars; loops."""
    s = Song(120, 64, loop=True, seed=1001)
    prog = ['D', 'A', 'Bm', 'G'] * 3 + ['Em', 'G', 'A', 'A']
    s.pads(0, prog, 4, octave=3, gain=0.2)
    s.arpeggio(0, prog, 4, 0.5, [0, 1, 2, 3, 2, 1, 2, 1], octave=4, gain=0.16, pan=0.35)
    for bar, symbol in enumerate(prog):
        r = root(symbol, 2)
        b = bar * 4
        if bar < 4:
            s.play(bass, b, 2, r, 0.5, send=0.05)
            s.play(bass, b + 2, 2, r, 0.5, send=0.05)
        else:
            for beat, octave in ((0, 1), (1, 1), (1.5, 2), (2, 1), (3, 1), (3.5, 2)):
                s.play(bass, b + beat, 0.5, r * octave, 0.5, send=0.05)
    rng = s.rng
    for bar in range(16):
        b = bar * 4
        for e in range(8):
            s.drum(hat(rng, 0.10 if e % 2 == 0 else 0.16), b + e * 0.5, pan=-0.3)
        if bar < 4:
            s.drum(kick(rng, 0.5), b)
            continue
        for beat in (0, 1.5, 2):
            s.drum(kick(rng, 0.8), b + beat)
        s.drum(snare(rng, 0.45), b + 1, pan=0.1)
        if bar == 15:
            for beat in (3, 3.25, 3.5, 3.75):
                s.drum(snare(rng, 0.3 + 0.05 * (beat - 3) * 4), b + beat, pan=0.1)
        else:
            s.drum(snare(rng, 0.45), b + 3, pan=0.1)
    for bar in (4, 8, 12):
        s.drum(crash(rng, 0.18), bar * 4, pan=0.4, send=0.3)
    s.line(lead, 16, 'F#5:1 A5:1 F#5:0.5 E5:0.5 D5:1 | E5:1.5 C#5:0.5 A4:1 E5:1 | '
                     'F#5:1 D5:0.5 F#5:0.5 B5:1 A5:1 | G5:1.5 F#5:0.5 E5:1 D5:0.5 E5:0.5', gain=0.2, pan=-0.1)
    s.line(lead, 32, 'A5:1.5 F#5:0.5 A5:1 D6:1 | C#6:1.5 B5:0.5 A5:1 E5:1 | '
                     'F#5:1.5 G5:0.5 A5:1 B5:1 | D6:1 B5:0.5 G5:0.5 A5:2', gain=0.2, pan=-0.1)
    s.line(lead, 48, 'G5:1 E5:0.5 G5:0.5 B5:1 G5:1 | A5:1 B5:0.5 A5:0.5 G5:1 F#5:1 | '
                     'E5:1.5 F#5:0.5 G5:1 A5:1 | A5:2 r:2', gain=0.2, pan=-0.1)
    s.line(bell, 48, 'B5:2 G5:2 | D6:2 B5:2 | C#6:2 A5:2 | E6:4', gain=0.08, pan=0.5)
    return s


def gameover():
    """Calm, reflective loop in A minor, 88 BPM, 16 bars."""
    s = Song(88, 64, loop=True, seed=2002)
    prog = ['Am', 'F', 'C', 'G'] * 2 + ['F', 'G', 'Em', 'Am', 'Dm', 'G', 'C', 'E']
    s.pads(0, prog, 4, octave=3, gain=0.22, send=0.7)
    s.arpeggio(0, prog, 4, 0.5, [0, 2, 1, 3, 2, 1, 3, 2], octave=4, gain=0.15, pan=-0.3)
    for bar, symbol in enumerate(prog):
        r = root(symbol, 2)
        s.play(soft_bass, bar * 4, 2.5, r, 0.55, send=0.05)
        s.play(soft_bass, bar * 4 + 2.5, 1.5, r * (1.5 if bar % 2 else 1.0), 0.45, send=0.05)
    rng = s.rng
    for bar in range(4, 16):
        b = bar * 4
        s.drum(kick(rng, 0.5), b)
        s.drum(kick(rng, 0.35), b + 2.5)
        s.drum(snare(rng, 0.18), b + 1, pan=0.15, send=0.3)
        s.drum(snare(rng, 0.18), b + 3, pan=0.15, send=0.3)
        for e in range(8):
            s.drum(hat(rng, 0.05 if e % 2 == 0 else 0.08), b + e * 0.5, pan=0.35)
    s.line(bell, 16, 'E5:1.5 D5:0.5 C5:1 A4:1 | A4:1 C5:1 F5:1.5 E5:0.5 | E5:2 D5:1 C5:1 | D5:3 r:1',
           gain=0.2, pan=0.2, send=0.5)
    s.line(bell, 32, 'A5:1.5 G5:0.5 F5:1 C5:1 | D5:1 G5:1 B5:1 A5:0.5 G5:0.5 | G5:1.5 E5:0.5 B4:1 E5:1 | '
                     'C5:1 E5:1 A5:2', gain=0.2, pan=0.2, send=0.5)
    s.line(bell, 48, 'F5:1.5 E5:0.5 D5:1 A5:1 | G5:1.5 F5:0.5 D5:1 B4:1 | C5:1 E5:1 G5:1.5 E5:0.5 | '
                     'G#5:2 B4:1 E5:1', gain=0.2, pan=0.2, send=0.5)
    return s


def victory():
    """Brass fanfare with a bVI-bVII-I cadence, then a short celebratory run home; 10 bars at 120 BPM."""
    s = Song(120, 40, loop=False, seed=3003, tail=2.5)
    s.line(brass, 0, 'C5:0.5 C5:0.25 C5:0.25 G5:1.5 E5:0.5 G5:1 | A5:1 F5:0.5 A5:0.5 G5:2 | '
                     'C6:2 G5:1 E5:1 | Eb5:1 Ab5:1 F5:1 Bb5:1 | C6:4', gain=0.22, pan=-0.15, send=0.4)
    s.line(brass, 0, 'G4:0.5 G4:0.25 G4:0.25 E5:1.5 C5:0.5 E5:1 | F5:1 C5:0.5 F5:0.5 D5:2 | '
                     'G5:2 E5:1 C5:1 | C5:1 Eb5:1 D5:1 F5:1 | G5:4', gain=0.14, pan=0.25, send=0.4)
    for beat, length, symbol in ((0, 4, 'C'), (4, 2, 'F'), (6, 2, 'G'), (8, 4, 'C'), (12, 2, 'Ab'),
                                 (14, 2, 'Bb'), (16, 4, 'C'), (20, 4, 'F'), (24, 4, 'G'), (28, 4, 'Am'),
                                 (32, 2, 'F'), (34, 2, 'G'), (36, 4, 'C')):
        for j, f in enumerate(chord_notes(symbol, 3)):
            s.play(pad, beat, length, f, 0.2, pan=(j - 1) * 0.5, send=0.6, legato=1.0)
        r = root(symbol, 2)
        if beat < 20 or beat >= 36:
            s.play(bass, beat, length, r, 0.5, send=0.05)
        else:
            for k in range(int(length * 2)):
                s.play(bass, beat + k * 0.5, 0.5, r * (2.0 if k % 4 == 3 else 1.0), 0.45, send=0.05)
    rng = s.rng
    for beat in (0, 8, 12, 14, 16):
        s.drum(timpani(note_freq('C2') if beat != 14 else note_freq('Bb1'), rng, 0.7), beat, send=0.3)
    for k in range(16):
        s.drum(snare(rng, 0.12 + 0.02 * k), 12 + k * 0.25, pan=0.1, send=0.2)
    s.drum(crash(rng, 0.25), 16, pan=0.3, send=0.3)
    s.drum(crash(rng, 0.25), 36, pan=-0.3, send=0.3)
    for bar in range(5, 9):
        b = bar * 4
        for beat in (0, 1.5, 2):
            s.drum(kick(rng, 0.75), b + beat)
        s.drum(snare(rng, 0.4), b + 1, pan=0.1)
        s.drum(snare(rng, 0.4), b + 3, pan=0.1)
        for e in range(8):
            s.drum(hat(rng, 0.12), b + e * 0.5, pan=-0.3)
    s.drum(kick(rng, 0.9), 36)
    s.line(lead, 20, 'A5:1 C6:1 A5:0.5 G5:0.5 F5:1 | G5:1 B5:1 D6:1.5 B5:0.5 | C6:1.5 B5:0.5 A5:1 E5:1 | '
                     'F5:1 A5:1 B5:1 D6:1', gain=0.18, pan=-0.1, send=0.35)
    s.line(brass, 36, 'C6:4', gain=0.2, pan=-0.15, send=0.5)
    s.line(brass, 36, 'G5:4', gain=0.14, pan=0.25, send=0.5)
    s.line(bell, 36, 'C6:0.5 E6:0.5 G6:0.5 C7:2.5', gain=0.07, pan=0.5, send=0.5)
    return s


def defeat():
    """Slow, sombre lament in D minor, 76 BPM, 6 bars ending on the tonic."""
    s = Song(76, 24, loop=False, seed=4004, tail=3.0)
    for beat, length, symbol in ((0, 4, 'Dm'), (4, 4, 'Bb'), (8, 4, 'Gm'), (12, 4, 'A'), (16, 2, 'Bb'),
                                 (18, 2, 'Gm'), (20, 4, 'Dm')):
        for j, f in enumerate(chord_notes(symbol, 3)):
            s.play(pad, beat, length, f, 0.24, pan=(j - 1) * 0.5, send=0.7, legato=1.0)
        s.play(soft_bass, beat, length, root(symbol, 2), 0.6, send=0.1)
    s.line(brass, 0, 'A5:1.5 G5:0.5 F5:1 E5:1 | D5:2 F5:1 D5:1 | Bb4:1.5 C5:0.5 D5:1 G5:1 | '
                     'E5:2 C#5:1 A4:1 | D5:1 F5:1 G5:1 Bb4:1 | A4:2 D5:2', gain=0.2, pan=-0.1, send=0.5)
    s.arpeggio(0, ['Dm', 'Bb', 'Gm', 'A'], 4, 1.0, [0, 1, 2, 1], octave=4, gain=0.1, pan=0.4, instrument=bell)
    rng = s.rng
    for beat, note in ((0, 'D2'), (4, 'Bb1'), (8, 'G1'), (12, 'A1'), (14, 'A1'), (20, 'D2')):
        s.drum(timpani(note_freq(note), rng, 0.6), beat, send=0.35)
    s.drum(crash(rng, 0.12), 20, pan=0.2, send=0.5)
    return s


TRACKS = {'menu': menu, 'gameover': gameover, 'victory': victory, 'defeat': defeat}


def main():
    name, work_dir = sys.argv[1], sys.argv[2]
    os.makedirs(work_dir, exist_ok=True)
    TRACKS[name]().write(work_dir, name)


if __name__ == '__main__':
    main()
