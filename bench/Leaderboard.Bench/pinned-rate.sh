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
# cores (default 0-3, 4-7, 8-11). The priority and pinning of the cluster stay until it restarts, but for RT.
#
# COLD=1 (as root, postgres only) restarts the cluster with its files dropped from the page cache first, to measure
# the first seconds after a restart of the machine.
# RT=N (as root) runs all three under the round-robin real-time policy at priority N instead: ahead of every
# ordinary process on their cores, which is the nearest a shared machine comes to a host of its own (the kernel
# still keeps 5 % of each second for the others). The cluster goes back to the ordinary policy at the end.
# SERVICE_ENV and GENERATOR_ENV add environment settings to the service's and the generator's processes; the
# generator's collector is given a large first generation by default, so that its own pauses do not show as the
# service's latency.
set -euo pipefail
store=${1:?usage: pinned-rate.sh sqlite|postgres [RATE] [SECONDS] [KINDS] [NICE]}
rate=${2:-2500} seconds=${3:-20} kinds=${4:-rank,score,gold,post,hello} nice=${5:-0}
folder=${FOLDER:-/tmp/leaderboard-million}
rt=${RT:-}
# Runs a command at the chosen priority.
prioritised() { if [ -n "$rt" ]; then chrt -r "$rt" "$@"; else nice -n "$nice" "$@"; fi; }
postmaster=
cd "$(dirname "$0")/../.."
# BENCH_DLL runs a build kept elsewhere instead (to compare two builds in the same minutes).
bench=${BENCH_DLL:-bench/Leaderboard.Bench/bin/Release/net10.0/Leaderboard.Bench.dll}
[ -n "${BENCH_DLL:-}" ] || dotnet build -c Release bench/Leaderboard.Bench -v q -nologo >/dev/null
database=()
if [ "$store" = postgres ]; then
  database=(--postgres "${LEADERBOARD_TEST_PG:?set LEADERBOARD_TEST_PG, see .ci/postgres.sh}")
  cluster=${LEADERBOARD_PG_CLUSTER:-leaderboard-test}
  version=$(ls /usr/lib/postgresql | sort -n | tail -n 1)
  data=$(pg_lsclusters -h | awk -v v="$version" -v c="$cluster" '$1 == v && $2 == c { print $6 }')
  if [ -n "${COLD:-}" ]; then
    # As after a restart of the machine: the cluster stopped, its files dropped from the page cache, started again.
    pg_ctlcluster "$version" "$cluster" stop
    find "$data" -type f -exec dd if={} iflag=nocache count=0 status=none \;
    pg_ctlcluster "$version" "$cluster" start
  fi
  postmaster=$(head -n 1 "$data/postmaster.pid")
  # The postmaster's new backends inherit both; those already running are set one by one.
  for pid in $postmaster $(ps -o pid= --ppid "$postmaster"); do
    taskset -a -cp "${PG_CORES:-4-7}" "$pid" >/dev/null
    renice -n "$nice" -p "$pid" >/dev/null
    if [ -n "$rt" ]; then chrt -a -r -p "$rt" "$pid" >/dev/null; fi
  done
fi
# Puts the cluster back under the ordinary policy (new backends inherit the postmaster's).
ordinary() {
  [ -n "$rt" ] && [ -n "$postmaster" ] || return 0
  for pid in $postmaster $(ps -o pid= --ppid "$postmaster"); do chrt -a -o -p 0 "$pid" >/dev/null 2>&1 || true; done
}
port=$(( 20000 + RANDOM % 20000 ))
log=$(mktemp)
prioritised env ${SERVICE_ENV:-} taskset -c "${SERVER_CORES:-0-3}" dotnet $bench serve --folder "$folder" "${database[@]}" --port $port --seconds $(( seconds + 60 )) >"$log" 2>&1 &
server=$!
trap 'kill -INT $server 2>/dev/null || true; rm -f "$log"; ordinary' EXIT
for _ in $(seq 1 120); do grep -q serving "$log" && break; sleep 0.5; done
cat "$log"
status=0
prioritised env ${GENERATOR_ENV:-DOTNET_gcServer=0 DOTNET_GCgen0size=0x4000000} taskset -c "${LOAD_CORES:-8-11}" dotnet $bench rate --url "http://127.0.0.1:$port/" --players 1000000 --rate "$rate" \
  --seconds "$seconds" --kinds "$kinds" --folder "$folder" "${database[@]}" || status=$?
kill -INT $server
wait $server || true
exit $status
