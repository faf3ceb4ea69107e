#!/usr/bin/env bash
# The Lua-driven sprite scene in this host and in the peer (LOVE 11.4), one after the other under the same virtual
# screen, at each size; prints both mean frame times side by side (best of ROUNDS=3 alternating runs).
# Usage: bench/peer/sprite-scene.sh [sizes...]
# The peer is a benchmark extra, installed here only: apt-get update && apt-get install -y love
set -euo pipefail
cd "$(dirname "$0")/../.."
if ! command -v love >/dev/null; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq love >/dev/null
fi
dotnet build -c Release bench/Bench --nologo -v q >/dev/null
export ALSOFT_DRIVERS=null
sizes=("$@"); [ ${#sizes[@]} -eq 0 ] && sizes=(1000 10000 20000)
warm=60 frames=300
ms() { grep -o 'frame_ms=[0-9.]*' | cut -d= -f2; }
rounds=${ROUNDS:-3}
printf '%8s %12s %12s %8s\n' sprites host_ms peer_ms ratio
for n in "${sizes[@]}"; do
  # Alternating rounds, best of each: the least disturbed run of either on a shared machine.
  host="" peer=""
  for _ in $(seq "$rounds"); do
    h=$(xvfb-run -a -s "-screen 0 1920x1080x24" dotnet bench/Bench/bin/Release/net10.0/Bench.dll sprite-scene "$n" $warm $frames | ms)
    p=$(xvfb-run -a -s "-screen 0 1920x1080x24" love bench/peer/love "$n" $warm $frames 2>/dev/null | ms)
    host=$(awk -v a="$host" -v b="$h" 'BEGIN { print (a == "" || b < a) ? b : a }')
    peer=$(awk -v a="$peer" -v b="$p" 'BEGIN { print (a == "" || b < a) ? b : a }')
  done
  awk -v n="$n" -v h="$host" -v p="$peer" 'BEGIN { printf "%8s %12s %12s %8.2f\n", n, h, p, h / p }'
done
