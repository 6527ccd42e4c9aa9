#!/usr/bin/env python3
# Writes the blueprint screen's SVG sources into content/ui/blueprint from one description of each
# tool: its tray icon (chunky colour with the shared outline) and its line drawing (white and light
# cyan lines, a thin wash, construction lines) come from the same build, so they always match.
# Colours come from content/art/palette.tsv. Then `zibworks-tools ui-art` rasterises them.
import math, os
ROOT=os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)),'..','..'))
OUT=os.path.join(ROOT,'content','ui','blueprint')
P=dict(l.split('\t')[:2] for l in open(os.path.join(ROOT,'content','art','palette.tsv')).read().splitlines() if l and not l.startswith('#') and '\t' in l)
O=P['outline']; W=P['white']; C=P['blueprint_line']; B=P['blueprint']; D=P['blueprint_deep']; F=P['blueprint_fill']; S=P['blueprint_selected']
def svg(w,h,body,comment):
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n  <!-- {comment} -->\n{body}\n</svg>\n'
def gear_points(cx,cy,r1,r2,n,rot=0):
    pts=[]
    for i in range(n*4):
        a=rot+2*math.pi*i/(n*4)
        r=r2 if (i%4 in (1,2)) else r1
        pts.append(f'{cx+r*math.cos(a):.1f},{cy+r*math.sin(a):.1f}')
    return ' '.join(pts)
# Each tool: list of (svg element with {f} for fill and {d} marker) ; fills by palette name. 'detail' elements are inner lines.
T={}
T['gear']=[('polygon',f'points="{gear_points(120,120,78,100,9)}"','gold'),('circle','cx="120" cy="120" r="44"','gold_shade'),('circle','cx="120" cy="120" r="18"','metal')]
T['hand']=[('rect','x="18" y="104" width="96" height="32" rx="14"','metal'),
  ('rect','x="104" y="66" width="78" height="108" rx="34"','hand'),
  ('rect','x="160" y="58" width="56" height="30" rx="15"','hand'),('rect','x="168" y="94" width="54" height="30" rx="15"','hand'),('rect','x="162" y="130" width="50" height="30" rx="15"','hand'),
  ('rect','x="118" y="160" width="44" height="26" rx="13"','hand')]
T['hammer']=[('rect','x="16" y="106" width="150" height="30" rx="14"','wood'),('rect','x="150" y="44" width="70" height="152" rx="20"','metal'),('rect','x="158" y="58" width="54" height="30" rx="10"','metal_shade')]
def cannon(ball):
    els=[('rect','x="82" y="40" width="76" height="140" rx="30"','metal'),('rect','x="74" y="34" width="92" height="30" rx="14"','metal_shade'),
         ('circle','cx="120" cy="192" r="34"','wood'),('circle','cx="120" cy="192" r="12"','wood_shade')]
    if ball=='cactus':
        els+= [('circle','cx="120" cy="26" r="0"','cactus')]
        els=[('rect','x="82" y="70" width="76" height="120" rx="30"','metal'),('rect','x="74" y="64" width="92" height="30" rx="14"','metal_shade'),
             ('circle','cx="120" cy="200" r="30"','wood'),('circle','cx="120" cy="200" r="11"','wood_shade'),
             ('circle','cx="120" cy="44" r="34"','cactus'),('path','d="M120 10 L120 22 M86 44 L98 44 M142 44 L154 44 M96 20 L104 28 M144 20 L136 28"','none')]
    else:
        els=[('rect','x="82" y="70" width="76" height="120" rx="30"','metal'),('rect','x="74" y="64" width="92" height="30" rx="14"','metal_shade'),
             ('circle','cx="120" cy="200" r="30"','wood'),('circle','cx="120" cy="200" r="11"','wood_shade'),
             ('circle','cx="120" cy="44" r="36"','bowling'),('circle','cx="108" cy="32" r="6"','bowling_shade'),('circle','cx="126" cy="28" r="6"','bowling_shade'),('circle','cx="120" cy="46" r="6"','bowling_shade')]
    return els
