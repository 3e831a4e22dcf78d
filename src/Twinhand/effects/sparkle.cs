using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>Lets its sprite's alpha sink back to <see cref="minintense"/> after something raised it, unless held.</summary>
public sealed class sparkle : Component
{
    /// <summary>Alpha lost per second.</summary>
    public float speed = 1;
    public bool hold;
    public float minintense = 0.5f;
    SpriteRenderer sprite;

    public override void Start() => sprite = GetComponent<SpriteRenderer>();

    public override void Update()
    {
        if (sprite == null) return;
        float a = sprite.color.a;
        if (a > minintense && !hold) sprite.SetAlpha(Math.Max(minintense, a - Time.deltaTime * speed));
    }
}
