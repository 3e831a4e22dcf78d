using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.effects;

/// <summary>
/// Keeps the glass camera's view on the main camera's at a fraction of the window's size, and tells the pane
/// the window's size. The camera grabs and blurs only when what it shows has changed (the view, the window,
/// the backdrop's picture, colour or place, or its light turned by more than <see cref="turnDegrees"/>); in
/// between the pane keeps showing the last blur.
/// </summary>
public sealed class glassview : Component
{
    /// <summary>The window's size over the view's: the glass is drawn, and blurred, this much smaller.</summary>
    public int divisor = 8;
    public Camera main;
    public SpriteRenderer pane;
    public SpriteRenderer[] backdrop = [];
    /// <summary>Blurs what this camera draws; while it does, a change waits (one step of the glass a frame).</summary>
    public CommandBufferBlurRefraction blur;
    public float turnDegrees = 0.25f;
    Camera view;
    Seen[] seen = [];
    (float size, float minWidth, float x, float y) seenView;
    bool stale = true;

    readonly record struct Seen(bool on, Texture sprite, float r, float g, float b, float a, float x, float y, float sx, float sy, float rotation);

    static Seen Look(SpriteRenderer s)
    {
        var t = s.transform;
        Vec3 p = t.position, k = t.lossyScale;
        return new Seen(s.enabled && s.gameObject.activeInHierarchy, s.sprite, s.color.r, s.color.g, s.color.b, s.color.a, p.x, p.y, k.x, k.y, t.rotation);
    }

    public override void Start() => view = GetComponent<Camera>();

    public override void OnEnable() => stale = true;

    public override void Update()
    {
        int w = Math.Max(1, host.screen.width / divisor), h = Math.Max(1, host.screen.height / divisor);
        if (view.targetTexture == null || view.targetTexture.width != w || view.targetTexture.height != h)
        {
            Release();
            view.targetTexture = new RenderTexture(w, h, true, "glass view");
            stale = true;
        }
        view.orthographicSize = main.orthographicSize;
        view.minWorldWidth = main.minWorldWidth;
        transform.position = main.transform.position;
        pane.material?.SetVector("_ScreenSize", new Vec4(host.screen.width, host.screen.height, 0, 0));

        var v = (main.orthographicSize, main.minWorldWidth, main.transform.position.x, main.transform.position.y);
        if (v != seenView) { seenView = v; stale = true; }
        if (seen.Length != backdrop.Length) { seen = new Seen[backdrop.Length]; stale = true; }
        for (int i = 0; i < backdrop.Length && !stale; i++)
        {
            var now = Look(backdrop[i]);
            var before = seen[i];
            // a slow turn is caught up once it shows; anything else at once
            if (now with { rotation = 0 } != before with { rotation = 0 } || Math.Abs(now.rotation - before.rotation) > turnDegrees) stale = true;
        }
        if (stale && blur != null && blur.Blurring(view)) { view.enabled = false; return; }
        if (stale) for (int i = 0; i < backdrop.Length; i++) seen[i] = Look(backdrop[i]);
        view.enabled = stale;
        stale = false;
    }

    public override void OnDisable() => Release();

    void Release()
    {
        if (view?.targetTexture == null) return;
        host.frames.backend.ReleaseTarget(view.targetTexture);
        view.targetTexture = null;
    }
}

/// <summary>
/// On a window taller than wide the results stack their timing panel under the main one and grow to
/// the window's width; a wide window keeps them as they are.
/// </summary>
public sealed class tallresults : Component
{
    /// <summary>The menus' margin from the window's edge, in pixels.</summary>
    public float edgeMarginPx;
    public GameObject detail;
    /// <summary>The detail's texts that sit on the main panel.</summary>
    public string[] onMain = ["songline", "autotag", "earlylate", "meanline", "passes"];
    public float sideX = 7.28f, drop = 8.9f, width = 12.2f, height = 17.5f, fieldWidth = 17.7f;
    readonly List<(Transform t, Vec3 wide)> side = new();
    int state = -1;

    /// <summary>How far right of the middle the timing panel reaches, side by side.</summary>
    float sideReach = float.NaN;

