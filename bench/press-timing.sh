#!/usr/bin/env bash
# How exactly the window times presses: an exact bot plays a chart of taps (one every 200 ms, put in place of
# Afterimage's easy chart in the data folder's Resources/texts) through XTest; each press's stamp, which the game
# logs on the monotonic clock, is compared with when the bot sent it on that clock, and so is each judged offset.
# SECONDS_PER_RUN (60) gives about 290 presses. Needs a display and python3:
#   xvfb-run -a -s "-screen 0 1920x1080x24" bash bench/press-timing.sh [--mouse] [game args, e.g. --polled-presses]
# PRESS_XRT=1 first raises the X server to realtime priority (as desktop compositors often run), so a busy
# machine's delays in the server itself do not count against the game.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${SECONDS_PER_RUN:-60}
game=src/Twinhand/bin/Release/net10.0/Twinhand.dll
bench=bench/Twinhand.Bench/bin/Release/net10.0/Twinhand.Bench.dll
[ -f "$game" ] && [ -f "$bench" ] || { echo "build first: dotnet build Twinhand.slnx -c Release" >&2; exit 1; }
botargs=()
if [ "${1:-}" = "--mouse" ]; then botargs+=(--mouse); shift; fi
work=$(mktemp -d)
noalsa="$work/noalsa"; mkdir -p "$noalsa"; : > "$noalsa/libasound.so.2"; : > "$noalsa/libasound.so"
chart="$work/data/Resources/texts/afterimage_ez.json"
dotnet "$bench" --write-tap-chart "$chart" "$((seconds - 2))" 200
LD_LIBRARY_PATH="$noalsa" dotnet "$game" --data-dir "$work/data" --song Afterimage --level 0 --verbose \
  --max-seconds $((seconds + 15)) "$@" > "$work/out.txt" 2> "$work/log.txt" &
pid=$!
for _ in $(seq 100); do xdotool search --name Twinhand > /dev/null 2>&1 && break; sleep 0.1; done
if [ -n "${PRESS_XRT:-}" ]; then chrt -f -p 5 "$(pgrep -f "Xvfb ${DISPLAY}( |$)" | head -1)" || true; fi
python3 bench/presstiming/bot.py "$chart" "$seconds" "$work/bot.json" 5 "${botargs[@]}"
wait "$pid" || true
grep -h "^presses:" "$work/log.txt" || true
python3 bench/presstiming/analyse.py "$work/bot.json" "$work/log.txt"
rm -rf "$work"
