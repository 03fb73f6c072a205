"""The accompaniment: a bell-like melody voice an octave above the singing, "oom-pah" chords with a
walking bass, and a light beat (kick, soft clap, hi-hat), all from sine partials and seeded noise so
that every build gives the same samples."""

import math
import random
from array import array

RATE = 44100


def midi_hz(midi):
    return 440.0 * 2.0 ** ((midi - 69) / 12.0)


class Tones:
    """Each distinct (instrument, pitch, length) is computed once; a song repeats its notes a lot."""

    def __init__(self):
        self.cache = {}

    def get(self, kind, midi, samples):
        key = (kind, midi, samples)
        tone = self.cache.get(key)
        if tone is None:
            tone = self.cache[key] = getattr(self, kind)(midi, samples)
        return tone

    @staticmethod
    def _partials(freq, samples, partials, attack, decay, release):
        w = 2.0 * math.pi * freq / RATE
        a = max(1, int(attack * RATE))
        r = max(1, int(release * RATE))
        out = array("d", bytes(8 * samples))
        for i in range(samples):
            env = min(1.0, i / a) * math.exp(-i / (decay * RATE)) * min(1.0, (samples - i) / r)
            v = 0.0
            for k, amp in partials:
                v += amp * math.sin(w * k * i)
            out[i] = env * v
        return out

    def bell(self, midi, samples):
        # a struck tine that keeps ringing softly, so held notes stay audible
        f = midi_hz(midi)
        a = self._partials(f, samples, ((1, 1.0), (2, 0.18), (3, 0.06)), 0.006, 0.35, 0.05)
        b = self._partials(f, samples, ((1, 0.45), (2, 0.05)), 0.03, 4.0, 0.05)
        return array("d", (x + y for x, y in zip(a, b)))

    def keys(self, midi, samples):
        return self._partials(midi_hz(midi), samples, ((1, 1.0), (2, 0.4), (3, 0.15), (4, 0.08)), 0.004, 0.22, 0.03)

    def bass(self, midi, samples):
        return self._partials(midi_hz(midi), samples, ((1, 1.0), (2, 0.35), (3, 0.12)), 0.005, 0.45, 0.04)

    def ring(self, midi, samples):
        return self._partials(midi_hz(midi), samples, ((1, 1.0), (2, 0.3), (3, 0.1)), 0.004, 0.7, 0.3)

    @staticmethod
    def kick(_, samples):
        out = array("d", bytes(8 * samples))
        phase = 0.0
        for i in range(samples):
            t = i / RATE
            phase += 2.0 * math.pi * (48.0 + 90.0 * math.exp(-t / 0.03)) / RATE
            out[i] = math.sin(phase) * math.exp(-t / 0.09)
        return out

    @staticmethod
    def clap(_, samples):
        rnd = random.Random(7)
        out = array("d", bytes(8 * samples))
        prev = 0.0
        for i in range(samples):
            n = rnd.uniform(-1.0, 1.0)
            hp = n - prev  # a first difference takes the rumble out of the noise
            prev = n
            out[i] = hp * math.exp(-i / (0.045 * RATE)) * 0.5
        return out

    @staticmethod
    def hat(_, samples):
        rnd = random.Random(11)
        out = array("d", bytes(8 * samples))
        p1 = p2 = 0.0
        for i in range(samples):
            n = rnd.uniform(-1.0, 1.0)
            out[i] = (n - 2 * p1 + p2) * math.exp(-i / (0.012 * RATE)) * 0.25
            p2, p1 = p1, n
        return out


def add(buf, tone, start, gain):
    i0 = int(round(start * RATE))
    n = min(len(tone), len(buf) - i0)
    for i in range(n):
        buf[i0 + i] += gain * tone[i]


def chord_voicing(chord, low=52):
    """The chord's tones, each raised into the octave from `low` so the chords sit below the voice."""
    notes = []
    for iv in chord.intervals:
        m = chord.root + iv
        while m < low:
            m += 12
        while m >= low + 12:
            m -= 12
        notes.append(m)
    return sorted(notes)


def bass_note(pc):
    m = 36 + pc
    return m if m < 46 else m - 12


def accompaniment(song, lanes=None):
    """The whole accompaniment as one buffer; with `lanes`, a dict of instrument name (bell, bass,
    keys, kick, clap, hat, ring) to buffer, each instrument goes to its own buffer instead, which
    is then what is returned."""
    total = int(song.length * RATE) + 1
    buf = array("d", bytes(8 * total))
    lane = (lambda kind: buf) if lanes is None else (lambda kind: lanes.setdefault(kind, array("d", bytes(8 * total))))
    tones = Tones()
    beat = song.beat
    beat_samples = int(beat * RATE)

    for s in song.sections:
        for n in s.notes:
            if n.midi is None:
                continue
            length = int((n.end - n.start - 0.02) * RATE)
            add(lane("bell"), tones.get("bell", n.midi + 12, length), n.start, 0.16)
        for c in s.chords:
            voicing = chord_voicing(c)
            beats = int(round(float(c.beats)))
            for b in range(max(1, beats)):
                t = c.start + b * beat
                # each hit rings on past the next one, so the accompaniment never drops to silence
                if b % 2 == 0:
                    root = c.root if b % 4 == 0 else (c.root + 7) % 12
                    add(lane("bass"), tones.get("bass", bass_note(root), int(beat_samples * 2.2)), t, 0.42)
                else:
                    for m in voicing:
                        add(lane("keys"), tones.get("keys", m, int(beat_samples * 1.6)), t, 0.10)

    # the beat runs from the first bar to the last one without a break
    bars_end = song.sections[-1].end
    t = 0.0
    i = 0
    while t < bars_end - 1e-6:
        if i % 2 == 0:
            add(lane("kick"), tones.get("kick", 0, int(0.25 * RATE)), t, 0.55)
        else:
            add(lane("clap"), tones.get("clap", 0, int(0.18 * RATE)), t, 0.22)
        add(lane("hat"), tones.get("hat", 0, int(0.06 * RATE)), t + beat / 2, 0.12)
        i += 1
        t = i * beat

    # the last chord rings out over the tail, with the bass and a kick under it
    last = song.sections[-1].chords[-1]
    ring = int((song.length - bars_end) * RATE) - 1
    for m in chord_voicing(last) + [m + 12 for m in chord_voicing(last)]:
        add(lane("ring"), tones.get("ring", m, ring), bars_end, 0.08)
    add(lane("bass"), tones.get("bass", bass_note(last.root), ring), bars_end, 0.42)
    add(lane("kick"), tones.get("kick", 0, int(0.25 * RATE)), bars_end, 0.55)
    return buf if lanes is None else lanes
