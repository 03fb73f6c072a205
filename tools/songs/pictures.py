"""The pictures of each theme: a background and a few characters as SVG, which ffmpeg's SVG reader
turns into images and its overlay and rotate filters move on the beat. Nothing here writes words
into the sing-along picture; the karaoke words come from the captions."""

import math
import random
from dataclasses import dataclass

W, H = 1280, 720


@dataclass
class Sprite:
    name: str
    svg: str            # the drawing, its own size
    w: int
    h: int
    x: str              # ffmpeg expressions in t (seconds) for the top-left corner
    y: str
    angle: str = ""     # radians, an ffmpeg expression in t; empty for none


def svg(w, h, body, defs=""):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">'
            f"<defs>{defs}</defs>{body}</svg>")


def star_points(cx, cy, r_out, r_in, n=5, turn=-90):
    pts = []
    for k in range(2 * n):
        r = r_out if k % 2 == 0 else r_in
        a = math.radians(turn + k * 180 / n)
        pts.append(f"{cx + r * math.cos(a):.1f},{cy + r * math.sin(a):.1f}")
    return " ".join(pts)


def face(cx, cy, s, eyes="open"):
    """Two eyes, rosy cheeks and a smile, s is about the face's radius."""
    e = s * 0.32
    if eyes == "open":
        eye = (f'<circle cx="{cx - e}" cy="{cy - s * 0.12}" r="{s * 0.1}" fill="#3e2723"/>'
               f'<circle cx="{cx + e}" cy="{cy - s * 0.12}" r="{s * 0.1}" fill="#3e2723"/>'
               f'<circle cx="{cx - e + s * 0.03}" cy="{cy - s * 0.16}" r="{s * 0.035}" fill="#fff"/>'
               f'<circle cx="{cx + e + s * 0.03}" cy="{cy - s * 0.16}" r="{s * 0.035}" fill="#fff"/>')
    else:
        eye = "".join(f'<path d="M{cx + d - s * 0.12},{cy - s * 0.12} q{s * 0.12},{s * 0.12} {s * 0.24},0" '
                      f'stroke="#3e2723" stroke-width="{s * 0.06}" fill="none" stroke-linecap="round"/>'
                      for d in (-e, e))
    cheeks = "".join(f'<circle cx="{cx + d}" cy="{cy + s * 0.12}" r="{s * 0.11}" fill="#ff8a80" opacity="0.7"/>'
                     for d in (-s * 0.5, s * 0.5))
    smile = (f'<path d="M{cx - s * 0.28},{cy + s * 0.15} q{s * 0.28},{s * 0.3} {s * 0.56},0" stroke="#3e2723" '
             f'stroke-width="{s * 0.07}" fill="none" stroke-linecap="round"/>')
    return eye + cheeks + smile


def cloud(w, h, fill="#ffffff"):
    body = (f'<g fill="{fill}"><ellipse cx="{w * .5}" cy="{h * .62}" rx="{w * .46}" ry="{h * .3}"/>'
            f'<circle cx="{w * .34}" cy="{h * .48}" r="{h * .3}"/><circle cx="{w * .6}" cy="{h * .38}" r="{h * .36}"/>'
            f'<circle cx="{w * .78}" cy="{h * .55}" r="{h * .24}"/></g>')
    return svg(w, h, body)


def sun(size):
    c = size / 2
    rays = "".join(
        f'<polygon points="{star_points(c, c, c * 0.98, c * 0.62, 12)}" fill="#ffb300"/>' for _ in range(1))
    body = (rays + f'<circle cx="{c}" cy="{c}" r="{c * 0.6}" fill="#ffeb3b" stroke="#ffc107" stroke-width="{c * .05}"/>'
            + face(c, c + c * 0.05, c * 0.45))
    return svg(size, size, body)


def beat_bounce(b, height, every=1):
    return f"{height}*abs(sin(PI*t/({b}*{every})))"


def drift(start, speed, span):
    """Moves right at `speed` pixels a second and comes back in from the left edge."""
    return f"mod({start}+{speed}*t,{span})-{span - W}"


