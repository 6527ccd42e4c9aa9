#!/usr/bin/env bash
# Acoustic adaptation experiment (build time only; needs Debian's sphinxtrain and sox):
#   adapt-experiment.sh RECORDINGS_DIR WORK_DIR
# RECORDINGS_DIR comes from make-recordings.sh (all). Adapts the bundle's acoustic model to the "tune"
# voices (MLLR transform and MAP-adapted means, each from the phrases and the other utterances), then
# scores with `zibworks recognize --scores`:
#   - each tune voice with a model adapted on the other tune voices (leave one voice out), so that the
#     threshold is chosen on voices the adaptation has not heard;
#   - the held-out voices with the model adapted on all tune voices.
# With ADAPT_ONLY=1 it stops after the model from all tune voices (WORK/all/map/means).
# Outputs WORK/<variant>.tsv for tools/speech/score.py; variants: base, mllr-both, mllr-grammar,
# map-both, map-grammar ("grammar": only the phrase-grammar pass uses the adapted model), two-models
# (the shipped decoder: both models side by side, each utterance scored with the better-fitting one).
set -euo pipefail
REC=$(realpath "${1:?usage: adapt-experiment.sh RECORDINGS_DIR WORK_DIR}")
mkdir -p "${2:?usage: adapt-experiment.sh RECORDINGS_DIR WORK_DIR}"
W=$(realpath "$2")
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
ST=/usr/lib/sphinxtrain
[ -x $ST/bw ] || { echo "needs sphinxtrain (apt-get install sphinxtrain)" >&2; exit 1; }
BUNDLE="$ROOT/assets/StreamingAssets/sonriB2sQT-nnet3chain-en-us"
[ "${ADAPT_ONLY:-0}" = 1 ] || dotnet build -c Release "$ROOT/src/Zibworks" >/dev/null
Z="$ROOT/src/Zibworks/bin/Release/net10.0/zibworks"

