#!/usr/bin/env bash
# Fuzzing: generated saved files (bucket files and "bucketsList") and content files thrown at the game's
# loaders, SECONDS each (default 120; the test suite runs them for 3 s). Prints what was tried.
set -euo pipefail
cd "$(dirname "$0")/.."
secs=${1:-120}
report=$(mktemp)
trap 'rm -f "$report"' EXIT
status=0
FUZZ_SECONDS=$secs FUZZ_REPORT=$report dotnet test tests/EndToEnd.Tests -c Release --nologo -v q --filter "FullyQualifiedName~FuzzTests" >"$report.out" 2>&1 || status=$?
grep -E "tried|Passed|Failed|Seed|Exception" "$report.out" "$report" -h || true
rm -f "$report.out"
exit $status