def theme_noite(b):
    sky = ('<linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#3f51b5"/>'
           '<stop offset="0.7" stop-color="#7e57c2"/><stop offset="1" stop-color="#ba68c8"/></linearGradient>')
    rnd = random.Random(3)  # seeded, so the sky is the same on every build
    dots = "".join(f'<circle cx="{rnd.uniform(10, W - 10):.0f}" cy="{rnd.uniform(10, 400):.0f}" r="{rnd.choice((2, 3, 4))}" '
                   f'fill="#fffde7" opacity="0.85"/>' for _ in range(45))
    houses = ""
    for i, (x, c, roof) in enumerate(((180, "#ffcc80", "#e53935"), (420, "#80deea", "#8e24aa"), (980, "#f48fb1", "#1e88e5"))):
        y = 560 + (i % 2) * 18
        houses += (f'<rect x="{x}" y="{y}" width="120" height="90" rx="8" fill="{c}"/>'
                   f'<polygon points="{x - 15},{y + 4} {x + 60},{y - 56} {x + 135},{y + 4}" fill="{roof}"/>'
                   f'<rect x="{x + 20}" y="{y + 24}" width="32" height="30" rx="4" fill="#fff176"/>'
                   f'<rect x="{x + 70}" y="{y + 40}" width="30" height="50" rx="4" fill="#6d4c41"/>')
    body = (f'<rect width="{W}" height="{H}" fill="url(#sky)"/>{dots}'
            f'<ellipse cx="300" cy="760" rx="600" ry="200" fill="#26a69a"/>'
            f'<ellipse cx="1040" cy="780" rx="560" ry="210" fill="#43a047"/>{houses}')
    moon_size = 240
    mc = moon_size / 2
    moon = svg(moon_size, moon_size,
               f'<circle cx="{mc}" cy="{mc}" r="{mc * 0.92}" fill="#fff59d" stroke="#ffe082" stroke-width="6"/>'
               f'<circle cx="{mc * 0.6}" cy="{mc * 0.55}" r="{mc * 0.12}" fill="#fff176"/>'
               f'<circle cx="{mc * 1.45}" cy="{mc * 1.4}" r="{mc * 0.1}" fill="#fff176"/>'
               + face(mc, mc, mc * 0.6, eyes="closed"))
    sprites = [Sprite("moon", moon, moon_size, moon_size, f"960+24*sin(PI*t/(2*{b}))", "50", f"0.12*sin(PI*t/(2*{b}))")]
    colours = ("#ffeb3b", "#fff176", "#ffd54f", "#ffee58", "#fff59d", "#ffca28")
    spots = ((120, 90, 150), (330, 230, 120), (560, 70, 160), (760, 250, 110), (200, 350, 100), (700, 400, 90))
    for i, ((x, y, s), col) in enumerate(zip(spots, colours)):
        c = s / 2
        star = svg(s, s, f'<polygon points="{star_points(c, c * 1.04, c * 0.9, c * 0.42)}" fill="{col}" '
                         f'stroke="#ff9800" stroke-width="{s * 0.03}" stroke-linejoin="round"/>' + face(c, c * 1.08, c * 0.32))
        sign = 1 if i % 2 else -1
        sprites.append(Sprite(f"star{i}", star, s, s, str(x),
                              f"{y}-{beat_bounce(b, 14 + i * 2)}", f"{sign}*0.25*sin(PI*t/{b})"))
    sprites.append(Sprite("cloud", cloud(300, 130, "#e8eaf6"), 300, 130, drift(0, 22, W + 400), "300"))
    return svg(W, H, body, sky), sprites


def frog():
    w, h = 220, 190
    body = ('<ellipse cx="110" cy="125" rx="95" ry="62" fill="#66bb6a" stroke="#2e7d32" stroke-width="6"/>'
            '<ellipse cx="110" cy="140" rx="60" ry="34" fill="#c5e1a5"/>'
            '<circle cx="68" cy="62" r="34" fill="#66bb6a" stroke="#2e7d32" stroke-width="6"/>'
            '<circle cx="152" cy="62" r="34" fill="#66bb6a" stroke="#2e7d32" stroke-width="6"/>'
            '<circle cx="68" cy="60" r="20" fill="#fff"/><circle cx="152" cy="60" r="20" fill="#fff"/>'
            '<circle cx="72" cy="62" r="11" fill="#212121"/><circle cx="148" cy="62" r="11" fill="#212121"/>'
            '<path d="M62,112 q48,40 96,0" stroke="#1b5e20" stroke-width="7" fill="none" stroke-linecap="round"/>'
            '<circle cx="50" cy="110" r="10" fill="#ff8a80" opacity="0.7"/><circle cx="170" cy="110" r="10" fill="#ff8a80" opacity="0.7"/>'
            '<ellipse cx="40" cy="178" rx="34" ry="12" fill="#43a047"/><ellipse cx="180" cy="178" rx="34" ry="12" fill="#43a047"/>')
    return svg(w, h, body), w, h


