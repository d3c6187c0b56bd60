#!/usr/bin/env bash
# Builds the players' archives: one per platform, named with the game's version, in dist/ (or --out DIR).
#   tools/release.sh                      linux-x64, win-x64 and osx-arm64
#   tools/release.sh --out DIR linux-x64  one platform into DIR
# Linux and macOS get a .tar.gz (the executable bit survives), Windows a .zip.
set -euo pipefail
cd "$(dirname "$0")/.."

out=dist
platforms=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    linux-x64|win-x64|osx-arm64) platforms+=("$1"); shift ;;
    *) echo "usage: tools/release.sh [--out DIR] [linux-x64] [win-x64] [osx-arm64]" >&2; exit 64 ;;
  esac
done
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64 osx-arm64)

version=$(dotnet msbuild game/Slashline.csproj -getProperty:Version)
mkdir -p "$out"
out=$(cd "$out" && pwd)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

for rid in "${platforms[@]}"; do
  name="slashline-$version-$rid"
  # No build server stays behind: the script also runs inside the test suite.
  dotnet publish game/Slashline.csproj -p:PublishProfile="$rid" -p:PublishDir="$stage/$name/" \
    --disable-build-servers -nologo -v quiet >"$stage/$rid.log" 2>&1 || { cat "$stage/$rid.log" >&2; exit 1; }
  for f in Slashline Slashline.exe; do [ -e "$stage/$name/$f" ] && chmod 755 "$stage/$name/$f"; done
  case "$rid" in
    win-*) rm -f "$out/$name.zip"; (cd "$stage" && zip -qr "$out/$name.zip" "$name"); echo "$out/$name.zip" ;;
    *) tar -C "$stage" -czf "$out/$name.tar.gz" "$name"; echo "$out/$name.tar.gz" ;;
  esac
done
