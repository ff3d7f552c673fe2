#!/usr/bin/env bash
# Installs the unpacked game for this user: the program into ~/.local/bin, the icon into the
# hicolor theme and the desktop entry into the applications menu.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
install -D -m 755 "$here/calendra-salon" "$HOME/.local/bin/calendra-salon"
for png in "$here"/icons/calendra-salon-*.png; do
  size=${png##*-}; size=${size%.png}
  install -D -m 644 "$png" "$data/icons/hicolor/${size}x${size}/apps/calendra-salon.png"
done
install -D -m 644 "$here/calendra-salon.desktop" "$data/applications/calendra-salon.desktop"
echo "installed: run calendra-salon, or find Calendra Salon in the menu (~/.local/bin must be on PATH)"
