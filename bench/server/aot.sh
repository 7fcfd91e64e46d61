#!/usr/bin/env bash
# The snapshot server compiled ahead of time beside the JIT one, in the same run, turn about: the time from
# the process's start to its first answered request, GET and POST throughput under wrk on loopback (SQLite),
# the server's CPU time per request in those loads (its user and system time over the requests answered,
# which others' load on a shared machine moves less than the rate), and resident memory after the load;
# medians of RUNS runs.
#
#   bench/server/aot.sh                          # 5 starts, 3 runs of 5 s per load row
#   RUNS=5 SECONDS_PER_RUN=10 bench/server/aot.sh
#   AOT_OPTIMIZE=Blended bench/server/aot.sh     # a third row: the AOT build with another OptimizationPreference
#
# Installs what it needs (wrk, clang and zlib for the AOT build). Only 127.0.0.1 is used; every loop is
# bounded in count and in time.
set -Eeuo pipefail
cd "$(dirname "$0")/../.."
root="$PWD"

scripts/ensure-packages.sh "The server bench" wrk python3 curl clang zlib1g-dev

dur="${SECONDS_PER_RUN:-5}"
runs="${RUNS:-3}"
starts="${STARTS:-5}"
work="$(mktemp -d /tmp/qiankun-aot-bench.XXXXXX)"
out="$root/.bench-out"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

echo "building (publish to their own folders, as a deployment would)..." >&2
dotnet publish src/QiankunBag.Server -c Release -o "$out/server" -v quiet -nologo >/dev/null
dotnet publish src/QiankunBag.Server -c Release -r linux-x64 -p:PublishAot=true --artifacts-path "$out/aot-build" \
  -o "$out/server-aot" -v quiet -nologo >/dev/null
jit=(dotnet "$out/server/QiankunBag.Server.dll")
aot=("$out/server-aot/QiankunBag.Server")
builds="jit aot"
if [ -n "${AOT_OPTIMIZE:-}" ]; then
  dotnet publish src/QiankunBag.Server -c Release -r linux-x64 -p:PublishAot=true -p:OptimizationPreference="$AOT_OPTIMIZE" \
    --artifacts-path "$out/aot2-build" -o "$out/server-aot2" -v quiet -nologo >/dev/null
  aot2=("$out/server-aot2/QiankunBag.Server")
  builds+=" aot2"
fi

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'; }

