# An exact player: presses keys (or the left mouse button) through XTest at the chart's tap times,
# reading CLOCK_MONOTONIC either side of every send, so the game's stamps (logged on the same clock) and
# judged offsets can be checked against when each press really left. Usage: bot.py CHART SECONDS OUT.json [LEAD_S] [--mouse]
import ctypes, json, sys, time
args = [a for a in sys.argv[1:] if not a.startswith("--")]
mouse = "--mouse" in sys.argv
chart, seconds, out = args[0], float(args[1]), args[2]
lead = float(args[3]) if len(args) > 3 else 4.0
x11 = ctypes.CDLL("libX11.so.6"); xt = ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XStringToKeysym.restype = ctypes.c_ulong
x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
x11.XFlush.argtypes = [ctypes.c_void_p]
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
xt.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
xt.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
xt.XTestFakeRelativeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
d = x11.XOpenDisplay(None)
kc = lambda s: x11.XKeysymToKeycode(d, x11.XStringToKeysym(s.encode()))
keys = [kc("d"), kc("f"), kc("j"), kc("k")]
start_key = kc("a")
notes = json.load(open(chart, encoding="utf-8-sig"))["notelist"]
taps = sorted(n["starttime"] for n in notes if n["type"] == 0 and n["starttime"] < seconds * 1000)

def mono():
    return time.clock_gettime(time.CLOCK_MONOTONIC)

def at(t):
    # sleep most of the way, spin the rest
    while True:
        r = t - mono()
        if r <= 0: return
        if r > 0.003: time.sleep(r - 0.002)

def send(code, down):
    if mouse and code != start_key: xt.XTestFakeButtonEvent(d, 1, 1 if down else 0, 0)
    else: xt.XTestFakeKeyEvent(d, code, 1 if down else 0, 0)
    x11.XFlush(d)

# the extension's first use costs a round trip: pay it before the timed presses
xt.XTestFakeRelativeMotionEvent(d, 0, 0, 0); x11.XSync(d, 0)
time.sleep(lead)
events = []
T0 = mono() + 0.1
# the first press starts the run: chart time 0
at(T0); b0 = mono(); send(start_key, True); sent0 = mono()
at(T0 + 0.03); send(start_key, False)
for i, ms in enumerate(taps):
    t = T0 + ms / 1000
    k = keys[i % len(keys)]
    at(t); b = mono(); send(k, True); s = mono()
    events.append({"ms": ms, "before": b, "after": s})
    at(t + 0.04); send(k, False)
json.dump({"start_before": b0, "start_after": sent0, "events": events}, open(out, "w"))
