"""Writes the pictures of Menu 2 that are put together from the activities' own art: the five
tiles (each a card with pictures from its activity) and the endings' "Muito bem!" picture. The
picture leaves a band clear under the trophy for the words, which the endings write in a label of
their own, so they show in the language on screen. Run through ./make."""

import re
from pathlib import Path

MENU = Path(__file__).resolve().parent.parent.parent / "src" / "App" / "Cenas" / "Menu 2"


def embed(path, x, y, size, prefix, rotate=0):
    """The picture at path as a nested svg at (x, y), size wide, its ids made unique with prefix."""
    text = (MENU / path).read_text(encoding="utf-8")
    text = re.sub(r"<!--.*?-->", "", text, flags=re.S)
    box = re.search(r'viewBox="([^"]+)"', text).group(1)
    body = text[text.index(">", text.index("<svg")) + 1:text.rindex("</svg>")]
    body = re.sub(r'id="([^"]+)"', lambda m: f'id="{prefix}{m.group(1)}"', body)
    body = re.sub(r'url\(#([^)]+)\)', lambda m: f'url(#{prefix}{m.group(1)})', body)
    body = re.sub(r'href="#([^"]+)"', lambda m: f'href="#{prefix}{m.group(1)}"', body)
    body = "\n".join(line.rstrip() for line in body.strip("\n").splitlines() if line.strip())
    turn = f' transform="rotate({rotate} {x + size / 2} {y + size / 2})"' if rotate else ""
    return (f'<g{turn}><svg x="{x}" y="{y}" width="{size}" height="{size}" viewBox="{box}">\n{body}\n</svg></g>')


def tile(number, comment, top, bottom, edge, content):
    badge = (f'<g transform="translate(360 360)"><circle r="40" fill="#ffffff" stroke="{edge}" stroke-width="7"/>'
             + digit(number, edge) + "</g>")
    return f'''<svg xmlns="http://www.w3.org/2000/svg" width="420" height="420" viewBox="0 0 420 420">
  <!-- Menu 2's tile {number}: {comment} The number badge in the lower right corner counts the row. -->
  <defs>
    <linearGradient id="card" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="{top}"/>
      <stop offset="1" stop-color="{bottom}"/>
    </linearGradient>
    <linearGradient id="gloss" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#ffffff" stop-opacity="0.5"/>
      <stop offset="1" stop-color="#ffffff" stop-opacity="0"/>
    </linearGradient>
  </defs>
  <rect x="4" y="4" width="412" height="412" rx="56" fill="url(#card)" stroke="{edge}" stroke-width="8"/>
  <rect x="26" y="22" width="368" height="120" rx="44" fill="url(#gloss)"/>
  <g fill="#ffffff" opacity="0.35"><circle cx="62" cy="70" r="9"/><circle cx="380" cy="90" r="6"/><circle cx="48" cy="300" r="7"/></g>
{content}
  {badge}
</svg>
'''


DIGITS = {1: "M-8 -14 L 4 -24 L 4 24", 2: "M-14 -12 C -12 -30, 16 -30, 14 -10 C 12 4, -14 14, -14 24 L 16 24",
          3: "M-14 -20 C 0 -30, 16 -24, 14 -10 C 12 0, 0 0, -2 0 C 20 0, 18 26, 0 26 C -8 26, -14 22, -16 18",
          4: "M8 24 L 8 -24 L -16 10 L 18 10", 5: "M14 -24 L -10 -24 L -12 -2 C 6 -10, 18 0, 16 10 C 14 28, -8 30, -16 18"}


def digit(n, colour):
    return f'<path d="{DIGITS[n]}" fill="none" stroke="{colour}" stroke-width="9" stroke-linecap="round" stroke-linejoin="round"/>'


def puzzle(cx, cy, size, fill, edge, dashed=False):
    s = size / 120
    d = ("M-60 -60 L -14 -60 A 22 22 0 1 1 14 -60 L 60 -60 L 60 -14 A 22 22 0 1 1 60 14 L 60 60 L 14 60 "
         "A 22 22 0 1 0 -14 60 L -60 60 L -60 14 A 22 22 0 1 0 -60 -14 Z")
    dash = ' stroke-dasharray="14 12"' if dashed else ""
    return (f'<path transform="translate({cx} {cy}) scale({s})" d="{d}" fill="{fill}" stroke="{edge}" '
            f'stroke-width="{8 / s:.1f}" stroke-linejoin="round"{dash}/>')


