#!/usr/bin/env bash
# Runs every benchmark of the table (bench help marks them) and prints one table: each figure with
# its goal beside it. Window runs get a private Xvfb display of their own unless DISPLAY is set.
#   bench/run-all.sh            the whole table (several minutes)
#   bench/run-all.sh SUITE…     only those suites, then their table
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
dotnet build "$root/bench/Zibworks.Bench" -c Release -nologo -v quiet >/dev/null
bench=("dotnet" "$root/bench/Zibworks.Bench/bin/Release/net10.0/Zibworks.Bench.dll")
trap 'kill "${xvfb:-}" 2>/dev/null || true' EXIT
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  exec 3< <(Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp 2>/dev/null)
  xvfb=$!
  read -r -t 10 display <&3 || { echo "run-all: Xvfb did not start" >&2; exit 1; }
  export DISPLAY=":$display"
fi
if [ $# -eq 0 ]; then
  "${bench[@]}" all
else
  "${bench[@]}" all "$@"
fi
