#!/usr/bin/env bash
# Scores recordings the way thresholds must be chosen now that the bundle's adapted model has heard the
# "tune" voices: each tune voice V with the means adapted without it (WORK/without-V/map/means from
# adapt-experiment.sh), every other recording with the bundle's own adapted means.
#   score-leave-one-out.sh RECORDINGS_DIR WORK_DIR OUT.tsv [EXTRA_DIR…]   (env passes through, e.g.
#   ZIBWORKS_SPEECH_NEAR_PROBE=1); then score.py OUT.tsv --sets or tune-near.py OUT.tsv.
# Runs five recognisers at a time.
set -euo pipefail
REC=$(realpath "${1:?usage: score-leave-one-out.sh RECORDINGS_DIR WORK_DIR OUT.tsv [EXTRA_DIR…]}")
W=$(realpath "${2:?work folder of adapt-experiment.sh}")
OUT=${3:?output file}
shift 3
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
DLL="$ROOT/src/Zibworks/bin/Release/net10.0/zibworks.dll"
[ -f "$DLL" ] || dotnet build -c Release "$ROOT/src/Zibworks" >/dev/null
T=$(mktemp -d)
trap 'rm -rf "$T"' EXIT
n=0
for v in $(ls "$REC"/tune~*.wav | xargs -n1 basename | cut -d'~' -f2 | sort -u); do
  means="$W/without-$(echo "$v" | tr '~+' '__')/map/means"
  [ -f "$means" ] || { echo "no leave-one-out model for $v: $means" >&2; exit 1; }
  printf '%s\0' "$means" "$REC/tune~$v~" > "$T/job.$((n++))"
done
for d in "$REC" "$@"; do
  for pre in $(ls "$d"/*.wav | xargs -n1 basename | grep -v '^tune~' | cut -d'~' -f1-2 | sort -u); do
    printf '%s\0' "" "$d/$pre~" > "$T/job.$((n++))"
  done
done
ls "$T"/job.* | xargs -P 5 -I{} bash -c '
  { IFS= read -r -d "" means; IFS= read -r -d "" prefix; } < "$1"
  ZIBWORKS_SPEECH_ADAPTED_MEANS="$means" dotnet "$2" recognize --scores "$prefix"*.wav > "$1.out" 2>/dev/null || true
' _ {} "$DLL"
cat "$T"/job.*.out > "$OUT"
echo "$(wc -l < "$OUT") recordings scored into $OUT"
