using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>Scales its object by the square root of how much wider the screen is than the reference shape.</summary>
public sealed class prefersize : Component
{
    /// <summary>The reference height ÷ width.</summary>
    public float prefer_size = 9f / 16f;
    float hpw;

    public override void Start() => Apply();
    public override void Update() => Apply();

    void Apply()
    {
        hpw = (float)host.screen.height / host.screen.width;
        float s = MathF.Sqrt(prefer_size / hpw);
        transform.localScale = new Vec3(s, s, 1);
    }
}
