#!/bin/sh
# Installs Slingtown for this user: the game under $DATA/slingtown/game, a menu entry and its icons,
# where DATA is $XDG_DATA_HOME or ~/.local/share. The saved game and the log live in $DATA/slingtown
# itself: this script only ever writes or removes the game/ folder in it, the menu entry and the icons.
#
#   ./install.sh              install, or replace an earlier install
#   ./install.sh --uninstall  remove what install put there (the saved game stays)
set -eu

here=$(cd "$(dirname "$0")" && pwd)
case "${XDG_DATA_HOME:-}" in
  /*) data=$XDG_DATA_HOME ;;
  *)  [ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
      data=$HOME/.local/share ;;
esac
home=$data/slingtown
game=$home/game
marker=.slingtown-game
entry=$data/applications/slingtown.desktop
sizes="64 128 256"

die() { echo "install.sh: $*" >&2; exit 1; }

# Only a folder this script made (it holds the marker) is ever replaced or removed.
check_game_dir() {
  if [ -L "$game" ]; then die "$game is a symbolic link; remove it yourself first"; fi
  if [ -e "$game" ] && [ ! -f "$game/$marker" ]; then
    die "$game exists but was not made by this installer; move it away first"
  fi
}

refresh_menus() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

uninstall() {
  check_game_dir
  rm -rf "$game"
  rm -f "$entry"
  for s in $sizes; do rm -f "$data/icons/hicolor/${s}x$s/apps/slingtown.png"; done
  refresh_menus
  echo "Slingtown removed. Your saved game and log are still in $home."
}

install_game() {
  [ -x "$here/game/Slingtown" ] || die "run this script from the unpacked archive (game/Slingtown is missing)"
  check_game_dir
  mkdir -p "$home"
  # Copy next to the old install first, so a failed copy leaves the old game working.
  staging=$home/.game-new.$$
  rm -rf "$home"/.game-new.*  # left by an install that was cut short
  trap 'rm -rf "$staging"' EXIT
  cp -R "$here/game" "$staging"
  : > "$staging/$marker"
  rm -rf "$game"
  mv "$staging" "$game"
  trap - EXIT

  for s in $sizes; do
    mkdir -p "$data/icons/hicolor/${s}x$s/apps"
    cp "$here/share/icons/slingtown-$s.png" "$data/icons/hicolor/${s}x$s/apps/slingtown.png"
  done
  mkdir -p "$data/applications"
  # Exec quotes the path (a home folder with spaces still works), escaped as desktop entries want.
  exec_line=\"$(printf '%s' "$game/Slingtown" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')\"
  sed "s|@EXEC@|$(printf '%s' "$exec_line" | sed 's/[|&\\]/\\&/g')|" "$here/share/slingtown.desktop" > "$entry.tmp"
  mv "$entry.tmp" "$entry"
  refresh_menus
  echo "Slingtown $(cat "$here/VERSION" 2>/dev/null || echo) installed in $game."
  echo "Start it from your applications menu, or run: \"$game/Slingtown\""
}

case "${1:-}" in
  "") install_game ;;
  --uninstall) uninstall ;;
  -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//' ;;
  *) die "unknown option '$1' (use --uninstall, or nothing to install)" ;;
esac
