using Twinhand.platform;

namespace Twinhand.menus;

/// <summary>Keeps a label's alpha with its parent sprite's (the auto-play light's caption).</summary>
public sealed class followalpha : Component
{
    public override void Update()
    {
        var s = gameObject.parent?.GetComponent<SpriteRenderer>();
        var t = GetComponent<Text>();
        if (s != null && t != null) t.color = t.color.WithAlpha(s.color.a);
    }
}
