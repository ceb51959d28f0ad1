#!/usr/bin/env bash
# Plays the first level of a fresh game with the autoplay bot in a window (on Xvfb when there is no display)
# and saves the README's screenshots: title card, aiming, boost, explosion, pause menu, final replay, shop.
# Usage: scripts/make-screenshots.sh [FOLDER]   (default docs/screenshots)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs/screenshots}
scripts/install-deps.sh
dotnet build src/Slingtown -c Release -v q --nologo >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
run=(dotnet src/Slingtown/bin/Release/net10.0/Slingtown.dll --content content --data-dir "$data" --window 1280x720 --tour "$out")
if [ -z "${DISPLAY:-}" ]; then xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"; else "${run[@]}"; fi
ls -1 "$out"/*.png
