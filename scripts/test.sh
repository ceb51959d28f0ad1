#!/usr/bin/env bash
# Runs every test. Installs what the tests need when it is missing (Xvfb, Mesa) and gives the
# window smoke tests a virtual display when there is no real one.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-deps.sh

run=(dotnet test Slingtown.slnx -c Release --nologo -v q "$@")
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"
else
  "${run[@]}"
fi