def fish():
    w, h = 170, 110
    body = ('<polygon points="20,20 58,55 20,90" fill="#ff7043" stroke="#e64a19" stroke-width="5" stroke-linejoin="round"/>'
            '<ellipse cx="100" cy="55" rx="62" ry="40" fill="#ffa726" stroke="#e64a19" stroke-width="5"/>'
            '<path d="M88,20 q14,35 0,70" stroke="#ffcc80" stroke-width="8" fill="none"/>'
            '<circle cx="128" cy="44" r="11" fill="#fff"/><circle cx="131" cy="45" r="6" fill="#212121"/>'
            '<path d="M136,68 q10,6 18,-2" stroke="#bf360c" stroke-width="4" fill="none" stroke-linecap="round"/>')
    return svg(w, h, body), w, h


def duck():
    w, h = 200, 170
    body = ('<ellipse cx="95" cy="115" rx="85" ry="45" fill="#fdd835" stroke="#f9a825" stroke-width="5"/>'
            '<path d="M40,100 q30,-30 70,0" fill="#fbc02d"/>'
            '<circle cx="140" cy="60" r="40" fill="#fdd835" stroke="#f9a825" stroke-width="5"/>'
            '<polygon points="172,58 198,68 172,78" fill="#fb8c00" stroke="#e65100" stroke-width="3" stroke-linejoin="round"/>'
            '<circle cx="150" cy="50" r="7" fill="#212121"/><circle cx="152" cy="48" r="2.5" fill="#fff"/>'
            '<circle cx="138" cy="72" r="8" fill="#ff8a80" opacity="0.7"/>')
    return svg(w, h, body), w, h


def theme_lagoa(b):
    sky = ('<linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#4fc3f7"/>'
           '<stop offset="1" stop-color="#e1f5fe"/></linearGradient>'
           '<linearGradient id="water" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#29b6f6"/>'
           '<stop offset="1" stop-color="#0288d1"/></linearGradient>')
    reeds = "".join(
        f'<path d="M{x},{y} q{6 * (i % 3 - 1)},-90 {4 * (i % 2)},-160" stroke="#558b2f" stroke-width="8" fill="none"/>'
        f'<rect x="{x - 9 + 4 * (i % 2)}" y="{y - 200}" width="18" height="54" rx="9" fill="#795548"/>'
        for i, (x, y) in enumerate(((70, 560), (100, 575), (130, 555), (1150, 560), (1185, 575), (1215, 560))))
    flowers = "".join(f'<circle cx="{x}" cy="{y}" r="9" fill="{c}"/><circle cx="{x}" cy="{y}" r="4" fill="#fff59d"/>'
                      for x, y, c in ((60, 640, "#ffffff"), (240, 690, "#ffeb3b"), (1100, 650, "#f48fb1"), (1240, 700, "#ffffff"), (980, 700, "#ce93d8"), (330, 650, "#ffeb3b")))
    pads = "".join(f'<ellipse cx="{x}" cy="{y}" rx="{rx}" ry="{rx * 0.32}" fill="#7cb342" stroke="#558b2f" stroke-width="4"/>'
                   f'<circle cx="{x + rx * 0.4}" cy="{y - 8}" r="10" fill="#f48fb1"/>'
                   for x, y, rx in ((330, 590, 85), (640, 625, 95), (920, 575, 80)))
    ripples = "".join(f'<ellipse cx="{x}" cy="{y}" rx="{r}" ry="{r * 0.25}" fill="none" stroke="#b3e5fc" stroke-width="4" opacity="0.8"/>'
                      for x, y, r in ((480, 560, 60), (800, 660, 70), (560, 690, 40), (1000, 640, 50)))
    body = (f'<rect width="{W}" height="{H}" fill="url(#sky)"/>'
            f'<ellipse cx="250" cy="470" rx="420" ry="120" fill="#9ccc65"/><ellipse cx="1000" cy="470" rx="480" ry="130" fill="#aed581"/>'
            f'<rect y="440" width="{W}" height="{H - 440}" fill="#8bc34a"/>'
            f'<ellipse cx="640" cy="610" rx="560" ry="120" fill="url(#water)" stroke="#81d4fa" stroke-width="8"/>'
            f'{ripples}{pads}{reeds}{flowers}')
    f_svg, fw, fh = frog()
    fi_svg, fiw, fih = fish()
    d_svg, dw, dh = duck()
    sprites = [
        Sprite("cloud1", cloud(280, 120), 280, 120, drift(200, 18, W + 400), "60"),
        Sprite("cloud2", cloud(220, 100), 220, 100, drift(900, 12, W + 400), "150"),
        Sprite("sun", sun(200), 200, 200, "40", "30", f"0.15*sin(PI*t/{b})"),
        # the frog hops on every beat from its lily pad
        Sprite("frog", f_svg, fw, fh, f"{640 - fw / 2}", f"{625 - fh + 20}-{beat_bounce(b, 110)}", f"0.12*sin(PI*t/{b})"),
        # the fish leaps out of the water once every two bars
        Sprite("fish", fi_svg, fiw, fih, f"270+40*sin(PI*t/(8*{b}))",
               f"640-170*max(0,sin(PI*t/(4*{b})))", f"-0.5*cos(PI*t/(4*{b}))"),
        Sprite("duck", d_svg, dw, dh, f"800+120*sin(PI*t/(16*{b}))", f"{565 - dh + 40}-8*abs(sin(PI*t/{b}))",
               f"0.08*sin(2*PI*t/{b})"),
    ]
    return svg(W, H, body, sky), sprites


