#!/usr/bin/env bash
# Installs what the host needs at run time and in tests, then restores NuGet packages.
# Idempotent: apt-get runs only when a package is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(
  # Lua runtimes and the native modules scripts see
  libluajit-5.1-2 liblua5.1-0 lua-cjson lua-lpeg lua-socket lua-bitop
  # C compiler for the Lua host-call shim
  gcc libc6-dev
  # virtual X screen, GL and X client libraries for the window backend
  xvfb xauth x11-utils xdotool libgl1-mesa-dri libglx-mesa0 libgl1 libegl1
  libx11-6 libxext6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxfixes3 libxrender1 libxss1
  # audio device (OpenAL Soft, null driver where there is no sound card)
  libopenal1
  # full-screen movies: libvlc and its base plugins (demuxers, the avcodec decoder, chroma converters)
  libvlc5 vlc-plugin-base
  # a CJK fallback font so Chinese text renders
  fonts-wqy-microhei fonts-dejavu-core
  # the browser the sandbox console's tests drive (browsers cannot be downloaded by the test library here)
  chromium
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

stamp=obj/.restore-stamp
if [ ! -f "$stamp" ] || [ -n "$(find . -name '*.csproj' -newer "$stamp" -o -name 'Directory.*.props' -newer "$stamp" | head -1)" ]; then
  dotnet restore Morvik.slnx --nologo -v q
  mkdir -p obj && touch "$stamp"
fi
