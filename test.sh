#!/usr/bin/env bash
# Runs every test. Window tests start their own virtual display.
# Every test project of Vantoro.slnx runs in its own process, all at once; the runtime's tests, the longest, run as
# two processes (the start-up tests, which mostly wait on the executables they drive, and the rest), so the suite
# takes about as long as its longest part.
set -uo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh

logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT
if ! dotnet build Vantoro.slnx -nologo -v q -clp:NoSummary >"$logs/build" 2>&1; then
  cat "$logs/build"
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi
grep -E "warning" "$logs/build" | sort -u || true

startup='FullyQualifiedName~Morvane.Quillet.Tests.Startup.'
shards=()
for project in $(grep -oE 'tests/[^"]+\.Tests\.csproj' Vantoro.slnx); do
  case "$project" in
    */Morvane.Quillet.Tests.csproj) shards+=("$project|$startup" "$project|${startup/\~/!~}") ;;
    *) shards+=("$project|") ;;
  esac
done

pids=()
for i in "${!shards[@]}"; do
  IFS='|' read -r project filter <<<"${shards[$i]}"
  args=(test "$project" --no-build -nologo)
  [ -n "$filter" ] && args+=(--filter "$filter")
  dotnet "${args[@]}" >"$logs/$i" 2>&1 &
  pids+=($!)
done
status=0
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || status=1
  cat "$logs/$i"
done

count() { cat "$logs"/[0-9]* | grep -oE "$1: +[0-9]+" | awk '{s+=$2} END {print s+0}'; }
passed=$(count Passed); failed=$(count Failed); skipped=$(count Skipped)
echo "$passed passed, $failed failed, $skipped skipped"
[ "$passed" -gt 0 ] || status=1
exit "$status"
