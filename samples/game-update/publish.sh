#!/usr/bin/env bash
# Makes the next content version of the sample (this folder laid over samples/game: its layout, two more levels and the
# gem tile skin) and publishes it to the platform sandbox of the sample's data folder, so the next `./run.sh` downloads
# it. An argument names another output folder (for example the data folder given with --data, + sandbox-content/1.0.1).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
version="$(sed -n 's/^ *"version": *"\([^"]*\)".*/\1/p' "$here/layout.json" | head -n 1)"
out="${1:-${XDG_DATA_HOME:-$HOME/.local/share}/com.morvik.sample/sandbox-content/$version}"
source="$(mktemp -d)"
trap 'rm -rf "$source"' EXIT
cp -r "$root/samples/game/." "$source/"
rm -rf "$source/.packed"
cp -r "$here/." "$source/"
rm "$source/publish.sh" "$source/README.md"
dotnet run --project "$root/tools/Packer" -c Release -- "$source" "$out" --lua-base "$root/src/Lua/Scripts" --quiet
echo "content version $version published in $out"
