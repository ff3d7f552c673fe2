#!/usr/bin/env bash
# Builds the game's package for linux-x64: one self-contained executable (precompiled with
# ReadyToRun, the salons and the native libraries inside it), its icon at the usual sizes, the
# desktop entry and a small installer, in calendra-salon-VERSION-linux-x64.tar.gz.
# No .NET is needed where it runs; a Levels/ folder beside the executable overrides its salons.
#
#   packaging/build.sh [OUT_DIR]        (default packaging/out)
#   TRIM=0 packaging/build.sh           (keeps the whole framework: about three times the size)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-packaging/out}")
rid=linux-x64
name=calendra-salon
publish=$out/publish
stage=$out/$name

rm -rf "$publish" "$stage"
mkdir -p "$stage"
trim=()
if [ "${TRIM:-1}" = 1 ]; then
  # Partial: only the framework's own assemblies are trimmed; the game's, Raylib-cs's,
  # SQLite's and Jitter2's are kept whole, as the engine finds components' methods by reflection.
  trim=(-p:PublishTrimmed=true -p:TrimMode=partial -p:EnableTrimAnalyzer=false -p:SuppressTrimAnalysisWarnings=true)
fi
dotnet publish src/App -c Release -r "$rid" --self-contained -o "$publish" \
  -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true \
  -p:PublishReadyToRun=true -p:DebugType=none "${trim[@]}" >&2

# The single file carries the salons; the loose copies publish leaves beside it are not shipped,
# so the built-in ones are what a player gets.
install -m 755 "$publish/CalendraSalon" "$stage/$name"
install -m 644 packaging/calendra-salon.desktop "$stage/$name.desktop"
"$stage/$name" --export-icons "$stage/icons" >&2
install -m 755 packaging/install.sh "$stage/install.sh"

version=$("$stage/$name" --version | awk '{print $2}')
tarball=$out/$name-$version-$rid.tar.gz
tar -C "$out" -czf "$tarball" "$name"
echo "$tarball"
