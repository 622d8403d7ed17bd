#!/usr/bin/env bash
# Runs every test. Window tests start their own virtual display.
# Every test project of Vantoro.slnx runs in its own process, all at once, so the suite takes about as long as its
# longest part; a test class never shares a process's engine with another running at the same time.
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

# The runtime's tests, the longest, run as three processes that together take each test once: the start through the
# real executable (it mostly waits on the processes it drives), the rest of start-up with the sample game, the others.
q='FullyQualifiedName~Morvane.Quillet.Tests' nq='FullyQualifiedName!~Morvane.Quillet.Tests'
quillet=(
  "$q.Startup.StartupExecutableTests"
  "($q.Startup.|$q.Game.)&$nq.Startup.StartupExecutableTests"
  "$nq.Startup.&$nq.Game."
)
shards=()
for project in $(grep -oE 'tests/[^"]+\.Tests\.csproj' Vantoro.slnx); do
  case "$project" in
    */Morvane.Quillet.Tests.csproj) for f in "${quillet[@]}"; do shards+=("$project|$f"); done ;;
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