T['cannon_cactus']=cannon('cactus'); T['cannon_bowling']=cannon('bowling')
T['glove']=[('path','d="M18 120 L40 100 L58 140 L76 100 L94 140 L108 120"','none'),('rect','x="100" y="92" width="30" height="56" rx="10"','red_shade'),
  ('rect','x="120" y="62" width="104" height="116" rx="52"','red'),('rect','x="128" y="140" width="52" height="34" rx="17"','red_shade')]
T['bellows']=[('path','d="M40 120 L150 60 L170 80 L80 120 L170 160 L150 180 Z"','wood'),('path','d="M80 120 L170 80 L176 100 L160 120 L176 140 L170 160 Z"','wood_shade'),
  ('rect','x="14" y="108" width="40" height="24" rx="10"','metal'),('rect','x="168" y="104" width="56" height="32" rx="14"','wood')]
T['shovel']=[('rect','x="14" y="106" width="120" height="28" rx="13"','wood'),('rect','x="120" y="100" width="30" height="40" rx="8"','metal_shade'),
  ('path','d="M146 70 Q226 72 228 120 Q226 168 146 170 Z"','metal')]
T['mirror']=[('rect','x="14" y="108" width="64" height="26" rx="12"','metal'),('circle','cx="150" cy="120" r="80"','metal_shade'),('circle','cx="150" cy="120" r="62"','blue'),
  ('path','d="M118 92 Q132 72 156 70"','none')]
T['umbrella']=[('rect','x="14" y="108" width="130" height="24" rx="11"','wood'),('path','d="M140 30 Q238 40 236 120 Q238 200 140 210 Q166 170 168 120 Q166 70 140 30 Z"','pink'),
  ('path','d="M140 30 Q200 80 236 120 M140 210 Q200 160 236 120"','none')]
T['cork']=[('path','d="M60 76 L196 56 Q212 120 196 184 L60 164 Q48 120 60 76 Z"','wood'),('circle','cx="110" cy="104" r="8"','wood_shade'),('circle','cx="150" cy="140" r="9"','wood_shade'),('circle','cx="160" cy="90" r="6"','wood_shade')]
def fan():
    els=[('rect','x="14" y="108" width="70" height="26" rx="12"','metal'),('circle','cx="150" cy="120" r="84"','teal')]
    for k in range(3):
        a=math.radians(k*120-90)
        x=150+44*math.cos(a); y=120+44*math.sin(a)
        els.append(('ellipse',f'cx="{x:.1f}" cy="{y:.1f}" rx="38" ry="20" transform="rotate({k*120:.0f} {x:.1f} {y:.1f})"','white'))
    els.append(('circle','cx="150" cy="120" r="16"','teal_shade'))
    return els
T['fan']=fan()
T['drill']=[('rect','x="14" y="86" width="110" height="70" rx="26"','orange'),('rect','x="40" y="150" width="34" height="56" rx="12"','orange_shade'),
  ('path','d="M120 96 L226 120 L120 144 Z"','metal'),('path','d="M140 102 L150 138 M164 106 L174 134 M188 112 L196 128"','none')]
T['packer']=[('rect','x="14" y="100" width="60" height="40" rx="12"','metal'),('rect','x="64" y="60" width="70" height="120" rx="18"','purple'),
  ('rect','x="130" y="110" width="40" height="20" rx="6"','metal_shade'),('rect','x="164" y="52" width="60" height="136" rx="16"','purple_shade')]
os.makedirs(OUT,exist_ok=True)
def el(tag,attrs,extra):
    return f'<{tag} {attrs} {extra}/>'
