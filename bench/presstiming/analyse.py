# How exactly the game timed the bot's presses. Usage: analyse.py BOT.json GAME_LOG
# With --verbose the game logs each key press as "key K stamped at T ms" on CLOCK_MONOTONIC, the clock the
# bot reads either side of each send, and each judged tap ("tap", then its offset in seconds).
#   stamp error: how far each press's stamp lies outside the span of its own send (0 inside it); the main figure
#   judged error: each judged offset against the bot's send times, measured from the start press as the run is
#                 (so it carries the start press's own stamp error into every press of the run)
#   judged - stamps: each judged offset against the game's own stamps (0 when judging uses the stamps as they are)
import json, math, re, sys, statistics as st
bot = json.load(open(sys.argv[1]))
lines = open(sys.argv[2], errors="replace").read().splitlines()
ev = bot["events"]
offs = []
for i, l in enumerate(lines):
    if l.strip() == "tap" and i + 1 < len(lines):
        try: offs.append(float(lines[i + 1]) * 1000)
        except ValueError: pass
stamps = [float(m.group(1)) for m in (re.search(r"key \S+ stamped at (-?[\d.]+) ms", l) for l in lines) if m]
if len(offs) != len(ev):
    sys.exit(f"judged {len(offs)} taps of {len(ev)} pressed: the run did not take every press")

def outside(x, lo, hi): return 0.0 if lo <= x <= hi else (x - hi if x > hi else x - lo)

def figures(err, name):
    a = sorted(abs(x) for x in err)
    n = len(a)
    # nearest rank: the smallest value with at least 99 % of the samples at or below it; below 100 samples it is the maximum
    p99 = a[math.ceil(0.99 * n) - 1] if n else float("nan")
    return {f"{name}_mean_ms": round(st.mean(err), 3), f"{name}_sd_ms": round(st.pstdev(err), 3),
            f"{name}_p99_abs_ms": round(p99, 3) if n >= 200 else None, f"{name}_max_abs_ms": round(a[-1], 3)}

out = {"presses": len(ev)}
if len(ev) < 200: out["note"] = f"{len(ev)} presses: too few for a p99 (at least 200)"
if stamps and len(stamps) == len(ev) + 1:
    s0, ss = stamps[0], stamps[1:]
    start_err = outside(s0, bot["start_before"] * 1000, bot["start_after"] * 1000)
    out.update(figures([outside(s, e["before"] * 1000, e["after"] * 1000) for s, e in zip(ss, ev)], "stamp_error"))
    out["stamp_error_start_press_ms"] = round(start_err, 3)
    out.update(figures([o - ((s - s0) - e["ms"]) for o, s, e in zip(offs, ss, ev)], "judged_minus_stamps"))
elif stamps:
    out["note_stamps"] = f"{len(stamps)} key stamps logged for {len(ev) + 1} presses: stamps not compared"
else:
    out["note_stamps"] = "no key stamps logged (the mouse, or no --verbose): only the judged error"
# the send's span either side, for the start press too
judged = [outside(o, (e["before"] - bot["start_after"]) * 1000 - e["ms"], (e["after"] - bot["start_before"]) * 1000 - e["ms"]) for o, e in zip(offs, ev)]
out.update(figures(judged, "judged_error"))
span = sorted((e["after"] - e["before"]) * 1000 for e in ev)
out["send_span_median_ms"] = round(span[len(span) // 2], 3)
out["send_span_max_ms"] = round(span[-1], 3)
print(json.dumps(out))
