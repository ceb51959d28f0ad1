#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine (the .NET 10 SDK must be there already):
# Xvfb (a virtual display for machines without one), Mesa's software OpenGL, the X libraries, a small window
# manager, and PulseAudio (a null sink is the sound device the sound test records).
# --wine adds Wine (64-bit), which the package test starts the Windows build with.
set -euo pipefail
wine=0
[ "${1:-}" = --wine ] && wine=1

# The one thing not installed here: the .NET SDK, which the game is built with.
if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
  echo "The .NET 10 SDK is missing: install it from https://dotnet.microsoft.com/download/dotnet/10.0 (Debian: packages.microsoft.com, package dotnet-sdk-10.0), then run this again." >&2
  exit 1
fi

# --locale NAME (e.g. de_DE.UTF-8): that locale too, for a test run in another language and number format.
locale=
if [ "${1:-}" = "--locale" ]; then locale=${2:?--locale needs a name such as de_DE.UTF-8}; fi
has_locale() { locale -a 2>/dev/null | tr '[:upper:]' '[:lower:]' | sed 's/utf-8/utf8/' | grep -qx "$(echo "$1" | tr '[:upper:]' '[:lower:]' | sed 's/utf-8/utf8/')"; }

need=()
# The zone database: a TZ=Area/City run falls back to UTC without it.
[ -e /usr/share/zoneinfo/America/Los_Angeles ] || need+=(tzdata)
if [ -n "$locale" ] && ! has_locale "$locale"; then dpkg -s locales >/dev/null 2>&1 || need+=(locales); fi
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
dpkg -s libglx-mesa0 >/dev/null 2>&1 || need+=(libglx-mesa0)
dpkg -s libxrandr2 >/dev/null 2>&1 || need+=(libxrandr2)
dpkg -s libxinerama1 >/dev/null 2>&1 || need+=(libxinerama1)
dpkg -s libxcursor1 >/dev/null 2>&1 || need+=(libxcursor1)
dpkg -s libxi6 >/dev/null 2>&1 || need+=(libxi6)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
# A small window manager that fits every window to the screen under its title bar: the window test of a window
# the system makes smaller than the game asked for runs under it.
command -v matchbox-window-manager >/dev/null 2>&1 || need+=(matchbox-window-manager)
# A sound server with no sound card: the sound test plays the game into a null sink and records its monitor.
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v parecord >/dev/null 2>&1 || need+=(pulseaudio-utils)
if [ "$wine" = 1 ]; then
  dpkg -s wine64 >/dev/null 2>&1 || need+=(wine64)
  dpkg -s wine >/dev/null 2>&1 || need+=(wine)
fi

make_locale() {
  if [ -z "$locale" ] || has_locale "$locale"; then return 0; fi
  local base=${locale%%.*} charset=UTF-8
  echo "Generating the locale $locale"
  $SUDO localedef -i "$base" -f "$charset" "$locale" || { echo "Could not generate the locale $locale" >&2; return 1; }
}

if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1; then SUDO=sudo; elif [ ${#need[@]} -gt 0 ] || { [ -n "$locale" ] && ! has_locale "$locale"; }; then
    echo "Missing: ${need[*]} ${locale}. Install them as root (apt-get install ${need[*]}; localedef for the locale)." >&2; exit 1
  else exit 0; fi
else SUDO=; fi
if [ ${#need[@]} -eq 0 ]; then make_locale; exit; fi
echo "Installing: ${need[*]}"
# Several installers may start at once (parallel test runs): wait for the package lock.
for i in $(seq 1 60); do
  if $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null; then make_locale; exit; fi
  sleep 5
done
echo "Could not install ${need[*]}" >&2
exit 1
