#!/usr/bin/env python3
"""Makes the round thumbnails of the "Menu 4" wheel from its backgrounds.

Each thumbnail is a 240 x 240 SVG: a square crop of its background (the part that says which
world it is) inside a circle with a white ring. Run it again after changing a background:

    python3 tools/menu4/thumbnails.py
"""
import pathlib
import re

ROOT = pathlib.Path(__file__).resolve().parents[2] / "src/App/Cenas/Menu 4/Media"
SIZE = 240
RADIUS = 108

# background: (centre x, centre y, side of the square crop), in the background's 1334 x 750 units
CROPS = {
    "Praia": (280, 390, 540),
    "Noite": (1000, 230, 440),
    "Floresta": (300, 470, 440),
    "Mar": (800, 300, 540),
}

def inner(svg: str) -> str:
    """The background's content, without its <svg> element."""
    start = re.search(r"<svg[^>]*>", svg).end()
    return svg[start:svg.rindex("</svg>")]

def thumbnail(name: str, cx: float, cy: float, side: float) -> str:
    scale = 2 * RADIUS / side
    body = inner((ROOT / "Fundos" / f"{name}.svg").read_text())
    half = SIZE / 2
    return f"""<svg xmlns="http://www.w3.org/2000/svg" width="{SIZE}" height="{SIZE}" viewBox="0 0 {SIZE} {SIZE}">
  <!-- Made by tools/menu4/thumbnails.py from Fundos/{name}.svg; run it again rather than editing this. -->
  <defs>
    <clipPath id="thumbnailCircle"><circle cx="{half}" cy="{half}" r="{RADIUS}"/></clipPath>
  </defs>
  <circle cx="{half}" cy="{half + 4}" r="{RADIUS + 8}" fill="#000000" fill-opacity="0.25"/>
  <g clip-path="url(#thumbnailCircle)">
    <g transform="translate({half} {half}) scale({scale:.5f}) translate({-cx} {-cy})">{body}</g>
  </g>
  <circle cx="{half}" cy="{half}" r="{RADIUS + 2}" fill="none" stroke="#ffffff" stroke-width="10"/>
</svg>
"""

def main() -> None:
    out = ROOT / "Miniaturas"
    out.mkdir(exist_ok=True)
    for name, (cx, cy, side) in CROPS.items():
        (out / f"{name}.svg").write_text(thumbnail(name, cx, cy, side))

if __name__ == "__main__":
    main()
