namespace Twinhand.platform;

/// <summary>A picture the backend can draw.</summary>
public sealed class Texture
{
    public string name;
    public int width, height;
    internal object handle;
}
