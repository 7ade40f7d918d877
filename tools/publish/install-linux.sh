#!/usr/bin/env bash
# Installs this published folder for the current user: the program under ~/.local/share/sipwheel, a
# launcher in ~/.local/bin, the menu entry, the icon and the type of shared packs (.sipwheel). Run it from the published folder.
set -euo pipefail
src=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
app="$data/sipwheel"
bin="$HOME/.local/bin"
mkdir -p "$app" "$bin" "$data/applications" "$data/icons/hicolor/512x512/apps" "$data/mime/packages"
cp -r "$src/." "$app/"
ln -sf "$app/Sipwheel" "$bin/sipwheel"
# %f: a shared pack opened from the file manager comes as the one argument.
sed "s|^Exec=.*|Exec=$app/Sipwheel %f|" "$src/sipwheel.desktop" > "$data/applications/sipwheel.desktop"
cp "$src/sipwheel-mime.xml" "$data/mime/packages/sipwheel.xml"
cp "$src/sipwheel.png" "$data/icons/hicolor/512x512/apps/sipwheel.png"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
command -v update-mime-database >/dev/null 2>&1 && update-mime-database "$data/mime" || true
echo "Installed: run 'sipwheel' or pick Sipwheel in the menu."
