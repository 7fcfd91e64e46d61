#!/usr/bin/env bash
# nginx in front of two snapshot server instances over one PostgreSQL, all on 127.0.0.1: for the
# cluster test and for load runs.
#
#   eval "$(scripts/cluster.sh start)"   # prints: export QIANKUN_CLUSTER_URL=... QIANKUN_CLUSTER_PG=...
#   scripts/cluster.sh kill 1            # kill -9 instance 1 (or 2)
#   scripts/cluster.sh revive 1          # start it again on its port
#   scripts/cluster.sh stop              # stops everything and removes its folder
#
# QIANKUN_CLUSTER_STATE names the state file (default .test-data/cluster.state), QIANKUN_CLUSTER_ARGS
# adds settings to both instances (e.g. "--RateLimit:UploadsPerWindow=100000"), QIANKUN_SERVER_DLL
# picks the server to run (default: the Release build, built first when missing),
# QIANKUN_CLUSTER_CONN_PER_CLIENT sets nginx's connections per client address (default 8; a load
# generator on one address needs more).
#
# The instances trust nginx's forwarded address, so their own per-client connection cap leaves nginx's
# connections alone: nginx holds the per-client limits instead (connections per address, header and body
# timeouts; it reads a whole body before passing it on, so a slow one never reaches an instance). Each
# instance answers /healthz and /metrics on an operators' port of its own as well (opsN in the state file).
set -Eeuo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
state="${QIANKUN_CLUSTER_STATE:-$here/.test-data/cluster.state}"

free_port() {
    python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'
}

get() { sed -n "s/^$1=//p" "$state"; }

# waits for a health check to answer; with a pid, gives up as soon as that process has ended
wait_up() {
    for _ in $(seq 1 300); do
        curl -fs -o /dev/null "$1" && return 0
        if [[ -n "${2:-}" ]] && ! kill -0 "$2" 2>/dev/null; then return 1; fi
        sleep 0.1
    done
    echo "cluster: $1 did not come up" >&2
    return 1
}

start_instance() {
    local n="$1" dir port ops dll cs args
    dir="$(get dir)"; port="$(get "port$n")"; ops="$(get "ops$n")"; dll="$(get dll)"; cs="$(get pg)"
    read -r -a args <<<"${QIANKUN_CLUSTER_ARGS:-$(get args)}"
    # the instances trust nginx's forwarded address and nobody else's
    local attempt pid
    for attempt in 1 2 3 4 5; do
        (cd "$dir" && exec env Store__PostgresConnectionString="$cs" dotnet "$dll" --urls "http://127.0.0.1:$port" \
            --ForwardedHeaders:KnownProxies:0=127.0.0.1 --Store:RefreshMilliseconds=200 \
            --Ops:Urls "http://127.0.0.1:$ops" "${args[@]}" \
            >>"$dir/instance$n.log" 2>&1) &
        pid=$!
        echo "pid$n=$pid" >>"$state"
        wait_up "http://127.0.0.1:$ops/healthz" "$pid" && return 0
        # still running but not answering: that is a real failure
        kill -0 "$pid" 2>/dev/null && return 1
        # it ended at once: on a busy machine some other program's connection may hold the port
        # for a moment (nginx keeps pointing at it, so the instance must have this one); try again
        echo "cluster: instance $n ended while starting (attempt $attempt); see $dir/instance$n.log" >&2
        sleep 1
    done
    return 1
}

