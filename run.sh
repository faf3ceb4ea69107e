#!/usr/bin/env bash
# Packs a game (the sample unless --game <folder> names another) and boots it in a window against the local platform
# sandbox. Other arguments go to the host (for example --headless --frames 120, or --help); relative paths in them are
# taken from the folder you run this from.
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
game="$root/samples/game"
host_args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --game) [ $# -ge 2 ] || { echo "--game needs a folder" >&2; exit 2; }; game="$(cd "$2" && pwd)"; shift 2 ;;
    *) host_args+=("$1"); shift ;;
  esac
done
"$root/scripts/setup.sh"
# The game server on the port the game's data/gameserver.json names (the sample's leaderboard), stopped with the host.
port="$(sed -n 's/.*"port": *\([0-9]*\).*/\1/p' "$game/data/gameserver.json" 2>/dev/null | head -n 1 || true)"
if [ -n "$port" ]; then
  dotnet build "$root/tools/GameServer" -c Release -v q -nologo >/dev/null
  dotnet "$root/tools/GameServer/bin/Release/net10.0/GameServer.dll" --port "$port" &
  server_pid=$!
  trap 'kill "$server_pid" 2>/dev/null || true' EXIT
fi
dotnet run --project "$root/tools/Packer" -c Release -- "$game" "$game/.packed/StreamingAssets" --lua-base "$root/src/Lua/Scripts" --quiet
# The packer is named so that --watch-content can repack the game while it runs.
dotnet run --project "$root/src/App" -c Release -- --content "$game/.packed" --sandbox --packer "$root/tools/Packer/bin/Release/net10.0/Packer.dll" "${host_args[@]}"
