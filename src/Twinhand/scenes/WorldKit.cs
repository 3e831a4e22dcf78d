using Twinhand.menus;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>
/// What the world-space screens (the run's overlays, the editor) are built from: buttons, fields, labels, panels
/// and shades placed in world units, coloured from <see cref="Style"/>.
/// </summary>
public static class WorldKit
{
    static Texture Ui(GameObject o, string name) => o.scene.host.resources.LoadTexture("images/ui/" + name);

    /// <summary>A button drawn at its size, a press on it clicks, its label a child; its key (if any) is its shortcut.</summary>
    public static GameObject Button(GameObject parent, string name, string label, Vec3 at, Vec3 size, Action click, Key key = Key.None,
        Rgba? color = null, string layer = "ui", int order = 0, float textSize = 0, int labelOrder = int.MinValue)
    {
        var b = parent.Add(name, new SpriteRenderer { sprite = Ui(parent, "button"), size = size, color = color ?? Style.ButtonBlue, sortingLayer = layer, sortingOrder = order },
            new Button { size = size, onClick = click, shortcut = key }, new selectionring());
        b.transform.localPosition = at;
        b.Add("label", new Text { text = label, fontSize = textSize > 0 ? textSize : size.y * 0.45f, bold = true, sortingLayer = layer,
            sortingOrder = labelOrder == int.MinValue ? order + 1 : labelOrder });
        return b;
    }

    /// <summary>
    /// A button that is a one-unit picture scaled to its size (the overlay's presses test the scaled shape), its
    /// label beside it as "NAMElabel" so the scale leaves the text alone. The caller adds what answers it.
    /// </summary>
    public static GameObject ScaledButton(GameObject parent, string name, string label, Vec3 at, Vec3 size, float textSize,
        Rgba? color = null, string layer = "top", int order = 2)
    {
        var b = parent.Add(name, new SpriteRenderer { sprite = Ui(parent, "button"), color = color ?? Style.ButtonBlue, sortingLayer = layer, sortingOrder = order });
        b.transform.localPosition = at;
        b.transform.localScale = new Vec3(size.x, size.y, 1);
        parent.Add(name + "label", new Text { text = label, fontSize = textSize, bold = true, sortingLayer = layer, sortingOrder = order + 1 }).transform.localPosition = at;
        return b;
    }

    /// <summary>
    /// A text field drawn at its size: what is typed shows in its "Text" child, the hint in its "Placeholder"
    /// child while it is empty, the selection's mark in its "Selection" child, all drawn at the text order (one
    /// above the field's own if not given).
    /// </summary>
    public static InputField Field(GameObject parent, string name, Vec3 at, Vec3 size, ContentType kind, int limit, string placeholder,
        float textSize, float placeholderSize, Rgba color, string layer = "ui", int order = 0, int textOrder = int.MinValue)
    {
        var o = parent.Add(name, new SpriteRenderer { sprite = Ui(parent, "white"), size = size, color = color, sortingLayer = layer, sortingOrder = order },
            new InputField { size = size, contentType = kind, characterLimit = limit });
        o.transform.localPosition = at;
        int texts = textOrder == int.MinValue ? order + 1 : textOrder;
        // the selection's mark is drawn before the text at the text's order, so the text reads over it
        o.Add("Selection", new SpriteRenderer { sprite = Ui(parent, "white"), color = Style.Cool.WithAlpha(0.45f), sortingLayer = layer, sortingOrder = texts }).SetActive(false);
        o.Add("Text", new Text { fontSize = textSize, sortingLayer = layer, sortingOrder = texts });
        o.Add("Placeholder", new Text { text = placeholder, fontSize = placeholderSize, color = Style.Faint(0.3f), sortingLayer = layer, sortingOrder = texts });
        o.AddComponent(new selectionring());
        return o.GetComponent<InputField>();
    }

    /// <summary>A line of text placed at a point.</summary>
    public static Text Label(GameObject parent, string name, string text, Vec3 at, float size, TextAlign align = TextAlign.Center,
        Rgba? color = null, bool bold = false, string layer = "ui", int order = 0)
    {
        var o = parent.Add(name, new Text { text = text, fontSize = size, align = align, bold = bold, color = color ?? Rgba.white, sortingLayer = layer, sortingOrder = order });
        o.transform.localPosition = at;
        return o.GetComponent<Text>();
    }

    /// <summary>A rounded panel.</summary>
    public static GameObject Panel(GameObject parent, string name, Vec3 at, Vec3 size, Rgba color, string layer = "ui", int order = 0)
    {
        var o = parent.Add(name, new SpriteRenderer { sprite = Ui(parent, "panel"), size = size, color = color, sortingLayer = layer, sortingOrder = order });
        o.transform.localPosition = at;
        return o;
    }

    /// <summary>A dim over the whole view, under a modal panel.</summary>
    public static GameObject Shade(GameObject parent, string name, string layer, int order = 0, Rgba? color = null, params Component[] more)
    {
        var o = parent.Add(name, new SpriteRenderer { sprite = Ui(parent, "white"), size = ShadeSize, color = color ?? Style.Shade, sortingLayer = layer, sortingOrder = order });
        foreach (var c in more) o.AddComponent(c);
        return o;
    }

    /// <summary>Wider and taller than any view a world-space screen shows.</summary>
    public static readonly Vec3 ShadeSize = new(40, 20);
}
