#!/usr/bin/env python3
# Writes the world and level selection screen's SVG sources into content/ui/menu: the four world
# pictures (meadow, desert, sea, snow; each a whole landscape whose middle reads at a glance inside its
# round window), the window's disc and frame, the progress bar and tick badge, the wheel's arrows, the
# level buttons' faces (locked with a padlock, open), their tick and sticker badges, the gear-arm
# buttons (back, customize) and the flying machine with its propeller and its rope. Colours come from
# content/art/palette.tsv. Then `zibworks-tools ui-art` rasterises them into assets/Resources/Menu.
import math, os
ROOT=os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)),'..','..'))
OUT=os.path.join(ROOT,'content','ui','menu')
P=dict(l.split('\t')[:2] for l in open(os.path.join(ROOT,'content','art','palette.tsv')).read().splitlines() if l and not l.startswith('#') and '\t' in l)
O=P['outline']; W=P['white']
def svg(w,h,body,comment):
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n  <!-- {comment} -->\n{body}\n</svg>\n'
def write(name,w,h,body,comment):
    with open(os.path.join(OUT,name+'.svg'),'w') as f: f.write(svg(w,h,body,comment))
def grad(id,top,bottom):
    return f'<defs><linearGradient id="{id}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{P[top]}"/><stop offset="1" stop-color="{P[bottom]}"/></linearGradient></defs>'
def hill(y,amp,waves,w,h,fill,phase=0.0,stroke=True):
    pts=[]
    for i in range(0,61):
        x=w*i/60
        yy=y-amp*math.sin(phase+waves*2*math.pi*i/60)
        pts.append(f'{x:.1f},{yy:.1f}')
    d='M0,'+str(h)+' L'+' L'.join(pts)+f' L{w},{h} Z'
    s=f' stroke="{O}" stroke-width="6" stroke-linejoin="round"' if stroke else ''
    return f'<path d="{d}" fill="{P[fill]}"{s}/>'
def cloud(x,y,s,fill='white',shade='w0_cloud_shade'):
    return (f'<g transform="translate({x} {y}) scale({s})" stroke="{O}" stroke-width="6">'
            f'<path d="M-90,20 C-110,-10 -70,-40 -40,-25 C-30,-60 30,-60 40,-25 C70,-45 110,-15 90,20 Z" fill="{P[fill]}"/>'
            f'<path d="M-70,14 L70,14" stroke="{P[shade]}" stroke-width="10" stroke-linecap="round"/></g>')
def sun(x,y,r,fill='gold'):
    rays=''.join(f'<rect x="-10" y="{-r-46}" width="20" height="34" rx="10" fill="{P["sun_ray"]}" transform="rotate({a})"/>' for a in range(0,360,45))
    return f'<g transform="translate({x} {y})" stroke="{O}" stroke-width="6">{rays}<circle r="{r}" fill="{P[fill]}"/><circle cx="{-r*0.35:.0f}" cy="{-r*0.35:.0f}" r="{r*0.25:.0f}" fill="{W}" fill-opacity="0.5" stroke="none"/></g>'
W_,H_=1366,768
def meadow():
    b=grad('sky','w0_sky_top','w0_sky_horizon')+f'<rect width="{W_}" height="{H_}" fill="url(#sky)"/>'
    b+=sun(1130,150,70)+cloud(300,140,1.0)+cloud(880,110,0.8)+cloud(1240,300,0.6)
    b+=hill(470,40,1.5,W_,H_,'w0_hill_far',0.6)+hill(560,50,1.0,W_,H_,'w0_hill_near',2.0)
    # a round tree and flowers in the middle: the meadow at a glance
    b+=(f'<g stroke="{O}" stroke-width="7" stroke-linejoin="round"><rect x="655" y="330" width="56" height="180" rx="20" fill="{P["wood"]}"/>'
        f'<circle cx="683" cy="290" r="120" fill="{P["grass"]}"/><circle cx="620" cy="250" r="40" fill="{P["leaf_light"]}" stroke="none"/>'
        f'<circle cx="640" cy="330" r="14" fill="{P["red"]}"/><circle cx="740" cy="280" r="14" fill="{P["red"]}"/><circle cx="700" cy="220" r="14" fill="{P["red"]}"/></g>')
    for i,(x,y,c) in enumerate([(520,600,'pink'),(600,640,'gold'),(790,620,'purple'),(880,600,'pink'),(450,660,'gold'),(960,660,'red')]):
        b+=(f'<g transform="translate({x} {y})" stroke="{O}" stroke-width="5"><path d="M0,0 L0,50" stroke="{P["grass_shade"]}" stroke-width="8"/>'
            + ''.join(f'<circle cx="{18*math.cos(a*math.pi/2.5):.1f}" cy="{18*math.sin(a*math.pi/2.5):.1f}" r="14" fill="{P[c]}"/>' for a in range(5))
            + f'<circle r="11" fill="{P["gold"]}"/></g>')
    return b