for name,els in T.items():
    # Tray icon: chunky coloured figure with the one outline and a drop shadow.
    shadow='\n'.join('    '+el(t,a,f'fill="{O}" fill-opacity="0.25" stroke="none"') for t,a,f in els if f!='none')
    body='\n'.join('    '+(el(t,a,f'fill="{P[f]}" stroke="{O}" stroke-width="9"') if f!='none' else el(t,a,f'fill="none" stroke="{O}" stroke-width="9"')) for t,a,f in els)
    gloss=f'    <ellipse cx="96" cy="70" rx="34" ry="12" fill="{W}" fill-opacity="0.35" stroke="none" transform="rotate(-20 96 70)"/>'
    icon=f'  <g stroke-linejoin="round" stroke-linecap="round">\n    <g transform="translate(5 8)">\n{shadow}\n    </g>\n{body}\n{gloss}\n  </g>'
    open(f'{OUT}/{name}.svg','w').write(svg(240,240,icon,f'Tray icon of the tool "{name}".'))
    # Blueprint drawing: the same build as white line art over a thin cyan wash, with construction lines.
    wash='\n'.join('    '+el(t,a,f'fill="{C}" fill-opacity="0.14" stroke="none"') for t,a,f in els if f!='none')
    lines='\n'.join('    '+el(t,a,f'fill="none" stroke="{W}" stroke-width="5"') for t,a,f in els)
    inner='    <g transform="translate(120 120) scale(0.82) translate(-120 -120)">\n'+'\n'.join('      '+el(t,a,f'fill="none" stroke="{C}" stroke-width="2" stroke-dasharray="8 6"') for t,a,f in els if f!='none' and t in ('rect','circle','ellipse'))+'\n    </g>'
    dims=(f'    <path d="M14 226 L226 226 M14 218 L14 234 M226 218 L226 234" fill="none" stroke="{C}" stroke-width="2.5"/>\n'
          f'    <path d="M228 14 L228 206 M220 14 L236 14 M220 206 L236 206" fill="none" stroke="{C}" stroke-width="2.5"/>\n'
          f'    <path d="M120 8 L120 28 M110 18 L130 18" fill="none" stroke="{C}" stroke-width="2" stroke-opacity="0.8"/>')
    bp=f'  <g stroke-linejoin="round" stroke-linecap="round">\n{wash}\n{inner}\n{lines}\n{dims}\n  </g>'
    open(f'{OUT}/{name}_blueprint.svg','w').write(svg(240,240,bp,f'Blueprint line drawing of the tool "{name}": white and light cyan lines.'))
# The tray: a rounded drawing board of deep blueprint blue with a white frame, pins and a grid.
grid=''.join(f'<path d="M{x} 40 L{x} 900" stroke="{C}" stroke-opacity="0.18" stroke-width="2"/>' for x in range(60,500,40))+''.join(f'<path d="M40 {y} L460 {y}" stroke="{C}" stroke-opacity="0.18" stroke-width="2"/>' for y in range(60,900,40))
tray=(f'  <rect x="14" y="22" width="472" height="910" rx="56" fill="{O}" fill-opacity="0.3"/>\n'
      f'  <rect x="8" y="8" width="472" height="910" rx="56" fill="{D}" stroke="{O}" stroke-width="12"/>\n'
      f'  <rect x="30" y="30" width="428" height="866" rx="40" fill="{B}" stroke="{W}" stroke-width="6"/>\n  {grid}\n'
      f'  <rect x="44" y="44" width="400" height="838" rx="30" fill="none" stroke="{C}" stroke-width="3" stroke-dasharray="14 10"/>\n'
      + ''.join(f'  <circle cx="{x}" cy="{y}" r="14" fill="{P["gold"]}" stroke="{O}" stroke-width="5"/>\n' for x,y in ((70,70),(418,70),(70,856),(418,856))))
