"""Writes the pictures of Atividade 4, the drag-and-drop activity: the nine pictures a child drags,
the fifteen shadows they are dropped on (one per picture and one per decoy), the three slides'
backgrounds, the ending card and its button. A picture and its shadow are drawn from the same
shape list, so a placed picture covers its shadow exactly. The pictures hold no words: the scene
writes them in labels, so they show in the language on screen. Run through ./make."""

import math
from pathlib import Path

MEDIA = Path(__file__).resolve().parent.parent.parent / "src" / "App" / "Cenas" / "Menu 2" / "Atividade 4" / "Media"

# The outer contour of a picture is this wide (half of it outside the shapes); the lines inside are
# INNER wide. A shadow is the shapes grown by half the contour, so the picture covers it exactly.
CONTOUR, INNER = 16, 8
TINT, TINT_OPACITY = "#1b2a4a", 0.35


def f(v):
    return f"{v:.1f}".rstrip("0").rstrip(".")


def bar(x1, y1, x2, y2, w):
    """A capsule (a bar with round ends) from (x1, y1) to (x2, y2), w thick, as a path element."""
    r = w / 2
    length = math.hypot(x2 - x1, y2 - y1)
    nx, ny = -(y2 - y1) / length * r, (x2 - x1) / length * r
    pts = [x1 + nx, y1 + ny, x2 + nx, y2 + ny, x2 - nx, y2 - ny, x1 - nx, y1 - ny]
    a, b, c, d, e, g, h, i = map(f, pts)
    return f'path d="M{a} {b} L{c} {d} A{f(r)} {f(r)} 0 0 0 {e} {g} L{h} {i} A{f(r)} {f(r)} 0 0 0 {a} {b} Z"'


def ring(cx, cy, outer, inner):
    """A ring (a disc with a round hole) as a path element."""
    def circle(r):
        return f"M{f(cx - r)} {f(cy)} a{f(r)} {f(r)} 0 1 0 {f(2 * r)} 0 a{f(r)} {f(r)} 0 1 0 {f(-2 * r)} 0 Z"
    return f'path fill-rule="evenodd" d="{circle(outer)} {circle(inner)}"'


def circle(cx, cy, r):
    return f'circle cx="{f(cx)}" cy="{f(cy)}" r="{f(r)}"'


def ellipse(cx, cy, rx, ry, turn=0):
    t = f' transform="rotate({turn} {f(cx)} {f(cy)})"' if turn else ""
    return f'ellipse cx="{f(cx)}" cy="{f(cy)}" rx="{f(rx)}" ry="{f(ry)}"{t}'


def rect(x, y, w, h, r):
    return f'rect x="{f(x)}" y="{f(y)}" width="{f(w)}" height="{f(h)}" rx="{f(r)}"'


def path(d):
    return f'path d="{d}"'


def face(cx, cy, gap, eye, colour, smile=True):
    """Two shiny eyes and a smile, for the fruit."""
    s = (f'<g stroke="none"><ellipse cx="{cx - gap}" cy="{cy}" rx="{eye * 0.8:.0f}" ry="{eye}" fill="{colour}"/>'
         f'<ellipse cx="{cx + gap}" cy="{cy}" rx="{eye * 0.8:.0f}" ry="{eye}" fill="{colour}"/>'
         f'<circle cx="{cx - gap + eye * 0.3:.0f}" cy="{cy - eye * 0.35:.0f}" r="{eye * 0.32:.0f}" fill="#ffffff"/>'
         f'<circle cx="{cx + gap + eye * 0.3:.0f}" cy="{cy - eye * 0.35:.0f}" r="{eye * 0.32:.0f}" fill="#ffffff"/>'
         f'<ellipse cx="{cx - gap * 1.7:.0f}" cy="{cy + eye * 1.4:.0f}" rx="{eye * 0.9:.0f}" ry="{eye * 0.55:.0f}" fill="#ff5a7a" opacity="0.45"/>'
         f'<ellipse cx="{cx + gap * 1.7:.0f}" cy="{cy + eye * 1.4:.0f}" rx="{eye * 0.9:.0f}" ry="{eye * 0.55:.0f}" fill="#ff5a7a" opacity="0.45"/></g>')
    if smile:
        w = gap * 0.55
        s += (f'<path d="M{cx - w:.0f} {cy + eye * 1.2:.0f} C {cx - w * 0.5:.0f} {cy + eye * 2.3:.0f}, {cx + w * 0.5:.0f} {cy + eye * 2.3:.0f}, '
              f'{cx + w:.0f} {cy + eye * 1.2:.0f}" fill="none" stroke="{colour}" stroke-width="7"/>')
    return s


def gloss(cx, cy, rx, ry, turn=0, opacity=0.55):
    return f'<{ellipse(cx, cy, rx, ry, turn)} fill="#ffffff" opacity="{opacity}" stroke="none"/>'


