#!/usr/bin/env bash
# Where the window's resident memory goes: the game in a run (capped at its own rate), then with parts of it
# switched off, and the bare reference program, each read from /proc/PID/smaps some seconds in (MB by kind of
# mapping, see bench/memory/smaps.py). Needs a display:
#   xvfb-run -a -s "-screen 0 1920x1080x24" bash bench/window-memory.sh
# AT seconds after the first press (8), SIZE (1280x720).
set -euo pipefail
cd "$(dirname "$0")/.."
at=${AT:-8}
size=${SIZE:-1280x720}
game=src/Twinhand/bin/Release/net10.0/Twinhand.dll
ref=bench/Twinhand.Reference/bin/Release/net10.0/Twinhand.Reference.dll
[ -f "$game" ] && [ -f "$ref" ] || { echo "build first: dotnet build Twinhand.slnx -c Release" >&2; exit 1; }
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
noalsa="$work/noalsa"; mkdir -p "$noalsa"; : > "$noalsa/libasound.so.2"; : > "$noalsa/libasound.so"

game_at() { # label, then game arguments
  local label=$1; shift
  local data="$work/data-$label"; mkdir -p "$data"
  [ -d "$work/Resources-$label" ] && cp -r "$work/Resources-$label" "$data/Resources"
  LD_LIBRARY_PATH="$noalsa" DOTNET_gcServer=0 dotnet "$game" --autoplay --size "$size" --stats --max-seconds "$((at + 6))" --data-dir "$data" "$@" \
    > "$work/out.txt" 2>/dev/null &
  local pid=$!
  for _ in $(seq 100); do xdotool search --name Twinhand > /dev/null 2>&1 && break; sleep 0.1; done
  sleep 1.5; xdotool key space || true
  sleep "$at"
  python3 bench/memory/smaps.py "$pid" "$label"
  wait "$pid" || true
  # the game's own figures at its end, a few seconds later: the GC's heap is inside anon_other above
  echo "  $(python3 -c 'import json,sys; d=json.loads([l for l in open(sys.argv[1]) if l.startswith("{")][-1]); print({k: d[k] for k in ("spawned","effects","rss_mb","rss_anon_mb","gc_heap_mb","gc_committed_mb","live_textures","live_sounds","live_streams") if k in d})' "$work/out.txt")"
}

game_at stormgate_fx1 --song "Storm Gate" --level 2 --effects 1
game_at stormgate_fx0 --song "Storm Gate" --level 2 --effects 0
# a short song: a 16 s silent WAV put in place of Storm Gate's 112 s song (its decoded samples: 2.7 MB, not 18.8)
mkdir -p "$work/Resources-short_song/audio"
python3 -c 'import sys,wave; w=wave.open(sys.argv[1],"wb"); w.setnchannels(2); w.setsampwidth(2); w.setframerate(44100); w.writeframes(bytes(16*44100*4)); w.close()' \
  "$work/Resources-short_song/audio/stormgate.wav"
game_at short_song --song "Storm Gate" --level 2 --effects 1
# song select holds every song's preview as a whole sound (raylib keeps it as 32-bit float): with the built-in
# previews, then each replaced by a 0.1 s WAV (the soak's first sample, taken there)
for variant in previews tiny; do
  data="$work/data-select-$variant"; mkdir -p "$data/Resources/audio"
  if [ "$variant" = tiny ]; then
    for f in src/Twinhand/assets/audio/*_preview.qoa; do
      python3 -c 'import sys,wave; w=wave.open(sys.argv[1],"wb"); w.setnchannels(2); w.setsampwidth(2); w.setframerate(44100); w.writeframes(bytes(4410*4)); w.close()' \
        "$data/Resources/audio/$(basename "$f" .qoa).wav"
    done
  fi
  echo "song select, $variant previews: $(LD_LIBRARY_PATH="$noalsa" dotnet "$game" --soak 1 --size "$size" --data-dir "$data" 2>/dev/null | head -1)"
done
LD_LIBRARY_PATH="$noalsa" dotnet "$ref" --size "$size" --effects 1 --glows 1 --glass --reblur-ms 62 --seconds "$((at + 3))" > /dev/null 2>&1 &
pid=$!
sleep "$((at + 1))"
python3 bench/memory/smaps.py "$pid" reference_fx1
wait "$pid" || true
