#!/usr/bin/env python3
# Writes the scenery's SVG sources (content/art/scenery/world-N/*.svg and textures/*.svg) from a small
# vocabulary of shapes: mounds, mesas, mountains, clouds, trees, flowers ... in the palette's colours.
# Change a shape or a world here and run it, then `zibworks-tools atlases levels`.
import math, os
HERE=os.path.dirname(os.path.abspath(__file__))
REPO=os.path.normpath(os.path.join(HERE,'..','..','..'))
ROOT=os.path.join(REPO,'content','art','scenery')
P={}
for line in open(os.path.join(REPO,'content','art','palette.tsv')):
    line=line.strip()
    if not line or line.startswith('#'): continue
    k,v=line.split('\t')[:2]; P[k]=v
O=P['outline']
def c(n): return P[n]
def f(x): return ('%.1f'%x).rstrip('0').rstrip('.')
def svg(world,name,vb,body):
    x,y,w,h=vb
    d=os.path.join(ROOT,'world-%d'%world); os.makedirs(d,exist_ok=True)
    open(os.path.join(d,name+'.svg'),'w').write(
      '<svg xmlns="http://www.w3.org/2000/svg" width="%s" height="%s" viewBox="%s %s %s %s">\n  <g stroke-linejoin="round" stroke-linecap="round">\n%s  </g>\n</svg>\n'%(f(w),f(h),f(x),f(y),f(w),f(h),body))
def path(d,fill='none',stroke=None,sw=0,extra=''):
    s='    <path d="%s" fill="%s"'%(d,fill)
    if stroke: s+=' stroke="%s" stroke-width="%s"'%(stroke,f(sw))
    return s+extra+'/>\n'
def circle(cx,cy,r,fill='none',stroke=None,sw=0):
    s='    <circle cx="%s" cy="%s" r="%s" fill="%s"'%(f(cx),f(cy),f(r),fill)
    if stroke: s+=' stroke="%s" stroke-width="%s"'%(stroke,f(sw))
    return s+'/>\n'
def ellipse(cx,cy,rx,ry,fill='none',stroke=None,sw=0,rot=0):
    s='    <ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="%s"'%(f(cx),f(cy),f(rx),f(ry),fill)
    if stroke: s+=' stroke="%s" stroke-width="%s"'%(stroke,f(sw))
    if rot: s+=' transform="rotate(%s %s %s)"'%(f(rot),f(cx),f(cy))
    return s+'/>\n'
def union(circles, fill, ow=5):
    # Outline first, then fills over it: one outline around the union of the circles.
    b=''.join(circle(x,y,r,O,O,ow*2) for x,y,r in circles)
    return b+''.join(circle(x,y,r,fill) for x,y,r in circles)

# -- hills -------------------------------------------------------------------------------
def curve(pts):
    # A smooth path through points (Catmull-Rom as cubic Beziers).
    d='M %s %s'%(f(pts[0][0]),f(pts[0][1]))
    for i in range(len(pts)-1):
        p0=pts[max(i-1,0)];p1=pts[i];p2=pts[i+1];p3=pts[min(i+2,len(pts)-1)]
        c1=(p1[0]+(p2[0]-p0[0])/6,p1[1]+(p2[1]-p0[1])/6); c2=(p2[0]-(p3[0]-p1[0])/6,p2[1]-(p3[1]-p1[1])/6)
        d+=' C %s %s %s %s %s %s'%(f(c1[0]),f(c1[1]),f(c2[0]),f(c2[1]),f(p2[0]),f(p2[1]))
    return d
def mound_pts(w,h,peak=0.0,bumps=()):
    pts=[(-w/2,0),(-w*0.34+peak*w*0.4,-h*0.5),(peak*w,-h),(w*0.34+peak*w*0.4,-h*0.5),(w/2,0)]
    return pts
def hill(world,name,w,h,fill,light,ow=5,peak=0.0,below=40,extra=''):
    pts=mound_pts(w,h,peak)
    top=curve(pts)
    body=path(top+' L %s %s L %s %s Z'%(f(w/2),f(below),f(-w/2),f(below)),fill)
    # the highlight: the upper left of the top, inset
    hp=[(x*0.8+peak*w*0.2,y*0.82+h*0.05) for x,y in pts[1:3]]+[((pts[2][0]*0.8+pts[3][0]*0.2),pts[2][1]*0.8+h*0.02)]
    body+=path(curve(hp),'none',light,ow*2.6)
    body+=path(top,'none',O,ow)
    body+=extra
    svg(world,name,(-w/2-ow,-h-ow,w+2*ow,h+ow+below),body)
