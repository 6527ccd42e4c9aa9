#!/usr/bin/env python3
"""Writes the level end's pictures (content/ui/ending/*.svg and their .sprite settings): the balloons
in the palette's colours, the plain string, the Zibs hanging on and letting go, the pop's scraps, and the
rewards screen's backdrop, board, cards, find display, question mark and arm buttons. Every colour is
a palette name. Run it after changing a shape, then `zibworks-tools ui-art`."""
import math, os, sys

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__)))))
OUT = os.path.join(ROOT, "content", "ui", "ending")

def palette():
    colours = {}
    for line in open(os.path.join(ROOT, "content", "art", "palette.tsv"), encoding="utf-8"):
        line = line.strip()
        if not line or line.startswith("#"):
            continue
        name, value = line.split("\t")
        colours[name] = value
    return colours

P = palette()
O = P["outline"]

def write(name, w, h, body, pivot=None, ppu=200):
    with open(os.path.join(OUT, name + ".svg"), "w", encoding="utf-8") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n{body}\n</svg>\n')
    lines = [f"ppu={ppu}"]
    if pivot:
        lines.append(f"pivot={pivot[0]:.4f},{pivot[1]:.4f}")
    with open(os.path.join(OUT, name + ".sprite"), "w", encoding="utf-8") as f:
        f.write("\n".join(lines) + "\n")

# -- balloons -----------------------------------------------------------------------------------------
BALLOONS = [("red", "red_shade"), ("blue", "blue_shade"), ("gold", "gold_shade"),
            ("teal", "teal_shade"), ("purple", "purple_shade"), ("pink", "heart")]
BODY = "M 100 14 C 162 14 190 62 190 112 C 190 172 140 222 100 228 C 60 222 10 172 10 112 C 10 62 38 14 100 14 Z"

def balloon(fill, shade):
    return f'''  <g stroke="{O}" stroke-linejoin="round" stroke-linecap="round">
    <path d="{BODY}" fill="{P[shade]}" stroke="none" transform="translate(4 8)" fill-opacity="0.25"/>
    <path d="{BODY}" fill="{P[shade]}" stroke="none"/>
    <path d="{BODY}" fill="{P[fill]}" stroke="none" transform="translate(-8 -8) scale(0.96) translate(4 4)"/>
    <ellipse cx="60" cy="74" rx="17" ry="33" fill="{P['white']}" fill-opacity="0.6" stroke="none" transform="rotate(28 60 74)"/>
    <circle cx="78" cy="130" r="7" fill="{P['white']}" fill-opacity="0.45" stroke="none"/>
    <path d="{BODY}" fill="none" stroke-width="9"/>
    <path d="M 86 248 L 100 226 L 114 248 Q 100 256 86 248 Z" fill="{P[shade]}" stroke-width="7"/>
  </g>'''

# -- strings and Zibs ---------------------------------------------------------------------------------
def wavy(x, y0, y1, amp=10, width=5):
    n = 4
    step = (y1 - y0) / n
    d = f"M {x} {y0}"
    for i in range(n):
        side = amp if i % 2 == 0 else -amp
        d += f" Q {x + side} {y0 + step * (i + 0.5):.1f} {x} {y0 + step * (i + 1):.1f}"
    return f'<path d="{d}" fill="none" stroke="{O}" stroke-width="{width}" stroke-linecap="round"/>'

ZIB_BODY = "M -50 -8 Q -58 -110 0 -114 Q 58 -110 50 -8 Q 46 4 0 4 Q -46 4 -50 -8 Z"
ZIB_BELLY = "M -40 -14 Q -44 -40 -38 -56 Q -30 -20 0 -16 Q 30 -20 38 -56 Q 44 -40 40 -14 Q 36 -4 0 -4 Q -36 -4 -40 -14 Z"

