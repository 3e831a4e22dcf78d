namespace Twinhand.platform;

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// The root of a laid-out UI: it covers a camera's view, and its children's <see cref="UiRect"/>s are laid
/// out inside it. With a <see cref="referenceSize"/> (in canvas units) the canvas scales so that size fits
/// the view: matching width, height or a blend of both (<see cref="match"/> 0 = width, 1 = height); Expand
/// keeps the whole reference size in view, Shrink fills the view with it.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The camera whose view the canvas covers; null is the scene's main camera.</summary>
    public Camera camera;
    /// <summary>The layout's size in canvas units; zero: one canvas unit is one world unit.</summary>
    public Vec3 referenceSize;
    public ScreenMatchMode matchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float match;
    /// <summary>The scale never goes above this (a layout that must not grow on big windows).</summary>
    public float maxScale = float.PositiveInfinity;

    /// <summary>The canvas rectangle in its own units, centred on the object.</summary>
    public RectF rect { get; private set; }
    public float scaleFactor { get; private set; } = 1;

    internal void Layout()
    {
        var cam = camera ?? scene.mainCamera;
        if (cam == null) return;
        var wr = cam.worldRect;
        float s = 1;
        if (referenceSize.x > 0 && referenceSize.y > 0)
        {
            float kw = wr.width / referenceSize.x, kh = wr.height / referenceSize.y;
            s = matchMode switch
            {
                ScreenMatchMode.Expand => Math.Min(kw, kh),
                ScreenMatchMode.Shrink => Math.Max(kw, kh),
                _ => MathF.Exp(MathF.Log(kw) * (1 - Math.Clamp(match, 0, 1)) + MathF.Log(kh) * Math.Clamp(match, 0, 1)),
            };
            s = Math.Min(s, maxScale);
            if (!float.IsFinite(s) || s <= 0) s = 1;
        }
        scaleFactor = s;
        transform.localPosition = new Vec3(wr.centerX, wr.centerY, transform.localPosition.z);
        transform.localScale = new Vec3(s, s, 1);
        float w = wr.width / s, h = wr.height / s;
        rect = new RectF(-w / 2, -h / 2, w, h);
    }
}