def mesa(world,name,w,h,fill,light,shade,ow=5,below=40):
    t=w*0.3
    d='M %s %s L %s %s Q %s %s %s %s L %s %s Q %s %s %s %s L %s %s'%(f(-w/2),f(0),f(-t-14),f(-h+16),f(-t-10),f(-h),f(-t+10),f(-h),f(t-10),f(-h),f(t+10),f(-h),f(t+14),f(-h+16),f(w/2),f(0))
    body=path(d+' L %s %s L %s %s Z'%(f(w/2),f(below),f(-w/2),f(below)),fill)
    def xat(y):  # inner extent at height y (negative)
        k=-y/h; return (w/2-(w/2-t)*k)-16
    for yy,col,sw in ((-h*0.42,shade,9),(-h*0.7,light,7)):
        x=xat(yy)
        body+=path('M %s %s Q %s %s %s %s Q %s %s %s %s'%(f(-x),f(yy),f(-x/2),f(yy-8),f(0),f(yy),f(x/2),f(yy+8),f(x),f(yy)),'none',col,sw)
    body+=path('M %s %s L %s %s'%(f(-t+6),f(-h+12),f(t-30),f(-h+12)),'none',light,8)
    body+=path(d,'none',O,ow)
    svg(world,name,(-w/2-ow,-h-ow,w+2*ow,h+ow+below),body)
def mountain(world,name,w,h,fill,light,ow=4,below=40,second=True):
    pk=(w*0.05,-h)
    d='M %s 0 Q %s %s %s %s Q %s %s %s %s Q %s %s %s %s Q %s %s %s 0'%(f(-w/2),f(-w*0.2),f(-h*0.5),f(pk[0]-26),f(pk[1]+20),f(pk[0]),f(pk[1]-8),f(pk[0]+26),f(pk[1]+20),f(w*0.3),f(-h*0.5),f(w*0.3),f(-h*0.42),f(w*0.45),f(-h*0.1),f(w/2))
    body=path(d+' L %s %s L %s %s Z'%(f(w/2),f(below),f(-w/2),f(below)),fill)
    body+=path('M %s %s Q %s %s %s %s'%(f(-w*0.34),f(-h*0.25),f(-w*0.12),f(-h*0.55),f(pk[0]-30),f(pk[1]+40)),'none',light,14)
    # snow cap with a scalloped lower edge
    cap='M %s %s Q %s %s %s %s Q %s %s %s %s Q %s %s %s %s Q %s %s %s %s Q %s %s %s %s Z'%(
        f(pk[0]-56),f(pk[1]+62), f(pk[0]-34),f(pk[1]+14), f(pk[0]),f(pk[1]-6), f(pk[0]+34),f(pk[1]+14), f(pk[0]+56),f(pk[1]+62),
        f(pk[0]+40),f(pk[1]+48), f(pk[0]+22),f(pk[1]+62), f(pk[0]+6),f(pk[1]+46), f(pk[0]-12),f(pk[1]+62), f(pk[0]-30),f(pk[1]+48), f(pk[0]-56),f(pk[1]+62))
    body+=path(cap,c('w3_snow'),O,ow*0.8)
    body+=path(d,'none',O,ow)
    svg(world,name,(-w/2-ow,-h-ow-8,w+2*ow,h+ow+8+below),body)

# -- clouds ------------------------------------------------------------------------------
def cloud(world,name,blobs,fill,shade,ow=5):
    body=''.join(circle(x,y,r,O,O,ow*2) for x,y,r in blobs)
    body+=''.join(circle(x,y,r,shade) for x,y,r in blobs)
    body+=''.join(circle(x,y-9,r-7,fill) for x,y,r in blobs)
    minx=min(x-r for x,y,r in blobs)-ow; maxx=max(x+r for x,y,r in blobs)+ow
    miny=min(y-r for x,y,r in blobs)-ow; maxy=max(y+r for x,y,r in blobs)+ow
    svg(world,name,(minx,miny,maxx-minx,maxy-miny),body)
CLOUDS=[[(-80,0,44),(-30,-22,58),(36,-14,50),(84,4,36),(0,10,40)],
        [(-50,0,40),(0,-26,52),(52,-2,40)],
        [(-110,4,34),(-62,-16,46),(-6,-30,56),(54,-12,46),(104,6,32),(0,10,36)]]
# -- sun, moon, stars --------------------------------------------------------------------
def face(y=0,scale=1.0,sleepy=False):
    s=scale;b=''
    for ex in (-22,22):
        if sleepy:
            b+=path('M %s %s Q %s %s %s %s'%(f(ex*s-9*s),f(y),f(ex*s),f(y+8*s),f(ex*s+9*s),f(y)),'none',O,5*s)
        else:
            b+=ellipse(ex*s,y,8*s,10*s,O); b+=circle(ex*s+3*s,y-4*s,3.2*s,'#ffffff')
    b+=path('M %s %s Q %s %s %s %s'%(f(-14*s),f(y+20*s),f(0),f(y+32*s),f(14*s),f(y+20*s)),'none',O,5*s)
    b+=ellipse(-36*s,y+18*s,9*s,6*s,c('blush')); b+=ellipse(36*s,y+18*s,9*s,6*s,c('blush'))
    return b
