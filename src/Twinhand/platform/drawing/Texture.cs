namespace Twinhand.platform;

/// <summary>A picture the backend can draw.</summary>
public sealed class Texture
{
    public string name;
    public int width, height;
    internal object handle;

    /// <summary>Pictures larger than this on a side are scaled down on loading; GPUs may refuse more.</summary>
    public const int MaxSide = 4096;

    /// <summary>A size scaled down, keeping its proportions, so that neither side exceeds <see cref="MaxSide"/>.</summary>
    public static (int w, int h) Fit(int w, int h)
    {
        if (w <= MaxSide && h <= MaxSide) return (w, h);
        double k = (double)MaxSide / Math.Max(w, h);
        return (Math.Max(1, (int)Math.Round(w * k)), Math.Max(1, (int)Math.Round(h * k)));
    }
}
