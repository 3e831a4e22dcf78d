using Twinhand.gameplay;
using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>
/// Staged effects on the clock as a whole: ripples from the dial, a quiver of the gear, and eased glides,
/// turns and scalings of the clock holder (the gear's parent), all on the game clock.
/// </summary>
public sealed class clockeffect : Component, IClockCues
{
    /// <summary>Ripple template; carries a <see cref="wave"/>.</summary>
    public GameObject circle;
    /// <summary>The gear on the dial; its animator plays "quiver".</summary>
    public GameObject geer;
    GameObject clockposition;
    Animator anim;
    rotate turner;
    float targetposx, targetposy;
    float presposx, presposy;
    float targetangle, presangle;
    float targetscale = 1, presscale = 1;
    readonly float[] starttime = new float[3];
    readonly float[] targettime = new float[3];
    readonly int[] type = new int[3];

    public override void Start()
    {
        Require(geer, nameof(geer));
        anim = geer.GetComponent<Animator>();
        clockposition = Require(geer.parent, "geer's parent");
        turner = Require(clockposition.GetComponent<rotate>(), "clock holder's rotate");
        // ripples are copied ahead, so the first one in a run makes nothing new
        if (circle != null) scene.Prewarm(circle, MaxRipples);
        rippleLife = circle?.GetComponent<wave>()?.lasttime ?? 1;
    }

    /// <summary>
    /// Ripples out at once, at most. A chart dense enough to reach a fiftieth combo every few frames would
    /// otherwise stack a ring per milestone, one over another (and copy new ones mid-run).
    /// </summary>
    const int MaxRipples = 3;
    readonly float[] rippleStarts = Enumerable.Repeat(float.NegativeInfinity, MaxRipples).ToArray();
    int nextRipple;
    float rippleLife = 1;

    /// <summary>Eased progress for an easing kind: 1 slow then fast, 2 fast then slow, else even.</summary>
    public static float Ease(int ty, float p) => ty switch
    {
        1 => p * p,
        2 => MathF.Sqrt(p),
        _ => p,
    };

    /// <summary>One new, independent ripple.</summary>
    public void wave()
    {
        if (circle == null) return;
        // the oldest of the ripples out is still going: this milestone passes without one
        if (Time.time - rippleStarts[nextRipple] < rippleLife) return;
        rippleStarts[nextRipple] = Time.time;
        nextRipple = (nextRipple + 1) % MaxRipples;
        var t = circle.transform;
        var clone = scene.Instantiate(circle, t.position, t.rotation, circle.parent);
        clone.transform.localScale = t.localScale;
        clone.SetActive(true);
    }

    public void quiver() => anim?.SetTrigger("quiver");

    /// <summary>Glides the holder to a screen-relative point (−1 left/bottom … 1 right/top) over <paramref name="t"/> seconds.</summary>
    public void move(float posx, float posy, float t, int ty)
    {
        var holder = Holder();
        float now = Time.time;
        starttime[0] = now; targettime[0] = now + t;
        var cam = scene.mainCamera;
        float sw = host.screen.width, sh = host.screen.height;
        // screen pixels here count down from the top
        var w = cam != null ? cam.ScreenToWorldPoint(new Vec3((posx + 1) * sw * 0.5f, sh - (posy + 1) * sh * 0.5f, 0)) : default;
        targetposx = w.x; targetposy = w.y;
        var p = holder.transform.position;
        presposx = p.x; presposy = p.y;
        type[0] = ty;
    }

    public void rotate(float angle, float t, int ty)
    {
        Holder();
        float now = Time.time;
        starttime[1] = now; targettime[1] = now + t;
        targetangle = angle;
        presangle = turner.angle;
        type[1] = ty;
    }

    public void scale(float scale, float t, int ty)
    {
        var holder = Holder();
        float now = Time.time;
        starttime[2] = now; targettime[2] = now + t;
        targetscale = scale;
        presscale = holder.transform.localScale.x;
        type[2] = ty;
    }

    // calls may come before the first step (from a scene event in the same frame)
    GameObject Holder()
    {
        if (clockposition == null) Start();
        return clockposition;
    }

    public override void Update()
    {
        float now = Time.time;
        var tr = clockposition.transform;
        if (targettime[0] > now)
        {
            float e = Progress(0, now);
            tr.position = new Vec3((1 - e) * presposx + e * targetposx, (1 - e) * presposy + e * targetposy, 0);
        }
        else
        {
            tr.position = new Vec3(targetposx, targetposy, 0);
            presposx = targetposx; presposy = targetposy;
        }
        if (targettime[1] > now)
        {
            float e = Progress(1, now);
            turner.setangle((1 - e) * presangle + e * targetangle);
        }
        else
        {
            turner.setangle(targetangle);
            presangle = targetangle;
        }
        if (targettime[2] > now)
        {
            float e = Progress(2, now);
            float s = (1 - e) * presscale + e * targetscale;
            tr.localScale = new Vec3(s, s, 1);
        }
        else
        {
            tr.localScale = new Vec3(targetscale, targetscale, 1);
            presscale = targetscale;
        }
    }

    float Progress(int c, float now) => Ease(type[c], (now - starttime[c]) / (targettime[c] - starttime[c]));
}