# Each picture: (what it shows, outline colour, [(fill, shape element)], details drawn on top inside
# the shapes, transform of the whole). The decoys only need shapes: they are only ever shadows.
ITEMS = {
    "Maca": ("a shiny red apple with a brown stem, a green leaf and a smiling face", "#6e1018", [
        ("#8a5a2a", bar(182, 108, 196, 38, 24)),
        ("#5cc040", path("M196 74 C 220 28, 290 22, 322 40 C 300 84, 236 100, 196 74 Z")),
        ("#ff3b3b", path("M180 104 C 146 70, 48 66, 36 170 C 26 262, 94 336, 148 334 C 164 333, 196 333, 212 334 "
                         "C 266 336, 334 262, 324 170 C 312 66, 214 70, 180 104 Z")),
    ], gloss(98, 150, 22, 38, 25) + gloss(120, 106, 9, 9)
       + '<path d="M204 70 C 240 56, 270 48, 300 42" fill="none" stroke="#3a8a2a" stroke-width="6"/>'
       + face(180, 212, 48, 20, "#5a0c14"), ""),
    "Banana": ("a curved yellow banana with a brown stem and tip and a smiling face", "#7a5200", [
        ("#8a5a2a", bar(84, 96, 70, 36, 30)),
        ("#ffe04a", path("M64 84 C 30 260, 210 370, 340 196 C 338 182, 328 176, 316 180 C 236 236, 126 196, 112 84 C 104 70, 72 70, 64 84 Z")),
        ("#6a4a1a", bar(322, 190, 340, 186, 22)),
    ], '<path d="M76 150 C 92 250, 200 300, 290 250" fill="none" stroke="#e8b21a" stroke-width="10" opacity="0.8"/>'
       + gloss(80, 150, 10, 30, -8) + face(186, 238, 34, 15, "#5a3a00"), "translate(0 14)"),
    "Morango": ("a red strawberry with yellow seeds, a green leafy cap and a smiling face", "#74101e", [
        ("#ff3346", path("M180 336 C 96 322, 36 226, 40 158 C 44 102, 108 86, 180 100 C 252 86, 316 102, 320 158 "
                         "C 324 226, 264 322, 180 336 Z")),
        ("#4cb83a", path("M180 84 C 200 60, 240 50, 272 60 C 256 76, 250 84, 266 100 C 240 112, 222 112, 206 118 "
                         "C 196 134, 164 134, 154 118 C 138 112, 120 112, 94 100 C 110 84, 104 76, 88 60 C 120 50, 160 60, 180 84 Z")),
        ("#3a8a2a", bar(180, 92, 188, 28, 22)),
    ], '<g fill="#ffe27a" stroke="none">' + "".join(
        f'<ellipse cx="{x}" cy="{y}" rx="5" ry="8" transform="rotate({(x - 180) / 4:.0f} {x} {y})"/>'
        for x, y in [(96, 168), (264, 168), (80, 222), (280, 222), (120, 276), (240, 276), (180, 306), (112, 140), (248, 140)])
       + '</g>' + gloss(96, 190, 12, 30, 20) + face(180, 200, 42, 18, "#5a0c14"), ""),
    "Uva": ("a bunch of purple grapes", "#3a1a5a", [
        ("#8a5a2a", bar(180, 80, 196, 22, 22)),
        ("#5cc040", path("M190 52 C 220 20, 280 20, 300 40 C 280 70, 230 80, 190 52 Z")),
    ] + [("#9a5ad8", circle(x, y, 40)) for x, y in
         [(90, 104), (150, 100), (210, 100), (270, 104), (120, 166), (180, 164), (240, 166), (150, 228), (210, 228), (180, 290)]], "", ""),
    "Pera": ("a green pear with a stem and a leaf", "#3a5a10", [
        ("#8a5a2a", bar(178, 76, 190, 24, 22)),
        ("#5cc040", path("M188 58 C 212 26, 262 24, 286 40 C 266 72, 220 82, 188 58 Z")),
        ("#c8e04a", path("M180 62 C 136 62, 130 116, 118 152 C 104 190, 56 212, 56 270 C 56 322, 118 340, 180 340 "
                         "C 242 340, 304 322, 304 270 C 304 212, 256 190, 242 152 C 230 116, 224 62, 180 62 Z")),
    ], "", ""),

    "Peixe": ("a round orange fish with fins, a striped body, a big eye and a smile, swimming left", "#7a2a00", [
        ("#ff7a1a", path("M230 176 L 330 96 C 346 150, 346 210, 330 262 Z")),
        ("#ff7a1a", path("M110 108 C 130 50, 210 46, 236 112 Z")),
        ("#ff7a1a", path("M140 246 C 150 290, 190 300, 214 250 Z")),
        ("#ffa32a", path("M26 180 C 50 90, 200 66, 264 170 C 200 288, 50 270, 26 180 Z")),
    ], '<clipPath id="body"><path d="M26 180 C 50 90, 200 66, 264 170 C 200 288, 50 270, 26 180 Z"/></clipPath>'
       + '<path clip-path="url(#body)" d="M170 60 C 150 140, 150 214, 170 290 M220 60 C 206 156, 206 200, 220 290" fill="none" stroke="#ffffff" stroke-width="14" opacity="0.85"/>'
       + '<path d="M26 180 C 50 90, 200 66, 264 170 C 200 288, 50 270, 26 180 Z" fill="none" stroke-width="8"/>'
       + '<path d="M274 168 L 306 136 M276 176 L 314 176 M274 184 L 306 216" fill="none" stroke="#d9601a" stroke-width="6"/>'
       + '<g stroke="none"><circle cx="86" cy="160" r="24" fill="#ffffff"/><circle cx="80" cy="162" r="14" fill="#2a1a10"/>'
         '<circle cx="76" cy="156" r="5" fill="#ffffff"/></g>'
       + '<path d="M44 196 C 56 210, 74 212, 86 204" fill="none" stroke="#7a2a00" stroke-width="7"/>'
       + gloss(120, 130, 24, 10, -20, 0.5), "translate(0 4)"),
    "Passaro": ("a chubby blue bird with a crest, a wing, an orange beak and legs, facing right", "#123e78", [
        ("#ff9f1a", bar(140, 300, 134, 340, 16)), ("#ff9f1a", bar(196, 300, 202, 340, 16)),
        ("#ff9f1a", bar(112, 342, 156, 342, 14)), ("#ff9f1a", bar(180, 342, 224, 342, 14)),
        ("#3a8ef0", path("M70 222 L 22 180 C 16 200, 18 236, 28 260 Z")),
        ("#3a8ef0", path("M166 74 C 150 40, 170 24, 184 40 C 190 24, 214 22, 212 48 C 226 42, 238 56, 222 76 Z")),
        ("#ffc21f", path("M286 150 L 344 184 L 286 214 Z")),
        ("#4aa8ff", circle(176, 196, 122)),
    ], '<ellipse cx="176" cy="256" rx="80" ry="58" fill="#dff0ff" stroke="none"/>'
       + '<path d="M82 190 C 100 150, 170 160, 180 220 C 150 260, 96 250, 82 190 Z" fill="#2a7ae0" stroke="#123e78" stroke-width="7"/>'
       + '<path d="M286 182 L 334 184" stroke="#b8740a" stroke-width="5"/>'
       + '<g stroke="none"><circle cx="240" cy="150" r="20" fill="#12203a"/><circle cx="246" cy="143" r="7" fill="#ffffff"/>'
         '<ellipse cx="252" cy="198" rx="16" ry="10" fill="#ff6f8a" opacity="0.5"/></g>'
       + gloss(130, 110, 34, 16, -25, 0.45), ""),
    "Tartaruga": ("a smiling green turtle with a domed, patterned shell, four stubby legs and a little tail, facing right", "#1e4a10", [
        ("#8ad85a", rect(60, 214, 54, 86, 24)), ("#8ad85a", rect(196, 214, 54, 86, 24)),
        ("#8ad85a", path("M40 226 L 10 248 L 48 254 Z")),
        ("#8ad85a", path("M250 218 C 260 170, 284 150, 308 150 C 338 150, 350 176, 348 198 C 346 226, 322 240, 296 236 L 250 250 Z")),
        ("#4caf3a", path("M30 236 C 30 120, 110 70, 156 70 C 202 70, 282 120, 282 236 Z")),
        ("#f2c24a", rect(24, 222, 264, 34, 17)),
    ], '<g fill="#2e8a22" stroke="#1e4a10" stroke-width="6">'
       '<path d="M120 120 L 192 120 L 212 170 L 156 204 L 100 170 Z"/><path d="M58 178 L 86 176 L 100 218 L 52 218 Z"/>'
       '<path d="M254 178 L 226 176 L 212 218 L 260 218 Z"/></g>'
       + '<g stroke="none"><circle cx="318" cy="184" r="11" fill="#12203a"/><circle cx="322" cy="180" r="4" fill="#ffffff"/></g>'
       + '<path d="M306 214 C 318 222, 334 220, 342 208" fill="none" stroke="#1e4a10" stroke-width="6"/>'
       + gloss(112, 106, 26, 11, -28, 0.45), "translate(0 30)"),
    "Coelho": ("a sitting rabbit with two long ears", "#5a4a5a", [
        ("#ffffff", ellipse(140, 70, 26, 62, -12)), ("#ffffff", ellipse(210, 70, 26, 62, 12)),
        ("#ffffff", circle(86, 282, 32)),
        ("#ffffff", ellipse(180, 262, 92, 84)),
        ("#ffffff", circle(178, 156, 70)),
        ("#ffffff", ellipse(140, 338, 40, 16)), ("#ffffff", ellipse(232, 338, 40, 16)),
    ], "", ""),
    "Caracol": ("a snail with a round spiral shell and two eye stalks", "#5a3a1a", [
        ("#ffd27a", path("M20 300 C 20 270, 60 260, 120 262 L 280 262 C 300 200, 300 150, 316 140 C 340 150, 348 220, 332 268 "
                         "C 322 298, 300 310, 270 312 L 40 312 C 28 312, 20 308, 20 300 Z")),
        ("#ffd27a", bar(300, 150, 284, 74, 14)), ("#ffd27a", bar(318, 150, 338, 78, 14)),
        ("#ffd27a", circle(283, 70, 16)), ("#ffd27a", circle(340, 74, 16)),
        ("#f08a3a", circle(156, 184, 106)),
    ], "", ""),

    "Carro": ("a red cartoon car with a blue window, a headlight and two big black wheels, facing right", "#6a1010", [
        ("#ff4040", path("M96 170 L 124 104 C 130 92, 140 86, 154 86 L 236 86 C 250 86, 260 92, 268 104 L 306 170 Z")),
        ("#ff4040", path("M40 168 L 310 164 C 330 164, 344 180, 344 200 L 344 238 C 344 254, 332 266, 316 266 L 44 266 "
                         "C 28 266, 16 254, 16 238 L 16 192 C 16 178, 26 168, 40 168 Z")),
        ("#2a2a36", circle(96, 270, 48)), ("#2a2a36", circle(264, 270, 48)),
    ], '<path d="M120 166 L 142 114 C 145 107, 150 104, 158 104 L 192 104 L 192 166 Z M210 104 L 232 104 C 240 104, 246 107, 250 114 '
       'L 280 166 L 210 166 Z" fill="#9ad8ff" stroke="#6a1010" stroke-width="7"/>'
       + '<path d="M200 170 L 200 262" stroke="#c02828" stroke-width="6"/><path d="M212 196 L 236 196" stroke="#6a1010" stroke-width="7"/>'
       + '<g stroke="#6a1010" stroke-width="6"><circle cx="96" cy="270" r="20" fill="#d6dce8"/><circle cx="264" cy="270" r="20" fill="#d6dce8"/>'
         '<rect x="318" y="182" width="26" height="24" rx="10" fill="#fff27a"/><rect x="16" y="190" width="22" height="22" rx="8" fill="#ffb03a"/></g>'
       + gloss(96, 190, 42, 9, 0, 0.45), "translate(0 -4)"),
    "Barco": ("a sailboat: a red and white hull on the waves, a white mainsail, a yellow jib and a flag", "#123e6a", [
        ("#8a5a2a", bar(180, 250, 180, 40, 16)),
        ("#ff5050", path("M186 34 L 226 46 L 186 60 Z")),
        ("#ffffff", path("M194 60 C 250 110, 290 170, 312 222 L 194 222 Z")),
        ("#ffd23f", path("M166 80 C 130 120, 80 180, 64 222 L 166 222 Z")),
        ("#ff5050", path("M20 236 L 340 236 C 330 290, 300 320, 260 324 L 96 324 C 56 320, 30 290, 20 236 Z")),
    ], '<g stroke-linecap="butt"><path d="M33 268 L 327 268" stroke="#ffffff" stroke-width="18"/>'
       '<path d="M30 259 L 330 259 M35 277 L 325 277" stroke="#123e6a" stroke-width="5"/></g>'
       + '<g stroke="#123e6a" stroke-width="6"><circle cx="110" cy="298" r="12" fill="#9ad8ff"/><circle cx="180" cy="298" r="12" fill="#9ad8ff"/>'
         '<circle cx="250" cy="298" r="12" fill="#9ad8ff"/></g>'
       + '<path d="M220 120 C 244 150, 262 180, 274 206" fill="none" stroke="#9ad8ff" stroke-width="10"/>', ""),
    "Aviao": ("a little yellow propeller plane with round windows, a blue tail and wings, flying right", "#123e6a", [
        ("#3a8ef0", path("M58 160 L 30 72 C 28 62, 36 58, 44 62 L 116 150 Z")),
        ("#3a8ef0", path("M150 160 L 206 92 C 212 86, 224 86, 226 94 L 220 170 Z")),
        ("#d6dce8", bar(336, 120, 336, 254, 22)),
        ("#ffd23f", path("M60 146 L 280 136 C 316 136, 338 160, 338 188 C 338 216, 316 238, 280 238 L 78 230 "
                         "C 50 228, 30 206, 28 180 C 26 160, 40 147, 60 146 Z")),
        ("#3a8ef0", path("M140 204 L 222 204 L 174 320 C 170 330, 150 332, 146 322 Z")),
    ], '<g stroke="#123e6a" stroke-width="6" fill="#9ad8ff"><circle cx="130" cy="176" r="15"/><circle cx="180" cy="174" r="15"/>'
       '<circle cx="230" cy="172" r="15"/><path d="M266 154 C 292 152, 310 160, 318 176 L 266 178 Z"/></g>'
       + '<circle cx="338" cy="187" r="12" fill="#ff5050" stroke="#123e6a" stroke-width="6"/>'
       + gloss(120, 150, 50, 6, -2, 0.6), ""),
    "Onibus": ("a long bus with big wheels", "#3a3a10", [
        ("#ffc21f", path("M40 106 L 292 106 C 306 106, 314 112, 320 124 L 342 180 L 344 262 C 344 276, 334 286, 320 286 L 36 286 "
                         "C 24 286, 16 276, 16 262 L 16 130 C 16 116, 26 106, 40 106 Z")),
        ("#2a2a36", bar(324, 130, 346, 150, 10)),
        ("#2a2a36", circle(92, 288, 40)), ("#2a2a36", circle(272, 288, 40)),
    ], "", ""),
    "Bicicleta": ("a bicycle: two spoked wheels, a frame, a saddle and handlebars", "#1e2a3a", [
        ("#3a8ef0", ring(92, 246, 74, 52)), ("#3a8ef0", ring(268, 246, 74, 52)),
        ("#ff5050", bar(92, 246, 168, 246, 16)), ("#ff5050", bar(92, 246, 144, 144, 16)),
        ("#ff5050", bar(168, 246, 138, 130, 16)), ("#ff5050", bar(140, 150, 248, 150, 16)),
        ("#ff5050", bar(168, 246, 248, 150, 16)), ("#ff5050", bar(268, 246, 236, 98, 16)),
        ("#2a2a36", bar(110, 120, 164, 120, 24)), ("#2a2a36", bar(216, 96, 268, 84, 16)),
        ("#2a2a36", circle(168, 246, 18)),
    ], "", ""),
}

