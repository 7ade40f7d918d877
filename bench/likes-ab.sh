#!/usr/bin/env bash
# Likes on one card, as every group's first card of a pack gets them: ab -k -c CLIENTS -t SECONDS against each
# instance at once (write bounds off), then the stored count is read through every instance.
#
#   bench/likes-ab.sh [sqlite|postgres] [INSTANCES] [SECONDS] [CLIENTS]
#
# Prints one line: database, instances, req/s (summed), p50 and p99 in ms (worst instance), errors, the likes
# ab saw acknowledged, and the count each instance answers.
source "$(dirname "$0")/service-common.sh"
db=${1:-sqlite}; instances=${2:-1}; seconds=${3:-15}; clients=${4:-64}
command -v ab >/dev/null || { echo "ab is missing (Debian: apache2-utils)" >&2; exit 2; }
[ "$seconds" -le 120 ] || { echo "at most 120 seconds" >&2; exit 2; }

build_service
fresh_database "$db"
for _ in $(seq 1 "$instances"); do start_instance "$setting"; done
card=$(first_card "${ports[0]}")
before=$(likes_of "${ports[0]}" "$card")
printf 'idChalenge=%s&action=like' "$card" > "$work/like.form"

ab_pids=()
for port in "${ports[@]}"; do
  # -n after -t lifts ab's own 50,000 cap; the time limit still ends the run
  ab -k -q -c "$clients" -t "$seconds" -n 20000000 -p "$work/like.form" -T application/x-www-form-urlencoded \
    "http://127.0.0.1:$port/2020/Tiplark/liking.php" > "$work/ab-$port.txt" 2>&1 &
  ab_pids+=($!)
done
for p in "${ab_pids[@]}"; do wait "$p" || true; done

rps=0; p50=0; p99=0; errors=0; ok=0
for port in "${ports[@]}"; do
  read -r r a b e o < <(ab_figures "$work/ab-$port.txt")
  rps=$(python3 -c "print(round($rps + $r))")
  [ "$a" -gt "$p50" ] && p50=$a
  [ "$b" -gt "$p99" ] && p99=$b
  errors=$((errors + e)); ok=$((ok + o))
done
counts=""
for port in "${ports[@]}"; do counts="$counts $(( $(likes_of "$port" "$card") - before ))"; done
echo "$db instances=$instances req/s=$rps p50=${p50}ms p99=${p99}ms errors=$errors acknowledged=$ok stored:$counts"
