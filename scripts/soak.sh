#!/usr/bin/env bash
# Soak: the bot plays many levels in one headless process, keeping each won level's replay as a player
# would. Fails unless every level is won, no error line is logged, after each level's unload the managed
# heap and the objects, bodies, sequences and event-bus / storage listeners still alive do not grow, and
# (from three rounds of the game's towns on) the process's peak memory (RSS) in each round of towns stays
# within 10 % of the second round's: what the heap figures cannot see, native memory, must not grow either.
#   scripts/soak.sh            30 levels over the game's towns (a few minutes)
#   scripts/soak.sh --quick    4 levels of the first town again and again (CI, ~20 s)
#   scripts/soak.sh N          N levels (120: ten rounds of the towns)
#   scripts/soak.sh --generated N   N generated towns, from Town 13 on (each one new: no town comes round again)
# SLINGTOWN_DLL=path/Slingtown.dll runs that build instead of building one.
set -euo pipefail
cd "$(dirname "$0")/.."
levels=30 quick=0 generated=0
case "${1:-}" in
  --quick) levels=4 quick=1 ;;
  --generated) levels=${2:-50} generated=1 ;;
  "") ;;
  *) levels=$1 ;;
esac

. scripts/game-dll.sh
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
content_args=()
if [ $quick = 1 ]; then
  # One town only (no generated towns after it): every level after the first unloads the same town, so the
  # figures must match exactly or nearly, without a first round of towns to fill the caches.
  cp -r "$(dirname "$dll")/content" "$work/content" 2>/dev/null || cp -r content "$work/content"
  python3 - "$work/content/templates/LevelLoading.json" <<'EOF'
import re, sys
p = sys.argv[1]
s = open(p).read()
s, n = re.subn(r'"levels": \[[^\]]*\]', '"generateTownsAfterList": false, "levels": [ "data/levels/Level01" ]', s)
assert n == 1, "no levels list in " + p
open(p, "w").write(s)
EOF
  content_args=(--content "$work/content")
fi
if [ $generated = 1 ]; then
  # A saved game standing at Town 13, the first generated town.
  mkdir -p "$work/data"
  echo '["default"]' > "$work/data/bucketsList"
  echo '{"CurrentLevelIndex":"12"}' > "$work/data/default"
fi

start=$(date +%s)
status=0
# The game's peak RSS over each level: the kernel's high-water mark (VmHWM) is read and reset
# (clear_refs 5) each time the bot reports a level won, so no short peak between two samples is missed.
python3 - "$work/log" "$work/rss" dotnet "$dll" --headless --autoplay --levels "$levels" --soak --data-dir "$work/data" "${content_args[@]}" <<'EOF' || status=$?
import re, subprocess, sys
log, rss, cmd = sys.argv[1], sys.argv[2], sys.argv[3:]
p = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, errors="replace")
def high_water():
    try:
        kb = int(re.search(r"VmHWM:\s+(\d+)", open(f"/proc/{p.pid}/status").read())[1])
        open(f"/proc/{p.pid}/clear_refs", "w").write("5")
        return kb
    except (OSError, TypeError): return None
with open(log, "w") as out, open(rss, "w") as peaks:
    for line in p.stdout:
        out.write(line)
        m = re.search(r"Autoplay: level (\d+) ", line)
        if m and (kb := high_water()) is not None: peaks.write(f"{m[1]} {kb}\n")
sys.exit(p.wait())
EOF
secs=$(( $(date +%s) - start ))

python3 - "$work/log" "$levels" "$status" "$secs" "$quick" "$work/rss" "$generated" <<'EOF'
import re, sys
log, levels, status, secs, quick, rss = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), sys.argv[4], sys.argv[5] == "1", sys.argv[6]
generated = sys.argv[7] == "1"
lines = open(log, errors="replace").read().splitlines()
fail = []
won = [l for l in lines if re.search(r"Autoplay: level \d+ ", l)]
errors = [l for l in lines if l.startswith("[error]")]
soak = []
for l in lines:
    # The heap apart from the free replay chunks kept ready, which are as many as the last town's objects need.
    m = re.search(r"Soak: level (\d+) unloaded: heap ([\d.]+) MB \(([\d.]+) MB free replay chunks\), (\d+) objects, (\d+) components, (\d+) bodies, (\d+) sequences, (\d+) event listeners, (\d+) storage listeners", l)
    if m: soak.append((int(m[1]), float(m[2]) - float(m[3])) + tuple(int(x) for x in m.groups()[3:]))
