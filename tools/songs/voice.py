"""Vocals: espeak-ng says each syllable on one steady pitch, the vowel is held for the note's length
by repeating whole pitch periods of its loudest part, and sox resamples the result up to the note's
pitch. The resampling also lifts the formants a little, which gives the voice a younger colour."""

import math
import shutil
import subprocess
import wave
from array import array
from pathlib import Path

from synth import RATE, midi_hz

ESPEAK_RATE = 22050
LIFT = 2.0 ** (1 / 12)      # how far resampling raises pitch and formants; the rest of the pitch comes from espeak
VARIANTS = Path(__file__).resolve().parent / "voices"
SYSTEM_DATA = ("/usr/lib/x86_64-linux-gnu/espeak-ng-data", "/usr/lib/aarch64-linux-gnu/espeak-ng-data",
               "/usr/share/espeak-ng-data", "/usr/lib/espeak-ng-data")
GAP = 0.035                 # silence left before the next note so that repeated syllables stay apart
ANTICIPATE = 0.06           # the most a syllable's consonant is moved ahead of its note
BREATH = 0.13               # silence after a line's last syllable, before the next line's consonant


def read_wav(path):
    with wave.open(str(path)) as w:
        if w.getsampwidth() != 2:
            raise RuntimeError(f"{path}: expected 16-bit samples")
        data = array("h", w.readframes(w.getnframes()))
        ch = w.getnchannels()
        rate = w.getframerate()
    if ch > 1:
        data = data[::ch]
    return array("d", (x / 32768.0 for x in data)), rate


def write_wav(path, samples, rate, peak=1.0):
    scale = 32767.0 / peak
    out = array("h", (max(-32767, min(32767, int(round(x * scale)))) for x in samples))
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(out.tobytes())


