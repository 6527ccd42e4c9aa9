#!/usr/bin/env bash
# Runs every test and ends with the totals on a line of their own: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
bash tools/setup-system.sh || { echo "test.sh: the set-up failed (tools/setup-system.sh); no tests were run" >&2; echo "0 passed, 1 failed"; exit 1; }
log=$(mktemp)
dotnet test Zibworks.slnx -c Release "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi   # a build error counts as a failure
echo "$passed passed, $failed failed"
exit "$rc"
