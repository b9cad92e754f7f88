#!/usr/bin/env bash
# Backup and restore of the leaderboard's PostgreSQL database, with PostgreSQL's own tools.
#   scripts/server/postgres-backup.sh backup DATABASE FILE    dumps DATABASE into FILE (a new file)
#                                                             while the servers keep running
#   scripts/server/postgres-backup.sh restore FILE DATABASE   creates DATABASE (which must not
#                                                             exist) and restores FILE into it
# The server is named as for psql: PGHOST, PGPORT, PGUSER (and PGPASSWORD or ~/.pgpass). Point
# the servers' Plummet__Postgres at the restored database to use it. Needs postgresql-client.
set -euo pipefail
umask 077

die() { printf 'postgres-backup: %s\n' "$*" >&2; exit 1; }
for tool in pg_dump pg_restore psql createdb dropdb; do
    command -v "$tool" >/dev/null || die "$tool is not installed (apt-get install postgresql-client)"
done

count() { psql -X -q -t -A -d "$1" -c "SELECT (SELECT COUNT(*) FROM accounts) || ' accounts, ' || (SELECT COUNT(*) FROM bests) || ' on the board'"; }

case "${1:-}" in
backup)
    [ $# = 3 ] || die "usage: backup DATABASE FILE"
    db="$2"; out="$3"
    [ ! -e "$out" ] && [ ! -L "$out" ] || die "$out exists: a backup never overwrites a file"
    tmp="$(mktemp "$(dirname "$out")/.$(basename "$out").XXXXXX")"
    trap 'rm -f "$tmp"' EXIT
    # One snapshot of the whole database, in the custom format pg_restore reads.
    pg_dump --format=custom --no-owner --no-privileges --file="$tmp" "$db"
    pg_restore --list "$tmp" >/dev/null || die "the dump of $db cannot be read back"
    mv -n "$tmp" "$out"
    [ ! -e "$tmp" ] || die "$out appeared meanwhile; the dump is left in $tmp"
    trap - EXIT
    echo "backed up $db to $out: $(count "$db")"
    ;;
restore)
    [ $# = 3 ] || die "usage: restore FILE DATABASE"
    in="$2"; db="$3"
    [ -f "$in" ] && [ ! -L "$in" ] || die "no backup file at $in"
    pg_restore --list "$in" >/dev/null || die "$in is not a dump pg_restore can read"
    createdb "$db" || die "could not create database $db (it must not exist yet)"
    # All of it or none of it: a failed restore leaves no half-filled database behind.
    if ! pg_restore --no-owner --no-privileges --exit-on-error --single-transaction --dbname="$db" "$in"; then
        dropdb "$db" || true
        die "restoring $in failed; database $db was removed again"
    fi
    echo "restored $in to $db: $(count "$db")"
    ;;
*)
    echo "usage: scripts/server/postgres-backup.sh backup DATABASE FILE | restore FILE DATABASE" >&2
    exit 2
    ;;
esac
