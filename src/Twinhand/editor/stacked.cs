using Twinhand.effects;
using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>
/// On a window taller than wide the dial goes above the timeline and the panel, and the view narrows to the
/// panel's width, so the panel's texts are drawn larger than side by side would allow.
/// </summary>
public sealed class stacked : Component
{
    public GameObject clock, panel;
    /// <summary>The tall window's view, and where the clock (at this scale) and the panel go in it.</summary>
    public float viewHeight, viewWidth, dialScale;
    public Vec3 clockAt, panelAt;
    /// <summary>The timeline, and where it goes and how wide it is on a tall window.</summary>
    public timeline line;
    public Vec3 lineAt;
    public float lineWidth;
    Camera cam;
    cameracontrol fit;
    (float size, float width, Vec3 clock, float scale, Vec3 panel, Vec3 line, float lineWidth) wide;
    int state = -1;

    public bool tall => state == 1;

    public override void Start()
    {
        cam = GetComponent<Camera>();
        fit = Require(GetComponent<cameracontrol>(), "cameracontrol");
        wide = (cam.orthographicSize, fit.designWidth, clock.transform.localPosition, clock.transform.localScale.x, panel.transform.localPosition,
            line?.transform.localPosition ?? Vec3.zero, line?.width ?? 0);
    }

    public override void Update()
    {
        int now = host.screen.height > host.screen.width ? 1 : 0;
        if (now == state) return;
        state = now;
        cam.orthographicSize = now == 1 ? viewHeight / 2 : wide.size;
        fit.Keep(now == 1 ? viewWidth : wide.width, cam.orthographicSize);
        clock.transform.localPosition = now == 1 ? clockAt : wide.clock;
        float k = now == 1 ? dialScale : wide.scale;
        clock.transform.localScale = new Vec3(k, k, 1);
        panel.transform.localPosition = now == 1 ? panelAt : wide.panel;
        if (line != null)
        {
            line.transform.localPosition = now == 1 ? lineAt : wide.line;
            line.width = now == 1 ? lineWidth : wide.lineWidth;
        }
    }
}