def flower(petal, centre, size=170):
    c = size / 2
    head = 62
    petals = "".join(
        f'<ellipse cx="{c}" cy="{head - 30}" rx="17" ry="30" fill="{petal}" transform="rotate({k * 45} {c} {head})"/>'
        for k in range(8))
    body = (f'<path d="M{c},{head} q-8,{size - head - 40} 0,{size * 1.6 - head}" stroke="#388e3c" stroke-width="10" fill="none"/>'
            f'<ellipse cx="{c - 26}" cy="{head + 80}" rx="26" ry="11" fill="#43a047" transform="rotate(-30 {c - 26} {head + 80})"/>'
            f'<ellipse cx="{c + 26}" cy="{head + 110}" rx="26" ry="11" fill="#43a047" transform="rotate(30 {c + 26} {head + 110})"/>'
            f'{petals}<circle cx="{c}" cy="{head}" r="26" fill="{centre}"/>' + face(c, head + 2, 20))
    return svg(size, int(size * 1.6), body), size, int(size * 1.6)


def butterfly(a, b_col):
    w, h = 150, 120
    body = (f'<ellipse cx="45" cy="42" rx="38" ry="32" fill="{a}" stroke="#6a1b9a" stroke-width="4"/>'
            f'<ellipse cx="105" cy="42" rx="38" ry="32" fill="{a}" stroke="#6a1b9a" stroke-width="4"/>'
            f'<ellipse cx="52" cy="88" rx="26" ry="22" fill="{b_col}" stroke="#6a1b9a" stroke-width="4"/>'
            f'<ellipse cx="98" cy="88" rx="26" ry="22" fill="{b_col}" stroke="#6a1b9a" stroke-width="4"/>'
            '<circle cx="45" cy="42" r="10" fill="#fff59d"/><circle cx="105" cy="42" r="10" fill="#fff59d"/>'
            '<rect x="68" y="24" width="14" height="84" rx="7" fill="#4a148c"/>'
            '<path d="M72,26 q-10,-18 -20,-20 M78,26 q10,-18 20,-20" stroke="#4a148c" stroke-width="4" fill="none"/>')
    return svg(w, h, body), w, h


