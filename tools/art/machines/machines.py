"""
Writes the sources of the obstacle machines: content/art/obstacle-*/ (SVG) and
content/animations/obstacle-*.json, plus the poof and the solved machines' blueprints.
Run: python3 tools/art/machines/machines.py [push drill …]; then `zibworks-tools art animations levels`.
It rewrites the machines it makes, so change a machine here rather than in its written files.
"""
import sys, math, os
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from vocabulary import *

ENTER_X, EXIT_X = -300, 300


def basic(doc, work, scene, idle=None, enter_frames=20, exit_keys=None, exit_frames=22, extra_art=None, enter_x=None):
    global ENTER_X
    saved = ENTER_X
    if enter_x is not None:
        ENTER_X = enter_x
    try:
        return _basic(doc, work, scene, idle, enter_frames, exit_keys, exit_frames)
    finally:
        ENTER_X = saved


def _basic(doc, work, scene, idle, enter_frames, exit_keys, exit_frames):
    """default, enter, idle and exit around a machine drawn by scene(seq, state) with state 'before' / 'after'."""
    seqs = []
    d = Seq('default', 2)
    robot_layer(d, [K(0, x=ENTER_X, y=0)])
    scene(d, 'before')
    seqs.append(d)
    e = Seq('enter', enter_frames)
    robot_layer(e, [K(0, x=ENTER_X, y=0, ease='out'), K(enter_frames - 1, x=work[0], y=work[1], rotation=work[2] if len(work) > 2 else 0)])
    scene(e, 'before')
    seqs.append(e)
    i = Seq('idle', 36)
    robot_layer(i, [K(0, x=work[0], y=work[1], rotation=work[2] if len(work) > 2 else 0)])
    (idle or scene)(i, 'idle') if idle else scene(i, 'before')
    seqs.append(i)
    x = Seq('exit', exit_frames)
    robot_layer(x, exit_keys or [K(0, x=work[0], y=work[1], ease='inOut'), K(exit_frames - 1, x=EXIT_X, y=0)])
    scene(x, 'after')
    seqs.append(x)
    return seqs


def wob(s, name, sym, x, y, prop, a, b, **still):
    """A layer that swings a property from a to b and back over the idle's 36 frames."""
    first = dict(still)
    first.update({prop: a})
    s.layer(name, sym, [K(0, x=x, y=y, ease='inOut', **first), K(18, **{prop: b}, ease='inOut'), K(35, **{prop: a})])


def dust(art):
    art.svg('dust', (-44, -26, 88, 52),
            circle(-18, 4, 14, 'white', O, 4) + circle(4, -4, 17, 'white', O, 4) + circle(22, 6, 12, 'white', O, 4)
            + path('M -22 12 Q 2 20 26 12 L 20 4 L -16 4 Z', 'white', None))


def dust_layer(seq, name, x, y, f0, f1=None):
    f1 = f1 or f0 + 10
    seq.layer(name, 'dust', [K(0, symbol='none', x=x, y=y), K(f0, symbol='dust', scale=0.4, alpha=1, ease='out'),
                              K(f1, scale=1.5, alpha=0, y=y - 30)])


# ============================================================== Push: a sleepy boulder, punched away
def push():
    doc = 'obstacle-push'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('glove', 'spring', 'mount')
    dust(a)
    a.svg('boulder', (-120, -120, 240, 240),
          path('M -104 10 Q -112 -70 -50 -102 Q 10 -124 66 -92 Q 112 -60 106 6 Q 100 70 40 96 Q -20 112 -70 84 Q -102 60 -104 10 Z', 'stone')
          + path('M -60 80 Q 10 104 60 70 Q 96 40 100 0 Q 80 60 20 80 Q -30 92 -60 80 Z', 'stone_shade', None)
          + path('M -104 10 Q -112 -70 -50 -102 Q 10 -124 66 -92 Q 112 -60 106 6 Q 100 70 40 96 Q -20 112 -70 84 Q -102 60 -104 10 Z', 'none')
          + path('M 30 -60 L 50 -40 M 40 -20 L 64 -30', 'none', 'stone_shade', 6)
          + shine('M -60 -70 Q -40 -90 -10 -94')
          + eyes(-10, -6, 26, 12, sleepy=True) + circle(-48, 20, 9, 'blush', None) + circle(30, 20, 9, 'blush', None)
          + path('M -20 30 Q -10 38 0 30', 'none', O, 5))
    a.svg('boulder_awake', (-120, -120, 240, 240),
          path('M -104 10 Q -112 -70 -50 -102 Q 10 -124 66 -92 Q 112 -60 106 6 Q 100 70 40 96 Q -20 112 -70 84 Q -102 60 -104 10 Z', 'stone')
          + path('M -60 80 Q 10 104 60 70 Q 96 40 100 0 Q 80 60 20 80 Q -30 92 -60 80 Z', 'stone_shade', None)
          + path('M -104 10 Q -112 -70 -50 -102 Q 10 -124 66 -92 Q 112 -60 106 6 Q 100 70 40 96 Q -20 112 -70 84 Q -102 60 -104 10 Z', 'none')
          + shine('M -60 -70 Q -40 -90 -10 -94')
          + eyes(-10, -10, 26, 14) + circle(-48, 20, 9, 'blush', None) + circle(30, 20, 9, 'blush', None)
          + ellipse(-10, 34, 10, 12, 'mouth', O, 4))
    BX, BY = 40, -100
    work = (-255, 0)

    def scene(s, state):
        if state == 'after':
            return
        if state == 'idle':
            s.layer('boulder', 'boulder', [K(0, x=BX, y=BY, ease='inOut'), K(18, y=BY + 4, scaleX=1.03, scaleY=0.96, ease='inOut'),
                                           K(35, y=BY, scaleX=1, scaleY=1)])
        else:
            s.still('boulder', 'boulder', BX, BY)

    seqs = basic(doc, work, scene, idle=scene)
    act = Seq('action', 56)
    rk = [(0, work[0], 0, 0), (9, work[0], 0, 0), (12, work[0] - 14, 0, 0), (20, work[0], 0, 0)]
    robot_layer(act, [K(0, x=work[0], y=0, ease='none'), K(9, x=work[0], ease='out'), K(12, x=work[0] - 14, ease='inOut'), K(20, x=work[0])])
    dust_layer(act, 'dust', BX - 100, -130, 10)
    tool_layers(act, 'glove', 'Right', rk, ext=[(0, 0), (4, -10), (10, 50), (18, 0)], hide=44)
    act.layer('boulder', 'boulder', [K(0, x=BX, y=BY, ease='none'), K(10, symbol='boulder_awake', ease='out'), K(18, x=BX + 130, rotation=90, ease='linear'),
                                     K(26, x=BX + 260, rotation=180), K(34, x=BX + 390, rotation=270), K(42, x=BX + 520, rotation=355, alpha=1),
                                     K(52, x=BX + 650, rotation=450, alpha=0)])
    seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== Drill: a rock wall, drilled to rubble
