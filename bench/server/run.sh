#!/usr/bin/env bash
# The snapshot server under wrk on loopback, every measure beside bare Kestrel (a minimal API serving a
# same-size JSON body from memory) measured in the same run; medians of RUNS runs.
#
#   bench/server/run.sh                 # every row, 5 s per run, 3 runs
#   SECONDS_PER_RUN=10 RUNS=5 CONNECTIONS=32 bench/server/run.sh
#   NO_POSTGRES=1 bench/server/run.sh   # skip the PostgreSQL rows
#   ONLY_POSTGRES=1 QIANKUN_PG_FSYNC=on bench/server/run.sh
#                                       # only the PostgreSQL rows, over a PostgreSQL that syncs its
#                                       # commits (the throwaway one runs with fsync off otherwise)
#   ONLY_LADDER=1 bench/server/run.sh   # only the rows of the ladder: requests with its battles running
#                                       # beside them and with it switched off, and /match
#   SERVER_CPUS=5-7 WRK_CPUS=8-9 THREADS=2 bench/server/run.sh
#                                       # servers and wrk each on cores of their own (taskset), so the
#                                       # load generator does not take the server's cores in the middle
#                                       # of a request
#
# The servers run with the rate limits and the per-client connection cap lifted: wrk is one client on
# one address. Installs what it needs (wrk, and PostgreSQL for its rows). Only 127.0.0.1 is used; every loop is
# bounded in count and in time.
set -Eeuo pipefail
cd "$(dirname "$0")/../.."
root="$PWD"

scripts/ensure-packages.sh "The server bench" wrk python3 curl postgresql

dur="${SECONDS_PER_RUN:-5}"
runs="${RUNS:-3}"
conns="${CONNECTIONS:-32}"
threads="${THREADS:-4}"
work="$(mktemp -d /tmp/qiankun-bench.XXXXXX)"
out="$root/.bench-out"
pids=()
pg_started=0
server_pin=(); wrk_pin=()
[[ -n "${SERVER_CPUS:-}" ]] && server_pin=(taskset -c "$SERVER_CPUS")
[[ -n "${WRK_CPUS:-}" ]] && wrk_pin=(taskset -c "$WRK_CPUS")

cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
  if [[ $pg_started == 1 ]]; then QIANKUN_PG_STATE="$work/pg.state" scripts/pg-test.sh stop >/dev/null 2>&1 || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

echo "building (publish to their own folders, as a deployment would)..." >&2
dotnet publish src/QiankunBag.Server -c Release -o "$out/server" -v quiet -nologo >/dev/null
dotnet publish bench/server/Baseline -c Release -o "$out/baseline" -v quiet -nologo >/dev/null

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'; }

# wait_up URL: until it answers, at most 30 s
wait_up() {
  for _ in $(seq 1 300); do
    curl -fs -o /dev/null "$1" && return 0
    sleep 0.1
  done
  echo "bench: $1 never came up" >&2
  return 1
}

# start_server LOG ARGS...: the published server on a free port; sets $url and $pid
start_server() {
  local log="$1"; shift
  local port; port="$(free_port)"
  url="http://127.0.0.1:$port"
  (cd "$work" && exec "${server_pin[@]}" dotnet "$out/server/QiankunBag.Server.dll" --urls "$url" \
      --RateLimit:DownloadsPerWindow=1000000000 --RateLimit:UploadsPerWindow=1000000000 \
      --Limits:MaxConnectionsPerClient=1000000 "$@" >"$log" 2>&1) &
  pid=$!
  pids+=("$pid")
  wait_up "$url/healthz"
}

start_baseline() {
  local port; port="$(free_port)"
  base_url="http://127.0.0.1:$port"
  "${server_pin[@]}" dotnet "$out/baseline/QiankunBag.Bench.Baseline.dll" "$base_url" "$work/reply.json" >/dev/null 2>&1 &
  base_pid=$!
  pids+=("$base_pid")
  wait_up "$base_url/Lianqi/Qq/"
}

stop() { kill "$1" 2>/dev/null || true; wait "$1" 2>/dev/null || true; }

# measure URL CONNS SCRIPT ARGS... → "req/s p99ms non2xx"
measure() {
  local target="$1" c="$2" script="$3"; shift 3
  local text
  text="$("${wrk_pin[@]}" wrk -t"$threads" -c"$c" -d"${dur}s" --timeout 5s --latency -s "bench/server/$script" "$target" -- "$@" 2>&1)"
  python3 - "$text" <<'PY'
import re, sys
t = sys.argv[1]
rps = float(re.search(r"Requests/sec:\s+([\d.]+)", t).group(1))
m = re.search(r"^\s+99%\s+([\d.]+)(us|ms|s)\s*$", t, re.M)
p99 = float(m.group(1)) * {"us": 0.001, "ms": 1.0, "s": 1000.0}[m.group(2)]
bad = re.search(r"Non-2xx or 3xx responses:\s+(\d+)", t)
errors = re.search(r"Socket errors:.*", t)
print(f"{rps:.0f} {p99:.3f} {int(bad.group(1)) if bad else 0}{' ' + errors.group(0).replace(' ', '_') if errors else ''}")
PY
}

