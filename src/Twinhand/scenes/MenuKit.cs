using Twinhand.effects;
using Twinhand.menus;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>What every menu screen is built from: a camera, a 1600×900 canvas, the fade covers, buttons, and Esc.</summary>
public static class MenuKit
{
    public static readonly Vec3 Reference = new(1600, 900);
    /// <summary>The least room, in pixels, between a control and the window's edge.</summary>
    public const float EdgeMarginPx = 24;

    /// <summary>Camera, canvas, the fade-in cover and the fade-out mask (disabled until a control leaves).</summary>
    public static (GameObject canvas, switchscene mask) Frame(Scene scene, string backdrop = null)
    {
        var r = scene.host.resources;
        scene.Add("Main Camera", new Camera { isMain = true, orthographicSize = 5, backgroundColor = Style.Ink }, new cameracontrol { designWidth = 160f / 9f, referenceSize = 5 });
        if (backdrop != null)
            scene.Add("backdrop", new SpriteRenderer { sprite = r.LoadTexture(backdrop), coverView = true, opaque = true, color = new Rgba(0.24f, 0.24f, 0.3f, 1), sortingLayer = "background" });
        var canvas = scene.Add("canvas", new Canvas { referenceSize = Reference, matchMode = ScreenMatchMode.Expand });
        var white = r.LoadTexture("images/ui/white");
        scene.Add("cover", new SpriteRenderer { sprite = white, coverView = true, color = Style.Ink, sortingLayer = "top", sortingOrder = 1000 }, new startscene());
        var mask = scene.Add("mask", new SpriteRenderer { sprite = white, coverView = true, color = Style.Ink.WithAlpha(0), sortingLayer = "top", sortingOrder = 1001 },
            new switchscene { enabled = false });
        return (canvas, mask.GetComponent<switchscene>());
    }

    /// <summary>A text on the canvas, anchored at a point of it (0..1 each way).</summary>
    public static GameObject Label(GameObject parent, string name, string text, float ax, float ay, float x, float y, float size,
        TextAlign align = TextAlign.Center, bool bold = false, Rgba? color = null, string layer = "ui", int order = 5)
    {
        var o = parent.Add(name, new Text { text = text, fontSize = size, align = align, bold = bold, color = color ?? Rgba.white, sortingLayer = layer, sortingOrder = order });
        o.AddComponent(UiRect.At(ax, ay, x, y, 0, 0, 0.5f, 0.5f));
        return o;
    }

    /// <summary>A button with a label; its key (if any) is shown in the label.</summary>
    public static GameObject Button(GameObject parent, string name, string label, float ax, float ay, float x, float y, float w, float h,
        Action click, Key key = Key.None, Rgba? color = null, string layer = "ui", int order = 2, float textSize = 0)
    {
        var tex = parent.scene.host.resources.LoadTexture("images/ui/button");
        var b = parent.Add(name, new SpriteRenderer { sprite = tex, size = new Vec3(w, h), color = color ?? Style.ButtonBlue, sortingLayer = layer, sortingOrder = order },
            new Button { size = new Vec3(w, h), onClick = click, shortcut = key }, new selectionring());
        b.AddComponent(UiRect.At(ax, ay, x, y, w, h, 0.5f, 0.5f));
        b.Add("label", new Text { text = label, fontSize = textSize > 0 ? textSize : h * 0.42f, bold = true, sortingLayer = layer, sortingOrder = order + 2 });
        return b;
    }

    /// <summary>The canvas's shape on a window taller than wide.</summary>
    public static readonly Vec3 TallReference = new(900, 1600);

    /// <summary>Lets a screen lay itself out again on a tall window; give each object its tall place with <see cref="orientlayout.Tall"/>.</summary>
    public static orientlayout Orient(GameObject canvas) =>
        canvas.GetComponent<orientlayout>() ?? canvas.AddComponent(new orientlayout { canvas = canvas.GetComponent<Canvas>() });

    /// <summary>Starts the fade to a scene of the list (once).</summary>
    public static void Go(switchscene mask, string name) => mask.go(name);

