#!/usr/bin/env bash
# Backup and restore of the leaderboard's SQLite database.
#   scripts/server/sqlite-backup.sh backup DB FILE    copies DB into FILE (a new file) while the
#                                                     server may keep running, and checks the copy
#   scripts/server/sqlite-backup.sh restore FILE DB   makes DB (which must not exist: stop the
#                                                     server and move the old file aside) from FILE
# DB is the server's plummet-server.db (in Plummet__DataFolder). Needs sqlite3.
set -euo pipefail
umask 077

die() { printf 'sqlite-backup: %s\n' "$*" >&2; exit 1; }
command -v sqlite3 >/dev/null || die "sqlite3 is not installed (apt-get install sqlite3)"

# A copy is first made beside its destination under a fresh name, checked, then moved into place:
# a half-written or damaged copy never takes the destination's name.
check() {
    local result
    result="$(sqlite3 -readonly "$1" 'PRAGMA integrity_check' 2>&1)" || die "$1 cannot be read: $result"
    [ "$result" = "ok" ] || die "$1 is damaged: $result"
    sqlite3 -readonly "$1" 'SELECT MAX(version) FROM schema_version' >/dev/null 2>&1 || die "$1 is not a leaderboard database"
}

fresh_beside() {
    local dir
    dir="$(dirname "$1")"
    [ -d "$dir" ] || die "no folder $dir"
    mktemp "$dir/.$(basename "$1").XXXXXX"
}

case "${1:-}" in
backup)
    [ $# = 3 ] || die "usage: backup DB FILE"
    db="$2"; out="$3"
    [ -f "$db" ] && [ ! -L "$db" ] || die "no database file at $db"
    [ ! -e "$out" ] && [ ! -L "$out" ] || die "$out exists: a backup never overwrites a file"
    tmp="$(fresh_beside "$out")"
    trap 'rm -f "$tmp"' EXIT
    # The online backup reads one consistent moment of the file, write-ahead log included.
    sqlite3 "$db" ".timeout 10000" ".backup '$tmp'"
    check "$tmp"
    mv -n "$tmp" "$out"
    [ ! -e "$tmp" ] || die "$out appeared meanwhile; the backup is left in $tmp"
    trap - EXIT
    accounts="$(sqlite3 -readonly "$out" 'SELECT COUNT(*) FROM accounts')"
    bests="$(sqlite3 -readonly "$out" 'SELECT COUNT(*) FROM bests')"
    echo "backed up $db to $out: $accounts accounts, $bests on the board"
    ;;
restore)
    [ $# = 3 ] || die "usage: restore FILE DB"
    in="$2"; db="$3"
    [ -f "$in" ] && [ ! -L "$in" ] || die "no backup file at $in"
    for f in "$db" "$db-wal" "$db-shm"; do
        [ ! -e "$f" ] && [ ! -L "$f" ] || die "$f exists: stop the server and move the old database aside first"
    done
    check "$in"
    tmp="$(fresh_beside "$db")"
    trap 'rm -f "$tmp"' EXIT
    cp "$in" "$tmp"
    check "$tmp"
    mv -n "$tmp" "$db"
    [ ! -e "$tmp" ] || die "$db appeared meanwhile; the copy is left in $tmp"
    trap - EXIT
    echo "restored $in to $db: $(sqlite3 -readonly "$db" 'SELECT COUNT(*) FROM accounts') accounts, $(sqlite3 -readonly "$db" 'SELECT COUNT(*) FROM bests') on the board"
    ;;
*)
    echo "usage: scripts/server/sqlite-backup.sh backup DB FILE | restore FILE DB" >&2
    exit 2
    ;;
esac
