#!/usr/bin/env bash
# Tries the Linux release as a player gets it: unpacks the archive into an empty folder outside the
# repo and runs the game there with no .NET SDK on the PATH, headless and in a window on Xvfb; checks
# the saved game, a screenshot, --version and install.sh; and times process start to first frame
# against `dotnet run`. Then starts the Windows release under Wine the same way (version, help,
# headless frames, the bot winning a town, a window's screenshot).
#
#   scripts/test-package.sh [--quick] [--no-windows] [ARCHIVE]
#
# Without ARCHIVE it packages linux-x64 first (scripts/package.sh); the win-x64 package is always
# built afresh. --quick (CI) times one start of each instead of five, and leaves out `dotnet run`.
# --no-windows leaves out the Windows release (and the Wine it needs).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
quick=0 windows=1
while [ $# -gt 0 ]; do
  case $1 in
    --quick) quick=1; shift ;;
    --no-windows) windows=0; shift ;;
    *) break ;;
  esac
done
if [ "$windows" = 1 ]; then scripts/install-deps.sh --wine; else scripts/install-deps.sh; fi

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

# A display for the window runs and the timing; one server for all of them. Larger than the window:
# under Wine a window as large as the screen loses the top of its picture to the frame Wine draws.
Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3> "$tmp/display" >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 50); do [ -s "$tmp/display" ] && break; sleep 0.1; done
display=:$(head -n 1 "$tmp/display")

# --- version ------------------------------------------------------------------------------------
got=$(player "$pkg/slingtown" --version 2>&1 || true)
check "--version prints $version, the archive's version (got '$got')" test "$got" = "$version"

