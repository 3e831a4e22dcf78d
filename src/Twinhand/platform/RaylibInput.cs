using Raylib_cs;

namespace Twinhand.platform;

/// <summary>
/// Window input: keys by name, typed text, and touches: the left mouse button is a finger (down = began,
/// moved while held = moved, held still = stationary, up = ended); real touches are fingers of their own.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    const int MouseFinger = 0, TouchFingerBase = 2000;
    static readonly KeyboardKey[] RepeatKeys = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];
    readonly List<Touch> fingers = new();
    // reused every frame so reading input allocates nothing
    readonly HashSet<int> pressedNow = new(), seen = new();
    readonly Dictionary<int, Vec3> lastTouch = new();
    static readonly Dictionary<int, Key> keyMap = BuildKeyMap();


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
        };
        for (int i = 0; i < 26; i++) m[(int)KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++) m[(int)KeyboardKey.Zero + i] = Key.D0 + i;
        for (int i = 0; i < 12; i++) m[(int)KeyboardKey.F1 + i] = Key.F1 + i;
        return m;
    }

    public void Poll(Input input, GameClock clock)
    {
        input.Clear();

        for (int i = fingers.Count - 1; i >= 0; i--)
            if (fingers[i].phase is TouchPhase.Ended or TouchPhase.Canceled) fingers.RemoveAt(i);

        // keys pressed this frame, including presses too short for IsKeyPressed to see
        int k;
        var pressedNow = this.pressedNow;
        pressedNow.Clear();
        while ((k = Raylib.GetKeyPressed()) != 0)
        {
            pressedNow.Add(k);
            if (keyMap.TryGetValue(k, out var key)) input.keysPressed[(int)key] = true;
            input.anyKeyDown = true;
        }
        // held editing keys repeat, as in any text box
        foreach (var rk in RepeatKeys)
            if (Raylib.IsKeyPressedRepeat(rk) && keyMap.TryGetValue((int)rk, out var rkey)) input.keysPressed[(int)rkey] = true;
        foreach (var kv in keyMap) input.keysDown[(int)kv.Value] = Raylib.IsKeyDown((KeyboardKey)kv.Key);
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) input.typed.Append(char.ConvertFromUtf32(ch));

        var mp = Raylib.GetMousePosition();
        var mouse = new Vec3(mp.X, mp.Y);
        input.mousePosition = mouse;
        input.wheel = Raylib.GetMouseWheelMove();
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (pressed || Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Middle)) input.anyKeyDown = true;
        int mi = Index(MouseFinger);
        if (pressed && mi < 0) fingers.Add(new Touch { fingerId = MouseFinger, phase = TouchPhase.Began, position = mouse });
        else if (mi >= 0)
        {
            var f = fingers[mi];
            if (released || !down) f.phase = TouchPhase.Ended;
            else f.phase = (mouse - f.position).Length > 0.5f ? TouchPhase.Moved : TouchPhase.Stationary;
            f.position = mouse;
            fingers[mi] = f;
        }
        input.pointerPressed = pressed;
        input.pointerReleased = released;
        input.pointerHeld = down;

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
                fingers.Add(new Touch { fingerId = id, phase = TouchPhase.Began, position = pos });
                input.anyKeyDown = true;
            }
            else
            {
                var f = fingers[ti];
                f.phase = (pos - f.position).Length > 0.5f ? TouchPhase.Moved : TouchPhase.Stationary;
                f.position = pos;
                fingers[ti] = f;
            }
        }
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (f.fingerId >= TouchFingerBase && !seen.Contains(f.fingerId)) { f.phase = TouchPhase.Ended; fingers[i] = f; }
        }
        input.touches.AddRange(fingers);
    }

    int Index(int id)
    {
        for (int i = 0; i < fingers.Count; i++) if (fingers[i].fingerId == id) return i;
        return -1;
    }
}
