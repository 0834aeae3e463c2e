#!/usr/bin/env bash
# Sets up what the app needs and runs it: installs the missing Debian packages (with sudo only when not root),
# builds the app only when a source file is newer than the last build, then starts it with the given options.
# Without a display it runs under Xvfb (add --screenshot shot.png to get a picture of the store's main menu).
set -euo pipefail
# paths given to the app (a screenshot, a book folder) are the caller's, not the checkout's
caller="$PWD"
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --screenshot|--book)
      args+=("$1")
      shift
      if [ $# -gt 0 ]; then
        case "$1" in /*) args+=("$1") ;; *) args+=("$caller/$1") ;; esac
        shift
      fi
      ;;
    *) args+=("$1"); shift ;;
  esac
done
set -- ${args[@]+"${args[@]}"}
cd "$(dirname "$0")/.."

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is needed: https://dotnet.microsoft.com/download (then run this again)." >&2
  exit 1
fi

# espeak-ng speaks the demo books' narration when the demo store is built; ffmpeg plays videos of books
packages=(espeak-ng ffmpeg)
[ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ] || packages+=(xvfb xauth)
if command -v dpkg-query >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1; then
  missing=()
  for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    sudo=()
    [ "$(id -u)" -eq 0 ] || sudo=(sudo)
    echo "Installing ${missing[*]}" >&2
    "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -qq
    "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
app=app/bin/Release/net10.0/PictureBooks.dll
# a build is needed when a file of the app's projects (sources, tuning, fonts, strings) is newer than the built app
sources=()
for d in engine core player flipbook store devscenes app tools Directory.Build.props PictureBooks.slnx; do [ -e "$d" ] && sources+=("$d"); done
if [ ! -f "$app" ] || [ -n "$(find "${sources[@]}" \( -name bin -o -name obj \) -prune -o -type f -newer "$app" -print -quit)" ]; then
  echo "Building the app" >&2
  dotnet build app -c Release -nologo -v quiet >&2
  touch "$app"
fi

if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$app" "$@"
fi
exec dotnet "$app" "$@"
