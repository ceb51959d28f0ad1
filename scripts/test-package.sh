#!/usr/bin/env bash
# Tries the Linux release as a player gets it: unpacks the archive into an empty folder outside the
# repo and runs the game there with no .NET SDK on the PATH, headless and in a window on Xvfb; checks
# the saved game, a screenshot, --version and install.sh; and times process start to first frame
# against `dotnet run`.
#
#   scripts/test-package.sh [--quick] [ARCHIVE]
#
# Without ARCHIVE it packages linux-x64 first (scripts/package.sh). --quick (CI) times one start
# of each instead of five, and leaves out `dotnet run`.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
quick=0
if [ "${1:-}" = --quick ]; then quick=1; shift; fi
scripts/install-deps.sh

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
archive=${1:-}
if [ -z "$archive" ]; then
  scripts/package.sh "$version" linux-x64
  archive=dist/Slingtown-$version-linux-x64.tar.gz
fi
archive=$(readlink -f "$archive")
name=$(basename "$archive" .tar.gz)
version=${name#Slingtown-}; version=${version%-linux-x64}

tmp=$(mktemp -d "${TMPDIR:-/tmp}/slingtown-package.XXXXXX")
case "$tmp/" in "$root"/*) echo "the test folder must be outside the repo" >&2; exit 1 ;; esac
xvfb_pid=
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$tmp"; }
trap cleanup EXIT

passed=0 failed=0
ok() { echo "ok   $1"; passed=$((passed + 1)); }
bad() { echo "FAIL $1"; failed=$((failed + 1)); }
check() { local what=$1; shift; if "$@"; then ok "$what"; else bad "$what"; fi; }

tar -xzf "$archive" -C "$tmp"
pkg=$tmp/$name
[ -x "$pkg/slingtown" ] || { echo "the archive has no $name/slingtown" >&2; exit 1; }

# The player's environment: a fresh home, and a PATH with every command of this one but dotnet
# (which shares /usr/bin with the rest here, so the folders cannot simply be left out).
mkdir -p "$tmp/bin"
IFS=: read -r -a dirs <<< "$PATH"
for d in "${dirs[@]}"; do
  [ -d "$d" ] || continue
  for f in "$d"/*; do
    n=${f##*/}
    [ "$n" != dotnet ] && [ -x "$f" ] && [ ! -d "$f" ] && [ ! -e "$tmp/bin/$n" ] && ln -s "$f" "$tmp/bin/$n"
  done
done
player_path=$tmp/bin
mkdir -p "$tmp/home"
player_env=(env -u DOTNET_ROOT -u DOTNET_HOST_PATH -u MSBuildExtensionsPath -u XDG_DATA_HOME PATH="$player_path" HOME="$tmp/home")
player() { "${player_env[@]}" "$@"; }
check "no dotnet on the player's PATH" bash -c '! PATH="$1" command -v dotnet >/dev/null' _ "$player_path"
saves=$tmp/home/.local/share/slingtown
# A framework-dependent build would still start here by finding the machine's .NET: check that the
# runtime is the package's own.
check "the package carries its own .NET runtime" bash -c 'test -f "$1/libcoreclr.so" -a -f "$1/libhostfxr.so" && grep -q includedFrameworks "$1/Slingtown.runtimeconfig.json"' _ "$pkg/game"

# A display for the window runs and the timing; one server for all of them.
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3> "$tmp/display" >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 50); do [ -s "$tmp/display" ] && break; sleep 0.1; done
display=:$(head -n 1 "$tmp/display")

# --- version ------------------------------------------------------------------------------------
got=$(player "$pkg/slingtown" --version 2>&1 || true)
check "--version prints $version, the archive's version (got '$got')" test "$got" = "$version"

# --- headless: the packaged (trimmed) game against the build from source -------------------------
# Error lines of a run, with the folders that differ between the two builds named alike.
errors() {
  { grep -E '^\[error\]|Unhandled exception|Could not load' "$1" || true; } |
    sed -e "s|$tmp/devdata|DATA|g" -e "s|$saves|DATA|g" -e "s|$pkg/game|GAME|g" -e "s|$root/src/Slingtown/bin/Release/net10.0|GAME|g"
}
dotnet build src/Slingtown -c Release -nologo -v q -p:Version="$version" > "$tmp/build.log" 2>&1 ||
  { cat "$tmp/build.log"; exit 1; }
