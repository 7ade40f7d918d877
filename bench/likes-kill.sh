#!/usr/bin/env bash
# Likes on one card under load, and the service killed with SIGKILL in the middle, ROUNDS times on one database:
# after each round the service starts again and the stored count must hold at least every like the load had
# acknowledged (a 2xx answer) in all rounds so far. The load is like-load.py, which counts its 2xx answers
# exactly (ab's counts after a kill do not add up).
#
#   bench/likes-kill.sh [sqlite|postgres] [ROUNDS] [CLIENTS]
source "$(dirname "$0")/service-common.sh"
db=${1:-sqlite}; rounds=${2:-5}; clients=${3:-64}
[ "$rounds" -le 20 ] || { echo "at most 20 rounds" >&2; exit 2; }

build_service
fresh_database "$db"
start_instance "$setting"
card=$(first_card "${ports[0]}")
before=$(likes_of "${ports[0]}" "$card")
printf 'idChalenge=%s&action=like' "$card" > "$work/like.form"
acknowledged=0; lost=0
for round in $(seq 1 "$rounds"); do
  port=${ports[0]}
  python3 "$(dirname "$0")/like-load.py" "$port" "$card" "$clients" 8 > "$work/load.txt" 2>&1 &
  load_pid=$!
  sleep "$(python3 -c 'import random; print(round(random.uniform(1.5, 3.5), 2))')"
  kill -9 "${pids[0]}"
  wait "${pids[0]}" 2>/dev/null || true
  wait "$load_pid" || true
  read -r ok_field other_field _ < "$work/load.txt"
  ok=${ok_field#ok=}; other=${other_field#other=}
  acknowledged=$((acknowledged + ok))
  pids=(); ports=()
  start_instance "$setting"
  stored=$(( $(likes_of "${ports[0]}" "$card") - before ))
  verdict=kept; [ "$stored" -ge "$acknowledged" ] || { verdict=LOST; lost=1; }
  echo "$db round $round: acknowledged so far $acknowledged, stored $stored, other answers this round $other: $verdict"
done
exit "$lost"
