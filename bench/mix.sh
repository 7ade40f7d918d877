#!/usr/bin/env bash
# The game's mix (card and category reads, likes and dislikes, event batches, own-challenge reads and writes,
# push exchanges: see README.md, "The request mix") from CLIENTS clients for SECONDS, through the load
# benchmark, on a fresh SQLite file or a fresh PostgreSQL database, with one or two instances.
#
#   bench/mix.sh [sqlite|postgres] [INSTANCES] [SECONDS] [CLIENTS]
source "$(dirname "$0")/service-common.sh"
db=${1:-sqlite}; instances=${2:-1}; seconds=${3:-15}; clients=${4:-64}
[ "$seconds" -le 120 ] || { echo "at most 120 seconds" >&2; exit 2; }
bench_project="$bench_root/bench/Sipwheel.Benchmarks"
dotnet build -c Release "$bench_project" -v q -nologo >/dev/null
if [ "$db" = postgres ]; then
  fresh_database postgres
  export SIPWHEEL_BENCH_MIX_DATABASE="$setting"
  where=(--database env:SIPWHEEL_BENCH_MIX_DATABASE)
else
  where=()
fi
dotnet "$bench_project/bin/Release/net10.0/Sipwheel.Benchmarks.dll" load --clients "$clients" --seconds "$seconds" \
  --instances "$instances" "${where[@]}"
