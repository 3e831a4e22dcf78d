namespace Twinhand.platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen in this frame. Position is in screen pixels (y down); keyboard fingers have none (−1, −1).</summary>
public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    public Vec3 position;
    /// <summary>Game-clock seconds at which this phase happened: this frame's time, or earlier for a press stamped between frames.</summary>
    public double time;
    /// <summary>The finger went down on a control (a button, a slider), which holds it: it plays no note.</summary>
    public bool onControl;
    public bool hasPosition => position.x >= 0 && position.y >= 0;
}
