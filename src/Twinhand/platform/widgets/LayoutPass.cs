namespace Twinhand.platform;

/// <summary>Lays out every canvas and rectangle of a scene, parents before children (scene order is depth-first).</summary>
internal static class LayoutPass
{
    public static void Run(Scene scene)
    {
        if (scene.layoutCount == 0) return;
        var all = scene.LayoutList(out int count);
        for (int i = 0; i < count; i++)
        {
            var c = all[i];
            if (!c.live) continue;
            if (c is Canvas cv) cv.Layout();
            else if (c is UiRect r && ParentRect(r.gameObject, out var pr)) r.Layout(pr);
        }
    }

    static bool ParentRect(GameObject o, out RectF r)
    {
        var p = o.parent;
        r = default;
        if (p == null) return false;
        var comps = p.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is UiRect u) { r = u.rect; return true; }
            if (c is Canvas cv) { r = cv.rect; return true; }
        }
        return false;
    }
}