def sun(world,name,r=70):
    body=circle(0,0,r,c('gold'),O,6)+circle(-r*0.1,-r*0.1,r*0.78,'#ffe680' if False else c('gold'))
    body=circle(0,0,r,c('gold_shade'),O,6)+circle(-6,-6,r-12,c('gold'))+circle(-r*0.42,-r*0.42,r*0.16,c('cream'))+face(0,1.0)
    svg(world,name,(-r-4,-r-4,2*r+8,2*r+8),body)
def rays(world,name,r0=84,r1=132,n=12):
    b=''
    for i in range(n):
        a=2*math.pi*i/n; w=0.2
        pts=[(r0*math.cos(a-w),r0*math.sin(a-w)),(r1*math.cos(a),r1*math.sin(a)),(r0*math.cos(a+w),r0*math.sin(a+w))]
        b+=path('M %s %s L %s %s L %s %s Z'%tuple(f(v) for p in pts for v in p),c('sun_ray'),O,5)
    svg(world,name,(-r1-6,-r1-6,2*r1+12,2*r1+12),b)
def moon(world,name,r=66):
    d='M 0 %s A %s %s 0 1 0 %s %s A %s %s 0 1 1 0 %s Z'%(f(-r),f(r),f(r),f(r*0.55),f(r*0.83),f(r*0.8),f(r*0.8),f(-r))
    body=path(d,c('cream'),O,6)+circle(-r*0.45,-r*0.1,r*0.1,c('gold'))+circle(-r*0.2,r*0.45,r*0.08,c('gold'))
    # a sleepy face on the crescent's belly
    body+=path('M %s %s Q %s %s %s %s'%(f(-r*0.62),f(0),f(-r*0.52),f(8),f(-r*0.42),f(0)),'none',O,5)
    body+=path('M %s %s Q %s %s %s %s'%(f(-r*0.6),f(r*0.3),f(-r*0.45),f(r*0.42),f(-r*0.3),f(r*0.3)),'none',O,5)
    body+=ellipse(-r*0.75,r*0.2,8,5,c('blush'))
    svg(world,name,(-r-6,-r-6,2*r+12,2*r+12),body)
def star(world,name,r=34,inner=0.5,fill='gold',glint=True):
    pts=[]
    for i in range(10):
        a=-math.pi/2+math.pi*i/5; rr=r if i%2==0 else r*inner
        pts.append((rr*math.cos(a),rr*math.sin(a)))
    d='M '+' L '.join('%s %s'%(f(x),f(y)) for x,y in pts)+' Z'
    b=path(d,c(fill),O,5)
    if glint: b+=circle(-r*0.18,-r*0.22,r*0.14,'#ffffff')
    svg(world,name,(-r-5,-r-5,2*r+10,2*r+10),b)
def flake(world,name,r=14,fill='#ffffff'):
    b=circle(0,0,r,c('w3_cloud_shade'))+circle(-2,-2,r-3,fill)
    svg(world,name,(-r-1,-r-1,2*r+2,2*r+2),b)

# -- trees and objects (origin at the foot) ------------------------------------------------
def trunk(x0,x1,y0,y1,fill,shade,ow=5):
    return path('M %s %s L %s %s L %s %s L %s %s Z'%(f(x0),f(y0),f(x0+4),f(y1),f(x1-4),f(y1),f(x1),f(y0)),fill,O,ow)+ \
           path('M %s %s L %s %s'%(f(x1-10),f(y0-4),f(x1-10),f(y1+8)),'none',shade,5)
def round_tree(world,name,s=1.0):
    blobs=[(-40*s,-150*s,46*s),(38*s,-158*s,48*s),(0,-200*s,56*s),(-12*s,-130*s,44*s),(20*s,-128*s,40*s)]
    b=trunk(-16*s,16*s,8,-120*s,c('wood'),c('wood_shade'))
    b+=union(blobs,c('zib_green'))
    b+=''.join(circle(x+8*s,y+10*s,r*0.6,c('zib_green_shade')) for x,y,r in blobs[3:])
    b+=circle(-16*s,-214*s,20*s,c('leaf_light'))+circle(-52*s,-164*s,13*s,c('leaf_light'))
    for x,y in ((30*s,-180*s),(-28*s,-128*s),(48*s,-140*s)): b+=circle(x,y,7*s,c('red'),O,3)
    svg(world,name,(-100*s,-270*s,200*s,290*s),b)
