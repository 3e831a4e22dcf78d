namespace Twinhand.platform;

/// <summary>
/// This frame's input, filled once at the start of the frame by the backend's <see cref="IInputSource"/>.
/// Touches are listed oldest finger first.
/// </summary>
public sealed class Input
{
    internal readonly List<Touch> touches = new(16);
    internal readonly bool[] keysPressed = new bool[(int)Key.Count];
    internal readonly bool[] keysDown = new bool[(int)Key.Count];
    /// <summary>Game-clock time each key went down (this frame's time unless stamped earlier).</summary>
    internal readonly double[] keyTimes = new double[(int)Key.Count];
    internal readonly System.Text.StringBuilder typed = new();

    internal readonly bool[] keysUsed = new bool[(int)Key.Count];
    internal readonly KeyMods[] keyMods = new KeyMods[(int)Key.Count];

    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    /// <summary>
    /// Any key, mouse button or touch went down in this frame that nothing took: a key a control, a dialog or
    /// the window used, or a press on a control, is not "any key". Shift, Control and Alt alone are only halves
    /// of a chord and never count.
    /// </summary>
    public bool anyKeyDown
    {
        get
        {
            if (anyOther && !pressTaken) return true;
            for (int i = 0; i < keysPressed.Length; i++)
                if (keysPressed[i] && !keysUsed[i] && KeyNames.ModOf((Key)i) == KeyMods.None) return true;
            return false;
        }
        // a backend's press that is no named key (a touch, a mouse button, a key the game has no name for)
        internal set => anyOther = value;
    }
    bool anyOther;
    /// <summary>The pointer's press went to a control (a button, a dialog's backdrop).</summary>
    internal bool pressTaken;
    /// <summary>When the first of them went down, in game-clock seconds (this frame's time unless stamped earlier).</summary>
    public double anyKeyDownTime { get; internal set; }
    /// <summary>Pointer position in screen pixels (y down).</summary>
    public Vec3 mousePosition { get; internal set; }
    /// <summary>Left mouse button (or the first real touch) is held.</summary>
    public bool pointerHeld { get; internal set; }
    /// <summary>Left mouse button (or a real touch) went down in this frame.</summary>
    public bool pointerPressed { get; internal set; }
    /// <summary>Left mouse button (or a real touch) was released in this frame.</summary>
    public bool pointerReleased { get; internal set; }
    /// <summary>Mouse wheel movement this frame (positive = away from the player).</summary>
    public float wheel { get; internal set; }
    /// <summary>Text typed this frame.</summary>
    public string typedText => typed.ToString();
    /// <summary>The key went down this frame and nothing has taken it yet.</summary>
    public bool GetKeyDown(Key k) => keysPressed[(int)k] && !keysUsed[(int)k];
    public bool GetKey(Key k) => keysDown[(int)k];
    /// <summary>The modifiers held now, for a press or a wheel turn that is no key (Shift+click, Ctrl+wheel).</summary>
    public KeyMods heldMods
    {
        get
        {
            var m = KeyMods.None;
            foreach (var k in ModifierKeys) if (keysDown[(int)k]) m |= KeyNames.ModOf(k);
            return m;
        }
    }
    static readonly Key[] ModifierKeys = [Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl, Key.LeftAlt, Key.RightAlt];
    /// <summary>When a key pressed this frame went down, in game-clock seconds.</summary>
    public double GetKeyDownTime(Key k) => keyTimes[(int)k];
    /// <summary>The modifiers held as the key went down (a quick chord counts, however soon they let go).</summary>
    public KeyMods ModsOf(Key k) => keyMods[(int)k];
    /// <summary>The press is taken: nothing after this sees it.</summary>
    public void Use(Key k) => keysUsed[(int)k] = true;
    /// <summary>A text field took this frame's keys: nothing else sees them.</summary>
    internal void ConsumeKeys()
    {
        Array.Fill(keysUsed, true);
        Array.Clear(keysDown);
        typed.Clear();
        anyOther = pointerPressed;
    }

    /// <summary>This frame's game-clock time, for fingers that did nothing new.</summary>
    public double frameTime { get; internal set; }

    internal void Clear()
    {
        touches.Clear();
        Array.Clear(keysPressed);
        Array.Clear(keysDown);
        Array.Clear(keysUsed);
        Array.Clear(keyMods);
        typed.Clear();
        anyOther = pressTaken = false;
        anyKeyDownTime = frameTime;
        pointerPressed = pointerReleased = false;
        wheel = 0;
    }
}

/// <summary>Fills <see cref="Input"/> for a frame.</summary>
public interface IInputSource
{
    void Poll(Input input, GameClock clock);
}
