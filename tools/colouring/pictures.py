"""Writes the colouring pictures of Atividade 5 from their masters (tools/colouring/masters/*.svg).

A master is an ordinary coloured SVG of 800 x 600 units: a group "regions" whose shapes are drawn
bottom to top, each with an id (its layer's name) and the colour its thumbnail shows, all stroked
with the same black line; and a group "details" (eyes, a smile, the sun's rays) drawn on top.

For each picture this writes, under src/App/Cenas/Menu 2/Atividade 5/Desenhos/NAME/:
- one layer per region, NAME.svg: the region's shape in white, with every shape above it masked
  away, on a clear ground of the picture's full size. The shape's edge is the middle of the line
  drawn on it, so the fill reaches the middle of every line around it and no gap shows beside one;
- 0.svg, the outline: every shape's line with the parts under the shapes above it masked away, the
  details and a frame round the picture. It is rasterised at 1.5 times the regions' size, so its
  lines stay sharp in a full-screen window; the regions' edges lie under its lines;
and beside the folder NAME.asset.yaml (the PainterLayersPreset: its tune and its layers, the
outline last) and Media/NAME.svg, the thumbnail (the master itself, smaller).

Then it checks each picture with rsvg-convert: every pixel covered by a region or the line, no
pixel by two regions, every region at least MIN_WIDTH units across somewhere, and it writes
tools/colouring/inside.txt, a point well inside each region (picture units from the top left),
which the end-to-end test taps. Run through ./make; a rerun gives the same files.
"""

import math
import struct
import subprocess
import sys
import tempfile
import xml.etree.ElementTree as ET
import zlib
from pathlib import Path

HERE = Path(__file__).resolve().parent
ACTIVITY = HERE.parent.parent / "src" / "App" / "Cenas" / "Menu 2" / "Atividade 5"
CONTENT = "Cenas/Menu 2/Atividade 5"
SVG = "http://www.w3.org/2000/svg"
WIDTH, HEIGHT = 800, 600
LINE = 8                       # the line, in picture units (8.4 px in the 840 x 630 painter at 1334 x 750)
REGION_SIZE = (840, 630)       # the regions' own pixel size: the painter's at 1334 x 750
OUTLINE_SIZE = (1260, 945)     # the outline's: a little over the painter's in full screen at 1920 x 1080
THUMBNAIL_SIZE = (240, 180)
MIN_WIDTH = 67                 # about 70 px at 1334 x 750
CHECK_SCALE = 0.5              # the checks rasterise at half the picture's units

ET.register_namespace("", SVG)


def tag(element):
    return element.tag.split("}")[-1]


def shape_markup(element, **attributes):
    """The shape with its own geometry (and transform) and the given paint, without id or colours."""
    kept = {k: v for k, v in element.attrib.items() if k not in ("id", "fill", "stroke", "stroke-width")}
    kept.update(attributes)
    text = " ".join(f'{k}="{v}"' for k, v in kept.items())
    return f"<{tag(element)} {text}/>"


def mask(mask_id, shapes_above):
    """A mask that hides what the shapes above cover: white everywhere, the shapes black."""
    above = "\n    ".join(shape_markup(s, fill="#000000") for s in shapes_above)
    return (f'<mask id="{mask_id}" maskUnits="userSpaceOnUse" x="0" y="0" width="{WIDTH}" height="{HEIGHT}">\n'
            f'    <rect x="0" y="0" width="{WIDTH}" height="{HEIGHT}" fill="#ffffff"/>\n    {above}\n  </mask>')


def document(size, comment, body):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{size[0]}" height="{size[1]}" viewBox="0 0 {WIDTH} {HEIGHT}">\n'
            f'  <!-- {comment} Written by tools/colouring/pictures.py from its master; edit the master. -->\n'
            f'{body}\n</svg>\n')


def region_layer(name, picture, shape, above):
    comment = f"{picture}: the region {name}, white, where no region above it covers it."
    if not above:
        return document(REGION_SIZE, comment, "  " + shape_markup(shape, fill="#ffffff"))
    return document(REGION_SIZE, comment, f'  <defs>\n  {mask("above", above)}\n  </defs>\n'
                                          f'  <g mask="url(#above)">{shape_markup(shape, fill="#ffffff")}</g>')