def drill():
    doc = 'obstacle-drill'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('drill', 'drill_bit', 'mount')
    dust(a)
    wall_d = 'M -70 0 L -78 -200 Q -80 -300 -30 -330 Q 20 -350 60 -320 Q 90 -290 84 -200 L 80 0 Z'
    a.svg('wall', (-90, -350, 180, 360),
          path(wall_d, 'stone') + path('M 30 0 L 40 -200 Q 44 -290 20 -330 Q 70 -310 82 -250 L 80 0 Z', 'stone_shade', None) + path(wall_d, 'none')
          + path('M -40 -250 L -10 -250 M -50 -160 L -20 -150 M 10 -110 L 40 -100 M -30 -60 L 0 -50', 'none', 'stone_shade', 6)
          + shine('M -55 -280 Q -40 -318 -10 -326') + eyes(0, -220, 24, 11, sleepy=True)
          + circle(-34, -196, 8, 'blush', None) + circle(34, -196, 8, 'blush', None) + path('M -10 -186 Q 0 -192 10 -186', 'none', O, 5))
    a.svg('crack', (-60, -250, 120, 220), path('M 0 -240 L -20 -190 L 10 -150 L -24 -100 L 6 -60 L -10 -30', 'none', O, 6)
          + path('M 10 -150 L 40 -140 M -24 -100 L -50 -90', 'none', O, 5))
    for i, (w, h) in enumerate([(110, 120), (100, 100), (120, 110)]):
        a.svg('chunk_' + 'abc'[i], (-w // 2 - 6, -h // 2 - 6, w + 12, h + 12),
              path(f'M {-w//2} {h//4} L {-w//3} {-h//2} L {w//3} {-h//2+8} L {w//2} {h//6} L {w//5} {h//2} L {-w//3} {h//2-4} Z', 'stone')
              + path(f'M {-w//3} {h//2-4} L {w//5} {h//2} L {w//2} {h//6} L {w//4} {h//5} Z', 'stone_shade', None)
              + path(f'M {-w//2} {h//4} L {-w//3} {-h//2} L {w//3} {-h//2+8} L {w//2} {h//6} L {w//5} {h//2} L {-w//3} {h//2-4} Z', 'none'))
    a.svg('pebble', (-26, -20, 52, 40), ellipse(0, 0, 22, 15, 'stone') + path('M -10 -6 Q 0 -12 10 -6', 'none', '#ffffff', 4, 'stroke-opacity="0.6"'))
    WX = 40
    work = (-262, 0)

    def scene(s, state):
        if state == 'after':
            s.still('pebble1', 'pebble', -50, -12)
            s.still('pebble2', 'pebble', 150, -12, rotation=20)
            return
        if state == 'idle':
            wob(s, 'wall', 'wall', WX, 0, 'scaleY', 1, 1.025)
        else:
            s.still('wall', 'wall', WX, 0)

    seqs = basic(doc, work, scene, idle=scene)
    act = Seq('action', 64)
    rk = [(0, work[0], 0, 0), (12, work[0], 0, 0), (14, work[0] + 3, 0, 0), (16, work[0] - 3, 0, 0), (18, work[0] + 3, 0, 0), (20, work[0], 0, 0)]
    robot_layer(act, [K(0, x=work[0], y=0, ease='linear'), K(12, x=work[0]), K(14, x=work[0] + 3), K(16, x=work[0] - 3), K(18, x=work[0] + 3),
                      K(20, x=work[0] - 2), K(22, x=work[0] + 2), K(24, x=work[0]), K(36, x=work[0])])
    dust_layer(act, 'dust1', WX - 70, -160, 12, 24)
    dust_layer(act, 'dust2', WX, -120, 34, 48)
    tool_layers(act, 'drill', 'Right', rk, ext=[(0, 0), (10, 40), (32, 40), (38, 0)], hide=46)
    # The bit spins through its two pictures.
    for l in act.layers:
        if l['name'] == 'tool_drill_bit':
            l['loop'] = 'loop'
    act.layer('crack', 'crack', [K(0, symbol='none', x=WX, y=0), K(14, symbol='crack', alpha=0, ease='linear'), K(30, alpha=1), K(34, symbol='none')])
    act.layer('wall', 'wall', [K(0, x=WX, y=0, ease='linear'), K(14, x=WX + 4), K(16, x=WX - 4), K(18, x=WX + 4), K(20, x=WX - 4), K(22, x=WX + 4),
                               K(24, x=WX - 4), K(26, x=WX + 4), K(28, x=WX - 4), K(30, x=WX + 4), K(32, x=WX), K(34, symbol='none')])
    act.layer('chunk_a', 'chunk_a', [K(0, symbol='none', x=WX, y=-270), K(34, symbol='chunk_a', ease='out'), K(42, x=WX + 90, y=-360, rotation=60, ease='in'),
                                     K(54, x=WX + 200, y=-40, rotation=150, alpha=1), K(62, alpha=0, y=-30)])
    act.layer('chunk_b', 'chunk_b', [K(0, symbol='none', x=WX, y=-170), K(34, symbol='chunk_b', ease='out'), K(42, x=WX - 60, y=-250, rotation=-40, ease='in'),
                                     K(54, x=WX - 120, y=-40, rotation=-120, alpha=1), K(62, alpha=0, y=-30)])
    act.layer('chunk_c', 'chunk_c', [K(0, symbol='none', x=WX, y=-60), K(34, symbol='chunk_c', ease='out'), K(40, x=WX + 40, y=-120, rotation=30, ease='in'),
                                     K(50, x=WX + 110, y=-50, rotation=90, alpha=1), K(62, alpha=0)])
    act.layer('pebble1', 'pebble', [K(0, symbol='none', x=-50, y=-12), K(50, symbol='pebble', scale=0.2, ease='outBack'), K(56, scale=1)])
    act.layer('pebble2', 'pebble', [K(0, symbol='none', x=150, y=-12, rotation=20), K(52, symbol='pebble', scale=0.2, ease='outBack'), K(58, scale=1)])
    seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== Bubble: a giant soap bubble, popped by a cactus ball
def bubble():
    doc = 'obstacle-bubble'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('cannon', 'cactus_ball', 'mount')
    a.svg('bubble', (-150, -150, 300, 300),
          circle(0, 0, 140, 'tear', None, extra='fill-opacity="0.35"') + circle(0, 0, 140, 'none', O, 4)
          + path('M -90 -70 Q -60 -112 -10 -122', 'none', '#ffffff', 14, 'stroke-opacity="0.85"')
          + circle(-112, -20, 9, 'white', None) + path('M 60 100 Q 96 70 110 30', 'none', 'pink', 8, 'stroke-opacity="0.6"')
          + path('M 90 -90 Q 110 -60 118 -30', 'none', 'purple', 6, 'stroke-opacity="0.5"'))
    a.svg('pop', (-130, -130, 260, 260), ''.join(
        path(f'M {round(40*math.cos(t),1)} {round(40*math.sin(t),1)} L {round(110*math.cos(t),1)} {round(110*math.sin(t),1)}', 'none', 'tear_shade', 10)
        for t in [i * math.pi / 4 for i in range(8)]) + circle(0, 0, 30, 'white', 'tear_shade', 6))
    a.svg('drop', (-16, -22, 32, 40), path('M 0 -18 Q 14 0 12 8 Q 8 16 0 16 Q -8 16 -12 8 Q -14 0 0 -18 Z', 'tear', 'tear_shade', 4))
    BX, BY = 60, -142
    work = (-258, 0)

    def scene(s, state):
        if state == 'after':
            return
        if state == 'idle':
            s.layer('bubble', 'bubble', [K(0, x=BX, y=BY, ease='inOut'), K(12, scaleX=1.05, scaleY=0.95, y=BY + 6, ease='inOut'),
                                         K(24, scaleX=0.96, scaleY=1.04, y=BY - 5, ease='inOut'), K(35, scaleX=1, scaleY=1, y=BY)])
        else:
            s.still('bubble', 'bubble', BX, BY)

    seqs = basic(doc, work, scene, idle=scene)
    for slot, path_keys, hit in [
        ('Top', [(2, work[0], -420), (10, -140, -560), (18, BX - 20, -300)], 18),
        ('Right', [(2, -60, -150), (8, BX - 120, -160)], 8),
    ]:
        act = Seq('action' + slot, 52)
        rk = [(0, work[0], 0, 0), (2, work[0], 0, 0), (5, work[0] - (8 if slot == 'Right' else 0), 6 if slot == 'Top' else 0, 0), (10, work[0], 0, 0)]
        robot_layer(act, [K(f, x=x, y=y) for f, x, y, _ in rk])
        act.layer('pop', 'pop', [K(0, symbol='none', x=BX, y=BY), K(hit + 2, symbol='pop', scale=0.5, alpha=1, ease='out'), K(hit + 12, scale=1.5, alpha=0)])
        for i, (dx, dy) in enumerate([(-120, 40), (-40, 120), (60, 90), (130, 20)]):
            act.layer('drop' + str(i), 'drop', [K(0, symbol='none', x=BX, y=BY), K(hit + 2, symbol='drop', ease='out'), K(hit + 10, x=BX + dx, y=BY + dy - 60, ease='in'),
                                                K(hit + 22, x=BX + dx * 1.2, y=-10, alpha=1), K(hit + 28, alpha=0)])
        ball = [K(0, symbol='none', x=path_keys[0][1], y=path_keys[0][2])]
        ball.append(K(path_keys[0][0], symbol='cactus_ball', ease='linear' if slot == 'Right' else 'out'))
        for j, (f, x, y) in enumerate(path_keys[1:]):
            ball.append(K(f, x=x, y=y, rotation=120 * (j + 1), ease='in' if slot == 'Top' and j == 0 else 'linear'))
        ball += [K(hit + 5, x=BX - 10, y=-90, rotation=260, ease='in'), K(hit + 10, x=BX + 30, y=-30, rotation=400, ease='out'),
                 K(hit + 17, x=BX + 90, y=-30, rotation=520), K(hit + 24, x=BX + 140, y=-30, rotation=620, alpha=1), K(hit + 30, alpha=0)]
        act.layer('tool_cactus_ball', 'cactus_ball', ball)
        tool_layers(act, 'cannon', slot, rk, swing=[(0, 0), (2, -12 if slot == 'Top' else -8), (8, 0)], hide=hit + 18)
        act.layer('bubble', 'bubble', [K(0, x=BX, y=BY, ease='inOut'), K(hit - 2, scaleX=1.04, scaleY=0.96), K(hit, scaleX=1.12, scaleY=1.12), K(hit + 1, symbol='none')])
        seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== Cork: a geyser spraying across the road, corked
def cork():
    doc = 'obstacle-cork'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('cork', 'post', 'mount')
    a.svg('plug', (-40, -90, 80, 96), open(REPO + '/content/art/tools/cork.svg').read().split('<g stroke-linejoin="round" stroke-linecap="round">')[1].split('</g>')[0])
    a.svg('pipe', (-80, -40, 160, 56), rect(-70, -30, 140, 40, 16, 'metal') + rect(-70, -6, 140, 16, 8, 'metal_shade', None)
          + rect(-70, -30, 140, 40, 16, 'none') + ellipse(0, -26, 40, 9, 'pit', None))
    for i in range(3):
        w = [0, 8, -6][i]
        a.svg(f'spout-{i+1:04d}', (-100, -380, 200, 384),
              path(f'M -34 0 Q {-44+w} -160 {-30-w} -290 Q -70 -330 -40 -350 Q 0 -380 40 -350 Q 70 -330 {30+w} -290 Q {44-w} -160 34 0 Z', 'water', 'water_shade', 5)
              + path(f'M -6 -20 Q {-14+w} -150 -8 -300', 'none', '#ffffff', 8, 'stroke-opacity="0.7"')
              + circle(-70 + w, -300 - 6 * i, 12, 'water', 'water_shade', 4) + circle(76 - w, -270 + 8 * i, 10, 'water', 'water_shade', 4))
    a.svg('drop', (-16, -22, 32, 40), path('M 0 -18 Q 14 0 12 8 Q 8 16 0 16 Q -8 16 -12 8 Q -14 0 0 -18 Z', 'water', 'water_shade', 4))
    PX = 70
    work = (-250, 0)

    def scene(s, state):
        if state == 'after':
            s.still('plug', 'plug', PX, -62, rotation=180, scale=0.8)
            s.still('pipe', 'pipe', PX, 0)
            return
        s.layer('spout', 'spout', [K(0, x=PX, y=-20, ease='inOut'), K(18, scaleY=1.04), K(35, scaleY=1)], loop='loop')
        s.still('pipe', 'pipe', PX, 0)

    seqs = basic(doc, work, scene, idle=scene)
    act = Seq('action', 50)
    rk = [(0, work[0], 0, 0), (4, work[0], 0, 0), (7, work[0] - 10, 0, 0), (12, work[0], 0, 0)]
    robot_layer(act, [K(f, x=x, y=y) for f, x, y, _ in rk])
    tool_layers(act, 'cork', 'Right', rk, hide=14)
    act.layer('flying_cork', 'plug', [K(0, symbol='none', x=-50, y=-150, rotation=90), K(4, symbol='plug', ease='out'), K(12, x=PX - 20, y=-420, rotation=150, ease='in'),
                                     K(20, x=PX, y=-62, rotation=180, scale=0.8)])
    for i, dx in enumerate([-90, 90]):
        act.layer('drop' + str(i), 'drop', [K(0, symbol='none', x=PX, y=-40), K(20, symbol='drop', ease='out'), K(28, x=PX + dx, y=-120, ease='in'), K(38, x=PX + dx * 1.4, y=-10, alpha=1), K(42, alpha=0)])
    act.layer('spout', 'spout', [K(0, x=PX, y=-20, ease='linear'), K(20, scaleY=1.06, ease='in'), K(30, scaleY=0.02, scaleX=0.6), K(31, symbol='none')], loop='loop')
    act.still('pipe', 'pipe', PX, 0)
    seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== Gears: a barrier arm worked by gears
def gears():
    doc = 'obstacle-gears'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('gear', 'post', 'mount')
    a.svg('tower', (-50, -340, 100, 346),
          rect(-32, -320, 64, 320, 18, 'wood') + rect(8, -316, 20, 312, 10, 'wood_shade', None) + rect(-32, -320, 64, 320, 18, 'none')
          + rect(-44, -24, 88, 28, 10, 'wood_shade'))

    def gear_svg(name, r, teeth, fill, shade):
        pts = []
        for i in range(teeth * 2):
            t = i * math.pi / teeth
            rr = r if i % 2 == 0 else r * 0.78
            pts.append((rr * math.cos(t - 0.18), rr * math.sin(t - 0.18)))
            pts.append((rr * math.cos(t + 0.18), rr * math.sin(t + 0.18)))
        d = 'M ' + ' L '.join(f'{x:.1f} {y:.1f}' for x, y in pts) + ' Z'
        a.svg(name, (-r - 6, -r - 6, 2 * r + 12, 2 * r + 12), path(d, fill) + circle(0, 0, r * 0.45, shade, O, 4) + circle(0, 0, r * 0.16, 'metal', O, 4))

    gear_svg('gear_a', 42, 9, 'gold', 'gold_shade')
    gear_svg('gear_b', 56, 11, 'purple', 'purple_shade')
    a.svg('boom', (-20, -24, 320, 48), rect(-14, -16, 300, 32, 16, 'white')
          + ''.join(rect(26 + 64 * i, -16, 32, 32, 0, 'red', None) for i in range(4)) + rect(-14, -16, 300, 32, 16, 'none') + circle(0, 0, 14, 'metal', O, 5))
    a.svg('light', (-20, -20, 40, 40), circle(0, 0, 14, 'red', O, 4) + circle(-4, -4, 4, 'white', None))
    a.svg('light_on', (-20, -20, 40, 40), circle(0, 0, 14, 'cactus', O, 4) + circle(-4, -4, 4, 'white', None))
    TX = 40
    work = (-250, 0)
    gear_x, gear_y = -250 + 130 + 92, -150

    def scene(s, state):
        if state == 'idle':
            wob(s, 'light', 'light', TX, -345, 'scale', 1, 1.25)
            wob(s, 'boom', 'boom', TX, -230, 'rotation', 0, -3)
            wob(s, 'gear_a', 'gear_a', TX - 8, -150, 'rotation', 0, 8)
            wob(s, 'gear_b', 'gear_b', TX + 40, -262, 'rotation', 0, -6)
            s.still('tower', 'tower', TX, 0)
            return
        s.still('light', 'light_on' if state == 'after' else 'light', TX, -345)
        s.still('boom', 'boom', TX, -230, rotation=-80 if state == 'after' else 0)
        s.still('gear_a', 'gear_a', TX - 8, -150)
        s.still('gear_b', 'gear_b', TX + 40, -262)
        s.still('tower', 'tower', TX, 0)

    seqs = basic(doc, work, scene, idle=scene)
    act = Seq('action', 56)
    rk = [(0, work[0], 0, 0), (50, work[0], 0, 0)]
    robot_layer(act, [K(0, x=work[0], y=0)])
    tool_layers(act, 'gear', 'Right', rk, spin=[(0, 0), (8, 0), (16, 120), (24, 240), (32, 360), (40, 480)], hide=48)
    act.layer('light', 'light', [K(0, x=TX, y=-345, ease='none'), K(30, symbol='light_on', scale=1.3, ease='outBack'), K(36, scale=1)])
    act.layer('boom', 'boom', [K(0, x=TX, y=-230, rotation=0, ease='none'), K(12, ease='outBack'), K(36, rotation=-80)])
    act.layer('gear_a', 'gear_a', [K(0, x=TX - 8, y=-150, ease='none'), K(8, ease='linear'), K(16, rotation=-120), K(24, rotation=-240), K(32, rotation=-360), K(40, rotation=-480)])
    act.layer('gear_b', 'gear_b', [K(0, x=TX + 40, y=-262, ease='none'), K(8, ease='linear'), K(16, rotation=90), K(24, rotation=180), K(32, rotation=270), K(40, rotation=360)])
    act.still('tower', 'tower', TX, 0)
    seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== Lever: a lever that opens a gate, bonked by a hammer
def lever():
    doc = 'obstacle-lever'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('mallet', 'mount')
    dust(a)
    a.svg('frame', (-110, -430, 220, 436), rect(-100, -420, 36, 420, 14, 'wood') + rect(64, -420, 36, 420, 14, 'wood')
          + rect(-108, -430, 216, 48, 18, 'wood_shade'))
    a.svg('gate', (-76, -290, 152, 296), rect(-66, -280, 132, 280, 16, 'wood')
          + ''.join(path(f'M {x} -272 L {x} -8', 'none', 'wood_shade', 6) for x in (-22, 22))
          + path('M -60 -200 L 60 -80', 'none', 'wood_shade', 12) + rect(-66, -280, 132, 280, 16, 'none')
          + circle(0, -140, 14, 'gold', O, 4))
    a.svg('stand', (-40, -210, 80, 216), path('M -30 0 L -12 -190 L 12 -190 L 30 0 Z', 'metal') + circle(0, -190, 18, 'metal_shade', O, 5))
    a.svg('arm', (-16, -190, 32, 206), rect(-8, -170, 16, 176, 8, 'metal_shade') + circle(0, -172, 22, 'red', O, 5) + circle(-7, -178, 6, 'white', None))
    GX = 150
    SX, SY = -80, -190
    work = (-265, 0)

    def scene(s, state):
        if state == 'idle':
            wob(s, 'arm', 'arm', SX, SY, 'rotation', -40, -33)
        else:
            s.still('arm', 'arm', SX, SY, rotation=50 if state == 'after' else -40)
        s.still('stand', 'stand', SX, 0)
        s.still('frame', 'frame', GX, 0)
        if state == 'idle':
            wob(s, 'gate', 'gate', GX, 0, 'scaleY', 1, 0.98)
        else:
            s.still('gate', 'gate', GX, -330 if state == 'after' else 0)

    seqs = basic(doc, work, scene, idle=scene)
    act = Seq('action', 54)
    rk = [(0, work[0], 0, 0), (48, work[0], 0, 0)]
    robot_layer(act, [K(0, x=work[0], y=0, ease='none'), K(9, scaleY=0.94, ease='out'), K(14, scaleY=1)])
    dust_layer(act, 'bonk', SX - 95, -330, 9)
    tool_layers(act, 'hammer', 'Top', rk, swing=[(0, 0), (6, -30), (9, 55), (16, 40), (26, 0)], hide=40)
    act.layer('arm', 'arm', [K(0, x=SX, y=SY, rotation=-40, ease='none'), K(9, ease='outBack'), K(18, rotation=50)])
    act.still('stand', 'stand', SX, 0)
    act.still('frame', 'frame', GX, 0)
    act.layer('gate', 'gate', [K(0, x=GX, y=0, ease='none'), K(16, ease='inOut'), K(40, y=-330)])
    seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== Mirror: a sun door, opened by a beam of reflected sunlight
def mirror():
    doc = 'obstacle-mirror'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('mirror', 'post', 'mount')
    # A lamp on a tall post: the light the mirror throws onto the door's eye.
    a.svg('lamp', (-90, -640, 180, 646), rect(-12, -520, 24, 520, 10, 'metal') + rect(-40, -24, 80, 28, 10, 'metal_shade')
          + path('M -44 -530 L 44 -530 L 30 -500 L -30 -500 Z', 'metal_shade')
          + circle(0, -580, 70, 'beam', None, extra='fill-opacity="0.45"') + circle(0, -580, 46, 'gold', O, 5)
          + eyes(0, -586, 15, 7) + smile(0, -568, 9) + circle(-20, -600, 6, 'white', None))
    a.svg('arch', (-130, -420, 260, 426), path('M -120 0 L -120 -300 Q -120 -410 0 -410 Q 120 -410 120 -300 L 120 0 L 80 0 L 80 -300 Q 80 -370 0 -370 Q -80 -370 -80 -300 L -80 0 Z', 'stone'))
    a.svg('door', (-86, -380, 172, 384), path('M -78 0 L -78 -300 Q -78 -372 0 -372 Q 78 -372 78 -300 L 78 0 Z', 'stone_shade')
          + path('M 0 -372 L 0 0', 'none', O, 4) + circle(0, -220, 34, 'pit', O, 4))
    a.svg('sensor', (-36, -36, 72, 72), circle(0, 0, 30, 'pit', O, 5) + circle(-8, -8, 7, 'stone', None))
    a.svg('sensor_on', (-50, -50, 100, 100), circle(0, 0, 44, 'beam', None, extra='fill-opacity="0.6"') + circle(0, 0, 30, 'gold', O, 5) + circle(-8, -8, 7, 'white', None))
    a.svg('beam', (-2, -14, 104, 28), rect(0, -10, 100, 20, 10, 'beam', 'gold', 3))
    DX = 110
    SUN = (-440, -580)
    SENSOR = (DX, -220)
    work = (-260, 0)

    def scene(s, state):
        s.layer('lamp', 'lamp', [K(0, x=SUN[0], y=0, ease='inOut'), K(18, rotation=1.5), K(35, rotation=0)])
        if state == 'idle':
            wob(s, 'sensor', 'sensor', SENSOR[0], SENSOR[1], 'scale', 1, 1.12)
        else:
            s.still('sensor', 'sensor_on' if state == 'after' else 'sensor', SENSOR[0], SENSOR[1])
        if state != 'after':
            s.still('door', 'door', DX, 0)
        s.still('arch', 'arch', DX, 0)

    def beam_keys(p, q, f0, f1, off):
        dx, dy = q[0] - p[0], q[1] - p[1]
        length = math.hypot(dx, dy)
        ang = math.degrees(math.atan2(dy, dx))
        return [K(0, symbol='none', x=p[0], y=p[1], rotation=round(ang, 1)), K(f0, symbol='beam', scaleX=0.01, ease='out'),
                K(f1, scaleX=round(length / 100, 3), alpha=1), K(off, alpha=1, ease='in'), K(off + 8, alpha=0)]

    seqs = basic(doc, work, scene, idle=scene)
    for slot in ('Top', 'Right'):
        act = Seq('action' + slot, 60)
        rk = [(0, work[0], 0, 0), (54, work[0], 0, 0)]
        robot_layer(act, [K(0, x=work[0], y=0)])
        mx, my, _ = mount_point(work[0], 0, slot, 100)
        tool_layers(act, 'mirror', slot, rk, swing=[(0, 0), (6, -15 if slot == 'Top' else 10), (12, 0)], hide=48)
        act.layer('lamp', 'lamp', [K(0, x=SUN[0], y=0, ease='out'), K(6, scaleY=1.03), K(14, scaleY=1)])
        act.layer('beam_in', 'beam', beam_keys(SUN, (mx, my), 6, 14, 40))
        act.layer('beam_out', 'beam', beam_keys((mx, my), SENSOR, 14, 22, 40))
        act.layer('sensor', 'sensor', [K(0, x=SENSOR[0], y=SENSOR[1], ease='none'), K(22, symbol='sensor_on', scale=1.3, ease='outBack'), K(28, scale=1)])
        act.layer('door', 'door', [K(0, x=DX, y=0, ease='none'), K(28, ease='in'), K(46, y=-300, alpha=0), K(47, symbol='none')])
        act.still('arch', 'arch', DX, 0)
        seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== Pulley: a lift up onto a high ledge, pulled by a hand
def pulley():
    doc = 'obstacle-pulley'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('hand', 'spring', 'mount')
    a.svg('ledge', (-150, -210, 460, 216), path('M -130 0 L -130 -200 L 70 -200 Q 90 -200 100 -190 L 290 0 Z', 'dirt')
          + path('M -130 -200 L 70 -200 Q 90 -200 100 -190 L 290 0 L 250 0 L 80 -168 L -130 -168 Z', 'grass', None)
          + path('M -130 0 L -130 -200 L 70 -200 Q 90 -200 100 -190 L 290 0 Z', 'none')
          + circle(-60, -90, 12, 'dirt_shade', None) + circle(10, -60, 9, 'dirt_shade', None) + circle(120, -40, 10, 'dirt_shade', None))
    a.svg('crane', (-30, -600, 230, 606), rect(-20, -580, 40, 580, 14, 'wood') + rect(-20, -590, 200, 36, 14, 'wood')
          + path('M 10 -470 L 110 -572', 'none', 'wood_shade', 14) + rect(-30, -24, 60, 28, 10, 'wood_shade'))
    a.svg('wheel', (-40, -40, 80, 80), circle(0, 0, 32, 'metal', O, 5) + circle(0, 0, 10, 'metal_shade', O, 4))
    a.svg('rope', (-6, -2, 12, 104), path('M 0 0 L 0 100', 'none', 'rope', 7))
    a.svg('ring', (-30, -6, 60, 62), path('M 0 0 L 0 10', 'none', 'rope', 7) + circle(0, 30, 20, 'none', 'red', 9) + circle(0, 30, 20, 'none', O, 3, 'stroke-opacity="0.0"'))
    a.svg('lift', (-140, -300, 280, 330), path('M -110 0 L 0 -280 L 110 0', 'none', 'rope', 7) + circle(0, -280, 12, 'metal', O, 4)
          + rect(-130, 0, 260, 26, 10, 'wood') + rect(-130, 14, 260, 12, 6, 'wood_shade', None) + rect(-130, 0, 260, 26, 10, 'none'))
    work = (-250, 0)
    WHEEL = (-250, -600)
    RING_Y = -430

    def scene(s, state):
        up = -200 if state == 'after' else 0
        if state == 'idle':
            wob(s, 'ring', 'ring', WHEEL[0], RING_Y, 'rotation', -8, 8)
        else:
            s.still('ring', 'ring', WHEEL[0], RING_Y + (40 if state == 'after' else 0))
        s.still('rope_ring', 'rope', WHEEL[0], WHEEL[1], scaleY=round((RING_Y - WHEEL[1] + (40 if state == 'after' else 0)) / 100, 3))
        s.still('wheel', 'wheel', WHEEL[0], WHEEL[1])
        s.still('lift', 'lift', work[0], up)
        s.still('crane', 'crane', work[0] - 150 - 10, 0)
        s.still('ledge', 'ledge', 0, 0)

    exit_keys = [K(0, x=work[0], y=-200, ease='inOut'), K(12, x=40, y=-200, ease='linear'), K(15, x=90, y=-180, rotation=45), K(24, x=250, y=-20, rotation=45, ease='out'), K(29, x=300, y=0, rotation=0)]
    seqs = basic(doc, work, scene, idle=scene, exit_keys=exit_keys, exit_frames=30)
    act = Seq('action', 56)
    lift = [(0, 0), (18, 0), (44, -200)]
    rk = [(0, work[0], 0, 0), (18, work[0], 0, 0), (44, work[0], -200, 0), (50, work[0], -200, 0)]
    robot_layer(act, [K(0, x=work[0], y=0, ease='none'), K(18, ease='inOut'), K(44, y=-200)])
    # The hand reaches the ring (ring hangs 430 up, the hand's palm sits 336 up), then pulls it down as the lift rises.
    tool_layers(act, 'hand', 'Top', rk, ext=[(0, 0), (10, 60), (18, 40), (44, 40), (48, 0)], hide=50)
    act.layer('ring', 'ring', [K(0, x=WHEEL[0], y=RING_Y, ease='none'), K(18, ease='inOut'), K(44, y=RING_Y + 40)])
    act.layer('rope_ring', 'rope', [K(0, x=WHEEL[0], y=WHEEL[1], scaleY=round((RING_Y - WHEEL[1]) / 100, 3), ease='none'), K(18, ease='inOut'),
                                    K(44, scaleY=round((RING_Y + 40 - WHEEL[1]) / 100, 3))])
    act.layer('wheel', 'wheel', [K(0, x=WHEEL[0], y=WHEEL[1], ease='none'), K(18, ease='linear'), K(30, rotation=170), K(44, rotation=340)])
    act.layer('lift', 'lift', [K(0, x=work[0], y=0, ease='none'), K(18, ease='inOut'), K(44, y=-200)])
    act.still('crane', 'crane', work[0] - 160, 0)
    act.still('ledge', 'ledge', 0, 0)
    # The hand stays on the ring while the lift rises: its reach shrinks as the robot comes up.
    for l in act.layers:
        pass
    seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== Scale: a see-saw that throws the robot over a wall
def scale():
    doc = 'obstacle-scale'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('cannon', 'bowling_ball', 'mount')
    dust(a)
    a.svg('wall', (-70, -340, 140, 346), rect(-60, -330, 120, 330, 14, 'red') + ''.join(
        path(f'M -60 {-y} L 60 {-y}', 'none', 'red_shade', 5) for y in range(50, 330, 55)) + ''.join(
        path(f'M {x} {-y} L {x} {-y - 55}', 'none', 'red_shade', 5) for i, y in enumerate(range(-5, 300, 55)) for x in ([-20, 30] if i % 2 else [0])) + rect(-60, -330, 120, 330, 14, 'none'))
    a.svg('base', (-50, -66, 100, 72), path('M -40 0 L 0 -60 L 40 0 Z', 'metal') + circle(0, -60, 12, 'metal_shade', O, 4))
    a.svg('plank', (-170, -22, 340, 44), rect(-160, -14, 320, 28, 12, 'wood') + rect(-160, 2, 320, 12, 6, 'wood_shade', None) + rect(-160, -14, 320, 28, 12, 'none'))
    PIV = (-170, -60)
    WX = 90
    work_rot = -20

    def on_plank(s, deg):
        r = math.radians(deg)
        return PIV[0] + s * math.cos(r), PIV[1] + s * math.sin(r) - 14

    wx, wy = on_plank(-85, work_rot)
    work = (round(wx, 1), round(wy, 1), work_rot)

    def scene(s, state):
        if state == 'after':
            s.still('ball', 'bowling_ball', *[round(v, 1) for v in on_plank(130, 20)])
        if state == 'idle':
            wob(s, 'plank', 'plank', PIV[0], PIV[1], 'rotation', work_rot, work_rot + 1.5)
        else:
            s.still('plank', 'plank', PIV[0], PIV[1], rotation=20 if state == 'after' else work_rot)
        s.still('base', 'base', PIV[0], 0)
        s.still('wall', 'wall', WX, 0)

    exit_keys = [K(0, x=EXIT_X, y=0, ease='out'), K(4, scaleY=0.92, scaleX=1.05), K(9, scaleY=1, scaleX=1), K(12, x=EXIT_X)]
    enter_keys = None
    seqs = basic(doc, work, scene, idle=scene, exit_keys=exit_keys, exit_frames=14)
    land = on_plank(130, work_rot)
    for slot, path_keys in [('Top', [(2, work[0] - 40, -420), (12, -60, -520)]), ('Right', [(2, work[0] + 150, -190), (10, -30, -250)])]:
        hit = 20
        act = Seq('action' + slot, 62)
        rk = [(0, work[0], work[1], work_rot), (hit, work[0], work[1], work_rot)]
        fly = [(hit + 3, work[0], work[1], work_rot)]
        robot_layer(act, [K(0, x=work[0], y=work[1], rotation=work_rot, ease='none'), K(hit + 2, ease='out'), K(hit + 10, x=-120, y=-480, rotation=70, ease='linear'),
                          K(hit + 18, x=60, y=-560, rotation=160, ease='linear'), K(hit + 26, x=200, y=-400, rotation=270, ease='in'), K(hit + 34, x=EXIT_X, y=0, rotation=360, ease='out'),
                          K(hit + 37, scaleY=0.85, scaleX=1.1), K(hit + 41, scaleY=1, scaleX=1)])
        ball = [K(0, symbol='none', x=path_keys[0][1], y=path_keys[0][2]), K(path_keys[0][0], symbol='bowling_ball', ease='out' if slot == 'Top' else 'linear')]
        for f, x, y in path_keys[1:]:
            ball.append(K(f, x=x, y=y, rotation=180, ease='in'))
        ball += [K(hit, x=round(land[0], 1), y=round(land[1] - 20, 1), rotation=300, ease='in'), K(hit + 4, x=round(on_plank(130, 20)[0], 1), y=round(on_plank(130, 20)[1], 1), rotation=330)]
        act.layer('ball', 'bowling_ball', ball)
        dust_layer(act, 'thud', round(on_plank(150, 20)[0], 1), -40, hit + 3)
        tool_layers(act, 'cannon', slot, rk, swing=[(0, 0), (2, -14), (8, 0)], hide=hit + 2)
        act.layer('plank', 'plank', [K(0, x=PIV[0], y=PIV[1], rotation=work_rot, ease='none'), K(hit, ease='in'), K(hit + 4, rotation=20)])
        act.still('base', 'base', PIV[0], 0)
        act.still('wall', 'wall', WX, 0)
        seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== Wedge: a high step, and a ramp shovelled against it
def wedge():
    doc = 'obstacle-wedge'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('shovel', 'mount')
    dust(a)
    a.svg('step', (-30, -180, 330, 186), path('M -20 0 L -20 -170 L 80 -170 Q 96 -170 106 -160 L 270 0 Z', 'stone')
          + path('M -20 -170 L 80 -170 Q 96 -170 106 -160 L 270 0 L 230 0 L 90 -140 L -20 -140 Z', 'stone_shade', None)
          + path('M -20 0 L -20 -170 L 80 -170 Q 96 -170 106 -160 L 270 0 Z', 'none') + shine('M -4 -150 L 60 -150'))
    a.svg('pile', (-90, -80, 180, 86), path('M -80 0 Q -60 -70 0 -72 Q 60 -70 80 0 Z', 'dirt') + path('M 20 -60 Q 60 -50 76 0 L 40 0 Q 40 -40 20 -60 Z', 'dirt_shade', None)
          + path('M -80 0 Q -60 -70 0 -72 Q 60 -70 80 0 Z', 'none') + circle(-30, -30, 5, 'dirt_shade', None) + circle(10, -46, 4, 'dirt_shade', None))
    a.svg('ramp', (-196, -178, 200, 184), path('M -190 0 L 0 -172 L 0 0 Z', 'dirt') + path('M -40 -36 L 0 -72 L 0 0 L -60 0 Z', 'dirt_shade', None)
          + path('M -190 0 L 0 -172 L 0 0 Z', 'none'))
    a.svg('scoop', (-30, -24, 60, 30), path('M -24 0 Q 0 -30 24 0 Z', 'dirt', O, 4))
    SX = -20
    PILE = (-90, 0)
    work = (-300, 0)

    def scene(s, state):
        if state == 'after':
            s.still('ramp', 'ramp', SX, 0)
        elif state == 'idle':
            wob(s, 'pile', 'pile', PILE[0], PILE[1], 'scaleY', 1, 0.94)
        else:
            s.still('pile', 'pile', PILE[0], PILE[1])
        s.still('step', 'step', SX, 0)

    exit_keys = [K(0, x=work[0], y=0, ease='linear'), K(6, x=-240, y=0, rotation=-42), K(16, x=-60, y=-160, rotation=-42), K(18, x=-20, y=-172, rotation=0),
                 K(24, x=60, y=-172), K(26, x=100, y=-150, rotation=45), K(34, x=250, y=-10, rotation=45), K(37, x=300, y=0, rotation=0)]
    seqs = basic(doc, work, scene, idle=scene, exit_keys=exit_keys, exit_frames=38, enter_frames=6)
    act = Seq('action', 60)
    rk = [(0, work[0], 0, 0), (56, work[0], 0, 0)]
    robot_layer(act, [K(0, x=work[0], y=0)])
    tool_layers(act, 'shovel', 'Right', rk, swing=[(0, 0), (6, 55), (12, 55), (18, -30), (24, 0), (30, 55), (36, 55), (42, -30), (48, 0)], hide=54)
    act.layer('scoop1', 'scoop', [K(0, symbol='none', x=PILE[0], y=-40), K(12, symbol='scoop', ease='out'), K(18, x=-60, y=-200, rotation=40, ease='in'), K(24, x=-30, y=-90, alpha=0)])
    act.layer('scoop2', 'scoop', [K(0, symbol='none', x=PILE[0], y=-40), K(36, symbol='scoop', ease='out'), K(42, x=-60, y=-220, rotation=40, ease='in'), K(48, x=-40, y=-140, alpha=0)])
    dust_layer(act, 'puff', -60, -80, 22)
    act.layer('ramp', 'ramp', [K(0, symbol='none', x=SX, y=0), K(20, symbol='ramp', scale=0.3, ease='outBack'), K(26, scale=0.6, ease='none'), K(44, ease='outBack'), K(50, scale=1)])
    act.layer('pile', 'pile', [K(0, x=PILE[0], y=PILE[1], ease='none'), K(12, ease='out'), K(16, scaleY=0.6, scaleX=0.9, ease='none'), K(36, ease='out'), K(40, scaleY=0.05, scaleX=0.6), K(41, symbol='none')])
    act.still('step', 'step', SX, 0)
    seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== Fan: a raft with a sail across water, pushed by a fan
def fan():
    doc = 'obstacle-fan'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('fan_blades', 'fan_cage', 'post', 'mount', 'air')
    a.svg('pit', (-190, -40, 380, 250), path('M -182 -30 L -180 0 L -150 200 L 150 200 L 180 0 L 182 -30 Z', 'pit') + path('M -182 -30 L -180 0 L -150 200 L -120 200 L -146 0 L -150 -30 Z', 'pit_shade', None)
          + path('M -182 -30 L -180 0 L -150 200 L 150 200 L 180 0 L 182 -30', 'none'))
    for i in range(2):
        o = 20 * i
        a.svg(f'water-{i+1:04d}', (-180, -16, 360, 196), path(f'M -170 {10} Q {-130+o} -8 {-90+o} 10 Q {-50+o} 28 {-10+o} 10 Q {30+o} -8 {70+o} 10 Q {110+o} 28 {150+o} 10 L 165 10 L 150 170 L -150 170 Z', 'water', 'water_shade', 5)
              + path(f'M {-120+o} 50 Q {-100+o} 44 {-80+o} 50 M {40-o} 90 Q {60-o} 84 {80-o} 90', 'none', '#ffffff', 5, 'stroke-opacity="0.7"'))
    a.svg('raft', (-140, -10, 280, 50), rect(-130, 0, 260, 34, 12, 'wood') + ''.join(path(f'M {x} 2 L {x} 32', 'none', 'wood_shade', 5) for x in (-70, -10, 50))
          + rect(-130, 0, 260, 34, 12, 'none'))
    a.svg('sail', (-20, -430, 200, 436), rect(-8, -420, 16, 420, 8, 'wood') + path('M 8 -400 Q 150 -330 120 -180 L 8 -160 Z', 'white')
          + path('M 8 -300 Q 90 -280 128 -240', 'none', 'red', 10) + circle(0, -424, 10, 'red', O, 4))
    RAFT0, RAFT1 = -40, 60
    WY = 6
    work = (RAFT0 + 20, -2)

    def scene(s, state):
        rx = RAFT1 if state == 'after' else RAFT0
        s.layer('sail', 'sail', [K(0, x=rx - 115, y=2, ease='inOut'), K(18, y=6, rotation=2), K(35, y=2, rotation=0)])
        s.layer('raft', 'raft', [K(0, x=rx, y=-2, ease='inOut'), K(18, y=2), K(35, y=-2)])
        s.layer('water', 'water', [K(0, x=0, y=WY)], loop='loop')
        s.still('pit', 'pit', 0, 0)

    exit_keys = [K(0, x=RAFT1 + 20, y=-2, ease='inOut'), K(21, x=EXIT_X, y=0)]
    seqs = basic(doc, work, scene, exit_keys=exit_keys)
    for slot in ('Left', 'Top'):
        act = Seq('action' + slot, 60)
        rk = [(0, work[0], -2, 0), (12, work[0], -2, 0), (48, RAFT1 + 20, -2, 0), (56, RAFT1 + 20, -2, 0)]
        robot_layer(act, [K(0, x=work[0], y=-2, ease='none'), K(12, ease='inOut'), K(48, x=RAFT1 + 20)])
        for i in range(3):
            ax, ay, ar = mount_point(work[0], 0, slot, 170)
            d = 1 if slot == 'Left' else 0
            act.layer('air' + str(i), 'air', [K(0, symbol='none', x=round(ax, 1), y=round(ay, 1), rotation=ar), K(6 + 12 * i, symbol='air', alpha=1, scale=0.6, ease='out'),
                                               K(16 + 12 * i, x=round(ax - 120 * d, 1), y=round(ay - 120 * (1 - d), 1), alpha=0, scale=1.2)])
        tool_layers(act, slot and 'fan', slot, rk, spin=[(0, 0)] + [(4 + 4 * i, 90 * (i + 1)) for i in range(12)], hide=54)
        act.layer('sail', 'sail', [K(0, x=RAFT0 - 115, y=2, ease='out'), K(8, rotation=-6), K(12, ease='inOut'), K(48, x=RAFT1 - 115, rotation=-4), K(54, rotation=0)])
        act.layer('raft', 'raft', [K(0, x=RAFT0, y=-2, ease='none'), K(12, ease='inOut'), K(48, x=RAFT1)])
        act.layer('water', 'water', [K(0, x=0, y=WY)], loop='loop')
        act.still('pit', 'pit', 0, 0)
        seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== Bellows: a balloon blown up to float across a gap
def bellows():
    doc = 'obstacle-bellows'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('bellows', 'mount', 'air')
    # The gap's top covers the ground's edge line, so the ground reads as cut.
    a.svg('gap', (-270, -40, 540, 290), path('M -262 -30 L -258 0 L -220 240 L 220 240 L 258 0 L 262 -30 Z', 'pit') + path('M -262 -30 L -258 0 L -220 240 L -180 240 L -216 0 L -222 -30 Z', 'pit_shade', None)
          + path('M -262 -30 L -258 0 L -220 240 L 220 240 L 258 0 L 262 -30', 'none') + circle(-40, 120, 8, 'pit_shade', None) + circle(90, 80, 6, 'pit_shade', None))
    up = -230
    a.svg('balloon', (-130, -310 + up, 260, 316 - up), path(f'M -110 0 L -56 {-130 + up} M 110 0 L 56 {-130 + up}', 'none', 'rope', 6)
          + path(f'M 0 {-120 + up} Q -120 {-130 + up} -120 {-220 + up} Q -110 {-300 + up} 0 {-300 + up} Q 110 {-300 + up} 120 {-220 + up} Q 120 {-130 + up} 0 {-120 + up} Z', 'pink')
          + path(f'M 0 {-120 + up} Q -40 {-200 + up} 0 {-300 + up} Q 40 {-200 + up} 0 {-120 + up} Z', 'gold', O, 4)
          + path(f'M 0 {-120 + up} Q -120 {-130 + up} -120 {-220 + up} Q -110 {-300 + up} 0 {-300 + up} Q 110 {-300 + up} 120 {-220 + up} Q 120 {-130 + up} 0 {-120 + up} Z', 'none')
          + shine(f'M -90 {-240 + up} Q -80 {-276 + up} -40 {-288 + up}', 8) + rect(-24, -134 + up, 48, 22, 8, 'wood'))
    a.svg('balloon_flat', (-100, -50, 200, 56), path('M -90 0 Q -80 -40 -20 -36 Q 40 -46 90 -10 L 90 0 Z', 'pink') + path('M -10 -36 Q 0 -20 -4 0', 'none', 'gold', 8)
          + path('M -90 0 Q -80 -40 -20 -36 Q 40 -46 90 -10 L 90 0 Z', 'none'))
    a.svg('basket', (-130, -8, 260, 50), rect(-120, 0, 240, 38, 12, 'wood') + ''.join(path(f'M {x} 4 L {x+16} 34', 'none', 'wood_shade', 5) for x in range(-100, 100, 32))
          + rect(-120, 0, 240, 38, 12, 'none'))
    L, R = -330, 330
    work = (L, 0)

    def scene(s, state):
        x = R if state == 'after' else L
        if state == 'after':
            s.still('balloon', 'balloon', x, 0)
        else:
            s.layer('balloon_flat', 'balloon_flat', [K(0, x=L - 150, y=0, ease='inOut'), K(18, scaleY=1.08), K(35, scaleY=1)])
        s.still('basket', 'basket', x, 0)
        s.still('gap', 'gap', 0, 0)

    seqs = basic(doc, work, scene, exit_keys=[K(0, x=R, y=0, ease='inOut'), K(21, x=450, y=0)], enter_x=-450)
    act = Seq('action', 80)
    path_k = [(0, L, 0), (28, L, 0), (44, L + 60, -160), (60, R - 60, -170), (74, R, 0)]
    rk = [(f, x, y, 0) for f, x, y in path_k]
    robot_layer(act, [K(0, x=L, y=0, ease='none')] + [K(f, x=x, y=y, ease='inOut') for f, x, y in path_k[1:]])
    for i in range(3):
        ax, ay, ar = mount_point(L, 0, 'Top', 176)
        act.layer('air' + str(i), 'air', [K(0, symbol='none', x=round(ax - 30, 1), y=round(ay + 60, 1), rotation=-90),
                                           K(3 + 8 * i, symbol='air', alpha=1, scale=0.6, ease='out'), K(10 + 8 * i, x=round(ax - 110, 1), alpha=0, scale=1.1)])
    tool_layers(act, 'bellows', 'Top', rk, swing=[(0, 0), (4, -20), (8, -60), (12, -60), (16, -60), (20, -60), (24, -30), (28, 0)], hide=32)
    for l in act.layers:
        if l['name'] == 'tool_bellows':
            for k in l['keys']:
                if k['frame'] in (8, 16):
                    k['scaleY'] = 0.75
                elif k['frame'] in (12, 20):
                    k['scaleY'] = 1
    act.layer('balloon', 'balloon', [K(0, symbol='none', x=L - 150, y=0, scale=0.3), K(6, symbol='balloon', ease='outBack'), K(14, scale=0.6, x=L - 90),
                                     K(22, scale=0.85, x=L - 30), K(28, x=L, scale=1, ease='inOut')] + [K(f, x=x, y=y, ease='inOut') for f, x, y in path_k[2:]])
    act.layer('balloon_flat', 'balloon_flat', [K(0, x=L - 150, y=0, ease='none'), K(6, symbol='none')])
    act.layer('basket', 'basket', [K(0, x=L, y=0, ease='none')] + [K(f, x=x, y=y, ease='inOut') for f, x, y in path_k[1:]])
    act.still('gap', 'gap', 0, 0)
    seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== Packer: a huge fluffy heap, packed into a block that bounces away
def packer():
    doc = 'obstacle-packer'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('packer_plate', 'piston', 'mount')
    a.svg('heap', (-150, -270, 300, 276), path('M -140 0 Q -150 -80 -100 -110 Q -110 -190 -40 -210 Q 0 -270 60 -220 Q 130 -210 120 -130 Q 160 -90 140 0 Z', 'fluff')
          + path('M 60 -200 Q 110 -180 104 -120 Q 140 -80 126 -10 L 90 -10 Q 110 -90 70 -130 Q 80 -170 60 -200 Z', 'fluff_shade', None)
          + path('M -140 0 Q -150 -80 -100 -110 Q -110 -190 -40 -210 Q 0 -270 60 -220 Q 130 -210 120 -130 Q 160 -90 140 0 Z', 'none')
          + eyes(0, -120, 24, 12, look=-3) + circle(-44, -92, 9, 'blush', None) + circle(44, -92, 9, 'blush', None) + smile(0, -88, 12))
    a.svg('block', (-80, -150, 160, 156), rect(-70, -140, 140, 140, 24, 'fluff') + rect(10, -132, 52, 124, 16, 'fluff_shade', None) + rect(-70, -140, 140, 140, 24, 'none')
          + eyes(-8, -80, 20, 10) + smile(-8, -50, 10))
    a.svg('sparkle', (-26, -26, 52, 52), path('M 0 -22 Q 4 -4 22 0 Q 4 4 0 22 Q -4 4 -22 0 Q -4 -4 0 -22 Z', 'gold', O, 3))
    HX = 70
    work = (-290, 0)

    def scene(s, state):
        if state == 'after':
            return
        if state == 'idle':
            s.layer('heap', 'heap', [K(0, x=HX, y=0, ease='inOut'), K(18, scaleY=1.04, scaleX=0.98), K(35, scaleY=1, scaleX=1)])
        else:
            s.still('heap', 'heap', HX, 0)

    seqs = basic(doc, work, scene, idle=scene)
    act = Seq('action', 64)
    rk = [(0, work[0], 0, 0), (60, work[0], 0, 0)]
    robot_layer(act, [K(0, x=work[0], y=0)])
    tool_layers(act, 'packer', 'Right', rk, ext=[(0, 0), (6, -10), (18, 90), (24, 90), (28, 160), (34, 0)], hide=44)
    for i, (dx, dy) in enumerate([(-60, -200), (60, -230), (140, -120)]):
        act.layer('sparkle' + str(i), 'sparkle', [K(0, symbol='none', x=HX + dx, y=dy), K(22 + 2 * i, symbol='sparkle', scale=0.2, ease='outBack'), K(28 + 2 * i, scale=1.1), K(36 + 2 * i, scale=0.01)])
    act.layer('block', 'block', [K(0, symbol='none', x=HX + 20, y=0), K(22, symbol='block', scale=0.7, ease='outBack'), K(27, scale=1, ease='out'),
                                 K(28, ease='out'), K(38, x=HX + 220, y=-260, rotation=120, ease='in'), K(50, x=HX + 420, y=-40, rotation=240, ease='out'),
                                 K(56, x=HX + 520, y=-160, rotation=300, alpha=1, ease='in'), K(63, x=HX + 620, y=0, rotation=360, alpha=0)])
    act.layer('heap', 'heap', [K(0, x=HX, y=0, ease='none'), K(8, ease='in'), K(18, x=HX + 40, scaleX=0.55, scaleY=0.8), K(22, symbol='none')])
    seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== Cloud: a grumpy rain cloud over the road, driven under with an umbrella
def cloud():
    doc = 'obstacle-cloud'
    a = Art(doc)
    robot_ghost(a)
    a.copy_tool('umbrella', 'mount')
    puff = ('M -170 40 Q -200 40 -196 6 Q -192 -30 -150 -34 Q -150 -90 -96 -100 Q -70 -150 -10 -146 Q 50 -160 80 -110'
            ' Q 140 -120 158 -66 Q 206 -60 200 -6 Q 196 40 160 40 Z')
    belly = 'M -170 40 Q -120 20 -60 34 Q 0 18 60 34 Q 120 20 160 40 Z'

    def cloud_svg(name, face):
        a.svg(name, (-210, -165, 420, 215),
              path(puff, 'white') + path(belly, 'cloud_shade', None) + path(puff, 'none')
              + shine('M -120 -50 Q -96 -84 -56 -90') + face)
    cloud_svg('cloud', eyes(0, -30, 34, 15, sleepy=True) + path('M -38 -52 L -12 -44 M 38 -52 L 12 -44', 'none', O, 6)
              + path('M -16 10 Q 0 -2 16 10', 'none', O, 6))
    cloud_svg('cloud_happy', eyes(0, -34, 34, 15) + circle(-66, -6, 12, 'blush', None) + circle(66, -6, 12, 'blush', None)
              + smile(0, -4, 16))
    # Rain: rows of round drops that fall a third of a row each frame.
    RW, RH, GAP = 330, 620, 120

    def rain_svg(name, i, dry=lambda x, y: False):
        drops = ''
        for row in range(-1, RH // GAP + 1):
            for col in range(5):
                x = -RW / 2 + 35 + col * 62 + (14 if row % 2 else 0)
                y = -RH + row * GAP + 60 * (col % 2) + i * GAP / 3
                if -RH + 10 < y < -20 and not dry(x, y):
                    drops += path(f'M {x:.0f} {y - 22:.0f} Q {x + 11:.0f} {y - 2:.0f} {x + 9:.0f} {y + 5:.0f} Q {x + 5:.0f} {y + 13:.0f} {x:.0f} {y + 13:.0f}'
                                  f' Q {x - 5:.0f} {y + 13:.0f} {x - 9:.0f} {y + 5:.0f} Q {x - 11:.0f} {y - 2:.0f} {x:.0f} {y - 22:.0f} Z', 'water', 'water_shade', 4)
        a.svg(name, (-RW // 2 - 20, -RH, RW + 40, RH + 10), drops)
    for i in range(3):
        rain_svg(f'rain-{i + 1:04d}', i)
    a.svg('puddle', (-200, -26, 400, 44), ellipse(0, 0, 190, 16, 'water', 'water_shade', 5) + path('M -120 -4 Q -80 -10 -40 -4', 'none', '#ffffff', 5, 'stroke-opacity="0.7"'))
    a.svg('splash', (-50, -40, 100, 50), circle(-30, -8, 8, 'water', 'water_shade', 3) + circle(0, -24, 9, 'water', 'water_shade', 3)
          + circle(30, -8, 8, 'water', 'water_shade', 3))
    bands = [('red', 150), ('gold', 126), ('cactus', 102), ('blue', 78)]
    a.svg('rainbow', (-160, -160, 320, 166), ''.join(path(f'M {-r} 0 A {r} {r} 0 0 1 {r} 0', 'none', col, 24) for col, r in bands)
          + ''.join(path(f'M {-r - 12} 0 A {r + 12} {r + 12} 0 0 1 {r + 12} 0', 'none', O, 4) for col, r in bands[:1])
          + ''.join(path(f'M {-r + 12} 0 A {r - 12} {r - 12} 0 0 1 {r - 12} 0', 'none', O, 4) for col, r in bands[-1:]))
    CX, CY = 25, -660
    RAIN_X = 25
    work = (-285, 0)
    END_X = 300
    OPEN = dict(scaleX=2.2, scaleY=1.7)

    def scene(s, state):
        if state == 'after':
            s.still('cloud', 'cloud_happy', CX, CY - 60, scale=0.75)
            s.still('rainbow', 'rainbow', CX + 150, 0)
            s.still('puddle', 'puddle', RAIN_X, 2)
            return
        s.layer('cloud', 'cloud', [K(0, x=CX, y=CY, ease='inOut'), K(18, y=CY + 10, scaleX=1.04, scaleY=0.96, ease='inOut'), K(35, y=CY, scaleX=1, scaleY=1)])
        s.layer('rain', 'rain', [K(0, x=RAIN_X, y=-8)], loop='loop')
        s.still('puddle', 'puddle', RAIN_X, 2)

    exit_keys = [K(0, x=END_X, y=0, ease='inOut'), K(13, x=END_X + 60, y=0)]
    seqs = basic(doc, work, scene, idle=scene, exit_keys=exit_keys, exit_frames=14, enter_x=-340)
    act = Seq('action', 66)
    rk = [(0, work[0], 0, 0), (12, work[0], 0, 0), (22, work[0] + 120, -4, 0), (34, RAIN_X + 40, -4, 0), (46, END_X, 0, 0), (62, END_X, 0, 0)]
    robot_layer(act, [K(0, x=work[0], y=0, ease='none'), K(12, ease='in'), K(22, x=work[0] + 120, y=-4, ease='linear'),
                      K(34, x=RAIN_X + 40, y=-4, ease='out'), K(46, x=END_X, y=0)])
    # Drops bounce off the open umbrella while the robot is under the rain.
    for i, f in enumerate([20, 26, 32, 38]):
        x, _, _ = interp4(rk, f)
        act.layer('splash' + str(i), 'splash', [K(0, symbol='none', x=round(x - 60 + 60 * (i % 2)), y=-520), K(f, symbol='splash', scale=0.6, alpha=1, ease='out'),
                                                 K(f + 6, scale=1.2, y=-560, alpha=0)])
    tool_layers(act, 'umbrella', 'Top', rk, swing=[(0, 0), (24, -6), (34, 5), (44, 0)], hide=60)
    for l in act.layers:
        if l['name'] == 'tool_umbrella':
            for k in l['keys']:
                f = k['frame']
                if f >= 60:
                    k.update(scaleX=0.01, scaleY=0.01)
                else:
                    k.update(OPEN if 8 <= f <= 50 else dict(scaleX=1, scaleY=1))
                    if f == 0:
                        k['ease'] = 'outBack'
            l['keys'] = sorted(l['keys'] + [K(8, **OPEN, ease='linear', **{kk: v for kk, v in next(k for k in l['keys'] if k['frame'] == 12).items() if kk in ('x', 'y', 'rotation')})],
                               key=lambda k: k['frame'])
    act.layer('cloud', 'cloud', [K(0, x=CX, y=CY, ease='inOut'), K(30, y=CY + 14, scaleX=1.08, scaleY=0.92, ease='inOut'),
                                 K(44, symbol='cloud_happy', y=CY - 20, scale=0.9, ease='outBack'), K(56, y=CY - 60, scale=0.75)])
    act.layer('rainbow', 'rainbow', [K(0, symbol='none', x=CX + 150, y=0), K(46, symbol='rainbow', scale=0.2, alpha=0, ease='outBack'), K(56, scale=1, alpha=1)])
    # The canopy keeps the rain off the robot: from when it reaches the rain, each frame has its own picture
    # of the drops with those under the canopy left out (a layer cannot be masked).
    umb = next(l for l in act.layers if l['name'] == 'tool_umbrella')['keys']

    def umbrella_at(f):
        a_, b_ = [k for k in umb if k['frame'] <= f][-1], next((k for k in umb if k['frame'] > f), umb[-1])
        t = 0 if b_['frame'] == a_['frame'] else (f - a_['frame']) / (b_['frame'] - a_['frame'])
        return [a_[m] + (b_[m] - a_[m]) * t for m in ('x', 'y', 'rotation', 'scaleX', 'scaleY')]

    def rain_at(f):
        u = min(1, max(0, (f - 40) / 8))
        e = 0.75 * (1 - u) * u * u + u ** 3
        return -8 - 292 * e, 1 - 0.6 * e, 1 - e

    def under_canopy(f):
        ux, uy, rot, sx, sy = umbrella_at(f)
        ry, rsy, _ = rain_at(f)
        c, s_ = math.cos(math.radians(rot)), math.sin(math.radians(rot))

        def dry(x, y):
            # The drop's top, in the umbrella's own drawing (canopy from -100 to -166, 62 either side).
            wx, wy = RAIN_X + x - ux, ry + rsy * (y - 22) - uy
            lx, ly = (c * wx + s_ * wy) / sx, (-s_ * wx + c * wy) / sy
            return abs(lx) < 62 and ly > -100 - 66 * math.sqrt(1 - (lx / 62) ** 2)
        return dry
    rain_keys, pictures, first_dry = [K(0, x=RAIN_X, y=-8, ease='none')], [], None
    for f in range(12, 49):
        dry = under_canopy(f)
        if first_dry is None and not any(dry(-RW / 2 + 35 + col * 62 + dx, y) for col in range(5) for dx in (0, 14) for y in range(-RH, 0, 10)):
            continue
        first_dry = first_dry or f
        kept = tuple((row, col) for row in range(-1, RH // GAP + 1) for col in range(5)
                     if not dry(-RW / 2 + 35 + col * 62 + (14 if row % 2 else 0), -RH + row * GAP + 60 * (col % 2) + (f % 3) * GAP / 3))
        if (f % 3, kept) not in pictures:
            pictures.append((f % 3, kept))
            rain_svg(f'rain_dry-{len(pictures):04d}', f % 3, dry)
        ry, rsy, ra = rain_at(f)
        rain_keys.append(K(f, symbol='rain_dry', loop='single', firstFrame=pictures.index((f % 3, kept)), x=RAIN_X, y=round(ry, 1),
                           scaleY=round(rsy, 3), alpha=round(ra, 3), ease='linear'))
    act.layer('rain', 'rain', rain_keys + [K(49, symbol='none')], loop='loop')
    act.still('puddle', 'puddle', RAIN_X, 2)
    seqs.insert(3, act)
    write_doc(doc, seqs)


# ============================================================== the puff that hides a tool coming or going
def poof():
    doc = 'poof'
    a = Art(doc)
    a.svg('puff', (-40, -40, 80, 80), circle(0, 0, 30, 'white', O, 4) + circle(-8, -8, 9, 'cloud_shade', None))
    s = Seq('poof', 14)
    for i, (dx, dy) in enumerate([(-30, -10), (25, -22), (0, 24), (-22, 26), (34, 16)]):
        s.layer('puff' + str(i), 'puff', [K(0, x=0, y=0, scale=0.2, alpha=1, ease='out'), K(6, x=dx, y=dy, scale=0.9), K(13, x=dx * 1.5, y=dy * 1.5 - 10, scale=0.4, alpha=0)])
    write_doc(doc, [s])


# ============================================================== the robot's listening tube
def listen():
    doc = 'listen-tube'
    a = Art(doc)
    for i in range(2):
        waves = ''.join(path(f'M {-22 - 8 * k - 4 * i} {-74 - 6 * k} Q 0 {-92 - 10 * k - 4 * i} {22 + 8 * k + 4 * i} {-74 - 6 * k}', 'none', 'teal', 4,
                             f'stroke-opacity="{0.9 - 0.35 * k}"') for k in range(2))
        a.svg(f'tube-{i + 1:04d}', (-44, -112, 88, 118),
              rect(-7, -34, 14, 36, 6, 'metal') + path('M -9 -30 Q -28 -46 -30 -62 L 30 -62 Q 28 -46 9 -30 Z', 'teal')
              + ellipse(0, -62, 30, 9, 'teal_shade') + shine('M -18 -50 Q -14 -40 -8 -36', 4) + waves)
    s = Seq('default', 12)
    s.layer('tube', 'tube', [K(0, x=0, y=0)], loop='loop')
    write_doc(doc, [s], fps=6)


# ============================================================== the solved machines as blueprints (for the rewards screen)
def blueprints():
    import json, re, os
    kinds = {'bellows': ('bellows', 'Top'), 'bubble': ('cannon', 'Right'), 'cork': ('cork', 'Right'), 'gears': ('gear', 'Right'),
             'lever': ('hammer', 'Top'), 'mirror': ('mirror', 'Top'), 'pulley': ('hand', 'Top'), 'push': ('glove', 'Right'),
             'scale': ('cannon', 'Top'), 'wedge': ('shovel', 'Right'), 'fan': ('fan', 'Left'), 'drill': ('drill', 'Right'), 'packer': ('packer', 'Right'),
             'cloud': ('umbrella', 'Top')}
    a = Art('obstacle-blueprints')
    line, fill = PAL['blueprint_line'], PAL['blueprint']

    def body(doc, symbol):
        folder = REPO + '/content/art/' + doc + '/'
        f = folder + symbol + '.svg'
        if not os.path.exists(f):
            f = folder + symbol + '-0001.svg'
        text = open(f).read()
        inner = text.split('<g stroke-linejoin="round" stroke-linecap="round">', 1)[1].rsplit('</g>', 1)[0]
        inner = re.sub(r'fill="#[0-9a-fA-F]{6}"', f'fill="{fill}"', inner)
        inner = re.sub(r'stroke="#[0-9a-fA-F]{6}"', f'stroke="{line}"', inner)
        return inner

    for kind, (tool, slot) in kinds.items():
        doc = 'obstacle-' + kind
        d = json.load(open(REPO + '/content/animations/' + doc + '.json'))
        idle = next(s for s in d['sequences'] if s['name'] == 'idle')
        parts = []
        work = (0, 0, 0)
        for layer in reversed(idle['layers']):
            first = dict(layer)
            first.update(layer.get('keys', [{}])[0])
            x, y = first.get('x', 0), first.get('y', 0)
            if layer['name'] == 'robot_body':
                work = (x, y, first.get('rotation', 0))
                continue
            if first.get('symbol', layer['symbol']) == 'none':
                continue
            sc = first.get('scale', 1)
            sx, sy = first.get('scaleX', sc), first.get('scaleY', sc)
            parts.append(f'<g transform="translate({x} {y}) rotate({first.get("rotation", 0)}) scale({sx} {sy})">' + body(doc, layer['symbol']) + '</g>')
        # The robot with the right tool on its slot, in front of the machine.
        rx, ry, rr = work
        parts.append(f'<g transform="translate({rx} {ry}) rotate({rr})">' + body(doc, 'robot_ghost') + '</g>')
        for suffix, sym, dist in reversed(TOOL_PARTS[tool]):
            x, y, r = mount_point(rx, ry, slot, dist)
            src = 'tools'
            parts.append(f'<g transform="translate({round(x, 1)} {round(y, 1)}) rotate({r + rr})">' + body('tools', sym) + '</g>')
        a.svg(kind, (-640, -800, 1280, 1100), '\n'.join(parts))
    print('wrote blueprints')


if __name__ == '__main__':
    which = sys.argv[1:] or ['push', 'drill', 'bubble', 'cork', 'gears', 'lever', 'mirror', 'pulley', 'scale', 'wedge', 'fan', 'bellows', 'packer', 'cloud', 'poof', 'listen', 'blueprints']
    for w in which:
        globals()[w]()
        print('wrote', w)
