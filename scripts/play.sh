#!/usr/bin/env bash
# Runs the game in a window. Where there is no display (a server, CI), it opens one on Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-deps.sh
run=(dotnet run -c Release --project src/Slingtown -- "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found: running on a virtual one (Xvfb). Add --frames 400 --screenshot shot.png --screenshot-frame 360 to see the first town." >&2
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"
else
  "${run[@]}"
fi
