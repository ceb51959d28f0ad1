#!/usr/bin/env bash
# Crash-safe saves: the bot plays headless and the game is killed (SIGKILL) at a random moment, then
# started again on the same data folder, over and over. After every kill each saved file must be whole,
# parseable JSON (none unreadable), and nothing saved may be lost: the cash never goes backwards except
# where an upgrade was bought, nor the level; the restarted game must log no storage error.
#   scripts/crash-test.sh            200 kills (several minutes)
#   scripts/crash-test.sh --quick    10 kills (CI, about 20 s)
#   scripts/crash-test.sh N          N kills
# SLINGTOWN_DLL=path/Slingtown.dll runs that build instead of building one; CRASH_SEED fixes the moments.
set -euo pipefail
cd "$(dirname "$0")/.."
kills=200 maxdelay=5000
case "${1:-}" in
  --quick) kills=10 maxdelay=2500 ;;
  "") ;;
  *) kills=$1 ;;
esac

. scripts/game-dll.sh
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
data=$work/data
RANDOM=${CRASH_SEED:-$$}

# Prints "cash level upgrades" from the saved files, or fails naming the file that is not whole JSON.
check() {
  python3 - "$data" <<'EOF'
import json, os, sys
d = sys.argv[1]
def load(name):
    with open(os.path.join(d, name), "rb") as f: raw = f.read()
    try: return json.loads(raw.decode("utf-8"))
    except Exception as e: sys.exit(f"{name} is not whole JSON ({e}): {raw[:80]!r}")
if not os.path.exists(os.path.join(d, "bucketsList")): print("0 0 0"); sys.exit(0)
names = load("bucketsList")
if not isinstance(names, list): sys.exit("bucketsList is not a list")
buckets = {}
for n in names:
    if not os.path.exists(os.path.join(d, n)): sys.exit(f"the listed bucket {n} has no file")
    b = load(n)
    if not isinstance(b, dict) or not all(isinstance(v, str) for v in b.values()): sys.exit(f"{n} is not an object of texts")
    for v in b.values(): json.loads(v) # each value is itself JSON text
    buckets[n] = b
for f in os.listdir(d): # an unlisted bucket file left by a crash must be whole too (the game's other files have an extension)
    if f in names or "." in f or f == "bucketsList" or not os.path.isfile(os.path.join(d, f)): continue
    load(f)
dflt = buckets.get("default", {})
num = lambda k: int(json.loads(dflt.get(k, "0")))
ups = sum(num(k) for k in ("SlingUpgradeLevel", "BoostFuelUpgradeLevel", "BoostPowerUpgradeLevel"))
print(num("Cash"), num("CurrentLevelIndex"), ups)
EOF
}

prev_cash=0 prev_level=0 prev_ups=0 fail=0 errors=0 unreadable=0 lost=0
start=$(date +%s)
for ((i = 1; i <= kills; i++)); do
  # Most kills land while the bot plays (coins saved one by one, levels, upgrades); some during start-up.
  delay=$(( RANDOM % maxdelay + 200 ))
  dotnet "$dll" --headless --autoplay --data-dir "$data" > "$work/run.log" 2>&1 &
  pid=$!
  sleep "$(printf '%d.%03d' $((delay / 1000)) $((delay % 1000)))"
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  if grep -q '^\[error\] Storage' "$work/run.log"; then
    errors=$((errors + 1)); echo "kill $i: the restarted game logged: $(grep -m1 '^\[error\] Storage' "$work/run.log")"
  fi
  if ! read -r cash level ups < <(check 2>"$work/check.err") || [ -s "$work/check.err" ]; then
    fail=$((fail + 1)) unreadable=$((unreadable + 1)); echo "kill $i after ${delay} ms: $(cat "$work/check.err")"; continue
  fi
  if [ "$cash" -lt "$prev_cash" ] && [ "$ups" -le "$prev_ups" ]; then
    fail=$((fail + 1)) lost=$((lost + 1)); echo "kill $i after ${delay} ms: cash went back from $prev_cash to $cash with no upgrade bought"
  fi
  if [ "$level" -lt "$prev_level" ]; then
    fail=$((fail + 1)) lost=$((lost + 1)); echo "kill $i after ${delay} ms: the level went back from $prev_level to $level"
  fi
  prev_cash=$cash prev_level=$level prev_ups=$ups
done
secs=$(( $(date +%s) - start ))
echo "Crash test: $kills kills in $secs s, reached level $((prev_level + 1)) with $prev_cash coins and $prev_ups upgrades; $lost lost, $unreadable unreadable, $errors restarts with a storage error, $fail failures"
[ $fail -eq 0 ] && [ $errors -eq 0 ]
