"""Reads a song source file (*.song) into a timed score.

A song is a list of sections played one after the other. A `sing` section is a lyric line with the
notes it is sung on and the chords under it; a `music` section has notes and chords but no words
(intro, interlude, ending). Every time in the score comes from the tempo and the note lengths, so
the pictures, the captions and the check all agree with what the audio plays.
"""

import re
import unicodedata
from dataclasses import dataclass, field
from fractions import Fraction
from pathlib import Path

NOTE_NAMES = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}
CHORD_KINDS = {
    "": (0, 4, 7),
    "m": (0, 3, 7),
    "7": (0, 4, 7, 10),
    "m7": (0, 3, 7, 10),
    "maj7": (0, 4, 7, 11),
    "sus4": (0, 5, 7),
    "sus2": (0, 2, 7),
}
THEMES = ("noite", "lagoa", "jardim")
CAPTION_LINE_MAX = 42


class ScoreError(Exception):
    """A mistake in a song source file; the message names the file and the line."""


@dataclass
class Syllable:
    shown: str          # as written in the captions, punctuation included
    sung: str           # what the voice is asked to say
    word: int           # index of its word within the line
    word_end: bool      # last syllable of its word


@dataclass
class Note:
    midi: int | None    # None is a rest
    beats: Fraction
    start: float = 0.0  # seconds, filled in by timing
    end: float = 0.0
    syllable: Syllable | None = None


@dataclass
class Chord:
    name: str
    root: int           # pitch class
    intervals: tuple
    beats: Fraction
    start: float = 0.0
    end: float = 0.0


@dataclass
class Section:
    kind: str           # "sing" or "music"
    line_no: int
    text: str = ""
    syllables: list = field(default_factory=list)
    notes: list = field(default_factory=list)
    chords: list = field(default_factory=list)
    start: float = 0.0
    end: float = 0.0

    def sung_notes(self):
        return [n for n in self.notes if n.syllable is not None]

    def words(self):
        """The line's words as (text, start, end of the word's last note)."""
        out = []
        for n in self.sung_notes():
            s = n.syllable
            if out and out[-1][3] == s.word:
                text, start, _, w = out[-1]
                out[-1] = (text + s.shown, start, n.end, w)
            else:
                out.append((s.shown, n.start, n.end, s.word))
        return [(t, a, b) for t, a, b, _ in out]


@dataclass
class Song:
    path: Path
    slug: str
    title: str = ""
    tempo: float = 0.0
    bar: int = 4
    voice: str = "pt-br+f3"
    theme: str = ""
    transpose: int = 0
    sections: list = field(default_factory=list)
    length: float = 0.0     # seconds of audio, the ring-out included

    @property
    def beat(self):
        return 60.0 / self.tempo

    def lines(self):
        return [s for s in self.sections if s.kind == "sing"]


def parse_length(text, where):
    try:
        value = Fraction(text)
    except (ValueError, ZeroDivisionError):
        raise ScoreError(f"{where}: length '{text}' is not a number of beats (like 1, 0.5 or 3/2)")
    if value <= 0:
        raise ScoreError(f"{where}: length '{text}' must be more than zero beats")
    return value


def parse_note(token, where):
    name, _, length = token.partition(":")
    beats = parse_length(length, where) if length else Fraction(1)
    if name in ("-", "r"):
        return Note(None, beats)
    m = re.fullmatch(r"([A-G])([#b]?)(-?\d)", name)
    if not m:
        raise ScoreError(f"{where}: '{token}' is not a note (expected like C4, F#4, Bb3 or - for a rest, "
                         f"with an optional :beats)")
    pitch = NOTE_NAMES[m[1]] + {"#": 1, "b": -1, "": 0}[m[2]]
    return Note(12 * (int(m[3]) + 1) + pitch, beats)


def parse_chord(token, where):
    name, _, length = token.partition(":")
    m = re.fullmatch(r"([A-G])([#b]?)(.*)", name)
    if not m or m[3] not in CHORD_KINDS:
        kinds = ", ".join(repr(k) for k in CHORD_KINDS if k)
        raise ScoreError(f"{where}: '{token}' is not a chord (expected a root like C, F# or Bb, "
                         f"then nothing or one of {kinds}, with an optional :beats)")
    root = (NOTE_NAMES[m[1]] + {"#": 1, "b": -1, "": 0}[m[2]]) % 12
    return Chord(name, root, CHORD_KINDS[m[3]], parse_length(length, where) if length else None)


def spoken_form(syllable, word_end):
    """Said alone, a word's unstressed final o or e comes out as the open vowel of a stressed one;
    Brazilian speech closes them to u and i, so the voice is given that spelling instead."""
    if not word_end:
        return syllable
    after = r"(?:^|(?<=[^aeiouáéíóúâêôãõà]))"  # not the second half of a diphthong such as ãe, ão, ei
    return re.sub(after + r"o(s?)$", r"u\1", re.sub(after + r"e(s?)$", r"i\1", syllable))


def parse_syllables(text, where):
    """Words are split by spaces, syllables by hyphens; `shown[sung]` gives a syllable its own pronunciation."""
    out = []
    for w, word in enumerate(text.split()):
        parts = word.split("-")
        if any(p == "" for p in parts):
            raise ScoreError(f"{where}: word '{word}' has an empty syllable (two hyphens, or one at an edge)")
        for i, part in enumerate(parts):
            m = re.fullmatch(r"([^\[\]]+)(?:\[([^\[\]]+)\])?", part)
            if not m:
                raise ScoreError(f"{where}: syllable '{part}' is not 'text' or 'text[pronunciation]'")
            shown = m[1]
            sung = m[2] or spoken_form(re.sub(r"[^\w]", "", shown), i == len(parts) - 1)
            if not sung:
                raise ScoreError(f"{where}: syllable '{part}' has no letters to sing")
            out.append(Syllable(shown, sung.lower(), w, i == len(parts) - 1))
    return out