median() { python3 -c 'import statistics,sys; print(statistics.median(float(x) for x in sys.argv[1:]))' "$@"; }

# row NAME CONNS SERVER_URL SCRIPT ARGS...: RUNS runs of the server, each right after one of bare Kestrel
row() {
  local name="$1" c="$2" target="$3" script="$4"; shift 4
  local srv=() p99=() base=() basep99=() bad=0 r
  # a first short run of each warms the JIT up; it is not counted
  local keep="$dur"; dur=1
  measure "$base_url" "$c" "$script" "$@" >/dev/null
  measure "$target" "$c" "$script" "$@" >/dev/null
  dur="$keep"
  for _ in $(seq 1 "$runs"); do
    r=($(measure "$base_url" "$c" "$script" "$@"))
    base+=("${r[0]}"); basep99+=("${r[1]}")
    r=($(measure "$target" "$c" "$script" "$@"))
    srv+=("${r[0]}"); p99+=("${r[1]}"); bad=$((bad + r[2]))
  done
  local ms mb mp mbp
  ms="$(median "${srv[@]}")"; mb="$(median "${base[@]}")"; mp="$(median "${p99[@]}")"; mbp="$(median "${basep99[@]}")"
  printf '%-50s %8.0f req/s  %5.3f of bare (%7.0f req/s)  p99 %7.3f ms (bare %6.3f)  non-2xx %d\n' \
    "$name" "$ms" "$(python3 -c "print($ms / $mb)")" "$mb" "$mp" "$mbp" "$bad"
}

# seed_sqlite FILE COUNT: COUNT stored snapshots of Lianqi/Qq, each from its own uploader
seed_sqlite() {
  python3 - "$1" "$2" "$work/snapshot.json" <<'PY'
import sqlite3, sys
path, count, body = sys.argv[1], int(sys.argv[2]), open(sys.argv[3], encoding="utf-8").read()
db = sqlite3.connect(path)
db.executescript("""
CREATE TABLE IF NOT EXISTS snapshots (id INTEGER PRIMARY KEY AUTOINCREMENT, realm INTEGER NOT NULL,
  stage INTEGER NOT NULL, body TEXT NOT NULL, created_at TEXT NOT NULL, uploader TEXT NOT NULL DEFAULT '');
CREATE INDEX IF NOT EXISTS snapshots_rank ON snapshots (realm, stage, id);
""")
db.executemany("INSERT INTO snapshots (realm, stage, body, created_at, uploader) VALUES (0, 0, ?, '2026-01-01', ?)",
               ((body, f"10.{i >> 16 & 255}.{i >> 8 & 255}.{i & 255}") for i in range(count)))
db.commit()
PY
}

# the body everything is measured with: the generated opponent of Lianqi/Qq, which is also a valid upload
start_server "$work/first.log" --Store:SqlitePath="$work/first.db"
curl -fs "$url/Lianqi/Qq/" >"$work/reply.json"
python3 -c 'import json,sys; print(json.dumps(json.load(open(sys.argv[1]))["data"], ensure_ascii=False, separators=(",", ":")), end="")' \
  "$work/reply.json" >"$work/snapshot.json"
stop "$pid"
start_baseline

echo "wrk, ${conns} connections (unless named), ${threads} threads, ${dur} s per run, median of ${runs} runs; reply $(wc -c <"$work/reply.json") bytes"
echo "servers on cores ${SERVER_CPUS:-(not pinned)}, wrk on cores ${WRK_CPUS:-(not pinned)}"

if [[ -z "${ONLY_POSTGRES:-}" ]]; then
# The ladder's battles beside the requests: 300 stored builds that never finish their battles
# (MinBattles far above what a run reaches), so the rater fights on its one core all the time; the
# same rows with the ladder switched off, in the same run.
for ladder in off busy; do
  db="$work/ladder-$ladder.db"
  seed_sqlite "$db" 300
  if [[ $ladder == busy ]]; then set_ladder=(--Ladder:Enabled=true --Ladder:MinBattles=1000000); else set_ladder=(--Ladder:Enabled=false); fi
  start_server "$work/ladder-$ladder.log" --Store:SqlitePath="$db" --Store:MaxPerRank=200000 --Store:MaxPerUploader=1000000000 "${set_ladder[@]}"
  sleep 2
  row "GET, 300 stored, ladder $ladder (SQLite)" "$conns" "$url" get.lua /Lianqi/Qq/
  row "POST, 8 connections, ladder $ladder (SQLite)" 8 "$url" post.lua "$work/snapshot.json" /Lianqi/Qq/
  if [[ $ladder == busy ]]; then
    battles="$(python3 -c 'import sqlite3,sys; print(sqlite3.connect(sys.argv[1]).execute("SELECT COUNT(*) FROM ladder_battles").fetchone()[0])' "$db.ladder")"
    echo "   rated battles fought meanwhile: $battles"
    # a player asking for an opponent of its strength: six battles on the spot for each request
    row "POST /match, 4 connections, ladder busy (SQLite)" 4 "$url" post.lua "$work/snapshot.json" /match/Lianqi/Qq/
  fi
  stop "$pid"
