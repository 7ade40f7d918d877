#!/usr/bin/env bash
# Analytics event batches of 500 (the most one request may hold): ab -k -c CLIENTS -t SECONDS against one
# instance (write bounds off). Prints batches per second, p50 and p99 in ms, errors, and the events stored
# against those ab saw acknowledged times 500.
#
#   bench/events-ab.sh [sqlite|postgres] [SECONDS] [CLIENTS]
source "$(dirname "$0")/service-common.sh"
db=${1:-sqlite}; seconds=${2:-15}; clients=${3:-16}
command -v ab >/dev/null || { echo "ab is missing (Debian: apache2-utils)" >&2; exit 2; }
[ "$seconds" -le 120 ] || { echo "at most 120 seconds" >&2; exit 2; }

build_service
fresh_database "$db"
start_instance "$setting"
python3 - "$work/events.json" <<'PY'
import json, sys
events = [{"name": "card_shown", "time": "2027-01-01T20:00:00Z", "params": {"pack": "warmup", "n": str(i)}} for i in range(500)]
json.dump({"device": "bench-device-1", "events": events}, open(sys.argv[1], "w"))
PY
ab -k -q -c "$clients" -t "$seconds" -n 20000000 -p "$work/events.json" -T application/json \
  "http://127.0.0.1:${ports[0]}/analytics/events" > "$work/ab.txt" 2>&1 || true
read -r rps p50 p99 errors ok < <(ab_figures "$work/ab.txt")
stop_instances
if [ "$db" = postgres ]; then
  stored=$(psql -At -d "$pg_db" -c "SELECT count(*) FROM events")
else
  stored=$(sqlite3 "$work/data/sipwheel.db" "SELECT count(*) FROM events")
fi
echo "$db event batches of 500: batches/s=$rps p50=${p50}ms p99=${p99}ms errors=$errors acknowledged events=$((ok * 500)) stored=$stored"