def read_song(path):
    path = Path(path)
    slug = path.stem
    if not re.fullmatch(r"[a-z0-9]+(-[a-z0-9]+)*", slug):
        raise ScoreError(f"{path}: the file name '{slug}' must be a plain ASCII slug (a-z, 0-9 and hyphens)")
    song = Song(path, slug)
    current = None
    try:
        raw = path.read_text(encoding="utf-8")
    except UnicodeDecodeError as e:
        raise ScoreError(f"{path}: not UTF-8 text ({e})")
    for no, line in enumerate(raw.splitlines(), 1):
        where = f"{path}:{no}"
        line = line.split("#", 1)[0].strip()
        if not line:
            continue
        key, _, rest = line.partition(" ")
        rest = unicodedata.normalize("NFC", rest.strip())
        if key in ("title", "voice", "theme"):
            if not rest:
                raise ScoreError(f"{where}: '{key}' needs a value")
            setattr(song, key, rest)
        elif key in ("tempo", "bar", "transpose"):
            try:
                value = float(rest) if key == "tempo" else int(rest)
            except ValueError:
                raise ScoreError(f"{where}: '{key}' expects a number, found '{rest}'")
            setattr(song, key, value)
        elif key in ("sing", "music"):
            current = Section(key, no)
            if key == "sing":
                if not rest:
                    raise ScoreError(f"{where}: 'sing' needs the line's words, syllables split by hyphens")
                current.syllables = parse_syllables(rest, where)
                current.text = " ".join(w.replace("-", "") for w in re.sub(r"\[[^\]]*\]", "", rest).split())
            elif rest:
                raise ScoreError(f"{where}: 'music' takes no words; put the notes on a 'notes' line")
            song.sections.append(current)
        elif key in ("notes", "chords"):
            if current is None:
                raise ScoreError(f"{where}: '{key}' must follow a 'sing' or 'music' line")
            if getattr(current, key):
                raise ScoreError(f"{where}: this section already has its '{key}' line")
            parse = parse_note if key == "notes" else parse_chord
            items = [parse(t, where) for t in rest.replace("|", " ").split()]
            if not items:
                raise ScoreError(f"{where}: '{key}' line is empty")
            setattr(current, key, items)
        else:
            raise ScoreError(f"{where}: unknown keyword '{key}' (expected title, tempo, bar, voice, theme, "
                             f"transpose, sing, music, notes or chords)")
    check_song(song)
    time_song(song)
    return song


def check_song(song):
    p = song.path
    for key in ("title", "theme"):
        if not getattr(song, key):
            raise ScoreError(f"{p}: the song has no '{key}' line")
    if not 30 <= song.tempo <= 240:
        raise ScoreError(f"{p}: tempo {song.tempo} is outside 30..240 beats a minute (or missing)")
    if song.theme not in THEMES:
        raise ScoreError(f"{p}: theme '{song.theme}' is not one of {', '.join(THEMES)}")
    if not song.lines():
        raise ScoreError(f"{p}: the song has no 'sing' line")
    for s in song.sections:
        where = f"{p}:{s.line_no}"
        if not s.notes:
            raise ScoreError(f"{where}: this '{s.kind}' section has no 'notes' line")
        if not s.chords:
            raise ScoreError(f"{where}: this '{s.kind}' section has no 'chords' line")
        for c in s.chords:
            if c.beats is None:
                c.beats = Fraction(song.bar)
        note_beats = sum(n.beats for n in s.notes)
        chord_beats = sum(c.beats for c in s.chords)
        if note_beats != chord_beats:
            raise ScoreError(f"{where}: the notes last {note_beats} beats but the chords {chord_beats}")
        if note_beats % song.bar:
            raise ScoreError(f"{where}: the section lasts {note_beats} beats, not whole bars of {song.bar}")
        pitched = [n for n in s.notes if n.midi is not None]
        for n in pitched:
            n.midi += song.transpose
        if s.kind == "sing":
            if len(pitched) != len(s.syllables):
                raise ScoreError(f"{where}: {len(s.syllables)} syllables but {len(pitched)} notes to sing them on")
            for n, syl in zip(pitched, s.syllables):
                n.syllable = syl
            if caption_lines(s.text) is None:
                raise ScoreError(f"{where}: the line does not fit two caption lines of {CAPTION_LINE_MAX} characters")


def caption_lines(text):
    """The line as one or two caption rows of at most CAPTION_LINE_MAX characters, split at the middlemost space."""
    if len(text) <= CAPTION_LINE_MAX:
        return [text]
    spaces = [i for i, ch in enumerate(text) if ch == " "]
    for i in sorted(spaces, key=lambda i: abs(i - len(text) / 2)):
        a, b = text[:i], text[i + 1:]
        if len(a) <= CAPTION_LINE_MAX and len(b) <= CAPTION_LINE_MAX:
            return [a, b]
    return None


RING_OUT = 2.0  # seconds the last chord rings after the final bar


def time_song(song):
    t = 0.0
    beat = song.beat
    for s in song.sections:
        s.start = t
        nt = t
        for n in s.notes:
            n.start = nt
            nt += float(n.beats) * beat
            n.end = nt
        ct = t
        for c in s.chords:
            c.start = ct
            ct += float(c.beats) * beat
            c.end = ct
        t = nt
        s.end = t
    song.length = t + RING_OUT


def song_files(folder):
    files = sorted(Path(folder).glob("*.song"))
    if not files:
        raise ScoreError(f"{folder}: no *.song files")
    return files
