namespace Twinhand.platform;

/// <summary>The game's sorting layers, back to front. Unknown names draw with the layer named "default" (or the first).</summary>
public sealed class SortingLayerTable
{
    string[] order = ["default"];
    readonly Dictionary<string, int> index = new() { ["default"] = 0 };
    int fallback;

    public void Set(params string[] layers)
    {
        if (layers == null || layers.Length == 0) layers = ["default"];
        if (layers.Length > 32) throw new ArgumentException("at most 32 sorting layers");
        order = layers;
        index.Clear();
        for (int i = 0; i < layers.Length; i++) index[layers[i]] = i;
        fallback = index.GetValueOrDefault("default");
        version++;
    }

    /// <summary>Bumped by every <see cref="Set"/>, so cached indices know to look again.</summary>
    internal int version;

    public int count => order.Length;
    public string NameOf(int i) => order[Math.Clamp(i, 0, order.Length - 1)];
    public int IndexOf(string layer) => layer != null && index.TryGetValue(layer, out var i) ? i : fallback;
}
