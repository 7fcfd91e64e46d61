#!/usr/bin/env bash
# The battle simulator: ./sim.sh battle A.json B.json | build --rank R/S | round-robin --rank R/S | report | replay FILE
# Builds it when needed (quietly; a failed build shows its errors) and runs it from the repository's root, so the
# report lands in docs/balance.
set -euo pipefail
cd "$(dirname "$0")"
if ! out=$(dotnet build src/QiankunBag.Sim -c Release -v quiet -nologo 2>&1); then
  echo "$out" >&2
  exit 1
fi
exec dotnet src/QiankunBag.Sim/bin/Release/net10.0/qiankun-sim.dll "$@"
