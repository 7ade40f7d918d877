#!/usr/bin/env bash
# /health while a write flood is held back: ab -k -c CLIENTS -t SECONDS of likes from one address with the
# write bounds on (so nearly all get 429), and meanwhile SAMPLES requests to /health, one after another.
# Prints the flood's answers by status and /health's p50, p99 and slowest time.
#
#   bench/health-flood.sh [sqlite|postgres] [SECONDS] [CLIENTS] [SAMPLES]
source "$(dirname "$0")/service-common.sh"
db=${1:-sqlite}; seconds=${2:-15}; clients=${3:-64}; samples=${4:-500}
command -v ab >/dev/null || { echo "ab is missing (Debian: apache2-utils)" >&2; exit 2; }
[ "$seconds" -le 120 ] && [ "$samples" -le 5000 ] || { echo "at most 120 seconds and 5000 samples" >&2; exit 2; }

build_service
fresh_database "$db"
RATE_LIMIT=true start_instance "$setting"
port=${ports[0]}
card=$(first_card "$port")
printf 'idChalenge=%s&action=like' "$card" > "$work/like.form"
ab -k -q -c "$clients" -t "$seconds" -n 20000000 -p "$work/like.form" -T application/x-www-form-urlencoded \
  "http://127.0.0.1:$port/2020/Tiplark/liking.php" > "$work/ab.txt" 2>&1 &
ab_pid=$!
sleep 2
python3 - "$port" "$samples" "$((seconds - 3))" <<'PY'
import http.client, sys, time
port, samples, budget = int(sys.argv[1]), int(sys.argv[2]), float(sys.argv[3])
times, statuses = [], {}
end = time.monotonic() + budget
while len(times) < samples and time.monotonic() < end:
    t = time.perf_counter()
    c = http.client.HTTPConnection("127.0.0.1", port, timeout=5)
    c.request("GET", "/health")
    r = c.getresponse(); r.read(); c.close()
    times.append((time.perf_counter() - t) * 1000)
    statuses[r.status] = statuses.get(r.status, 0) + 1
    time.sleep(0.01)
times.sort()
q = lambda p: times[min(len(times) - 1, int(p * len(times)))]
print(f"/health during the flood: {len(times)} samples {statuses}, p50={q(0.5):.2f}ms p99={q(0.99):.2f}ms max={times[-1]:.2f}ms")
PY
wait "$ab_pid" || true
read -r rps _ _ errors ok < <(ab_figures "$work/ab.txt")
echo "flood: $rps req/s, $ok answered 2xx, $errors refused (non-2xx: 429 once past the bounds) or broken"
