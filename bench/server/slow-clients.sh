#!/usr/bin/env bash
# The slow- and idle-client drill against the published server with its default settings: RUNS runs, each
# on a fresh server, of two drills of slow-clients.py one after the other.
#
#   bench/server/slow-clients.sh                     # 3 runs of 20 s, 3000 trickling uploads, 10,000 idle
#   RUNS=5 SECONDS_PER_RUN=30 SERVER_CPUS=5-7 bench/server/slow-clients.sh
#
# The crowd needs one open file per connection: the limit is raised to the hard limit for the drill's own
# processes. Only 127.0.0.0/8 is used; every loop is bounded in count and in time.
set -Eeuo pipefail
cd "$(dirname "$0")/../.."
root="$PWD"

scripts/ensure-packages.sh "The slow-client bench" python3 curl
ulimit -n "$(ulimit -Hn)"

runs="${RUNS:-3}"
dur="${SECONDS_PER_RUN:-20}"
work="$(mktemp -d /tmp/qiankun-slow.XXXXXX)"
out="$root/.bench-out"
pid=""
server_pin=()
[[ -n "${SERVER_CPUS:-}" ]] && server_pin=(taskset -c "$SERVER_CPUS")

cleanup() {
  if [[ -n "$pid" ]]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

echo "building (publish, as a deployment would)..." >&2
dotnet publish src/QiankunBag.Server -c Release -o "$out/server" -v quiet -nologo >/dev/null

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'; }

for run in $(seq 1 "$runs"); do
  port="$(free_port)"; ops="$(free_port)"
  rm -f "$work"/s.db*
  (cd "$work" && exec "${server_pin[@]}" dotnet "$out/server/QiankunBag.Server.dll" --urls "http://127.0.0.1:$port" \
      --Ops:Urls "http://127.0.0.1:$ops" --Store:SqlitePath="$work/s.db" >"$work/server.log" 2>&1) &
  pid=$!
  for _ in $(seq 1 300); do curl -fs -o /dev/null "http://127.0.0.1:$ops/healthz" && break; sleep 0.1; done
  # a few requests first, so the idle figure is of a server that has served
  for _ in 1 2 3; do curl -fs -o /dev/null "http://127.0.0.1:$port/Lianqi/Qq/"; done
  sleep 2
  # the first drill meets code the server has not run yet (refusals, deadlines); the second one is what the
  # same crowd costs once that code is compiled
  for drill in first second; do
    echo "run $run, $drill drill on this server:"
    python3 bench/server/slow-clients.py "http://127.0.0.1:$port" "$pid" --seconds "$dur" --ops "http://127.0.0.1:$ops" | sed 's/^/  /'
    sleep 65  # the player's download allowance of a minute comes back
  done
  echo "  server log: $(grep -c 'did not arrive within' "$work/server.log") uploads cut off at the deadline, $(grep -c 'closed .* connection(s) on arrival' "$work/server.log") warnings of refused connections, $(grep -c '   at ' "$work/server.log") stack-trace lines"
  cp "$work/server.log" "$out/slow-clients-server-$run.log"
  kill "$pid"; wait "$pid" 2>/dev/null || true; pid=""
done
