#!/bin/bash
# Plays the first screens in the real window and saves what a group sees, then plays into the game in two
# more runs, each on a data folder seeded for it (roster, saved packs, preferences), and saves each kind of turn:
#   xvfb-run -a -s "-screen 0 1400x2000x24" tools/dev/screenshots.sh OUTDIR [game options, e.g. --window 960x540
#   or --Layout:LevelScreen flat]
# Needs the game built (dotnet build src/Sipwheel), xdotool, ImageMagick (import) and python3-xlib.
# Set SHOTS_GAME=0 to stop after the pack screen.
set -u
out=${1:-screenshots}
shift || true
mkdir -p "$out"
here=$(cd "$(dirname "$0")/../.." && pwd)
data=$(mktemp -d)
args=("$@")
source "$here/tools/dev/window.sh"
dotnet "$here/src/Sipwheel/bin/Debug/net10.0/Sipwheel.dll" --data-dir "$data" "$@" > "$out/game.log" 2>&1 &
game=$!
sleep 1.2; shot 1-loader.png
sleep 5;   shot 2-notice.png
# a fresh data folder shows the daily notice first; Enter acknowledges it
xdotool key Return; sleep 0.6; shot 2-roster-empty.png
tap 500 486
for name in Ana Ben Chris; do xdotool type --delay 60 "$name"; xdotool key Return; sleep 0.5; done
shot 3-roster-three.png
tap 154 634; sleep 0.6; shot 4-avatar-picker.png
xdotool key Escape; sleep 0.5
tap 600 1690 bottom; sleep 1.5; shot 5-permission-prompt.png
tap 540 1334 middle; sleep 1.2; shot 6-packs.png
close_game() {
  /usr/bin/python3 "$here/tools/dev/close_window.py" Sipwheel
  sleep 3
  if kill -0 "$game" 2>/dev/null; then echo "the game did not close"; kill "$game"; exit 1; fi
  wait "$game"; echo "closed with exit code $?"
  rm -rf "$data"
}
close_game
[[ ${SHOTS_GAME:-1} == 0 ]] && exit 0

# ---- the game ------------------------------------------------------------------------------------------
# Each run starts on a device that has played before: its roster and pack selection are saved, the push
# question is answered. The turns are told apart by the game log: "Turn N: <category> <id>", "Show timer N",
# "2 players: ..." (the draw ends on two name tags) and "Show name ..." (absent on an all-players draw).
log=""
key() { xdotool key "$1"; sleep "${2:-0.4}"; }
count() { grep -c "$1" "$log"; }
# Waits (up to 30 s) until the log has more than N lines matching a pattern.
wait_log() {
  local pattern=$1 n=${2:-0}
  for _ in $(seq 300); do (( $(count "$pattern") > n )) && return 0; sleep 0.1; done
  echo "timed out waiting for '$pattern' in $log"; return 1
}
have() { [[ -f "$out/$1" ]]; }
# What the shown card is, from the shipped packs of every language (ids differ by language): "timed", "heading"
# or "plain".
card_kind() {
  python3 - "$here/content/packs" "$1" <<'PY'
import json, pathlib, sys
folder, wanted = pathlib.Path(sys.argv[1]), int(sys.argv[2])
for f in sorted(folder.glob("*/*.json")):
    for c in json.loads(f.read_text()).get("chalenges", []):
        if c.get("id") == wanted:
            print("timed" if c.get("timer", 0) else "heading" if (c.get("title") or "").strip() else "plain"); sys.exit()
print("unknown")
PY
}
start_game() { # PACKS (JSON list) PREFS_INTS (JSON members) ROSTER (JSON array)
  data=$(mktemp -d)
  # the daily notice is acknowledged for today, so the script plays straight on
  printf '{"version":1,"strings":{"CategoriesSelected":"{\\"array\\":%s}","dateLastWaring":"%s"},"ints":{%s}}' "$1" "$(date +%F)" "$2" > "$data/prefs.json"
  printf '{"array":%s}' "$3" > "$data/PlayersList.json"
  log="$out/game-$4.log"
  dotnet "$here/src/Sipwheel/bin/Debug/net10.0/Sipwheel.dll" --data-dir "$data" "${args[@]}" > "$log" 2>&1 &
  game=$!
  wait_log "Screen Player loaded" && sleep 1.5
  key Return 0.8                                 # the saved roster: Play (the name field is empty)
  wait_log "Screen Level loaded" && sleep 1.2
  # the seeded preferences answered the notification question already, so no prompt covers the packs
  key Return                                     # the saved selection: Let's go
  wait_log "Screen Game loaded" && sleep 1
}
roster='[{"name":"Ana","id_character":2,"unique_id":"1111111111111111111"},{"name":"Ben","id_character":5,"unique_id":"2222222222222222222"},{"name":"Chris","id_character":8,"unique_id":"3333333333333333333"},{"name":"Dee","id_character":10,"unique_id":"4444444444444444444"},{"name":"Eli","id_character":11,"unique_id":"5555555555555555555"}]'

