#!/usr/bin/env bash
# Runs every test. Installs what the tests need when it is missing (Xvfb, Mesa) and gives the
# window smoke tests a virtual display when there is no real one.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-deps.sh

log=$(mktemp)
trap 'rm -f "$log"' EXIT
run=(dotnet test Slingtown.slnx -c Release --nologo -v q "$@")
status=0
if [ -z "${DISPLAY:-}" ]; then
  # A random first display number: several runs starting at once otherwise race for the same one.
  xvfb-run -a -n $((100 + RANDOM % 4000)) -s "-screen 0 1280x720x24" "${run[@]}" 2>&1 | tee "$log" || status=$?
else
  "${run[@]}" 2>&1 | tee "$log" || status=$?
fi

# One line for the whole solution, summed over the test projects.
# A test host that crashed prints "Test Run Aborted" and no count for its unfinished tests: say so.
awk '/(Passed|Failed)!  - Failed:/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     /^Test Run Aborted/ { a++ }
     END { if (p + f > 0 || a > 0) printf "Tests: %d passed, %d failed, %d skipped%s\n", p, f, s, (a > 0 ? sprintf("; %d test run%s ABORTED (a test host crashed; its remaining tests did not run)", a, a > 1 ? "s" : "") : "") }' "$log"
# An aborted run is a failure even when what did run passed.
if [ "$status" -eq 0 ] && grep -q '^Test Run Aborted' "$log"; then status=1; fi
exit "$status"