def zib(fill, shade, hands, mood):
    """A Zib at its feet (0, 0), arms reaching to the two hand points (relative to the feet)."""
    arms = "".join(
        f'<path d="M {sx} -78 Q {sx * 1.3:.1f} {(hy - 78) / 2:.1f} {hx} {hy}" fill="none" stroke="{O}" stroke-width="19" stroke-linecap="round"/>'
        f'<path d="M {sx} -78 Q {sx * 1.3:.1f} {(hy - 78) / 2:.1f} {hx} {hy}" fill="none" stroke="{P[fill]}" stroke-width="9" stroke-linecap="round"/>'
        f'<circle cx="{hx}" cy="{hy}" r="11" fill="{P[fill]}" stroke="{O}" stroke-width="5"/>'
        for (sx, (hx, hy)) in zip((-38, 38), hands))
    if mood == "happy":
        eyes = (f'<ellipse cx="-18" cy="-78" rx="15" ry="17" fill="{P["white"]}" stroke="{O}" stroke-width="4.5"/>'
                f'<circle cx="-16" cy="-84" r="8" fill="{O}"/><circle cx="-19" cy="-87" r="3" fill="{P["white"]}"/>'
                f'<ellipse cx="18" cy="-78" rx="15" ry="17" fill="{P["white"]}" stroke="{O}" stroke-width="4.5"/>'
                f'<circle cx="20" cy="-84" r="8" fill="{O}"/><circle cx="17" cy="-87" r="3" fill="{P["white"]}"/>')
        mouth = (f'<path d="M -15 -46 Q 0 -30 15 -46 Z" fill="{P["mouth"]}" stroke="{O}" stroke-width="4.5" stroke-linejoin="round"/>'
                 f'<path d="M -7 -40 Q 0 -34 7 -40" fill="{P["tongue"]}" stroke="none"/>')
    else:
        eyes = (f'<ellipse cx="-18" cy="-80" rx="16" ry="19" fill="{P["white"]}" stroke="{O}" stroke-width="4.5"/>'
                f'<circle cx="-18" cy="-80" r="6" fill="{O}"/><circle cx="-20" cy="-83" r="2.5" fill="{P["white"]}"/>'
                f'<ellipse cx="18" cy="-80" rx="16" ry="19" fill="{P["white"]}" stroke="{O}" stroke-width="4.5"/>'
                f'<circle cx="18" cy="-80" r="6" fill="{O}"/><circle cx="16" cy="-83" r="2.5" fill="{P["white"]}"/>')
        mouth = f'<ellipse cx="0" cy="-42" rx="10" ry="12" fill="{P["mouth"]}" stroke="{O}" stroke-width="4.5"/>'
    return (f'<g stroke-linejoin="round" stroke-linecap="round">'
            f'<path d="M 0 -114 Q 6 -130 16 -136" fill="none" stroke="{O}" stroke-width="6"/>'
            f'<circle cx="18" cy="-138" r="10" fill="{P["gold"]}" stroke="{O}" stroke-width="5"/>'
            f'<path d="{ZIB_BODY}" fill="{P[fill]}" stroke="{O}" stroke-width="5"/>'
            f'<path d="{ZIB_BELLY}" fill="{P[shade]}"/>'
            f'<ellipse cx="-26" cy="-88" rx="9" ry="14" fill="{P["white"]}" fill-opacity="0.55" transform="rotate(20 -26 -88)"/>'
            f'<path d="{ZIB_BODY}" fill="none" stroke="{O}" stroke-width="5"/>'
            f'<ellipse cx="-22" cy="4" rx="16" ry="8" fill="{P[shade]}" stroke="{O}" stroke-width="5"/>'
            f'<ellipse cx="22" cy="4" rx="16" ry="8" fill="{P[shade]}" stroke="{O}" stroke-width="5"/>'
            f'<ellipse cx="-34" cy="-54" rx="7" ry="4.5" fill="{P["blush"]}"/>'
            f'<ellipse cx="34" cy="-54" rx="7" ry="4.5" fill="{P["blush"]}"/>'
            f'{eyes}{mouth}{arms}</g>')

