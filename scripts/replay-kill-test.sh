#!/usr/bin/env bash
# Kept replays under kills: the bot plays headless and the game is killed (SIGKILL) while a won town's
# replay is being written: half the kills the moment its temporary file appears, half at a random moment
# just after the town is won. Then the game is started again on the same data folder. After that start no
# unfinished replay file may be left, and every kept replay must open whole.
#   scripts/replay-kill-test.sh          200 kills (several minutes)
#   scripts/replay-kill-test.sh --quick  10 kills
#   scripts/replay-kill-test.sh N        N kills
# SLINGTOWN_DLL=path/Slingtown.dll runs that build instead of building one; CRASH_SEED fixes the moments.
set -euo pipefail
cd "$(dirname "$0")/.."
kills=200
case "${1:-}" in
  --quick) kills=10 ;;
  "") ;;
  *) kills=$1 ;;
esac

. scripts/game-dll.sh
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
data=$work/data
replays=$data/replays
RANDOM=${CRASH_SEED:-$$}

temps() { find "$replays" -maxdepth 1 -name '*.slingreplay.tmp' 2>/dev/null | wc -l; }

mid_write=0 left=0 torn=0 checked=0 missed=0
start=$(date +%s)
for ((i = 1; i <= kills; i++)); do
  : > "$work/run.log"
  dotnet "$dll" --headless --autoplay --data-dir "$data" > "$work/run.log" 2>&1 &
  pid=$!
  # Wait for the win (at most a minute), then for the moment chosen for this kill.
  for ((t = 0; t < 6000; t++)); do
    grep -q 'progression event: Complete' "$work/run.log" && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.01
  done
  if ((i % 2)); then
    for ((t = 0; t < 200000; t++)); do
      compgen -G "$replays/*.slingreplay.tmp" >/dev/null && break
    done
  else
    delay=$((RANDOM % 150))
    sleep "0.$(printf '%03d' "$delay")"
  fi
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  n=$(temps)
  if [ "$n" -gt 0 ]; then mid_write=$((mid_write + 1)); fi
  if ! grep -q 'progression event: Complete' "$work/run.log"; then missed=$((missed + 1)); fi

  # The next start: it must sweep what the kill left, and every kept replay must open.
  dotnet "$dll" --headless --frames 5 --data-dir "$data" > "$work/next.log" 2>&1 || { echo "kill $i: the next start failed: $(tail -3 "$work/next.log")"; torn=$((torn + 1)); }
  n=$(temps)
  if [ "$n" -gt 0 ]; then left=$((left + 1)); echo "kill $i: $n unfinished replay file(s) still there after the next start"; fi
  for f in "$replays"/*.slingreplay; do
    [ -e "$f" ] || continue
    [ -e "$work/ok/$(basename "$f")" ] && continue
    checked=$((checked + 1))
    if dotnet "$dll" --headless --replay "$f" --frames 1 --data-dir "$data" > "$work/open.log" 2>&1; then
      mkdir -p "$work/ok" && : > "$work/ok/$(basename "$f")"
    else
      torn=$((torn + 1)); echo "kill $i: $(basename "$f") does not open: $(grep -m1 -i 'error' "$work/open.log")"
    fi
  done
done
secs=$(( $(date +%s) - start ))
echo "Replay kill test: $kills kills in $secs s, $mid_write of them mid-write (an unfinished replay file left by the kill), $missed before any town was won; after the next start $left with an unfinished file left; $checked kept replays opened, $torn torn"
[ "$left" -eq 0 ] && [ "$torn" -eq 0 ]
