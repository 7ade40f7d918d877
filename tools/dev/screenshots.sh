#!/bin/bash
# Plays the first screens in the real window and saves what a group sees:
#   xvfb-run -a -s "-screen 0 540x960x24" tools/dev/screenshots.sh OUTDIR [game options, e.g. --Layout:LevelScreen flat]
# Needs the game built (dotnet build src/Sipwheel), xdotool, ImageMagick (import) and python3-xlib.
set -u
out=${1:-screenshots}
shift || true
mkdir -p "$out"
here=$(cd "$(dirname "$0")/../.." && pwd)
data=$(mktemp -d)
dotnet "$here/src/Sipwheel/bin/Debug/net10.0/Sipwheel.dll" --data-dir "$data" "$@" > "$out/game.log" 2>&1 &
game=$!
# The window opens at the top-left corner at 540 x 960 (no window manager), so the points below are
# window pixels: half the 1080 x 1920 reference layout.
tap() { xdotool mousemove "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.5; }
sleep 1.2; import -window root "$out/1-loader.png"
sleep 5;   import -window root "$out/2-roster-empty.png"
tap 250 243
for name in Ana Ben Chris; do xdotool type --delay 60 "$name"; xdotool key Return; sleep 0.5; done
import -window root "$out/3-roster-three.png"
tap 77 317; sleep 0.6; import -window root "$out/4-avatar-picker.png"
xdotool key Escape; sleep 0.5
tap 300 845; sleep 1.5; import -window root "$out/5-permission-prompt.png"
tap 270 667; sleep 1.2; import -window root "$out/6-packs.png"
/usr/bin/python3 "$here/tools/dev/close_window.py" Sipwheel
sleep 3
if kill -0 "$game" 2>/dev/null; then echo "the game did not close"; kill "$game"; exit 1; fi
wait "$game"; echo "closed with exit code $?"
rm -rf "$data"
