#!/usr/bin/env bash
# Runs every test project; ends with one line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
scripts/setup.sh || exit 1

export ALSOFT_DRIVERS=null
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
log=$(mktemp)
runner=()
[ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null && runner=(xvfb-run -a -s "-screen 0 1280x1024x24")

"${runner[@]}" dotnet test Morvik.slnx --nologo "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; echo "test run failed before reporting (exit $rc)"; fi
echo "$passed passed, $failed failed"
[ "$rc" -eq 0 ] && [ "$failed" -eq 0 ]
