#!/usr/bin/env bash
# How exactly the window times presses: an exact bot plays Afterimage (easy) through XTest and the game's
# judged offsets are compared with when the bot sent each press. Needs a display and python3:
#   xvfb-run -a -s "-screen 0 1920x1080x24" bash bench/press-timing.sh [--mouse] [game args, e.g. --polled-presses]
# PRESS_XRT=1 first raises the X server to realtime priority (as desktop compositors often run), so a busy
# machine's delays in the server itself do not count against the game.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${SECONDS_PER_RUN:-30}
game=src/Twinhand/bin/Release/net10.0/Twinhand.dll
[ -f "$game" ] || { echo "build first: dotnet build Twinhand.slnx -c Release" >&2; exit 1; }
botargs=()
if [ "${1:-}" = "--mouse" ]; then botargs+=(--mouse); shift; fi
work=$(mktemp -d)
noalsa="$work/noalsa"; mkdir -p "$noalsa"; : > "$noalsa/libasound.so.2"; : > "$noalsa/libasound.so"
LD_LIBRARY_PATH="$noalsa" dotnet "$game" --data-dir "$work/data" --song Afterimage --level 0 --verbose \
  --max-seconds $((seconds + 10)) "$@" > "$work/out.txt" 2> "$work/log.txt" &
pid=$!
for _ in $(seq 100); do xdotool search --name Twinhand > /dev/null 2>&1 && break; sleep 0.1; done
if [ -n "${PRESS_XRT:-}" ]; then chrt -f -p 5 "$(pgrep -f "Xvfb ${DISPLAY}( |$)" | head -1)" || true; fi
python3 bench/presstiming/bot.py src/Twinhand/assets/texts/afterimage_ez.json "$seconds" "$work/bot.json" 5 "${botargs[@]}"
wait "$pid" || true
grep -h "^presses:" "$work/log.txt" || true
python3 bench/presstiming/analyse.py "$work/bot.json" "$work/log.txt"
rm -rf "$work"
