"""Makes the activities' videos: Atividade 1's tutorial (a narrator, a hand that taps the kitten,
which bounces to a chime) and Atividade 2's two slide videos (a bouncing ball with boings, a
rocket taking off with a whoosh). Every frame is an SVG written here from the committed art,
drawn by rsvg-convert; ffmpeg encodes H.264 (yuv420p) with AAC in MP4, bit-exact, no dates.
The sound is made with espeak-ng and sox (-R). Run through ./make."""

import math
import re
import subprocess
import tempfile
from pathlib import Path

REPO = Path(__file__).resolve().parent.parent.parent
APP = REPO / "src" / "App"
MENU = APP / "Cenas" / "Menu 2"
FPS = 30
W, H = 960, 540            # frames are drawn on the activities' 1334 x 750 canvas and scaled to this
MAX_BYTES = 2 * 1000 * 1000
RATE = 44100


def run(cmd):
    r = subprocess.run([str(c) for c in cmd], capture_output=True, text=True)
    if r.returncode != 0:
        raise RuntimeError(f"{cmd[0]} failed: {' '.join(map(str, cmd))}\n{r.stderr[-2000:]}")
    return r


def inner(path, prefix):
    """An SVG file's drawing without its outer element, ids made unique with prefix, and its viewBox."""
    text = re.sub(r"<!--.*?-->", "", path.read_text(encoding="utf-8"), flags=re.S)
    box = re.search(r'viewBox="([^"]+)"', text).group(1)
    body = text[text.index(">", text.index("<svg")) + 1:text.rindex("</svg>")]
    body = re.sub(r'id="([^"]+)"', lambda m: f'id="{prefix}{m.group(1)}"', body)
    body = re.sub(r'url\(#([^)]+)\)', lambda m: f'url(#{prefix}{m.group(1)})', body)
    body = re.sub(r'href="#([^"]+)"', lambda m: f'href="#{prefix}{m.group(1)}"', body)
    return body, box


def frame_svg(parts):
    return ('<svg xmlns="http://www.w3.org/2000/svg" width="1334" height="750" viewBox="0 0 1334 750">'
            + "".join(parts) + "</svg>")


def picture(body_box, width, height, transform):
    body, box = body_box
    return f'<g transform="{transform}"><svg width="{width}" height="{height}" viewBox="{box}">{body}</svg></g>'


HAND = '''<g stroke="#b8673a" stroke-width="7" stroke-linejoin="round" stroke-linecap="round">
  <path d="M-16 10 C -16 -10, -14 -40, 0 -40 C 14 -40, 16 -10, 16 10 Z" fill="#ffd6b0"/>
  <path d="M-40 30 C -40 10, -20 0, 0 4 L 56 10 C 70 14, 74 40, 70 70 C 64 110, 40 130, 0 130 C -40 130, -60 100, -60 70 Z" fill="#ffd6b0"/>
  <path d="M-16 10 L -16 60" fill="none" stroke="#e0a070" stroke-width="5"/>
  <path d="M-60 60 C -80 50, -90 30, -76 22 C -64 16, -50 30, -40 46" fill="#ffd6b0"/>
  <path d="M20 14 C 22 30, 22 40, 20 50 M44 18 C 46 34, 46 44, 44 54" fill="none" stroke="#e0a070" stroke-width="5"/>
  <rect x="-44" y="124" width="100" height="40" rx="14" fill="#4fb4ff" stroke="#1f6fc8"/>
</g>'''


def ease(x):
    x = min(1.0, max(0.0, x))
    return x * x * (3 - 2 * x)


def bounce(t, start, length=0.8, height=90):
    """A happy hop: up and down twice, smaller the second time, from start for length seconds."""
    if t < start or t > start + length:
        return 0.0, 1.0
    u = (t - start) / length
    if u < 0.6:
        v = u / 0.6
        return height * math.sin(math.pi * v), 1.0 + 0.08 * math.sin(math.pi * v)
    v = (u - 0.6) / 0.4
    return 0.35 * height * math.sin(math.pi * v), 1.0