def ride(fill, shade):
    # The string from the knot down to both hands; the Zib hangs below, swinging a little.
    w, h = 200, 430
    body = (f'  {wavy(100, 0, 190, amp=9)}\n'
            f'  <g transform="translate(100 410) rotate(4)">{zib(fill, shade, ((-8, -216), (10, -222)), "happy")}</g>')
    return w, h, body

def fall(fill, shade):
    # Letting go: arms flung up with a broken bit of string, surprised face.
    w, h = 220, 330
    snap = (f'<path d="M 122 30 L 118 48 L 126 60 L 120 82" fill="none" stroke="{O}" stroke-width="5" stroke-linecap="round" stroke-linejoin="round"/>')
    lines = "".join(
        f'<path d="M {x} {y} l {dx} {dy}" stroke="{O}" stroke-width="5" stroke-linecap="round"/>'
        for (x, y, dx, dy) in ((34, 120, -16, -14), (28, 160, -20, 0), (186, 120, 16, -14), (192, 160, 20, 0)))
    body = (f'  {snap}{lines}\n'
            f'  <g transform="translate(110 310) rotate(-6)">{zib(fill, shade, ((-40, -214), (14, -226)), "oh")}</g>')
    return w, h, body

# -- small pieces of the pop ----------------------------------------------------------------------------
def shard():
    return 44, 32, f'  <path d="M 6 16 Q 10 4 24 6 Q 40 8 38 18 Q 30 28 16 26 Q 4 24 6 16 Z" fill="{P["white"]}" stroke="{O}" stroke-width="4" stroke-linejoin="round"/>'

def ring():
    pts = []
    for i in range(16):
        a = math.pi * 2 * i / 16
        r = 74 if i % 2 == 0 else 50
        pts.append(f"{80 + r * math.sin(a):.1f} {80 - r * math.cos(a):.1f}")
    return 160, 160, f'  <path d="M {" L ".join(pts)} Z" fill="{P["white"]}" fill-opacity="0.85" stroke="{P["cream"]}" stroke-width="4" stroke-linejoin="round"/>'

# -- the rewards screen ----------------------------------------------------------------------------------
def backdrop():
    w, h = 640, 360
    rays = []
    cx, cy = 320, 300
    for i in range(18):
        a0 = math.pi * 2 * i / 18
        a1 = a0 + math.pi / 18
        r = 900
        rays.append(f'<path d="M {cx} {cy} L {cx + r * math.sin(a0):.1f} {cy - r * math.cos(a0):.1f} L {cx + r * math.sin(a1):.1f} {cy - r * math.cos(a1):.1f} Z" fill="{P["sky"]}" fill-opacity="0.55"/>')
    clouds = "".join(
        f'<g fill="{P["white"]}" fill-opacity="0.9"><ellipse cx="{x}" cy="{y}" rx="{s * 34}" ry="{s * 16}"/>'
        f'<circle cx="{x - s * 12}" cy="{y - s * 10}" r="{s * 16}"/><circle cx="{x + s * 10}" cy="{y - s * 14}" r="{s * 20}"/></g>'
        for (x, y, s) in ((90, 80, 1.2), (560, 60, 1.0), (470, 150, 0.7), (170, 190, 0.8)))
    return w, h, f'  <rect x="0" y="0" width="{w}" height="{h}" fill="{P["console_sky"]}"/>\n  {"".join(rays)}\n  {clouds}'

