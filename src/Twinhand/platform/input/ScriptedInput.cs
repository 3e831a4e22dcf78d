using System.Globalization;

namespace Twinhand.platform;

/// <summary>
/// Input from a script of timed finger and key events, for the headless backend. An event is delivered in the
/// first frame whose script time is at or after its time; a finger stays on the screen from its began
/// frame to its ended frame, is stationary in frames without an event of its own, and a move lasts one frame;
/// a key is held from its down to its up, and goes down in its frame however soon it comes up again.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>A finger's event, or with <see cref="key"/> set a key's: <see cref="TouchPhase.Began"/> down, <see cref="TouchPhase.Ended"/> up.</summary>
    public readonly record struct Event(double atMs, int finger, TouchPhase phase, Vec3 position, Key key = Key.None)
    {
        public static Event KeyDown(double atMs, Key key) => new(atMs, 0, TouchPhase.Began, new Vec3(-1, -1), key);
        public static Event KeyUp(double atMs, Key key) => new(atMs, 0, TouchPhase.Ended, new Vec3(-1, -1), key);
    }

    readonly List<Event> events = new();
    int next;
    bool sorted = true;
    bool keyPending;
    readonly List<Touch> fingers = new();
    readonly List<Key> keysPending = new();
    readonly List<Event> deferred = new(), applying = new();

    /// <summary>Presses are timed at their own script time, as the window times presses between frames; off: at the frame's time.</summary>
    public bool preciseTimes;

    /// <summary>
    /// With <see cref="preciseTimes"/>, a finger's move is timed at its script time too, not at the frame's: a
    /// recording that kept the time each move was judged at plays back at those times.
    /// </summary>
    public bool stampMoves;

    /// <summary>Script time in ms for this frame, or null while events must wait. Defaults to the game clock.</summary>
    public Func<double?> timeSourceMs;

    public void Add(double atMs, int finger, TouchPhase phase) => Add(atMs, finger, phase, new Vec3(-1, -1));

    public void Add(double atMs, int finger, TouchPhase phase, Vec3 screenPosition)
    {
        if (events.Count > next && events[^1].atMs > atMs) sorted = false;
        events.Add(new Event(atMs, finger, phase, screenPosition));
        // room for every scripted finger down at once, made while the script is written rather than in play
        if (fingerIds.Add(finger))
        {
            fingers.EnsureCapacity(fingerIds.Count);
            deferred.EnsureCapacity(fingerIds.Count);
            applying.EnsureCapacity(fingerIds.Count);
        }
    }

    readonly HashSet<int> fingerIds = new();

    public void AddRange(IEnumerable<Event> list) { foreach (var e in list) Add(e); }

    public void Add(Event e)
    {
        if (e.key == Key.None) { Add(e.atMs, e.finger, e.phase, e.position); return; }
        if (events.Count > next && events[^1].atMs > e.atMs) sorted = false;
        events.Add(e);
    }

    /// <summary>In the next frame a key goes down that is no finger.</summary>
    public void PressAnyKey() => keyPending = true;

    /// <summary>In the next frame this key goes down (and counts as any key).</summary>
    public void PressKey(Key k) => keysPending.Add(k);

    readonly HashSet<Key> held = new();
    string typing;

    /// <summary>Holds a key down from the next frame on (it counts as pressed in that frame), or lets it go.</summary>
    public void HoldKey(Key k, bool down)
    {
        if (down && held.Add(k)) keysPending.Add(k);
        else if (!down) held.Remove(k);
    }

    /// <summary>In the next frame these characters are typed: each letter, digit or space key goes down, and the text arrives.</summary>
    public void TypeText(string text) => typing = (typing ?? "") + text;

    public static Key KeyOf(char c) => c switch
    {
        >= 'a' and <= 'z' => Key.A + (c - 'a'),
        >= 'A' and <= 'Z' => Key.A + (c - 'A'),
        >= '0' and <= '9' => Key.D0 + (c - '0'),
        ' ' => Key.Space,
        '-' => Key.Minus,
        '.' => Key.Period,
        _ => Key.None,
    };

    float wheelPending;
    Vec3? pointerAt;

    /// <summary>In the next frame the wheel turns (positive = away from the player) with the pointer at a screen point.</summary>
    public void Wheel(float amount, Vec3 at) { wheelPending += amount; pointerAt = at; }

    public int pending => events.Count - next;
    /// <summary>An event is held over to the next frame (an end in the frame its finger went down).</summary>
    public bool deferring => deferred.Count > 0;

    public void Poll(Input input, GameClock clock) => Poll(input, clock.timeExact, timeSourceMs != null ? timeSourceMs() : clock.timeExact * 1000.0);

    /// <summary>A frame at game-clock time <paramref name="gameTime"/> and script time <paramref name="scriptMs"/> (null: events wait).</summary>
    public void Poll(Input input, double gameTime, double? scriptMs)
    {
        input.Clear();
        Array.Fill(input.keyTimes, gameTime);
        if (!sorted)
        {
            var rest = events.GetRange(next, events.Count - next);
            var ordered = rest.Select((e, i) => (e, i)).OrderBy(p => p.e.atMs).ThenBy(p => p.i).Select(p => p.e).ToList();
            events.RemoveRange(next, events.Count - next);
            events.AddRange(ordered);
            sorted = true;
        }
        if (keyPending) { input.anyKeyDown = true; keyPending = false; }
        foreach (var k in keysPending) { input.keysPressed[(int)k] = true; input.keyMods[(int)k] = HeldMods(); }
        keysPending.Clear();
        Array.Clear(input.keysDown);
        foreach (var k in held) input.keysDown[(int)k] = true;
        if (typing != null)
        {
            input.typed.Append(typing);
            foreach (var ch in typing)
                if (KeyOf(ch) is var k && k != Key.None) { input.keysPressed[(int)k] = true; input.keysDown[(int)k] = true; }
            typing = null;
        }

        for (int i = fingers.Count - 1; i >= 0; i--)
            if (fingers[i].phase is TouchPhase.Ended or TouchPhase.Canceled) fingers.RemoveAt(i);
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i]; f.phase = TouchPhase.Stationary; f.time = gameTime; fingers[i] = f;
        }

        double? now = scriptMs;
        frameMs = now;
        gameNow = gameTime;
        if (deferred.Count > 0)
        {
            // applying may defer events again, into the emptied list
            applying.AddRange(deferred);
            deferred.Clear();
            foreach (var e in applying) Apply(e, input);
            applying.Clear();
        }
        if (now is double t)
        {
            while (next < events.Count && events[next].atMs <= t + 1e-9)
            {
                Apply(events[next], input);
                next++;
            }
        }
        input.touches.AddRange(fingers);
        if (pointerAt is Vec3 pa) { input.mousePosition = pa; pointerAt = null; }
        input.wheel = wheelPending;
        wheelPending = 0;
        input.pointerHeld = false;
        foreach (var f in fingers)
            if (f.hasPosition && f.phase != TouchPhase.Ended && f.phase != TouchPhase.Canceled) { input.pointerHeld = true; input.mousePosition = f.position; break; }
    }

    double? frameMs;
    double gameNow;

    // a press between two frames happened before this frame's time by as much as its script time is earlier
    double TimeOf(Event e) => preciseTimes && frameMs is double f ? gameNow - Math.Max(0, f - e.atMs) / 1000.0 : gameNow;

    void Apply(Event e, Input input)
    {
        if (e.key != Key.None) { ApplyKey(e, input); return; }
        int idx = -1;
        for (int i = 0; i < fingers.Count; i++) if (fingers[i].fingerId == e.finger) { idx = i; break; }
        switch (e.phase)
        {
            case TouchPhase.Began:
                if (idx >= 0) return;
                fingers.Add(new Touch { fingerId = e.finger, phase = TouchPhase.Began, position = e.position, time = TimeOf(e) });
                if (!AnyKeyPressed(input) || TimeOf(e) < input.anyKeyDownTime) input.anyKeyDownTime = TimeOf(e);
                input.anyKeyDown = true;
                if (e.position.x >= 0) { input.pointerPressed = true; input.mousePosition = e.position; }
                break;
            default:
                if (idx < 0) return;
                var f = fingers[idx];
                // an end in the frame the finger went down keeps the began for this frame
                if (f.phase == TouchPhase.Began && e.phase != TouchPhase.Canceled && e.phase != TouchPhase.Ended) { }
                else if (f.phase == TouchPhase.Began && e.phase == TouchPhase.Ended)
                {
                    // deliver the end next frame so the press is not lost
                    deferred.Add(e);
                    return;
                }
                else
                {
                    // the first move of a frame counts at its own time when moves are stamped
                    if (stampMoves && preciseTimes && e.phase == TouchPhase.Moved && f.phase != TouchPhase.Moved) f.time = TimeOf(e);
                    f.phase = e.phase;
                }
                if (e.position.x >= 0)
                {
                    f.position = e.position;
                    input.mousePosition = e.position;
                    if (e.phase == TouchPhase.Ended) input.pointerReleased = true;
                }
                fingers[idx] = f;
                break;
        }
    }

    void ApplyKey(Event e, Input input)
    {
        int k = (int)e.key;
        if (e.phase == TouchPhase.Began)
        {
            if (!held.Add(e.key)) return;
            double at = TimeOf(e);
            // the modifiers held before it, itself not counted
            held.Remove(e.key);
            input.keyMods[k] = HeldMods();
            held.Add(e.key);
            if (!AnyKeyPressed(input) || at < input.anyKeyDownTime) input.anyKeyDownTime = at;
            input.keysPressed[k] = true;
            input.keysDown[k] = true;
            input.keyTimes[k] = at;
        }
        // up: it still counts as pressed in this frame if it went down in it
        else if (held.Remove(e.key)) input.keysDown[k] = false;
    }

    KeyMods HeldMods()
    {
        var m = KeyMods.None;
        foreach (var k in held) m |= KeyNames.ModOf(k);
        return m;
    }

    static bool AnyKeyPressed(Input input)
    {
        if (input.anyKeyDown) return true;
        foreach (var p in input.keysPressed) if (p) return true;
        return false;
    }

    /// <summary>More events than this are no run anyone plays.</summary>
    public const int MaxEvents = 1_000_000;

    /// <summary>
    /// Reads a script: one event per line, "&lt;ms&gt; &lt;finger&gt; &lt;began|moved|ended&gt;" for a finger or
    /// "&lt;ms&gt; key &lt;KEY&gt; &lt;down|up&gt;" for a key by its name; blank lines and lines starting with '#' are
    /// skipped. Throws <see cref="FormatException"/> naming the bad line.
    /// </summary>
    public static List<Event> Parse(string text)
    {
        var list = new List<Event>();
        if (text == null) return list;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (!ParseLine(lines[i], i + 1, out var e)) continue;
            if (list.Count >= MaxEvents) throw new FormatException($"line {i + 1}: more than {MaxEvents} events; a script holds at most that many");
            list.Add(e);
        }
        return list;
    }

    /// <summary>
    /// One line of a script as <see cref="Parse"/> reads it: false for a blank line or a comment. Throws
    /// <see cref="FormatException"/> naming the line when it is neither an event nor those.
    /// </summary>
    public static bool ParseLine(string text, int lineNumber, out Event e)
    {
        e = default;
        var line = text.Trim();
        if (line.Length == 0 || line[0] == '#') return false;
        var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length >= 2 && parts[1].Equals("key", StringComparison.OrdinalIgnoreCase))
        {
            e = ParseKey(parts, lineNumber, line);
            return true;
        }
        if (parts.Length != 3
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) || !double.IsFinite(ms)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var finger))
            throw new FormatException($"line {lineNumber}: expected '<ms> <finger> <began|moved|ended>' or '<ms> key <KEY> <down|up>', got '{Shown(line)}'");
        var phase = parts[2].ToLowerInvariant() switch
        {
            "began" => TouchPhase.Began,
            "moved" => TouchPhase.Moved,
            "ended" => TouchPhase.Ended,
            _ => throw new FormatException($"line {lineNumber}: unknown phase '{Shown(parts[2])}' (began, moved or ended)"),
        };
        e = new Event(ms, finger, phase, new Vec3(-1, -1));
        return true;
    }

    static string Shown(string line) => ShownText.Escape(line, 60);

    static Event ParseKey(string[] parts, int lineNumber, string line)
    {
        if (parts.Length != 4 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) || !double.IsFinite(ms))
            throw new FormatException($"line {lineNumber}: expected '<ms> key <KEY> <down|up>', got '{Shown(line)}'");
        if (!KeyNames.TryParse(parts[2], out var key))
            throw new FormatException($"line {lineNumber}: '{Shown(parts[2])}' is not a key name (as in keys.json: D, F, Space, ...)");
        return parts[3].ToLowerInvariant() switch
        {
            "down" => Event.KeyDown(ms, key),
            "up" => Event.KeyUp(ms, key),
            _ => throw new FormatException($"line {lineNumber}: unknown key action '{Shown(parts[3])}' (down or up)"),
        };
    }

    /// <summary>A script as <see cref="Parse"/> reads it, one event per line.</summary>
    public static string Write(IEnumerable<Event> events)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var e in events) AppendEvent(sb, e).Append('\n');
        return sb.ToString();
    }

    /// <summary>One event as a line of a script reads it, without the line break.</summary>
    public static System.Text.StringBuilder AppendEvent(System.Text.StringBuilder sb, Event e)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(e.atMs.ToString("R", inv)).Append(' ');
        if (e.key != Key.None) sb.Append("key ").Append(e.key).Append(e.phase == TouchPhase.Began ? " down" : " up");
        else sb.Append(e.finger.ToString(inv)).Append(' ').Append(e.phase switch { TouchPhase.Began => "began", TouchPhase.Moved => "moved", _ => "ended" });
        return sb;
    }
}
