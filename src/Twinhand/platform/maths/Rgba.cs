namespace Twinhand.platform;

/// <summary>A colour with straight alpha, each channel 0..1.</summary>
public struct Rgba
{
    public float r, g, b, a;
    public Rgba(float r, float g, float b, float a = 1) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static readonly Rgba white = new(1, 1, 1, 1);
    public static readonly Rgba black = new(0, 0, 0, 1);
    public static readonly Rgba clear = new(0, 0, 0, 0);

    /// <summary>Same red, green and blue with another alpha.</summary>
    public Rgba WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>From a "#RRGGBB" or "#RRGGBBAA" text.</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        float c(int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new Rgba(c(0), c(2), c(4), s.Length >= 8 ? c(6) : 1);
    }
}