def cone_tree(world,name,leaf,shade,snow=False,s=1.0):
    b=trunk(-12*s,12*s,8,-40*s,c('wood'),c('wood_shade'))
    tiers=[(-40*s,78*s,70*s),(-95*s,62*s,66*s),(-146*s,44*s,62*s)]
    for y,hw,h in tiers:
        d='M %s %s Q 0 %s %s %s Q %s %s %s %s Q %s %s %s %s Z'%(f(-hw),f(y),f(y+14*s),f(hw),f(y),f(hw*0.3),f(y-h*0.55),f(6*s),f(y-h),f(-6*s),f(y-h),f(-hw),f(y))
        b+=path(d,leaf,O,5)
        b+=path('M %s %s Q %s %s %s %s'%(f(hw*0.55),f(y-6*s),f(hw*0.3),f(y-h*0.4),f(6*s),f(y-h+12*s)),'none',shade,8*s)
        if snow:
            b+=path('M %s %s Q %s %s %s %s Q %s %s %s %s L %s %s Z'%(f(-hw*0.5),f(y-h*0.42),f(-hw*0.25),f(y-h*0.55),f(0),f(y-h*0.42),f(hw*0.25),f(y-h*0.55),f(hw*0.45),f(y-h*0.42),f(0),f(y-h*1.05)),c('w3_snow'),O,4)
    svg(world,name,(-90*s,-220*s,180*s,240*s),b)
def bush(world,name,fill,shade,flowers=None,s=1.0):
    blobs=[(-38*s,-30*s,32*s),(0,-46*s,40*s),(40*s,-28*s,30*s),(-10*s,-16*s,30*s),(20*s,-14*s,28*s)]
    b=union(blobs,fill)+''.join(circle(x+6,y+8,r*0.55,shade) for x,y,r in blobs[3:])
    b+=circle(-8*s,-62*s,12*s,c('leaf_light'))
    if flowers:
        for x,y in ((-30*s,-40*s),(10*s,-60*s),(34*s,-30*s)): b+=circle(x,y,8*s,c(flowers),O,3)+circle(x,y,3*s,c('gold'))
    svg(world,name,(-80*s,-96*s,160*s,116*s),b)
def windmill(world):
    b=path('M -34 10 L -22 -150 L 22 -150 L 34 10 Z',c('cream'),O,6)
    b+=path('M -30 -40 L 30 -40',  'none', c('wood_shade'), 6)
    b+=path('M -12 10 L -12 -22 Q 0 -36 12 -22 L 12 10 Z',c('wood'),O,5)
    b+=circle(0,-96,12,c('sky'),O,4)
    b+=path('M -30 -146 Q 0 -190 30 -146 Z',c('red'),O,6)
    svg(world,'windmill',(-44,-200,88,220),b)
    s=''
    for i in range(4):
        a=90*i
        s+='    <g transform="rotate(%d)">\n'%a
        s+='  '+path('M -7 -8 L -7 -118 L 7 -118 L 7 -8 Z',c('wood'),O,5)
        s+='  '+path('M 7 -40 L 34 -40 L 34 -116 L 7 -116 Z',c('cream'),O,5)
        s+='    </g>\n'
    s+=circle(0,0,12,c('wood_shade'),O,5)
    svg(world,'windmill_sails',(-126,-126,252,252),s)
def flower(world,name,petal,s=1.0,stem=True):
    b=''
    if stem:
        b+=path('M 0 48 Q -4 10 0 -30','none',O,11)+path('M 0 48 Q -4 10 0 -30','none',c('zib_green_shade'),5)
        b+=ellipse(10,4,12,6,c('zib_green'),O,4,-30)
    for i in range(5):
        a=-math.pi/2+2*math.pi*i/5
        b+=circle(18*s*math.cos(a),-34*s+18*s*math.sin(a),13*s,O,O,8)
    for i in range(5):
        a=-math.pi/2+2*math.pi*i/5
        b+=circle(18*s*math.cos(a),-34*s+18*s*math.sin(a),13*s,c(petal))
    b+=circle(0,-34*s,10*s,c('gold'),O,4)
    svg(world,name,(-40*s,-72*s,80*s,124),b)
def tuft(world,name,fill,shade):
    b=''
    for x,h,lean in ((-20,52,-14),(0,66,0),(20,50,14),(-8,40,-6),(10,44,8)):
        d='M %s 48 Q %s %s %s %s Q %s %s %s 48 Z'%(f(x-8),f(x-6+lean*0.3),f(-h*0.4),f(x+lean),f(-h),f(x+6+lean*0.3),f(-h*0.4),f(x+8))
        b+=path(d,fill,O,5)
    b+=path('M -2 40 Q 0 -10 2 -50','none',shade,4)
    svg(world,name,(-40,-72,80,124),b)
