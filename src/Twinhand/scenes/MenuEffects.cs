using Twinhand.effects;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>Ambient touches on the menu screens.</summary>
public static class MenuEffects
{
    /// <summary>The title's clock breathes a warm light and sends out a ripple every few seconds.</summary>
    public static void Title(Scene scene, GameObject clock)
    {
        var r = scene.host.resources;
        var glow = clock.Add("glow", new SpriteRenderer { sprite = r.LoadTexture("images/ui/light"), size = new Vec3(760, 760), color = new Rgba(1f, 0.85f, 0.6f, 0.4f), sortingOrder = -2 },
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

    /// <summary>Every button under <paramref name="root"/> dips and springs back when it fires, so a shortcut key shows on its button too.</summary>
    public static void ClickPops(GameObject root, float depth = 0.9f)
    {
        var b = root.GetComponent<Button>();
        if (b != null) ClickPop(b, depth);
        foreach (var c in root.children) ClickPops(c, depth);
    }

    /// <summary>A dip to <paramref name="depth"/> of its size and back, played by a <see cref="clickanimate"/> when the button fires.</summary>
    public static clickanimate ClickPop(Button b, float depth)
    {
        var o = b.gameObject;
        var anim = o.GetComponent<Animator>() ?? o.AddComponent(new Animator());
        anim.Clip(Dip("isclicked", 0.2f, depth));
        var ca = o.AddComponent(new clickanimate { anim = anim });
        var click = b.onClick;
        b.onClick = () => { ca.onclick(); click?.Invoke(); };
        return ca;
    }

    static AnimationClip Dip(string name, float length, float depth) => new()
    {
        name = name, length = length,
        // down fast, back with a little overshoot
        apply = (o, p) =>
        {
            float s = p < 0.3f ? 1 - (1 - depth) * p / 0.3f : 1 - (1 - depth) * MathF.Cos((p - 0.3f) / 0.7f * MathF.PI * 0.5f) + 0.03f * MathF.Sin((p - 0.3f) / 0.7f * MathF.PI);
            if (p >= 1) s = 1;
            o.transform.localScale = new Vec3(s, s, 1);
        },
    };

    /// <summary>The start prompt swells as the title fades into song select; its <see cref="tap"/> marks that animation.</summary>
    public static void StartPrompt(GameObject prompt, switchscene mask, string to)
    {
        var anim = prompt.AddComponent(new Animator());
        anim.Clip(new AnimationClip
        {
            name = "isclicked", length = 0.5f,
            apply = (o, p) =>
            {
                float s = 1 + 0.14f * MathF.Sin(Math.Min(p, 1) * MathF.PI * 0.5f);
                o.transform.localScale = new Vec3(s, s, 1);
            },
        });
        prompt.AddComponent(new tap { state = "isclicked" });
        prompt.AddComponent(new startpop { mask = mask, to = to, click = prompt.AddComponent(new clickanimate { anim = anim }) });
    }

    /// <summary>Plays the prompt's press when the fade towards <see cref="to"/> begins.</summary>
    public sealed class startpop : Component
    {
        public switchscene mask;
        public string to;
        public clickanimate click;
        bool done;

        public override void Update()
        {
            if (done || !mask.leaving || mask.scene != to) return;
            done = true;
            click.onclick();
        }
    }

    /// <summary>
    /// Small stars glint in turn around the results' rank once it has appeared; each glint sinks back
    /// through its <see cref="sparkle"/>. Nothing shows with effects off or with less flashing asked for.
    /// </summary>
    public static GameObject RankSparkles(Scene scene, GameObject parent, GameObject rank, Vec3 at, float scale, string layer, int order)
    {
        var star = scene.host.resources.LoadTexture("images/ui/particle");
        var holder = parent.Add("sparkles");
        holder.transform.localPosition = at;
        Vec3[] spots = [new(-1.45f, 1.1f), new(1.3f, 1.35f), new(1.55f, -0.7f), new(-1.25f, -1.05f), new(0.2f, 1.7f)];
        var stars = new sparkle[spots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            float sz = (i % 2 == 0 ? 0.52f : 0.38f) * scale;
            var s = holder.Add("star" + i, new SpriteRenderer { sprite = star, size = new Vec3(sz, sz), color = new Rgba(1f, 0.95f, 0.75f, 0), sortingLayer = layer, sortingOrder = order },
                new sparkle { speed = 1.6f, minintense = 0 });
            s.transform.localPosition = spots[i] * scale;
            stars[i] = s.GetComponent<sparkle>();
        }
        holder.AddComponent(new glints { rank = rank, stars = stars });
        holder.SetActive(preferences.FlashingEffects(scene.host));
        return holder;
    }

    /// <summary>Lights one star after another once the rank is fully shown.</summary>
    public sealed class glints : Component
    {
        public GameObject rank;
        public sparkle[] stars;
        /// <summary>Seconds between glints.</summary>
        public float period = 0.55f;
        float next = -1, since = -1;
        int turn;
        Text text;

        public override void Start() => text = rank.GetComponent<Text>();

        public override void Update()
        {
            if (!rank.activeSelf) { since = next = -1; return; }
            if (since < 0) since = Time.time;
            // the letter's fade-in ends a frame short of full, so a second after it began counts too
            if (text.color.a < 0.95f && Time.time - since < 1) return;
            if (next < 0) next = Time.time;
            if (Time.time < next) return;
            next += period;
            stars[turn].GetComponent<SpriteRenderer>().SetAlpha(1);
            turn = (turn + 1) % stars.Length;
        }
    }
}
