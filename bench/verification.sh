#!/usr/bin/env bash
# The leaderboard's verification, measured on loopback (figures in docs/server-verification.md):
#   bench/verification.sh cpu          a verification's CPU against the run's simulation alone, in one process
#   bench/verification.sh throughput   runs per core-minute, warm verifier against a fresh process per run
#                                      (the JIT build, and the native one when PLUMMET_NATIVE_HEADLESS names it)
#   bench/verification.sh burst [N]    N runs (default 1000) sent at once to an api process, verified by two
#                                      verifier processes on one PostgreSQL, one of them killed -9 mid-way
# Needs a Release build: dotnet build Plummet.slnx -c Release
set -euo pipefail
cd "$(dirname "$0")/.."
mode="${1:-cpu}"
out=bench/Plummet.Bench.Verification/bin/Release/net10.0
tool="dotnet $out/Plummet.Bench.Verification.dll"
server_dll="src/Plummet.Server/bin/Release/net10.0/Plummet.Server.dll"
echo "machine: $(nproc) cores, $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs); load $(cut -d' ' -f1-3 /proc/loadavg)"

case "$mode" in
cpu)
    $tool cpu 12
    ;;
throughput)
    $tool throughput "$out/plummet-headless.dll" 12
    if [ -n "${PLUMMET_NATIVE_HEADLESS:-}" ]; then $tool throughput "$PLUMMET_NATIVE_HEADLESS" 12; fi
    ;;
burst)
    count="${2:-1000}"
    # Recorded afresh: the server verifies only runs of its own build.
    replays="$(mktemp -d /tmp/plummet-burst-replays.XXXXXX)"
    $tool record "$replays" "$count"
    pg_dir="$(mktemp -d /tmp/plummet-bench-pg.XXXXXX)"
    pids=()
    cleanup() {
        for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
        wait 2>/dev/null || true
        cat "$pg_dir"/*.out > /tmp/plummet-verification-bench.log 2>/dev/null || true
        bash .ci/postgres stop "$pg_dir" || true
        rm -rf "$replays"
    }
    trap cleanup EXIT
    pg="$(bash .ci/postgres start "$pg_dir")"
    export PLUMMET_BENCH_TOKEN_KEY="$(python3 -c 'import base64,os; print(base64.b64encode(os.urandom(32)).decode())')"
    free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
    server() { # ROLE NAME: a server process on the bench's PostgreSQL; its id in $started
        local port
        port="$(free_port)"
        ASPNETCORE_URLS="http://127.0.0.1:$port" Plummet__Role="$1" Plummet__Postgres="$pg;Maximum Pool Size=100" \
        Plummet__TokenKey="$PLUMMET_BENCH_TOKEN_KEY" Plummet__Verifiers=4 Plummet__ClaimSeconds=5 \
        Plummet__ReadsPerMinute=10000000 Plummet__SubmitsPerMinute=10000000 Plummet__SignInsPerMinute=10000000 \
        Logging__LogLevel__Default=Warning exec dotnet "$server_dll" >>"$pg_dir/$2.out" 2>&1 &
        started=$!
        pids+=("$started")
        until curl -sf "http://127.0.0.1:$port/health" >/dev/null; do sleep 0.2; done
        url="http://127.0.0.1:$port/"
    }
    server api api; api_url=$url
    server verifier verifier-1; first=$started
    server verifier verifier-2
    echo "api on $api_url, verifiers $first and $started, 4 verifications at once each"
    $tool burst "$api_url" "$replays" &
    bench=$!
    until [ -f "$replays/burst-answered" ]; do sleep 0.1; done
    sleep 3
    echo "kill -9 verifier $first"
    kill -9 "$first"
    sleep 2
    server verifier verifier-1b
    echo "verifier $started started in its place"
    wait "$bench"
    ;;
*)
    echo "usage: bench/verification.sh cpu | throughput | burst [N]" >&2
    exit 2
    ;;
esac
