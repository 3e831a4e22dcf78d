namespace Twinhand.platform;

/// <summary>Something drawn: colour, an optional material, and its place in the draw order (sorting layer, then order, then scene order).</summary>
public abstract class Renderer : Component
{
    public Rgba color = Rgba.white;
    public string sortingLayer = "default";
    public int sortingOrder;
    /// <summary>Drawn through this material's shader instead of the plain one.</summary>
    public Material material;

    string cachedLayer;
    int cachedIndex, cachedVersion = -1;

    /// <summary>Sets only the alpha, keeping red, green and blue.</summary>
    public void SetAlpha(float a) => color = color.WithAlpha(a);

    /// <summary>The sorting layer's index, looked up again only when the name or the table changes.</summary>
    internal int LayerIndex(SortingLayerTable table)
    {
        if (!ReferenceEquals(cachedLayer, sortingLayer) || cachedVersion != table.version)
        {
            cachedLayer = sortingLayer;
            cachedVersion = table.version;
            cachedIndex = table.IndexOf(sortingLayer);
        }
        return cachedIndex;
    }
}