def main():
    media = MENU / "Media"
    tiles = {
        1: ("animals: the kitten and the puppy of Atividade 1 side by side on a green card.",
            "#b6ef8a", "#5cb83a", "#3f8e2a",
            embed("Atividade 1/Media/Cachorro.svg", 150, 90, 260, "d") + "\n" + embed("Atividade 1/Media/Gato.svg", 10, 110, 250, "g")),
        2: ("shapes and play: the star, the heart and the moon of Atividade 2 on a blue card.",
            "#8fd8ff", "#2f8ef0", "#1f6fc8",
            embed("Atividade 2/Media/Lua.svg", 40, 40, 190, "l", -10) + "\n" + embed("Atividade 2/Media/Estrela.svg", 200, 50, 190, "e", 10)
            + "\n" + embed("Atividade 2/Media/Coracao.svg", 100, 190, 200, "c")),
        3: ("words and cards: the ball, house and sun cards of Atividade 3 fanned out on a purple card.",
            "#dcc8ff", "#9a6ef0", "#6f45c8",
            embed("Atividade 3/Media/Sol.svg", 200, 70, 180, "s", 14) + "\n" + embed("Atividade 3/Media/Bola.svg", 40, 70, 180, "b", -14)
            + "\n" + embed("Atividade 3/Media/Casa.svg", 115, 160, 200, "h")),
        4: ("drag and drop: a red puzzle piece on its way into its dashed shadow on a yellow card.",
            "#fff08a", "#ffc21f", "#d9960a",
            puzzle(265, 260, 150, "#000000\" fill-opacity=\"0.15", "#8a6a10", True) + "\n"
            + '<path d="M160 225 C 175 260, 200 270, 225 272" fill="none" stroke="#ffffff" stroke-width="10" stroke-linecap="round" stroke-dasharray="4 18"/>'
            + "\n" + f'<g transform="rotate(-12 150 170)">{puzzle(150, 170, 150, "#ff5a6a", "#b8283a")}</g>'
            + '\n<path d="M110 130 C 122 118, 138 115, 150 118" fill="none" stroke="#ffffff" stroke-width="12" stroke-linecap="round" opacity="0.6"/>'),
        5: ("colouring: a painter's palette with six colours and a brush with a wet blue tip on a pink card.",
            "#ffc8dc", "#ff6f9a", "#d0406a",
            '''<g stroke-linejoin="round">
    <path d="M210 70 C 330 70, 390 150, 370 230 C 355 290, 300 250, 270 290 C 245 325, 290 370, 220 370 C 110 370, 50 300, 50 215 C 50 130, 110 70, 210 70 Z" fill="#fff1d6" stroke="#b8783a" stroke-width="9"/>
    <ellipse cx="292" cy="300" rx="26" ry="20" fill="#ff6f9a" stroke="#b8783a" stroke-width="6"/>
    <circle cx="120" cy="170" r="30" fill="#ff4d5e" stroke="#ffffff" stroke-width="6"/>
    <circle cx="190" cy="125" r="30" fill="#ffd23f" stroke="#ffffff" stroke-width="6"/>
    <circle cx="270" cy="135" r="30" fill="#5cc040" stroke="#ffffff" stroke-width="6"/>
    <circle cx="320" cy="200" r="26" fill="#2f8ef0" stroke="#ffffff" stroke-width="6"/>
    <circle cx="110" cy="255" r="28" fill="#b06ef0" stroke="#ffffff" stroke-width="6"/>
    <circle cx="175" cy="310" r="26" fill="#ff9f40" stroke="#ffffff" stroke-width="6"/>
  </g>
  <g transform="rotate(38 250 230)" stroke-linejoin="round">
    <rect x="236" y="170" width="30" height="200" rx="15" fill="#ff4d6d" stroke="#a8243e" stroke-width="7"/>
    <rect x="232" y="140" width="38" height="40" rx="6" fill="#d6dce8" stroke="#7a8498" stroke-width="7"/>
    <path d="M234 142 C 230 110, 240 80, 251 60 C 262 80, 272 110, 268 142 Z" fill="#2f8ef0" stroke="#1f5fa8" stroke-width="7"/>
  </g>'''),
    }
    for n, (comment, top, bottom, edge, content) in tiles.items():
        (media / f"Atividade{n}.svg").write_text(tile(n, comment, top, bottom, edge, content), encoding="utf-8")

    rays = "".join(f'<path d="M0 0 L {-60} -900 L {60} -900 Z" transform="rotate({a})"/>' for a in range(0, 360, 20))
    stars = "".join(f'<use href="#star" transform="translate({x} {y}) scale({s}) rotate({r})"/>'
                    for x, y, s, r in [(170, 140, 1.6, -10), (1160, 150, 1.8, 12), (110, 560, 1.2, 8), (1230, 560, 1.3, -6),
                                        (330, 80, 0.9, 0), (1000, 70, 1.0, 0), (250, 360, 0.8, 20), (1090, 360, 0.9, -15)])
    dots = "".join(f'<circle cx="{x}" cy="{y}" r="{r}" fill="{c}"/>' for x, y, r, c in
                   [(420, 120, 10, "#ff4d6d"), (900, 110, 12, "#2f8ef0"), (200, 460, 9, "#5cc040"), (1140, 470, 11, "#b06ef0"),
                    (520, 60, 8, "#5cc040"), (820, 50, 9, "#ff9f40"), (60, 300, 10, "#2f8ef0"), (1280, 300, 10, "#ff4d6d")])
    ending = f'''<svg xmlns="http://www.w3.org/2000/svg" width="1334" height="750" viewBox="0 0 1334 750">
  <!-- The endings' "Muito bem!" picture, shared by the three activities: a golden trophy with a
       smiling face on a sunburst, stars and confetti around it, and a clear band underneath
       (560 to 680) where the endings write the words in a label. Everything sits inside the
       middle, so an inset ending (Atividade 3's) loses only sky at its edges. -->
  <defs>
    <radialGradient id="sky" cx="0.5" cy="0.45" r="0.75">
      <stop offset="0" stop-color="#fff6c8"/>
      <stop offset="0.6" stop-color="#ffd46a"/>
      <stop offset="1" stop-color="#ffab3a"/>
    </radialGradient>
    <linearGradient id="gold" x1="0" y1="0" x2="1" y2="0">
      <stop offset="0" stop-color="#ffe680"/>
      <stop offset="0.45" stop-color="#ffc21f"/>
      <stop offset="1" stop-color="#e0900a"/>
    </linearGradient>
    <linearGradient id="base" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="#b06ef0"/>
      <stop offset="1" stop-color="#7a45c8"/>
    </linearGradient>
    <path id="star" d="M0 -30 C 4 -30, 8 -12, 10 -10 C 12 -8, 30 -8, 30 -4 C 30 0, 16 8, 16 10 C 16 14, 22 28, 18 30 C 14 32, 2 20, 0 20 C -2 20, -14 32, -18 30 C -22 28, -16 14, -16 10 C -16 8, -30 0, -30 -4 C -30 -8, -12 -8, -10 -10 C -8 -12, -4 -30, 0 -30 Z" fill="#fff27a" stroke="#e09a10" stroke-width="5" stroke-linejoin="round"/>
  </defs>
  <rect width="1334" height="750" fill="url(#sky)"/>
  <g transform="translate(667 300)" fill="#ffffff" opacity="0.25">{rays}</g>
  {dots}
  {stars}
  <!-- trophy -->
  <g transform="translate(667 0)" stroke="#b86a0a" stroke-width="10" stroke-linejoin="round" stroke-linecap="round">
    <ellipse cx="0" cy="488" rx="170" ry="22" fill="#000000" opacity="0.12" stroke="none"/>
    <path d="M-120 120 C -200 120, -210 230, -100 260" fill="none" stroke-width="24"/>
    <path d="M120 120 C 200 120, 210 230, 100 260" fill="none" stroke-width="24"/>
    <path d="M-120 120 C -200 120, -210 230, -100 260" fill="none" stroke="#ffc21f" stroke-width="10"/>
    <path d="M120 120 C 200 120, 210 230, 100 260" fill="none" stroke="#ffc21f" stroke-width="10"/>
    <path d="M-130 90 L 130 90 C 130 250, 70 310, 0 320 C -70 310, -130 250, -130 90 Z" fill="url(#gold)"/>
    <path d="M-95 110 C -95 200, -70 250, -40 280" fill="none" stroke="#ffffff" stroke-width="14" opacity="0.55"/>
    <rect x="-22" y="318" width="44" height="60" fill="url(#gold)"/>
    <rect x="-90" y="376" width="180" height="40" rx="12" fill="url(#gold)"/>
    <rect x="-120" y="414" width="240" height="66" rx="16" fill="url(#base)" stroke="#4a2a8a"/>
    <g stroke="none">
      <ellipse cx="-42" cy="175" rx="14" ry="18" fill="#7a4a10"/><ellipse cx="42" cy="175" rx="14" ry="18" fill="#7a4a10"/>
      <circle cx="-37" cy="169" r="5" fill="#ffffff"/><circle cx="47" cy="169" r="5" fill="#ffffff"/>
      <ellipse cx="-74" cy="215" rx="18" ry="10" fill="#ff7f6a" opacity="0.55"/><ellipse cx="74" cy="215" rx="18" ry="10" fill="#ff7f6a" opacity="0.55"/>
    </g>
    <path d="M-40 215 C -20 250, 20 250, 40 215" fill="#ff6f7a" stroke="#7a4a10" stroke-width="8"/>
    <use href="#star" transform="translate(0 447) scale(0.9)" stroke-width="5"/>
  </g>
</svg>
'''
    (media / "Parabens.svg").write_text(ending, encoding="utf-8")


if __name__ == "__main__":
    main()
