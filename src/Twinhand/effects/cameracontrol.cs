using System.Globalization;
using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>
/// Keeps <see cref="designWidth"/> world units in view on screens too narrow for them: it sets how wide
/// its camera's view must stay (the camera then shows more height rather than cut the width), scaled by
/// the camera's size against <see cref="referenceSize"/>; a view wide enough is left alone.
/// </summary>
public sealed class cameracontrol : Component
{
    public const float DesignWidth = 6.4f;
    public const float DesignHeigt = 9.6f;
    public bool fitWidth = true;
    /// <summary>The world width kept in view when the camera's size is <see cref="referenceSize"/>.</summary>
    public float designWidth = DesignWidth;
    public float referenceSize = DesignHeigt / 2;
    Camera cam;

    public override void Start()
    {
        cam = Require(GetComponent<Camera>(), "Camera");
        Fit(true);
    }

    public override void Update() => Fit(false);

    /// <summary>From now on keeps <paramref name="width"/> world units in view at camera size <paramref name="atSize"/> (a screen that lays itself out again for a new shape).</summary>
    public void Keep(float width, float atSize)
    {
        designWidth = width;
        referenceSize = atSize;
        // at once, so the frame that changed the layout is drawn with it
        if (cam != null) Fit(false);
    }

    void Fit(bool first)
    {
        if (!fitWidth) return;
        float size = cam.orthographicSize;
        if (first) Log.Info((2 * size / host.screen.height * host.screen.width).ToString(CultureInfo.InvariantCulture));
        // the camera widens a narrower view by itself, by the same rule the height would be worked out with
        cam.minWorldWidth = designWidth * size / Math.Max(1e-4f, referenceSize);
    }
}