    /// <summary>
    /// A slider on the canvas: a faint track <paramref name="width"/> long with the gold hub for its handle,
    /// taking presses a little past its ends; the selection ring goes round <paramref name="ring"/> if given.
    /// </summary>
    public static GameObject Slider(GameObject parent, string name, float ax, float ay, float x, float y, float width, float min, float max,
        float step = 0, RectF ring = default)
    {
        var r = parent.scene.host.resources;
        var s = parent.Add(name, new SpriteRenderer { sprite = r.LoadTexture("images/ui/white"), size = new Vec3(width, 8), color = Style.Faint(0.5f) },
            new Slider { minValue = min, maxValue = max, wholeNumbers = true, step = step, width = width, interactable = true, size = new Vec3(width + 40, 60) },
            UiRect.At(ax, ay, x, y, 0, 0));
        s.Add("handle", new SpriteRenderer { sprite = r.LoadTexture("images/ui/hub"), size = new Vec3(44, 44), color = Style.Gold, sortingOrder = 2 });
        s.AddComponent(new selectionring { area = ring });
        return s;
    }

    /// <summary>Makes a label wrap in a box of the given size; lines that do not fit are cut at its edge, or left out when <paramref name="truncate"/>.</summary>
    public static GameObject Boxed(GameObject label, float width, float height, bool truncate = false)
    {
        var t = label.GetComponent<Text>();
        t.box = true;
        if (truncate) t.overflow = TextOverflow.Truncate;
        label.GetComponent<UiRect>().sizeDelta = new Vec3(width, height);
        return label;
    }
}

/// <summary>
/// The one mark of "this control has the keyboard selection", on every screen and for every kind of control:
/// a gold outline just outside what the control takes presses on, the same few pixels thick at any window
/// size. The pointer's hover only brightens a control, so the two are never mistaken for each other.
/// </summary>
public sealed class selectionring : Component
{
    public static readonly Rgba Color = Style.Gold;
    public const float ThicknessPx = 3, GapPx = 3;
    /// <summary>The outlined area in the object's own units, centred on it; empty: the control's catch area.</summary>
    public RectF area;
    /// <summary>Drawn this far above the control's own picture, over its neighbours' edges.</summary>
    public int above = 20;
    PointerTarget target;
    GameObject ring;
    readonly SpriteRenderer[] sides = new SpriteRenderer[4];

    public bool shown => ring != null && ring.activeSelf;

    public override void Start()
    {
        target = Require(GetComponent<PointerTarget>(), "PointerTarget");
        var own = GetComponent<Renderer>();
        string layer = target.sortingLayer ?? own?.sortingLayer ?? "ui";
        int order = (target.sortingLayer != null ? target.sortingOrder : own?.sortingOrder ?? 0) + above;
        var white = host.resources.LoadTexture("images/ui/white");
        ring = gameObject.Add("selectionring");
        for (int i = 0; i < sides.Length; i++)
            sides[i] = ring.Add("side" + i, new SpriteRenderer { sprite = white, color = Color, sortingLayer = layer, sortingOrder = order }).GetComponent<SpriteRenderer>();
        ring.SetActive(false);
    }

    public override void Update()
    {
        bool on = target.isSelected && target.interactable;
        if (ring.activeSelf != on) ring.SetActive(on);
        if (!on) return;
        var cam = scene.mainCamera;
        float perPx = cam != null && host.screen.height > 0 ? cam.worldRect.height / host.screen.height : 1;
        var s = transform.lossyScale;
        float sx = Math.Abs(s.x) > 1e-9f ? Math.Abs(s.x) : 1, sy = Math.Abs(s.y) > 1e-9f ? Math.Abs(s.y) : 1;
        var r = area;
        if (!(r.width > 0 && r.height > 0))
        {
            var hit = target.HitRect();
            var p = transform.position;
            r = new RectF((hit.x - p.x) / sx, (hit.y - p.y) / sy, hit.width / sx, hit.height / sy);
        }
        float tx = ThicknessPx * perPx / sx, ty = ThicknessPx * perPx / sy;
        float gx = GapPx * perPx / sx, gy = GapPx * perPx / sy;
        float w = r.width + 2 * (gx + tx), h = r.height + 2 * gy;
        Side(0, r.centerX, r.yMax + gy + ty / 2, w, ty);
        Side(1, r.centerX, r.y - gy - ty / 2, w, ty);
        Side(2, r.x - gx - tx / 2, r.centerY, tx, h);
        Side(3, r.xMax + gx + tx / 2, r.centerY, tx, h);
    }