open(f'{OUT}/tray.svg','w').write(svg(500,940,tray,'The tool tray: a drawing board in deep blueprint blue.'))
slot=(f'  <rect x="20" y="20" width="260" height="260" rx="60" fill="{C}" fill-opacity="0.12" stroke="{W}" stroke-width="8" stroke-dasharray="26 16" stroke-linecap="round"/>\n')
open(f'{OUT}/slot.svg','w').write(svg(300,300,slot,'A slot frame: a dashed white rounded square.'))
open(f'{OUT}/slot-highlight.svg','w').write(svg(300,300,f'  <rect x="26" y="26" width="248" height="248" rx="54" fill="{C}"/>','The slot glow shown while a tool can go there (its alpha is set by the game).'))
border=(f'  <g fill="none" stroke="{C}" stroke-width="10" stroke-linecap="round">\n'
        '    <path d="M40 100 L40 60 Q40 40 60 40 L100 40"/><path d="M200 40 L240 40 Q260 40 260 60 L260 100"/>\n'
        '    <path d="M260 200 L260 240 Q260 260 240 260 L200 260"/><path d="M100 260 L60 260 Q40 260 40 240 L40 200"/>\n  </g>')
open(f'{OUT}/slot-border.svg','w').write(svg(300,300,border,'The slot frame corners.'))
hl=(f'  <circle cx="180" cy="180" r="150" fill="{P["gold"]}" fill-opacity="0.28"/>\n  <circle cx="180" cy="180" r="150" fill="none" stroke="{P["gold"]}" stroke-width="16"/>\n'
    f'  <circle cx="180" cy="180" r="150" fill="none" stroke="{W}" stroke-width="5" stroke-dasharray="18 14"/>')
open(f'{OUT}/highlight.svg','w').write(svg(360,360,hl,'The ring behind a chosen tool or drawing.'))
kf=(f'  <rect x="18" y="18" width="324" height="324" rx="80" fill="none" stroke="{O}" stroke-width="22"/>\n  <rect x="18" y="18" width="324" height="324" rx="80" fill="none" stroke="{P["gold"]}" stroke-width="12"/>')
open(f'{OUT}/key-focus.svg','w').write(svg(360,360,kf,'The ring that shows where the arrow keys are.'))
def nextbtn(fill,shade,sym,outline):
    return (f'  <g stroke-linejoin="round" stroke-linecap="round">\n'
      f'    <circle cx="150" cy="160" r="132" fill="{O}" fill-opacity="0.28"/>\n'
      f'    <circle cx="150" cy="150" r="132" fill="{shade}" stroke="{outline}" stroke-width="14"/>\n'
      f'    <circle cx="150" cy="140" r="120" fill="{fill}"/>\n'
      f'    <ellipse cx="117" cy="77" rx="55" ry="26" fill="{W}" fill-opacity="0.45" transform="rotate(-18 117 77)"/>\n'
      f'    <path d="M108 86 L196 146 L108 206 Z" fill="{sym}" stroke="{outline}" stroke-width="12"/>\n  </g>')
open(f'{OUT}/next.svg','w').write(svg(300,300,nextbtn(P['zib_green'],P['zib_green_shade'],W,O),'The next button: a green round button with a white arrow.'))
open(f'{OUT}/next-off.svg','w').write(svg(300,300,nextbtn(P['off_grey'],P['off_outline'],P['off_symbol'],P['off_outline']),'The next button while it takes no presses.'))
edge=(f'  <rect x="60" y="0" width="72" height="1440" fill="{C}" fill-opacity="0.25"/>\n  <rect x="80" y="0" width="32" height="1440" fill="{C}" fill-opacity="0.45"/>\n'
      f'  <rect x="90" y="0" width="12" height="1440" fill="{W}"/>\n'
      + ''.join(f'  <path d="M{60 if i%5==0 else 74} {y} L{132 if i%5==0 else 118} {y}" stroke="{W}" stroke-width="{5 if i%5==0 else 3}"/>\n' for i,y in enumerate(range(20,1440,48))))
open(f'{OUT}/wipe-edge.svg','w').write(svg(192,1440,edge,'The wipe\'s leading edge: a bright ruler line that draws the blueprint.'))
print(len(os.listdir(OUT)))
