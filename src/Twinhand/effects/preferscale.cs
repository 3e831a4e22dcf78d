using System.Globalization;
using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>
/// Scales a laid-out element by (reference ÷ screen height-per-width)^0.8 every frame, and once moves its
/// anchored position in proportion to the width gain.
/// </summary>
public sealed class preferscale : Component
{
    /// <summary>The reference height ÷ width.</summary>
    public float prefersize = 9f / 16f;
    float hpw;
    float x, y;

    public override void Start()
    {
        Scale();
        var r = GetComponent<UiRect>();
        if (r == null) return;
        x = r.anchoredPosition.x; y = r.anchoredPosition.y;
        r.anchoredPosition = new Vec3(prefersize * x / hpw, prefersize * y / hpw, r.anchoredPosition.z);
    }

    public override void Update() => Scale();

    void Scale()
    {
        hpw = (float)host.screen.height / host.screen.width;
        float s = MathF.Pow(prefersize / hpw, 0.8f);
        transform.localScale = new Vec3(s, s, 1);
    }

    public void getscale()
    {
        Log.Info("Width: " + host.screen.width.ToString(CultureInfo.InvariantCulture));
        Log.Info("Height: " + host.screen.height.ToString(CultureInfo.InvariantCulture));
        Log.Info(((float)host.screen.height / host.screen.width).ToString(CultureInfo.InvariantCulture));
    }
}
