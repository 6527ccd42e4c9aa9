#!/usr/bin/env python3
"""Tables of PocketSphinx, the command classifier and their combination on the measuring sets.

    compare.py SPHINX.tsv CLASSIFIER_SCORES.tsv > table.md

SPHINX.tsv: `zibworks recognize --engine pocketsphinx --scores` over the sets' recordings.
CLASSIFIER_SCORES.tsv: scores-sets.tsv from train.py (the shipped head, and the head that never heard
the recording's synthesiser). The combination is the game's "both" rule (VoiceEngines.Combine): the
classifier's phrase when it takes one, else PocketSphinx's phrase when it is the classifier's best guess.
Sets: SET~VOICE~VARIANT~TEXT.wav as make-recordings.sh names them; "tune" sets are left out (the
phrase recogniser's thresholds were chosen on them).
"""
import collections, sys

def truth(f):
    t = f[:-4].split("~")[-1]
    return None if t.startswith("x-") else t.replace("_", " ").upper()

def engine(f):
    v = f.split("~")[1]
    return "flite" if v.startswith("flite") else "festival" if v.startswith("festival") else "human" if v.startswith("human") else "espeak-ng"

def combine(sphinx, clf, best):
    if clf: return clf
    return sphinx if sphinx and sphinx == best else ""

sphinx = {}
for line in open(sys.argv[1]):
    f = line.rstrip("\n").split("\t")
    if len(f) >= 3 and f[0].endswith(".wav"): sphinx[f[0]] = f[1]
clf = {}
for line in list(open(sys.argv[2]))[1:]:
    f = line.rstrip("\n").split("\t")
    clf[f[0]] = f
engines = {
    "PocketSphinx": lambda f: sphinx.get(f),
    "classifier, engine never heard": lambda f: clf[f][4],
    "both, engine never heard": lambda f: combine(sphinx.get(f, ""), clf[f][4], clf[f][5]),
    "classifier, shipped head": lambda f: clf[f][1],
    "both, shipped head": lambda f: combine(sphinx.get(f, ""), clf[f][1], clf[f][2]),
}
files = [f for f in clf if f in sphinx and not f.startswith("tune~") and not f.startswith("childtune~")]
agg = collections.defaultdict(lambda: [0, 0, 0, 0, 0])
for f in files:
    s, t = f.split("~")[0], truth(f)
    for name, pick in engines.items():
        a = pick(f) or ""
        for key in [(s, "all", name), (s, engine(f), name)]:
            x = agg[key]
            if t: x[0] += 1; x[1] += a == t; x[4] += a not in ("", t)
            else: x[2] += 1; x[3] += a != ""
print("| set | voices | recogniser | phrases right | wrong phrase | other speech accepted |")
print("|---|---|---|---|---|---|")
for key in sorted(agg, key=lambda k: (k[0], k[1] != "all", k[1], list(engines).index(k[2]))):
    n, ok, m, fa, wrong = agg[key]
    right = "%.1f %% (%d/%d)" % (100 * ok / n, ok, n) if n else "–"
    bad = "%.1f %%" % (100 * wrong / n) if n else "–"
    acc = "%.1f %% (%d/%d)" % (100 * fa / m, fa, m) if m else "–"
    print("| %s | %s | %s | %s | %s | %s |" % (key[0], key[1], key[2], right, bad, acc))
