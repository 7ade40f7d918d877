#!/usr/bin/env bash
# Likes on one card under load, and the service killed with SIGKILL in the middle, ROUNDS times on one database:
# after each round the service starts again and the stored count must hold at least every like ab had
# acknowledged (a 2xx answer) in all rounds so far.
#
#   bench/likes-kill.sh [sqlite|postgres] [ROUNDS] [CLIENTS]
source "$(dirname "$0")/service-common.sh"
db=${1:-sqlite}; rounds=${2:-5}; clients=${3:-64}
command -v ab >/dev/null || { echo "ab is missing (Debian: apache2-utils)" >&2; exit 2; }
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
  # -r: a refused or reset connection is counted as failed instead of ending the run
  ab -k -r -c "$clients" -t 6 -n 20000000 -p "$work/like.form" -T application/x-www-form-urlencoded \
    "http://127.0.0.1:$port/2020/Tiplark/liking.php" > "$work/ab.txt" 2>&1 &
  ab_pid=$!
  sleep "$(python3 -c 'import random; print(round(random.uniform(1.5, 3.5), 2))')"
  kill -9 "${pids[0]}"
  wait "${pids[0]}" 2>/dev/null || true
  wait "$ab_pid" || true
  if grep -q "^Complete requests:" "$work/ab.txt"; then
    read -r _ _ _ errors ok < <(ab_figures "$work/ab.txt")
  else
    # ab ends at the first refused connection with only "Total of N requests completed": N counts every
    # answer it had, so taking it all as acknowledged can only make the check stricter
    ok=$(sed -n 's/^Total of \([0-9]*\) requests completed.*/\1/p' "$work/ab.txt")
    errors="(ab stopped at the refused connection)"
    [ -n "$ok" ] || { echo "ab gave no figures:" >&2; tail -3 "$work/ab.txt" >&2; exit 1; }
  fi
  acknowledged=$((acknowledged + ok))
  pids=(); ports=()
  start_instance "$setting"
  stored=$(( $(likes_of "${ports[0]}" "$card") - before ))
  verdict=kept; [ "$stored" -ge "$acknowledged" ] || { verdict=LOST; lost=1; }
  echo "$db round $round: acknowledged so far $acknowledged, stored $stored, refused or cut $errors: $verdict"
done
exit "$lost"
