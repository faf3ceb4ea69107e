#!/usr/bin/env bash
# Packs the sample game and boots it in a window against the local platform sandbox. Extra arguments go to the host
# (for example --headless --frames 120); relative paths in them are taken from the folder you run this from.
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
"$root/scripts/setup.sh"
dotnet run --project "$root/tools/Packer" -c Release -- "$root/samples/game" "$root/samples/game/.packed/StreamingAssets" --lua-base "$root/src/Lua/Scripts" --quiet
dotnet run --project "$root/src/App" -c Release -- --content "$root/samples/game/.packed" --sandbox "$@"