def outline_layer(picture, shapes, details):
    parts, defs = [], []
    for i, shape in enumerate(shapes):
        above = shapes[i + 1:]
        stroke = shape_markup(shape, fill="none", stroke="#000000", **{"stroke-width": str(LINE), "stroke-linejoin": "round"})
        if above:
            defs.append("  " + mask(f"above{i}", above))
            parts.append(f'  <g mask="url(#above{i})">{stroke}</g>')
        else:
            parts.append("  " + stroke)
    # The frame: the background's line shows only half inside the picture, so it gets its other half here.
    parts.append(f'  <rect x="0" y="0" width="{WIDTH}" height="{HEIGHT}" fill="none" stroke="#000000" stroke-width="{LINE * 2}"/>')
    detail_markup = ET.tostring(details, encoding="unicode")
    detail_markup = detail_markup.replace(f' xmlns="{SVG}"', "").replace("ns0:", "")
    parts.append("  " + detail_markup.strip())
    body = "  <defs>\n" + "\n".join(defs) + "\n  </defs>\n" + "\n".join(parts)
    return document(OUTLINE_SIZE, f"{picture}: the outline, black lines and details on a clear ground.", body)


def read_master(path):
    root = ET.parse(path).getroot()
    groups = {g.get("id"): g for g in root if tag(g) == "g"}
    shapes = list(groups["regions"])
    names = [s.get("id") for s in shapes]
    if len(set(names)) != len(names) or None in names or "0" in names:
        sys.exit(f"{path}: every region needs its own id, and '0' is the outline's")
    if not 8 <= len(shapes) <= 14:
        sys.exit(f"{path}: {len(shapes)} regions; a picture has 8 to 14")
    return shapes, groups["details"]


def write_picture(master):
    picture = master.stem
    shapes, details = read_master(master)
    folder = ACTIVITY / "Desenhos" / picture
    folder.mkdir(parents=True, exist_ok=True)
    for old in folder.glob("*.svg"):
        old.unlink()
    names = []
    for i, shape in enumerate(shapes):
        name = shape.get("id")
        names.append(name)
        (folder / f"{name}.svg").write_text(region_layer(name, picture, shape, shapes[i + 1:]), encoding="utf-8")
    (folder / "0.svg").write_text(outline_layer(picture, shapes, details), encoding="utf-8")

    layers = "\n".join(f'    - !asset "{CONTENT}/Desenhos/{picture}/{n}.svg"' for n in names + ["0"])
    (ACTIVITY / "Desenhos" / f"{picture}.asset.yaml").write_text(
        f"# {picture}: its tune and its layers, bottom to top, the outline \"0\" last.\n"
        f"# Written by tools/colouring/pictures.py from tools/colouring/masters/{picture}.svg.\n"
        f"PainterLayersPreset:\n"
        f'  clip: !asset "{CONTENT}/Media/{picture}.ogg"\n'
        f"  layers:\n{layers}\n", encoding="utf-8")

    thumbnail = master.read_text(encoding="utf-8").replace(
        f'width="{WIDTH}" height="{HEIGHT}"', f'width="{THUMBNAIL_SIZE[0]}" height="{THUMBNAIL_SIZE[1]}"', 1)
    (ACTIVITY / "Media").mkdir(exist_ok=True)
    (ACTIVITY / "Media" / f"{picture}.svg").write_text(thumbnail, encoding="utf-8")
    return picture, names


def alpha_of(svg_path, work):
    """The picture's opacity, one byte a pixel, rasterised by rsvg-convert at CHECK_SCALE."""
    w, h = int(WIDTH * CHECK_SCALE), int(HEIGHT * CHECK_SCALE)
    png = Path(work) / "check.png"
    subprocess.run(["rsvg-convert", "-w", str(w), "-h", str(h), "-o", str(png), str(svg_path)], check=True)
    data = png.read_bytes()
    pos, idat, width, height = 8, b"", 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        chunk = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", chunk[:10])
            if depth != 8 or colour != 6:
                sys.exit(f"{svg_path}: rsvg-convert wrote a PNG that is not 8-bit RGBA")
        elif kind == b"IDAT":
            idat += chunk
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * 4
    rows, previous, i = [], bytearray(stride), 0
    for _ in range(height):
        kind, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - 4] if x >= 4 else 0
            b = previous[x]
            c = previous[x - 4] if x >= 4 else 0
            if kind == 1:
                line[x] = (line[x] + a) & 255
            elif kind == 2:
                line[x] = (line[x] + b) & 255
            elif kind == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line[3::4]))
        previous = line
    return width, height, b"".join(rows)


