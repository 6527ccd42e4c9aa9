#!/usr/bin/env python3
"""Writes the customization screen's pictures (content/ui/customize/*.svg): the tray, the item list and
its mask, the gears, the selection arrow, the tab plates and their pictures, the tick, the frame
shapes for pattern and face items, the colour swatches, the face icons and the Next button.
Edit here, run it, then `zibworks-tools ui-art`."""
import math, os

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "ui", "customize")
O = "#2b2440"  # the one warm outline
P = dict(white="#ffffff", cream="#fff1d0", cream_soft="#fff8e7", metal="#c9d3e6", metal_shade="#8f9bb8",
         gold="#ffd23f", gold_shade="#f0a81c", teal="#3fd6c4", teal_shade="#1fae9e", red="#ff5d6c",
         blue="#4da3ff", pink="#ff8fc7", zib_green="#8ee05a", zib_green_shade="#5fbf3a", mouth="#7a2845",
         tongue="#ff6f91", blush="#ff9eb5", purple="#a68cff", coral="#ff7a59")
ROBOT = {"gray": ("#b6c2cc", "#8f9bb8"), "blue": ("#489ee5", "#2f7de0"), "purple": ("#cb82d1", "#a468ad"),
         "red": ("#e8384a", "#c02a3b"), "yellow": ("#f2cd30", "#d4ab16"), "orange": ("#ed8129", "#c9661a")}


def svg(name, w, h, body, note):
    with open(os.path.join(OUT, name + ".svg"), "w") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n'
                f'  <!-- {note} -->\n  <g stroke="{O}" stroke-linejoin="round" stroke-linecap="round">\n{body}  </g>\n</svg>\n')


def gear_path(cx, cy, r_out, r_in, teeth, hole):
    pts = []
    for i in range(teeth * 4):
        a = 2 * math.pi * i / (teeth * 4)
        r = r_out if i % 4 in (1, 2) else r_in
        pts.append(f"{cx + r * math.cos(a):.1f} {cy + r * math.sin(a):.1f}")
    d = "M " + " L ".join(pts) + " Z"
    d += f" M {cx + hole} {cy} A {hole} {hole} 0 1 0 {cx - hole} {cy} A {hole} {hole} 0 1 0 {cx + hole} {cy} Z"
    return d


def shape(k, cx, cy, r):
    """Frame shape k: a circle, a rounded square, a soft hexagon."""
    if k == 0:
        return f'<circle cx="{cx}" cy="{cy}" r="{r}"'
    if k == 1:
        return f'<rect x="{cx - r}" y="{cy - r}" width="{2 * r}" height="{2 * r}" rx="{r * 0.38:.1f}"'
    pts = " ".join(f"{cx + r * 1.04 * math.cos(math.pi / 6 + i * math.pi / 3):.1f},{cy + r * 1.04 * math.sin(math.pi / 6 + i * math.pi / 3):.1f}" for i in range(6))
    return f'<polygon points="{pts}"'


