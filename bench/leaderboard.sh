#!/usr/bin/env bash
# The leaderboard server under load and under faults, on loopback against a throwaway PostgreSQL.
#   bench/leaderboard.sh load [PLAYERS] [SECONDS]   players submitting and reading (default 200, 60 s)
#   bench/leaderboard.sh faults                      kill -9 of the server during submissions, then
#                                                    a PostgreSQL restart during reads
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

cleanup() {
    if [ -n "$server_pid" ] && kill -0 "$server_pid" 2>/dev/null; then kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; fi
    cp "$pg_dir/server.out" /tmp/plummet-bench-server.log 2>/dev/null || true
    bash .ci/postgres stop "$pg_dir" || true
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
    Plummet__VerificationMinutesPerHour=100000 \
    Plummet__ReadsPerMinute=10000000 Plummet__SubmitsPerMinute=10000000 Plummet__SignInsPerMinute=10000000 \
    Plummet__QueueLength=1000 Logging__LogLevel__Default=Warning Logging__LogLevel__Plummet=Information \
        dotnet "$server_dll" >>"$pg_dir/server.out" 2>&1 &
    server_pid=$!
    until curl -sf "${url}health" >/dev/null; do sleep 0.2; done
    echo "server $server_pid on $url"
}

[ "$(ls "$replays" 2>/dev/null | wc -l)" -ge 600 ] || $tool replays "$replays" 600

case "$mode" in
load)
    start_server
    $tool load "$url" "$replays" "$players" "$seconds"
    ;;
faults)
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
    echo "usage: bench/leaderboard.sh load [PLAYERS] [SECONDS] | faults" >&2
    exit 2
    ;;
esac