    void Side(int i, float x, float y, float w, float h)
    {
        sides[i].size = new Vec3(w, h, 1);
        sides[i].transform.localPosition = new Vec3(x, y);
    }
}

/// <summary>
/// A centred band of the canvas for a screen's content: no wider than <see cref="maxWidth"/> canvas units on a
/// wide window, and at least <see cref="marginPx"/> pixels in from the window's left and right edges at any size,
/// so what is anchored to its sides neither drifts to the far edges nor touches them.
/// </summary>
public sealed class contentarea : Component
{
    public Canvas canvas;
    public float maxWidth = MenuKit.Reference.x;
    public float marginPx = MenuKit.EdgeMarginPx;
    UiRect rect;

    public override void Start() => rect = Require(GetComponent<UiRect>(), "UiRect");

    public override void Update()
    {
        float w = canvas.rect.width;
        if (!(w > 0) || host.screen.width <= 0) return;
        float margin = marginPx * w / host.screen.width;
        float inner = Math.Max(0, Math.Min(w - 2 * margin, maxWidth));
        rect.anchorMin = new Vec3(0.5f, 0);
        rect.anchorMax = new Vec3(0.5f, 1);
        rect.sizeDelta = new Vec3(inner, 0);
    }
}

/// <summary>Shrinks a text whose widest line is too wide for <see cref="width"/> (in the text's own units), down to half its size.</summary>
public sealed class fitline : Component
{
    public float width;
    Text label;
    float size;
    string measured;

    public override void Start() { label = GetComponent<Text>(); size = label.fontSize; }

    public override void Update()
    {
        if (ReferenceEquals(measured, label.text)) return;
        measured = label.text;
        // measured at the text's own size: a width in pixels at px = size is a width in canvas units
        float w = 0;
        foreach (var line in measured.AsSpan().EnumerateLines())
            w = Math.Max(w, host.fonts?.MeasureWidth(line, size, size * 0.02f, label.bold) ?? line.Length * size * 0.55f);
        label.fontSize = w > width ? Math.Max(size * 0.5f, size * width / w) : size;
    }
}

/// <summary>Esc leaves the screen for <see cref="target"/>; a text field or a dialog that is open hears it first.</summary>
public sealed class backkey : KeyTaker
{
    public switchscene mask;
    public string target;
    /// <summary>When set, Esc calls this instead of leaving.</summary>
    public Action onBack;

    public override bool OnKeyDown(Key key, KeyMods mods)
    {
        if (key != Key.Escape) return false;
        if (onBack != null) onBack();
        else mask.go(target);
        return true;
    }
}

/// <summary>
/// Switches a menu canvas between its wide layout and a tall one when the window turns taller than wide,
/// so a phone-shaped window stacks the screen instead of shrinking it to a strip.
/// </summary>
public sealed class orientlayout : Component
{
    public Canvas canvas;
    public Vec3 wideSize = MenuKit.Reference, tallSize = MenuKit.TallReference;
    readonly List<(UiRect rect, Place wide, Place tall)> places = new();
    int state = -1;

    public bool tall => state == 1;
    /// <summary>Called after each switch, for what a screen places itself (a marker under the chosen tab).</summary>
    public Action onSwitch;

    /// <summary>Where <paramref name="o"/> goes on a tall window; its place as built now is the wide one.</summary>
    public orientlayout Tall(GameObject o, Place tall)
    {
        var r = o.GetComponent<UiRect>() ?? throw new ArgumentException($"orientlayout: {o.name} has no UiRect");
        places.Add((r, Place.Of(r), tall));
        if (state == 1) tall.To(r);
        return this;
    }

    public override void Update()
    {
        var cam = canvas.camera ?? scene.mainCamera;
        if (cam == null) return;
        var wr = cam.worldRect;
        int now = wr.height > wr.width ? 1 : 0;
        if (now == state) return;
        state = now;
        canvas.referenceSize = now == 1 ? tallSize : wideSize;
        foreach (var (rect, wide, t) in places) (now == 1 ? t : wide).To(rect);
        onSwitch?.Invoke();
    }
}
