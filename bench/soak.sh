#!/usr/bin/env bash
# A long window session: the game plays CYCLES cycles by itself (song select, a few auto-played seconds of the
# next built-in song, results, back) and prints a JSON line of memory and live counts every 10 cycles.
#   bash bench/soak.sh [CYCLES] [more game options]      (default 100 cycles, about 11 s each)
# Runs under its own Xvfb, with a fresh data folder, and sound through miniaudio's real-time null device.
# TWINHAND_DLL=path/to/Twinhand.dll runs that build instead of building this checkout.
set -euo pipefail
cycles=${1:-100}
[ $# -gt 0 ] && shift
root=$(cd "$(dirname "$0")/.." && pwd)
dll=${TWINHAND_DLL:-}
if [ -z "$dll" ]; then
  dotnet build "$root/src/Twinhand" -c Release 2>&1 | grep -E " error |rror\(s\)" >&2 || true
  dll="$root/src/Twinhand/bin/Release/net10.0/Twinhand.dll"
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# an empty libasound cannot load, so miniaudio falls back to its null backend, which keeps real time
mkdir "$work/noalsa" "$work/data"
: > "$work/noalsa/libasound.so.2"
: > "$work/noalsa/libasound.so"
LD_LIBRARY_PATH="$work/noalsa${LD_LIBRARY_PATH:+:$LD_LIBRARY_PATH}" \
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$dll" --soak "$cycles" --data-dir "$work/data" "$@"
