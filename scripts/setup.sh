#!/usr/bin/env bash
# Installs what a fresh machine lacks for building, testing and running Lumo.
set -euo pipefail

need=()
have_pkg() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
# Fonts: Chinese text is drawn with Noto Sans CJK SC; golden images are pinned to it.
# Xvfb and Mesa: window tests run the desktop program on a virtual display with software GL.
# espeak-ng and lame: the stand-in speech service speaks Mandarin and encodes MP3.
# ffmpeg: the host plays video through it (ffprobe for the facts, ffmpeg for pictures and sound).
for p in espeak-ng lame ffmpeg fonts-noto-cjk fontconfig xvfb xauth libgl1 libgl1-mesa-dri libegl1 libx11-6 libxext6 libxrandr2 libxcursor1 libxi6 libxfixes3 libxss1 libxkbcommon0 curl; do
  have_pkg "$p" || need+=("$p")
done

if [ ${#need[@]} -gt 0 ]; then
  if ! command -v apt-get >/dev/null 2>&1; then
    echo "Missing packages: ${need[*]} (no apt-get here: install them with this system's package manager)." >&2; exit 1; fi
  if [ "$(id -u)" -eq 0 ]; then SUDO=""; elif command -v sudo >/dev/null 2>&1; then SUDO="sudo"; else
    echo "Missing packages: ${need[*]} (run as root or install them)." >&2; exit 1; fi
  echo "Installing: ${need[*]}"
  # A second set-up started beside this one holds apt's locks for a while: wait for them instead of failing
  # (apt-get update has no lock time-out of its own).
  apt_waiting() {
    local err
    for _ in $(seq 180); do
      if err=$(DEBIAN_FRONTEND=noninteractive $SUDO apt-get -o DPkg::Lock::Timeout=900 "$@" 2>&1 >/dev/null); then return 0; fi
      case "$err" in
        *"Could not get lock"* | *"Unable to lock"* | *"Unable to acquire"*) sleep 5 ;;
        *) echo "$err" >&2; return 1 ;;
      esac
    done
    echo "$err" >&2; return 1
  }
  apt_waiting update -qq
  apt_waiting install -y -qq --no-install-recommends "${need[@]}"
  fc-cache -f >/dev/null 2>&1 || true
fi

command -v dotnet >/dev/null 2>&1 || { echo "The .NET 10 SDK (dotnet) is required." >&2; exit 1; }
