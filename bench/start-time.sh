#!/usr/bin/env bash
# Process start to the first game frame, against a bare raylib window of the same size that
# draws one frame: both timed as whole processes (start to exit), alternating, RUNS runs each.
# With --aot, the native builds of both are timed as well (dotnet publish -p:PublishAot=true);
# with --r2r, both published framework-dependent and compiled ahead (-p:PublishReadyToRun=true).
# Each build is compared with the bare window built the same way.
# Needs a display:  xvfb-run -a bash bench/start-time.sh [--aot] [--r2r] [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
aot=0 r2r=0
while [[ "${1:-}" == --* ]]; do
  case "$1" in
    --aot) aot=1 ;;
    --r2r) r2r=1 ;;
    *) echo "start-time: unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
runs=${1:-5}
dotnet build src/Plummet.Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/Plummet.Bench.BareWindow -c Release -v q -nologo >/dev/null
game=src/Plummet.Desktop/bin/Release/net10.0/plummet
bare=bench/Plummet.Bench.BareWindow/bin/Release/net10.0/Plummet.Bench.BareWindow
data=$(mktemp -d) native=$(mktemp -d)
trap 'rm -rf "$data" "$native"' EXIT
if [ "$aot" == 1 ]; then
  dotnet publish src/Plummet.Desktop -c Release -r linux-x64 -p:PublishAot=true -v q -nologo -o "$native/game" >/dev/null
  dotnet publish bench/Plummet.Bench.BareWindow -c Release -r linux-x64 -p:PublishAot=true -v q -nologo -o "$native/bare" >/dev/null
fi
if [ "$r2r" == 1 ]; then
  dotnet publish src/Plummet.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -v q -nologo -o "$native/r2r-game" >/dev/null
  dotnet publish bench/Plummet.Bench.BareWindow -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -v q -nologo -o "$native/r2r-bare" >/dev/null
fi

ms() { # runs the command once, prints its wall time in ms
  local t0 t1
  t0=$(date +%s%N)
  "$@" >/dev/null 2>&1 || { echo "start-time: $* failed" >&2; exit 1; }
  t1=$(date +%s%N)
  echo $(((t1 - t0) / 1000000))
}
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
args=(--windowed --size 540x960 --frames 1 --seed 1 --data-dir "$data")

names=("bare window" "game --frames 1")
cmds=("$bare" "$game")
if [ "$aot" == 1 ]; then
  names+=("bare window, native" "game --frames 1, native")
  cmds+=("$native/bare/Plummet.Bench.BareWindow" "$native/game/plummet")
fi
if [ "$r2r" == 1 ]; then
  names+=("bare window, ReadyToRun" "game --frames 1, ReadyToRun")
  cmds+=("$native/r2r-bare/Plummet.Bench.BareWindow" "$native/r2r-game/plummet")
fi
# One untimed run of each fills the disk cache.
for c in "${cmds[@]}"; do
  if [[ "$c" == *plummet ]]; then ms "$c" "${args[@]}" >/dev/null; else ms "$c" >/dev/null; fi
done
declare -A times
for ((i = 0; i < runs; i++)); do
  for k in "${!cmds[@]}"; do
    c=${cmds[$k]}
    if [[ "$c" == *plummet ]]; then t=$(ms "$c" "${args[@]}"); else t=$(ms "$c"); fi
    times[$k]="${times[$k]:-} $t"
  done
done
echo "start-time: $runs runs each, load $(cut -d' ' -f1-3 /proc/loadavg)"
declare -A med
for k in "${!cmds[@]}"; do
  # shellcheck disable=SC2086
  med[$k]=$(median ${times[$k]})
  echo "  ${names[$k]}:${times[$k]} ms, median ${med[$k]} ms"
done
ratio() { awk -v g="$2" -v b="$3" -v n="$1" 'BEGIN {printf "  %s: %.2fx (target at most 1.3x)\n", n, g / b}'; }
ratio "game / bare window" "${med[1]}" "${med[0]}"
for k in "${!cmds[@]}"; do
  if ((k >= 2 && k % 2 == 1)); then
    case "${names[$k]}" in
      *native) ratio "native game / native bare window" "${med[$k]}" "${med[$((k - 1))]}"
        ratio "native game / bare window" "${med[$k]}" "${med[0]}" ;;
      *ReadyToRun) ratio "ReadyToRun game / ReadyToRun bare window" "${med[$k]}" "${med[$((k - 1))]}" ;;
    esac
  fi
done
