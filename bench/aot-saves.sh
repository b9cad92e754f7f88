#!/usr/bin/env bash
# Builds the native (AOT) executable and checks that it reads and writes the saves exactly as
# the JIT build does: saves written by one are continued by the other, `save show` prints the
# same for sound, stored and damaged files, and a headless run gives the same game.
#   bash bench/aot-saves.sh [OUT_DIR]      (OUT_DIR defaults to a fresh temporary folder)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-$(mktemp -d)}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Plummet.Desktop -c Release -v q -nologo >/dev/null
dotnet publish src/Plummet.Desktop -c Release -r linux-x64 -p:PublishAot=true -v q -nologo -o "$out" >/dev/null
jit=src/Plummet.Desktop/bin/Release/net10.0/plummet
aot=$out/plummet
fixtures=tests/Plummet.Tests/fixtures/nrbf
failed=0
check() { # NAME EXPECTED ACTUAL
  if [ "$2" == "$3" ]; then echo "  ok: $1"; else echo "  FAILED: $1"; diff <(echo "$2") <(echo "$3") || true; failed=1; fi
}
game() { # BINARY ARGS...: the run's JSON without its timings and memory
  "$@" | sed -E 's/,"(wallSeconds|frameMedianMs|frameP99Ms|bytesPerFrame|peakWorkingSetBytes)":[^,}]*//g'
}
show() { # BINARY DIR: the save listing without the folder line (nor the folder in other lines), and its exit code
  local text rc=0
  text=$("$1" save show --data-dir "$2") || rc=$?
  printf '%s\nexit %s\n' "$(tail -n +2 <<<"$text" | sed "s|$2|DIR|g")" "$rc"
}

echo "aot-saves: native build $(du -h "$aot" | cut -f1) at $aot"
mkdir -p "$work/a" "$work/j"
check "a headless run is the same game" "$(game "$jit" --headless --seed 7 --levels 5 --data-dir "$work/j")" "$(game "$aot" --headless --seed 7 --levels 5 --data-dir "$work/a")"
check "its saves read the same" "$(show "$jit" "$work/j")" "$(show "$aot" "$work/a")"
check "the saves are byte for byte the same" "$(cd "$work/j" && md5sum ./*.file)" "$(cd "$work/a" && md5sum ./*.file)"
# Each continues from the other's saves.
check "continuing the other build's saves" "$(game "$jit" --headless --seed 8 --levels 3 --data-dir "$work/a")" "$(game "$aot" --headless --seed 8 --levels 3 --data-dir "$work/j")"
check "and what that wrote reads the same" "$(show "$jit" "$work/a")" "$(show "$aot" "$work/j")"
mkdir -p "$work/stored"
cp "$fixtures/player-7-1-7-1234-2.file" "$work/stored/playerData.file"
cp "$fixtures/level-small.file" "$work/stored/levelData.file"
cp "$fixtures/templates-12-7.file" "$work/stored/Templates.file"
check "stored saves with arrays" "$(show "$jit" "$work/stored")" "$(show "$aot" "$work/stored")"
for f in "$fixtures"/damaged/*.file; do
  mkdir -p "$work/bad"
  cp "$f" "$work/bad/playerData.file"
  cp "$f" "$work/bad/levelData.file"
  check "damaged $(basename "$f")" "$(show "$jit" "$work/bad")" "$(show "$aot" "$work/bad")"
  rm -rf "$work/bad"
done
if [ "$failed" == 0 ]; then echo "aot-saves: all checks passed"; else echo "aot-saves: some checks FAILED"; exit 1; fi
