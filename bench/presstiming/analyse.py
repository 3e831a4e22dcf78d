# Judged offsets of the bot's presses against when they were sent. Usage: analyse.py BOT.json GAME_LOG
# The game logs each judged tap ("tap", then the offset in seconds) with --verbose.
import json, sys, statistics as st
bot = json.load(open(sys.argv[1]))
lines = open(sys.argv[2], errors="replace").read().splitlines()
offs = []
for i, l in enumerate(lines):
    if l.strip() == "tap" and i + 1 < len(lines):
        try: offs.append(float(lines[i + 1]) * 1000)
        except ValueError: pass
ev = bot["events"]
if len(offs) != len(ev):
    sys.exit(f"judged {len(offs)} taps of {len(ev)} pressed: the run did not take every press")
# each send happened somewhere between the bot's clock reads either side of it (start press included),
# so the error of a judged offset is its distance outside that span
err = []
for o, e in zip(offs, ev):
    lo = (e["before"] - bot["start_after"]) * 1000 - e["ms"]
    hi = (e["after"] - bot["start_before"]) * 1000 - e["ms"]
    err.append(0.0 if lo <= o <= hi else (o - hi if o > hi else o - lo))
a = sorted(abs(x) for x in err)
p99 = a[min(len(a) - 1, int(0.99 * len(a) + 0.999) - 1)]
span = sorted((e["after"] - e["before"]) * 1000 for e in ev)
print(json.dumps({"presses": len(err), "error_mean_ms": round(st.mean(err), 3), "error_sd_ms": round(st.pstdev(err), 3),
                  "error_p99_abs_ms": round(p99, 3), "error_max_abs_ms": round(a[-1], 3),
                  "send_span_median_ms": round(span[len(span) // 2], 3), "send_span_max_ms": round(span[-1], 3)}))