dev=$root/src/Slingtown/bin/Release/net10.0/Slingtown.dll
rm -rf "$tmp/devdata"
# The bot plays a level through: launch, flight, fracture, coins, the saved cash, the next level.
for args in "--headless --frames 300" "--headless --demo --frames 120" "--headless --autoplay --levels 1 --frames 20000"; do
  dotnet "$dev" $args --data-dir "$tmp/devdata" > "$tmp/dev.out" 2>&1 || true
  code=0; player "$pkg/slingtown" $args > "$tmp/pkg.out" 2>&1 || code=$?
  check "packaged game: $args exits 0 (got $code)" test "$code" = 0
  check "packaged game: $args logs no error that the build from source does not" \
    diff <(errors "$tmp/dev.out" | sort -u) <(errors "$tmp/pkg.out" | sort -u)
  [ "$code" = 0 ] || { echo "--- packaged output:"; tail -n 30 "$tmp/pkg.out"; }
done
played=$(grep -o 'Autoplay: total [0-9]* levels' "$tmp/pkg.out" || true)
check "the packaged game's bot wins a level like the build from source ('$played')" \
  test "$played" = "$(grep -o 'Autoplay: total [0-9]* levels' "$tmp/dev.out")" -a "$played" = "Autoplay: total 1 levels"
check "the saved game is written where the README says ($saves)" test -s "$saves/bucketsList"
check "it holds the same files as the build from source writes" \
  diff <(cd "$saves" && ls | grep -v slingtown.log) <(cd "$tmp/devdata" && ls | grep -v slingtown.log)
code=0; player "$pkg/slingtown" --headless --frames 60 > "$tmp/again.out" 2>&1 || code=$?
check "a second start reads that saved game without errors" bash -c '[ "$1" = 0 ] && ! grep -q "^\[error\]" "$2"' _ "$code" "$tmp/again.out"

# --- a window on Xvfb, and its screenshot ------------------------------------------------------
code=0
player env DISPLAY="$display" "$pkg/slingtown" --frames 310 --screenshot "$tmp/shot.png" --screenshot-frame 300 > "$tmp/win.out" 2>&1 || code=$?
check "windowed run exits 0 (got $code)" test "$code" = 0
DISPLAY="$display" dotnet "$dev" --frames 310 --screenshot "$tmp/devshot.png" --screenshot-frame 300 --data-dir "$tmp/devdata" > "$tmp/devwin.out" 2>&1 || true
check "windowed run logs no error that the build from source does not" \
  diff <(errors "$tmp/devwin.out" | sort -u) <(errors "$tmp/win.out" | sort -u)
png_report=$(python3 - "$tmp/shot.png" <<'EOF' 2>&1
import struct, sys, zlib
from collections import Counter
try:
    data = open(sys.argv[1], "rb").read()
except OSError as e:
    sys.exit(f"no screenshot: {e}")
if data[:8] != b"\x89PNG\r\n\x1a\n":
    sys.exit("not a PNG")
pos, idat, w = 8, b"", 0
while pos < len(data):
    n, kind = struct.unpack_from(">I4s", data, pos)
    body = data[pos + 8:pos + 8 + n]
    if kind == b"IHDR":
        w, h, depth, ctype = struct.unpack_from(">IIBB", body)
        if depth != 8 or ctype not in (2, 6):
            sys.exit(f"unexpected PNG format: depth {depth}, colour type {ctype}")
        bpp = 4 if ctype == 6 else 3
    elif kind == b"IDAT":
        idat += body
    pos += 12 + n
raw, stride, prev, colours = zlib.decompress(idat), w * bpp, bytearray(w * bpp), Counter()
for y in range(h):
    f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - bpp] if i >= bpp else 0
        b, c = prev[i], prev[i - bpp] if i >= bpp else 0
        if f == 1: line[i] = (line[i] + a) & 255
        elif f == 2: line[i] = (line[i] + b) & 255
        elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    if y % 4 == 0:
        for x in range(0, w, 4):
            colours[bytes(line[x * bpp:x * bpp + 3])] += 1
    prev = line
top = colours.most_common(1)[0][1] / sum(colours.values())
print(f"{w}x{h}, {len(colours)} colours, the commonest covers {top:.0%}")
sys.exit(0 if w == 1280 and h == 720 and len(colours) >= 16 and top < 0.9 else 1)
EOF
) && png_ok=1 || png_ok=0
check "the screenshot exists and is not blank ($png_report)" test "$png_ok" = 1
[ -f "$tmp/shot.png" ] && mkdir -p shots && cp "$tmp/shot.png" "shots/package-$version.png"

