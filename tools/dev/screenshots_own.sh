#!/bin/bash
# The own-challenge list and its editor in the real window, opened from the pack screen or from the game:
#   xvfb-run -a -s "-screen 0 1400x2000x24" tools/dev/screenshots_own.sh OUTDIR packs|game [--window 1280x720]
# Runs the service on its own (so that it can be stopped to show the "not saved" notice), the game against it,
# writes three challenges (one with both player placeholders and sips, through the editor's buttons), switches
# one off, and saves: the editor with its legend, the list, the notice. Needs the game and the service built
# (dotnet build src/Sipwheel; dotnet build src/Sipwheel.Server), xdotool, ImageMagick (import), python3-xlib.
set -u
out=${1:-screenshots-own}
from=${2:-packs}
shift 2 || true
mkdir -p "$out"
here=$(cd "$(dirname "$0")/../.." && pwd)
data=$(mktemp -d)
args=("$@")
source "$here/tools/dev/window.sh"
port=$(python3 -c "import socket; s = socket.socket(); s.bind(('127.0.0.1', 0)); print(s.getsockname()[1])")
url="http://127.0.0.1:$port"
dotnet "$here/src/Sipwheel.Server/bin/Debug/net10.0/Sipwheel.Server.dll" --urls "$url" --data-dir "$data/service" > "$out/service.log" 2>&1 &
service=$!
sleep 3
dotnet "$here/src/Sipwheel/bin/Debug/net10.0/Sipwheel.dll" --data-dir "$data/game" \
  --Deployment:BackendBaseUrl "$url" --Deployment:CategoryApiBaseUrl "$url" --Deployment:ContentDeliveryBaseUrl "$url" \
  "$@" > "$out/game.log" 2>&1 &
game=$!
type_() { xdotool type --delay 40 "$1"; sleep 0.3; }
add_button() { tap 540 1705 bottom; sleep 0.6; }
player_button() { tap 310 1090 middle; }
sips_button() { tap 770 1090 middle; }

sleep 7
tap 500 486
for name in Ana Ben Chris; do type_ "$name"; xdotool key Return; sleep 0.5; done
tap 600 1690 bottom; sleep 1.5
tap 540 1334 middle; sleep 1.5
if [[ $from == game ]]; then
  xdotool key Return; sleep 6
  shot 0-game.png
  tap 810 110
else
  tap 790 120
fi
sleep 1.2
shot 1-list-empty.png

add_button; type_ "Everyone raises a glass to the host"; xdotool key Return; sleep 1
add_button
player_button; type_ " and"; player_button; type_ " swap seats, then both take"; sips_button; type_ " sips of water"
sleep 0.8; shot 2-editor-legend.png
xdotool key Return; sleep 1
add_button; type_ "{Player1} tells the story of their best holiday <3"; xdotool key Return; sleep 1.2
tap 693 445; sleep 0.8
shot 3-list-on-off.png

kill "$service"; wait "$service" 2>/dev/null
add_button; type_ "{Player1} hums a song"; xdotool key Return; sleep 1.2
shot 4-notice.png
sleep 3.5; shot 5-after-notice.png

/usr/bin/python3 "$here/tools/dev/close_window.py" Sipwheel
for _ in $(seq 20); do kill -0 "$game" 2>/dev/null || break; sleep 0.5; done
if kill -0 "$game" 2>/dev/null; then echo "the game did not close"; kill "$game"; exit 1; fi
wait "$game"; echo "closed with exit code $?"
rm -rf "$data"
