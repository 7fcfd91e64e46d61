#!/usr/bin/env bash
# Builds the solution once, checks its format and runs every test project. Ends with one line "N passed, N failed".
#   ./test.sh          everything: the real window under Xvfb, PostgreSQL, nginx, headless chromium, the package
#   ./test.sh --fast   the rest, for the loop after each change: no window, no database server, no browser, no package
set -euo pipefail
cd "$(dirname "$0")"

fast=0
case "${1:-}" in
  "") ;;
  --fast) fast=1 ;;
  *) echo "usage: ./test.sh [--fast]" >&2; exit 2 ;;
esac

packages=(fonts-lxgw-wenkai libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1)
[ "$fast" -eq 1 ] || packages+=(xvfb xauth xdotool postgresql python3 nginx curl chromium)

scripts/ensure-packages.sh "The test run" "${packages[@]}"

dotnet build QiankunBag.slnx -c Release

# the code keeps the style .editorconfig describes, without review
if ! dotnet format QiankunBag.slnx --verify-no-changes --no-restore; then
  echo "the code does not follow .editorconfig: run 'dotnet format QiankunBag.slnx' and commit what it changes" >&2
  exit 1
fi

log=$(mktemp)
filter=()
if [ "$fast" -eq 1 ]; then
  # the classes that need one of these carry [Trait("Needs", ...)]; an unmarked test that starts an X
  # server fails in this pass and says so
  filter=(--filter 'Needs!=window&Needs!=database&Needs!=package&Needs!=browser')
  export QIANKUN_TEST_FAST=1
  trap 'rm -f "$log"' EXIT
else
  # a throwaway PostgreSQL for the server's store tests, with a state file of this run's own; stopped
  # whatever happens, and a failed start stops the run here instead of skipping those tests
  export QIANKUN_PG_STATE="$PWD/.test-data/pg-test.$$.state"
  trap 'scripts/pg-test.sh stop >/dev/null 2>&1 || true; rm -f "$log"' EXIT
  pg_env=$(scripts/pg-test.sh start)
  eval "$pg_env"
fi
set +e
dotnet test QiankunBag.slnx -c Release --no-build "${filter[@]}" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e

# One summary line per test assembly, e.g. "Passed!  - Failed: 0, Passed: 73, Skipped: 0, Total: 73, ...".
passed=0
failed=0
while read -r f p; do
  failed=$((failed + f))
  passed=$((passed + p))
done < <(sed -nE 's/.*(Passed|Failed)! +- +Failed: +([0-9]+), +Passed: +([0-9]+),.*/\2 \3/p' "$log")

echo "$passed passed, $failed failed"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ] || [ "$passed" -eq 0 ]; then
  exit 1
fi
