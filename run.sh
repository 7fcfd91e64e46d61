#!/usr/bin/env bash
# Starts the game. Installs the Debian packages it needs at run time first (as root), or says which to install.
# Builds only when a source is newer than the program, so a start with a current build runs it at once.
#   ./run.sh [OPTIONS]         the quick JIT build, for development
#   ./run.sh --aot [OPTIONS]   the build compiled ahead of time, as the package has it (a slower build)
set -euo pipefail
cd "$(dirname "$0")"

aot=0
if [ "${1:-}" = "--aot" ]; then aot=1; shift; fi

packages=(fonts-lxgw-wenkai libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1)
# the AOT compiler links with clang and zlib
[ "$aot" -eq 1 ] && packages+=(clang zlib1g-dev)

scripts/ensure-packages.sh "The game" "${packages[@]}"

if [ "$aot" -eq 1 ]; then
  program=.build/aot/bin/QiankunBag
else
  program=src/QiankunBag.Desktop/bin/Release/net10.0/QiankunBag
fi
stale() {
  [ -x "$program" ] || return 0
  [ -n "$(find src Directory.Build.props Directory.Packages.props global.json -newer "$program" \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.json' \) \
      -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]
}
if stale; then
  if [ "$aot" -eq 1 ]; then
    # a build folder of its own, apart from the JIT build's bin/ and obj/
    dotnet publish src/QiankunBag.Desktop/QiankunBag.Desktop.csproj -c Release -r linux-x64 -p:PublishAot=true \
      --artifacts-path .build/aot/.build -o .build/aot/bin >&2
    # the characters of the code's texts, which the AOT build cannot read itself, listed by the JIT build
    dotnet build -c Release src/QiankunBag.Desktop >&2
    src/QiankunBag.Desktop/bin/Release/net10.0/QiankunBag --list-characters .build/aot/bin/characters.txt
  else
    dotnet build -c Release src/QiankunBag.Desktop >&2
  fi
  # the build leaves the program untouched when nothing in it changed; its date says the check is done
  touch "$program"
fi

# Two C heaps for all threads: the runtime and the renderer start threads before the program can limit
# them itself, and each further heap is one that workers fill at the start and leave holding freed memory.
export MALLOC_ARENA_MAX="${MALLOC_ARENA_MAX:-2}"
exec "$program" "$@"
