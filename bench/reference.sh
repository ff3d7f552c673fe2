#!/usr/bin/env bash
# The window against the reference batch scene, alternating runs on one display:
#   the reference (a salon-like scene drawn as one dynamic mesh, uncapped, 540 x 960), then the
#   built program uncapped (--fps 0) on level 3 fully built with the bot, RUNS times each.
# Prints each pair's median frame times, then the median of the game/reference ratios.
# Usage: DISPLAY=:N bench/reference.sh [runs, default 5] [game seconds, default 20]
#   REFERENCE_SCENE: the reference's folder (default ../shared/tools/reference-scene beside the repository).
#   GAME_ARGS: more options for the game (for instance "--size 1920x1080").
# Build first (dotnet build -c Release). Report `uptime` beside the figures: the machine is shared.
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
seconds="${2:-20}"
ref="${REFERENCE_SCENE:-../shared/tools/reference-scene}"
app=src/App/bin/Release/net10.0/CalendraSalon.dll
bench=bench/PlayBench/bin/Release/net10.0/PlayBench.dll
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cp "$ref"/*.cs "$ref"/*.csproj "$ref"/Directory.*.props "$work"/
dotnet build "$work/reference-scene.csproj" -c Release -nologo -o "$work/out" > /dev/null
dotnet "$bench" seed "$work/save" built > /dev/null
cp -r "$work/save" "$work/fresh"
ratios=()
for i in $(seq "$runs"); do
  r=$(cd "$work/out" && dotnet reference-scene.dll A2i 2>/dev/null | grep RESULT | sed -E 's/.*frame_med=([0-9.]+) frame_p99=([0-9.]+).*/\1 \2/')
  rm -rf "$work/save" && cp -r "$work/fresh" "$work/save"
  # shellcheck disable=SC2086
  dotnet "$app" --autoplay --fps 0 --seconds "$seconds" --save-dir "$work/save" --report "$work/r.json" ${GAME_ARGS:-} > /dev/null
  g=$(python3 -c "import json; r=json.load(open('$work/r.json')); print(r['frameMsP50'], r['frameMsP99'], r['workMs']['median'])")
  read -r rm rp <<< "$r"
  read -r gm gp gw <<< "$g"
  ratio=$(python3 -c "print(f'{$gm / $rm:.2f}')")
  ratios+=("$ratio")
  echo "run $i: reference median $rm ms p99 $rp ms; game median $gm ms p99 $gp ms (work $gw ms); ratio $ratio"
done
printf '%s\n' "${ratios[@]}" | sort -n | awk '{a[NR]=$1} END {print "median ratio game/reference: " a[int((NR+1)/2)]}'
