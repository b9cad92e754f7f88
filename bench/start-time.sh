#!/usr/bin/env bash
# Process start to the first game frame, against a bare raylib window of the same size that
# draws one frame: both timed as whole processes (start to exit), alternating, RUNS runs each.
# Needs a display:  xvfb-run -a bash bench/start-time.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
dotnet build src/Plummet.Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/Plummet.Bench.BareWindow -c Release -v q -nologo >/dev/null
game=src/Plummet.Desktop/bin/Release/net10.0/plummet
bare=bench/Plummet.Bench.BareWindow/bin/Release/net10.0/Plummet.Bench.BareWindow
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

ms() { # runs the command once, prints its wall time in ms
  local t0 t1
  t0=$(date +%s%N)
  "$@" >/dev/null 2>&1 || { echo "start-time: $* failed" >&2; exit 1; }
  t1=$(date +%s%N)
  echo $(((t1 - t0) / 1000000))
}

# One untimed run of each fills the disk cache.
ms "$bare" >/dev/null
ms "$game" --windowed --size 540x960 --frames 1 --seed 1 --data-dir "$data" >/dev/null
g=() b=()
for ((i = 0; i < runs; i++)); do
  b+=("$(ms "$bare")")
  g+=("$(ms "$game" --windowed --size 540x960 --frames 1 --seed 1 --data-dir "$data")")
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
mb=$(median "${b[@]}") mg=$(median "${g[@]}")
echo "start-time: $runs runs each, load $(cut -d' ' -f1-3 /proc/loadavg)"
echo "  bare window: ${b[*]} ms, median $mb ms"
echo "  game --frames 1: ${g[*]} ms, median $mg ms"
awk -v g="$mg" -v b="$mb" 'BEGIN {printf "  game / bare window: %.2fx (target at most 1.3x)\n", g / b}'
