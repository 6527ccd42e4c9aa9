#!/usr/bin/env python3
"""Prints the dictionary words whose pronunciation is one phone away (two for words of five phones or
more) from a pronunciation of one of the phrase words, one line per distinct pronunciation, upper case.
The recogniser lets these near misses compete with the phrase it heard, so that "goat" is not taken
for GO. Usage: neighbours.py PHRASES.dict FULL.dict > neighbours.dict"""
import re, sys
from collections import defaultdict

def read(path, pattern):
    prons = defaultdict(list)
    for line in open(path, encoding='utf-8'):
        parts = line.split()
        if len(parts) < 2: continue
        word = re.sub(r'\(\d+\)$', '', parts[0]).upper()
        if re.fullmatch(pattern, word) and tuple(parts[1:]) not in prons[word]: prons[word].append(tuple(parts[1:]))
    return prons

def distance(a, b, limit):
    row = list(range(len(b) + 1))
    for i, x in enumerate(a, 1):
        prev, row[0] = row[0], i
        for j, y in enumerate(b, 1):
            prev, row[j] = row[j], min(row[j] + 1, row[j - 1] + 1, prev + (x != y))
        if min(row) > limit: return limit + 1
    return row[-1]

phrase_words = read(sys.argv[1], r"[A-Z']+")
full = read(sys.argv[2], r"[A-Z]+")  # plain words only: they go into a grammar
targets = [p for ps in phrase_words.values() for p in ps]
own = set(targets)
seen = set()
for word in sorted(full):
    if word in phrase_words or word in ('PUBLIC', 'GRAMMAR', 'IMPORT'): continue
    if any(p in own for p in full[word]): continue  # another spelling of a phrase word
    n = 0
    for p in full[word]:
        if p in seen: continue
        if any(distance(p, t, 2 if len(t) >= 5 else 1) <= (2 if len(t) >= 5 else 1) for t in targets if abs(len(t) - len(p)) <= 2):
            seen.add(p)
            n += 1
            print(word if n == 1 else f"{word}({n})", ' '.join(p))