PICTURES = ["Maca", "Banana", "Morango", "Peixe", "Passaro", "Tartaruga", "Carro", "Barco", "Aviao"]
DECOYS = ["Uva", "Pera", "Coelho", "Caracol", "Onibus", "Bicicleta"]


# Where each drawing lies as drawn above, its outer contour included: the centre and the larger side.
# Every picture (and so its shadow) is scaled and moved so that it is SIZE across, centred in the box.
SIZE = 318
BOUNDS = {
    "Maca": (180, 180, 324), "Banana": (203, 166, 312), "Morango": (180, 176, 335), "Uva": (180, 170, 335),
    "Pera": (180, 176, 343), "Peixe": (184, 178, 332), "Passaro": (181, 188, 342), "Tartaruga": (179, 215, 355),
    "Coelho": (165, 181, 366), "Caracol": (188, 183, 352), "Carro": (180, 198, 344), "Barco": (180, 178, 336),
    "Aviao": (187, 194, 336), "Onibus": (184, 217, 352), "Bicicleta": (180, 198, 340),
}


def placement(name):
    cx, cy, size = BOUNDS[name]
    move = ITEMS[name][4]
    return f' transform="translate(180 180) scale({SIZE / size:.4f}) translate({-cx} {-cy}){" " + move if move else ""}"'


