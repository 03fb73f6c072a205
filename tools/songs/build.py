"""Makes every song's media from its source file: sing-along and karaoke videos, SRT captions and a
thumbnail, written to the song menu's folder. Run through ./make, which installs the tools first."""

import argparse
import math
import os
import shutil
import subprocess
import sys
import tempfile
from array import array
from concurrent.futures import ProcessPoolExecutor
from pathlib import Path

import captions
import pictures
import score
import synth
import voice

HERE = Path(__file__).resolve().parent
REPO = HERE.parent.parent
OUT = REPO / "src" / "App" / "Cenas" / "Menu 3" / "Songs"
FPS = 30
MAX_BYTES = 5 * 1000 * 1000
TARGET_BYTES = 4.5 * 1000 * 1000
AUDIO_BITS = 96000
VOICE_OVER = 6.0          # dB of singing above the accompaniment in the sing-along mix
FRAME = 0.02


def run(cmd, **kw):
    r = subprocess.run(cmd, capture_output=True, text=True, **kw)
    if r.returncode != 0:
        raise RuntimeError(f"{cmd[0]} failed ({r.returncode}): {' '.join(map(str, cmd))}\n{r.stderr[-3000:]}")
    return r


def frame_power(x, rate):
    n = int(FRAME * rate)
    return [sum(v * v for v in x[i:i + n]) / n for i in range(0, len(x) - n, n)]


def brighten(samples, work):
    """A lift around 3 kHz and less low rumble make the small voice stand out over the keys and bass."""
    raw, done = work / "vocals-raw.wav", work / "vocals-eq.wav"
    peak = max(abs(v) for v in samples) or 1.0
    voice.write_wav(raw, samples, synth.RATE, peak / 0.7)
    run(["sox", "-R", str(raw), str(done), "highpass", "140", "equalizer", "3200", "1.0q", "+5",
         "equalizer", "250", "1.0q", "-3"])
    y, _ = voice.read_wav(done)
    return array("d", (v * peak / 0.7 for v in y))


def voice_gain(acc, voc):
    """The gain on the voice that puts it VOICE_OVER dB over the accompaniment while it sings."""
    pv = frame_power(voc, synth.RATE)
    pa = frame_power(acc, synth.RATE)
    loud = max(pv)
    sung = [i for i, p in enumerate(pv) if p > loud * 0.01]
    level_v = sum(pv[i] for i in sung) / len(sung)
    level_a = sum(pa[i] for i in sung) / len(sung)
    return math.sqrt(level_a / level_v * 10 ** (VOICE_OVER / 10))


def mix(acc, voc):
    gain = voice_gain(acc, voc)
    n = min(len(acc), len(voc))
    sing = array("d", (acc[i] + gain * voc[i] for i in range(n)))
    # the karaoke mix is the same accompaniment, only as loud overall as the sing-along one
    lift = math.sqrt(sum(v * v for v in sing) / sum(v * v for v in acc[:n]))
    lift = min(lift, max(abs(v) for v in sing) / max(abs(v) for v in acc[:n]))  # and never louder at its peaks
    kara = array("d", (lift * v for v in acc[:n]))
    fade = int(1.0 * synth.RATE)
    for buf in (sing, kara):
        for i in range(fade):
            buf[n - 1 - i] *= i / fade
    return sing, kara


def render_svg(text, path, work):
    src = work / (path.stem + ".svg")
    src.write_text(text, encoding="utf-8")
    run(["ffmpeg", "-v", "error", "-y", "-i", str(src), "-frames:v", "1", str(path)])
    return path


def filter_graph(song, sprites, karaoke_panel, ass_path):
    chains = []
    last = "0:v"
    for i, s in enumerate(sprites, 1):
        src = f"[{i}:v]format=rgba"
        if s.angle:
            src += f",rotate=a='{s.angle}':c=none:ow=iw:oh=ih"
        chains.append(f"{src}[s{i}]")
        chains.append(f"[{last}][s{i}]overlay=x='{s.x}':y='{s.y}':eval=frame[v{i}]")
        last = f"v{i}"
    if ass_path:
        k = len(sprites) + 1
        x, y = captions.PANEL[:2]
        chains.append(f"[{last}][{k}:v]overlay=x={x}:y={y}[vp]")
        path = str(ass_path).replace("\\", "/").replace(":", "\\:").replace("'", "\\'")
        chains.append(f"[vp]ass=filename='{path}',format=yuv420p[out]")
    else:
        chains.append(f"[{last}]format=yuv420p[out]")
    return ";\n".join(chains)


