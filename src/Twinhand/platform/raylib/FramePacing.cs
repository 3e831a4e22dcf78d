namespace Twinhand.platform;

/// <summary>How the window paces its frames: whether the swap waits for the display, and the rate the host keeps to itself.</summary>
public readonly record struct FramePace(bool vsync, int fps)
{
    /// <summary>
    /// The pace for a frame-limit setting. With vsync the game's rate (or <paramref name="maxFps"/> when set),
    /// never above the monitor's refresh; an unknown refresh (0) sets no ceiling, since the swap itself then
    /// waits for whatever display there is. Without vsync <paramref name="maxFps"/>, 0 meaning no wait at all.
    /// </summary>
    public static FramePace Decide(bool vsync, int maxFps, int gameRate, int monitorHz, bool uncapped)
    {
        if (uncapped) return new(false, 0);
        if (!vsync) return new(false, Math.Max(0, maxFps));
        int rate = maxFps > 0 ? maxFps : Math.Max(0, gameRate);
        if (monitorHz > 0 && (rate == 0 || rate > monitorHz)) rate = monitorHz;
        return new(true, rate);
    }

    /// <summary>
    /// When the next frame starts: one period after the last start, or at once after a frame that ran
    /// long (no catching up). When the swap is known to wait for the display's refresh
    /// (<paramref name="refreshAt"/>: when the last swap came back, at a refresh), the frame starts
    /// <paramref name="lead"/> before the refresh after it, so the swap, during which no input is read, waits little.
    /// </summary>
    public static double NextStart(double lastStart, double period, double now, double? refreshAt, double lead)
    {
        if (refreshAt is double r) return Math.Max(now, r + period - lead);
        double next = lastStart + period;
        return next < now - period ? now : next;
    }
}