def desert():
    b=grad('sky','w1_sky_top','w1_sky_horizon')+f'<rect width="{W_}" height="{H_}" fill="url(#sky)"/>'
    b+=sun(250,150,85)+cloud(1050,130,0.7,'white','w1_cloud_shade')
    b+=hill(480,60,0.8,W_,H_,'w1_hill_far',1.0)+hill(580,45,1.3,W_,H_,'w1_hill_near',0.3)
    # a big friendly cactus in the middle
    b+=(f'<g stroke="{O}" stroke-width="8" stroke-linejoin="round" fill="{P["cactus"]}">'
        f'<rect x="560" y="330" width="64" height="140" rx="32"/><rect x="560" y="400" width="100" height="50" rx="25"/>'
        f'<rect x="742" y="290" width="64" height="140" rx="32"/><rect x="700" y="370" width="100" height="50" rx="25"/>'
        f'<rect x="628" y="170" width="110" height="430" rx="55"/>'
        f'<path d="M660,220 L660,560 M706,220 L706,560" stroke="{P["cactus_shade"]}" stroke-width="10" fill="none"/>'
        f'<circle cx="683" cy="160" r="22" fill="{P["pink"]}"/></g>')
    b+=(f'<g stroke="{O}" stroke-width="6"><ellipse cx="1000" cy="620" rx="70" ry="40" fill="{P["w1_rock"]}"/><ellipse cx="380" cy="650" rx="50" ry="28" fill="{P["w1_rock"]}"/></g>')
    return b
