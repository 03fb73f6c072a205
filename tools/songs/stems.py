"""A song's voice and accompaniment apart, as a stereo studio mix would place them, for measuring
what a voice-cancelling filter does to each: the voice in the middle, the bass, kick and clap in the
middle with it, the melody bell and the chords to either side, the hi-hat a little to the right.

    stems.py OUT_DIR SONG_FILE...            # <slug>.voice.wav, <slug>.accompaniment.wav, <slug>.mix.wav
    stems.py --video OUT_DIR SONG_FILE...    # and <slug>.stereo.mp4: the shipped sing-along picture with the stereo mix

The wav files are 44.1 kHz stereo, 32-bit float; the mix is the two stems summed, the voice as far
over the accompaniment as in the shipped sing-along mix. Nothing in the song menu's folder is
written. Run with Debian's /usr/bin/python3 (standard library only); needs espeak-ng, sox and, for
--video, ffmpeg (tools/songs/make installs them)."""

import argparse
import math
import os
import struct
import subprocess
import sys
import tempfile
from array import array
from concurrent.futures import ProcessPoolExecutor
from pathlib import Path

import build
import score
import synth
import voice

# Where each part sits, from -1 (left) to 1 (right), with a constant-power pan.
PAN = {"voice": 0.0, "bass": 0.0, "kick": 0.0, "clap": 0.0, "bell": -0.6, "keys": 0.6, "ring": 0.6, "hat": 0.3}


def gains(pan):
    angle = (pan + 1) * math.pi / 4
    return math.cos(angle), math.sin(angle)


def write_stereo(path, left, right):
    n = min(len(left), len(right))
    frames = array("f", bytes(8 * n))
    frames[0::2] = array("f", left[:n])
    frames[1::2] = array("f", right[:n])
    if sys.byteorder != "little":
        frames.byteswap()
    data = frames.tobytes()
    # WAVE_FORMAT_IEEE_FLOAT, 2 channels
    fmt = struct.pack("<HHIIHH", 3, 2, synth.RATE, synth.RATE * 8, 8, 32)
    with open(path, "wb") as f:
        f.write(b"RIFF" + struct.pack("<I", 4 + 8 + len(fmt) + 8 + len(data)) + b"WAVE")
        f.write(b"fmt " + struct.pack("<I", len(fmt)) + fmt)
        f.write(b"data" + struct.pack("<I", len(data)) + data)


def placed(parts, n):
    left, right = array("d", bytes(8 * n)), array("d", bytes(8 * n))
    for name, buf in parts.items():
        gl, gr = gains(PAN[name])
        for i in range(min(n, len(buf))):
            left[i] += gl * buf[i]
            right[i] += gr * buf[i]
    return left, right


def make_stems(path, out, video):
    song = score.read_song(path)
    with tempfile.TemporaryDirectory(prefix=f"stems-{song.slug}-") as tmp:
        work = Path(tmp)
        lanes = synth.accompaniment(song, lanes={})
        voc = build.brighten(voice.vocals(song, work / "voice"), work)
        acc = array("d", bytes(8 * len(next(iter(lanes.values())))))
        for buf in lanes.values():
            for i, v in enumerate(buf):
                acc[i] += v
        gain = build.voice_gain(acc, voc)
        n = min(len(acc), len(voc))
        vl, vr = placed({"voice": array("d", (gain * v for v in voc))}, n)
        al, ar = placed(lanes, n)
        ml, mr = array("d", (a + b for a, b in zip(al, vl))), array("d", (a + b for a, b in zip(ar, vr)))
        # one scale for all three, so that the mix is the stems' sum, with room under full scale
        scale = 0.89 / max(max(map(abs, ml)), max(map(abs, mr)))
        files = {}
        for kind, (l, r) in {"voice": (vl, vr), "accompaniment": (al, ar), "mix": (ml, mr)}.items():
            files[kind] = out / f"{song.slug}.{kind}.wav"
            write_stereo(files[kind], array("d", (v * scale for v in l)), array("d", (v * scale for v in r)))
        if video:
            shipped = build.OUT / song.slug / f"{song.slug}.mp4"
            files["video"] = out / f"{song.slug}.stereo.mp4"
            build.run(["ffmpeg", "-nostdin", "-v", "error", "-y", "-i", str(shipped), "-i", str(files["mix"]),
                       "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy", "-c:a", "aac", "-b:a", "192k", "-ac", "2",
                       "-shortest", "-movflags", "+faststart", str(files["video"])])
    return song.slug, files


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--video", action="store_true", help="also a stereo sing-along clip of each song")
    ap.add_argument("out", help="folder for the files (made when missing)")
    ap.add_argument("songs", nargs="+", help="song source files")
    args = ap.parse_args()
    out = Path(args.out)
    out.mkdir(parents=True, exist_ok=True)
    try:
        for f in args.songs:
            score.read_song(Path(f))
    except (score.ScoreError, OSError) as e:
        print(f"error: {e}", file=sys.stderr)
        return 1
    with ProcessPoolExecutor(max_workers=min(len(args.songs), os.cpu_count() or 1)) as pool:
        jobs = [pool.submit(make_stems, Path(f), out, args.video) for f in args.songs]
        for job in jobs:
            slug, files = job.result()
            print(slug + ": " + " ".join(str(p) for p in files.values()))
    return 0


if __name__ == "__main__":
    sys.exit(main())
