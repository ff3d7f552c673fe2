#!/usr/bin/env bash
# Runs every test of the solution: first the headless suites (their test classes in parallel),
# then the window tests of the built program on their own (they start their own Xvfb when there
# is no display, and one window at a time). `./test.sh --fast` stops after the headless suites.
set -euo pipefail
cd "$(dirname "$0")"
fast=0
if [[ "${1:-}" == "--fast" ]]; then
    fast=1
    shift
fi
dotnet build CalendraSalon.slnx -c Release
for project in Engine Game Content Desktop; do
    dotnet test "tests/$project.Tests" -c Release --no-build "$@" &
done
status=0
for job in $(jobs -p); do
    wait "$job" || status=1
done
if [[ $status -ne 0 || $fast -eq 1 ]]; then
    exit $status
fi
dotnet test tests/App.Tests -c Release --no-build "$@"
