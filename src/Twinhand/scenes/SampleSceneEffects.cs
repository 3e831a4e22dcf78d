using Twinhand.effects;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>The play scene's presentation: the glass circle, the clock's ripples, quiver and glides, and layers that cover any window.</summary>
public static class SampleSceneEffects
{
    /// <summary>Where the sky ends for the glass: the backdrop picture and its turning light.</summary>
    const int SkyMaxOrder = 1;

    public static void Build(Scene scene)
    {
        var r = scene.host.resources;
        var cam = scene.Find("Main Camera").GetComponent<Camera>();
        cam.skyLayer = "background";
        cam.skyMaxOrder = SkyMaxOrder;

        // full-window layers follow the window's shape, not the 16:9 field
        scene.Find("pausesystem").Find("dim").GetComponent<SpriteRenderer>().coverView = true;
        scene.Find("results").Find("background").GetComponent<SpriteRenderer>().coverView = true;

        // the blur circle is a pane of glass over the backdrop (it is hidden with effects off)
        var glass = scene.Find("blurcircle");
        var glassShader = r.LoadShader("shaders/glass");
        if (glassShader != null) glass.GetComponent<SpriteRenderer>().material = new Material(glassShader);
        glass.AddComponent(new CommandBufferBlurRefraction { m_BlurShader = r.LoadShader("shaders/directionalblur") });

        // ripples come out from under the dial's rim
        var clock = scene.Find("clock");
        clock.AddComponent(new rotate());
        var circle = clock.Add("circle", new wave { lasttime = 0.9f, speed = 0.45f });
        circle.Add("thincircle", new SpriteRenderer { sprite = r.LoadTexture("images/ui/ripple"), size = new Vec3(10.2f, 10.2f), color = new Rgba(1f, 0.93f, 0.8f, 1), sortingLayer = "background", sortingOrder = 4 });
        circle.SetActive(false);

        var dial = clock.Find("dial");
        dial.AddComponent(new Animator().Clip(new AnimationClip
        {
            name = "quiver", length = 0.32f,
            // a damped shake of the face only: the needles and notes stay put
            apply = (o, p) =>
            {
                float k = (1 - p) * (1 - p);
                o.transform.localRotation = 2.2f * k * MathF.Sin(p * MathF.PI * 7);
                float s = 1 - 0.018f * k;
                o.transform.localScale = new Vec3(s, s, 1);
            },
        }));

        var fx = scene.Add("clockeffect", new clockeffect { circle = circle, geer = dial }).GetComponent<clockeffect>();
        var arrange = scene.Find("arrange").GetComponent<note_arrange>();
        arrange.clockfx = fx;
        // the clock opens low and small, and glides in from there
        fx.move(0, -0.06f, 0, 0);
        fx.scale(0.86f, 0, 0);
        clock.transform.localScale = new Vec3(0.86f, 0.86f, 1);
        scene.Add("clockstage", new clockstage { fx = fx, conductor = scene.Find("geer").GetComponent<read>(), judge = arrange });
    }

    /// <summary>
    /// Cues the clock effects around a run: the clock glides and grows in when the scene opens, ripples at
    /// the first press, and settles back smaller before the results.
    /// </summary>
    public sealed class clockstage : Component
    {
        public clockeffect fx;
        public read conductor;
        public note_arrange judge;
        public float inSeconds = 0.7f, outSeconds = 0.8f;
        bool pressed, ended;

        public override void Start()
        {
            fx.move(0, 0, inSeconds, 2);
            fx.scale(1, inSeconds, 2);
        }

        public override void Update()
        {
            if (!pressed && conductor.begin) { pressed = true; fx.wave(); }
            if (!ended && pressed && !judge.enabled)
            {
                ended = true;
                fx.scale(0.9f, outSeconds, 2);
            }
        }
    }
}