def say(work, name, text, speed=125, pitch=70, cents=250):
    raw, out = work / f"{name}-raw.wav", work / f"{name}.wav"
    run(["espeak-ng", "-v", "pt-br+f4", "-s", speed, "-p", pitch, "-a", 120, "-w", raw, text])
    run(["sox", "-R", "-V1", raw, "-r", RATE, "-c", 1, out, "pitch", cents, "highpass", 110, "treble", "+3", 3500,
         "silence", 1, 0.01, "0.5%", "reverse", "silence", 1, 0.01, "0.5%", "reverse"])
    return out


def mix(work, name, length, cues, peak=-4):
    """The sounds (file, start seconds, volume) laid on silence of the video's length, peak at `peak` dB."""
    inputs = []
    silent = work / f"{name}-silence.wav"
    run(["sox", "-R", "-V1", "-n", "-r", RATE, "-c", 1, silent, "trim", 0, length])
    inputs += ["-v", 1, silent]
    for i, (f, start, vol) in enumerate(cues):
        placed = work / f"{name}-{i}.wav"
        run(["sox", "-R", "-V1", f, "-r", RATE, "-c", 1, placed, "pad", start])
        inputs += ["-v", vol, placed]
    mixed, out = work / f"{name}-mix.wav", work / f"{name}.wav"
    run(["sox", "-R", "-V1", "-m", *inputs, mixed, "trim", 0, length])
    run(["sox", "-R", "-V1", mixed, out, "gain", "-n", peak, "fade", "t", 0, length, 0.3])
    return out


def render(work, name, length, draw, audio, out):
    frames = work / name
    frames.mkdir()
    n = round(length * FPS)
    for i in range(n):
        svg = frames / "frame.svg"
        svg.write_text(frame_svg(draw(i / FPS)), encoding="utf-8")
        run(["rsvg-convert", "-w", W, "-h", H, "-o", frames / f"{i:04d}.png", svg])
    run(["ffmpeg", "-v", "error", "-y", "-framerate", FPS, "-i", frames / "%04d.png", "-i", audio,
         "-c:v", "libx264", "-preset", "medium", "-tune", "animation", "-crf", 24, "-pix_fmt", "yuv420p",
         "-g", 2 * FPS, "-r", FPS, "-threads", 1, "-c:a", "aac", "-b:a", "96k", "-ac", 1, "-ar", RATE,
         "-t", f"{length:.3f}", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact",
         "-map_metadata", "-1", "-movflags", "+faststart", out])
    size = out.stat().st_size
    if size > MAX_BYTES:
        raise RuntimeError(f"{out}: {size} bytes, over {MAX_BYTES}")
    print(f"{out.relative_to(APP)}: {length:.1f} s, {size} bytes")


def chime(work, name, notes, each=0.5):
    """A struck chime bar per note (Hz, start): the fundamental and a quieter partial at 3.93 times it."""
    parts = []
    for i, (f, start) in enumerate(notes):
        a, b, c = work / f"{name}{i}a.wav", work / f"{name}{i}b.wav", work / f"{name}{i}.wav"
        run(["sox", "-R", "-V1", "-n", "-r", RATE, "-c", 1, a, "synth", each, "sine", f, "fade", "q", 0.004, each, each])
        run(["sox", "-R", "-V1", "-n", "-r", RATE, "-c", 1, b, "synth", each, "sine", f * 3.93, "fade", "q", 0.002, each, each * 0.9])
        run(["sox", "-R", "-V1", "-m", "-v", 1, a, "-v", 0.25, b, c, "pad", start])
        parts += ["-v", 0.6, c]
    out = work / f"{name}.wav"
    if len(parts) > 3:
        run(["sox", "-R", "-V1", "-m", *parts, out])
    else:
        run(["sox", "-R", "-V1", parts[2], out])
    return out


