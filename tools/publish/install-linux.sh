#!/usr/bin/env bash
# Installs this published folder for the current user: the program under ~/.local/share/sipwheel, a
# launcher in ~/.local/bin, the menu entry and the icon. Run it from the published folder.
set -euo pipefail
src=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
app="$data/sipwheel"
bin="$HOME/.local/bin"
mkdir -p "$app" "$bin" "$data/applications" "$data/icons/hicolor/512x512/apps"
cp -r "$src/." "$app/"
ln -sf "$app/Sipwheel" "$bin/sipwheel"
sed "s|^Exec=.*|Exec=$app/Sipwheel|" "$src/sipwheel.desktop" > "$data/applications/sipwheel.desktop"
cp "$src/sipwheel.png" "$data/icons/hicolor/512x512/apps/sipwheel.png"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "Installed: run 'sipwheel' or pick Sipwheel in the menu."