# Run 1: classics (headings), duels (two players), five seconds (timed, category 7), most likely (category 8);
# the like tip not yet seen, so it comes at the second turn.
start_game "[1,5,7,8]" '"PushPermission":0' "$roster" mixed
for turn in $(seq 1 40); do
  shown=$(count "^Turn ")
  names=$(count "Show name"); pairs=$(count "2 players:")
  key space 0
  if [[ $turn == 2 ]] && ! have game-like-tip.png; then
    sleep 1; shot game-like-tip.png; key Return 0; shown=$(count "^Turn ")
  fi
  sleep 1.8; have game-draw-spin.png || shot game-draw-spin.png
  # The tags come up about 4 s into the draw ("Show name"); an all-players draw shows its mark instead.
  for _ in $(seq 26); do (( $(count "Show name") > names )) && break; sleep 0.1; done
  if (( $(count "2 players:") > pairs && $(count "Show name") > names )) && ! have game-draw-two-tags.png; then
    sleep 0.3; shot game-draw-two-tags.png
  elif (( $(count "Show name") == names )) && ! have game-draw-all-players.png; then shot game-draw-all-players.png; fi
  wait_log "^Turn " "$shown" || break
  sleep 0.6
  read -r cat id < <(grep "^Turn " "$log" | tail -1 | awk '{print $3, $4}')
  kind=$(card_kind "$id")
  echo "turn $turn: category $cat, card $id, $kind" >> "$out/game-turns.txt"
  if [[ $kind == timed ]] && ! have game-timer-ready.png; then
    shot game-timer-ready.png
    key space 1.3; shot game-timer-running.png
    key p 0.8; shot game-timer-paused.png
    key p 0.3; key space 0.6
  elif [[ $kind == timed ]]; then
    key space 0.3; key space 0.6                 # start and end it early
  fi
  if [[ $cat == 7 || $cat == 8 ]] && ! have "game-category-$cat.png"; then shot "game-category-$cat.png"
  elif [[ $kind == heading ]] && ! have game-heading.png; then shot game-heading.png
  elif [[ $kind == plain && $cat != 7 && $cat != 8 ]] && ! have game-plain.png; then shot game-plain.png
  elif [[ $kind == plain ]] && ! have game-like-rise.png; then
    key Up 0.45; shot game-like-rise.png; sleep 1.2
    continue                                     # a liked card moves on by itself
  fi
  ok=1
  for f in game-draw-spin game-draw-two-tags game-draw-all-players game-like-tip game-plain game-heading game-timer-ready \
           game-category-7 game-category-8 game-like-rise; do have "$f.png" || ok=0; done
  [[ $ok == 1 ]] && break
done
close_game

# Run 2: team fight, which asks for the two team names before its first turn.
start_game "[3]" '"PushPermission":0,"TipsLike":1' "$roster" team
sleep 0.5; shot game-team-names.png
xdotool type --delay 60 "Red Hots"; key Return 0.3
xdotool type --delay 60 "Blue Moon"; key Return 0.3
sleep 1.5; shot game-team-fight-turn.png
grep "^Turn \|Show timer" "$log" | head -3
close_game
for f in "$out"/game-*.png; do echo "saved $(basename "$f")"; done
