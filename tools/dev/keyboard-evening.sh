#!/bin/bash
# An evening by keyboard alone in the real window, on a fresh data folder, checked from the game's log:
#   xvfb-run -a -s "-screen 0 1280x1024x24" tools/dev/keyboard-evening.sh [game options, e.g. --window 1280x720]
# Names typed, Play, Not now on the notification question, Ctrl+A and Enter on the packs, twelve turns by
# Space (the like tip after the first one, passed by a second Space), then back to the roster, Play again
# (straight to the packs), and the language confirmation opened by Tab and Enter, where Escape must leave it up.
# Needs the game built (dotnet build src/Sipwheel), xdotool and ImageMagick (import). Prints KEYBOARD-RESULT lines.
set -u
here=$(cd "$(dirname "$0")/../.." && pwd)
data=$(mktemp -d)
out=${OUT:-$data}
log="$data/game.log"
dotnet "$here/src/Sipwheel/bin/Debug/net10.0/Sipwheel.dll" --data-dir "$data/d" "$@" > "$log" 2>&1 &
game=$!
trap 'kill $game 2>/dev/null; [ -n "${KEEP:-}" ] && echo "kept $data" || rm -rf "$data"' EXIT
count() { grep -c "$1" "$log"; }
wait_log() {
  local pattern=$1 n=${2:-0}
  for _ in $(seq 300); do (( $(count "$pattern") > n )) && return 0; sleep 0.1; done
  echo "KEYBOARD-RESULT timed out waiting for '$pattern'"; exit 1
}
key() { xdotool key "$@"; sleep 0.5; }
wait_log "Screen Player loaded"
sleep 2
win=$(xdotool search --name '^Sipwheel$' | head -1)
xdotool windowfocus "$win" 2>/dev/null
key Return                      # the daily notice
for n in Ana Ben Chris; do xdotool type --delay 50 "$n"; key Return; done
key Return                      # Play: the notification question
sleep 2
key Escape                      # Not now
wait_log "Screen Level loaded"
sleep 2
import -window root "$out/packs-before-ctrl-a.png"
key ctrl+a
import -window root "$out/packs-after-ctrl-a.png"
key Return
wait_log "Screen Game loaded"
for t in $(seq 1 12); do
  wait_log "^Turn $t:" 0
  sleep 1.5
  # Space deals the next turn (on a countdown the first Space starts it, the next ends it); after the first
  # turn it brings the like tip, which the next Space passes.
  for _ in 1 2 3 4; do
    (( $(count "^Turn $((t + 1)):") > 0 )) && break
    key space
    [ "$t" = 1 ] && [ ! -f "$out/tip.png" ] && import -window root "$out/tip.png"
    sleep 0.6
  done
done
wait_log "^Turn 12:" 0
packs=$(grep -oE "^Turn ([0-9]|1[0-2]): [0-9]+" "$log" | head -12 | awk '{print $3}' | sort -u | wc -l)
echo "KEYBOARD-RESULT twelve turns from $packs packs"
key Escape; wait_log "Screen Level loaded" 0
sleep 2
key Escape; wait_log "Screen Player loaded" 1
sleep 2
levels=$(count "Screen Level loaded")
key Return                      # Play again: no question this time
sleep 1.5
echo "KEYBOARD-RESULT second Play went to the packs: $([ "$(count "Screen Level loaded")" -gt "$levels" ] && echo yes || echo no)"
# Tab to the flag (the second in reading order on the pack screen), Enter, then Tab to German, Enter.
key Tab; key Tab; key Return; sleep 0.5
key Tab; key Tab; key Tab; key Return; sleep 0.8
import -window root "$out/confirmation.png"
key Escape; sleep 0.8
import -window root "$out/confirmation-after-escape.png"
echo "KEYBOARD-RESULT screens after Escape on the confirmation: $(grep -c "Screen .* loaded" "$log") (shots in $out)"
