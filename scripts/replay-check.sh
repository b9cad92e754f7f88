#!/usr/bin/env bash
# Plays runs in the window under a virtual display and checks that every run's replay, played
# headless in another process, ends with the same score, outcome and state hash as it was recorded:
# BOT_RUNS runs played by the bot (--autoplay) and DRAG_RUNS runs steered by mouse drags that
# xdotool sends to the window. Prints one line per replay and a summary; exits 1 on any mismatch.
#   scripts/replay-check.sh [BOT_RUNS] [DRAG_RUNS]      (defaults: 30 and 10)
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

bot_runs=${1:-30}
drag_runs=${2:-10}
parallel=${PARALLEL:-6}
frames=${FRAMES:-900}
log() { printf '[replay-check] %s\n' "$*" >&2; }

dll="src/Plummet.Desktop/bin/Release/net10.0/plummet.dll"
[ -f "$dll" ] || dotnet build src/Plummet.Desktop -c Release >&2 || { log "build failed"; exit 1; }
for tool in xvfb-run xdotool; do
    command -v "$tool" >/dev/null 2>&1 || { log "$tool is missing (apt-get install -y xvfb xauth xdotool)"; exit 1; }
done

out="$(pwd)/out/replay-check"
rm -rf "$out"
mkdir -p "$out"

# One window session of the bot; each session records one run or more (a loss and its restart start the next).
bot_session() {
    local dir="$out/bot-$1"
    mkdir -p "$dir/data"
    timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" \
        dotnet "$dll" --autoplay --frames "$frames" --data-dir "$dir/data" >"$dir/run.log" 2>&1
}

# One window session steered by mouse drags: sweeps from column to column with pauses between,
# the button now and then let go.
drag_session() {
    local dir="$out/drag-$1"
    mkdir -p "$dir/data"
    timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
        dotnet "$1" --frames "$2" --data-dir "$3/data" >"$3/run.log" 2>&1 &
        game=$!
        win=$(timeout 60 xdotool search --sync --name "^Plummet$" | head -n 1)
        if [ -n "$win" ]; then
            sleep 1
            chain=$(awk -v seed="$4" "BEGIN {
                srand(seed); x = 270; y = 620; t = x; out = \"mousemove --window $win \" x \" \" y \" mousedown 1\";
                for (i = 0; i < 1400; i++) {
                    # Sweep towards a column, ease in, wait a little, pick the next one.
                    if (x == t && rand() < 0.04) t = 40 + int(rand() * 460);
                    d = t - x; s = int(d / 6); if (s == 0 && d != 0) s = d > 0 ? 1 : -1; if (s > 12) s = 12; if (s < -12) s = -12;
                    x += s;
                    out = out \" mousemove --window $win \" x \" \" y \" sleep 0.01\";
                    if (i % 400 == 399) out = out \" mouseup 1 sleep 0.2 mousedown 1\";
                }
                print out \" mouseup 1\" }")
            # shellcheck disable=SC2086
            xdotool $chain 2>/dev/null || true
        fi
        wait "$game"
    ' _ "$dll" "$((frames + 300))" "$dir" "$1"
}

log "bot: window sessions until $bot_runs runs are recorded"
session=0
count_runs() { find "$out" -path "*/$1-*/data/replays/run-*.plummet-replay" | wc -l; }
while [ "$(count_runs bot)" -lt "$bot_runs" ]; do
    for _ in $(seq "$parallel"); do session=$((session + 1)); bot_session "$session" & done
    wait
done
log "drags: window sessions until $drag_runs runs are recorded"
session=0
while [ "$(count_runs drag)" -lt "$drag_runs" ]; do
    for _ in $(seq "$parallel"); do session=$((session + 1)); drag_session "$session" & done
    wait
done

checked=0
failed=0
bytes=0
seconds_total=0
for kind in bot drag; do
    want=$([ "$kind" = bot ] && echo "$bot_runs" || echo "$drag_runs")
    for file in $(find "$out" -path "*/$kind-*/data/replays/run-*.plummet-replay" | sort | head -n "$want"); do
        line=$(dotnet "$dll" --headless --replay "$file" 2>"$out/last.err")
        rc=$?
        checked=$((checked + 1))
        size=$(stat -c %s "$file")
        bytes=$((bytes + size))
        sim=$(printf '%s' "$line" | sed -n 's/.*"simSeconds":\([0-9.]*\).*/\1/p')
        seconds_total=$(awk -v a="$seconds_total" -v b="${sim:-0}" 'BEGIN { print a + b }')
        summary=$(printf '%s' "$line" | sed -n 's/.*"frames":\([0-9]*\).*"levels":\([0-9]*\).*"score":\([0-9]*\).*"ending":"\([a-z]*\)","stateHash":"\([0-9a-f]*\)".*/frames \1 levels \2 score \3 \4 hash \5/p')
        if [ "$rc" = 0 ]; then
            echo "ok    $kind $(basename "$(dirname "$(dirname "$(dirname "$file")")")") $summary, $size bytes"
        else
            failed=$((failed + 1))
            echo "FAIL  $kind $file (exit $rc): $(cat "$out/last.err")"
        fi
    done
done
per_minute=$(awk -v b="$bytes" -v s="$seconds_total" 'BEGIN { if (s > 0) printf "%.0f", b / (s / 60); else print 0 }')
echo "$checked replays checked, $failed differ; $bytes bytes for ${seconds_total} s of play = $per_minute bytes a minute"
[ "$failed" = 0 ] && [ "$checked" -ge $((bot_runs + drag_runs)) ]
