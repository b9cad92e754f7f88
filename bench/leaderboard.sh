#!/usr/bin/env bash
# The leaderboard server under load and under faults, on loopback against a throwaway PostgreSQL.
#   bench/leaderboard.sh load [PLAYERS] [SECONDS]   players submitting and reading (default 200, 60 s)
#   bench/leaderboard.sh faults                      kill -9 of the server during submissions, then
#                                                    a PostgreSQL restart during reads
#   bench/leaderboard.sh ranks [PLAYERS]             reads of a board of PLAYERS (default 1,000,000)
#                                                    generated in PostgreSQL: the database alone, then
#                                                    with Redis, then Redis killed and started empty
#                                                    under load
# Needs a Release build: dotnet build Plummet.slnx -c Release
set -euo pipefail
cd "$(dirname "$0")/.."
mode="${1:-load}"
players="${2:-200}"
seconds="${3:-60}"
tool="dotnet bench/Plummet.Bench.Leaderboard/bin/Release/net10.0/Plummet.Bench.Leaderboard.dll"
server_dll="src/Plummet.Server/bin/Release/net10.0/Plummet.Server.dll"
replays="${PLUMMET_BENCH_REPLAYS:-/tmp/plummet-load-replays-3}"
pg_dir="$(mktemp -d /tmp/plummet-bench-pg.XXXXXX)"
server_pid=""
redis_dir=""

cleanup() {
    if [ -n "$server_pid" ] && kill -0 "$server_pid" 2>/dev/null; then kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; fi
    cp "$pg_dir/server.out" /tmp/plummet-bench-server.log 2>/dev/null || true
    bash .ci/postgres stop "$pg_dir" || true
    if [ -n "$redis_dir" ]; then bash .ci/redis stop "$redis_dir" || true; fi
}
trap cleanup EXIT

port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()')"
url="http://127.0.0.1:$port/"
pg="$(bash .ci/postgres start "$pg_dir")"
echo "postgresql: $pg"

# The bench deals its runs' tickets with the server's own key (its runs are recorded ahead).
export PLUMMET_BENCH_TOKEN_KEY="$(python3 -c 'import base64,os; print(base64.b64encode(os.urandom(32)).decode())')"

start_server() {
    ASPNETCORE_URLS="$url" Plummet__Postgres="$pg;Maximum Pool Size=100" Plummet__TokenKey="$PLUMMET_BENCH_TOKEN_KEY" \
    Plummet__Redis="${redis:-}" \
    Plummet__VerificationMinutesPerHour=100000 \
    Plummet__ReadsPerMinute=10000000 Plummet__SubmitsPerMinute=10000000 Plummet__SignInsPerMinute=10000000 \
    Plummet__QueueLength=1000 Logging__LogLevel__Default=Warning Logging__LogLevel__Plummet=Information \
        dotnet "$server_dll" >>"$pg_dir/server.out" 2>&1 &
    server_pid=$!
    until curl -sf "${url}health" >/dev/null; do sleep 0.2; done
    echo "server $server_pid on $url"
}

need_replays() { [ "$(ls "$replays" 2>/dev/null | wc -l)" -ge 600 ] || $tool replays "$replays" 600; }

stop_server() {
    kill "$server_pid"; wait "$server_pid" 2>/dev/null || true
    server_pid=""
}

reads="dotnet bench/Plummet.Bench.Ranks/bin/Release/net10.0/Plummet.Bench.Ranks.dll"

# Latency at 1,000 reads a second (what 10,000 players looking at the board ask), then reads a
# second from 64 callers as fast as the server answers them.
measure() {
    local kind
    # Warm: the server compiles its paths and fills its pools before anything is timed.
    $reads flood "$url" mix 64 3 "$players" >/dev/null
    echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg) (other work on this machine shows here)"
    for kind in live me around deep after; do
        $reads paced "$url" "$kind" 1000 5 "$players"
    done
    $reads flood "$url" mix 64 10 "$players"
    $reads flood "$url" me 64 10 "$players"
    echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
}

case "$mode" in
ranks)
    players="${2:-1000000}"
    echo "machine: $(nproc) cores ($(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs)), $(free -g | awk '/Mem/ {print $2}') GB;" \
        "server, PostgreSQL $(psql --version | awk '{print $3}'), Redis $(redis-server --version | awk '{print $3}' | cut -d= -f2) and the load on the same machine, over loopback"
    start_server
    echo "generating $players players with a best each"
    t0=$(date +%s.%N)
    psql -X -q "$(python3 -c 'import sys; kv=dict(p.split("=",1) for p in sys.argv[1].split(";")); print("host=%s port=%s user=%s dbname=%s" % (kv["Host"], kv["Port"], kv["Username"], kv["Database"]))' "$pg")" <<SQL
INSERT INTO accounts (secret_hash, name, name_key, picture, created_at)
  SELECT sha256(i::text::bytea), 'player' || i, 'player' || i, i % 8, 0 FROM generate_series(1, $players) i;
-- A few players per score, as on a real board: ties are ordered by the moment, then the account.
INSERT INTO bests (account_id, statistic, score, accepted_at, replay_hash)
  SELECT id, 'Default', (id * 7919) % ($players / 5 + 1), 1767225600000 + id * 37 % 86400000, sha256(('r' || id)::bytea) FROM accounts;
VACUUM ANALYZE;
SQL
    echo "generated in $(echo "$(date +%s.%N) - $t0" | bc) s"
    echo "== PostgreSQL alone"
    measure
    stop_server
    redis_dir="$(mktemp -d /tmp/plummet-bench-redis.XXXXXX)"
    redis="$(bash .ci/redis start "$redis_dir")"
    echo "== with Redis $redis"
    start_server
    until redis-cli -h "${redis%:*}" -p "${redis#*:}" exists 'plummet:{Default}:built' | grep -q 1; do sleep 0.2; done
    sleep 1; grep -o 'copied to Redis from the database in [0-9.]* s' "$pg_dir/server.out" | tail -n 1 || true
    measure
    echo "== Redis killed at 4 s and started empty at 8 s, under reads from 64 callers (30 s)"
    $reads watch "$url" mix 64 30 "$players" &
    watch_pid=$!
    sleep 4; bash .ci/redis kill "$redis_dir"; echo "redis killed"
    sleep 4; bash .ci/redis restart "$redis_dir"; echo "redis started empty"
    wait "$watch_pid"
    sleep 1; grep -o 'copied to Redis from the database in [0-9.]* s' "$pg_dir/server.out" | tail -n 1 || true
    ;;
load)
    need_replays
    start_server
    $tool load "$url" "$replays" "$players" "$seconds"
    ;;
faults)
    need_replays
    start_server
    echo "== kill -9 during submissions"
    $tool kill "$url" "$replays" 100 20 &
    load_pid=$!
    sleep 8
    echo "kill -9 $server_pid"
    kill -9 "$server_pid"; wait "$server_pid" 2>/dev/null || true
    sleep 2
    start_server
    wait "$load_pid"
    echo "== PostgreSQL restart during reads"
    $tool reads "$url" 14 &
    reads_pid=$!
    sleep 4
    echo "restarting postgresql"
    bash .ci/postgres restart "$pg_dir"
    wait "$reads_pid"
    ;;
*)
    echo "usage: bench/leaderboard.sh load [PLAYERS] [SECONDS] | faults | ranks [PLAYERS]" >&2
    exit 2
    ;;
esac