def board():
    # Narrow enough to leave the console's home button its corner on a 16:9 screen.
    w, h = 1800, 880
    flags = []
    colours = ["red", "gold", "blue", "teal", "purple", "pink"]
    n = 12
    for i in range(n):
        x = 150 + i * (w - 300) / (n - 1)
        sag = 40 * math.sin(math.pi * (i / (n - 1)))
        y = 30 + sag
        c = colours[i % len(colours)]
        flags.append(f'<path d="M {x - 44:.1f} {y:.1f} L {x + 44:.1f} {y:.1f} L {x:.1f} {y + 96:.1f} Z" fill="{P[c]}" stroke="{O}" stroke-width="9" stroke-linejoin="round"/>')
    cord = f'<path d="M 80 20 Q {w / 2} 110 {w - 80} 20" fill="none" stroke="{O}" stroke-width="9" stroke-linecap="round"/>'
    stars = "".join(star(x, y, r, "gold", "gold_shade") for (x, y, r) in ((190, 740, 42), (1390, 760, 40), (1560, 240, 28), (250, 250, 26)))
    return w, h, (f'  <rect x="40" y="90" width="{w - 80}" height="{h - 110}" rx="90" fill="{O}" fill-opacity="0.25"/>\n'
                  f'  <rect x="30" y="60" width="{w - 60}" height="{h - 110}" rx="90" fill="{P["wood"]}" stroke="{O}" stroke-width="12"/>\n'
                  f'  <rect x="78" y="108" width="{w - 156}" height="{h - 206}" rx="60" fill="{P["wood_shade"]}" stroke="none"/>\n'
                  f'  <rect x="90" y="116" width="{w - 180}" height="{h - 226}" rx="56" fill="{P["cream_soft"]}" stroke="{O}" stroke-width="10"/>\n'
                  f'  <ellipse cx="{w / 2}" cy="250" rx="{w / 2 - 260}" ry="40" fill="{P["white"]}" fill-opacity="0.5"/>\n'
                  f'  {cord}{"".join(flags)}\n  {stars}')

def star(cx, cy, r, fill, shade):
    pts = []
    for i in range(10):
        a = math.pi * 2 * i / 10
        rr = r if i % 2 == 0 else r * 0.5
        pts.append(f"{cx + rr * math.sin(a):.1f} {cy - rr * math.cos(a):.1f}")
    return f'<path d="M {" L ".join(pts)} Z" fill="{P[fill]}" stroke="{O}" stroke-width="8" stroke-linejoin="round"/>'

def card():
    w, h = 440, 440
    return w, h, (f'  <rect x="24" y="34" width="392" height="392" rx="60" fill="{O}" fill-opacity="0.25"/>\n'
                  f'  <rect x="16" y="16" width="392" height="392" rx="60" fill="{P["gold"]}" stroke="{O}" stroke-width="10"/>\n'
                  f'  <rect x="30" y="26" width="364" height="120" rx="50" fill="{P["white"]}" fill-opacity="0.35"/>\n'
                  f'  <rect x="40" y="40" width="344" height="344" rx="40" fill="{P["gold_shade"]}" stroke="none"/>')

def window():
    return 340, 340, f'  <rect x="4" y="4" width="332" height="332" rx="38" fill="{P["blueprint"]}" stroke="{P["blueprint_line"]}" stroke-width="6"/>'

def corner():
    return 170, 170, (f'  <circle cx="88" cy="94" r="74" fill="{O}" fill-opacity="0.28"/>\n'
                      f'  <circle cx="85" cy="85" r="74" fill="{P["white"]}" stroke="{O}" stroke-width="9"/>\n'
                      f'  <circle cx="85" cy="85" r="60" fill="{P["cream"]}"/>')

def badge():
    pts = []
    for i in range(24):
        a = math.pi * 2 * i / 24
        r = 176 if i % 2 == 0 else 150
        pts.append(f"{190 + r * math.sin(a):.1f} {190 - r * math.cos(a):.1f}")
    return 380, 380, (f'  <path d="M {" L ".join(pts)} Z" fill="{P["gold"]}" stroke="{O}" stroke-width="10" stroke-linejoin="round"/>\n'
                      f'  <circle cx="190" cy="190" r="132" fill="{P["gold_shade"]}" stroke="{O}" stroke-width="8"/>\n'
                      f'  <circle cx="190" cy="190" r="120" fill="{P["cream_soft"]}"/>')

def rim():
    return 260, 260, f'  <circle cx="130" cy="130" r="118" fill="none" stroke="{O}" stroke-width="22"/><circle cx="130" cy="130" r="118" fill="none" stroke="{P["white"]}" stroke-width="12"/>'

