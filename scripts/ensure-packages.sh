#!/usr/bin/env bash
# Installs the Debian packages named on the command line that are not installed yet (as root), or, for
# anyone else, prints the one apt-get line that would and fails. Shared by run.sh and test.sh.
#   scripts/ensure-packages.sh "what needs them" pkg...
set -euo pipefail
what="$1"
shift

missing=()
for p in "$@"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

if [ "$(id -u)" -eq 0 ]; then
  apt-get update
  DEBIAN_FRONTEND=noninteractive apt-get install -y "${missing[@]}"
else
  echo "$what needs these Debian packages:" >&2
  echo "  sudo apt-get install -y ${missing[*]}" >&2
  exit 1
fi
