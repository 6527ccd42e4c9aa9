"""The small drawing and animation vocabulary the obstacle machines are written in (see machines.py)."""
import json, os, math, shutil

REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..', '..'))
PAL = {}
for line in open(REPO + '/content/art/palette.tsv'):
    if line.startswith('#') or not line.strip():
        continue
    k, v = line.split()
    PAL[k] = v
O = PAL['outline']


def c(name):
    return PAL[name]


SW = 5  # outline width


def g(body):
    return '<g stroke-linejoin="round" stroke-linecap="round">\n' + body + '\n</g>'


def rect(x, y, w, h, rx, fill, stroke=O, sw=SW, extra=''):
    s = f'<rect x="{x}" y="{y}" width="{w}" height="{h}" rx="{rx}" fill="{c(fill) if fill in PAL else fill}"'
    if stroke:
        s += f' stroke="{stroke}" stroke-width="{sw}"'
    return s + f' {extra}/>\n'


def circle(x, y, r, fill, stroke=O, sw=SW, extra=''):
    s = f'<circle cx="{x}" cy="{y}" r="{r}" fill="{c(fill) if fill in PAL else fill}"'
    if stroke:
        s += f' stroke="{stroke}" stroke-width="{sw}"'
    return s + f' {extra}/>\n'


def ellipse(x, y, rx, ry, fill, stroke=O, sw=SW, extra=''):
    s = f'<ellipse cx="{x}" cy="{y}" rx="{rx}" ry="{ry}" fill="{c(fill) if fill in PAL else fill}"'
    if stroke:
        s += f' stroke="{stroke}" stroke-width="{sw}"'
    return s + f' {extra}/>\n'


def path(d, fill='none', stroke=O, sw=SW, extra=''):
    f = c(fill) if fill in PAL else fill
    s = f'<path d="{d}" fill="{f}"'
    if stroke:
        s += f' stroke="{c(stroke) if stroke in PAL else stroke}" stroke-width="{sw}"'
    return s + f' {extra}/>\n'


def shine(d, sw=6):
    return path(d, 'none', '#ffffff', sw, 'stroke-opacity="0.6"')


def eyes(x, y, sep=22, r=11, sleepy=False, look=0):
    """Two big eyes with a glint; sleepy ones are closed arcs."""
    s = ''
    for dx in (-sep, sep):
        if sleepy:
            s += path(f'M {x+dx-r} {y} Q {x+dx} {y+r*0.9} {x+dx+r} {y}', 'none', O, 5)
        else:
            s += circle(x + dx, y, r, 'white', O, 4)
            s += circle(x + dx + look, y + 1, r * 0.55, O, None)
            s += circle(x + dx + look - r * 0.22, y - r * 0.25, r * 0.2, 'white', None)
    return s


def smile(x, y, w=14):
    return path(f'M {x-w} {y} Q {x} {y+w*0.9} {x+w} {y}', 'none', O, 5)


class Art:
    def __init__(self, doc):
        self.doc = doc
        self.folder = REPO + '/content/art/' + doc
        if os.path.isdir(self.folder):
            shutil.rmtree(self.folder)
        os.makedirs(self.folder)

    def svg(self, name, vb, body):
        x, y, w, h = vb
        text = (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="{x} {y} {w} {h}">\n'
                + g(body) + '\n</svg>\n')
        open(os.path.join(self.folder, name + '.svg'), 'w').write(text)

    def copy_tool(self, *names):
        for n in names:
            src = REPO + '/content/art/tools/' + n + '.svg'
            if os.path.exists(src):
                shutil.copy(src, os.path.join(self.folder, n + '.svg'))
            else:
                i = 1
                while os.path.exists(REPO + f'/content/art/tools/{n}-{i:04d}.svg'):
                    shutil.copy(REPO + f'/content/art/tools/{n}-{i:04d}.svg', os.path.join(self.folder, f'{n}-{i:04d}.svg'))
                    i += 1


def robot_ghost(art):
    """The robot's place: never shown in the game, a guide for whoever animates the machine."""
    art.svg('robot_ghost', (-124, -300, 248, 304),
            rect(-115, -235, 230, 160, 48, 'off_grey', O, 4) + circle(-68, -48, 46, 'off_grey', O, 4) + circle(68, -48, 46, 'off_grey', O, 4)
            + circle(-45, -290, 8, 'off_grey', O, 3))


# ---- tools as the robot carries them (same parts as the tool animation) ----
# name -> list of (layer suffix, symbol, distance along the tool from its mount)
TOOL_PARTS = {
    'gear': [('', 'gear', 92), ('post', 'post', 0), ('mount', 'mount', 0)],
    'hand': [('', 'hand', 86), ('spring', 'spring', 0), ('mount', 'mount', 0)],
    'hammer': [('', 'mallet', 0), ('mount', 'mount', 0)],
    'cannon': [('', 'cannon', 0), ('mount', 'mount', 0)],
    'glove': [('', 'glove', 80), ('spring', 'spring', 0), ('mount', 'mount', 0)],
    'bellows': [('', 'bellows', 0), ('mount', 'mount', 0)],
    'shovel': [('', 'shovel', 0), ('mount', 'mount', 0)],
    'mirror': [('', 'mirror', 100), ('post', 'post', 0), ('mount', 'mount', 0)],
    'cork': [('', 'cork', 70), ('post', 'post', 0), ('mount', 'mount', 0)],
    'fan': [('', 'fan_blades', 96), ('cage', 'fan_cage', 96), ('post', 'post', 0), ('mount', 'mount', 0)],
    'drill': [('', 'drill', 0), ('bit', 'drill_bit', 48), ('mount', 'mount', 0)],
    'packer': [('', 'packer_plate', 70), ('piston', 'piston', 0), ('mount', 'mount', 0)],
    'umbrella': [('', 'umbrella', 0), ('mount', 'mount', 0)],
}