def shapes(name, with_fill):
    return "".join(f'<{el} fill="{fill}"/>' if with_fill else f"<{el}/>" for fill, el in ITEMS[name][2])


def head(size, comment):
    w, h = size
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n'
            f'  <!-- {comment} -->\n')


def picture(name):
    what, edge, _, details, _ = ITEMS[name]
    t = placement(name)
    return (head((360, 360), f"Atividade 4: {what}. Transparent; its shadow is Sombra{name}.svg.")
            + f'  <g{t} stroke="{edge}" stroke-linejoin="round" stroke-linecap="round">\n'
            f'    <g fill="{edge}" stroke-width="{CONTOUR}">{shapes(name, False)}</g>\n'
            f'    <g stroke-width="{INNER}">{shapes(name, True)}</g>\n'
            f'    {details}\n  </g>\n</svg>\n')


def shadow(name):
    what = ITEMS[name][0]
    t = placement(name)
    plain = shapes(name, False)
    return (head((360, 360), f"Atividade 4: the shadow of {what}: where the picture goes, a dark tint with a white dashed edge.")
            + f'  <defs><mask id="out" maskUnits="userSpaceOnUse" x="0" y="0" width="360" height="360">'
            f'<rect width="360" height="360" fill="#ffffff"/><g{t} fill="#000000">{plain}</g></mask></defs>\n'
            f'  <g{t} opacity="{TINT_OPACITY}" fill="{TINT}" stroke="{TINT}" stroke-width="{CONTOUR}" stroke-linejoin="round">{plain}</g>\n'
            f'  <g mask="url(#out)"><g{t} fill="none" stroke="#ffffff" stroke-width="{CONTOUR}" stroke-linecap="round" stroke-linejoin="round" '
            f'stroke-dasharray="6 28">{plain}</g></g>\n</svg>\n')