done
[[ -n "${ONLY_LADDER:-}" ]] && exit 0

# downloads, SQLite, by the number stored in the rank
for n in 100 300 5000 100000; do
  db="$work/get-$n.db"
  seed_sqlite "$db" "$n"
  start_server "$work/get-$n.log" --Store:SqlitePath="$db" --Store:MaxPerRank=200000
  row "GET, $n stored in the rank (SQLite)" "$conns" "$url" get.lua /Lianqi/Qq/
  if [[ $n == 300 ]]; then
    # wrk keeps every connection busy, so its p99 is mostly time spent queued behind the others;
    # held to about the rate the old server managed, it shows the time of a request itself
    pause=$(python3 -c "print(round($conns * 1000 / 10680, 2))")
    row "GET, $n stored, ~10.7k req/s (SQLite)" "$conns" "$url" paced-get.lua /Lianqi/Qq/ "$pause"
  fi
  stop "$pid"
done

# downloads of an empty rank: the generated opponent
start_server "$work/generated.log" --Store:SqlitePath="$work/generated.db"
row "GET, empty rank (generated opponent)" "$conns" "$url" get.lua /Lianqi/Qq/
stop "$pid"
echo "   log written during the generated-opponent runs: $(wc -c <"$work/generated.log") bytes"

# uploads: validated and stored, acknowledged once committed
for c in 8 32; do
  start_server "$work/post-$c.log" --Store:SqlitePath="$work/post-$c.db" --Store:MaxPerUploader=1000000000
  row "POST a valid snapshot, $c connections (SQLite)" "$c" "$url" post.lua "$work/snapshot.json" /Lianqi/Qq/
  stop "$pid"
done

# acknowledged once the operating system has the commit: survives the server being killed, not a power cut
for c in 8 32; do
  start_server "$work/post-normal-$c.log" --Store:SqlitePath="$work/post-normal-$c.db" --Store:MaxPerUploader=1000000000 --Store:SqliteSynchronous=Normal
  row "POST, $c connections (SQLite, synchronous=Normal)" "$c" "$url" post.lua "$work/snapshot.json" /Lianqi/Qq/
  stop "$pid"
done

start_server "$work/mixed.log" --Store:SqlitePath="$work/mixed.db" --Store:MaxPerUploader=1000000000
dur_saved="$dur"; dur=10
row "mixed, 20% uploads, 10 s (SQLite)" "$conns" "$url" post.lua "$work/snapshot.json" /Lianqi/Qq/ 0.2
# the same at about 4,300 requests a second, the rate the old server managed
pause=$(python3 -c "print(round($conns * 1000 / 4300, 2))")
row "mixed, 20% uploads, 10 s, ~4.3k req/s (SQLite)" "$conns" "$url" paced.lua "$work/snapshot.json" /Lianqi/Qq/ 0.2 "$pause"
dur="$dur_saved"

# a chunked body whose chunk size overflows
status="$(python3 - "${url#http://}" <<'PY'
import socket, sys
host, port = sys.argv[1].split(":")
s = socket.create_connection((host, int(port)), timeout=5)
s.sendall(b"POST /Lianqi/Qq/ HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\nFFFFFFFFFFFFFFFFFFFF\r\n{}\r\n0\r\n\r\n")
print(s.recv(64).split(b"\r\n")[0].decode())
PY
)"
echo "chunked body with an overflowing chunk size:      $status"
stop "$pid"
fi

if [[ -z "${NO_POSTGRES:-}" ]]; then
  export QIANKUN_PG_STATE="$work/pg.state"
  eval "$(scripts/pg-test.sh start)"
  pg_started=1
  # 300 uploads, each as its own client through a proxy the server trusts
  start_server "$work/pg-seed.log" --Store:PostgresConnectionString="$QIANKUN_TEST_PG" --Store:MaxPerRank=200000 \
    --ForwardedHeaders:KnownProxies:0=127.0.0.1
  for i in $(seq 1 300); do
    curl -fs -o /dev/null -H "X-Forwarded-For: 10.9.$((i / 256)).$((i % 256))" -H 'Content-Type: application/json' \
      --data-binary @"$work/snapshot.json" "$url/Lianqi/Qq/"
  done
  stop "$pid"
  start_server "$work/pg-get.log" --Store:PostgresConnectionString="$QIANKUN_TEST_PG" --Store:MaxPerRank=200000
  row "GET, 300 stored in the rank (PostgreSQL)" "$conns" "$url" get.lua /Lianqi/Qq/
  stop "$pid"
  start_server "$work/pg-post.log" --Store:PostgresConnectionString="$QIANKUN_TEST_PG" --Store:MaxPerUploader=1000000000
  for c in 8 "$conns"; do
    row "POST a valid snapshot, $c connections (PostgreSQL, fsync ${QIANKUN_PG_FSYNC:-off})" "$c" "$url" post.lua "$work/snapshot.json" /Lianqi/Qq/
  done
  stop "$pid"
fi