# first_answer DB CMD...: ms from the process's start to the first 200 of /healthz, polled as fast as a
# socket allows (at most 30 s), then the process is stopped
first_answer() {
  local db="$1"; shift
  python3 - "$(free_port)" "$db" "$@" <<'PY'
import socket, subprocess, sys, time
port, db, cmd = sys.argv[1], sys.argv[2], sys.argv[3:]
t0 = time.monotonic()
p = subprocess.Popen(cmd + [f"--urls=http://127.0.0.1:{port}", f"--Store:SqlitePath={db}"],
                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
try:
    while time.monotonic() - t0 < 30:
        try:
            with socket.create_connection(("127.0.0.1", int(port)), timeout=1) as s:
                s.sendall(b"GET /healthz HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n")
                if s.recv(64).startswith(b"HTTP/1.1 200"):
                    print(f"{(time.monotonic() - t0) * 1000:.1f}")
                    break
        except OSError:
            time.sleep(0.001)
    else:
        print("nan")
finally:
    p.kill(); p.wait()
PY
}

wait_up() {
  for _ in $(seq 1 300); do curl -fs -o /dev/null "$1" && return 0; sleep 0.1; done
  echo "bench: $1 never came up" >&2; return 1
}

# start NAME DB ARGS...: the server of that build on a free port; sets $url and $pid
start() {
  local name="$1" db="$2"; shift 2
  local -n cmd="$name"
  url="http://127.0.0.1:$(free_port)"
  (cd "$work" && exec "${cmd[@]}" --urls "$url" --Store:SqlitePath="$db" --Store:MaxPerRank=200000 \
      --Store:MaxPerUploader=1000000000 --RateLimit:DownloadsPerWindow=1000000000 --RateLimit:UploadsPerWindow=1000000000 \
      --Ladder:Enabled=false "$@" >"$work/$name.log" 2>&1) &
  pid=$!; pids+=("$pid")
  wait_up "$url/healthz"
}
stop() { kill "$1" 2>/dev/null || true; wait "$1" 2>/dev/null || true; }
rss_mb() { awk '/VmRSS/ {printf "%.0f", $2 / 1024}' "/proc/$1/status" 2>/dev/null || echo nan; }

rps() {
  wrk -t4 -c"$1" -d"${dur}s" --timeout 5s -s "bench/server/$2" "$3" -- "${@:4}" 2>&1 | awk '/Requests\/sec/ {printf "%.0f", $2}'
}
cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
tick_us=$((1000000 / $(getconf CLK_TCK)))
# load NAME CONNECTIONS SCRIPT ARGS...: appends the rate to NAME[$b] and the server's CPU us per request to NAME_cpu[$b]
load() {
  local -n rates="$1" cpus="$1_cpu"
  local conns="$2" script="$3"; shift 3
  local before out n
  before="$(cpu_ticks "$pid")"
  out="$(wrk -t4 -c"$conns" -d"${dur}s" --timeout 5s -s "bench/server/$script" "$url" -- "$@" 2>&1)"
  n="$(awk '/requests in/ {print $1}' <<<"$out")"
  rates[$b]+=" $(awk '/Requests\/sec/ {printf "%.0f", $2}' <<<"$out")"
  cpus[$b]+=" $(( ($(cpu_ticks "$pid") - before) * tick_us / (n > 0 ? n : 1) ))"
}
median() { python3 -c 'import statistics,sys; v=[float(x) for x in sys.argv[1:]]; print(f"{statistics.median(v):.1f}")' "$@"; }

# the body: a generated opponent of Lianqi/Qq, which is also a valid upload
start jit "$work/first.db"
curl -fs "$url/Lianqi/Qq/" | python3 -c 'import json,sys; print(json.dumps(json.load(sys.stdin)["data"], ensure_ascii=False, separators=(",", ":")), end="")' >"$work/snapshot.json"
stop "$pid"

declare -A first get post rss get_cpu post_cpu
for i in $(seq 1 "$starts"); do
  for b in $builds; do
    local_cmd="$b[@]"
    first[$b]+=" $(first_answer "$work/start-$b-$i.db" "${!local_cmd}")"
  done
done
for i in $(seq 1 "$runs"); do
  for b in $builds; do
    start "$b" "$work/load-$b-$i.db"
    # the rank holds uploads, so the downloads read stored rows; a short first load of each kind warms the JIT up
    dur=1 rps 8 post.lua "$url" "$work/snapshot.json" /Lianqi/Qq/ >/dev/null
    dur=1 rps 32 get.lua "$url" /Lianqi/Qq/ >/dev/null
    load get 32 get.lua /Lianqi/Qq/
    load post 8 post.lua "$work/snapshot.json" /Lianqi/Qq/
    rss[$b]+=" $(rss_mb "$pid")"
    stop "$pid"
  done
done

echo "snapshot server, JIT and AOT turn about; start: $starts starts; load: wrk 4 threads, ${dur} s per run, median of $runs runs (SQLite)"
echo "  (load average $(cut -d' ' -f1-3 /proc/loadavg) at the end)"
printf '  %-5s %22s %20s %14s %24s %15s %16s\n' build "start to first answer" "GET req/s (32 conn)" "GET CPU us" "POST req/s (8 conn)" "POST CPU us" "RSS after, MB"
for b in $builds; do
  printf '  %-5s %19s ms %20s %14s %24s %15s %16s\n' "${b^^}" "$(median ${first[$b]})" "$(median ${get[$b]})" "$(median ${get_cpu[$b]})" \
    "$(median ${post[$b]})" "$(median ${post_cpu[$b]})" "$(median ${rss[$b]})"
done
[ -n "${AOT_OPTIMIZE:-}" ] && echo "  AOT2: the AOT build with OptimizationPreference=$AOT_OPTIMIZE"
for b in $builds; do
  echo "  runs of ${b^^}: start ms${first[$b]}; GET${get[$b]}; POST${post[$b]}; CPU us a GET${get_cpu[$b]}, a POST${post_cpu[$b]}"
done
