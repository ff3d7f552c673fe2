#!/usr/bin/env bash
# The built program in a window under Xvfb at 540 x 960 on level 3, played by the bot:
#   1. fully built (every placeholder, the cashier): frame times and the game's CPU per frame;
#   2. unbuilt with money to spend: the worst frame within two seconds of each purchase (rooms
#      included: rebake and grow-in);
#   3. start-up, process start to the first drawn frame, over five starts.
# Usage: bench/window.sh [seconds per run, default 60]. Build first (dotnet build -c Release).
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-60}"
app=src/App/bin/Release/net10.0/CalendraSalon.dll
bench=bench/PlayBench/bin/Release/net10.0/PlayBench.dll
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
run() { xvfb-run -a -s "-screen 0 540x960x24" dotnet "$app" --autoplay --seconds "$1" --save-dir "$2" --report "$2/r.json" > /dev/null; }
field() { python3 -c "import json,sys; r=json.load(open(sys.argv[1])); print(' '.join(f'{k}={r[k] if not isinstance(r[k],dict) else r[k]}' for k in sys.argv[2:]))" "$@"; }

dotnet "$bench" seed "$work/built" built > /dev/null
run "$seconds" "$work/built"
echo "level 3 built:   $(field "$work/built/r.json" frameMsP50 frameMsP99 workMs customersServed maxLiveCustomers bytesPerFrame)"

dotnet "$bench" seed "$work/unbuilt" unbuilt > /dev/null
run "$seconds" "$work/unbuilt"
echo "level 3 buying:  $(field "$work/unbuilt/r.json" placeholdersBought purchaseFrameMsMax frameMsP99 workMs)"

for i in 1 2 3 4 5; do
  rm -rf "$work/start" && mkdir -p "$work/start"
  run 1 "$work/start"
  field "$work/start/r.json" startupMs
done | sort -t= -k2 -n | sed -n 3p | sed 's/^/start-up median of 5: /'
