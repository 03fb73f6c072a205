"""Checks a made song against its own audio: every SRT cue must start within 150 ms of the moment
the voice starts singing that line.

The voice is found without any kept vocal track: the karaoke video carries the accompaniment alone,
the sing-along video the same accompaniment plus the voice, so what is left after subtracting the
one from the other is the voice. The song's source file says where each line's first note is; the
voice of that line is where the difference rises out of silence near that note, and the cue is
measured against that moment, so a cue is judged by what is heard, not by what the score meant.

Usage: check_timing.py SONG_FOLDER [--limit-ms 150] [--srt OTHER.srt] [--source SONG.song]
Prints one row per cue and exits 1 when a cue is off by more than the limit or a file is unusable.
"""

import argparse
import math
import re
import subprocess
import sys
from array import array
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))
import score  # noqa: E402  (the song sources say where each line's voice should be)

RATE = 16000
FRAME = 160          # 10 ms frames
HOLD = 5             # the voice must stay on this many frames to count; codec leftovers on drum hits last 3 at most
RELATIVE_DB = -20.0  # a frame is voiced when the difference is within this much of the accompaniment's level
SEARCH_BEFORE = 0.3  # seconds before a line's first note, and after it, where its voice is looked for
SEARCH_AFTER = 0.6
SOURCES = Path(__file__).resolve().parent / "songs"
STAMP = re.compile(r"^(\d+):(\d\d):(\d\d),(\d{3}) --> (\d+):(\d\d):(\d\d),(\d{3})$")


class CheckError(Exception):
    pass