# The slides' backgrounds (1920 x 1080): a top band (y 0 to 120, the home button at its left, the
# title in the middle), the tray where the pictures start (x 60 to 560, y 170 to 1040) and the field
# of shadows (x 620 to 1860, y 170 to 1040), over a soft scene of the slide's theme.
TRAY = (60, 170, 500, 870)
FIELD = (620, 170, 1240, 870)


def clouds(spots, colour="#ffffff", opacity=0.8):
    out = []
    for x, y, s in spots:
        out.append(f'<g transform="translate({x} {y}) scale({s})"><ellipse cx="0" cy="0" rx="90" ry="34"/>'
                   f'<circle cx="-30" cy="-22" r="38"/><circle cx="28" cy="-30" r="46"/></g>')
    return f'<g fill="{colour}" opacity="{opacity}">{"".join(out)}</g>'


def tree(x, y, s, crown, trunk, fruit):
    dots = "".join(f'<circle cx="{dx}" cy="{dy}" r="13"/>' for dx, dy in [(-60, -150), (40, -190), (70, -120), (-20, -100), (-80, -220), (10, -250)])
    return (f'<g transform="translate({x} {y}) scale({s})"><rect x="-22" y="-90" width="44" height="110" rx="18" fill="{trunk}"/>'
            f'<g fill="{crown}"><circle cx="0" cy="-190" r="110"/><circle cx="-80" cy="-140" r="80"/><circle cx="80" cy="-140" r="80"/></g>'
            f'<g fill="{fruit}">{dots}</g></g>')


def flowers(spots):
    out = []
    for x, y, c in spots:
        out.append(f'<g transform="translate({x} {y})" fill="{c}"><circle cx="0" cy="-12" r="10"/><circle cx="12" cy="0" r="10"/>'
                   f'<circle cx="0" cy="12" r="10"/><circle cx="-12" cy="0" r="10"/><circle r="8" fill="#fff4a0"/></g>')
    return "".join(out)