MOUNTS = {'Top': (0, -250, 0), 'Right': (130, -150, 90), 'Left': (-130, -150, -90)}


def mount_point(rx, ry, slot, d=0):
    mx, my, rot = MOUNTS[slot]
    a = math.radians(rot)
    # up (-y) turned clockwise by rot
    return rx + mx + d * math.sin(a), ry + my - d * math.cos(a), rot


# ---- animation descriptions ----
class Seq:
    def __init__(self, name, frames):
        self.name = name
        self.frames = frames
        self.layers = []  # front to back
        self.triggers = []

    def layer(self, name, symbol, keys, loop=None, **first):
        """keys: list of dicts with 'frame'; the first key's members come from `first` too."""
        lay = {'name': name, 'symbol': symbol}
        if loop:
            lay['loop'] = loop
        lay.update(first)
        ks = []
        for k in keys:
            k = dict(k)
            if k['frame'] >= self.frames:
                k['frame'] = self.frames - 1
            if ks and k['frame'] <= ks[-1]['frame']:
                continue
            ks.append(k)
        if ks:
            lay['keys'] = ks
        self.layers.append(lay)
        return self

    def still(self, name, symbol, x, y, **more):
        d = {'x': x, 'y': y}
        d.update(more)
        return self.layer(name, symbol, [], **d)

    def to_json(self):
        d = {'name': self.name, 'frames': self.frames, 'layers': self.layers}
        if self.triggers:
            d['triggers'] = self.triggers
        return d


def K(frame, **kw):
    d = {'frame': frame}
    d.update(kw)
    return d


def rot(x, y, deg):
    a = math.radians(deg)
    return x * math.cos(a) - y * math.sin(a), x * math.sin(a) + y * math.cos(a)


STRETCH = {'spring': 80.0, 'piston': 92.0}


def tool_layers(seq, tool, slot, rkeys, ext=None, swing=None, hide=None, spin=None):
    """The carried tool at a slot, following the robot's keys [(frame, x, y, rotation)].
    ext: [(frame, extra length)] pushes the head out (springs and pistons stretch);
    swing: [(frame, degrees)] turns the whole tool about its mount; hide: frame from which it has shrunk away;
    spin: [(frame, degrees)] turns the head about its own centre (gears, fan blades)."""
    frames = sorted(set([k[0] for k in rkeys] + [f for f, _ in (ext or [])] + [f for f, _ in (swing or [])] +
                        [f for f, _ in (spin or [])] + ([hide - 4, hide] if hide else [])))
    for suffix, sym, d in TOOL_PARTS[tool]:
        name = 'tool_' + tool + ('_' + suffix if suffix else '')
        keys = []
        for f in frames:
            if f >= seq.frames:
                continue
            rx, ry, rr = interp4(rkeys, f)
            mx, my, r0 = MOUNTS[slot]
            ox, oy = rot(mx, my, rr)
            a = r0 + rr + interp1(swing, f)
            e = interp1(ext, f)
            # The head moves out; springs and pistons stretch behind it; mounts and posts stay.
            length = d + (e if suffix in ('', 'bit', 'cage') else 0)
            hx, hy = rx + ox + length * math.sin(math.radians(a)), ry + oy - length * math.cos(math.radians(a))
            k = K(f, x=round(hx, 1), y=round(hy, 1), rotation=round(a + (interp1(spin, f) if suffix == '' else 0), 1), ease='linear')
            if suffix in STRETCH and e:
                k['scaleY'] = round(1 + e / STRETCH[suffix], 3)
                k['scaleX'] = 1
            if hide and f >= hide:
                k['scale'] = 0.01
                k.pop('scaleY', None)
                k.pop('scaleX', None)
            keys.append(k)
        seq.layer(name, sym, keys)


def interp4(keys, f):
    keys = [(k + (0,))[:4] for k in keys]
    if f <= keys[0][0]:
        return keys[0][1:4]
    for a, b in zip(keys, keys[1:]):
        if a[0] <= f <= b[0]:
            t = 0 if b[0] == a[0] else (f - a[0]) / (b[0] - a[0])
            return tuple(a[i] + (b[i] - a[i]) * t for i in (1, 2, 3))
    return keys[-1][1:4]


def interp(keys, f):
    """keys: [(frame, x, y)] sorted; linear."""
    if f <= keys[0][0]:
        return keys[0][1], keys[0][2]
    for a, b in zip(keys, keys[1:]):
        if a[0] <= f <= b[0]:
            t = 0 if b[0] == a[0] else (f - a[0]) / (b[0] - a[0])
            return a[1] + (b[1] - a[1]) * t, a[2] + (b[2] - a[2]) * t
    return keys[-1][1], keys[-1][2]


def interp1(keys, f):
    if not keys:
        return 0
    if f <= keys[0][0]:
        return keys[0][1]
    for a, b in zip(keys, keys[1:]):
        if a[0] <= f <= b[0]:
            t = 0 if b[0] == a[0] else (f - a[0]) / (b[0] - a[0])
            return a[1] + (b[1] - a[1]) * t
    return keys[-1][1]


def robot_layer(seq, keys):
    """keys: list of K(frame, x=, y=, rotation=?, scaleX=?, scaleY=?, ease=?)."""
    seq.layer('robot_body', 'robot_ghost', keys)


def write_doc(doc, seqs, fps=24):
    d = {'art': doc, 'fps': fps, 'sequences': [s.to_json() for s in seqs]}
    open(REPO + '/content/animations/' + doc + '.json', 'w').write(json.dumps(d, indent=1) + '\n')