def deepest_point(width, height, solid):
    """The pixel farthest from anything not solid and that distance in pixels (a 3-4 chamfer, within 8% of straight)."""
    far = 3 * (width + height)
    d = [0 if not solid[i] else far for i in range(width * height)]
    for y in range(height):
        for x in range(width):
            i = y * width + x
            if d[i]:
                up = d[i - width] if y else 0
                left = d[i - 1] if x else 0
                ul = d[i - width - 1] if x and y else 0
                ur = d[i - width + 1] if y and x < width - 1 else 0
                d[i] = min(d[i], up + 3, left + 3, ul + 4, ur + 4)
    best, at = -1, (0, 0)
    for y in range(height - 1, -1, -1):
        for x in range(width - 1, -1, -1):
            i = y * width + x
            if d[i]:
                down = d[i + width] if y < height - 1 else 0
                right = d[i + 1] if x < width - 1 else 0
                dl = d[i + width - 1] if x and y < height - 1 else 0
                dr = d[i + width + 1] if y < height - 1 and x < width - 1 else 0
                d[i] = min(d[i], down + 3, right + 3, dl + 4, dr + 4)
                if d[i] > best or (d[i] == best and (y, x) < (at[1], at[0])):
                    best, at = d[i], (x, y)
    return at, best / 3


def check(picture, names):
    folder = ACTIVITY / "Desenhos" / picture
    points = []
    with tempfile.TemporaryDirectory() as work:
        width, height, line = alpha_of(folder / "0.svg", work)
        cover = [1 if a >= 128 else 0 for a in line]
        for name in names:
            _, _, alpha = alpha_of(folder / f"{name}.svg", work)
            solid = [a >= 128 for a in alpha]
            for i, s in enumerate(solid):
                if s and not line[i] >= 128:
                    if cover[i]:
                        x, y = i % width, i // width
                        sys.exit(f"{picture}: {name} and another region both cover ({x / CHECK_SCALE:.0f}, {y / CHECK_SCALE:.0f}) off the line")
                    cover[i] = 1
            # How wide the region is where it is widest (to the middles of its lines), and the
            # point deepest inside it that no line or detail reaches, for a tap.
            _, depth = deepest_point(width, height, solid)
            across = 2 * depth / CHECK_SCALE
            (x, y), _ = deepest_point(width, height, [s and line[i] < 8 for i, s in enumerate(solid)])
            if across < MIN_WIDTH:
                sys.exit(f"{picture}: the region {name} is at most {across:.0f} units across; at least {MIN_WIDTH}")
            points.append(f"{picture}\t{name}\t{(x + 0.5) / CHECK_SCALE:.0f}\t{(y + 0.5) / CHECK_SCALE:.0f}\t{across:.0f}")
        gaps = cover.count(0)
        if gaps:
            i = cover.index(0)
            sys.exit(f"{picture}: {gaps} pixels are neither region nor line, the first at ({i % width / CHECK_SCALE:.0f}, {i // width / CHECK_SCALE:.0f})")
    return points


def main():
    lines = ["# A point well inside each region (picture units of 800 x 600 from the top left) and how wide",
             "# the region is there; written by tools/colouring/pictures.py.",
             "# picture\tregion\tx\ty\tacross"]
    for master in sorted((HERE / "masters").glob("*.svg")):
        picture, names = write_picture(master)
        lines += check(picture, names)
        print(f"{picture}: {len(names)} regions")
    (HERE / "inside.txt").write_text("\n".join(lines) + "\n", encoding="utf-8")


if __name__ == "__main__":
    main()