def sky(top, bottom):
    return (f'<defs><linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/>'
            f'<stop offset="1" stop-color="{bottom}"/></linearGradient></defs>\n  <rect width="1920" height="1080" fill="url(#sky)"/>')


def scene_fruit():
    checks_v = " ".join(f"M{x} 860 h40 v220 h-40 Z" for x in range(0, 1920, 80))
    checks_h = " ".join(f"M0 {y} h1920 v40 h-1920 Z" for y in range(880, 1080, 80))
    trees = "".join(tree(x, 700, s, "#c8eab0", "#e2c8a6", "#ffc8c0") for x, s in [(760, 1.0), (1180, 1.25), (1640, 1.05)])
    return "\n  ".join([
        sky("#dff4ff", "#fff6dc"),
        clouds([(900, 250, 1.0), (1500, 210, 0.8), (300, 230, 0.9)]),
        '<path d="M0 640 C 300 560, 600 600, 900 630 C 1200 660, 1500 560, 1920 600 L 1920 1080 L 0 1080 Z" fill="#d8f0bc"/>',
        trees,
        '<path d="M0 760 C 400 720, 800 760, 1200 740 C 1500 725, 1750 740, 1920 730 L 1920 1080 L 0 1080 Z" fill="#cbe9a8"/>',
        '<rect y="860" width="1920" height="220" fill="#fff3ec"/>',
        f'<path d="{checks_v}" fill="#ff8a80" opacity="0.22"/><path d="{checks_h}" fill="#ff8a80" opacity="0.22"/>',
        '<rect y="852" width="1920" height="14" fill="#ffb0a0" opacity="0.6"/>'])


def scene_animals():
    pads = "".join(f'<ellipse cx="{x}" cy="{y}" rx="46" ry="16" fill="#a6dc8a"/>' for x, y in [(1180, 900), (1540, 960), (1700, 880)])
    reeds = "".join(f'<path d="M{x} 900 C {x - 6} 850, {x + 4} 800, {x - 10} 760" fill="none" stroke="#9fd27e" stroke-width="10" stroke-linecap="round"/>'
                    f'<rect x="{x - 18}" y="740" width="16" height="50" rx="8" fill="#d6b48a" transform="rotate(-6 {x - 10} 765)"/>'
                    for x in (1830, 1856))
    return "\n  ".join([
        sky("#cdeeff", "#f2fbff"),
        '<g transform="translate(1720 250)"><circle r="120" fill="#fff6b0" opacity="0.6"/><circle r="80" fill="#ffe87a" opacity="0.8"/></g>',
        clouds([(880, 260, 1.0), (1320, 200, 0.8), (320, 240, 0.9)]),
        '<path d="M0 560 C 300 480, 620 520, 900 560 C 1200 600, 1520 470, 1920 520 L 1920 1080 L 0 1080 Z" fill="#d9f2c0"/>',
        '<path d="M0 680 C 500 620, 1000 700, 1400 660 C 1650 640, 1800 650, 1920 640 L 1920 1080 L 0 1080 Z" fill="#c9ebaa"/>',
        '<ellipse cx="1450" cy="920" rx="480" ry="120" fill="#bfe6fb"/><ellipse cx="1450" cy="920" rx="440" ry="96" fill="#aadcf6"/>',
        '<path d="M1160 900 C 1220 890, 1260 890, 1320 900 M1500 950 C 1560 940, 1600 940, 1660 950" fill="none" stroke="#ffffff" '
        'stroke-width="8" stroke-linecap="round" opacity="0.7"/>',
        pads + reeds,
        '<g opacity="0.75">' + flowers([(690, 1010, "#ffb0c8"), (800, 1040, "#ffd27a"), (950, 1012, "#c8b0ff"), (1860, 1010, "#ffb0c8"),
                                        (1880, 700, "#ffd27a"), (700, 720, "#ffb0c8")]) + '</g>'])


def scene_vehicles():
    dashes = " ".join(f"M{x} 996 h70" for x in range(20, 1920, 150))
    waves = " ".join(f"M{x} {y} c 20 -12, 40 -12, 60 0" for x, y in
                     [(1100, 790), (1300, 820), (1500, 780), (1700, 830), (1200, 860), (1600, 880), (900, 830)])
    return "\n  ".join([
        sky("#c6e8ff", "#f0f9ff"),
        clouds([(820, 240, 1.1), (1280, 300, 0.8), (1660, 210, 1.0), (320, 250, 0.8)]),
        '<path d="M600 720 C 700 620, 820 600, 900 650 C 980 600, 1080 640, 1120 700 L 1120 740 L 600 740 Z" fill="#d6efc4"/>',
        '<rect x="0" y="720" width="1920" height="200" fill="#c4ebf5"/>',
        f'<path d="{waves}" fill="none" stroke="#ffffff" stroke-width="8" stroke-linecap="round" opacity="0.8"/>',
        '<g transform="translate(1790 720)"><path d="M-34 0 L -24 -190 L 24 -190 L 34 0 Z" fill="#ffffff"/>'
        '<path d="M-30 -60 L 30 -60 L 32 -30 L -32 -30 Z M-27 -130 L 27 -130 L 28 -100 L -28 -100 Z" fill="#ffb0a8"/>'
        '<rect x="-30" y="-230" width="60" height="44" rx="10" fill="#fff2a0"/><path d="M-40 -230 L 0 -264 L 40 -230 Z" fill="#ffb0a8"/></g>',
        '<rect y="900" width="1920" height="26" fill="#e8d8b8"/><rect y="926" width="1920" height="154" fill="#d3dbe6"/>',
        f'<path d="{dashes}" stroke="#ffffff" stroke-width="14" stroke-linecap="round" opacity="0.9"/>'])


