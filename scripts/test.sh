#!/usr/bin/env bash
# Runs every test. Installs what the tests need when it is missing (Xvfb, Mesa) and gives the
# window tests a virtual display when there is no real one.
# Usage: scripts/test.sh [dotnet test options, e.g. --filter NAME]
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-deps.sh
# dotnet's own messages in English whatever the locale: the summary below reads its "Passed!" lines.
# The tests themselves still run in the caller's locale.
export DOTNET_CLI_UI_LANGUAGE=en VSLANG=1033

dotnet build Slingtown.slnx -c Release --nologo -v q

logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT
projects=(tests/*/*.Tests.csproj)
# The test projects run side by side. Without a real display each gets its own virtual one: a window
# opening on a shared display takes the keyboard focus from another project's window, and the game
# pauses when it loses the focus.
base=$((100 + RANDOM % 4000))
pids=()
# Job control on: a background job started without it ignores Ctrl+C, and so would the games the tests
# start (a test sends one Ctrl+C). Each job is then its own process group: stop them all if we are stopped.
set -m
trap 'for p in "${pids[@]}"; do kill -TERM -- -"$p" 2>/dev/null || true; done; exit 130' INT TERM
# A test class marked [Trait("Process", "Own")] (a long run of window tests) goes to a process and display of
# its own beside the rest of its project, so the longest project is not the sum of its windows. Only on
# virtual displays, and only when no filter of the caller's is given.
jobs=()
filters=()
for p in "${projects[@]}"; do
  if [ $# -eq 0 ] && [ -z "${DISPLAY:-}" ]; then
    jobs+=("$p" "$p"); filters+=("Process!=Own" "Process=Own")
  else
    jobs+=("$p"); filters+=("")
  fi
done
projects=("${jobs[@]}")
for i in "${!projects[@]}"; do
  # Quiet, but a failed test still shows its message and stack.
  run=(dotnet test "${projects[$i]}" -c Release --no-build --nologo -v q --logger "console;verbosity=minimal")
  if [ -n "${filters[$i]}" ]; then run+=(--filter "${filters[$i]}"); else run+=("$@"); fi
  if [ -z "${DISPLAY:-}" ]; then
    xvfb-run -a -n $((base + 10 * i)) -s "-screen 0 1280x720x24" "${run[@]}" >"$logs/$i" 2>&1 &
  else
    "${run[@]}" >"$logs/$i" 2>&1 &
  fi
  pids+=($!)
done
status=0
for i in "${!projects[@]}"; do
  wait "${pids[$i]}" || status=1
  cat "$logs/$i"
done
cat "$logs"/* >"$logs/all"

# One line for the whole solution, summed over the test projects.
# A test host that crashed prints "Test Run Aborted" and no count for its unfinished tests: say so.
awk '/(Passed|Failed)!  - Failed:/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1)); if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     /^Test Run Aborted/ { a++ }
     END { if (p + f > 0 || a > 0) printf "Tests: %d passed, %d failed, %d skipped%s\n", p, f, s, (a > 0 ? sprintf("; %d test run%s ABORTED (a test host crashed; its remaining tests did not run)", a, a > 1 ? "s" : "") : "") }' "$logs/all"
# The failed tests again at the very end, each with the start of its message, where a log's tail shows it.
awk '/^  Failed [^ ]/ { name = $2; next }
     /^  Error Message:/ { if (name != "") { if (!n++) print "Failed tests:"; print "  " name; lines = 4 } ; next }
     /^  Stack Trace:/ { lines = 0; name = ""; next }
     lines > 0 { print "    " $0; lines-- }' "$logs/all"
# An aborted run is a failure even when what did run passed.
if [ "$status" -eq 0 ] && grep -q '^Test Run Aborted' "$logs/all"; then status=1; fi
exit "$status"
