#!/usr/bin/env bash
# Starts the game. Installs the Debian packages it needs at run time first (as root), or says which to install.
set -euo pipefail
cd "$(dirname "$0")"

packages=(fonts-lxgw-wenkai libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1)

scripts/ensure-packages.sh "The game" "${packages[@]}"

exec dotnet run -c Release --project src/QiankunBag.Desktop -- "$@"
