#!/usr/bin/env bash
# A player's absences during an auto-play run, in the window under a window manager: minimised for 2 s
# then brought back (the pause menu is then open; Escape resumes), or the whole process stopped for
# 0.5 s (SIGSTOP, SIGCONT). Prints one line per run: the misses, the music's largest gap from chart
# time, its re-alignments, and what the log says about it. Needs a display and openbox:
#   xvfb-run -a -s "-screen 0 1920x1080x24" bash bench/away-and-stall.sh [minimise|stall] [runs] [Twinhand.dll]
# SHOT=FILE saves one screenshot of the first run, a second after it is back.
set -euo pipefail
cd "$(dirname "$0")/.."
what=${1:-minimise}
runs=${2:-3}
game=${3:-src/Twinhand/bin/Release/net10.0/Twinhand.dll}
[ -f "$game" ] || { echo "build first: dotnet build Twinhand.slnx -c Release" >&2; exit 1; }
# no sound card: miniaudio's real-time null device when ALSA cannot load
noalsa=$(mktemp -d); : > "$noalsa/libasound.so.2"; : > "$noalsa/libasound.so"
pgrep -x openbox > /dev/null || { openbox > /dev/null 2>&1 & sleep 1; }
# when the absence starts, seconds after the run's first press
at=${AT:-6}

for run in $(seq 1 "$runs"); do
  data=$(mktemp -d)
  shot=()
  if [ -n "${SHOT:-}" ] && [ "$run" = 1 ]; then shot=(--screenshot "$SHOT@$((3 + at + 3))"); fi
  LD_LIBRARY_PATH="$noalsa" dotnet "$game" --song "Storm Gate" --level 2 --autoplay --stats --max-seconds 25 \
    --data-dir "$data" "${shot[@]}" > "$data/out.txt" 2> "$data/err.txt" &
  pid=$!
  wid=$(xdotool search --sync --pid "$pid" | head -1)
  sleep 3
  xdotool windowactivate --sync "$wid" 2>/dev/null || true
  xdotool key space
  sleep "$at"
  if [ "$what" = minimise ]; then
    xdotool windowminimize "$wid"
    sleep 2
    xdotool windowactivate --sync "$wid" 2>/dev/null || true
    sleep 1
    # the pause menu opens only when the game saw the window go; otherwise Escape would open it
    if grep -q "window away" "$data/twinhand.log"; then xdotool key Escape; fi
  else
    kill -STOP "$pid"
    sleep 0.5
    kill -CONT "$pid"
  fi
  wait "$pid" || true
  log="$data/twinhand.log"
  python3 - "$data/out.txt" "$log" "$run" "$what" <<'EOF'
import json, sys
out, log, run, what = sys.argv[1:]
lines = [l for l in open(out) if l.startswith("{")]
d = json.loads(lines[-1]) if lines else {}
text = open(log, errors="replace").read() if log else ""
held = [l.split("] ", 1)[-1].strip() for l in text.splitlines() if "game clock held" in l]
print(f"{what} run {run}: miss {d.get('miss')} of {d.get('notes')} (perfect {d.get('perfect')}, early {d.get('early')}, late {d.get('late')}, bad {d.get('bad')}), chart s {d.get('seconds')}, "
      f"max_divergence_ms {d.get('max_divergence_ms')}, divergence_ms_p99 {d.get('divergence_ms_p99')}, "
      f"realignments {d.get('realignments')}, after_realign_max_ms {d.get('divergence_ms_after_realign_max')}, audio_device {d.get('audio_device')}, "
      f"window away {text.count('window away')}x, held: {held}")
EOF
  if [ -n "${KEEP:-}" ]; then echo "kept $data"; else rm -rf "$data"; fi
done
