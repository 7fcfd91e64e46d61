#!/usr/bin/env bash
# Throwaway PostgreSQL for the server's tests.
#
#   eval "$(scripts/pg-test.sh start)"   # starts a cluster, prints: export QIANKUN_TEST_PG='...'
#   scripts/pg-test.sh stop              # stops it and removes its folder
#
# The cluster lives in a temporary folder, listens on 127.0.0.1 on a free port and on a unix
# socket inside that folder, and has a random password; nothing outside the folder changes.
set -Eeuo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
state="${QIANKUN_PG_STATE:-$here/.test-data/pg-test.state}"

find_bin() {
    if [[ -n "${PG_BIN:-}" ]]; then echo "$PG_BIN"; return; fi
    if command -v pg_ctl >/dev/null 2>&1; then dirname "$(readlink -f "$(command -v pg_ctl)")"; return; fi
    local dir
    dir="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
    [[ -n "$dir" ]] || { echo "pg-test: no PostgreSQL binaries found (set PG_BIN)" >&2; exit 1; }
    echo "$dir"
}

# initdb and postgres refuse to run as root; use the postgres account then.
as_owner() {
    if [[ "$(id -u)" == 0 ]]; then runuser -u postgres -- "$@"; else "$@"; fi
}

free_port() {
    python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'
}

start() {
    if [[ -f "$state" ]]; then
        echo "pg-test: already started ($state); run 'stop' first" >&2
        exit 1
    fi
    local bin dir port password
    bin="$(find_bin)"
    dir="$(mktemp -d /tmp/qiankun-pg.XXXXXX)"
    port="$(free_port)"
    password="$(head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')"
    # Recorded at once, so that 'stop' also cleans up after a start that failed half-way.
    mkdir -p "$(dirname "$state")"
    printf 'dir=%s\nbin=%s\n' "$dir" "$bin" > "$state"
    trap 'echo "pg-test: start failed; cleaning up" >&2; stop' ERR
    if [[ "$(id -u)" == 0 ]]; then chown postgres: "$dir"; fi
    chmod 700 "$dir"

    printf '%s\n' "$password" > "$dir/pwfile"
    if [[ "$(id -u)" == 0 ]]; then chown postgres: "$dir/pwfile"; fi
    as_owner "$bin/initdb" -D "$dir/data" -U qiankun --pwfile="$dir/pwfile" \
        --auth-host=scram-sha-256 --auth-local=trust -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
        || { cat "$dir/initdb.log" >&2; stop; exit 1; }
    rm -f "$dir/pwfile"

    # fsync off keeps the tests quick; QIANKUN_PG_FSYNC=on gives durable commits for load runs
    local fsync="${QIANKUN_PG_FSYNC:-off}"
    [[ $fsync == on || $fsync == off ]] || { echo "pg-test: QIANKUN_PG_FSYNC must be on or off" >&2; stop; exit 2; }
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
        -o "-p $port -k $dir -c listen_addresses=127.0.0.1 -c fsync=$fsync -c max_connections=200" start >/dev/null \
        || { cat "$dir/server.log" >&2; stop; exit 1; }
    as_owner "$bin/createdb" -h "$dir" -p "$port" -U qiankun qiankun_test || { stop; exit 1; }
    trap - ERR
    local cs="Host=127.0.0.1;Port=$port;Database=qiankun_test;Username=qiankun;Password=$password"
    echo "export QIANKUN_TEST_PG='$cs'"
}

stop() {
    [[ -f "$state" ]] || { echo "pg-test: nothing to stop" >&2; return 0; }
    local dir bin
    dir="$(sed -n 's/^dir=//p' "$state")"
    bin="$(sed -n 's/^bin=//p' "$state")"
    if [[ -d "$dir/data" ]]; then
        as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
    fi
    case "$dir" in
        /tmp/qiankun-pg.*) rm -rf "$dir" ;;
    esac
    rm -f "$state"
}

case "${1:-}" in
    start) start ;;
    stop) stop ;;
    *) echo "usage: $0 start|stop" >&2; exit 2 ;;
esac
