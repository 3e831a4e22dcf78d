using Twinhand.gameplay;
using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>A pendulum: turns its object through its <see cref="rotate"/> on a sine of <see cref="maxangle"/> degrees.</summary>
public sealed class swing : Component
{
    public float maxangle = 10;
    /// <summary>Period, seconds (positive).</summary>
    public float deltatime = 2;
    float starttime;
    rotate turner;

    public override void Start()
    {
        starttime = Time.time;
        turner = Require(GetComponent<rotate>(), "rotate");
    }

    public override void Update() =>
        turner.setangle(maxangle * MathF.Sin(6.2831855f * (Time.time - starttime) / deltatime));
}
