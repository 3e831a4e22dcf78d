/*
 * Each frame lowers the shadow's alpha, then on a press copies the needle's rotation to its own
 * transform and restores alpha to 0.5. Fading at 0.5 per second, that takes one second to reach 0.
 * Fading first lets the press frame keep the full 0.5.
 */
using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>At each press, shows a half-opaque shadow in the needle's pose of that moment, fading out within a second.</summary>
public sealed class cast : Component
{
    public GameObject niddle;
    public GameObject niddlecast;
    SpriteRenderer shadow;

    public override void Start()
    {
        if (niddle == null) throw new InvalidOperationException("cast.niddle is not set");
        shadow = niddlecast?.GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException("cast.niddlecast has no sprite");
    }

    public override void Update()
    {
        if (shadow.color.a > 0) shadow.SetAlpha(MathF.Max(shadow.color.a - 0.5f * Time.deltaTime, 0));
        if (!AnyPress(Input)) return;
        transform.rotation = niddle.transform.rotation;
        shadow.SetAlpha(0.5f);
    }

    internal static bool AnyPress(Input input)
    {
        if (input.anyKeyDown || input.pointerPressed) return true;
        // Checks each touch, so a second finger landing while the first is held still counts.
        for (int i = 0; i < input.touchCount; i++) if (input.GetTouch(i).phase == TouchPhase.Began) return true;
        return false;
    }
}
