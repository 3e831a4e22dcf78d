namespace Twinhand.platform;

/// <summary>
/// The orthographic camera: world units (y up) to screen pixels (y down). <see cref="orthographicSize"/>
/// is half the visible height in world units.
/// </summary>
public sealed class View
{
    public float orthographicSize = 5f;
    public Vec3 center = Vec3.zero;
    public Rgba background = new(0.04f, 0.05f, 0.09f, 1);
    public int screenWidth = 1280, screenHeight = 720;
    /// <summary>On narrow windows the view widens its height instead of cutting this much width off.</summary>
    public float minWorldWidth = 17.7f;

    public float PixelsPerUnit => Math.Min(screenHeight / (2f * orthographicSize), screenWidth / minWorldWidth);
    public float WorldWidth => screenWidth / PixelsPerUnit;
    public float WorldHeight => screenHeight / PixelsPerUnit;

    public Vec3 WorldToScreen(Vec3 w)
    {
        float ppu = PixelsPerUnit;
        return new Vec3(screenWidth * 0.5f + (w.x - center.x) * ppu, screenHeight * 0.5f - (w.y - center.y) * ppu, 0);
    }

    public Vec3 ScreenToWorld(Vec3 s)
    {
        float ppu = PixelsPerUnit;
        return new Vec3((s.x - screenWidth * 0.5f) / ppu + center.x, (screenHeight * 0.5f - s.y) / ppu + center.y, 0);
    }
}
