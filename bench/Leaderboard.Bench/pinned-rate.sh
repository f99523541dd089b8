#!/usr/bin/env bash
# The million-player rate run with the service, its PostgreSQL and the load generator each on cores of their own and
# at a raised priority (as root), so that other work on a shared machine disturbs the figures less, and with the
# service's own figures beside the generator's (see Scale/RateRun.cs).
#
#   bash bench/Leaderboard.Bench/pinned-rate.sh sqlite|postgres [RATE] [SECONDS] [KINDS] [NICE]
#
# Defaults: 2500 requests/s for 20 s of rank,score,gold,post,hello (2,000/s of the four measured kinds and 500/s of
# the bare endpoint as the yardstick), nice 0. A negative NICE (as root) puts the three ahead of other work on the
# machine, to see what a host of their own would give; say so beside figures taken that way. The database is the one "seed" made: FOLDER (default
# /tmp/leaderboard-million) for SQLite, LEADERBOARD_TEST_PG and schema "million" for PostgreSQL, whose cluster
# LEADERBOARD_PG_CLUSTER (default leaderboard-test) is pinned too. SERVER_CORES, PG_CORES and LOAD_CORES choose the
# cores (default 0-3, 4-7, 8-11). The priority and pinning of the cluster stay until it restarts.
set -euo pipefail
store=${1:?usage: pinned-rate.sh sqlite|postgres [RATE] [SECONDS] [KINDS] [NICE]}
rate=${2:-2500} seconds=${3:-20} kinds=${4:-rank,score,gold,post,hello} nice=${5:-0}
folder=${FOLDER:-/tmp/leaderboard-million}
cd "$(dirname "$0")/../.."
dotnet build -c Release bench/Leaderboard.Bench -v q -nologo >/dev/null
bench=bench/Leaderboard.Bench/bin/Release/net10.0/Leaderboard.Bench.dll
database=()
if [ "$store" = postgres ]; then
  database=(--postgres "${LEADERBOARD_TEST_PG:?set LEADERBOARD_TEST_PG, see .ci/postgres.sh}")
  cluster=${LEADERBOARD_PG_CLUSTER:-leaderboard-test}
  version=$(ls /usr/lib/postgresql | sort -n | tail -n 1)
  postmaster=$(head -n 1 "/var/lib/postgresql/$version/$cluster/postmaster.pid")
  # The postmaster's new backends inherit both; those already running are set one by one.
  for pid in $postmaster $(ps -o pid= --ppid "$postmaster"); do
    taskset -a -cp "${PG_CORES:-4-7}" "$pid" >/dev/null
    renice -n "$nice" -p "$pid" >/dev/null
  done
fi
port=$(( 20000 + RANDOM % 20000 ))
log=$(mktemp)
nice -n "$nice" taskset -c "${SERVER_CORES:-0-3}" dotnet $bench serve --folder "$folder" "${database[@]}" --port $port --seconds $(( seconds + 60 )) >"$log" 2>&1 &
server=$!
trap 'kill -INT $server 2>/dev/null || true; rm -f "$log"' EXIT
for _ in $(seq 1 120); do grep -q serving "$log" && break; sleep 0.5; done
cat "$log"
status=0
nice -n "$nice" taskset -c "${LOAD_CORES:-8-11}" dotnet $bench rate --url "http://127.0.0.1:$port/" --players 1000000 --rate "$rate" \
  --seconds "$seconds" --kinds "$kinds" --folder "$folder" "${database[@]}" || status=$?
kill -INT $server
wait $server || true
exit $status
