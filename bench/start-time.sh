#!/usr/bin/env bash
# Process start to the first game frame, against a bare raylib window of the same size that
# draws one frame: both timed as whole processes, alternating, RUNS runs each, from the launch to
# exit and from the launch to the first frame shown (each prints its first frame's time since the
# launch it is given in PLUMMET_STARTUP_TRACE, read on the same clock once the frame is shown).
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

ms() { # runs the command once, prints its wall time to exit and to its first frame, in ms
  local t0 t1 first
  t0=$(date +%s%N)
  PLUMMET_STARTUP_TRACE=$t0 "$@" >/dev/null 2>"$native/trace" || { echo "start-time: $* failed" >&2; exit 1; }
  t1=$(date +%s%N)
  first=$(awk '/^startup .* first frame$/ {printf "%d", $2 + 0.5; exit}' "$native/trace")
  echo "$(((t1 - t0) / 1000000)) ${first:-0}"
}
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
# Each build keeps a data folder of its own, as a player's copy of the game would.
args=(--windowed --size 540x960 --frames 1 --seed 1)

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
run() { # K: one timed run of command K
  local c=${cmds[$1]}
  if [[ "$c" == *plummet ]]; then ms "$c" "${args[@]}" --data-dir "$data/$1"; else ms "$c"; fi
}
# One untimed run of each fills the disk cache (and a JIT build's notes on what it compiles).
for k in "${!cmds[@]}"; do
  mkdir -p "$data/$k"
  run "$k" >/dev/null
done
declare -A times firsts
for ((i = 0; i < runs; i++)); do
  for k in "${!cmds[@]}"; do
    t=$(run "$k")
    times[$k]="${times[$k]:-} ${t% *}"
    firsts[$k]="${firsts[$k]:-} ${t#* }"
  done
done
echo "start-time: $runs runs each, load $(cut -d' ' -f1-3 /proc/loadavg)"
declare -A med fmed
for k in "${!cmds[@]}"; do
  # shellcheck disable=SC2086
  med[$k]=$(median ${times[$k]})
  # shellcheck disable=SC2086
  fmed[$k]=$(median ${firsts[$k]})
  echo "  ${names[$k]}: to exit${times[$k]} ms, median ${med[$k]} ms; to first frame${firsts[$k]} ms, median ${fmed[$k]} ms"
done
ratio() { # NAME GAME BARE: both ratios, to exit and to the first frame
  awk -v n="$1" -v g="${med[$2]}" -v b="${med[$3]}" -v gf="${fmed[$2]}" -v bf="${fmed[$3]}" \
    'BEGIN {printf "  %s: %.2fx to exit, %.2fx to the first frame (target at most 1.3x)\n", n, g / b, (bf > 0 ? gf / bf : 0)}'
}
ratio "game / bare window" 1 0
for k in "${!cmds[@]}"; do
  if ((k >= 2 && k % 2 == 1)); then
    case "${names[$k]}" in
      *native) ratio "native game / native bare window" "$k" $((k - 1))
        ratio "native game / bare window" "$k" 0 ;;
      *ReadyToRun) ratio "ReadyToRun game / ReadyToRun bare window" "$k" $((k - 1)) ;;
    esac
  fi
done
