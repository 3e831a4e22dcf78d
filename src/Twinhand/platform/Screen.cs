namespace Twinhand.platform;

/// <summary>The window's drawable size in pixels, read by the backend at the start of every frame.</summary>
public sealed class Screen
{
    public int width = 1280, height = 720;

    internal void Set(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