def mushroom(world):
    b=path('M -12 48 L -10 -12 L 10 -12 L 12 48 Z',c('cream'),O,5)
    b+=path('M -40 -10 Q -40 -56 0 -58 Q 40 -56 40 -10 Q 0 -2 -40 -10 Z',c('red'),O,5)
    b+=circle(-16,-34,7,'#ffffff')+circle(12,-42,6,'#ffffff')+circle(22,-22,5,'#ffffff')
    svg(world,'mushroom',(-46,-64,92,116),b)
def rock(world,name,fill,shade,w=90,h=60,below=30):
    d='M %s %s Q %s %s %s %s Q %s %s %s %s Q %s %s %s %s Q %s %s %s %s Z'%(f(-w/2),f(below),f(-w/2-6),f(-h*0.6),f(-w*0.1),f(-h),f(w*0.35),f(-h*1.05),f(w/2),f(-h*0.3),f(w/2+6),f(below*0.5),f(w/2),f(below),f(0),f(below+6),f(-w/2),f(below))
    b=path(d,fill,O,5)+path('M %s %s Q %s %s %s %s'%(f(-w*0.3),f(-h*0.5),f(-w*0.1),f(-h*0.85),f(w*0.2),f(-h*0.85)),'none','#ffffff' if fill==c('w3_snow') else c('cream'),7)
    b+=path('M %s %s Q %s %s %s %s'%(f(w*0.35),f(-h*0.2),f(w*0.3),f(below*0.3),f(w*0.1),f(below*0.6)),'none',shade,7)
    svg(world,name,(-w/2-12,-h*1.05-8,w+24,h*1.05+below+16),b)
def saguaro(world,name,s=1.0):
    col=c('cactus');sh=c('cactus_shade')
    arms=['M 0 10 L 0 -200','M 0 -80 Q -48 -80 -48 -120 L -48 -150','M 0 -110 Q 44 -110 44 -150 L 44 -170']
    widths=[38,24,24]
    b=''.join(path(a,'none',O,w*s+10) for a,w in zip(arms,widths))
    b+=''.join(path(a,'none',col,w*s) for a,w in zip(arms,widths))
    b+=path('M 8 0 L 8 -196','none',sh,5)+path('M -8 -20 L -8 -180','none',c('leaf_light'),4)
    b+=circle(0,-210,10,c('pink'),O,4)
    svg(world,name,(-72,-232,144,252),b)
def barrel(world,name):
    b=ellipse(0,-34,38,44,c('cactus'),O,5)
    for x in (-18,0,18): b+=path('M %s %s Q %s %s %s %s'%(f(x),f(-74),f(x*1.4),f(-34),f(x),f(6)),'none',c('cactus_shade'),4)
    for i,a in enumerate(range(0,360,72)):
        r=a*math.pi/180; b+=ellipse(12*math.cos(r),-84+8*math.sin(r),9,6,c('pink'),O,3,a)
    b+=circle(0,-84,6,c('gold'),O,3)
    svg(world,name,(-50,-104,100,124),b)
def small_cactus(world):
    arms=['M 0 48 L 0 -40','M 0 8 Q -22 8 -22 -14','M 0 -6 Q 20 -6 20 -26']
    b=''.join(path(a,'none',O,w) for a,w in zip(arms,(30,22,22)))+''.join(path(a,'none',c('cactus'),w) for a,w in zip(arms,(20,12,12)))
    b+=circle(0,-46,7,c('red'),O,3)
    svg(world,'cactus_small',(-40,-62,80,114),b)
def skull_flower(world):
    pass
def palm(world,name,lean=1):
    t='M 0 10 Q %s -90 %s -190'%(f(lean*30),f(lean*10))
    b=path(t,'none',O,34)+path(t,'none',c('wood'),24)
    for y in (-30,-70,-110,-150): b+=path('M %s %s L %s %s'%(f(lean*0.18*-y-10),f(y),f(lean*0.18*-y+10),f(y+4)),'none',c('wood_shade'),5)
    top=(lean*10,-190)
    leaves=[(-150,70),(-110,78),(-60,70),(-20,64),(30,60),(-200,64)]
    lb=''
    for ang,L in leaves:
        a=math.radians(ang); ex=top[0]+L*math.cos(a); ey=top[1]+L*math.sin(a)+ (18 if abs(math.cos(a))>0.6 else 0)
        mx=top[0]+L*0.5*math.cos(a); my=top[1]+L*0.5*math.sin(a)-22
        d='M %s %s Q %s %s %s %s'%(f(top[0]),f(top[1]),f(mx),f(my),f(ex),f(ey))
        lb+=path(d,'none',O,34)
    for ang,L in leaves:
        a=math.radians(ang); ex=top[0]+L*math.cos(a); ey=top[1]+L*math.sin(a)+(18 if abs(math.cos(a))>0.6 else 0)
        mx=top[0]+L*0.5*math.cos(a); my=top[1]+L*0.5*math.sin(a)-22
        d='M %s %s Q %s %s %s %s'%(f(top[0]),f(top[1]),f(mx),f(my),f(ex),f(ey))
        lb+=path(d,'none',c('zib_green'),24)+path(d,'none',c('leaf_light'),6)
    b+=lb+circle(top[0]-10,top[1]+12,11,c('wood_shade'),O,4)+circle(top[0]+10,top[1]+14,11,c('wood_shade'),O,4)
    svg(world,name,(-110,-290,220,310),b)