def main():
    os.makedirs(OUT, exist_ok=True)
    svg("tray", 280, 1200,
        f'    <rect x="14" y="10" width="252" height="1180" rx="60" fill="{P["metal_shade"]}" stroke="none"/>\n'
        f'    <rect x="8" y="4" width="252" height="1176" rx="60" fill="{P["metal"]}" stroke-width="10"/>\n'
        + "".join(f'    <circle cx="{x}" cy="{y}" r="9" fill="{P["metal_shade"]}" stroke-width="5"/>\n' for x in (46, 222) for y in (50, 1134)),
        "the tab column: a metal plate with four rivets")
    svg("list", 460, 1280,
        f'    <rect x="14" y="14" width="440" height="1260" rx="56" fill="{P["gold_shade"]}" stroke="none"/>\n'
        f'    <rect x="6" y="6" width="440" height="1260" rx="56" fill="{P["cream"]}" stroke-width="10"/>\n'
        f'    <rect x="30" y="38" width="392" height="1196" rx="40" fill="{P["cream_soft"]}" stroke="{P["gold_shade"]}" stroke-width="6"/>\n',
        "the item list: a cream drawer with a golden rim")
    svg("list-mask", 400, 1200, f'    <rect x="0" y="0" width="400" height="1200" rx="40" fill="{P["white"]}" stroke="none"/>\n',
        "the list's visible area (a mask, not drawn)")
    svg("gear", 168, 168, f'    <path d="{gear_path(84, 84, 78, 62, 12, 22)}" fill="{P["gold"]}" fill-rule="evenodd" stroke-width="7"/>\n'
        f'    <circle cx="84" cy="84" r="40" fill="none" stroke="{P["gold_shade"]}" stroke-width="8"/>\n',
        "a gold gear that turns as the list slides")
    svg("arrow", 88, 120, f'    <path d="M 78 14 L 12 60 L 78 106 Z" fill="{P["gold"]}" stroke-width="9"/>\n',
        "the marker beside the open tab")
    svg("tab", 232, 232,
        f'    <circle cx="120" cy="122" r="100" fill="{P["metal_shade"]}" stroke="none"/>\n'
        f'    <circle cx="114" cy="114" r="100" fill="{P["teal"]}" stroke-width="10"/>\n'
        f'    <path d="M 44 84 A 76 76 0 0 1 150 34" fill="none" stroke="{P["white"]}" stroke-width="10" opacity="0.5"/>\n',
        "a round teal tab plate with a glint and a soft shadow")
    svg("tab-active", 232, 232,
        f'    <circle cx="114" cy="114" r="100" fill="{P["gold"]}" stroke-width="10"/>\n'
        f'    <circle cx="114" cy="114" r="84" fill="none" stroke="{P["white"]}" stroke-width="8"/>\n',
        "the open tab's golden face")
    svg("tab-color", 168, 168,
        f'    <path d="M 84 16 C 130 16 160 46 158 86 C 156 118 128 118 116 112 C 100 104 92 126 100 138 C 108 152 92 158 80 156 C 40 152 12 124 12 84 C 12 44 44 16 84 16 Z" fill="{P["cream"]}" stroke-width="8"/>\n'
        f'    <circle cx="54" cy="62" r="16" fill="{P["red"]}" stroke-width="6"/>\n'
        f'    <circle cx="92" cy="46" r="16" fill="{P["gold"]}" stroke-width="6"/>\n'
        f'    <circle cx="128" cy="72" r="16" fill="{P["blue"]}" stroke-width="6"/>\n'
        f'    <circle cx="52" cy="108" r="16" fill="{P["zib_green"]}" stroke-width="6"/>\n',
        "colour tab: a painter's palette with four paints")
    svg("tab-pattern", 168, 168,
        f'    <circle cx="84" cy="84" r="70" fill="{P["white"]}" stroke="none"/>\n'
        + "".join(f'    <circle cx="{x}" cy="{y}" r="13" fill="none" stroke="{P["white"]}" stroke-width="0"/>\n' for x, y in ())
        + f'    <path d="M 84 14 A 70 70 0 0 1 84 154 A 70 70 0 0 1 84 14 Z M 40 60 a 13 13 0 1 0 26 0 a 13 13 0 1 0 -26 0 Z M 92 46 a 13 13 0 1 0 26 0 a 13 13 0 1 0 -26 0 Z M 60 104 a 13 13 0 1 0 26 0 a 13 13 0 1 0 -26 0 Z M 104 96 a 13 13 0 1 0 26 0 a 13 13 0 1 0 -26 0 Z" fill="{P["white"]}" fill-rule="evenodd" stroke="none"/>\n',
        "pattern tab: a dotted ball, drawn in white so the tab can tint it")
    svg("tab-sticker", 168, 168,
        f'    <path d="M 84 12 L 104 60 L 156 64 L 116 98 L 128 150 L 84 122 L 40 150 L 52 98 L 12 64 L 64 60 Z" fill="{P["pink"]}" stroke-width="8"/>\n'
        f'    <path d="M 116 98 L 128 150 L 104 128 Z" fill="{P["white"]}" stroke-width="6"/>\n'
        f'    <circle cx="70" cy="78" r="7" fill="{O}" stroke="none"/><circle cx="98" cy="78" r="7" fill="{O}" stroke="none"/>\n'
        f'    <path d="M 70 98 Q 84 110 98 98" fill="none" stroke-width="6"/>\n',
        "sticker tab: a smiling star sticker with a peeled corner")
    svg("tab-face", 168, 168,
        f'    <rect x="14" y="22" width="140" height="124" rx="34" fill="{P["metal"]}" stroke-width="8"/>\n'
        f'    <circle cx="58" cy="72" r="20" fill="{P["white"]}" stroke-width="6"/><circle cx="62" cy="74" r="10" fill="{O}" stroke="none"/>\n'
        f'    <circle cx="110" cy="72" r="20" fill="{P["white"]}" stroke-width="6"/><circle cx="114" cy="74" r="10" fill="{O}" stroke="none"/>\n'
        f'    <path d="M 58 108 Q 84 132 110 108" fill="none" stroke-width="8"/>\n',
        "face tab: a robot face with big eyes and a smile")
    svg("check", 96, 96,
        f'    <circle cx="48" cy="48" r="40" fill="{P["zib_green"]}" stroke-width="8"/>\n'
        f'    <path d="M 28 50 L 42 64 L 68 34" fill="none" stroke="{P["white"]}" stroke-width="12"/>\n',
        "the tick on the chosen item")
    for k in range(3):
        svg(f"frame-fill-{k}", 260, 260, f'    {shape(k, 130, 130, 116)} fill="{P["white"]}" stroke="none"/>\n',
            "a framed item's shape, tinted with the robot's colour")
        svg(f"frame-border-{k}", 260, 260, f'    {shape(k, 130, 130, 116)} fill="none" stroke-width="12"/>\n',
            "the frame's outline")
    for name, (fill, shade) in ROBOT.items():
        svg(f"color-{name}", 220, 220,
            f'    <path d="M 110 18 C 160 18 200 50 200 104 C 200 162 160 202 110 202 C 58 202 20 168 20 110 C 20 56 58 18 110 18 Z" fill="{fill}" stroke-width="10"/>\n'
            f'    <path d="M 160 150 C 148 178 124 190 100 188" fill="none" stroke="{shade}" stroke-width="14"/>\n'
            f'    <ellipse cx="78" cy="72" rx="24" ry="16" fill="{P["white"]}" stroke="none" transform="rotate(-30 78 72)"/>\n',
            f"the {name} paint blob")
    faces = {
        "happy": ('<circle cx="76" cy="92" r="26" fill="#ffffff" stroke-width="7"/><circle cx="80" cy="96" r="13" fill="#2b2440" stroke="none"/><circle cx="84" cy="90" r="4" fill="#ffffff" stroke="none"/>'
                  '<circle cx="144" cy="92" r="26" fill="#ffffff" stroke-width="7"/><circle cx="148" cy="96" r="13" fill="#2b2440" stroke="none"/><circle cx="152" cy="90" r="4" fill="#ffffff" stroke="none"/>'
                  '<path d="M 72 140 Q 110 182 148 140 Z" fill="#7a2845" stroke-width="8"/>'),
        "sad": ('<circle cx="76" cy="98" r="24" fill="#ffffff" stroke-width="7"/><circle cx="76" cy="106" r="12" fill="#2b2440" stroke="none"/>'
                '<circle cx="144" cy="98" r="24" fill="#ffffff" stroke-width="7"/><circle cx="144" cy="106" r="12" fill="#2b2440" stroke="none"/>'
                '<path d="M 52 66 L 92 56 M 128 56 L 168 66" fill="none" stroke-width="8"/>'
                '<path d="M 80 166 Q 110 138 140 166" fill="none" stroke-width="9"/><path d="M 166 124 q 8 14 0 22 q -8 -8 0 -22 Z" fill="#8fdcff" stroke-width="5"/>'),
        "grumpy": ('<path d="M 50 96 A 26 26 0 0 0 102 96 Z" fill="#ffffff" stroke-width="7"/><circle cx="78" cy="104" r="10" fill="#2b2440" stroke="none"/>'
                   '<path d="M 118 96 A 26 26 0 0 0 170 96 Z" fill="#ffffff" stroke-width="7"/><circle cx="142" cy="104" r="10" fill="#2b2440" stroke="none"/>'
                   '<path d="M 48 74 L 102 88 M 172 74 L 118 88" fill="none" stroke-width="10"/>'
                   '<path d="M 78 160 L 142 160" fill="none" stroke-width="10"/>'),
        "wacky": ('<circle cx="72" cy="88" r="30" fill="#ffffff" stroke-width="7"/><circle cx="64" cy="80" r="13" fill="#2b2440" stroke="none"/>'
                  '<circle cx="148" cy="96" r="20" fill="#ffffff" stroke-width="7"/><circle cx="154" cy="102" r="9" fill="#2b2440" stroke="none"/>'
                  '<path d="M 70 140 Q 110 176 152 136" fill="none" stroke-width="9"/><path d="M 118 152 q 10 30 24 4 Z" fill="#ff6f91" stroke-width="6"/>'),
    }
    for name, body in faces.items():
        svg(f"face-{name}", 220, 220, "    " + body + "\n", f"the {name} face as a tray icon")
    svg("next", 300, 300,
        f'    <circle cx="156" cy="158" r="128" fill="{P["zib_green_shade"]}" stroke="none"/>\n'
        f'    <circle cx="150" cy="150" r="128" fill="{P["zib_green"]}" stroke-width="12"/>\n'
        f'    <path d="M 104 96 L 196 150 L 104 204 Z" fill="{P["white"]}" stroke-width="10"/>\n',
        "Next: a round green button with a big arrow")


main()
