#!/usr/bin/env bash
# Builds the release archives under dist/: the game published self-contained (no .NET needed on the
# player's machine), the .NET libraries trimmed, everything compiled ahead (ReadyToRun), with
# content/, a player's README and the licences of all that ships.
#
#   scripts/package.sh [VERSION] [RID ...]
#
# VERSION defaults to the one in Directory.Build.props and is built into the game (--version).
# RIDs default to linux-x64 win-x64 osx-arm64. SLINGTOWN_TRIM=0 or SLINGTOWN_R2R=0 switch trimming or
# ReadyToRun off (for comparing sizes and start-up).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

version=${1:-$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)}
[ $# -gt 0 ] && shift
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
  echo "package.sh: '$version' is not a version such as 1.2.0 or 1.2.0-beta.1" >&2; exit 2
fi
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
trim=${SLINGTOWN_TRIM:-1}
r2r=${SLINGTOWN_R2R:-1}

work=$root/dist/.work
mkdir -p dist
rm -rf "$work"
mkdir -p "$work"
trap 'rm -rf "$work"' EXIT

nuget=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
pkgver() { sed -n "s:.*PackageVersion Include=\"$1\" Version=\"\([^\"]*\)\".*:\1:p" Directory.Packages.props; }

echo "== icons"
python3 tools/make_icon.py "$work/icons"

publish() { # rid out
  local rid=$1 out=$2 props=(
    -p:Version="$version"
    -p:JsonSerializerIsReflectionEnabledByDefault=true  # the saved game is written with reflection
    -p:InvariantGlobalization=true                      # no ICU needed; the game formats invariantly
    -p:PublishReadyToRun=$([ "$r2r" = 1 ] && echo true || echo false)
  )
  if [ "$trim" = 1 ]; then
    # Partial trimming: only the .NET libraries are trimmed. The game's own assemblies and the
    # libraries it uses stay whole, because the content loader, the object cloner and the saves
    # reach their types by reflection. The analysis warnings name exactly those places.
    props+=(-p:PublishTrimmed=true -p:TrimMode=partial -p:EnableTrimAnalyzer=false -p:ILLinkTreatWarningsAsErrors=false)
  fi
  case $rid in win-*) props+=(-p:ApplicationIcon="$work/icons/slingtown.ico") ;; esac
  # A fresh artifacts folder: the trimmer does not notice changed switches in a reused obj/.
  dotnet publish src/Slingtown/Slingtown.csproj -c Release -r "$rid" --self-contained -nologo -v q \
    --artifacts-path "$work/artifacts-$rid" -o "$out" "${props[@]}" > "$work/publish-$rid.log" 2>&1 ||
    { cat "$work/publish-$rid.log" >&2; echo "package.sh: publishing $rid failed" >&2; exit 1; }
  local all outside
  all=$(grep -c 'warning IL[0-9]' "$work/publish-$rid.log" || true)
  outside=$(grep 'warning IL[0-9]' "$work/publish-$rid.log" | grep -v -F "$root/src/" || true)
  [ "$all" -eq 0 ] || echo "   trim analysis: $all warnings, on the game's own reflection (its assemblies are kept whole)"
  if [ -n "$outside" ]; then
    echo "$outside" >&2
    echo "package.sh: trim warnings outside the game's sources: the trimmed $rid build may miss code" >&2; exit 1
  fi
}