# --- headless: the packaged (trimmed) game against the build from source -------------------------
# Error lines of a run, with the folders that differ between the two builds named alike.
errors() {
  { grep -E '^\[error\]|Unhandled exception|Fatal error|Could not load' "$1" || true; } |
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

# A screenshot's size and colours: it must be 1280x720 and not blank. Prints what it found.
png_look() { # file
python3 - "$1" <<'EOF' 2>&1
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
}

# --- a window on Xvfb, and its screenshot ------------------------------------------------------
code=0
player env DISPLAY="$display" "$pkg/slingtown" --frames 310 --screenshot "$tmp/shot.png" --screenshot-frame 300 > "$tmp/win.out" 2>&1 &
game_pid=$!
# While it runs: the icon the desktop shows for the window (the game sets it from its content).
icon=
for _ in $(seq 600); do  # until the game quits, at most a minute
  wid=$(DISPLAY="$display" xdotool search --name '^Slingtown$' 2>/dev/null | head -n 1 || true)
  [ -n "$wid" ] && icon=$(DISPLAY="$display" xprop -id "$wid" _NET_WM_ICON 2>/dev/null | grep -o 'Icon ([0-9]* x [0-9]*)' | head -n 1 || true)
  [ -n "$icon" ] && break
  kill -0 "$game_pid" 2>/dev/null || break
  sleep 0.1
done
wait "$game_pid" || code=$?
check "windowed run exits 0 (got $code)" test "$code" = 0
check "the window shows the game's icon (got '${icon:-none}')" test "$icon" = "Icon (64 x 64)"
check "that icon is the one the package installs for the menu" cmp -s "$pkg/game/content/ui/window-icon.png" "$pkg/share/icons/slingtown-64.png"
DISPLAY="$display" dotnet "$dev" --frames 310 --screenshot "$tmp/devshot.png" --screenshot-frame 300 --data-dir "$tmp/devdata" > "$tmp/devwin.out" 2>&1 || true
check "windowed run logs no error that the build from source does not" \
  diff <(errors "$tmp/devwin.out" | sort -u) <(errors "$tmp/win.out" | sort -u)
png_report=$(png_look "$tmp/shot.png") && png_ok=1 || png_ok=0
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

# --- the Windows release under Wine --------------------------------------------------------------
# Wine stands in for Windows. It needs one runtime switch the package does not set:
# DOTNET_EnableWriteXorExecute=0. With the runtime's write-xor-execute protection on, Wine 8 ends the bot's
# game after its first won town with "Internal CLR error (0x80131506)" (its handling of the runtime's
# double-mapped code memory); on Windows the protection stays on, so the package keeps it.
if [ "$windows" = 1 ]; then
  wine_start=$(date +%s)
  scripts/package.sh "$version" win-x64 > "$tmp/package-win.log" 2>&1 || { cat "$tmp/package-win.log"; exit 1; }
  mkdir -p "$tmp/win" "$tmp/winehome"
  python3 -m zipfile -e "dist/Slingtown-$version-win-x64.zip" "$tmp/win"
  exe=$tmp/win/Slingtown-$version-win-x64/Slingtown.exe
  check "the Windows package leaves the runtime's write-xor-execute protection on" \
    bash -c '! grep -qi WriteXorExecute "$1"/*.runtimeconfig.json' _ "$(dirname "$exe")"
  wine_env=(env -u DISPLAY -u XDG_DATA_HOME PATH="$player_path" HOME="$tmp/winehome" WINEPREFIX="$tmp/wineprefix"
    WINEDEBUG=-all DOTNET_EnableWriteXorExecute=0)
  # Wine's exit code stays 0 when the program dies of an unhandled exception: the logs are checked too.
  win() { "${wine_env[@]}" DISPLAY="$display" wine "$exe" "$@" 2>&1 | tr -d '\r'; return "${PIPESTATUS[0]}"; }
  # Error lines of a Windows run, its folders named as errors() names the Linux ones.
  win_errors() { sed -e 's|[A-Z]:\\users\\[^\\]*\\AppData\\Local\\Slingtown|DATA|g' -e 's|\\|/|g' "$1" > "$1.unix"; errors "$1.unix"; }
  # The prefix, made once with no display (nothing can ask to install Wine's own .NET stand-in); the
  # server it started goes, so that every run after it has the display (a window opens only where the
  # first run of a server had one).
  "${wine_env[@]}" wineboot -i > "$tmp/wineboot.out" 2>&1 || true
  "${wine_env[@]}" wineserver -w 2>/dev/null || true
  got=$(win --version || true)
  check "Windows: --version prints $version (got '$got')" test "$got" = "$version"
  # The data folder in force is the system's own (Linux and Windows name different ones): the rest must match.
  helptext() { sed -e 's/^  Slingtown /  GAME /' -e 's/(default here: [^;]*;/(default here: DIR;/'; }
  check "Windows: --help prints what the build from source prints" \
    diff <(dotnet "$dev" --help | helptext) <(win --help | helptext)
  # The saved game goes to %LOCALAPPDATA%\Slingtown: a fresh one for these runs.
  wsaves=$tmp/wineprefix/drive_c/users/$(id -un)/AppData/Local/Slingtown
  rm -rf "$tmp/devdata"
  for args in "--headless --frames 300" "--headless --autoplay --levels 1 --frames 20000"; do
    dotnet "$dev" $args --data-dir "$tmp/devdata" > "$tmp/dev.out" 2>&1 || true
    code=0; win $args > "$tmp/win.out" || code=$?
    check "Windows: $args exits 0 (got $code)" test "$code" = 0
    check "Windows: $args logs no error that the build from source does not" \
      diff <(errors "$tmp/dev.out" | sort -u) <(win_errors "$tmp/win.out" | sort -u)
    [ "$code" = 0 ] || { echo "--- Windows output:"; tail -n 30 "$tmp/win.out"; }
  done
  played=$(grep -o 'Autoplay: total [0-9]* levels.*' "$tmp/win.out" || true)
  check "Windows: the bot wins a town as in the build from source ('$played')" \
    test "$played" = "$(grep -o 'Autoplay: total [0-9]* levels.*' "$tmp/dev.out")" -a -n "$played"
  check "Windows: the saved game is in %LOCALAPPDATA%\\Slingtown, the same bytes as the build from source's" \
    bash -c 'for f in bucketsList default Settings; do cmp -s "$1/$f" "$2/$f" || exit 1; done' _ "$wsaves" "$tmp/devdata"
  code=0
  win_shot=$tmp/winshot.png
  "${wine_env[@]}" DISPLAY="$display" wine "$exe" --frames 310 --screenshot "Z:$(echo "$win_shot" | tr / '\\')" --screenshot-frame 300 \
    > "$tmp/winwin.out" 2>&1 || code=$?
  check "Windows: windowed run exits 0 (got $code)" test "$code" = 0
  [ "$code" = 0 ] || { echo "--- Windows output:"; grep -v '^\[info\]' "$tmp/winwin.out" | tail -n 30; }
  check "Windows: windowed run logs no error that the build from source does not" \
    diff <(errors "$tmp/devwin.out" | sort -u) <(win_errors "$tmp/winwin.out" | sort -u)
  png_report=$(png_look "$win_shot") && png_ok=1 || png_ok=0
  check "Windows: the screenshot exists and is not blank ($png_report)" test "$png_ok" = 1
  [ -f "$win_shot" ] && mkdir -p shots && cp "$win_shot" "shots/package-$version-windows.png"
  "${wine_env[@]}" wineserver -k 2>/dev/null || true
  echo "Windows package under Wine: $(( $(date +%s) - wine_start )) s"
fi

echo "Package test: $passed passed, $failed failed"
[ "$failed" = 0 ]
