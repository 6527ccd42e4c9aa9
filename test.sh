#!/usr/bin/env bash
# Runs every test and ends with the totals on a line of their own: "N passed, N failed, N skipped".
# A test that cannot run here reports itself skipped; in CI (CI=true), where the set-up installs
# everything the tests need, a skipped test fails the run.
set -uo pipefail
cd "$(dirname "$0")"
bash tools/setup-system.sh || { echo "test.sh: the set-up failed (tools/setup-system.sh); no tests were run" >&2; echo "0 passed, 1 failed, 0 skipped"; exit 1; }
log=$(mktemp)
ci=()
if [ "${CI:-}" = true ]; then ci=(-- xUnit.FailSkips=true); fi
# Built once side by side, then the test projects run one after another: the window, sound and
# whole-game tests keep real time, and four suites at once starved them on a busy machine.
dotnet build Zibworks.slnx -c Release -nologo -v quiet 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
if [ "$rc" -eq 0 ]; then
  dotnet test Zibworks.slnx -c Release --no-build -m:1 "$@" "${ci[@]}" 2>&1 | tee -a "$log"
  rc=${PIPESTATUS[0]}
fi
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi   # a build error counts as a failure
echo "$passed passed, $failed failed, $skipped skipped"
exit "$rc"
