#!/bin/sh
# Adds Plummet to the desktop's application menu for this user, pointing at this folder. Run it
# again after moving the folder. The entry is written whole or not at all: it goes to a
# temporary file beside its place and is renamed over it, so the menu never sees half an entry.
set -eu
here=$(cd -- "$(dirname -- "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps=$data/applications
entry=$apps/plummet.desktop

# The folder's path as the Exec key wants it: quoted whole, with ", `, $ and \ escaped inside the
# quotes and % doubled; then, as for any string value, every backslash doubled again and a tab,
# newline or carriage return written as \t, \n, \r.
exec_path() {
    printf '%s' "$1" | LC_ALL=C sed \
        -e 's/[\\"`$]/\\&/g' \
        -e 's/%/%%/g' \
        -e 's/\\/\\\\/g' \
        -e "s/$(printf '\t')/\\\\t/g" \
        -e "s/$(printf '\r')/\\\\r/g" |
        LC_ALL=C sed -e ':a' -e 'N' -e '$!ba' -e 's/\n/\\n/g'
}

# A path as a shell command line wants it, for the line that says how to remove the entry.
shell_path() {
    printf "'%s'" "$(printf '%s' "$1" | sed "s/'/'\\\\''/g")"
}

tmp=
trap 'if [ -n "$tmp" ]; then rm -f "$tmp"; fi' EXIT
for s in 16 24 32 48 64 128 256 512; do
    icons=$data/icons/hicolor/${s}x${s}/apps
    mkdir -p "$icons"
    tmp=$(mktemp "$icons/.plummet.png.XXXXXX")
    cp "$here/icons/plummet-$s.png" "$tmp"
    chmod 644 "$tmp"
    mv -f "$tmp" "$icons/plummet.png"
done

mkdir -p "$apps"
exec_line="Exec=\"$(exec_path "$here/plummet")\""
case "$here" in
    # GLib looks for the program under its name as written, %% and all, and hides an entry it
    # cannot find; through env, the name it looks for is env's and the % reaches the program.
    *%*) exec_line="Exec=env \"$(exec_path "$here/plummet")\"" ;;
esac
tmp=$(mktemp "$apps/.plummet.desktop.XXXXXX")
while IFS= read -r line; do
    case "$line" in
        Exec=*) printf '%s\n' "$exec_line" ;;
        *) printf '%s\n' "$line" ;;
    esac
done <"$here/plummet.desktop" >"$tmp"
# Whole means the template was read to its Exec line at least.
grep -Fqx -- "$exec_line" "$tmp" || { echo "install-desktop-entry.sh: could not read $here/plummet.desktop" >&2; exit 1; }
chmod 644 "$tmp"
mv -f "$tmp" "$entry"
tmp=
echo "Plummet is in the application menu (to remove it: rm $(shell_path "$entry"))"
