#!/usr/bin/env bash
# Size and start time of the Linux release: the native (AOT) archive scripts/release makes,
# against the same release built on the JIT (--jit-linux: trimmed single file) and the
# repository's own Release build. Start time is process start to exit with --frames 1 (the first
# frame drawn), each build unpacked into a fresh folder and run RUNS times, alternating.
# Needs a display:  xvfb-run -a bash bench/release-start.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
version=$(dotnet msbuild src/Plummet.Desktop -getProperty:Version -nologo)
archive=out/release/plummet-$version-linux-x64.tar.gz

scripts/release --jit-linux linux-x64 >/dev/null
mkdir -p "$work/jit" "$work/aot"
cp "$archive" "$work/jit.tar.gz"
tar -C "$work/jit" -xzf "$archive"
scripts/release linux-x64 >/dev/null
cp "$archive" "$work/aot.tar.gz"
tar -C "$work/aot" -xzf "$archive"
dotnet build src/Plummet.Desktop -c Release -v q -nologo >/dev/null
dev=src/Plummet.Desktop/bin/Release/net10.0/plummet

ms() { # runs the command once, prints its wall time in ms
    local t0 t1
    t0=$(date +%s%N)
    "$@" >/dev/null 2>&1 || { echo "release-start: $* failed" >&2; exit 1; }
    t1=$(date +%s%N)
    echo $(((t1 - t0) / 1000000))
}
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
args=(--windowed --size 540x960 --frames 1 --seed 1)
declare -A exe=([aot]="$work/aot/plummet-$version-linux-x64/plummet" [jit]="$work/jit/plummet-$version-linux-x64/plummet" [dev]="$dev")
declare -A times
for k in aot jit dev; do
    mkdir -p "$work/data-$k"
    ms "${exe[$k]}" "${args[@]}" --data-dir "$work/data-$k" >/dev/null # fills the disk cache
done
for ((i = 0; i < runs; i++)); do
    for k in aot jit dev; do
        times[$k]+="$(ms "${exe[$k]}" "${args[@]}" --data-dir "$work/data-$k") "
    done
done
echo "release-start: $runs runs each, load $(cut -d' ' -f1-3 /proc/loadavg)"
for k in aot jit; do
    # shellcheck disable=SC2086
    printf '  %s release: archive %s, unpacked %s (executable %s); start %s ms, median %s ms\n' "$k" \
        "$(du -h "$work/$k.tar.gz" | cut -f1)" "$(du -sh "$work/$k" | cut -f1)" "$(du -h "$(dirname "${exe[$k]}")/lib/plummet" | cut -f1)" \
        "${times[$k]% }" "$(median ${times[$k]})"
done
# shellcheck disable=SC2086
printf '  repository build (dotnet, JIT): start %s ms, median %s ms\n' "${times[dev]% }" "$(median ${times[dev]})"