def pitch_hz(x, rate, lo=90.0, hi=700.0):
    """Fundamental of a steady voiced stretch by autocorrelation; the first lag near the best one
    wins so that an octave below the true pitch is never chosen."""
    n = len(x)
    e = sum(v * v for v in x)
    if e <= 1e-6:
        return 0.0
    lags = range(int(rate / hi), min(int(rate / lo), n // 2))
    corr = {lag: sum(x[i] * x[i + lag] for i in range(n - lag)) / (n - lag) for lag in lags}
    best = max(corr.values())
    if best <= 0:
        return 0.0
    for lag in lags:
        if corr[lag] >= 0.9 * best and corr[lag] >= corr.get(lag - 1, 0) and corr[lag] >= corr.get(lag + 1, 0):
            return rate / lag
    return 0.0


def espeak_data(variant, work):
    """A data folder for espeak-ng --path: links to the system's data plus our own voice variant."""
    system = next((Path(p) for p in SYSTEM_DATA if (Path(p) / "phontab").is_file()), None)
    if system is None:
        raise RuntimeError(f"espeak-ng's data folder was not found in any of {', '.join(SYSTEM_DATA)}")
    data = Path(work) / "espeak" / "espeak-ng-data"
    if data.exists():
        shutil.rmtree(data)
    (data / "voices" / "!v").mkdir(parents=True, exist_ok=True)
    for f in system.iterdir():
        if f.name != "voices":
            (data / f.name).symlink_to(f)
    for f in (system / "voices").iterdir():
        if f.name != "!v":
            (data / "voices" / f.name).symlink_to(f)
    for f in (system / "voices" / "!v").iterdir():
        (data / "voices" / "!v" / f.name).symlink_to(f)
    (data / "voices" / "!v" / variant).unlink(missing_ok=True)
    (data / "voices" / "!v" / variant).write_bytes((VARIANTS / variant).read_bytes())
    return data.parent


class Singer:
    def __init__(self, voice, work):
        self.voice = voice
        self.work = Path(work)
        self.work.mkdir(parents=True, exist_ok=True)
        self.count = 0
        variant = voice.partition("+")[2]
        self.path = espeak_data(variant, self.work) if variant and (VARIANTS / variant).is_file() else None
        self.table = self._calibrate()

    def _speak(self, text, pitch, speed):
        self.count += 1
        out = self.work / f"say{self.count}.wav"
        ssml = f'<speak><prosody range="0%">{text}</prosody></speak>'
        path = [f"--path={self.path}"] if self.path else []
        subprocess.run(["espeak-ng", *path, "-m", "-v", self.voice, "-p", str(pitch), "-s", str(speed),
                        "-w", str(out), ssml], check=True)
        x, rate = read_wav(out)
        out.unlink()
        if rate != ESPEAK_RATE:
            raise RuntimeError(f"espeak-ng wrote {rate} Hz, expected {ESPEAK_RATE}")
        return x

    def _calibrate(self):
        """espeak's -p 0..99 is no straight scale of hertz and differs per voice, so it is measured."""
        table = []
        for p in range(0, 100, 9):
            x = self._speak("a", p, 120)
            lo, hi = active_span(x)
            mid = (lo + hi) // 2
            fr = int(0.03 * ESPEAK_RATE)
            f = sorted(pitch_hz(x[s:s + fr], ESPEAK_RATE) for s in (mid - fr, mid, mid + fr // 2))[1]
            if f <= 0:
                raise RuntimeError(f"voice {self.voice}: no steady pitch measured at -p {p}")
            table.append((p, f))
        return table

    def _pitch_for(self, hz):
        """espeak's -p that comes closest to hz, and the pitch it really gives there."""
        t = self.table
        if hz <= t[0][1]:
            return t[0]
        if hz >= t[-1][1]:
            return t[-1]
        for (p0, f0), (p1, f1) in zip(t, t[1:]):
            if f0 <= hz <= f1:
                k = math.log(hz / f0) / math.log(f1 / f0)
                p = round(p0 + k * (p1 - p0))
                k = (p - p0) / (p1 - p0)
                return p, f0 * (f1 / f0) ** k
        return t[-1]

    def sing(self, text, midi, seconds, gap=GAP):
        """The syllable at RATE, lasting `seconds` minus a breath gap, on the note's pitch, and the
        seconds from its start to its vowel."""
        target = midi_hz(midi)
        p, spoken_hz = self._pitch_for(target / LIFT)
        speed_up = target / spoken_hz
        length = max(0.08, seconds - gap)
        # short notes want quick speech so the syllable fits; long ones get their vowel held instead
        speed = int(max(110, min(260, 260 - (seconds - 0.2) * 200)))
        x = self._speak(text, p, speed)
        lo, hi = active_span(x)
        x = x[lo:hi]
        want = int(length * speed_up * ESPEAK_RATE)
        x = fit_length(x, want, ESPEAK_RATE / spoken_hz)
        self.count += 1
        raw = self.work / f"syl{self.count}.wav"
        done = self.work / f"syl{self.count}r.wav"
        write_wav(raw, x, ESPEAK_RATE, peak=2.0)  # half scale, so resampling cannot clip
        subprocess.run(["sox", "-R", str(raw), "-r", str(RATE), str(done), "speed", f"{speed_up:.6f}"], check=True)
        y, _ = read_wav(done)
        y = array("d", (2.0 * v for v in y))
        raw.unlink()
        done.unlink()
        y = shape(y, int(length * RATE))
        return y, vowel_start(y)


def active_span(x, frame=220):
    """First and last sample of the part louder than a fortieth of the loudest 10 ms."""
    rms = [math.sqrt(sum(v * v for v in x[i:i + frame]) / frame) for i in range(0, len(x) - frame, frame)]
    if not rms or max(rms) == 0:
        raise RuntimeError("espeak-ng produced silence")
    floor = max(rms) / 40.0
    on = [i for i, r in enumerate(rms) if r > floor]
    return on[0] * frame, min(len(x), (on[-1] + 1) * frame)


def fit_length(x, want, period):
    """Stretches x to `want` samples by repeating whole periods around its loudest frame (the vowel),
    or cuts its end when it is already longer."""
    if len(x) >= want:
        return x[:want]
    frame = int(period * 4)
    best, at = -1.0, 0
    for i in range(0, len(x) - frame, max(1, frame // 4)):
        e = sum(v * v for v in x[i:i + frame])
        if e > best:
            best, at = e, i
    loop = max(1, int(round(period * max(2, round(0.03 * ESPEAK_RATE / period)))))
    start = at
    end = start + loop
    if end > len(x):
        return x + array("d", bytes(8 * (want - len(x))))
    head = x[:end]
    tail = x[end:]
    seg = x[start:end]
    fade = min(len(seg) // 3, 64)
    out = array("d", head)
    while len(out) + len(tail) < want:
        # join each repeat with a short crossfade so a period that is not a whole number of samples leaves no click
        for i in range(fade):
            k = i / fade
            out[len(out) - fade + i] = out[len(out) - fade + i] * (1 - k) + seg[i] * k
        out.extend(seg[fade:])
        out.extend(seg[:fade])
        del out[-fade:]
    out.extend(tail)
    return out[:want] if len(out) > want else out


def shape(y, samples):
    y = y[:samples]
    if len(y) < samples:
        y.extend(array("d", bytes(8 * (samples - len(y)))))
    a = int(0.006 * RATE)
    r = int(0.04 * RATE)
    n = len(y)
    for i in range(min(a, n)):
        y[i] *= i / a
    for i in range(min(r, n)):
        y[n - 1 - i] *= i / r
    return y


def vowel_start(y, frame=441):
    """Seconds to the first 10 ms within 6 dB of the syllable's loudest: where its vowel begins."""
    rms = [sum(v * v for v in y[i:i + frame]) for i in range(0, max(1, len(y) - frame), frame)]
    top = max(rms)
    return next(i for i, r in enumerate(rms) if r >= top / 4) * frame / RATE


def vocals(song, work):
    """The whole vocal track at RATE, one syllable on each sung note. As a singer does, the consonant
    comes a little before the beat so that the vowel lands on it."""
    singer = Singer(song.voice, work)
    buf = array("d", bytes(8 * (int(song.length * RATE) + 1)))
    for line in song.lines():
        notes = line.sung_notes()
        for n in notes:
            # a line's last syllable stops early for a breath, so every line starts out of silence
            gap = BREATH if n is notes[-1] else GAP
            y, vowel = singer.sing(n.syllable.sung, n.midi, n.end - n.start, gap)
            i0 = max(0, int(round((n.start - min(vowel, ANTICIPATE)) * RATE)))
            for i, v in enumerate(y):
                if i0 + i < len(buf):
                    buf[i0 + i] += v
    return buf
