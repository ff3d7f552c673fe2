#!/usr/bin/env bash
# Runs the window tests N times in a row (default 20) and counts the runs with a failure, for
# the flake count in docs/measuring.md. Build first (dotnet build CalendraSalon.slnx -c Release).
# Each failing run's log is kept as window-tests-RUN.log in the folder given as $2 (default /tmp).
set -uo pipefail
cd "$(dirname "$0")/.."
runs=${1:-20}
logs=${2:-/tmp}
filter='FullyQualifiedName~WindowTests|FullyQualifiedName~RunEndingTests|FullyQualifiedName~OutputAndSaveTests.The_window'
failed=0
for ((i = 1; i <= runs; i++)); do
  log=$logs/window-tests-$i.log
  start=$(date +%s)
  if dotnet test tests/App.Tests -c Release --no-build --filter "$filter" >"$log" 2>&1; then
    result=passed
  else
    failed=$((failed + 1))
    result="FAILED (log: $log)"
  fi
  counts=$(grep -ho 'Failed: *[0-9]*, Passed: *[0-9]*, Skipped: *[0-9]*' "$log" || true)
  echo "run $i: $result $counts $(( $(date +%s) - start )) s"
  # Which tests skipped, and why (the SIGINT run skips when this runs as a background job).
  grep -h -A1 '\[SKIP\]' "$log" 2>/dev/null | sed -n 's/^\[xUnit.net [^]]*\] *//p' | paste -sd ' ' | sed 's/^/  skipped: /' | grep -v '^  skipped: $' || true
  if [ "$result" = passed ]; then rm -f "$log"; fi
done
echo "$failed of $runs runs had a failing window test"