# --- install.sh: installs, re-installs and uninstalls without touching the saved game -----------
ihome="$tmp/a home"  # a space in the path, as some homes have
idata=$ihome/.local/share
mkdir -p "$idata/slingtown"
for f in bucketsList default Settings slingtown.log; do echo "saved $f" > "$idata/slingtown/$f"; done
snapshot() { (cd "$idata/slingtown" && find . -path ./game -prune -o -type f -print0 | sort -z | xargs -0 sha256sum); }
before=$(snapshot)
inst() { env -u XDG_DATA_HOME PATH="$player_path" HOME="$ihome" "$pkg/install.sh" "$@" > "$tmp/install.out" 2>&1; }
check "install.sh installs" inst
exec_path=$(sed -n 's/^Exec=//p' "$idata/applications/slingtown.desktop" | sed -e 's/^"//' -e 's/"$//' -e 's/\\\\/\\/g' -e 's/\\\([\\"`$]\)/\1/g')
if command -v desktop-file-validate >/dev/null; then
  check "the menu entry is a valid desktop entry" desktop-file-validate "$idata/applications/slingtown.desktop"
fi
check "the menu entry starts the installed game ($exec_path)" test "$exec_path" = "$idata/slingtown/game/Slingtown"
got=$(env PATH="$player_path" HOME="$ihome" "$exec_path" --version 2>&1 || true)
check "the installed game runs from there" test "$got" = "$version"
check "the icons are installed at 64, 128 and 256 px" python3 -c '
import struct, sys
for s in (64, 128, 256):
    head = open(f"{sys.argv[1]}/icons/hicolor/{s}x{s}/apps/slingtown.png", "rb").read(24)
    assert head[:8] == b"\x89PNG\r\n\x1a\n" and struct.unpack(">II", head[16:24]) == (s, s), s
' "$idata"
check "install left the saved game alone" test "$(snapshot)" = "$before"
echo stale > "$idata/slingtown/game/old-file"
check "install.sh installs over an earlier install" inst
check "the earlier game folder is replaced, not merged" test ! -e "$idata/slingtown/game/old-file"
check "re-install left the saved game alone" test "$(snapshot)" = "$before"
check "install.sh --uninstall uninstalls" inst --uninstall
check "uninstall removed the game, the entry and the icons" bash -c '! test -e "$1/slingtown/game" && ! test -e "$1/applications/slingtown.desktop" && ! ls "$1"/icons/hicolor/*/apps/slingtown.png >/dev/null 2>&1' _ "$idata"
check "uninstall left the saved game alone" test "$(snapshot)" = "$before"
xdg=$tmp/xdg
check "with XDG_DATA_HOME set, install.sh installs there, as the game keeps its saves there" \
  bash -c 'env XDG_DATA_HOME="$1" PATH="$2" HOME="$3" "$4/install.sh" >/dev/null && test -x "$1/slingtown/game/Slingtown" -a -f "$1/applications/slingtown.desktop" && ! test -e "$3/.local/share/slingtown/game"' \
  _ "$xdg" "$player_path" "$ihome" "$pkg"
mkdir -p "$idata/slingtown/game" && echo mine > "$idata/slingtown/game/mine.txt"
if inst; then bad "install.sh refuses to replace a game/ folder it did not make"; else ok "install.sh refuses to replace a game/ folder it did not make"; fi
check "and leaves that folder as it was" test "$(cat "$idata/slingtown/game/mine.txt")" = mine

# --- start-up: process start to the first frame on screen --------------------------------------
# The screenshot of frame 1 is written right after it is drawn: its time stamp ends the measure.
first_frame_ms() { # command...
  rm -f "$tmp/ff.png"
  local start; start=$(date +%s%N)
  DISPLAY="$display" "$@" --frames 1 --screenshot "$tmp/ff.png" --screenshot-frame 1 --data-dir "$tmp/ffdata" > /dev/null 2>&1 || return 1
  echo $(( ($(stat -c %.9Y "$tmp/ff.png" | tr -d .) - start) / 1000000 ))
}
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
runs=5; [ "$quick" = 1 ] && runs=1
player "$pkg/slingtown" --version > /dev/null  # warm the file cache, as a second start would be
pkg_ms=$(for _ in $(seq $runs); do first_frame_ms "${player_env[@]}" "$pkg/game/Slingtown"; done | median)
dll_ms=$(for _ in $(seq $runs); do first_frame_ms dotnet "$dev"; done | median)
line="Start to first frame (median of $runs): package ${pkg_ms} ms, dotnet Slingtown.dll ${dll_ms} ms"
if [ "$quick" = 0 ]; then
  run_ms=$(for _ in 1 2 3; do first_frame_ms dotnet run -c Release --no-launch-profile --project src/Slingtown -p:Version="$version" --; done | median)
  line="$line, dotnet run ${run_ms} ms"
fi
echo "$line"
read -r _ asize usize < <(grep -F "Slingtown-$version-linux-x64.tar.gz" "dist/Slingtown-$version.sizes" 2>/dev/null || echo "- ? ?")
echo "Package $name: archive ${asize} bytes, unpacked ${usize} bytes"

echo "Package test: $passed passed, $failed failed"
[ "$failed" = 0 ]
