using Twinhand.effects;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>Ambient touches on the menu screens.</summary>
public static class MenuEffects
{
    /// <summary>The title's clock breathes a warm light and sends out a ripple every few seconds.</summary>
    public static void Title(Scene scene, GameObject clock)
    {
        var r = scene.host.resources;
        var glow = clock.Add("glow", new SpriteRenderer { sprite = r.LoadTexture("images/ui/light"), size = new Vec3(820, 820), color = new Rgba(1f, 0.85f, 0.6f, 0.4f), sortingOrder = -2 },
            new breathlight { maxalpha = 0.45f, minalpha = 0.2f, deltime = 4 });
        var ripple = clock.Add("ripple", new wave { lasttime = 1.6f, speed = 0.35f });
        ripple.Add("thincircle", new SpriteRenderer { sprite = r.LoadTexture("images/ui/ripple"), size = new Vec3(610, 610), color = new Rgba(1f, 0.93f, 0.8f, 1), sortingOrder = -1 });
        ripple.SetActive(false);
        clock.AddComponent(new ripples { circle = ripple });
    }

    /// <summary>Clones a ripple template every <see cref="period"/> seconds of game clock.</summary>
    public sealed class ripples : Component
    {
        public GameObject circle;
        public float period = 4, first = 1;
        float next;

        public override void Start() => next = Time.time + first;

        public override void Update()
        {
            if (Time.time < next) return;
            next += period;
            var t = circle.transform;
            scene.Instantiate(circle, t.position, t.rotation, circle.parent).SetActive(true);
        }
    }
}