def boat(world,name,sail,hull):
    b=path('M -70 -16 L 70 -16 Q 60 18 30 22 L -34 22 Q -62 18 -70 -16 Z',c(hull),O,6)
    b+=path('M -60 -4 L 60 -4','none','#ffffff',6)
    b+=path('M 0 -16 L 0 -140','none',O,12)+path('M 0 -16 L 0 -140','none',c('wood'),6)
    b+=path('M 8 -136 Q 60 -80 56 -28 L 8 -28 Z',c(sail),O,5)+path('M -8 -120 Q -40 -70 -44 -28 L -8 -28 Z','#ffffff',O,5)
    b+=path('M 54 -136 L 54 -150 L 74 -144 Z',c('red'),O,3) if False else ''
    svg(world,name,(-80,-150,160,186),b)
def lighthouse(world):
    b=path('M -34 10 L -24 -160 L 24 -160 L 34 10 Z','#ffffff',O,6)
    for y0,y1 in ((-30,-60),(-90,-120)):
        k0=(-y0)/170; k1=(-y1)/170
        x0=34-10*k0; x1=34-10*k1
        b+=path('M %s %s L %s %s L %s %s L %s %s Z'%(f(-x0+3),f(y0),f(-x1+3),f(y1),f(x1-3),f(y1),f(x0-3),f(y0)),c('red'))
    b+=path('M -34 10 L -24 -160 L 24 -160 L 34 10 Z','none',O,6)
    b+=path('M -30 -160 L 30 -160 L 30 -172 L -30 -172 Z',c('black'),O,5)
    b+=path('M -20 -172 L -20 -204 L 20 -204 L 20 -172 Z',c('gold'),O,5)
    b+=path('M -26 -204 Q 0 -236 26 -204 Z',c('red'),O,5)
    b+=circle(0,-188,8,'#ffffff')
    svg(world,'lighthouse',(-44,-244,88,264),b)
def fish(world,name,col,shade):
    b=path('M -44 0 Q -10 -34 30 -6 L 52 -24 L 48 0 L 52 24 L 30 6 Q -10 34 -44 0 Z',c(col),O,5)
    b+=path('M -4 -20 Q 6 -4 -4 18','none',c(shade),5)+circle(-26,-4,7,O)+circle(-24,-6,2.5,'#ffffff')
    svg(world,name,(-52,-36,112,72),b)
def buoy(world):
    b=path('M -26 18 L -20 -30 L 20 -30 L 26 18 Z',c('red'),O,5)+path('M -22 -8 L 22 -8','none','#ffffff',10)
    b+=path('M 0 -30 L 0 -56','none',O,8)+circle(0,-60,8,c('gold'),O,4)
    svg(world,'buoy',(-34,-74,68,100),b)
def shell(world,name,col):
    b=path('M -30 40 Q -34 -10 0 -30 Q 34 -10 30 40 Q 0 50 -30 40 Z',c(col),O,5)
    for x in (-14,0,14): b+=path('M %s 38 Q %s 0 0 -24'%(f(x),f(x*1.2)),'none',c('cream'),4)
    svg(world,name,(-40,-40,80,92),b)
def starfish(world):
    pts=[]
    for i in range(10):
        a=-math.pi/2+math.pi*i/5; rr=36 if i%2==0 else 16
        pts.append((rr*math.cos(a),-6+rr*math.sin(a)))
    d='M '+' L '.join('%s %s'%(f(x),f(y)) for x,y in pts)+' Z'
    b=path(d,c('coral'),O,6)+circle(-6,-12,4,c('cream'))+circle(6,-4,3,c('cream'))
    svg(world,'starfish',(-42,-48,84,98),b)
