#!/usr/bin/env bash
# Window frame cost as ratios: the game uncapped (effects on and off) against the bare raylib reference
# program drawing a similar frame, at 1280x720 and 1920x1080. Needs a display: run it under
#   xvfb-run -a -s "-screen 0 1920x1080x24" bash bench/window-ratios.sh
# REF_EFFECTS="--glows 3" gives the reference as it was first written (three glows, no glass, one blur).
# With no sound card, audio falls back to miniaudio's real-time null device when ALSA cannot load.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${SECONDS_PER_RUN:-10}
game=src/Twinhand/bin/Release/net10.0/Twinhand.dll
ref=bench/Twinhand.Reference/bin/Release/net10.0/Twinhand.Reference.dll
[ -f "$game" ] && [ -f "$ref" ] || { echo "build first: dotnet build Twinhand.slnx -c Release" >&2; exit 1; }
noalsa=$(mktemp -d); : > "$noalsa/libasound.so.2"; : > "$noalsa/libasound.so"
# what a busy moment of the densest built-in chart draws: sprites, the dial's rings, readouts, particles
refcounts=(--quads 48 --circles 3 --texts 6 --particles 40)
# and with effects what the game's add: one turning light behind the dial, the frosted ring round it, its
# backdrop blurred again as often as the game's glass is (its light turns 0.25 degrees every 62 ms)
read -r -a reffx <<< "${REF_EFFECTS:---glows 1 --glass --reblur-ms 62}"

median() { python3 -c 'import json,sys; print(json.loads([l for l in sys.stdin if l.startswith("{")][-1])["frame_us_median"])'; }

run_game() { # size effects
  local data; data=$(mktemp -d)
  LD_LIBRARY_PATH="$noalsa" dotnet "$game" --song "Storm Gate" --level 2 --autoplay --uncapped --effects "$2" \
    --size "$1" --stats --max-seconds "$seconds" --data-dir "$data" 2>/dev/null &
  local pid=$!
  sleep 3; xdotool key space || true
  wait "$pid"
}

printf '%-10s %-8s %14s %14s %8s\n' size effects game_us ref_us game/ref
for size in 1280x720 1920x1080; do
  declare -A g r
  for fx in 1 0; do
    g[$fx]=$(run_game "$size" "$fx" | median)
    r[$fx]=$(dotnet "$ref" --size "$size" --effects "$fx" --seconds "$seconds" "${refcounts[@]}" "${reffx[@]}" 2>/dev/null | median)
    printf '%-10s %-8s %14s %14s %8s\n' "$size" "$fx" "${g[$fx]}" "${r[$fx]}" "$(python3 -c "print(round(${g[$fx]}/${r[$fx]},2))")"
  done
  echo "$size: effects on / off: game $(python3 -c "print(round(${g[1]}/${g[0]},2))"), reference $(python3 -c "print(round(${r[1]}/${r[0]},2))")"
done
