#!/usr/bin/env bash
# Copies recordings with a quiet room's noise floor mixed in (pink noise; default amplitude 0.003,
# about -66 dBFS RMS after mixing), as a microphone hears them: synthetic voices have perfectly
# silent pauses, which no real room has. Usage: add-noise.sh SRC_DIR OUT_DIR [AMPLITUDE]
set -euo pipefail
SRC=${1:?usage: add-noise.sh SRC_DIR OUT_DIR [AMPLITUDE]}; OUT=${2:?usage: add-noise.sh SRC_DIR OUT_DIR [AMPLITUDE]}
VOL=${3:-0.003}
mkdir -p "$OUT"
export OUT VOL
find "$SRC" -maxdepth 1 -name '*.wav' -print0 | xargs -0 -P "$(nproc)" -I{} sh -c '
  t=$(mktemp -d); f="{}"
  sox -R "$f" -r 16000 -c 1 "$t/a.wav" && sox -R "$t/a.wav" "$t/n.wav" synth pinknoise vol "$VOL" &&
    sox -R -m "$t/a.wav" "$t/n.wav" "$OUT/$(basename "$f")" 2>/dev/null
  rm -rf "$t"'
echo "$(find "$OUT" -maxdepth 1 -name '*.wav' | wc -l) recordings in $OUT"
