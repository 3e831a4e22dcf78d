#!/usr/bin/env bash
# Song select's window frame cost, uncapped, stepping through the songs (Down and Up pressed in turn, a song every
# 60 ms): with the built-in songs alone and with 500 of the player's song folders beside them (made by the bench's
# --write-song-folders), as ratios to the bare raylib reference drawing a menu's worth (a backdrop, some twenty
# pictures and panels, some forty texts). Needs a display:
#   xvfb-run -a -s "-screen 0 1920x1080x24" bash bench/select-window.sh
# SECONDS_PER_RUN measured seconds a run (8), RUNS runs of each (3; medians), SIZES (1280x720 540x960), GAME another build of the game.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${SECONDS_PER_RUN:-8}
runs=${RUNS:-3}
read -r -a sizes <<< "${SIZES:-1280x720 540x960}"
game=${GAME:-src/Twinhand/bin/Release/net10.0/Twinhand.dll}
ref=bench/Twinhand.Reference/bin/Release/net10.0/Twinhand.Reference.dll
bench=bench/Twinhand.Bench/bin/Release/net10.0/Twinhand.Bench.dll
[ -f "$game" ] && [ -f "$ref" ] && [ -f "$bench" ] || { echo "build first: dotnet build Twinhand.slnx -c Release" >&2; exit 1; }
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
noalsa="$work/noalsa"; mkdir -p "$noalsa"; : > "$noalsa/libasound.so.2"; : > "$noalsa/libasound.so"
mkdir -p "$work/songs"
dotnet "$bench" --write-song-folders "$work/songs" 500

json() { python3 -c 'import json,sys; print(json.loads([l for l in sys.stdin if l.startswith("{")][-1])[sys.argv[1]])' "$1"; }
median() { python3 -c 'import statistics,sys; print(statistics.median(float(x) for x in sys.argv[1:]))' "$@"; }

run_game() { # songs(0|500) size
  local data="$work/data"
  rm -rf "$data"; mkdir -p "$data"; echo '{"firstin":1}' > "$data/prefs.json"
  [ "$1" = 500 ] && ln -s "$work/songs" "$data/songs"
  LD_LIBRARY_PATH="$noalsa" dotnet "$game" --scene songselect --uncapped --stats --size "$2" --max-seconds "$((seconds + 3))" \
    --data-dir "$data" 2>/dev/null > "$work/game.json" &
  local pid=$!
  for _ in $(seq 100); do xdotool search --name Twinhand > /dev/null 2>&1 && break; sleep 0.1; done
  sleep 2
  local w; w=$(xdotool search --name Twinhand | head -1)
  local end=$((SECONDS + seconds)) k=0
  while [ $SECONDS -lt $end ] && kill -0 "$pid" 2>/dev/null; do
    if [ $((k / 20 % 2)) = 0 ]; then xdotool key --window "$w" Down 2>/dev/null || true; else xdotool key --window "$w" Up 2>/dev/null || true; fi
    k=$((k + 1)); sleep 0.06
  done
  wait "$pid" || true
  cat "$work/game.json"
}

# frame_us: wall time per frame, medians (the game's over the whole visit, the list's first frame in it)
printf '%-10s %-6s %10s %10s %10s %8s\n' size songs game_us game_p99 ref_us game/ref
for size in "${sizes[@]}"; do
  for songs in 0 500; do
    g=(); r=(); gp=()
    for _ in $(seq "$runs"); do
      out=$(run_game "$songs" "$size")
      g+=("$(echo "$out" | json frame_us_median)"); gp+=("$(echo "$out" | json frame_us_p99)")
      refout=$(LD_LIBRARY_PATH="$noalsa" dotnet "$ref" --size "$size" --effects 1 --seconds "$seconds" --quads 20 --quad-size 0.2 --circles 0 --texts 40 --particles 0 2>/dev/null)
      r+=("$(echo "$refout" | json frame_us_median)")
    done
    gm=$(median "${g[@]}"); gpm=$(median "${gp[@]}"); rm_=$(median "${r[@]}")
    printf '%-10s %-6s %10s %10s %10s %8s\n' "$size" "$songs" "$gm" "$gpm" "$rm_" "$(python3 -c "print(round($gm/$rm_,2))")"
  done
done