def sea():
    b=grad('sky','w2_sky_top','w2_sky_horizon')+f'<rect width="{W_}" height="{H_}" fill="url(#sky)"/>'
    b+=sun(1150,140,70)+cloud(260,120,0.9)+cloud(760,90,0.6)
    b+=f'<path d="M0,420 L{W_},420 L{W_},{H_} L0,{H_} Z" fill="{P["w2_sea"]}" stroke="{O}" stroke-width="6"/>'
    for row,y in enumerate([470,540,610]):
        d='M0,'+str(y)+''.join(f' q 40,-26 80,0 t 80,0' for _ in range(0,W_//160+1))
        b+=f'<path d="{d}" fill="none" stroke="{P["white"]}" stroke-width="8" stroke-linecap="round" stroke-opacity="0.7"/>'
    b+=hill(700,25,1.0,W_,H_,'w2_sand',0.0)
    # a sailboat and a jumping fish in the middle
    b+=(f'<g stroke="{O}" stroke-width="8" stroke-linejoin="round">'
        f'<path d="M560,430 L810,430 L770,500 L600,500 Z" fill="{P["red"]}"/>'
        f'<path d="M680,420 L680,170" stroke-width="10"/><path d="M690,180 L800,410 L690,410 Z" fill="{W}"/><path d="M670,210 L590,410 L670,410 Z" fill="{P["gold"]}"/></g>')
    b+=(f'<g transform="translate(950 420) rotate(-30)" stroke="{O}" stroke-width="7" stroke-linejoin="round">'
        f'<ellipse rx="70" ry="40" fill="{P["coral"]}"/><path d="M60,0 L110,-35 L110,35 Z" fill="{P["coral"]}"/>'
        f'<circle cx="-35" cy="-8" r="10" fill="{W}"/><circle cx="-35" cy="-8" r="4" fill="{O}" stroke="none"/></g>')
    b+=(f'<g stroke="{O}" stroke-width="6"><path d="M380,700 l25,-40 l25,40 l40,5 l-30,28 l8,40 l-43,-20 l-43,20 l8,-40 l-30,-28 Z" fill="{P["pink"]}"/></g>')
    return b
def snow():
    b=grad('sky','w3_sky_top','w3_sky_horizon')+f'<rect width="{W_}" height="{H_}" fill="url(#sky)"/>'
    b+=(f'<g stroke="{O}" stroke-width="6"><circle cx="1120" cy="150" r="60" fill="{P["cream"]}"/><circle cx="1145" cy="135" r="52" fill="{P["w3_sky_top"]}" stroke="none"/></g>')
    b+=cloud(300,140,0.8,'w3_cloud','w3_cloud_shade')
    b+=(f'<path d="M100,560 L330,260 L560,560 Z" fill="{P["w3_mountain"]}" stroke="{O}" stroke-width="6" stroke-linejoin="round"/>'
        f'<path d="M260,350 L330,260 L400,350 L365,330 L330,360 L295,330 Z" fill="{P["w3_snow"]}" stroke="{O}" stroke-width="5" stroke-linejoin="round"/>'
        f'<path d="M860,560 L1090,300 L1320,560 Z" fill="{P["w3_mountain_light"]}" stroke="{O}" stroke-width="6" stroke-linejoin="round"/>')
    b+=hill(540,35,1.2,W_,H_,'w3_snow',1.3)
    # a snowman in the middle, pine trees beside
    b+=(f'<g stroke="{O}" stroke-width="8"><circle cx="683" cy="520" r="110" fill="{P["w3_snow"]}"/><circle cx="683" cy="350" r="80" fill="{P["w3_snow"]}"/>'
        f'<circle cx="683" cy="225" r="60" fill="{P["w3_snow"]}"/><circle cx="662" cy="212" r="9" fill="{O}"/><circle cx="704" cy="212" r="9" fill="{O}"/>'
        f'<path d="M683,228 L735,240 L683,246 Z" fill="{P["orange"]}" stroke-width="5"/>'
        f'<rect x="615" y="275" width="136" height="26" rx="13" fill="{P["red"]}"/><rect x="700" y="285" width="28" height="80" rx="12" fill="{P["red"]}"/>'
        f'<circle cx="683" cy="340" r="9" fill="{O}"/><circle cx="683" cy="380" r="9" fill="{O}"/>'
        f'<path d="M640,160 L726,160 L716,130 L650,130 Z" fill="{P["black"]}"/></g>')
    for x,s in [(420,1.0),(960,1.1),(1160,0.8),(230,0.8)]:
        b+=(f'<g transform="translate({x} 600) scale({s})" stroke="{O}" stroke-width="6" stroke-linejoin="round"><rect x="-12" y="-10" width="24" height="40" fill="{P["wood"]}"/>'
            f'<path d="M0,-190 L70,-60 L-70,-60 Z M0,-130 L85,0 L-85,0 Z" fill="{P["w3_pine"]}"/><path d="M0,-190 L30,-135 L-30,-135 Z" fill="{P["w3_snow"]}"/></g>')
    for x,y in [(120,90),(520,60),(860,200),(1290,330),(780,120),(1000,60)]:
        b+=f'<circle cx="{x}" cy="{y}" r="10" fill="{W}"/>'
    return b
for i,(f,what) in enumerate([(meadow,'meadow: a round tree and flowers on green hills'),(desert,'desert: a friendly cactus on warm dunes'),
                              (sea,'sea: a sailboat and a jumping fish on turquoise water'),(snow,'snow: a snowman between pine trees under a lilac sky')]):
    write(f'world-{i}',W_,H_,f(),f'World {i} picture, {what}')
# The sky above each world picture, met when the view lifts off towards the flying machine.
for i,(top,low,cl,sh) in enumerate([('w0_sky_top','w0_sky_top','white','w0_cloud_shade'),('w1_sky_top','w1_sky_top','white','w1_cloud_shade'),
                                    ('w2_sky_top','w2_sky_top','white','w0_cloud_shade'),('w3_sky_top','w3_sky_top','w3_cloud','w3_cloud_shade')]):
    b=f'<defs><linearGradient id="s" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{P["blue_shade"] if i<3 else P["purple_shade"]}"/><stop offset="1" stop-color="{P[low]}"/></linearGradient></defs>'
    b+=f'<rect width="{W_}" height="{H_}" fill="url(#s)"/>'+cloud(220,520,1.1,cl,sh)+cloud(1100,300,0.9,cl,sh)+cloud(700,640,0.7,cl,sh)+cloud(480,160,0.6,cl,sh)
    write(f'sky-{i}',W_,H_,b,f'The sky above world {i}.')
write('disc',256,256,f'<circle cx="128" cy="128" r="126" fill="{W}"/>','The round window a world shows through (a mask).')
write('world-frame',640,640,(f'<circle cx="320" cy="330" r="300" fill="{O}" fill-opacity="0.25"/>'
      f'<circle cx="320" cy="320" r="290" fill="none" stroke="{O}" stroke-width="44"/><circle cx="320" cy="320" r="290" fill="none" stroke="{P["gold"]}" stroke-width="30"/>'
      f'<circle cx="320" cy="320" r="268" fill="none" stroke="{P["gold_shade"]}" stroke-width="8"/>'
      + ''.join(f'<circle cx="{320+290*math.cos(a*math.pi/6):.1f}" cy="{320+290*math.sin(a*math.pi/6):.1f}" r="9" fill="{P["gold_shade"]}" stroke="{O}" stroke-width="4"/>' for a in range(12))),
      'The world window\'s gold frame with rivets.')
write('bar-track',420,70,f'<rect x="5" y="5" width="410" height="60" rx="30" fill="{P["cream_soft"]}" stroke="{O}" stroke-width="8"/>','The world progress bar\'s track.')
write('bar-fill',400,50,f'<rect x="0" y="0" width="400" height="50" rx="25" fill="{P["zib_green"]}"/><rect x="14" y="8" width="372" height="12" rx="6" fill="{W}" fill-opacity="0.5"/>','The world progress bar\'s fill.')
def badge(fill,shade,inner):
    return (f'<g stroke="{O}" stroke-linejoin="round" stroke-linecap="round"><circle cx="80" cy="86" r="70" fill="{O}" fill-opacity="0.25" stroke="none"/>'
            f'<circle cx="80" cy="80" r="70" fill="{P[fill]}" stroke-width="9"/><circle cx="80" cy="74" r="58" fill="{P[shade]}" stroke="none" fill-opacity="0.0"/>{inner}</g>')
tick=f'<path d="M42,82 L70,110 L120,52" fill="none" stroke="{O}" stroke-width="34"/><path d="M42,82 L70,110 L120,52" fill="none" stroke="{W}" stroke-width="18"/>'
write('check',160,160,badge('zib_green','zib_green_shade',tick),'The tick badge: a world or level is finished.')
write('collected',160,160,(f'<g stroke="{O}" stroke-linejoin="round"><circle cx="80" cy="86" r="70" fill="{O}" fill-opacity="0.25" stroke="none"/>'
      f'<circle cx="80" cy="80" r="70" fill="{W}" stroke-width="9"/><circle cx="80" cy="80" r="56" fill="none" stroke="{P["gold"]}" stroke-width="10"/></g>'),
      'The round white badge the found sticker sits in.')
def arrow(left):
    d='M150,40 L60,130 L150,220 L150,170 L220,170 L220,90 L150,90 Z' if left else 'M110,40 L200,130 L110,220 L110,170 L40,170 L40,90 L110,90 Z'
    return (f'<g stroke="{O}" stroke-width="12" stroke-linejoin="round"><path d="{d}" fill="{O}" fill-opacity="0.25" stroke="none" transform="translate(0 10)"/>'
            f'<path d="{d}" fill="{P["gold"]}"/><path d="{d}" fill="{P["sun_ray"]}" stroke="none" transform="translate(130 80) scale(0.55) translate(-130 -110)" fill-opacity="0.6"/></g>')
write('arrow-left',260,260,arrow(True),'The wheel\'s left arrow: a chunky gold arrow.')
write('arrow-right',260,260,arrow(False),'The wheel\'s right arrow.')
def face(fill,shade,inner):
    return (f'<g stroke="{O}" stroke-linejoin="round" stroke-linecap="round"><rect x="14" y="24" width="212" height="212" rx="56" fill="{O}" fill-opacity="0.28" stroke="none"/>'
            f'<rect x="14" y="14" width="212" height="212" rx="56" fill="{P[shade]}" stroke-width="11"/>'
            f'<rect x="26" y="22" width="188" height="178" rx="46" fill="{P[fill]}" stroke="none"/>'
            f'<ellipse cx="80" cy="50" rx="40" ry="14" fill="{W}" fill-opacity="0.5" stroke="none" transform="rotate(-14 80 50)"/>{inner}</g>')
lock=(f'<path d="M88,130 L88,96 A32,32 0 0 1 152,96 L152,130" fill="none" stroke="{O}" stroke-width="30"/><path d="M88,130 L88,96 A32,32 0 0 1 152,96 L152,130" fill="none" stroke="{P["metal"]}" stroke-width="14"/>'
      f'<rect x="70" y="118" width="100" height="80" rx="18" fill="{P["gold"]}" stroke-width="9"/><circle cx="120" cy="150" r="11" fill="{O}" stroke="none"/><rect x="115" y="152" width="10" height="26" rx="5" fill="{O}" stroke="none"/>')
write('level-locked',240,240,face('off_grey','off_outline',f'<g transform="translate(186 178) scale(0.55) translate(-120 -150)">{lock}</g>'),'A locked level: a grey tile with a gold padlock in its corner, its number beside.')
write('level-unlocked',240,240,face('white','sky',''),'An open level: a white tile on a sky-blue base, its number on it.')
def gearbutton(fill,shade,inner,comment,name):
    write(name,220,220,(f'<g stroke="{O}" stroke-linejoin="round" stroke-linecap="round"><circle cx="110" cy="120" r="92" fill="{O}" fill-opacity="0.28" stroke="none"/>'
          f'<circle cx="110" cy="110" r="92" fill="{P[shade]}" stroke-width="10.3"/><circle cx="110" cy="103" r="83" fill="{P[fill]}" stroke="none"/>'
          f'<ellipse cx="87" cy="59" rx="38" ry="18" fill="{W}" fill-opacity="0.45" stroke="none" transform="rotate(-18 87 59)"/>{inner}</g>'),comment)
gearbutton('gold','gold_shade',f'<path d="M128,56 L72,110 L128,164 L128,132 L160,132 L160,88 L128,88 Z" fill="{W}" stroke-width="10"/>','The back button: an arrow home to the title.','back')
gearbutton('purple','purple_shade',(f'<g transform="rotate(40 110 110)"><rect x="98" y="36" width="24" height="96" rx="10" fill="{P["wood"]}" stroke-width="9"/>'
           f'<rect x="92" y="120" width="36" height="20" rx="4" fill="{P["metal"]}" stroke-width="8"/><path d="M92,140 L128,140 L132,172 Q110,196 88,172 Z" fill="{P["red"]}" stroke-width="9"/></g>'),
           'The customize button: a paintbrush.','customize')
# The flying machine: a round cabin with a window, landing skids, and a propeller drawn apart so it can spin.
write('zibamajigger',420,340,(f'<g stroke="{O}" stroke-width="10" stroke-linejoin="round" stroke-linecap="round">'
      f'<path d="M110,300 L310,300 M150,250 L130,300 M270,250 L290,300" fill="none" stroke-width="14"/>'
      f'<rect x="196" y="40" width="28" height="60" rx="10" fill="{P["metal_shade"]}"/>'
      f'<path d="M70,180 Q70,90 210,90 Q350,90 350,180 Q350,260 210,260 Q70,260 70,180 Z" fill="{P["zib_orange"]}"/>'
      f'<path d="M350,170 L400,150 L400,210 L350,195 Z" fill="{P["zib_orange_shade"]}"/>'
      f'<circle cx="170" cy="170" r="46" fill="{P["sky"]}"/><ellipse cx="158" cy="154" rx="18" ry="10" fill="{W}" stroke="none" fill-opacity="0.7"/>'
      f'<circle cx="270" cy="200" r="14" fill="{P["gold"]}"/><circle cx="300" cy="150" r="10" fill="{P["gold"]}"/></g>'),'The flying machine that carries the robot to a level.')
write('propeller',360,60,(f'<g stroke="{O}" stroke-width="9" stroke-linejoin="round"><ellipse cx="95" cy="30" rx="88" ry="18" fill="{P["metal"]}"/>'
      f'<ellipse cx="265" cy="30" rx="88" ry="18" fill="{P["metal"]}"/><circle cx="180" cy="30" r="20" fill="{P["red"]}"/></g>'),'The flying machine\'s propeller.')
# The rope hanging from the machine's skids and the clamp at its end that holds the robot by its antenna.
write('hook',60,80,(f'<g stroke="{O}" stroke-linejoin="round" stroke-linecap="round"><path d="M30,6 L30,46" fill="none" stroke-width="10"/>'
      f'<path d="M8,76 L8,62 Q8,42 30,42 Q52,42 52,62 L52,76" fill="{P["metal_shade"]}" stroke-width="8"/></g>'),'The flying machine\'s rope and the clamp that holds the robot by its antenna.')
print('menu-svg: wrote', len(os.listdir(OUT)), 'files into', OUT)
