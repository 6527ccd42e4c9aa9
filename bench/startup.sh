#!/usr/bin/env bash
# Times a start of the game with nothing to rebuild: ./run.sh --frames 1 opens the window, draws, and
# quits. Runs under a private Xvfb display; uses farm-bench or hyperfine when installed, else a loop.
#   bench/startup.sh [RUNS [GAME OPTIONS…]]     e.g. bench/startup.sh 10 --scene 0-0
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
runs=${1:-10}
shift || true
data="$(mktemp -d)"
trap 'kill "${xvfb:-}" 2>/dev/null || true; rm -rf "$data"' EXIT

"$root/run.sh" --help >/dev/null   # builds once if a source changed, so every timed start finds nothing to do
command -v Xvfb >/dev/null || { echo "startup bench: Xvfb is not installed (tools/setup-system.sh installs it)" >&2; exit 1; }
exec 3< <(Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp 2>/dev/null)
xvfb=$!
read -r -t 10 display <&3 || { echo "startup bench: Xvfb did not start" >&2; exit 1; }
export DISPLAY=":$display" XDG_DATA_HOME="$data"
cmd=("$root/run.sh" --frames 1 "$@")

if command -v farm-bench >/dev/null; then
  farm-bench -n "$runs" -- "${cmd[@]}"
elif command -v hyperfine >/dev/null; then
  hyperfine -N -w 1 -r "$runs" "${cmd[*]}"
else
  "${cmd[@]}" >/dev/null 2>&1
  for _ in $(seq "$runs"); do
    s=$(date +%s.%N); "${cmd[@]}" >/dev/null 2>&1; e=$(date +%s.%N)
    echo "$s $e" | awk '{printf "%.3f s\n", $2 - $1}'
  done | sort -n | awk '{a[NR]=$1} END {print "median " a[int((NR+1)/2)] " s of " NR " starts"}'
fi
