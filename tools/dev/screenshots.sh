#!/bin/bash
# Plays the first screens in the real window and saves what a group sees:
#   xvfb-run -a -s "-screen 0 1280x1400x24" tools/dev/screenshots.sh OUTDIR [game options, e.g. --window 960x540
#   or --Layout:LevelScreen flat]
# Needs the game built (dotnet build src/Sipwheel), xdotool, ImageMagick (import) and python3-xlib.
set -u
out=${1:-screenshots}
shift || true
mkdir -p "$out"
here=$(cd "$(dirname "$0")/../.." && pwd)
data=$(mktemp -d)
win_w=540; win_h=960
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
  if [[ ${args[i]} == --window ]]; then size=${args[i+1]:-540x960}; win_w=${size%x*}; win_h=${size#*x}; fi
done
dotnet "$here/src/Sipwheel/bin/Debug/net10.0/Sipwheel.dll" --data-dir "$data" "$@" > "$out/game.log" 2>&1 &
game=$!
# Without a window manager the window may open anywhere on the screen: shots and taps go by its id. Tap points
# are given on the 1080 x 1920 reference layout and scaled as the engine scales the canvas (by the smaller of
# the two ratios; the canvas grows along the other axis). x counts from the centre line; y from the top, or,
# with "bottom" or "middle" as a third word, keeps its distance from the bottom edge or from the middle, as
# the screens keep footers to the bottom and dialogs centred in a taller window.
tap() {
  read -r x y < <(python3 -c "
w, h = $win_w, $win_h; s = min(w / 1080, h / 1920); ch = h / s
y = {'top': $2, 'bottom': ch - (1920 - $2), 'middle': ch / 2 + ($2 - 960)}['${3:-top}']
print(round(w / 2 + ($1 - 540) * s), round(y * s))")
  xdotool mousemove --window "$(wid)" "$x" "$y"; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.5
}
wid() { xdotool search --name '^Sipwheel$' | head -1; }
shot() { import -window "$(wid)" "$out/$1"; }
sleep 1.2; shot 1-loader.png
sleep 5;   shot 2-roster-empty.png
tap 500 486
for name in Ana Ben Chris; do xdotool type --delay 60 "$name"; xdotool key Return; sleep 0.5; done
shot 3-roster-three.png
tap 154 634; sleep 0.6; shot 4-avatar-picker.png
xdotool key Escape; sleep 0.5
tap 600 1690 bottom; sleep 1.5; shot 5-permission-prompt.png
tap 540 1334 middle; sleep 1.2; shot 6-packs.png
/usr/bin/python3 "$here/tools/dev/close_window.py" Sipwheel
sleep 3
if kill -0 "$game" 2>/dev/null; then echo "the game did not close"; kill "$game"; exit 1; fi
wait "$game"; echo "closed with exit code $?"
rm -rf "$data"