if status != 0: fail.append(f"exit code {status}")
if len(won) != levels: fail.append(f"{len(won)} of {levels} levels won")
for e in errors[:5]: fail.append("error line: " + e)
if len(soak) < levels - 1: fail.append(f"{len(soak)} unload figures, expected {levels - 1}")
names = ["objects", "components", "bodies", "sequences", "event listeners", "storage listeners"]
for row in soak[1:]:
    for i, n in enumerate(names):
        if row[2 + i] != soak[0][2 + i]: fail.append(f"after level {row[0]}: {row[2 + i]} {n}, {soak[0][2 + i]} after level 1")
# The heap after an unload grows while the first round of towns fills the caches (each town's templates,
# meshes and building geometry); after that it must not grow from one round of towns to the next
# (quick: one town, from one unload of it to the next).
period = 1 if quick else 12
first = 1 if quick else 12
slack = 1.0 # MB per round: what a collection leaves behind differs a little from one moment to the next
growth = []
if generated:
    # No town comes round again. The towns grow up to the curve's plateau (TownCurve.PlateauTown, Town 40: the
    # 28th from Town 13) and what the biggest town so far needed stays allotted (lists and arrays at their
    # largest), so the heap is compared from there on: every unload must leave it within 3 MB of what the
    # first five plateau towns left on average (they still differ in size, 2,300-2,650 objects and pieces).
    # A shorter run compares with levels 3-7, within 2 MB.
    plateau = 40 - 13
    w0, allowed = (plateau, 3.0) if len(soak) >= plateau + 6 else (2, 2.0)
    period, first = len(soak), len(soak)
    warm = [r[1] for r in soak[w0:w0 + 5]]
    if warm:
        base = sum(warm) / len(warm)
        growth = [r[1] - base for r in soak[w0 + 5:]]
        for r in soak[w0 + 5:]:
            if r[1] > base + allowed: fail.append(f"heap after level {r[0]}: {r[1]:.2f} MB, {base:.2f} MB after levels {w0 + 1}-{w0 + 5} on average")
        if growth: print(f"Heap after each unload from level {w0 + 6} on, against levels {w0 + 1}-{w0 + 5}: {min(growth):+.2f} to {max(growth):+.2f} MB")
for k in range(first + period, len(soak)):
    a, b = soak[k - period], soak[k]
    growth.append(b[1] - a[1])
    if b[1] > a[1] + slack: fail.append(f"heap after level {b[0]}: {b[1]:.2f} MB, after level {a[0]}: {a[1]:.2f} MB")
if growth and not generated: print(f"Heap growth from one round of towns to the next (same town, after round 1): {min(growth):+.2f} to {max(growth):+.2f} MB")
print("level  heap MB (less the free replay chunks)  objects  components  bodies  sequences  event-listeners  storage-listeners")
for r in soak: print(f"{r[0]:5}  {r[1]:7.2f}  {r[2]:7}  {r[3]:10}  {r[4]:6}  {r[5]:9}  {r[6]:15}  {r[7]:17}")
# Peak RSS per round of towns (one town per round with --quick). The first round warms everything up;
# from the third on, a round may not peak more than 10 % above the second.
towns = 1 if quick else 10 if generated else 12
peaks = {}
for l in open(rss).read().split("\n"):
    if l.strip():
        level, kb = map(int, l.split())
        peaks.setdefault((level - 1) // towns, []).append(kb / 1024)
rounds = [max(v) for k, v in sorted(peaks.items()) if len(v) == towns]
if rounds: print("Peak RSS per round of " + ("the town" if quick else f"{towns} towns") + " (MB): " + " ".join(f"{r:.0f}" for r in rounds))
if not quick and len(rounds) >= 3:
    for i, r in enumerate(rounds[2:], start=3):
        if r > rounds[1] * 1.10: fail.append(f"peak RSS in round {i}: {r:.0f} MB, more than 10 % above round 2's {rounds[1]:.0f} MB")
for w in won[-1:]: print(w)
print(f"Soak: {len(won)} of {levels} levels won in {secs} s, {len(errors)} error lines, {len(fail)} failures")
for f in fail: print("FAIL: " + f)
sys.exit(1 if fail else 0)
EOF
