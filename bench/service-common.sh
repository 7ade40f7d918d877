# Shared by the service scripts in bench/: builds the service, starts instances on free loopback ports and
# stops them. Sourced, not run.
#
# The PostgreSQL runs take the server from SIPWHEEL_BENCH_POSTGRES (falling back to SIPWHEEL_TEST_POSTGRES), a
# connection string of the form Host=...;Port=...;Username=...;Password=...;Database=...; a fresh database is
# made on it for each run and dropped at the end. The string goes to psql and the service through their
# environment only, never a command line.

set -euo pipefail
bench_root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
# SIPWHEEL_BENCH_SERVER_DLL: another build of the service to measure (an older one, to compare), not rebuilt
server_dll="${SIPWHEEL_BENCH_SERVER_DLL:-$bench_root/src/Sipwheel.Server/bin/Release/net10.0/Sipwheel.Server.dll}"
work=$(mktemp -d)
pids=()
pg_db=""

build_service() {
  [ -z "${SIPWHEEL_BENCH_SERVER_DLL:-}" ] || return 0
  dotnet build -c Release "$bench_root/src/Sipwheel.Server" -v q -nologo >/dev/null
}

free_port() {
  python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'
}

# pg_env: sets PGHOST, PGPORT, PGUSER, PGPASSWORD from the connection string
pg_env() {
  local cs="${SIPWHEEL_BENCH_POSTGRES:-${SIPWHEEL_TEST_POSTGRES:-}}"
  [ -n "$cs" ] || { echo "set SIPWHEEL_BENCH_POSTGRES to a PostgreSQL connection string" >&2; exit 2; }
  local IFS=';' part key value
  for part in $cs; do
    key=${part%%=*}; value=${part#*=}
    case "${key,,}" in
      host|server) export PGHOST=$value ;;
      port) export PGPORT=$value ;;
      username|user|"user id") export PGUSER=$value ;;
      password) export PGPASSWORD=$value ;;
    esac
  done
  case "$PGHOST" in 127.0.0.1|::1|localhost) ;; *) echo "the benchmarks talk to loopback only" >&2; exit 2 ;; esac
}

# fresh_database sqlite|postgres: sets setting to the Server:Database value of a fresh database
setting=""
fresh_database() {
  if [ "$1" = postgres ]; then
    pg_env
    pg_db="sipwheel_bench_$(date +%s)_$$"
    psql -q -d postgres -c "CREATE DATABASE $pg_db" >/dev/null
    # two instances on a default server (100 connections) stay under its limit
    setting="Host=$PGHOST;Port=${PGPORT:-5432};Username=$PGUSER;Password=$PGPASSWORD;Database=$pg_db;Maximum Pool Size=45"
  else
    setting="$work/data/sipwheel.db"
  fi
}

# start_instance SETTING: starts one instance, waits for /health, appends its pid and port
ports=()
start_instance() {
  local port; port=$(free_port)
  mkdir -p "$work/data"
  SIPWHEEL_Server__Database="$1" Logging__LogLevel__Default=Warning \
    dotnet "$server_dll" --urls "http://127.0.0.1:$port" --data-dir "$work/data" --rate-limit "${RATE_LIMIT:-false}" \
    >>"$work/service-$port.log" 2>&1 &
  pids+=($!)
  ports+=("$port")
  for _ in $(seq 1 600); do
    curl -fs "http://127.0.0.1:$port/health" >/dev/null 2>&1 && return 0
    kill -0 "${pids[-1]}" 2>/dev/null || { cat "$work/service-$port.log" >&2; exit 1; }
    sleep 0.1
  done
  echo "the service on $port did not answer /health" >&2
  exit 1
}

stop_instances() {
  local pid
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  pids=()
  ports=()
}

cleanup() {
  stop_instances
  if [ -n "$pg_db" ]; then
    # an autovacuum worker on the new database, which this role may not end, is gone within moments
    for _ in $(seq 1 50); do
      psql -q -d postgres -c "DROP DATABASE IF EXISTS $pg_db WITH (FORCE)" >/dev/null 2>&1 && break
      sleep 0.2
    done
  fi
  rm -rf "$work"
}
trap cleanup EXIT

# likes_of PORT ID: the like count of a challenge as the service answers it
likes_of() {
  curl -fs -d app=Sipwheel -d language=English "http://127.0.0.1:$1/2020/Tiplark/content_loader.php" |
    python3 -c "import json,sys; print(next(c['like'] for c in json.load(sys.stdin) if c['id']==$2))"
}

# first_card PORT: the id of the first card of the English content
first_card() {
  curl -fs -d app=Sipwheel -d language=English "http://127.0.0.1:$1/2020/Tiplark/content_loader.php" |
    python3 -c "import json,sys; print(json.load(sys.stdin)[0]['id'])"
}

# ab_figures FILE: "req/s p50 p99 errors ok" from an ab report; errors are non-2xx answers and broken
# connections (ab's "Length" failures are answers of another length than the first, such as a 429 among 200s,
# and are counted by their status instead)
ab_figures() {
  awk '
    /^Complete requests:/ {complete=$3}
    /^   \(Connect:/ {gsub(/[(),]/, ""); broken=$2 + $4 + $8}
    /^Non-2xx responses:/ {non2xx=$3}
    /^Requests per second:/ {rps=$4}
    /^  50%/ {p50=$2}
    /^  99%/ {p99=$2}
    END {printf "%s %s %s %d %d\n", rps, p50, p99, broken + non2xx, complete - broken - non2xx}' "$1"
}
