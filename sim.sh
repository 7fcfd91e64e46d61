#!/usr/bin/env bash
# The battle simulator: ./sim.sh battle A.json B.json | build --rank R/S | round-robin --rank R/S | report
# Builds it (quietly) when needed and runs it from the repository's root, so the report lands in docs/balance.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build src/QiankunBag.Sim -c Release -v quiet -nologo >/dev/null
exec dotnet src/QiankunBag.Sim/bin/Release/net10.0/qiankun-sim.dll "$@"
