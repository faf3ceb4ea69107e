#!/usr/bin/env bash
# Runs the host with the bundled sample content. Extra arguments go to the host (for example --headless --frames 120).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet run --project tools/Packer -c Release -- samples/game samples/game/.packed/StreamingAssets --quiet
dotnet run --project src/App -c Release -- --content samples/game/.packed --sandbox "$@"
