#!/usr/bin/env bash
# The Windows build under Wine, as a player's first minute: a fresh data folder, the roster, a name typed, and
# one instant click on the add button (press and release sent together, as a touchpad's tap arrives), which
# must add exactly one player.
#   tools/ci/windows-quick-tap.sh PUBLISHED_WIN_X64_FOLDER
# Needs Wine (Debian's wine64), Xvfb, xdotool and python3-xlib. Prints WINE-TAP-RESULT ok=1|0 players=N.
set -uo pipefail
app=${1:?usage: $0 PUBLISHED_WIN_X64_FOLDER}
here=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
export WINEPREFIX="$work/prefix" WINEDEBUG=-all
# Wine maps no page both writable and executable as Windows would, which the .NET runtime's W^X scheme relies
# on; without it the runtime stops at start. Only this run sets it.
export DOTNET_EnableWriteXorExecute=0
wine=$(command -v wine64 || echo /usr/lib/wine/wine64)
wineserver=$(command -v wineserver || echo /usr/lib/wine/wineserver)
display=:$(( 90 + RANDOM % 400 ))
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp > "$work/xvfb.log" 2>&1 &
xvfb=$!
export DISPLAY=$display
log="$work/game.log"
finish() {
  "$wineserver" -k > /dev/null 2>&1 || true
  kill "$xvfb" > /dev/null 2>&1 || true
  [ -n "${KEEP_WORK:-}" ] && { echo "work kept in $work"; return; }
  rm -rf "$work"
}
trap finish EXIT
sleep 1
mkdir -p "$work/data"
# The portrait window: its add button is where the portrait roster has always put it.
timeout 300 "$wine" "$app/Sipwheel.exe" --data-dir "Z:${work//\//\\}\\data" --window 540x960 > "$log" 2>&1 &
for _ in $(seq 240); do grep -q "Screen Player loaded" "$log" && break; sleep 0.5; done
if ! grep -q "Screen Player loaded" "$log"; then
  echo "WINE-TAP-RESULT ok=0 players=0 failure=no_roster"; cat "$log"; exit 1
fi
sleep 1
win=$(xdotool search --name '^Sipwheel$' | head -1)
xdotool windowfocus "$win" 2> /dev/null || true
# A fresh folder shows the daily notice first: Enter acknowledges it; the name field then has the keyboard.
xdotool key --window "$win" Return; sleep 0.7
xdotool type --window "$win" --delay 60 Ana; sleep 0.5
eval "$(xdotool getwindowgeometry --shell "$win")"
# The add button's centre on the 1080 x 1920 reference canvas is (915, 445); the window shows it at half size.
/usr/bin/python3 "$here/tools/ci/instant_click.py" $((X + 915 / 2)) $((Y + 445 / 2))
sleep 2
# Each save of the roster logs its count ("1 player", "2 players").
players=$(tr -d "\r" < "$log" | grep -A1 "Save player list" | grep -oE "^[0-9]+ players?$" | tail -1 | grep -oE "^[0-9]+")
players=${players:-0}
if [ "$players" = 1 ]; then echo "WINE-TAP-RESULT ok=1 players=1"; exit 0; fi
echo "WINE-TAP-RESULT ok=0 players=$players"; tail -20 "$log"; exit 1
