using System.Globalization;
using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>Widens its orthographic camera's view on screens too narrow to show <see cref="DesignWidth"/> world units.</summary>
public sealed class cameracontrol : Component
{
    public const float DesignWidth = 6.4f;
    public const float DesignHeigt = 9.6f;
    public bool fitWidth = true;
    Camera cam;
    // the size the scene set: the width test and the widening start from it every frame, so a window
    // that grows wider again gets its view back instead of keeping the widest one it ever had
    float sceneSize;

    public override void Start()
    {
        cam = Require(GetComponent<Camera>(), "Camera");
        sceneSize = cam.orthographicSize;
        Fit(true);
    }

    public override void Update() => Fit(false);

    void Fit(bool first)
    {
        if (!fitWidth) return;
        float sw = host.screen.width, sh = host.screen.height;
        float size = sceneSize;
        float visible = 2 * size / sh * sw;
        if (first) Log.Info(visible.ToString(CultureInfo.InvariantCulture));
        if (visible < DesignWidth)
        {
            float needed = DesignWidth / sw * sh;
            cam.orthographicSize = size / (DesignHeigt / 2) * (needed * 0.5f);
        }
        else cam.orthographicSize = size;
    }
}