def tutorial(work):
    length = 11.0
    bg = inner(MENU / "Atividade 1" / "Media" / "Fundo.svg", "bg")
    cat = inner(MENU / "Atividade 1" / "Media" / "Gato.svg", "cat")
    tap1, tap2 = 4.6, 8.4

    def hand_at(t):
        # rest off screen at the lower right; glide to the kitten's tummy, tap, pull back; again
        rest, target = (1250.0, 860.0), (700.0, 520.0)
        if t < 2.6:
            k = 0.0
        elif t < 4.2:
            k = ease((t - 2.6) / 1.6)
        elif t < 5.6:
            k = 1.0
        elif t < 6.4:
            k = 1.0 - 0.5 * ease((t - 5.6) / 0.8)
        elif t < 8.0:
            k = 0.5 + 0.5 * ease((t - 6.4) / 1.6)
        elif t < 9.2:
            k = 1.0
        else:
            k = 1.0 - ease((t - 9.2) / 1.2)
        x = rest[0] + (target[0] - rest[0]) * k
        y = rest[1] + (target[1] - rest[1]) * k
        press = any(tp - 0.25 <= t <= tp + 0.15 for tp in (tap1, tap2))
        return x, y, 0.88 if press else 1.0

    def draw(t):
        parts = [picture(bg, 1334, 750, "")]
        hop, stretch = bounce(t, tap1)
        hop2, stretch2 = bounce(t, tap2)
        hop, stretch = max(hop, hop2), max(stretch, stretch2)
        bob = 8 * math.sin(2 * math.pi * t / 2.0)
        y = 150 + bob - hop
        parts.append(picture(cat, 520, 520, f"translate(667 {y + 520:.1f}) scale({1 / stretch:.3f} {stretch:.3f}) translate(-260 -520)"))
        for tp in (tap1, tap2):
            if tp <= t <= tp + 0.6:
                u = (t - tp) / 0.6
                parts.append(f'<circle cx="700" cy="520" r="{20 + 90 * u:.1f}" fill="none" stroke="#ffffff" '
                             f'stroke-width="{12 * (1 - u) + 1:.1f}" opacity="{1 - u:.2f}"/>')
                for a in range(0, 360, 60):
                    r = 80 + 120 * u
                    parts.append(f'<circle cx="{667 + r * math.cos(math.radians(a)):.1f}" cy="{380 - hop + r * math.sin(math.radians(a)):.1f}" '
                                 f'r="{12 * (1 - u) + 2:.1f}" fill="#fff27a" opacity="{1 - u:.2f}"/>')
        x, yh, s = hand_at(t)
        parts.append(f'<g transform="translate({x:.1f} {yh + 40:.1f}) scale({s}) translate(0 -40) rotate(-20)">{HAND}</g>')
        return parts

    v1 = say(work, "tut1", "Olá! Toque no animal.", speed=120)
    v2 = say(work, "tut2", "Muito bem! Agora é a sua vez!", speed=125)
    meow = MENU / "Atividade 1" / "Media" / "Gato.ogg"
    success = APP / "Resources" / "Success.ogg"
    audio = mix(work, "tutorial", length, [(v1, 0.4, 1), (success, tap1, 0.6), (meow, tap1 + 0.3, 0.8),
                                           (success, tap2, 0.6), (meow, tap2 + 0.3, 0.8), (v2, 9.0, 1)])
    render(work, "tutorial", length, draw, audio, MENU / "Atividade 1" / "Media" / "Tutorial.mp4")