# Model in the form the trainer reads: text mdef and full mixture weights.
mkdir -p "$W/model" "$W/wav" "$W/feat"
cp "$BUNDLE"/en-us/* "$W/model/"
python3 - "$W/model/mdef" "$W/model/mdef.txt" <<'PY'
import ctypes, sys
lib = ctypes.CDLL('libpocketsphinx.so.3'); lib.bin_mdef_read.restype = ctypes.c_void_p
m = lib.bin_mdef_read(None, sys.argv[1].encode())
sys.exit(lib.bin_mdef_write_text(ctypes.c_void_p(m), sys.argv[2].encode()))
PY
python3 "$ROOT/tools/speech/sendump2mixw.py" "$W/model/sendump" "$W/model/mixture_weights"
{ cat /usr/share/pocketsphinx/model/en-us/cmudict-en-us.dict
  awk '{w=tolower($1); sub(/\(.*\)/,"",w); $1=w "(" 10+NR ")"; print}' "$ROOT/tools/speech/extra-pronunciations.dict"; } > "$W/full.dict"

# Features and transcripts of the tune recordings.
: > "$W/tune.fileids"; : > "$W/tune.transcription"
for f in "$REC"/tune~*.wav; do
  id=$(basename "$f" .wav); text=${id##*~}; text=${text#x-}
  sox -D "$f" -r 16000 -c 1 -b 16 "$W/wav/$id.wav"
  echo "$id" >> "$W/tune.fileids"; echo "<s> ${text//_/ } </s> ($id)" >> "$W/tune.transcription"
done
sphinx_fe -argfile "$W/model/feat.params" -samprate 16000 -c "$W/tune.fileids" -di "$W/wav" -do "$W/feat" -ei wav -eo mfc -mswav yes >/dev/null 2>&1

adapt() { # OUT_DIR EXCLUDED_VOICE ("" for none): accumulates, then writes OUT/mllr and OUT/means
  local d=$1 v=$2; mkdir -p "$d/accum" "$d/map"
  grep -vF "~$v~" "$W/tune.fileids" > "$d/ids" || true; grep -vF "~$v~" "$W/tune.transcription" > "$d/trn" || true
  [ -n "$v" ] || { cp "$W/tune.fileids" "$d/ids"; cp "$W/tune.transcription" "$d/trn"; }
  $ST/bw -hmmdir "$W/model" -moddeffn "$W/model/mdef.txt" -ts2cbfn .ptm. -feat 1s_c_d_dd -svspec 0-12/13-25/26-38 \
    -cmn batch -agc none -dictfn "$W/full.dict" -fdictfn "$W/model/noisedict" -ctlfn "$d/ids" -lsnfn "$d/trn" \
    -cepdir "$W/feat" -accumdir "$d/accum" > "$d/bw.log" 2>&1
  $ST/mllr_solve -meanfn "$W/model/means" -varfn "$W/model/variances" -outmllrfn "$d/mllr" -accumdir "$d/accum" > "$d/mllr.log" 2>&1
  $ST/map_adapt -moddeffn "$W/model/mdef.txt" -ts2cbfn .ptm. -meanfn "$W/model/means" -varfn "$W/model/variances" \
    -mixwfn "$W/model/mixture_weights" -tmatfn "$W/model/transition_matrices" -accumdir "$d/accum" \
    -mapmeanfn "$d/map/means" -mapvarfn "$d/map/variances" -mapmixwfn "$d/map/mixture_weights" -maptmatfn "$d/map/transition_matrices" > "$d/map.log" 2>&1
}
score() { # DIR NAME FILES…: all variants of one adapted model on FILES
  local d=$1 n=$2; shift 2
  ZIBWORKS_SPEECH_ADAPTED_MEANS="$d/map/means" "$Z" recognize --scores "$@" > "$d/two-models.$n" 2>/dev/null || true
  export ZIBWORKS_SPEECH_ADAPTED=0  # the variants below: one model, as before the bundle had two
  "$Z" recognize --scores "$@" > "$d/base.$n" 2>/dev/null || true
  ZIBWORKS_SPEECH_GRAMMAR_ARGS="-mllr $d/mllr" ZIBWORKS_SPEECH_ALLPHONE_ARGS="-mllr $d/mllr" "$Z" recognize --scores "$@" > "$d/mllr-both.$n" 2>/dev/null || true
  ZIBWORKS_SPEECH_GRAMMAR_ARGS="-mllr $d/mllr" "$Z" recognize --scores "$@" > "$d/mllr-grammar.$n" 2>/dev/null || true
  ZIBWORKS_SPEECH_GRAMMAR_ARGS="-mean $d/map/means" ZIBWORKS_SPEECH_ALLPHONE_ARGS="-mean $d/map/means" "$Z" recognize --scores "$@" > "$d/map-both.$n" 2>/dev/null || true
  ZIBWORKS_SPEECH_GRAMMAR_ARGS="-mean $d/map/means" "$Z" recognize --scores "$@" > "$d/map-grammar.$n" 2>/dev/null || true
  unset ZIBWORKS_SPEECH_ADAPTED
}
adapt "$W/all" ""
# ADAPT_ONLY=1: only the model from all tune voices (what make-model-bundle.sh ships), no scoring.
[ "${ADAPT_ONLY:-0}" = 1 ] && { echo "adapted means: $W/all/map/means"; exit 0; }
score "$W/all" heldout "$REC"/heldout~*.wav
for v in $(cut -d'~' -f2 "$W/tune.fileids" | sort -u); do
  d="$W/without-$(echo "$v" | tr '~+' '__')"
  adapt "$d" "$v"
  score "$d" tune "$REC"/tune~"$v"~*.wav
done
for variant in base mllr-both mllr-grammar map-both map-grammar two-models; do
  cat "$W"/without-*/"$variant".tune "$W/all/$variant.heldout" > "$W/$variant.tsv"
done
echo "scores in $W/*.tsv (score.py FILE --sets); the adapted model from all tune voices: $W/all/mllr, $W/all/map/means"