def encode(song, work, bg, sprite_pngs, sprites, audio, out, ass_path=None, panel=None):
    graph = work / (out.stem.replace(" ", "_") + ".filter")
    graph.write_text(filter_graph(song, sprites, panel, ass_path), encoding="utf-8")
    inputs = ["-loop", "1", "-framerate", str(FPS), "-i", str(bg)]
    for p in sprite_pngs:
        inputs += ["-loop", "1", "-framerate", str(FPS), "-i", str(p)]
    if panel:
        inputs += ["-loop", "1", "-framerate", str(FPS), "-i", str(panel)]
    audio_index = len(sprite_pngs) + 1 + (1 if panel else 0)
    inputs += ["-i", str(audio)]
    # two passes at a bitrate that leaves room under the size limit: the pictures differ a lot in
    # detail between themes, so a fixed quality setting would land anywhere from half to twice the limit
    video_bits = int((TARGET_BYTES * 8 / song.length - AUDIO_BITS) * 0.97)
    passlog = work / (out.stem.replace(" ", "_") + "-pass")
    common = [*inputs, "-filter_complex_script", str(graph), "-map", "[out]", "-t", f"{song.length:.3f}",
              "-c:v", "libx264", "-preset", "medium", "-tune", "animation", "-b:v", str(video_bits),
              "-pix_fmt", "yuv420p", "-g", str(2 * FPS), "-r", str(FPS), "-threads", "4",
              "-passlogfile", str(passlog), "-fflags", "+bitexact", "-flags:v", "+bitexact"]
    run(["ffmpeg", "-v", "error", "-y", *common, "-pass", "1", "-an", "-f", "mp4", os.devnull])
    run(["ffmpeg", "-v", "error", "-y", *common, "-pass", "2", "-map", f"{audio_index}:a",
         "-c:a", "aac", "-b:a", str(AUDIO_BITS), "-ac", "1", "-ar", str(synth.RATE), "-flags:a", "+bitexact",
         "-movflags", "+faststart", "-map_metadata", "-1", str(out)])
    if out.stat().st_size > MAX_BYTES:
        raise RuntimeError(f"{out}: {out.stat().st_size} bytes, over the limit of {MAX_BYTES}")
    return video_bits // 1000


def make_song(path):
    song = score.read_song(path)
    dest = OUT / song.slug
    with tempfile.TemporaryDirectory(prefix=f"song-{song.slug}-") as tmp:
        work = Path(tmp)
        acc = synth.accompaniment(song)
        voc = brighten(voice.vocals(song, work / "voice"), work)
        sing, kara = mix(acc, voc)
        sing_wav, kara_wav = work / "sing.wav", work / "karaoke.wav"
        voice.write_wav(sing_wav, sing, synth.RATE, max(abs(v) for v in sing) / 0.89)
        voice.write_wav(kara_wav, kara, synth.RATE, max(abs(v) for v in sing) / 0.89)

        bg_svg, sprites = pictures.scene(song.theme, song.beat)
        bg = render_svg(bg_svg, work / "background.png", work)
        pngs = [render_svg(s.svg, work / f"sprite-{s.name}.png", work) for s in sprites]
        panel = render_svg(pictures.karaoke_panel(*captions.PANEL[2:]), work / "panel.png", work)
        ass_path = work / "karaoke.ass"
        ass_path.write_text(captions.ass(song, captions.font_family()), encoding="utf-8")

        staged = work / "out"
        staged.mkdir()
        sing_mp4 = staged / f"{song.slug}.mp4"
        kara_mp4 = staged / f"{song.slug} Karaoke.mp4"
        kbit_a = encode(song, work, bg, pngs, sprites, sing_wav, sing_mp4)
        kbit_b = encode(song, work, bg, pngs, sprites, kara_wav, kara_mp4, ass_path, panel)
        (staged / f"{song.slug}.srt").write_bytes(captions.srt(song).encode("utf-8"))
        render_svg(pictures.thumbnail(song.theme, song.title), staged / f"{song.slug}.png", work)

        # the old files go only once every new one is made
        if dest.exists():
            shutil.rmtree(dest)
        dest.mkdir(parents=True)
        for f in staged.iterdir():
            shutil.move(str(f), dest / f.name)
    sizes = {f.name: f.stat().st_size for f in sorted(dest.iterdir())}
    return song.slug, song.title, song.length, sizes, (kbit_a, kbit_b)


def main():
    ap = argparse.ArgumentParser(description=__doc__)
    ap.add_argument("songs", nargs="*", help="song source files (default: every songs/*.song)")
    args = ap.parse_args()
    try:
        files = [Path(p) for p in args.songs] or score.song_files(HERE / "songs")
        for f in files:
            score.read_song(f)  # every source is read before any file is replaced
    except (score.ScoreError, OSError) as e:
        print(f"error: {e}", file=sys.stderr)
        return 1
    with ProcessPoolExecutor(max_workers=min(len(files), os.cpu_count() or 1)) as pool:
        for slug, title, length, sizes, kbits in pool.map(make_song, files):
            print(f"{slug}: {title!r}, {length:.1f} s, video {kbits[0]}/{kbits[1]} kbit/s")
            for name, size in sizes.items():
                print(f"    {name}: {size / 1e6:.2f} MB")
    return 0


if __name__ == "__main__":
    sys.exit(main())