def snowman(world):
    b=circle(0,-40,46,c('w3_snow'),O,6)+circle(0,-118,34,c('w3_snow'),O,6)
    b+=path('M -40 -22 Q 0 0 40 -22','none',c('w3_snow_shade'),8)
    b+=path('M -30 -92 Q 0 -80 30 -92','none',c('red'),16)+path('M 18 -88 L 26 -58','none',c('red'),12)
    b+=path('M -30 -92 Q 0 -80 30 -92','none',O,0.01)
    b+=path('M -26 -146 L 26 -146 L 22 -184 L -22 -184 Z',c('black'),O,5)+path('M -36 -146 L 36 -146','none',O,10)
    b+=circle(-12,-126,6,O)+circle(12,-126,6,O)+circle(-10,-128,2,'#ffffff')+circle(14,-128,2,'#ffffff')
    b+=path('M 0 -116 L 30 -110 L 0 -106 Z',c('zib_orange'),O,3)
    b+=path('M -14 -100 Q 0 -92 14 -100','none',O,4)
    for y in (-56,-34): b+=circle(0,y,5,O)
    b+=path('M -44 -62 L -80 -90','none',O,9)+path('M 44 -62 L 80 -90','none',O,9)
    b+=path('M -44 -62 L -80 -90','none',c('wood_shade'),4)+path('M 44 -62 L 80 -90','none',c('wood_shade'),4)
    svg(world,'snowman',(-90,-192,180,208),b)
def snow_lump(world):
    b=path('M -44 48 Q -46 -6 -14 -14 Q 4 -34 26 -14 Q 46 -8 44 48 Z',c('w3_snow'),O,5)
    b+=path('M -24 -4 Q -4 -24 16 -12','none','#ffffff',6)
    svg(world,'snow_lump',(-52,-34,104,86),b)
def crystal(world):
    b=''
    for a in (0,60,120):
        b+='    <g transform="rotate(%d 0 -20)">\n'%a+'  '+path('M 0 -58 L 10 -20 L 0 18 L -10 -20 Z',c('tear'),O,4)+'    </g>\n'
    b+=circle(0,-20,7,'#ffffff',O,3)
    b+=path('M 0 18 L 0 48','none',O,8)+path('M 0 18 L 0 48','none',c('tear_shade'),3)
    svg(world,'ice_crystal',(-44,-66,88,118),b)
def pebbles(world,name,col,shade):
    b=ellipse(-14,36,20,14,c(col),O,5)+ellipse(16,40,14,10,c(shade),O,5)+circle(-20,30,4,c('cream'))
    svg(world,name,(-40,14,76,44),b)