licences() { # rid dest publish-dir
  local rid=$1 dest=$2 pub=$3 dotnet_ver jitter
  mkdir -p "$dest"
  cp packaging/licenses/*.txt "$dest/"
  cp LICENSE "$dest/LICENSE.txt"
  jitter=$nuget/jitter2/$(pkgver Jitter2)
  cp "$jitter/LICENSE" "$dest/Jitter2-LICENSE.txt"
  cp "$jitter/THIRD-PARTY-NOTICES.txt" "$dest/Jitter2-THIRD-PARTY-NOTICES.txt"
  dotnet_ver=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["runtimeOptions"]["includedFrameworks"][0]["version"])' "$pub/Slingtown.runtimeconfig.json")
  local pack=$nuget/microsoft.netcore.app.runtime.$rid/$dotnet_ver
  cp "$pack/LICENSE.TXT" "$dest/DotNet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dest/DotNet-THIRD-PARTY-NOTICES.txt"
  # Licences that come with content (fonts and the like) travel with it, whatever is added later.
  find content -iname '*licen[cs]e*' -type f -exec cp {} "$dest/" \;
  # Every NuGet package that ships needs its licence here: a new dependency stops the release.
  local p
  for p in $(python3 -c 'import json,sys; print(" ".join(k.split("/")[0] for k, v in json.load(open(sys.argv[1]))["libraries"].items() if v["type"] == "package"))' "$pub/Slingtown.deps.json"); do
    [ -n "${licence_of[$p]:-}" ] && [ -s "$dest/${licence_of[$p]}" ] ||
      { echo "package.sh: $p ships with the game but has no licence in packaging/licenses (see licence_of)" >&2; exit 1; }
  done
}
declare -A licence_of=([Jitter2]=Jitter2-LICENSE.txt [Raylib-cs]=raylib.txt [System.CommandLine]=System.CommandLine.txt)

readme() { sed "s/@VERSION@/$version/g" packaging/README.txt > "$1/README.txt"; echo "$version" > "$1/VERSION"; }

native_lib() { case $1 in linux-*) echo libraylib.so ;; win-*) echo raylib.dll ;; osx-*) echo libraylib.dylib ;; esac; }

check_publish() { # rid dir
  local exe=Slingtown
  case $1 in win-*) exe=Slingtown.exe ;; esac
  for f in "$exe" "$(native_lib "$1")" content/scenes/Start.json; do
    [ -e "$2/$f" ] || { echo "package.sh: $1 publish has no $f" >&2; exit 1; }
  done
}

# Windows shows a console window beside the game for a console program: mark the .exe as a windowed
# one (the PE subsystem field, set the way the SDK sets it for a WinExe). The log file keeps the output.
windows_gui_exe() {
  python3 - "$1" "$work/icons/slingtown-256.png" <<'EOF'
import struct, sys
exe, icon = sys.argv[1], sys.argv[2]
data = bytearray(open(exe, "rb").read())
pe = struct.unpack_from("<I", data, 0x3C)[0]
if data[pe:pe + 4] != b"PE\0\0":
    sys.exit(f"{exe}: not a PE file")
sub = pe + 24 + 68  # optional header, Subsystem (the same place in PE32 and PE32+)
if struct.unpack_from("<H", data, sub)[0] not in (2, 3):
    sys.exit(f"{exe}: unexpected subsystem")
struct.pack_into("<H", data, sub, 2)
if open(icon, "rb").read() not in data:
    sys.exit(f"{exe}: the icon did not make it into the executable")
open(exe, "wb").write(data)
EOF
}

archive() { # rid stage-name
  local rid=$1 name=$2 file
  case $rid in
    win-*) file=dist/$name.zip; rm -f "$file"
       if command -v zip >/dev/null; then (cd "$work/stage-$rid" && zip -qr -X -9 "$root/$file" "$name")
       else (cd "$work/stage-$rid" && python3 -m zipfile -c "$root/$file" "$name"); fi ;;
    *) file=dist/$name.tar.gz
       tar -C "$work/stage-$rid" --sort=name --owner=0 --group=0 --numeric-owner -czf "$file" "$name" ;;
  esac
  local asize usize
  asize=$(stat -c %s "$file")
  usize=$(du -sb "$work/stage-$rid/$name" | cut -f1)
  printf '%s\t%s\t%s\n' "$file" "$asize" "$usize" >> "$work/sizes"
  awk -v f="$file" -v a="$asize" -v u="$usize" 'BEGIN { printf "   %s: archive %.1f MB, unpacked %.1f MB\n", f, a / 1e6, u / 1e6 }'
}

for rid in "${rids[@]}"; do
  name=Slingtown-$version-$rid
  stage=$work/stage-$rid/$name
  echo "== $rid"
  start=$(date +%s)
  case $rid in
    linux-*)
      mkdir -p "$stage/share/icons"
      publish "$rid" "$stage/game"
      check_publish "$rid" "$stage/game"
      for s in 64 128 256; do cp "$work/icons/slingtown-$s.png" "$stage/share/icons/"; done
      cp packaging/linux/slingtown.desktop "$stage/share/"
      install -m 755 packaging/linux/install.sh packaging/linux/slingtown "$stage/"
      licences "$rid" "$stage/licenses" "$stage/game"
      ;;
    win-*)
      publish "$rid" "$stage"
      check_publish "$rid" "$stage"
      windows_gui_exe "$stage/Slingtown.exe"
      licences "$rid" "$stage/licenses" "$stage"
      ;;
    osx-*)
      app=$stage/Slingtown.app/Contents
      mkdir -p "$app/Resources"
      publish "$rid" "$app/MacOS"
      check_publish "$rid" "$app/MacOS"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Info.plist"
      python3 - "$app" <<'EOF'
import plistlib, struct, sys
app = sys.argv[1]
assert plistlib.load(open(f"{app}/Info.plist", "rb"))["CFBundleExecutable"] == "Slingtown"
for f in ("MacOS/Slingtown", "MacOS/libraylib.dylib"):
    magic, cpu = struct.unpack_from("<II", open(f"{app}/{f}", "rb").read(8))
    if (magic, cpu) != (0xFEEDFACF, 0x0100000C):
        sys.exit(f"{f}: not a 64-bit arm Mach-O file")
EOF
      printf 'APPL????' > "$app/PkgInfo"
      cp "$work/icons/slingtown.icns" "$app/Resources/"
      licences "$rid" "$stage/licenses" "$app/MacOS"
      ;;
    *) echo "package.sh: no packaging for '$rid' (linux-*, win-*, osx-*)" >&2; exit 2 ;;
  esac
  readme "$stage"
  archive "$rid" "$name"
  echo "   built in $(( $(date +%s) - start )) s"
done

# One line per archive (file, archive bytes, unpacked bytes), for the README's table and the tests.
sizes=dist/Slingtown-$version.sizes
{ [ -f "$sizes" ] && grep -v -F -f <(cut -f1 "$work/sizes") "$sizes"; cat "$work/sizes"; } | sort > "$work/sizes.all" || true
mv "$work/sizes.all" "$sizes"
echo "Archives in dist/: $(cut -f1 "$work/sizes" | xargs -n1 basename | xargs)"
