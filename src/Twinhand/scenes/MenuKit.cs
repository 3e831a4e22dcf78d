using Twinhand.menus;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>What every menu screen is built from: a camera, a 1600×900 canvas, the fade covers, buttons, and Esc.</summary>
public static class MenuKit
{
    public static readonly Vec3 Reference = new(1600, 900);
    public static readonly Rgba Ink = new(0.04f, 0.05f, 0.09f, 1);
    public static readonly Rgba ButtonBlue = new(0.25f, 0.5f, 0.9f, 1);
    public static readonly Rgba ButtonGrey = new(0.32f, 0.34f, 0.44f, 1);
    public static readonly Rgba Gold = Rgba.Hex("#FFE27A");

    /// <summary>Camera, canvas, the fade-in cover and the fade-out mask (disabled until a control leaves).</summary>
    public static (GameObject canvas, switchscene mask) Frame(Scene scene, string backdrop = null)
    {
        var r = scene.host.resources;
        scene.Add("Main Camera", new Camera { isMain = true, orthographicSize = 5, minWorldWidth = 160f / 9f, backgroundColor = Ink });
        if (backdrop != null)
            scene.Add("backdrop", new SpriteRenderer { sprite = r.LoadTexture(backdrop), coverView = true, opaque = true, color = new Rgba(0.24f, 0.24f, 0.3f, 1), sortingLayer = "background" });
        var canvas = scene.Add("canvas", new Canvas { referenceSize = Reference, matchMode = ScreenMatchMode.Expand });
        var white = r.LoadTexture("images/ui/white");
        scene.Add("cover", new SpriteRenderer { sprite = white, coverView = true, color = Ink, sortingLayer = "top", sortingOrder = 1000 }, new startscene());
        var mask = scene.Add("mask", new SpriteRenderer { sprite = white, coverView = true, color = Ink.WithAlpha(0), sortingLayer = "top", sortingOrder = 1001 },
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
        var b = parent.Add(name, new SpriteRenderer { sprite = tex, size = new Vec3(w, h), color = color ?? ButtonBlue, sortingLayer = layer, sortingOrder = order },
            new Button { size = new Vec3(w, h), onClick = click, shortcut = key }, new focusframe());
        b.AddComponent(UiRect.At(ax, ay, x, y, w, h, 0.5f, 0.5f));
        b.Add("label", new Text { text = label, fontSize = textSize > 0 ? textSize : h * 0.42f, bold = true, sortingLayer = layer, sortingOrder = order + 2 });
        var frame = b.Add("frame", new SpriteRenderer { sprite = tex, size = new Vec3(w + 10, h + 10), color = Gold.WithAlpha(0.9f), sortingLayer = layer, sortingOrder = order - 1 });
        frame.SetActive(false);
        return b;
    }

    /// <summary>The canvas's shape on a window taller than wide.</summary>
    public static readonly Vec3 TallReference = new(900, 1600);

    /// <summary>Lets a screen lay itself out again on a tall window; give each object its tall place with <see cref="orientlayout.Tall"/>.</summary>
    public static orientlayout Orient(GameObject canvas) =>
        canvas.GetComponent<orientlayout>() ?? canvas.AddComponent(new orientlayout { canvas = canvas.GetComponent<Canvas>() });

    /// <summary>Starts the fade to a scene of the list (once).</summary>
    public static void Go(switchscene mask, int index) => mask.go(index);
}

/// <summary>Shows the child "frame" while the control is selected by the keyboard or under the pointer.</summary>
public sealed class focusframe : Component
{
    GameObject frame;
    PointerTarget target;
    public override void Start() { frame = gameObject.Find("frame"); target = GetComponent<PointerTarget>(); }
    public override void Update()
    {
        if (frame == null || target == null) return;
        bool on = target.interactable && (target.isSelected || target.isHovered);
        if (frame.activeSelf != on) frame.SetActive(on);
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
    public int target;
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

/// <summary>Where a laid-out rectangle sits: its anchors, pivot, position and size.</summary>
public readonly record struct Place(Vec3 anchorMin, Vec3 anchorMax, Vec3 pivot, Vec3 position, Vec3 size)
{
    public static Place At(float ax, float ay, float x, float y, float w = 0, float h = 0, float px = 0.5f, float py = 0.5f) =>
        new(new Vec3(ax, ay), new Vec3(ax, ay), new Vec3(px, py), new Vec3(x, y), new Vec3(w, h));

    public static Place Of(UiRect r) => new(r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta);

    public void To(UiRect r)
    {
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.pivot = pivot;
        r.anchoredPosition = position; r.sizeDelta = size;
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
