#!/usr/bin/env python3
"""Chooses the acceptance threshold and the near-miss weight on the "tune" recordings alone, from a run
that reports how far the near misses lead each hypothesis:
  ZIBWORKS_SPEECH_NEAR_PROBE=1 zibworks recognize --scores FILES… > OUT.tsv
  tune-near.py [--choose-on tune,childtune] OUT.tsv [MORE.tsv…]
A phrase is accepted when margin >= threshold and lead <= (margin - threshold) * frames / weight, which is
what the recogniser does (SpeechTuning.AcceptThreshold, NearMissWeight). Picks the pair with the most tune
phrases right at <= 5 % of tune other speech accepted, reports every set and engine with it, and checks the
choice by leaving each tune voice out in turn. --choose-on names the sets chosen on (default "tune"); the
5 % limit then holds for each of them."""
import sys

WEIGHTS = [None, 0.5, 0.75, 1, 1.25, 1.5, 2, 2.5, 3, 4]  # None: the margin alone

def load(path):
    rows = []
    for line in open(path, encoding='utf-8'):
        f = line.rstrip('\n').split('\t')
        if len(f) < 11 or not f[0].endswith('.wav'): continue
        parts = f[0][:-4].split('~')
        text = parts[-1]
        voice = parts[1] if len(parts) > 2 else ''
        engine = 'flite' if voice.startswith('flite') else 'festival' if voice.startswith('festival') else 'espeak-ng'
        margin = float(f[4]) if f[4] not in ('-Infinity', '-∞') else -1e9
        lead = float(f[10]) if f[10] not in ('NaN', '∞', 'Infinity') else (float('inf') if f[10] in ('∞', 'Infinity') else float('nan'))
        rows.append(dict(set=parts[0], voice=voice, engine=engine, truth=None if text.startswith('x-') else text.replace('_', ' ').upper(),
                         hyp=f[3], margin=margin, frames=int(f[6] or 0), lead=lead))
    return rows

def accepted(r, th, w):
    if r['margin'] < th: return False
    return w is None or r['lead'] <= (r['margin'] - th) * r['frames'] / w

def counts(rs, th, w):
    ph = [r for r in rs if r['truth']]; ot = [r for r in rs if not r['truth']]
    ok = sum(1 for r in ph if accepted(r, th, w) and r['hyp'] == r['truth'])
    wrong = sum(1 for r in ph if accepted(r, th, w) and r['hyp'] != r['truth'])
    fa = sum(1 for r in ot if accepted(r, th, w))
    return ok, wrong, fa, len(ph), len(ot)

def choose(rs, weights):
    best = None
    for w in weights:
        for k in range(-400, 50):
            per = [counts([r for r in rs if r['set'] == st], k / 10, w) for st in choose_on]
            per = [c for c in per if c[3] + c[4]]
            ok = sum(c[0] for c in per)
            if per and all(c[4] and c[2] <= 0.05 * c[4] for c in per) and (best is None or ok > best[0]): best = (ok, w, k / 10)
    return best

args = sys.argv[1:]
choose_on = ['tune']
if args[:1] == ['--choose-on']: choose_on = args[1].split(','); args = args[2:]
rows = [r for p in args for r in load(p)]
tune = [r for r in rows if r['set'] in choose_on]
if not tune: sys.exit("no tune recordings with near-miss leads (run with ZIBWORKS_SPEECH_NEAR_PROBE=1)")
for label, weights in (('margin alone', [None]), ('margin and near misses', WEIGHTS[1:])):
    _, w, th = choose(tune, weights)
    print(f"{label}: threshold {th}, weight {w} (chosen on tune)")
    for st in ('tune', 'heldout', 'exam', 'childtune', 'childheldout'):
        for eng in (None, 'espeak-ng', 'flite', 'festival'):
            rs = [r for r in rows if r['set'] == st and (eng is None or r['engine'] == eng)]
            if not rs: continue
            ok, wrong, fa, n, m = counts(rs, th, w)
            print(f"  {st:8} {eng or 'all':10} right {ok}/{n} ({ok / max(1, n):.1%}), wrong phrase {wrong}, other speech accepted {fa}/{m} ({fa / max(1, m):.1%})")
    ok_sum = fa_sum = n_sum = m_sum = 0
    for v in sorted({(r['set'], r['voice']) for r in tune}):
        _, w, th = choose([r for r in tune if (r['set'], r['voice']) != v], weights)
        ok, _, fa, n, m = counts([r for r in tune if (r['set'], r['voice']) == v], th, w)
        ok_sum += ok; fa_sum += fa; n_sum += n; m_sum += m
    print(f"  leaving each tune voice out: right {ok_sum}/{n_sum} ({ok_sum / max(1, n_sum):.1%}), other speech accepted {fa_sum}/{m_sum} ({fa_sum / max(1, m_sum):.1%})")