def background(n, what, band, dark, scene):
    x, y, w, h = TRAY
    fx, fy, fw, fh = FIELD
    return (head((1920, 1080), f"Atividade 4, slide {n}: {what}. Top band (0 to 120; the home button at its left, the title written by the scene),"
                 f" the pictures' tray ({x}, {y}, {w} x {h}) and the shadows' field ({fx}, {fy}, {fw} x {fh}).")
            + f"  {scene}\n"
            + f'  <rect x="{fx}" y="{fy}" width="{fw}" height="{fh}" rx="60" fill="#ffffff" opacity="0.42"/>\n'
            + f'  <rect x="{x + 6}" y="{y + 10}" width="{w}" height="{h}" rx="56" fill="#000000" opacity="0.08"/>\n'
            + f'  <rect x="{x + 4}" y="{y + 4}" width="{w - 8}" height="{h - 8}" rx="52" fill="#ffffff" fill-opacity="0.78" stroke="{band}" stroke-width="8"/>\n'
            + f'  <rect x="{x + 26}" y="{y + 26}" width="{w - 52}" height="{h - 52}" rx="36" fill="none" stroke="{band}" stroke-width="4" '
              f'stroke-dasharray="2 16" stroke-linecap="round" opacity="0.6"/>\n'
            + '  <rect y="120" width="1920" height="12" fill="#000000" opacity="0.08"/>\n'
            + f'  <rect width="1920" height="120" fill="{band}"/><rect y="110" width="1920" height="10" fill="{dark}"/>\n'
            + '  <g fill="#ffffff" opacity="0.3"><circle cx="1560" cy="40" r="10"/><circle cx="1640" cy="78" r="7"/><circle cx="1760" cy="46" r="12"/>'
              '<circle cx="1850" cy="84" r="7"/><circle cx="380" cy="74" r="8"/><circle cx="460" cy="38" r="11"/><circle cx="300" cy="34" r="6"/></g>\n'
            + '</svg>\n')


def star_path(cx, cy, outer, inner, points=5):
    pts = []
    for k in range(points * 2):
        r = outer if k % 2 == 0 else inner
        a = math.pi * k / points - math.pi / 2
        pts.append(f"{f(cx + r * math.cos(a))} {f(cy + r * math.sin(a))}")
    return "M" + " L ".join(pts) + " Z"


