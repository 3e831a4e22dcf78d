#!/bin/sh
# Publishes the game as one self-contained folder: packaging/publish.sh linux-x64|win-x64|osx-arm64|osx-x64 [OUT]
# The game finds its assets in the folder beside its executable; nothing else needs installing.
set -eu
rid="${1:?give a runtime: linux-x64, win-x64, osx-x64 or osx-arm64}"
here="$(cd "$(dirname "$0")/.." && pwd)"
out="${2:-$here/packaging/out/$rid}"
dotnet publish "$here/src/Twinhand" -c Release -r "$rid" --self-contained true -o "$out"
if [ "${rid#linux}" != "$rid" ]; then
  cp "$here/packaging/twinhand.desktop" "$out/"
  cp "$here/src/Twinhand/assets/images/firstlight.png" "$out/twinhand.png"
fi
echo "published to $out"
