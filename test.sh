#!/usr/bin/env bash
# Runs every test. Window tests start their own virtual display.
set -uo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
log=$(mktemp)
dotnet test Vantoro.slnx -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
count() { grep -oE "$1: +[0-9]+" "$log" | awk '{s+=$2} END {print s+0}'; }
passed=$(count Passed); failed=$(count Failed); skipped=$(count Skipped)
rm -f "$log"
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