start() {
    if [[ -f "$state" ]]; then
        echo "cluster: already started ($state); run 'stop' first" >&2
        exit 1
    fi
    "$here/scripts/ensure-packages.sh" "The cluster script" nginx postgresql python3 curl
    local dll="${QIANKUN_SERVER_DLL:-$here/src/QiankunBag.Server/bin/Release/net10.0/QiankunBag.Server.dll}"
    if [[ ! -f "$dll" ]]; then
        dotnet build "$here/src/QiankunBag.Server" -c Release -v quiet -nologo >&2
    fi

    local dir
    dir="$(mktemp -d /tmp/qiankun-cluster.XXXXXX)"
    mkdir -p "$(dirname "$state")"
    printf 'dir=%s\ndll=%s\nargs=%s\n' "$dir" "$dll" "${QIANKUN_CLUSTER_ARGS:-}" >"$state"
    trap 'echo "cluster: start failed; cleaning up" >&2; stop' ERR

    local pg_env
    pg_env="$(QIANKUN_PG_STATE="$dir/pg.state" "$here/scripts/pg-test.sh" start)"
    eval "$pg_env"
    printf 'pg=%s\nport1=%s\nport2=%s\nport=%s\nops1=%s\nops2=%s\n' "$QIANKUN_TEST_PG" "$(free_port)" "$(free_port)" "$(free_port)" \
        "$(free_port)" "$(free_port)" >>"$state"

    start_instance 1
    start_instance 2

    mkdir -p "$dir/nginx"
    cat >"$dir/nginx/nginx.conf" <<CONF
worker_processes 2;
pid $dir/nginx/nginx.pid;
error_log $dir/nginx/error.log warn;
events { worker_connections 4096; }
http {
    access_log off;
    client_body_temp_path $dir/nginx/body;
    proxy_temp_path $dir/nginx/proxy;
    fastcgi_temp_path $dir/nginx/fastcgi;
    uwsgi_temp_path $dir/nginx/uwsgi;
    scgi_temp_path $dir/nginx/scgi;
    client_max_body_size 65k;
    # what a client may hold of the proxy: its connections, and how long its headers and body may take
    limit_conn_zone \$binary_remote_addr zone=perclient:10m;
    limit_conn perclient ${QIANKUN_CLUSTER_CONN_PER_CLIENT:-8};
    limit_conn_status 503;
    client_header_timeout 5s;
    client_body_timeout 5s;
    keepalive_timeout 5s;
    send_timeout 10s;
    reset_timedout_connection on;
    upstream snapshot_servers {
        server 127.0.0.1:$(get port1) max_fails=1 fail_timeout=2s;
        server 127.0.0.1:$(get port2) max_fails=1 fail_timeout=2s;
        keepalive 64;
    }
    server {
        listen 127.0.0.1:$(get port);
        location / {
            proxy_pass http://snapshot_servers;
            proxy_http_version 1.1;
            proxy_set_header Connection "";
            proxy_set_header Host \$host;
            # the client as nginx saw it, replacing whatever the client claimed
            proxy_set_header X-Forwarded-For \$remote_addr;
            proxy_set_header X-Forwarded-Proto \$scheme;
        }
    }
}
CONF
    nginx -p "$dir/nginx" -c "$dir/nginx/nginx.conf"
    wait_up "http://127.0.0.1:$(get port)/healthz"
    trap - ERR
    echo "export QIANKUN_CLUSTER_URL='http://127.0.0.1:$(get port)' QIANKUN_CLUSTER_PG='$(get pg)'"
}

pid_of() { get "pid$1" | tail -n 1; }

kill_instance() {
    local n="$1" pid
    pid="$(pid_of "$n")"
    [[ -n "$pid" ]] || { echo "cluster: no instance $n" >&2; exit 2; }
    # the subshell exec'd into dotnet, so this is the server process itself
    kill -9 "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
}

stop() {
    [[ -f "$state" ]] || { echo "cluster: nothing to stop" >&2; return 0; }
    local dir
    dir="$(get dir)"
    if [[ -f "$dir/nginx/nginx.pid" ]]; then
        nginx -p "$dir/nginx" -c "$dir/nginx/nginx.conf" -s stop 2>/dev/null || true
    fi
    for n in 1 2; do
        while read -r pid; do
            [[ -n "$pid" ]] && kill "$pid" 2>/dev/null || true
        done < <(get "pid$n")
    done
    QIANKUN_PG_STATE="$dir/pg.state" "$here/scripts/pg-test.sh" stop >/dev/null 2>&1 || true
    case "$dir" in
        /tmp/qiankun-cluster.*) rm -rf "$dir" ;;
    esac
    rm -f "$state"
}

case "${1:-}" in
    start) start ;;
    stop) stop ;;
    kill) kill_instance "${2:?instance 1 or 2}" ;;
    revive) start_instance "${2:?instance 1 or 2}" ;;
    *) echo "usage: $0 start|stop|kill N|revive N" >&2; exit 2 ;;
esac