def ball(work):
    length = 4.5
    bg = inner(MENU / "Atividade 2" / "Media" / "Fundo.svg", "bg")
    landings = [0.6, 1.6, 2.45, 3.15, 3.7]
    ground = 480.0

    def height(t):
        # a ball dropped in from above, bouncing lower each time, rolling to a stop
        if t < landings[0]:
            u = t / landings[0]
            return (ground - 60) * (1 - u * u)
        for a, b in zip(landings, landings[1:]):
            if a <= t < b:
                u = (t - a) / (b - a)
                top = 420 * ((b - a) / 1.0) ** 2
                return 4 * top * u * (1 - u)
        return 0.0

    def draw(t):
        parts = [picture(bg, 1334, 750, "")]
        h = height(t)
        squash = 1.0
        for land in landings:
            if abs(t - land) < 0.06:
                squash = 0.78
        x = 300 + 150 * t
        spin = 160 * t
        shadow = 1 - min(h, 500) / 700
        parts.append(f'<ellipse cx="{x:.1f}" cy="{ground + 8:.1f}" rx="{95 * shadow:.1f}" ry="{16 * shadow:.1f}" fill="#000000" opacity="{0.2 * shadow:.2f}"/>')
        y = ground - h
        parts.append(f'<g transform="translate({x:.1f} {y:.1f}) scale({1 / squash:.3f} {squash:.3f}) translate(0 -90) rotate({spin:.1f})">'
                     '<circle r="90" fill="#ffffff"/>'
                     '<path d="M0 -90 C -52 -57, -52 57, 0 90 C -71 80, -95 28, -90 0 C -90 -38, -57 -80, 0 -90 Z" fill="#ff4d5e"/>'
                     '<path d="M0 -90 C 52 -57, 52 57, 0 90 C 71 80, 95 28, 90 0 C 90 -38, 57 -80, 0 -90 Z" fill="#2f8ef0"/>'
                     '<path d="M0 -90 C -19 -52, -19 52, 0 90 C 19 52, 19 -52, 0 -90 Z" fill="#ffd23f"/>'
                     '<circle r="90" fill="none" stroke="#2a3a6a" stroke-width="7"/></g>'
                     f'<ellipse cx="{x - 30:.1f}" cy="{y - 130 * squash:.1f}" rx="24" ry="14" fill="#ffffff" opacity="0.55"/>')
        return parts

    cues = []
    for i, land in enumerate(landings):
        f = work / f"boing{i}.wav"
        lo = 160 + 30 * i
        run(["sox", "-R", "-V1", "-n", "-r", RATE, "-c", 1, f, "synth", 0.45, "sine", f"{lo}-{lo * 2.6:.0f}",
             "tremolo", 16, 55, "fade", "q", 0.01, 0.45, 0.3])
        cues.append((f, land, 1.0 - 0.12 * i))
    chimes = chime(work, "ballend", [(1046.5, 0), (1318.5, 0.1), (1568.0, 0.2)])
    cues.append((chimes, 3.95, 0.7))
    audio = mix(work, "ball", length, cues)
    render(work, "bola", length, draw, audio, MENU / "Atividade 2" / "Media" / "Bola.mp4")


ROCKET = '''<g stroke="#3a3a6a" stroke-width="8" stroke-linejoin="round" stroke-linecap="round">
  <path d="M-40 60 L -80 120 L -80 150 L -36 120 Z" fill="#ff4d5e"/>
  <path d="M40 60 L 80 120 L 80 150 L 36 120 Z" fill="#ff4d5e"/>
  <path d="M0 -150 C 60 -100, 60 40, 40 120 L -40 120 C -60 40, -60 -100, 0 -150 Z" fill="#f4f6fb"/>
  <path d="M0 -150 C 30 -125, 42 -100, 46 -80 L -46 -80 C -42 -100, -30 -125, 0 -150 Z" fill="#ff4d5e"/>
  <circle cx="0" cy="-20" r="26" fill="#6cc4ff" stroke-width="8"/>
  <circle cx="-8" cy="-28" r="8" fill="#ffffff" stroke="none"/>
  <path d="M-12 60 L -12 150 M12 60 L 12 150" fill="none" stroke="none"/>
  <rect x="-8" y="50" width="16" height="80" rx="8" fill="#ff4d5e"/>
</g>'''