def decode(path):
    try:
        r = subprocess.run(["ffmpeg", "-v", "error", "-i", str(path), "-map", "0:a:0", "-ac", "1", "-ar", str(RATE),
                            "-f", "s16le", "-"], capture_output=True)
    except FileNotFoundError:
        raise CheckError("ffmpeg is not installed (it is needed to read the songs' audio); "
                         "scripts/setup or tools/songs/make installs it")
    if r.returncode != 0:
        raise CheckError(f"{path}: ffmpeg could not read its audio: {r.stderr.decode(errors='replace').strip()[-500:]}")
    a = array("h")
    a.frombytes(r.stdout[: len(r.stdout) // 2 * 2])
    if sys.byteorder == "big":
        a.byteswap()
    if not a:
        raise CheckError(f"{path}: no audio samples")
    return a


def read_cues(path):
    raw = path.read_bytes()
    if raw.startswith(b"\xef\xbb\xbf"):
        raise CheckError(f"{path}: starts with a byte-order mark")
    try:
        text = raw.decode("utf-8")
    except UnicodeDecodeError as e:
        raise CheckError(f"{path}: not UTF-8 ({e})")
    cues = []
    lines = text.replace("\r\n", "\n").split("\n")
    i = 0
    while i < len(lines):
        if not lines[i].strip():
            i += 1
            continue
        if not lines[i].strip().isdigit():
            raise CheckError(f"{path}:{i + 1}: expected a cue number, found {lines[i]!r}")
        m = STAMP.match(lines[i + 1] if i + 1 < len(lines) else "")
        if not m:
            raise CheckError(f"{path}:{i + 2}: expected 'HH:MM:SS,mmm --> HH:MM:SS,mmm'")
        g = [int(x) for x in m.groups()]
        start = g[0] * 3600 + g[1] * 60 + g[2] + g[3] / 1000
        end = g[4] * 3600 + g[5] * 60 + g[6] + g[7] / 1000
        j = i + 2
        text_lines = []
        while j < len(lines) and lines[j].strip():
            text_lines.append(lines[j])
            j += 1
        cues.append((start, end, " / ".join(text_lines), i + 1))
        i = j
    if not cues:
        raise CheckError(f"{path}: no cues")
    return cues


def best_lag(s, k, at, span=int(0.5 * RATE), reach=48):
    """Samples by which the sing-along lags the karaoke audio (zero for clips cut alike)."""
    def corr(lag):
        return sum(s[i + lag] * k[i] for i in range(at, at + span))
    return max(range(-reach, reach + 1), key=corr) if at > reach and at + span + reach < min(len(s), len(k)) else 0


def frames_rms(x):
    return [math.sqrt(sum(v * v for v in x[i:i + FRAME]) / FRAME) for i in range(0, len(x) - FRAME + 1, FRAME)]


def onsets(s, k, first_sung):
    """Frame RMS of the voice (sing-along minus karaoke), of the accompaniment, and the voiced flag per frame."""
    n = min(len(s), len(k))
    intro_end = int(max(0.0, first_sung - 0.3) * RATE)
    lag = best_lag(s, k, max(48, intro_end // 2 - RATE // 4)) if intro_end > RATE else 0
    s = s[max(0, lag):]
    k = k[max(0, -lag):]
    n = min(len(s), len(k))
    # the karaoke mix may be louder overall; its scale in the sing-along comes from the stretch before anyone sings
    ref = range(0, intro_end) if intro_end > RATE else range(n)
    kk = sum(k[i] * k[i] for i in ref)
    gain = sum(s[i] * k[i] for i in ref) / kk if kk else 1.0
    voice = frames_rms(array("d", (s[i] - gain * k[i] for i in range(n))))
    acc = frames_rms(array("d", (gain * k[i] for i in range(n))))
    loud = sorted(voice)[int(0.98 * len(voice))]
    # The codec leaves a little of the accompaniment in the difference, most of it on drum hits; it stays
    # well below the accompaniment of the same moment, while even a soft consonant does not.
    voiced = [v > max(loud * 10 ** (-40 / 20), a * 10 ** (RELATIVE_DB / 20)) for v, a in zip(voice, acc)]
    return voice, acc, voiced, lag


def check(folder, limit_ms, srt=None, source=None):
    folder = Path(folder)
    slug = folder.name
    sing_path, kara_path = folder / f"{slug}.mp4", folder / f"{slug} Karaoke.mp4"
    srt_path = Path(srt) if srt else folder / f"{slug}.srt"
    source = Path(source) if source else SOURCES / f"{slug}.song"
    for p in (sing_path, kara_path, srt_path, source):
        if not p.is_file():
            raise CheckError(f"{p}: missing")
    cues = read_cues(srt_path)
    try:
        lines = score.read_song(source).lines()
    except score.ScoreError as e:
        raise CheckError(str(e))
    if len(lines) != len(cues):
        raise CheckError(f"{srt_path}: {len(cues)} cues, but {source.name} has {len(lines)} sung lines")
    s, k = decode(sing_path), decode(kara_path)
    sung = [(l.sung_notes()[0].start, l.sung_notes()[-1].end, l.text) for l in lines]
    voice, acc, voiced, lag = onsets(s, k, sung[0][0])
    frames = len(voiced)

    rows, worst, failed = [], 0.0, False
    for no, ((start, end, text, line), (note, last_end, _)) in enumerate(zip(cues, sung), 1):
        where = f"cue {no} ({srt_path.name}:{line}) at {start:7.3f} s"
        # the voice of this line starts where it rises out of silence, near the first note of the line
        lo = max(1, int((note - SEARCH_BEFORE) * RATE / FRAME))
        hi = min(frames - HOLD, int((note + SEARCH_AFTER) * RATE / FRAME))
        onset = next((f * FRAME / RATE for f in range(lo, hi)
                      if not voiced[f - 1] and all(voiced[f:f + HOLD])), None)
        if onset is None:
            rows.append(f"{where}: no voice starts within {SEARCH_BEFORE:.1f} s before to {SEARCH_AFTER:.1f} s after "
                        f"the line's first note at {note:.3f} s  {text}")
            failed = True
            continue
        off = (onset - start) * 1000
        bad = abs(off) > limit_ms
        failed |= bad
        worst = max(worst, abs(off))
        rows.append(f"{where}: voice at {onset:7.3f} s (first note {note:7.3f} s), "
                    f"offset {off:+5.0f} ms{'  TOO FAR' if bad else ''}  {text}")
    on = [i for i, v in enumerate(voiced) if v]
    over = (10 * math.log10(sum(voice[i] ** 2 for i in on) / max(1e-12, sum(acc[i] ** 2 for i in on)))
            if on else float("-inf"))
    summary = (f"{slug}: {len(cues)} cues, worst offset {worst:.0f} ms (limit {limit_ms:.0f} ms); "
               f"voice {over:+.1f} dB over the accompaniment while singing; lag {lag} samples")
    return failed, summary, rows


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("folder")
    ap.add_argument("--limit-ms", type=float, default=150.0)
    ap.add_argument("--srt", help="check these cues instead of the folder's own SRT file")
    ap.add_argument("--source", help="the song's source file (default: tools/songs/songs/SLUG.song)")
    args = ap.parse_args()
    try:
        failed, summary, rows = check(args.folder, args.limit_ms, args.srt, args.source)
    except CheckError as e:
        print(f"error: {e}")
        return 2
    print(summary)
    for r in rows:
        print("  " + r)
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
