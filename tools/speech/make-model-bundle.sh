#!/usr/bin/env bash
# Copies the recogniser's acoustic model and all-phone language model from the Debian package
# pocketsphinx-en-us into the shipped model bundle, and writes the bundle's pronouncing dictionary:
# the words of the game's voice phrases, upper case, with every pronunciation the full dictionary has,
# then the dictionary's words one phone away from them (tools/speech/neighbours.py);
# with ADAPT_RECORDINGS set it also remakes the adapted means (see below).
# Run again after changing the phrase list; the manifest resource is rebuilt by
# `zibworks-tools speech-manifest`.
set -euo pipefail
cd "$(dirname "$0")/../.."
SRC=${POCKETSPHINX_MODEL:-/usr/share/pocketsphinx/model/en-us}
BUNDLE=assets/StreamingAssets/sonriB2sQT-nnet3chain-en-us
WORDS="GO FORWARD FORWARDS BACK BACKWARD BACKWARDS REVERSE ACTION TEST BOOST GOOD WORK GREAT JOB I LOVE YOU UP DOWN"

mkdir -p "$BUNDLE/en-us"
for f in README feat.params mdef means noisedict sendump transition_matrices variances; do
  cp "$SRC/en-us/$f" "$BUNDLE/en-us/$f"
done
cp "$SRC/en-us-phone.lm.bin" "$BUNDLE/en-us-phone.lm.bin"

# The second acoustic model: the same model with its means MAP-adapted to the "tune" synthetic voices
# (ADAPT_RECORDINGS=DIR made by `make-recordings.sh DIR all`; needs sphinxtrain and sox). Without
# ADAPT_RECORDINGS the bundle's adapted-means file is left as it is.
if [ -n "${ADAPT_RECORDINGS:-}" ]; then
  work=$(mktemp -d)
  ADAPT_ONLY=1 bash tools/speech/adapt-experiment.sh "$ADAPT_RECORDINGS" "$work" >/dev/null
  cp "$work/all/map/means" "$BUNDLE/adapted-means"
  rm -rf "$work"
fi

{
  for w in $WORDS; do
    lw=$(echo "$w" | tr 'A-Z' 'a-z')
    found=$(grep -E "^$lw(\([0-9]+\))? " "$SRC/cmudict-en-us.dict" || true)
    [ -n "$found" ] || { echo "no pronunciation for $w" >&2; exit 1; }
    echo "$found" | sed -E "s/^$lw/$w/"
  done
  # Extra pronunciations heard from young and non-rhotic speakers.
  [ -f tools/speech/extra-pronunciations.dict ] && cat tools/speech/extra-pronunciations.dict
} > "$BUNDLE/phrases.dict.tmp"
# Near misses of the phrase words ("goat" for GO), which the recogniser lets compete with the phrases.
python3 tools/speech/neighbours.py "$BUNDLE/phrases.dict.tmp" "$SRC/cmudict-en-us.dict" > "$BUNDLE/neighbours.tmp"
cat "$BUNDLE/phrases.dict.tmp" "$BUNDLE/neighbours.tmp" > "$BUNDLE/phrases.dict"
# The last line counts the pronunciations (the library skips it as a comment), so that a dictionary
# cut short is refused instead of read as a smaller one that lost near misses.
echo "## end of dictionary: $(awk 'NF && !/^(##|;;)/' "$BUNDLE/phrases.dict" | wc -l) pronunciations" >> "$BUNDLE/phrases.dict"
rm "$BUNDLE/phrases.dict.tmp" "$BUNDLE/neighbours.tmp"
echo "bundle written to $BUNDLE"
