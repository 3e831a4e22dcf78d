using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>
/// A line along the bottom edge telling the player that their scores or settings cannot be read or
/// saved; it shows from the moment a problem is found (at start, or when a run's score fails to save
/// on the results screen) and stays while the scene lives.
/// </summary>
public sealed class filenotice : Component
{
    Text label;
    int shown = -1;

    public static GameObject Add(GameObject parent)
    {
        var o = parent.Add("filenotice", new Text { text = "", fontSize = 0.3f, align = TextAlign.Center, color = Rgba.Hex("#FF9E6B"), sortingLayer = "overlay", sortingOrder = 20 }, new filenotice());
        o.transform.localPosition = new Vec3(0, -4.2f);
        return o;
    }

    public override void Start() => label = GetComponent<Text>();

    public override void Update()
    {
        var warnings = host.warnings;
        if (label == null || warnings.Count == shown) return;
        shown = warnings.Count;
        label.text = string.Join("\n", warnings.Select(w => Shorten(w, 110)));
    }

    static string Shorten(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";
}
