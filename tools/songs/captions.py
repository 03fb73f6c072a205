"""Captions from the score: the SRT cues that the song player shows over the sing-along video, and
the ASS karaoke script whose \\k timing lights each word as its first note starts."""

import subprocess

from score import caption_lines

LEAD = 0.05        # a cue may show up to 0.15 s before its first note; a plosive's silent start needs the rest
TAIL = 0.30        # and may stay up to 0.5 s after its last note ends
SHOW_AHEAD = 3.0   # karaoke lines appear this long before they are sung, so a child can look ahead


def cue_times(song):
    """(start, end) of one cue per sung line, never overlapping the next one."""
    lines = song.lines()
    firsts = [l.sung_notes()[0].start for l in lines]
    lasts = [l.sung_notes()[-1].end for l in lines]
    starts = [f - LEAD for f in firsts]
    ends = [e + TAIL for e in lasts]
    for i in range(len(lines) - 1):
        if ends[i] > starts[i + 1]:
            # no room for both margins: the next cue starts as late as it may, and this one ends there
            starts[i + 1] = max(starts[i + 1], lasts[i])
            ends[i] = max(lasts[i], starts[i + 1])
    return list(zip(starts, ends))


def stamp(seconds, sep=","):
    ms = int(round(seconds * 1000))
    h, ms = divmod(ms, 3600000)
    m, ms = divmod(ms, 60000)
    s, ms = divmod(ms, 1000)
    return f"{h:02d}:{m:02d}:{s:02d}{sep}{ms:03d}"


def srt(song):
    out = []
    for i, (line, (a, b)) in enumerate(zip(song.lines(), cue_times(song)), 1):
        text = "\r\n".join(caption_lines(line.text))
        out.append(f"{i}\r\n{stamp(a)} --> {stamp(b)}\r\n{text}\r\n\r\n")
    return "".join(out)


def ass_time(seconds):
    cs = int(round(seconds * 100))
    h, cs = divmod(cs, 360000)
    m, cs = divmod(cs, 6000)
    s, cs = divmod(cs, 100)
    return f"{h}:{m:02d}:{s:02d}.{cs:02d}"


def font_family():
    """Andika is the app's own reading font; DejaVu Sans stands in where it is not installed."""
    try:
        found = subprocess.run(["fc-match", "-f", "%{family}", "Andika:bold"], capture_output=True, text=True).stdout
    except FileNotFoundError:
        found = ""
    return "Andika" if "Andika" in found else "DejaVu Sans"


# Where the karaoke words lie in the 1280 x 720 picture. The song player fits the picture into its
# window and lays its progress bar over the window's bottom, 24 to 80 canvas units up (1334 x 750
# units, scaled by the square root of the window's area over theirs). In a window as wide as the
# picture or wider, the picture fills the height and the bar's top lands on row 720 - 57.6 * sqrt(w / h):
# 643 at 16:9, 631 at 21:9, 611 at 32:9; in a taller window the bar lies under the picture. Both
# rows, descenders and outline included (they reach 24 rows under a row's centre), end above row 600,
# so the words clear the bar in every window from the tallest to 32:9.
ROWS = (495, 572)   # centre of the two karaoke rows inside the panel
PANEL = (40, 440, 1200, 180)   # left, top, width and height of the darker band behind them


def ass(song, font):
    lines = song.lines()
    head = (
        "[Script Info]\nScriptType: v4.00+\nPlayResX: 1280\nPlayResY: 720\nWrapStyle: 0\n"
        "ScaledBorderAndShadow: yes\n\n"
        "[V4+ Styles]\n"
        "Format: Name, Fontname, Fontsize, PrimaryColour, SecondaryColour, OutlineColour, BackColour, Bold, Italic, "
        "Underline, StrikeOut, ScaleX, ScaleY, Spacing, Angle, BorderStyle, Outline, Shadow, Alignment, MarginL, "
        "MarginR, MarginV, Encoding\n"
        # sung words turn sunny yellow; words still to come are white; both with a dark blue edge
        f"Style: Linha,{font},62,&H0000E1FF,&H00FFFFFF,&H00501A1A,&H99000000,-1,0,0,0,100,100,1,0,1,4,2,5,40,40,0,1\n"
        f"Style: Titulo,{font},96,&H00FFFFFF,&H00FFFFFF,&H00A0301A,&H99000000,-1,0,0,0,100,100,1,0,1,7,3,5,40,40,0,1\n\n"
        "[Events]\nFormat: Layer, Start, End, Style, Name, MarginL, MarginR, MarginV, Effect, Text\n")
    events = []
    shown = []
    for i, line in enumerate(lines):
        notes = line.sung_notes()
        first, last = notes[0].start, notes[-1].end
        start = first - SHOW_AHEAD
        if i >= 2:
            start = max(start, shown[i - 2][1])
        start = max(0.0, start)
        end = last + 0.4
        if i + 1 < len(lines):
            end = min(end, lines[i + 1].sung_notes()[-1].end)
        shown.append((start, end))
        words = line.words()
        parts = [f"{{\\an5\\pos(640,{ROWS[i % 2]})\\k{int(round((first - start) * 100))}}}"]
        # each word's \k runs until the next word begins, so it lights exactly when its first note starts
        t = first
        cs_done = int(round((first - start) * 100))
        for k, (text, a, b) in enumerate(words):
            nxt = words[k + 1][1] if k + 1 < len(words) else b
            cs_end = int(round((nxt - start) * 100))
            sep = " " if k + 1 < len(words) else ""
            parts.append(f"{{\\k{cs_end - cs_done}}}{text}{sep}")
            cs_done = cs_end
            t = nxt
        events.append(f"Dialogue: 0,{ass_time(start)},{ass_time(end)},Linha,,0,0,0,,{''.join(parts)}")
    title_end = max(1.0, shown[0][0] - 0.1)
    events.insert(0, f"Dialogue: 0,{ass_time(0.2)},{ass_time(title_end)},Titulo,,0,0,0,,"
                     f"{{\\an5\\pos(640,330)\\fad(400,300)}}{song.title}")
    return head + "\n".join(events) + "\n"