# -- the four worlds -----------------------------------------------------------------------
# World 0: meadow
W=0
hill(W,'hill_far_1',620,190,c('w0_hill_far'),c('w0_hill_far_light'),4,0.05)
hill(W,'hill_far_2',480,150,c('w0_hill_far'),c('w0_hill_far_light'),4,-0.12)
hill(W,'hill_far_3',760,230,c('w0_hill_far'),c('w0_hill_far_light'),4,0.15)
hill(W,'hill_near_1',560,170,c('w0_hill_near'),c('w0_hill_near_light'),5,-0.1)
hill(W,'hill_near_2',700,210,c('w0_hill_near'),c('w0_hill_near_light'),5,0.12)
hill(W,'hill_near_3',440,130,c('w0_hill_near'),c('w0_hill_near_light'),5,0.0)
for i,b in enumerate(CLOUDS): cloud(W,'cloud_%d'%(i+1),b,'#ffffff',c('w0_cloud_shade'))
sun(W,'sun'); rays(W,'sun_rays')
round_tree(W,'tree_round'); round_tree(W,'tree_small',0.75)
cone_tree(W,'tree_cone',c('zib_green_shade'),'#3f9a2e' if False else c('cactus_shade'))
bush(W,'bush',c('bush'),c('zib_green_shade')); bush(W,'bush_flowers',c('bush'),c('zib_green_shade'),'pink',0.8)
windmill(W)
flower(W,'flower_red','red'); flower(W,'flower_pink','pink'); flower(W,'flower_purple','purple'); flower(W,'flower_white','white',0.9)
tuft(W,'grass_tuft',c('zib_green'),c('zib_green_shade')); mushroom(W)
# World 1: desert
W=1
mesa(W,'mesa_1',620,200,c('w1_hill_far'),c('w1_hill_far_light'),c('w1_hill_far_shade'),4)
mesa(W,'mesa_2',420,260,c('w1_hill_far'),c('w1_hill_far_light'),c('w1_hill_far_shade'),4)
hill(W,'dune_far',700,150,c('w1_hill_far_light'),c('cream'),4,0.2)
hill(W,'dune_1',620,150,c('w1_hill_near'),c('w1_hill_near_light'),5,0.22)
hill(W,'dune_2',520,120,c('w1_hill_near'),c('w1_hill_near_light'),5,-0.2)
hill(W,'dune_3',760,180,c('w1_hill_near'),c('w1_hill_near_light'),5,0.1)
for i,b in enumerate(CLOUDS): cloud(W,'cloud_%d'%(i+1),b,c('cream_soft'),c('w1_cloud_shade'))
sun(W,'sun',78); rays(W,'sun_rays',92,140)
saguaro(W,'cactus_tall'); barrel(W,'cactus_barrel')
rock(W,'rock_big',c('w1_rock'),c('w1_rock_shade'),150,100,20); rock(W,'rock',c('w1_rock'),c('w1_rock_shade'),90,56,20)
small_cactus(W); flower(W,'flower_desert','coral',0.8)
tuft(W,'dry_tuft',c('gold'),c('gold_shade')); pebbles(W,'pebbles',  'w1_rock','w1_rock_shade')
rock(W,'stone',c('w1_rock'),c('w1_rock_shade'),50,30,48)
# World 2: seaside
W=2
hill(W,'island_1',560,120,c('w2_island'),c('w2_island_light'),4,-0.15)
hill(W,'island_2',380,90,c('w2_island'),c('w2_island_light'),4,0.1)
lighthouse(W)
hill(W,'dune_1',600,110,c('w2_sand'),c('w2_sand_light'),5,0.18)
hill(W,'dune_2',460,90,c('w2_sand'),c('w2_sand_light'),5,-0.15)
for i,b in enumerate(CLOUDS): cloud(W,'cloud_%d'%(i+1),b,'#ffffff',c('w0_cloud_shade'))
sun(W,'sun'); rays(W,'sun_rays')
boat(W,'boat_red','red','blue'); boat(W,'boat_yellow','gold','teal'); buoy(W)
fish(W,'fish_orange','zib_orange','zib_orange_shade'); fish(W,'fish_pink','pink','red')
palm(W,'palm',1); palm(W,'palm_left',-1)
bush(W,'beach_bush',c('cactus'),c('cactus_shade'))
shell(W,'shell_pink','pink'); shell(W,'shell_cream','cream'); starfish(W)
tuft(W,'beach_grass',c('cactus'),c('cactus_shade')); pebbles(W,'pebbles','metal','metal_shade')
# World 3: winter evening
W=3
mountain(W,'mountain_1',620,260,c('w3_mountain'),c('w3_mountain_light'))
mountain(W,'mountain_2',480,200,c('w3_mountain'),c('w3_mountain_light'))
hill(W,'snow_hill_1',600,160,c('w3_snow'),'#ffffff',5,0.1)
hill(W,'snow_hill_2',480,130,c('w3_snow'),'#ffffff',5,-0.15)
hill(W,'snow_hill_3',720,190,c('w3_snow'),'#ffffff',5,0.2)
for i,b in enumerate(CLOUDS): cloud(W,'cloud_%d'%(i+1),b,c('w3_cloud'),c('w3_cloud_shade'))
moon(W,'moon'); star(W,'star'); star(W,'star_small',18,0.5,'cream',False)
cone_tree(W,'pine',c('w3_pine'),c('w3_pine_shade'),True); cone_tree(W,'pine_small',c('w3_pine'),c('w3_pine_shade'),True,0.7)
snowman(W)
rock(W,'snow_rock',c('w3_snow'),c('w3_snow_shade'),120,70,20)
snow_lump(W); crystal(W)
tuft(W,'frost_tuft',c('tear'),c('tear_shade'))
flake(W,'flake'); flake(W,'flake_small',9)
# -- the repeating wave strip on top of the sea (not trimmed: its width is one period of the pattern)
def waves(name, w=2048, h=128, n=8):
    per=w/n; top=40
    d='M 0 %s'%f(top)
    for i in range(n):
        x=i*per
        d+=' Q %s %s %s %s Q %s %s %s %s'%(f(x+per*0.25),f(top-30),f(x+per*0.5),f(top)) if False else ''
        d+=' C %s %s %s %s %s %s'%(f(x+per*0.2),f(top-34),f(x+per*0.45),f(top-30),f(x+per*0.55),f(top))
        d+=' C %s %s %s %s %s %s'%(f(x+per*0.7),f(top+16),f(x+per*0.85),f(top+12),f(x+per),f(top))
    body=path(d+' L %s %s L 0 %s Z'%(f(w),f(h),f(h)),c('w2_sea'))
    body+=path(d,'none',O,5)
    foam=''
    for i in range(n):
        x=i*per
        foam+=path('M %s %s Q %s %s %s %s'%(f(x+per*0.22),f(top-12),f(x+per*0.36),f(top-26),f(x+per*0.5),f(top-10)),'none','#ffffff',7)
        foam+=path('M %s %s Q %s %s %s %s'%(f(x+per*0.62),f(top+34),f(x+per*0.72),f(top+28),f(x+per*0.82),f(top+34)),'none',c('turquoise'),6)
    body+=foam
    d2=os.path.join(ROOT,'textures'); os.makedirs(d2,exist_ok=True)
    open(os.path.join(d2,name+'.svg'),'w').write(
      '<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="0 0 %d %d">\n  <g stroke-linejoin="round" stroke-linecap="round">\n%s  </g>\n</svg>\n'%(w,h,w,h,body))
waves('waves')