def card():
    """The ending card (1888 x 944): a smiling star on a sunburst, balloons and confetti; a band
    under the star (474 to 586) stays clear for the words, which the ending writes in a label, and
    the lower middle (744 to 1144, 620 to 900) for the button."""
    rays = "".join(f'<path d="M0 0 L -40 -236 L 40 -236 Z" transform="rotate({a})"/>' for a in range(0, 360, 24))
    colours = ["#ff4d6d", "#2f8ef0", "#5cc040", "#ffb01f", "#b06ef0", "#ff8a3a"]
    spots = [(120, 120), (250, 230), (90, 420), (330, 560), (170, 700), (420, 820), (560, 150), (640, 420), (600, 700),
             (1330, 150), (1250, 420), (1290, 700), (1500, 820), (1760, 120), (1640, 240), (1800, 430), (1560, 560), (1720, 720),
             (700, 80), (1200, 80), (480, 330), (1420, 330), (640, 880), (1250, 880),
             (110, 590), (260, 860), (520, 620), (700, 760), (1190, 760), (1370, 610), (1630, 870), (1800, 600), (470, 470), (1430, 470),
             (390, 120), (1500, 110), (120, 820), (1790, 830), (560, 540), (1330, 540)]
    confetti = "".join(
        (f'<rect x="{x - 14}" y="{y - 7}" width="28" height="14" rx="5" fill="{colours[i % 6]}" transform="rotate({(i * 37) % 180 - 90} {x} {y})"/>'
         if i % 2 == 0 else f'<circle cx="{x}" cy="{y}" r="{9 + i % 3 * 3}" fill="{colours[i % 6]}"/>')
        for i, (x, y) in enumerate(spots))
    sparkles = "".join(f'<path transform="translate({x} {y}) scale({s})" d="M0 -30 C 4 -8, 8 -4, 30 0 C 8 4, 4 8, 0 30 C -4 8, -8 4, -30 0 C -8 -4, -4 -8, 0 -30 Z"/>'
                       for x, y, s in [(620, 250, 1.2), (1270, 260, 1.3), (700, 520, 0.8), (1190, 520, 0.9), (760, 110, 0.7), (1130, 110, 0.8)])

    def balloon(x, y, colour, edge, turn):
        return (f'<g transform="rotate({turn} {x} {y + 260})" stroke="{edge}" stroke-width="8" stroke-linejoin="round">'
                f'<path d="M{x} {y + 130} C {x - 20} {y + 180}, {x + 24} {y + 210}, {x} {y + 260}" fill="none" stroke="#9a8a7a" stroke-width="5"/>'
                f'<path d="M{x - 12} {y + 134} L {x} {y + 116} L {x + 12} {y + 134} Z" fill="{colour}"/>'
                f'<ellipse cx="{x}" cy="{y}" rx="100" ry="124" fill="{colour}"/>'
                f'<ellipse cx="{x - 34}" cy="{y - 46}" rx="18" ry="34" fill="#ffffff" opacity="0.5" stroke="none" transform="rotate(20 {x - 34} {y - 46})"/></g>')
    star = star_path(944, 280, 210, 104)
    return (head((1888, 944), "Atividade 4's ending card: a smiling golden star on a sunburst, two balloons, confetti and"
                 "; a band under the star (474 to 586) is left clear for the words, written by a label, and the lower middle"
                 " (744 to 1144, 620 to 900) for the button.")
            + f'''  <defs>
    <linearGradient id="gold" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#fff27a"/><stop offset="0.55" stop-color="#ffcc1f"/><stop offset="1" stop-color="#ffa51f"/></linearGradient>
  </defs>
  <rect x="14" y="14" width="1860" height="916" rx="72" fill="#fffaf0" stroke="#ffb01f" stroke-width="16"/>
  <rect x="46" y="46" width="1796" height="852" rx="48" fill="none" stroke="#ff7a9a" stroke-width="8" stroke-dasharray="2 26" stroke-linecap="round"/>
  <g transform="translate(944 280)" fill="#ffe89a" opacity="0.6">{rays}</g>
  <g fill="#ffd23f">{sparkles}</g>
  {confetti}
  {balloon(290, 360, "#ff5a6a", "#b8283a", -8)}
  {balloon(1598, 360, "#4aa8ff", "#1f5fa8", 8)}
  <ellipse cx="944" cy="476" rx="150" ry="16" fill="#000000" opacity="0.1"/>
  <path d="{star}" fill="url(#gold)" stroke="#d98a00" stroke-width="16" stroke-linejoin="round"/>
  <ellipse cx="918" cy="168" rx="10" ry="30" transform="rotate(18 918 168)" fill="#ffffff" opacity="0.6"/>
  <g fill="#6a3a00"><ellipse cx="900" cy="270" rx="16" ry="22"/><ellipse cx="988" cy="270" rx="16" ry="22"/></g>
  <g fill="#ffffff"><circle cx="906" cy="262" r="6"/><circle cx="994" cy="262" r="6"/></g>
  <g fill="#ff6f7a" opacity="0.5"><ellipse cx="866" cy="312" rx="20" ry="11"/><ellipse cx="1022" cy="312" rx="20" ry="11"/></g>
  <path d="M904 314 C 920 348, 968 348, 984 314 Z" fill="#ff6f7a" stroke="#6a3a00" stroke-width="8" stroke-linejoin="round"/>
</svg>
''')


def back_button():
    """The ending's button (260 x 260): a round green button with a white arrow pointing left."""
    return (head((260, 260), "Atividade 4's ending button: a big round green button with a white arrow pointing left, back to the activities.")
            + '''  <defs>
    <linearGradient id="face" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#8ee86a"/><stop offset="1" stop-color="#34b04a"/></linearGradient>
  </defs>
  <ellipse cx="130" cy="240" rx="92" ry="12" fill="#000000" opacity="0.15"/>
  <circle cx="130" cy="130" r="114" fill="#23863a"/>
  <circle cx="130" cy="122" r="104" fill="url(#face)"/>
  <path d="M62 92 C 80 50, 130 36, 170 46" fill="none" stroke="#ffffff" stroke-width="14" stroke-linecap="round" opacity="0.5"/>
  <g fill="none" stroke-linecap="round" stroke-linejoin="round" stroke-width="30">
    <path d="M182 126 L 88 126 M130 82 L 86 126 L 130 170" stroke="#1f7a32" opacity="0.45" transform="translate(0 6)"/>
    <path d="M182 126 L 88 126 M130 82 L 86 126 L 130 170" stroke="#ffffff"/>
  </g>
</svg>
''')


def main():
    MEDIA.mkdir(parents=True, exist_ok=True)
    for name in PICTURES:
        (MEDIA / f"{name}.svg").write_text(picture(name), encoding="utf-8")
    for name in PICTURES + DECOYS:
        (MEDIA / f"Sombra{name}.svg").write_text(shadow(name), encoding="utf-8")
    slides = [("fruit: a picnic cloth in an orchard", "#ff7043", "#c8431f", scene_fruit()),
              ("animals: a meadow with a pond", "#3fb34f", "#23802f", scene_animals()),
              ("vehicles: a road by the harbour under a wide sky", "#2f86e8", "#1a5fb4", scene_vehicles())]
    for n, (what, band, dark, scene) in enumerate(slides, 1):
        (MEDIA / f"Fundo{n}.svg").write_text(background(n, what, band, dark, scene), encoding="utf-8")
    (MEDIA / "Cartao.svg").write_text(card(), encoding="utf-8")
    (MEDIA / "Voltar.svg").write_text(back_button(), encoding="utf-8")


if __name__ == "__main__":
    main()
