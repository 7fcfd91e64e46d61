#!/usr/bin/env bash
# Builds the game and the snapshot server compiled ahead of time (native code, no .NET runtime) for
# linux-x64, as a folder that runs without a .NET SDK or the font package, and a .tar.gz of it:
#   ./package.sh [OUT]         (OUT defaults to dist/)
#   ./package.sh --jit [OUT]   the same package with the self-contained JIT build instead (to compare)
#   OUT/qiankun-bag-linux-x64/          qiankun-bag (start it), bin/ (the game and its font), server/ (the
#                                       snapshot server), content/, qiankun-bag.desktop, qiankun-bag.svg,
#                                       install-desktop-entry.sh
#   OUT/qiankun-bag-linux-x64.tar.gz
set -euo pipefail
cd "$(dirname "$0")"

aot=true
if [ "${1:-}" = "--jit" ]; then aot=false; shift; fi

# the font is copied from the Debian package into the folder; the AOT compiler links with clang and zlib
packages=(fonts-lxgw-wenkai)
[ "$aot" = true ] && packages+=(clang zlib1g-dev)
scripts/ensure-packages.sh "Packaging" "${packages[@]}"

out="${1:-dist}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
name=qiankun-bag-linux-x64
stage="$out/$name"
rm -rf "$stage" "$out/$name.tar.gz"
mkdir -p "$stage"

# its own build folder, so packaging never touches the bin/ and obj/ folders of a test run
publish() {
  dotnet publish "$1" -c Release -r linux-x64 --self-contained true -p:PublishAot="$aot" \
    --artifacts-path "$out/.build" -o "$2" -p:DebugType=None -p:GenerateDocumentationFile=false
  # the native debug symbols stay out of the package
  rm -f "$2"/*.dbg
}
publish src/QiankunBag.Desktop/QiankunBag.Desktop.csproj "$stage/bin"
if [ "$aot" = true ]; then
  # compiled ahead of time the game cannot read its code's texts; the JIT build lists their characters
  # beside it, so its fonts load with them all at once as the JIT build's do
  dotnet build src/QiankunBag.Desktop/QiankunBag.Desktop.csproj -c Release --artifacts-path "$out/.build-jit" -p:GenerateDocumentationFile=false
  dotnet "$out/.build-jit/bin/QiankunBag.Desktop/release/QiankunBag.dll" --list-characters "$stage/bin/characters.txt"
fi
publish src/QiankunBag.Server/QiankunBag.Server.csproj "$stage/server"

cp -r content "$stage/content"
mkdir -p "$stage/bin/fonts"
cp /usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf "$stage/bin/fonts/"
# LXGW WenKai is under the SIL Open Font License 1.1; Debian's copyright file carries its full text
cp /usr/share/doc/fonts-lxgw-wenkai/copyright "$stage/bin/fonts/LICENSE-LXGWWenKai.txt"
cp packaging/qiankun-bag packaging/qiankun-bag.desktop packaging/qiankun-bag.svg packaging/install-desktop-entry.sh "$stage/"
cp README.md "$stage/README.md"

tar -C "$out" -czf "$out/$name.tar.gz" "$name"
echo "packaged $stage and $out/$name.tar.gz"
