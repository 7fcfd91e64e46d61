#!/usr/bin/env bash
# Starts the game. Installs the Debian packages it needs at run time first (as root), or says which to install.
set -euo pipefail
cd "$(dirname "$0")"

packages=(fonts-lxgw-wenkai libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1)

missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    apt-get update
    DEBIAN_FRONTEND=noninteractive apt-get install -y "${missing[@]}"
  else
    echo "The game needs these Debian packages:" >&2
    echo "  sudo apt-get install -y ${missing[*]}" >&2
    exit 1
  fi
fi

exec dotnet run -c Release --project src/QiankunBag.Desktop -- "$@"
