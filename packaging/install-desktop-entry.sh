#!/usr/bin/env bash
# Adds 乾坤袋 to the desktop's application menu for this user, pointing at this unpacked folder.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/scalable/apps"
mkdir -p "$apps" "$icons"
cp "$here/qiankun-bag.svg" "$icons/qiankun-bag.svg"
# the menu runs the program by its full path; the folder may lie anywhere
escaped=$(printf '%s' "$here/qiankun-bag" | sed 's/[\\"`$]/\\&/g')
sed "s|^Exec=.*|Exec=\"$escaped\"|" "$here/qiankun-bag.desktop" > "$apps/qiankun-bag.desktop"
echo "added $apps/qiankun-bag.desktop"
