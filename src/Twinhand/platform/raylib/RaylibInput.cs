using Raylib_cs;

namespace Twinhand.platform;

/// <summary>
/// Window input: keys by name, typed text, and touches: the left mouse button is a finger (down = began,
/// moved while held = moved, held still = stationary, up = ended); real touches are fingers of their own.
/// Between frames the host polls the window every millisecond and <see cref="Sample"/> stamps each key,
/// button and touch edge with the real time it was seen; a press is then timed when it happened, not when
/// the next frame began, and a click shorter than a frame still arrives (its release a frame later).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    const int MouseFinger = 0, TouchFingerBase = 2000;
    static readonly KeyboardKey[] RepeatKeys = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];
    readonly List<Touch> fingers = new();
    // reused every frame so reading input allocates nothing
    readonly HashSet<int> seen = new();
    readonly Dictionary<int, double> touchBegan = new();

    /// <summary>The host's real-time clock in seconds (the one frames are timed by).</summary>
    public Func<double> now = () => 0;
    /// <summary>Real time at which the frame being read began.</summary>
    public double frameReal;

    // edges seen since the last frame, with when they were seen (NaN: none)
    readonly double[] keyStamp = new double[(int)Key.Count];
    readonly KeyMods[] keyModStamp = new KeyMods[(int)Key.Count];
    KeyMods modsHeld;
    bool anyPending;
    readonly System.Text.StringBuilder typedPending = new();
    bool mouseDown;
    double pressStamp = double.NaN, releaseStamp = double.NaN;
    Vec3 pressAt;
    float wheelPending;
    static readonly Dictionary<int, Key> keyMap = BuildKeyMap();
    // raylib's queues and edge flags belong to its latest poll; reading them twice would repeat held keys
    bool fresh = true;
    /// <summary>When presses really happened, heard on a thread of its own (null: the polls' times stand).</summary>
    public X11PressListener presses;
    /// <summary>Told of each key press as it is stamped: its time and when the frame's poll saw it (real seconds), for timing checks.</summary>
    public Action<Key, double, double> onKeyStamp;


    /// <summary>How long a heard click waits for the window's own report before it counts as lost (s).</summary>
    const double LostClickSettle = 0.012;

    public RaylibInput() { Array.Fill(keyStamp, double.NaN); }

    static Dictionary<int, Key> BuildKeyMap()
    {
        var m = new Dictionary<int, Key>
        {
            [(int)KeyboardKey.Escape] = Key.Escape, [(int)KeyboardKey.Enter] = Key.Enter, [(int)KeyboardKey.KpEnter] = Key.Enter,
            [(int)KeyboardKey.Space] = Key.Space, [(int)KeyboardKey.Backspace] = Key.Backspace, [(int)KeyboardKey.Tab] = Key.Tab,
            [(int)KeyboardKey.Left] = Key.Left, [(int)KeyboardKey.Right] = Key.Right, [(int)KeyboardKey.Up] = Key.Up, [(int)KeyboardKey.Down] = Key.Down,
            [(int)KeyboardKey.PageUp] = Key.PageUp, [(int)KeyboardKey.PageDown] = Key.PageDown, [(int)KeyboardKey.Home] = Key.Home,
            [(int)KeyboardKey.End] = Key.End, [(int)KeyboardKey.Delete] = Key.Delete, [(int)KeyboardKey.Minus] = Key.Minus,
            [(int)KeyboardKey.Equal] = Key.Equal, [(int)KeyboardKey.Comma] = Key.Comma, [(int)KeyboardKey.Period] = Key.Period,
            [(int)KeyboardKey.Slash] = Key.Slash, [(int)KeyboardKey.Semicolon] = Key.Semicolon,
            [(int)KeyboardKey.LeftShift] = Key.LeftShift, [(int)KeyboardKey.RightShift] = Key.RightShift,
            [(int)KeyboardKey.LeftControl] = Key.LeftControl, [(int)KeyboardKey.RightControl] = Key.RightControl,
            [(int)KeyboardKey.LeftAlt] = Key.LeftAlt, [(int)KeyboardKey.RightAlt] = Key.RightAlt, [(int)KeyboardKey.Grave] = Key.Grave,
        };
        for (int i = 0; i < 26; i++) m[(int)KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++) m[(int)KeyboardKey.Zero + i] = Key.D0 + i;
        for (int i = 0; i < 12; i++) m[(int)KeyboardKey.F1 + i] = Key.F1 + i;
        return m;
    }

    /// <summary>Raylib has polled the window's events (inside its frame end); the next <see cref="Sample"/> reads them.</summary>
    public void Polled()
    {
        fresh = true;
        LatchClose();
    }

    /// <summary>Polls the window's events and stamps what they bring.</summary>
    public void PollNow()
    {
        Raylib.PollInputEvents();
        LatchClose();
        fresh = true;
        Sample();
    }

    /// <summary>The window's close button was pressed since the game last asked (<see cref="TakeClose"/>).</summary>
    bool closeSeen;

    // each poll replaces raylib's close flag with what that poll alone brought, so between two frames the flag
    // from one close message is gone again a quarter millisecond later: keep it until the frame asks
    void LatchClose()
    {
        if (Raylib.WindowShouldClose()) closeSeen = true;
    }

    /// <summary>Whether the close button was pressed since the last call; asking clears it.</summary>
    public bool TakeClose()
    {
        bool seen = closeSeen;
        closeSeen = false;
        return seen;
    }

    /// <summary>Time between one reading of the window's events and the next (µs): a press waits at most this long for its stamp.</summary>
    public readonly FrameStats pollGaps = new();

    /// <summary>Real time of the latest <see cref="Sample"/> of fresh events.</summary>
    public double lastPoll { get; private set; }

    /// <summary>Reads what the window's last event poll brought, stamping edges with the time now.</summary>
    public void Sample()
    {
        if (!fresh) return;
        fresh = false;
        double t = now();
        if (lastPoll > 0) pollGaps.Add((t - lastPoll) * 1e6);
        lastPoll = t;
        int k;
        // a chord let go within one poll still counts: a modifier held at the last poll, or pressed before the key in this one
        var mods = modsHeld;
        while ((k = Raylib.GetKeyPressed()) != 0)
        {
            if (!keyMap.TryGetValue(k, out var key)) { anyPending = true; continue; }
            mods |= KeyNames.ModOf(key);
            if (double.IsNaN(keyStamp[(int)key]))
            {
                double at = Heard(presses?.KeyCode(k) ?? -1, true, t);
                keyStamp[(int)key] = at;
                keyModStamp[(int)key] = mods | ModsDown();
                onKeyStamp?.Invoke(key, at, t);
            }
        }
        modsHeld = ModsDown();
        // held editing keys repeat, as in any text box
        foreach (var rk in RepeatKeys)
            if (Raylib.IsKeyPressedRepeat(rk) && keyMap.TryGetValue((int)rk, out var rkey) && double.IsNaN(keyStamp[(int)rkey])) keyStamp[(int)rkey] = t;
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) typedPending.Append(char.ConvertFromUtf32(ch));
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseDown && double.IsNaN(pressStamp))
        {
            pressStamp = Heard(X11PressListener.ButtonBase + 1, true, t);
            var mp = Raylib.GetMousePosition();
            pressAt = new Vec3(mp.X, mp.Y);
        }
        if (!down && mouseDown && double.IsNaN(releaseStamp))
            releaseStamp = Heard(X11PressListener.ButtonBase + 1, false, t);
        mouseDown = down;
        // a click whose press and release both came inside one poll never changed the button's state: the
        // listener heard it, and it counts when the pointer is on this window, which has the keyboard
        if (presses != null && !down && double.IsNaN(pressStamp) && double.IsNaN(releaseStamp)
            && presses.times.TakeUnreportedClick(X11PressListener.ButtonBase + 1, t, LostClickSettle, out double lostDown, out double lostUp)
            && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
        {
            pressStamp = lostDown;
            releaseStamp = lostUp;
            var mp = Raylib.GetMousePosition();
            pressAt = new Vec3(mp.X, mp.Y);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Middle)) anyPending = true;
        wheelPending += Raylib.GetMouseWheelMove();
        int tc = Raylib.GetTouchPointCount();
        for (int i = 0; i < tc; i++) touchBegan.TryAdd(TouchFingerBase + Raylib.GetTouchPointId(i), t);
    }

    static readonly KeyboardKey[] ModifierKeys = [KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftAlt, KeyboardKey.RightAlt];

    static KeyMods ModsDown()
    {
        var m = KeyMods.None;
        foreach (var k in ModifierKeys) if (Raylib.IsKeyDown(k)) m |= KeyNames.ModOf(keyMap[(int)k]);
        return m;
    }

    /// <summary>When an edge the poll saw at <paramref name="seenAt"/> happened: as the listener heard it, if it did.</summary>
    double Heard(int code, bool down, double seenAt) => presses != null ? presses.times.When(code, down, seenAt) : seenAt;

    /// <summary>Game-clock time of something seen at real time <paramref name="stamp"/> in the frame now starting.</summary>
    static double GameTime(GameClock clock, double frameReal, double stamp)
    {
        // a frame the game clock did not move through (away, late) happened at one game moment
        if (double.IsNaN(stamp) || clock.deltaTime == 0) return clock.timeExact;
        double back = Math.Clamp(frameReal - stamp, 0, clock.unscaledDeltaTime) * Math.Max(0, clock.timeScale);
        return clock.timeExact - back;
    }

    public void Poll(Input input, GameClock clock)
    {
        input.Clear();
        Sample();
        double fr = frameReal;
        for (int i = fingers.Count - 1; i >= 0; i--)
            if (fingers[i].phase is TouchPhase.Ended or TouchPhase.Canceled) fingers.RemoveAt(i);

        double first = double.NaN;
        for (int i = 0; i < keyStamp.Length; i++)
        {
            if (double.IsNaN(keyStamp[i])) { input.keyTimes[i] = clock.timeExact; continue; }
            input.keysPressed[i] = true;
            input.keyMods[i] = keyModStamp[i];
            input.keyTimes[i] = GameTime(clock, fr, keyStamp[i]);
            if (!(first <= keyStamp[i])) first = keyStamp[i];
            keyStamp[i] = double.NaN;
        }
        if (!double.IsNaN(pressStamp) && !(first <= pressStamp)) first = pressStamp;
        input.anyKeyDown = anyPending;
        anyPending = false;
        foreach (var kv in keyMap) if (Raylib.IsKeyDown((KeyboardKey)kv.Key)) input.keysDown[(int)kv.Value] = true;
        input.typed.Append(typedPending);
        typedPending.Clear();

        var mp = Raylib.GetMousePosition();
        var mouse = new Vec3(mp.X, mp.Y);
        input.mousePosition = mouse;
        input.wheel = wheelPending;
        wheelPending = 0;
        int mi = Index(MouseFinger);
        bool pressed = false, released = false;
        if (mi >= 0)
        {
            var f = fingers[mi];
            if (!double.IsNaN(releaseStamp)) { f.phase = TouchPhase.Ended; released = true; releaseStamp = double.NaN; }
            else f.phase = (mouse - f.position).length > 0.5f ? TouchPhase.Moved : TouchPhase.Stationary;
            f.position = mouse;
            f.time = clock.timeExact;
            fingers[mi] = f;
        }
        else if (!double.IsNaN(pressStamp))
        {
            // a release already seen waits for the next frame, so the press is not lost
            fingers.Add(new Touch { fingerId = MouseFinger, phase = TouchPhase.Began, position = pressAt, time = GameTime(clock, fr, pressStamp) });
            pressed = true;
            pressStamp = double.NaN;
            input.anyKeyDown = true;
        }
        input.pointerPressed = pressed;
        input.pointerReleased = released;
        input.pointerHeld = mouseDown || pressed;

        int tc = Raylib.GetTouchPointCount();
        var seen = this.seen;
        seen.Clear();
        for (int i = 0; i < tc; i++)
        {
            int id = TouchFingerBase + Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var pos = new Vec3(p.X, p.Y);
            seen.Add(id);
            int ti = Index(id);
            if (ti < 0)
            {
                double stamp = touchBegan.TryGetValue(id, out var s0) ? s0 : double.NaN;
                fingers.Add(new Touch { fingerId = id, phase = TouchPhase.Began, position = pos, time = GameTime(clock, fr, stamp) });
                input.anyKeyDown = true;
            }
            else
            {
                var f = fingers[ti];
                f.phase = (pos - f.position).length > 0.5f ? TouchPhase.Moved : TouchPhase.Stationary;
                f.position = pos;
                f.time = clock.timeExact;
                fingers[ti] = f;
            }
        }
        foreach (var tb in touchBegan.Values) if (!(first <= tb)) first = tb;
        touchBegan.Clear();
        if (input.anyKeyDown) input.anyKeyDownTime = GameTime(clock, fr, first);
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (f.fingerId >= TouchFingerBase && !seen.Contains(f.fingerId)) { f.phase = TouchPhase.Ended; f.time = clock.timeExact; fingers[i] = f; }
        }
        input.touches.AddRange(fingers);
    }

    int Index(int id)
    {
        for (int i = 0; i < fingers.Count; i++) if (fingers[i].fingerId == id) return i;
        return -1;
    }
}
