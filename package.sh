#!/usr/bin/env bash
# Builds the game as a self-contained linux-x64 folder that runs without a .NET SDK or the font package,
# and a .tar.gz of it:
#   ./package.sh [OUT]      (OUT defaults to dist/)
#   OUT/qiankun-bag-linux-x64/          qiankun-bag (start it), bin/ (the program, its runtime and font),
#                                       content/, qiankun-bag.desktop, qiankun-bag.svg, install-desktop-entry.sh
#   OUT/qiankun-bag-linux-x64.tar.gz
set -euo pipefail
cd "$(dirname "$0")"
root="$PWD"

# the font is copied from the Debian package into the folder
scripts/ensure-packages.sh "Packaging" fonts-lxgw-wenkai

out="${1:-dist}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
name=qiankun-bag-linux-x64
stage="$out/$name"
rm -rf "$stage" "$out/$name.tar.gz"
mkdir -p "$stage"

# its own build folder, so packaging never touches the bin/ and obj/ folders of a test run
dotnet publish src/QiankunBag.Desktop/QiankunBag.Desktop.csproj -c Release -r linux-x64 --self-contained true \
  --artifacts-path "$out/.build" -o "$stage/bin" -p:DebugType=None -p:GenerateDocumentationFile=false

cp -r content "$stage/content"
mkdir -p "$stage/bin/fonts"
cp /usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf "$stage/bin/fonts/"
# LXGW WenKai is under the SIL Open Font License 1.1; Debian's copyright file carries its full text
cp /usr/share/doc/fonts-lxgw-wenkai/copyright "$stage/bin/fonts/LICENSE-LXGWWenKai.txt"
cp packaging/qiankun-bag packaging/qiankun-bag.desktop packaging/qiankun-bag.svg packaging/install-desktop-entry.sh "$stage/"
cp README.md "$stage/README.md"

tar -C "$out" -czf "$out/$name.tar.gz" "$name"
echo "packaged $stage and $out/$name.tar.gz"
