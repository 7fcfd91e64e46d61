#!/usr/bin/env bash
# Starts the game. Installs the Debian packages it needs at run time first (as root), or says which to install.
# Builds only when a source is newer than the program, so a start with a current build runs it at once.
set -euo pipefail
cd "$(dirname "$0")"

packages=(fonts-lxgw-wenkai libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1)

scripts/ensure-packages.sh "The game" "${packages[@]}"

program=src/QiankunBag.Desktop/bin/Release/net10.0/QiankunBag
stale() {
  [ -x "$program" ] || return 0
  [ -n "$(find src Directory.Build.props Directory.Packages.props global.json -newer "$program" \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.json' \) \
      -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]
}
if stale; then
  dotnet build -c Release src/QiankunBag.Desktop >&2
  # the build leaves the program untouched when nothing in it changed; its date says the check is done
  touch "$program"
fi

# Two C heaps for all threads: the runtime and the renderer start threads before the program can limit
# them itself, and each further heap is one that workers fill at the start and leave holding freed memory.
export MALLOC_ARENA_MAX="${MALLOC_ARENA_MAX:-2}"
exec "$program" "$@"
