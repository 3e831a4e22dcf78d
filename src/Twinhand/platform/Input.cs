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

    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    /// <summary>Any key, mouse button or touch went down in this frame.</summary>
    public bool anyKeyDown { get; internal set; }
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
    public bool GetKeyDown(Key k) => keysPressed[(int)k];
    public bool GetKey(Key k) => keysDown[(int)k];
    /// <summary>When a key pressed this frame went down, in game-clock seconds.</summary>
    public double GetKeyDownTime(Key k) => keyTimes[(int)k];

    /// <summary>A text field took this frame's keys: nothing else sees them.</summary>
    internal void ConsumeKeys()
    {
        Array.Clear(keysPressed);
        Array.Clear(keysDown);
        typed.Clear();
        anyKeyDown = pointerPressed;
    }

    /// <summary>This frame's game-clock time, for fingers that did nothing new.</summary>
    public double frameTime { get; internal set; }

    internal void Clear()
    {
        touches.Clear();
        Array.Clear(keysPressed);
        Array.Clear(keysDown);
        typed.Clear();
        anyKeyDown = false;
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