def theme_jardim(b):
    sky = ('<linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#29b6f6"/>'
           '<stop offset="1" stop-color="#b3e5fc"/></linearGradient>')
    rainbow = "".join(f'<path d="M260,470 A380,330 0 0 1 1020,470" stroke="{c}" stroke-width="26" fill="none" '
                      f'transform="translate(0 {k * 26}) scale(1 1)" opacity="0.85"/>'
                      for k, c in enumerate(("#ef5350", "#ffa726", "#ffee58", "#66bb6a", "#42a5f5", "#ab47bc")))
    grass_tufts = "".join(f'<path d="M{x},{y} l8,-26 l8,26 l8,-20 l8,20" fill="#7cb342"/>'
                          for x, y in ((40, 700), (230, 650), (520, 700), (860, 655), (1120, 700), (1230, 640)))
    small = "".join(f'<circle cx="{x}" cy="{y}" r="10" fill="{c}"/><circle cx="{x}" cy="{y}" r="4" fill="#fff"/>'
                    for (x, y), c in zip(((90, 610), (300, 690), (470, 630), (640, 700), (800, 620), (1000, 690), (1180, 610)),
                                        ("#ff4081", "#ffeb3b", "#ffffff", "#e040fb", "#ff6e40", "#ffeb3b", "#ffffff")))
    fence = "".join(f'<rect x="{x}" y="470" width="26" height="90" rx="6" fill="#fff8e1" stroke="#d7ccc8" stroke-width="3"/>'
                    for x in range(20, W, 70))
    body = (f'<rect width="{W}" height="{H}" fill="url(#sky)"/>{rainbow}'
            f'<rect y="495" width="{W}" height="14" fill="#fff8e1"/>{fence}'
            f'<ellipse cx="300" cy="640" rx="720" ry="140" fill="#9ccc65"/>'
            f'<ellipse cx="1040" cy="660" rx="620" ry="140" fill="#8bc34a"/>'
            f'<rect y="640" width="{W}" height="80" fill="#8bc34a"/>{grass_tufts}{small}')
    sprites = [
        Sprite("cloud1", cloud(260, 110), 260, 110, drift(500, 16, W + 400), "50"),
        Sprite("sun", sun(230), 230, 230, "40", f"24-10*abs(sin(PI*t/{b}))", f"0.15*sin(PI*t/{b})"),
    ]
    colours = (("#f06292", "#ffeb3b"), ("#ffb74d", "#8d6e63"), ("#ba68c8", "#ffee58"), ("#4fc3f7", "#ff8a65"), ("#e57373", "#fff176"))
    for i, ((petal, centre), x) in enumerate(zip(colours, (90, 330, 560, 820, 1060))):
        s, fw, fh = flower(petal, centre)
        sign = 1 if i % 2 else -1
        sprites.append(Sprite(f"flower{i}", s, fw, fh, str(x), f"{H - fh + 10 + (i % 2) * 22}-6*abs(sin(PI*t/{b}))",
                              f"{sign}*0.14*sin(PI*t/{b})"))
    for i, (a, c) in enumerate((("#ff80ab", "#ea80fc"), ("#ffd740", "#ff9e80"))):
        s, bw, bh = butterfly(a, c)
        k = 4 + i * 2
        sprites.append(Sprite(f"butterfly{i}", s, bw, bh, f"{300 + 500 * i}+260*sin(PI*t/({k}*{b})+{i})",
                              f"{230 + 40 * i}+90*sin(2*PI*t/({k}*{b}))-24*abs(sin(PI*t/{b}))",
                              f"0.3*sin(2*PI*t/{b})"))
    return svg(W, H, body, sky), sprites


THEMES = {"noite": theme_noite, "lagoa": theme_lagoa, "jardim": theme_jardim}


def scene(theme, beat):
    """Background SVG and sprites of a theme, moving with a beat of `beat` seconds."""
    return THEMES[theme](beat)


def karaoke_panel(w, h):
    """The band behind the karaoke words, darker than the picture so white and yellow words read well."""
    return svg(w, h, f'<rect x="0" y="0" width="{w}" height="{h}" rx="36" fill="#1a237e" fill-opacity="0.62"/>')


def thumbnail(theme, title):
    """A square picture of the theme's main character with the title, for the song menu's tile."""
    size = 768
    bg, sprites = scene(theme, 0.6)
    inner = bg[bg.index(">") + 1:bg.rindex("</svg>")]
    main = {"noite": ("moon", "star0", "star2"), "lagoa": ("frog", "duck", "sun"), "jardim": ("sun", "flower0", "flower2")}[theme]
    placed = {"noite": ((264, 240, 2.0), (40, 200, 1.3), (560, 180, 1.0)),
              "lagoa": ((170, 360, 2.0), (470, 300, 1.2), (30, 200, 1.0)),
              "jardim": ((240, 190, 1.4), (60, 330, 1.5), (500, 340, 1.5))}[theme]
    art = ""
    by_name = {s.name: s for s in sprites}
    for name, (x, y, k) in zip(main, placed):
        s = by_name[name]
        inner_s = s.svg[s.svg.index(">") + 1:s.svg.rindex("</svg>")]
        art += f'<g transform="translate({x} {y}) scale({k})">{inner_s}</g>'
    crop = {"noite": 900, "lagoa": 270, "jardim": 260}[theme]
    font = 78 if len(title) <= 16 else 58
    text = (f'<text x="384" y="112" text-anchor="middle" font-family="Andika, DejaVu Sans" font-weight="bold" '
            f'font-size="{font}" fill="#ffffff" stroke="#1a237e" stroke-width="14" stroke-linejoin="round" '
            f'paint-order="stroke">{escape(title)}</text>')
    body = (f'<g transform="translate({-crop * 0.5} 0) scale({size / H})">{inner}</g>'
            f'{art}<rect x="16" y="16" width="{size - 32}" height="{size - 32}" rx="48" fill="none" stroke="#ffffff" stroke-width="14"/>{text}')
    return svg(size, size, body)


def escape(text):
    return text.replace("&", "&amp;").replace("<", "&lt;").replace(">", "&gt;")
