namespace Twinhand.platform;

/// <summary>Something drawn: colour, and its place in the draw order (layer, then order, then scene order).</summary>
public abstract class Renderer : Component
{
    public Rgba color = Rgba.white;
    public string sortingLayer = "default";
    public int sortingOrder;

    /// <summary>Sets only the alpha, keeping red, green and blue.</summary>
    public void SetAlpha(float a) => color = color.WithAlpha(a);
}

/// <summary>The order of the sorting layers, back to front. Unknown layers draw with "default".</summary>
public static class SortingLayers
{
    static string[] order = ["background", "default", "fgeffect", "notes", "effects", "ui", "overlay", "top"];
    static Dictionary<string, int> index = Build(order);

    static Dictionary<string, int> Build(string[] o)
    {
        var d = new Dictionary<string, int>();
        for (int i = 0; i < o.Length; i++) d[o[i]] = i;
        return d;
    }

    public static void Set(params string[] layers) { order = layers; index = Build(layers); }
    public static int IndexOf(string layer) => layer != null && index.TryGetValue(layer, out var i) ? i : index.GetValueOrDefault("default");
}
