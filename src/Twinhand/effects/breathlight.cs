using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>Breathes its sprite's alpha: <see cref="maxalpha"/> at each period's ends, lowest halfway through.</summary>
public sealed class breathlight : Component
{
    public float maxalpha = 1;
    /// <summary>Depth of the breath, 0..1.</summary>
    public float minalpha = 0.3f;
    /// <summary>Period, seconds.</summary>
    public float deltime = 3;
    float begintime;
    SpriteRenderer sprite;

    public override void Start()
    {
        begintime = Time.time;
        sprite = GetComponent<SpriteRenderer>();
    }

    public override void Update()
    {
        float now = Time.time;
        // one period per frame at most, so a long frame overshoots for a few frames
        if (now - begintime >= deltime) begintime += deltime;
        float h = deltime / 2, x = now - begintime - h;
        float v = minalpha + (1 - minalpha) * x * x / (h * h);
        sprite?.SetAlpha(maxalpha * MathF.Pow(v, 0.3f));
    }
}
