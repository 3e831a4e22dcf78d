#!/usr/bin/env bash
# Window frame cost as ratios: the game uncapped (effects on and off) against the bare raylib reference
# program drawing as much, at 1280x720 and 1920x1080, over two charts put where a player's own charts go
# (the data folder's Resources/texts, read before the built-in ones) in place of Storm Gate's special chart:
#   densest  Storm Gate _sp from the chart frame of its busiest stretch on, so the run is busy from its start
#   stress   the densest chart the game takes (952 notes a second, ~1400 on the dial)
# For each, a headless run counts what the game draws then, and the reference draws that many.
# Needs a display:
#   xvfb-run -a -s "-screen 0 1920x1080x24" bash bench/window-ratios.sh
# SECONDS_PER_RUN measured seconds a run (10), RUNS runs of each side, alternated (3; medians),
# CHARTS (densest stress), SIZES (1280x720 1920x1080).
# With no sound card, audio falls back to miniaudio's real-time null device when ALSA cannot load.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${SECONDS_PER_RUN:-10}
runs=${RUNS:-3}
read -r -a charts <<< "${CHARTS:-densest stress}"
read -r -a sizes <<< "${SIZES:-1280x720 1920x1080}"
game=src/Twinhand/bin/Release/net10.0/Twinhand.dll
ref=bench/Twinhand.Reference/bin/Release/net10.0/Twinhand.Reference.dll
bench=bench/Twinhand.Bench/bin/Release/net10.0/Twinhand.Bench.dll
[ -f "$game" ] && [ -f "$ref" ] && [ -f "$bench" ] || { echo "build first: dotnet build Twinhand.slnx -c Release" >&2; exit 1; }
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
noalsa="$work/noalsa"; mkdir -p "$noalsa"; : > "$noalsa/libasound.so.2"; : > "$noalsa/libasound.so"
override=Resources/texts/stormgate_sp.json
mkdir -p "$work/densest" "$work/stress"
dotnet "$bench" --write-densest-chart src/Twinhand/assets/texts/stormgate_sp.json "$work/densest/$override" "$seconds"
dotnet "$bench" --write-stress-chart "$work/stress/$override"

json() { python3 -c 'import json,sys; print(json.loads([l for l in sys.stdin if l.startswith("{")][-1])[sys.argv[1]])' "$1"; }
median() { python3 -c 'import statistics,sys; print(statistics.median(float(x) for x in sys.argv[1:]))' "$@"; }

# the reference's counts from the game's: its backdrop, dial and (with effects) the glow behind the dial are
# drawn by the reference anyway, the other sprites are its quads, as large as theirs on average; particles and
# texts as counted
declare -A refargs
for chart in "${charts[@]}"; do
  for fx in 1 0; do
    c=$(dotnet "$bench" --draw-census --data-dir "$work/$chart" --seconds "$seconds" --effects "$fx")
    read -r sprites particles texts dial side < <(echo "$c" | python3 -c 'import json,sys; d=json.loads([l for l in sys.stdin if l.startswith("{")][-1]); print(int(d["sprites_median"]), int(d["particles_median"]), int(d["texts_median"]), int(d["on_dial_median"]), d["small_sprite_side_of_height_median"])')
    refargs[$chart.$fx]="--quads $((sprites - 2 - fx)) --quad-size $side --circles 0 --texts $texts --particles $particles"
    echo "$chart, effects $fx: game draws $sprites sprites, $particles particles, $texts texts ($dial notes on the dial); reference: ${refargs[$chart.$fx]}"
  done
done
# and with effects what the game's add: one turning light behind the dial, the frosted ring round it, its
# backdrop blurred again as often as the game's glass is (its light turns 0.25 degrees every 62 ms)
read -r -a reffx <<< "${REF_EFFECTS:---glows 1 --glass --reblur-ms 62}"

run_game() { # chart size effects
  local data="$work/data-$1"
  rm -rf "$data"; mkdir -p "$data/Resources/texts"; cp "$work/$1/$override" "$data/$override"
  LD_LIBRARY_PATH="$noalsa" dotnet "$game" --song "Storm Gate" --level 2 --autoplay --uncapped --effects "$3" \
    --size "$2" --stats --max-seconds "$((seconds + 4))" --data-dir "$data" 2>/dev/null > "$work/game.json" &
  local pid=$!
  for _ in $(seq 100); do xdotool search --name Twinhand > /dev/null 2>&1 && break; sleep 0.1; done
  # the play scene loads behind the window's first frames; figures count from this press
  sleep 1.5; xdotool key space || true
  wait "$pid"
  cat "$work/game.json"
}

# frame_us: wall time per frame; cpu: all threads' processor time per frame (the rasteriser's too), steadier on a busy machine
printf '%-8s %-10s %-7s %10s %10s %8s %10s %10s %8s  %s\n' chart size effects game_us ref_us game/ref game_cpu ref_cpu cpu_ratio "game frame_us runs (chart seconds, notes spawned) | reference runs"
for size in "${sizes[@]}"; do
  for chart in "${charts[@]}"; do
    for fx in 1 0; do
      g=(); r=(); gc=(); rc=(); notes=()
      for _ in $(seq "$runs"); do
        out=$(run_game "$chart" "$size" "$fx")
        g+=("$(echo "$out" | json frame_us_median)"); gc+=("$(echo "$out" | json cpu_us_per_frame)"); notes+=("$(echo "$out" | json seconds)s/$(echo "$out" | json spawned)")
        # shellcheck disable=SC2086
        refout=$(dotnet "$ref" --size "$size" --effects "$fx" --seconds "$seconds" ${refargs[$chart.$fx]} "${reffx[@]}" 2>/dev/null)
        r+=("$(echo "$refout" | json frame_us_median)"); rc+=("$(echo "$refout" | json cpu_us_per_frame)")
      done
      gm=$(median "${g[@]}"); rm_=$(median "${r[@]}"); gcm=$(median "${gc[@]}"); rcm=$(median "${rc[@]}")
      printf '%-8s %-10s %-7s %10s %10s %8s %10s %10s %8s  %s | %s\n' "$chart" "$size" "$fx" "$gm" "$rm_" "$(python3 -c "print(round($gm/$rm_,2))")" \
        "$gcm" "$rcm" "$(python3 -c "print(round($gcm/$rcm,2))")" "${g[*]} (${notes[*]})" "${r[*]}"
    done
  done
done
