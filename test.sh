#!/usr/bin/env bash
# Runs every test of the solution (the window tests start their own Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")"
dotnet test CalendraSalon.slnx -c Release "$@"
