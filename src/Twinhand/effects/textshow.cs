using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>Fades its text out to nothing after something showed it.</summary>
public sealed class textshow : Component
{
    /// <summary>Alpha lost per second.</summary>
    public float speed = 1;
    public Animator anim;
    Text label;

    public override void Start() => label = GetComponent<Text>();

    public override void Update()
    {
        if (label == null) return;
        float a = label.color.a;
        if (a > 0) label.SetAlpha(Math.Max(0, a - Time.deltaTime * speed));
    }

    public void animationshift() => anim?.SetBool("isclicked", true);
}