    public override void Start()
    {
        if (detail == null) return;
        if (detail.Find("sidepanel")?.GetComponent<SpriteRenderer>() is SpriteRenderer sp)
            sideReach = sp.transform.localPosition.x + sp.size.x / 2;
        foreach (var c in detail.children)
            if (Array.IndexOf(onMain, c.name) < 0) side.Add((c.transform, c.transform.localPosition));
    }

    public override void Update()
    {
        var cam = scene.mainCamera;
        if (cam == null) return;
        var wr = cam.worldRect;
        int now = wr.height > wr.width ? 1 : 0;
        if (now != state)
        {
            state = now;
            foreach (var (t, wide) in side) t.localPosition = now == 1 ? wide + new Vec3(-sideX, -drop) : wide;
        }
        // a view narrowed for a near-square window shrinks them back to the size they have on the field's full width
        float k = now == 1 ? Math.Min(wr.width / width, wr.height / height) : Math.Min(1, wr.width / fieldWidth);
        // side by side, the timing panel keeps the menus' margin from the window's right edge
        float margin = edgeMarginPx * wr.height / Math.Max(1, host.screen.height);
        if (now == 0 && sideReach > 0) k = Math.Min(k, (wr.width / 2 - margin) / sideReach);
        transform.localScale = new Vec3(k, k, 1);
        transform.localPosition = now == 1 ? new Vec3(wr.centerX, wr.centerY + drop / 2 * k) : Vec3.zero;
    }
}

/// <summary>
/// On a window much taller than wide the field narrows to the glass circle so the dial fills the
/// window's width, and the combo, grade and timing bar move from beside the dial to under it.
/// Between the wide shape and that, the view narrows as far as the dial still clears the readouts at
/// the top and the combo, grade and timing bar in the lower right corner, so the dial grows smoothly.
/// </summary>
public sealed class tallfield : Component
{
    public Canvas canvas;
    public GameObject[] under = [];
    /// <summary>From this height ÷ width on there is room under the dial for the readouts.</summary>
    public float tallFrom = 1.6f;
    public float width = 10.4f;
    public float[] underY = [-5.5f, -6.6f, -7.45f];
    /// <summary>The dial's radius with its progress ring, and the room kept round it.</summary>
    public float dialReach = 4.6f, clearance = 0.25f;
    /// <summary>What the pause button, song name and score take at the top of the window.</summary>
    public float topBand = 1.35f;
    /// <summary>The corner block: its size, its margins from the right and bottom edges, and each readout's height above the bar.</summary>
    public float blockWidth = 3.2f, blockHeight = 2.75f, rightMargin = 0.35f, bottomMargin = 0.75f;
    public float[] cornerRise = [2.15f, 0.95f, 0];
    Camera cam;
    cameracontrol fit;
    float wideWidth, wideSize;
    Vec3 wideLayout;
    Vec3[] wideAt;
    int state = -1, sw, sh;

    /// <summary>The world width the view keeps now (the dial is 8.6 across).</summary>
    public float viewWidth => cam.minWorldWidth;

    public override void Start()
    {
        cam = GetComponent<Camera>();
        fit = Require(GetComponent<cameracontrol>(), "cameracontrol");
        (wideWidth, wideSize) = (fit.designWidth, fit.referenceSize);
        wideLayout = canvas.referenceSize;
        wideAt = under.Select(o => o.transform.localPosition).ToArray();
    }

