using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>A ripple: grows from its first frame, its "thincircle" ring fades out, and it removes itself after <see cref="lasttime"/>.</summary>
public sealed class wave : Component
{
    float starttime;
    /// <summary>Lifetime, seconds of game clock.</summary>
    public float lasttime = 1;
    /// <summary>Growth of the scale per second.</summary>
    public float speed = 0.5f;
    GameObject circle;
    SpriteRenderer ring;

    public override void Start()
    {
        starttime = Time.time;
        circle = gameObject.Find("thincircle");
        ring = circle?.GetComponent<SpriteRenderer>();
    }

    public override void Update()
    {
        float el = Time.time - starttime;
        if (el > lasttime) scene.Destroy(gameObject);
        float s = 1 + el * speed;
        transform.localScale = new Vec3(s, s, 1);
        ring?.SetAlpha(1 - el / lasttime);
    }
}
