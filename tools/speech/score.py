#!/usr/bin/env python3
"""Scores `zibworks recognize --scores` output: accuracy on phrases, false accepts on other speech,
optionally sweeping the acceptance threshold over the margin column. Usage: score.py FILE [--sweep] [--sets]
--sets picks the threshold on the "tune" recordings alone (best accuracy at <= 5 % other speech accepted)
and reports it per set ("exam", the child-like sets and real people's speech too when present) and engine, so that held-out figures never come from a
threshold tuned on them."""
import sys
rows = []
for line in open(sys.argv[1]):
    f = line.rstrip('\n').split('\t')
    if len(f) < 5 or not f[0].endswith('.wav'): continue
    text = f[0][:-4].split('~')[-1]
    truth = None if text.startswith('x-') else text.replace('_', ' ').upper()
    rows.append((f[0], truth, f[1], f[3], float(f[4]) if f[4] not in ('-Infinity', '-∞') else -1e9, f[5] if len(f) > 5 else ''))

def report(th=None):
    ph = [r for r in rows if r[1]]; ot = [r for r in rows if not r[1]]
    def acc(r):
        return (r[3] if r[4] >= th else '') if th is not None else r[2]
    ok = sum(1 for r in ph if acc(r) == r[1]); wrong = sum(1 for r in ph if acc(r) not in ('', r[1]))
    fa = sum(1 for r in ot if acc(r) != '')
    return ok / max(1, len(ph)), wrong / max(1, len(ph)), fa / max(1, len(ot)), len(ph), len(ot)

a, w, fa, n, m = report()
print(f"as run: phrases right {a:.1%} wrong {w:.1%} (n={n}); other speech accepted {fa:.1%} (n={m})")
hyp_ok = sum(1 for r in rows if r[1] and r[3] == r[1]) / max(1, sum(1 for r in rows if r[1]))
print(f"grammar alone (no rejection): {hyp_ok:.1%} right")
if '--sweep' in sys.argv:
    for th in [x * 5 for x in range(-40, 12)]:
        a, w, fa, _, _ = report(th)
        print(f"  threshold {th:5}: right {a:.1%} wrong {w:.1%} false accepts {fa:.1%}")

if '--sets' in sys.argv:
    def group(name):
        parts = name[:-4].split('~')
        voice = parts[1] if len(parts) > 2 else ''
        engine = 'flite' if voice.startswith('flite') else 'festival' if voice.startswith('festival') else 'human' if voice.startswith('human') else 'espeak-ng'
        return parts[0], engine
    def at(rs, th):
        ph = [r for r in rs if r[1]]; ot = [r for r in rs if not r[1]]
        ok = sum(1 for r in ph if r[4] >= th and r[3] == r[1]); wrong = sum(1 for r in ph if r[4] >= th and r[3] != r[1])
        fa = sum(1 for r in ot if r[4] >= th)
        return ok, wrong, fa, len(ph), len(ot)
    tune = [r for r in rows if group(r[0])[0] == 'tune']
    best = None
    for k in range(-300, 100):
        ok, _, fa, _, m = at(tune, k / 10)
        if m and fa <= 0.05 * m and (best is None or ok > best[0]): best = (ok, k / 10)
    if best is None: sys.exit("no tune recordings")
    th = best[1]
    print(f"threshold chosen on tune: {th}")
    for st in ('tune', 'heldout', 'exam', 'childtune', 'childheldout', 'real', 'realtel', 'realkt'):
        for eng in (None, 'espeak-ng', 'flite', 'festival'):
            rs = [r for r in rows if group(r[0])[0] == st and (eng is None or group(r[0])[1] == eng)]
            if not rs: continue
            ok, wrong, fa, n, m = at(rs, th)
            print(f"  {st:8} {eng or 'all':10} right {ok}/{n} ({ok / max(1, n):.1%}), wrong phrase {wrong / max(1, n):.1%}, other speech accepted {fa}/{m} ({fa / max(1, m):.1%})")
    # With the near-miss check (a ninth column) acceptance depends on the threshold in a way a sweep of
    # the margin cannot replay: the recogniser's own decisions are the figures to read.
    print("as run, per set:")
    for st in ('tune', 'heldout', 'exam', 'childtune', 'childheldout', 'real', 'realtel', 'realkt'):
        for eng in (None, 'espeak-ng', 'flite', 'festival'):
            rs = [r for r in rows if group(r[0])[0] == st and (eng is None or group(r[0])[1] == eng)]
            if not rs: continue
            ph = [r for r in rs if r[1]]; ot = [r for r in rs if not r[1]]
            ok = sum(1 for r in ph if r[2] == r[1]); wrong = sum(1 for r in ph if r[2] not in ('', r[1])); fa = sum(1 for r in ot if r[2])
            print(f"  {st:8} {eng or 'all':10} right {ok}/{len(ph)} ({ok / max(1, len(ph)):.1%}), wrong phrase {wrong / max(1, len(ph)):.1%}, other speech accepted {fa}/{len(ot)} ({fa / max(1, len(ot)):.1%})")
