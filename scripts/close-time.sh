#!/bin/bash
# Measures how long the game takes to end after its window is asked to close, RUNS times (5 by
# default), and checks each time that the player's save reads back whole. Needs xvfb-run, xdotool
# and a C compiler with the X11 headers. Usage: scripts/close-time.sh [RUNS]
set -u
RUNS=${1:-5}
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
gcc -O1 -o "$work/wm-close" "$here/wm-close.c" -lX11 || exit 1
dotnet build "$root/src/Plummet.Desktop" -c Release -v quiet -nologo > "$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
bin="$root/src/Plummet.Desktop/bin/Release/net10.0/plummet"
# Without a sound card the game skips its sound device; ALSA's null device opens and closes like a
# real one, so the measure includes it. (A home of its own holds the ALSA setting; --data-dir keeps
# the game's files in the run's folder.)
mkdir -p "$work/home"
printf 'pcm.!default {\n    type null\n}\n' > "$work/home/.asoundrc"

cat > "$work/one.sh" <<INNER
#!/bin/bash
data=\$1
HOME="$work/home" "$bin" --data-dir "\$data" --autoplay --size 540x960 --verbose > "\$data.log" 2>&1 &
pid=\$!
for i in \$(seq 1 100); do
    wid=\$(xdotool search --name '^Plummet\$' 2>/dev/null | head -1)
    [ -n "\$wid" ] && break
    sleep 0.1
done
[ -z "\$wid" ] && { echo "no window"; kill \$pid; exit 1; }
# Let it play a little: the level starts, sounds and a save are under way.
sleep ${PLAY_SECONDS:-3}
t0=\$(date +%s.%N)
"$work/wm-close" "\$wid"
gone=""
while kill -0 \$pid 2>/dev/null; do
    if [ -z "\$gone" ] && ! xdotool search --name '^Plummet\$' > /dev/null 2>&1; then gone=\$(date +%s.%N); fi
    sleep 0.005
done
t1=\$(date +%s.%N)
wait \$pid; rc=\$?
[ -z "\$gone" ] && gone=\$t1
echo "\$t0 \$gone \$t1 \$rc"
INNER
chmod +x "$work/one.sh"

worst=0
fail=0
for r in $(seq 1 "$RUNS"); do
    data="$work/data$r"
    mkdir -p "$data"
    read -r t0 gone t1 rc < <(timeout 60 xvfb-run -a "$work/one.sh" "$data")
    if [ -z "${t1:-}" ]; then echo "run $r: the game did not start"; fail=1; continue; fi
    total=$(echo "$t1 - $t0" | bc)
    after=$(echo "$t1 - $gone" | bc)
    if "$bin" save show --data-dir "$data" > "$work/save$r.txt" 2>&1 && grep -q "playerData.file: PlayerData record" "$work/save$r.txt"; then save="whole"; else save="DAMAGED"; fail=1; fi
    grep -q "AUDIO: Device initialized" "$data.log" || echo "run $r: (the sound device did not open)"
    printf 'run %d: close request to exit %.3f s (window gone to exit %.3f s), exit code %s, save %s\n' "$r" "$total" "$after" "$rc" "$save"
    grep -o "shut down in.*" "$data.log" | sed 's/^/    /'
    if (( $(echo "$total > $worst" | bc) )); then worst=$total; fi
done
printf 'slowest: %.3f s\n' "$worst"
if (( $(echo "$worst >= 0.3" | bc) )) || [ $fail -ne 0 ]; then exit 1; fi