def rocket(work):
    length = 5.0
    lift = 1.6

    def draw(t):
        parts = ['<defs><linearGradient id="night" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#2a2a7a"/>'
                 '<stop offset="1" stop-color="#6a5ad8"/></linearGradient></defs>',
                 '<rect width="1334" height="750" fill="url(#night)"/>']
        for i in range(40):
            x = (i * 337) % 1334
            y = (i * 191) % 560
            tw = 0.5 + 0.5 * math.sin(t * 4 + i)
            parts.append(f'<circle cx="{x}" cy="{y}" r="{3 + (i % 3) * 2}" fill="#fff6b0" opacity="{0.4 + 0.6 * tw:.2f}"/>')
        parts.append('<circle cx="1120" cy="140" r="70" fill="#fff6c8"/><circle cx="1150" cy="120" r="64" fill="url(#night)" opacity="0"/>'
                     '<circle cx="1100" cy="120" r="12" fill="#f0e0a0"/><circle cx="1140" cy="170" r="9" fill="#f0e0a0"/>')
        parts.append('<path d="M0 660 C 300 620, 1000 620, 1334 660 L 1334 750 L 0 750 Z" fill="#5cb83a"/>'
                     '<rect x="597" y="600" width="140" height="40" rx="12" fill="#9aa4b8" stroke="#5a6478" stroke-width="6"/>')
        if t < lift:
            y, shake = 0.0, 3 * math.sin(t * 60) * (t / lift)
        else:
            u = t - lift
            y, shake = 180 * u * u + 60 * u, 0.0
        cx, cy = 667 + shake, 450 - y
        flame = 0.0 if t < 0.6 else min(1.0, (t - 0.6) / 0.8) * (1 + 0.15 * math.sin(t * 50))
        if flame > 0:
            parts.append(f'<g transform="translate({cx:.1f} {cy + 130:.1f}) scale(1 {flame * (1.6 if t > lift else 1):.2f})">'
                         '<path d="M-32 0 C -30 60, -10 100, 0 150 C 10 100, 30 60, 32 0 Z" fill="#ff9f40"/>'
                         '<path d="M-18 0 C -16 40, -6 70, 0 100 C 6 70, 16 40, 18 0 Z" fill="#fff27a"/></g>')
        if t > lift - 0.3:
            for i in range(7):
                age = t - (lift - 0.3) - i * 0.08
                if age > 0:
                    r = 30 + 60 * min(age, 1.5)
                    parts.append(f'<circle cx="{667 + (i - 3) * 45 * (1 + age):.1f}" cy="{640 - 10 * age:.1f}" r="{r:.1f}" '
                                 f'fill="#ffffff" opacity="{max(0.0, 0.85 - 0.4 * age):.2f}"/>')
        parts.append(f'<g transform="translate({cx:.1f} {cy:.1f})">{ROCKET}</g>')
        return parts

    rumble = work / "rumble.wav"
    run(["sox", "-R", "-V1", "-n", "-r", RATE, "-c", 1, rumble, "synth", 1.2, "brownnoise", "lowpass", 300,
         "fade", "q", 0.6, 1.2, 0.2])
    whoosh = work / "whoosh.wav"
    run(["sox", "-R", "-V1", "-n", "-r", RATE, "-c", 1, whoosh, "synth", 2.6, "pinknoise", "band", 900, 700,
         "fade", "h", 0.5, 2.6, 1.6])
    up = work / "up.wav"
    run(["sox", "-R", "-V1", "-n", "-r", RATE, "-c", 1, up, "synth", 1.6, "sine", "300-1200", "fade", "h", 0.2, 1.6, 0.8])
    twinkle = chime(work, "twinkle", [(1568.0, 0), (2093.0, 0.12), (2637.0, 0.24)], each=0.6)
    audio = mix(work, "rocket", length, [(rumble, 0.5, 0.7), (whoosh, lift - 0.2, 1.0), (up, lift, 0.35), (twinkle, 4.1, 0.7)])
    render(work, "foguete", length, draw, audio, MENU / "Atividade 2" / "Media" / "Foguete.mp4")


def main():
    with tempfile.TemporaryDirectory(prefix="playwheel-activity-videos-") as tmp:
        work = Path(tmp)
        tutorial(work)
        ball(work)
        rocket(work)


if __name__ == "__main__":
    main()