def disc():
    return 240, 240, f'  <circle cx="120" cy="120" r="116" fill="{P["white"]}"/>'

def question():
    q = "M 70 92 Q 70 36 124 36 Q 180 36 180 88 Q 180 122 146 136 Q 130 144 130 162 L 130 176"
    return 250, 260, (f'  <path d="{q}" fill="none" stroke="{O}" stroke-width="50" stroke-linecap="round" stroke-linejoin="round"/>\n'
                      f'  <path d="{q}" fill="none" stroke="{P["purple"]}" stroke-width="30" stroke-linecap="round" stroke-linejoin="round"/>\n'
                      f'  <circle cx="130" cy="222" r="24" fill="{P["purple"]}" stroke="{O}" stroke-width="10"/>')

def button(fill, shade, symbol, size):
    c = size / 2
    r = c - 14
    return size, size, (f'  <circle cx="{c}" cy="{c + 10}" r="{r}" fill="{O}" fill-opacity="0.28"/>\n'
                        f'  <circle cx="{c}" cy="{c}" r="{r}" fill="{P[shade]}" stroke="{O}" stroke-width="11"/>\n'
                        f'  <circle cx="{c}" cy="{c - 7}" r="{r - 10}" fill="{P[fill]}"/>\n'
                        f'  <ellipse cx="{c - r * 0.28:.1f}" cy="{c - r * 0.52:.1f}" rx="{r * 0.42:.1f}" ry="{r * 0.2:.1f}" fill="{P["white"]}" fill-opacity="0.45" transform="rotate(-18 {c - r * 0.28:.1f} {c - r * 0.52:.1f})"/>\n'
                        f'  <g transform="translate({c} {c}) scale({size / 300:.3f})" fill="{P["white"]}" stroke="{O}" stroke-width="12" stroke-linejoin="round" stroke-linecap="round">{symbol}</g>')

NEXT = '<path d="M -62 -34 L 6 -34 L 6 -78 L 82 0 L 6 78 L 6 34 L -62 34 Z"/>'
# A paintbrush over a dab of paint: the robot gets dressed up.
BRUSH = ('<path d="M 40 -86 L 66 -60 L 4 10 L -22 -16 Z"/>'
         '<path d="M -22 -16 L 4 10 Q -4 48 -48 64 Q -70 70 -76 60 Q -60 44 -60 20 Q -54 -8 -22 -16 Z" fill="' + P['red'] + '"/>')

def main():
    os.makedirs(OUT, exist_ok=True)
    for f in os.listdir(OUT):
        if f.endswith(".svg") or f.endswith(".sprite"):
            os.remove(os.path.join(OUT, f))
    for fill, shade in BALLOONS:
        write("balloon-" + fill, 200, 280, balloon(fill, shade), pivot=(0.5, 26 / 280))
    write("string", 40, 200, "  " + wavy(20, 0, 200, amp=9), pivot=(0.5, 1.0))
    for n, (fill, shade) in ((1, ("zib_green", "zib_green_shade")), (2, ("zib_orange", "zib_orange_shade"))):
        w, h, body = ride(fill, shade)
        write(f"zib{n}-ride", w, h, body, pivot=(0.5, 1.0))
        w, h, body = fall(fill, shade)
        write(f"zib{n}-fall", w, h, body, pivot=(0.5, 1.0))
    for name, make in (("shard", shard), ("pop-ring", ring), ("backdrop", backdrop), ("board", board), ("card", card),
                       ("card-window", window), ("corner", corner), ("find-badge", badge), ("find-rim", rim),
                       ("find-disc", disc), ("question-mark", question)):
        w, h, body = make()
        write(name, w, h, body, ppu=100 if name == "backdrop" else 200)
    w, h, body = button("zib_green", "zib_green_shade", NEXT, 300)
    write("next", w, h, body)
    w, h, body = button("purple", "purple_shade", BRUSH, 240)
    write("customize", w, h, body)
    print("ending: pictures written to", OUT)

if __name__ == "__main__":
    sys.exit(main())
