namespace Twinhand.platform;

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
