namespace Twinhand.platform;

/// <summary>An image the backend can draw into and read from; the backend makes its storage on first use.</summary>
public sealed class RenderTexture
{
    public string name;
    public readonly int width, height;
    public readonly bool bilinear;
    /// <summary>Handed out by the pool for this frame only.</summary>
    internal bool temporary;
    internal bool inUse;
    /// <summary>A temporary that a global texture name points at: kept, and not handed out, until the name points elsewhere.</summary>
    internal bool pinned;
    internal object handle;
    internal bool released;
    /// <summary>Drawn into since the window last waited for the rasteriser.</summary>
    internal bool unfinished;

    public RenderTexture(int width, int height, bool bilinear = true, string name = null)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.bilinear = bilinear;
        this.name = name ?? $"rt{this.width}x{this.height}";
    }

    public override string ToString() => name;
}