    /// <summary>
    /// The narrowest view (largest dial) at height ÷ width <paramref name="aspect"/> with the top readouts
    /// and the corner block clear of the dial; at least the tall width, at most the wide one.
    /// </summary>
    public float CornerWidth(float aspect)
    {
        bool fits(float w)
        {
            float hv = w * aspect;
            if (hv / 2 - topBand < dialReach + clearance) return false;
            // the block's corner nearest the dial
            float x = w / 2 - rightMargin - blockWidth, y = -hv / 2 + bottomMargin + blockHeight;
            float dx = Math.Max(0, x), dy = Math.Max(0, -y);
            return dx * dx + dy * dy >= (dialReach + clearance) * (dialReach + clearance);
        }
        if (!fits(wideWidth)) return wideWidth;
        float lo = width, hi = wideWidth;
        if (fits(lo)) return lo;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) / 2;
            if (fits(mid)) hi = mid; else lo = mid;
        }
        return hi;
    }

    public override void Update()
    {
        int w = host.screen.width, h = host.screen.height;
        if (w == sw && h == sh) return;
        sw = w; sh = h;
        float aspect = (float)h / Math.Max(1, w);
        float corner = aspect >= tallFrom ? width : CornerWidth(aspect);
        int now = aspect >= tallFrom ? 1 : corner < wideWidth ? 2 : 0;
        if (now == 0 && state == 0) return;
        state = now;
        if (now == 0)
        {
            // exactly as laid out for 16:9
            fit.Keep(wideWidth, wideSize);
            canvas.referenceSize = wideLayout;
            for (int i = 0; i < under.Length; i++) under[i].transform.localPosition = wideAt[i];
            return;
        }
        float vw = now == 1 ? width : corner;
        fit.Keep(vw, wideSize);
        // the canvas then counts in world units, so the readouts can be placed round the dial
        canvas.referenceSize = new Vec3(vw, wideLayout.y);
        float barY = -vw * aspect / 2 + bottomMargin, cx = vw / 2 - rightMargin - blockWidth / 2;
        for (int i = 0; i < under.Length; i++)
        {
            int k = Math.Min(i, underY.Length - 1);
            under[i].transform.localPosition = now == 1 ? new Vec3(0, underY[k]) : new Vec3(cx, barY + cornerRise[Math.Min(i, cornerRise.Length - 1)]);
        }
    }
}

/// <summary>Keeps a camera's view on the main camera's.</summary>
public sealed class sameview : Component
{
    public Camera main;
    Camera view;
    public override void Start() => view = GetComponent<Camera>();
    public override void Update()
    {
        view.orthographicSize = main.orthographicSize;
        view.minWorldWidth = main.minWorldWidth;
        transform.position = main.transform.position;
    }
}

/// <summary>With effects on, blurs the field behind the results and sets it waving (a pause keeps it sharp: the run is still on).</summary>
public sealed class backdropfx : Component
{
    public GameObject results;
    blur_c blur;
    waveeffect wave;
    bool effects;

    public override void Start()
    {
        blur = GetComponent<blur_c>();
        wave = GetComponent<waveeffect>();
        // screen-wide effects also go when the player asked for less flashing
        effects = preferences.FlashingEffects(host);
    }

    public override void Update()
    {
        bool over = results.activeInHierarchy;
        blur.enabled = effects && over;
        wave.enabled = effects && over;
    }
}

/// <summary>Keeps another object active exactly while this one is.</summary>
public sealed class follows : Component
{
    public GameObject other;
    public override void OnEnable() => other.SetActive(true);
    public override void OnDisable() => other.SetActive(false);
}

/// <summary>Keeps the glow behind the rank letter dark until the letter has appeared.</summary>
public sealed class rankglow : Component
{
    public GameObject rank;
    breathlight breath;
    SpriteRenderer sprite;

    public override void Start()
    {
        breath = GetComponent<breathlight>();
        sprite = GetComponent<SpriteRenderer>();
    }

    public override void Update()
    {
        bool shown = rank.activeSelf;
        breath.enabled = shown;
        if (!shown) sprite.SetAlpha(0);
    }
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
    /// <summary>Sways until the first press.</summary>
    public swing waiting;
    public float inSeconds = 0.7f, outSeconds = 0.8f;
    bool pressed, ended;

    public override void Start()
    {
        fx.move(0, 0, inSeconds, 2);
        fx.scale(1, inSeconds, 2);
    }

    public override void Update()
    {
        if (!pressed && conductor.begin)
        {
            pressed = true;
            fx.wave();
            if (waiting != null) waiting.enabled = false;
        }
        if (!ended && pressed && !judge.enabled)
        {
            ended = true;
            fx.scale(0.9f, outSeconds, 2);
        }
    }
}
