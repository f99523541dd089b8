#!/usr/bin/env bash
# A PostgreSQL cluster of its own for the leaderboard's tests, on 127.0.0.1 only.
#
#   eval "$(bash .ci/postgres.sh start)"  installs Debian's postgresql when missing, creates and starts the
#                                         cluster, creates the test role and database, and prints the line
#                                         that exports LEADERBOARD_TEST_PG
#   bash .ci/postgres.sh stop             stops the cluster (its files stay for the next start), unless the
#                                         start above found it running already: several people or CI runs on
#                                         one machine share it, and the first one leaves it as it found it
#
# Both are idempotent. Only the export lines go to standard output; all other output goes to standard error.
# LEADERBOARD_PG_CLUSTER and LEADERBOARD_PG_PORT choose another cluster of one's own (new clusters only take the port).
# The test database gets the pg_trgm extension the service needs and amcheck for the fuzz run's index check.
# The password is a fixed test value: the cluster listens on loopback only and holds nothing but test data.
set -euo pipefail
exec 3>&1 1>&2

cluster=${LEADERBOARD_PG_CLUSTER:-leaderboard-test}
port=${LEADERBOARD_PG_PORT:-55432}
role=leaderboard_test
database=leaderboard_test
password=leaderboard_test

as_root() { if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo -n "$@"; fi; }
as_postgres() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else sudo -n -u postgres -- "$@"; fi; }
newest_version() { ls /usr/lib/postgresql 2>/dev/null | sort -n | tail -n 1; }
# Prints "port status" of our cluster, or nothing when it does not exist.
cluster_state() { pg_lsclusters -h 2>/dev/null | awk -v v="$1" -v c="$cluster" '$1 == v && $2 == c { print $3, $4 }'; }
sql() { as_postgres psql -X -q -v ON_ERROR_STOP=1 -p "$1" -d postgres -tA -c "$2"; }

# Settings for the leaderboard at scale (a million players: about 1 GB of table and indexes, 2,000 requests a
# second), as an operator would set them for this service; Debian's defaults are sized for a small machine.
tuning() {
  cat <<'CONF'
# The players' table, its indexes and the rank counts stay in the server's own buffers: a read that misses them
# waits on the disk, 20-100 ms at a time while the disk is busy.
shared_buffers = 2GB
# After a restart the buffers are read back in the background from the list kept at the last shutdown (and every
# five minutes), instead of filling one miss at a time under the first requests.
shared_preload_libraries = 'pg_prewarm'
pg_prewarm.autoprewarm = on
# Checkpoints spread over 15 minutes: each one writes every page changed since the last, and the first change to a
# page after a checkpoint logs the whole page.
checkpoint_timeout = 15min
max_wal_size = 8GB
checkpoint_completion_target = 0.9
# Every automatic vacuum and analysis in the log, to tell them apart from the service's own stalls.
log_autovacuum_min_duration = 0
CONF
}

start() {
  if [ -z "$(newest_version)" ] || ! command -v pg_createcluster >/dev/null; then
    echo "postgres.sh: installing Debian's postgresql"
    as_root env DEBIAN_FRONTEND=noninteractive apt-get update -q
    as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -q postgresql
  fi
  local version state
  version=$(newest_version)
  [ -n "$version" ] || { echo "postgres.sh: no PostgreSQL server found after installing" ; exit 1; }
  if [ -z "$(cluster_state "$version")" ]; then
    as_root pg_createcluster "$version" "$cluster" --port "$port" -- --auth-local=peer --auth-host=scram-sha-256
  fi
  state=$(cluster_state "$version")
  port=${state%% *}
  local started=0
  if [ "${state#* }" != online ]; then
    started=1
    # Loopback only, whatever the machine's defaults say (the cluster's conf.d is read last).
    echo "listen_addresses = '127.0.0.1'" | as_root tee "/etc/postgresql/$version/$cluster/conf.d/loopback.conf" >/dev/null
    tuning | as_root tee "/etc/postgresql/$version/$cluster/conf.d/leaderboard.conf" >/dev/null
    # The server must not inherit the descriptor of the export line, or "$(...)" around this script never ends.
    as_root pg_ctlcluster "$version" "$cluster" start 3>&- </dev/null
  fi
  for _ in $(seq 1 30); do
    if as_postgres pg_isready -q -p "$port"; then break; fi
    sleep 1
  done
  as_postgres pg_isready -p "$port"

  if [ "$(sql "$port" "SELECT 1 FROM pg_roles WHERE rolname = '$role'")" != 1 ]; then
    sql "$port" "CREATE ROLE $role LOGIN PASSWORD '$password'"
  fi
  if [ "$(sql "$port" "SELECT 1 FROM pg_database WHERE datname = '$database'")" != 1 ]; then
    sql "$port" "CREATE DATABASE $database OWNER $role"
  fi
  # Extensions live in the database's public schema, never in a schema a test creates and drops.
  as_postgres psql -X -q -v ON_ERROR_STOP=1 -p "$port" -d "$database" -c "CREATE EXTENSION IF NOT EXISTS pg_trgm SCHEMA public" \
    -c "CREATE EXTENSION IF NOT EXISTS amcheck SCHEMA public" \
    -c "GRANT EXECUTE ON FUNCTION public.bt_index_check(regclass, boolean) TO $role"
  echo "postgres.sh: PostgreSQL $version cluster $cluster is up on 127.0.0.1:$port"
  echo "export LEADERBOARD_TEST_PG='Host=127.0.0.1;Port=$port;Username=$role;Password=$password;Database=$database'" >&3
  echo "export LEADERBOARD_PG_STARTED_HERE=$started" >&3
}

stop() {
  if [ "${LEADERBOARD_PG_STARTED_HERE:-1}" = 0 ]; then
    echo "postgres.sh: cluster $cluster was running before this start; left running"
    exit 0
  fi
  local version state
  version=$(newest_version)
  [ -n "$version" ] || exit 0
  state=$(cluster_state "$version")
  if [ "${state#* }" = online ]; then
    as_root pg_ctlcluster "$version" "$cluster" stop
    echo "postgres.sh: stopped cluster $cluster"
  fi
}

case "${1:-}" in
  start) start ;;
  stop) stop ;;
  *) echo "usage: bash .ci/postgres.sh start|stop"; exit 2 ;;
esac
