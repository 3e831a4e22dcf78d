/*
 * Walks the scene's objects once, letting enabled canvases lay themselves out and handing each
 * enabled rectangle the area of its direct parent, which must come earlier in the walk to be
 * current.
 */
namespace Twinhand.platform;

/// <summary>Lays out every canvas and rectangle of a scene, parents before children (scene order is depth-first).</summary>
internal static class LayoutPass
{
    public static void Run(Scene scene)
    {
        if (scene.layoutCount == 0) return;
        var all = scene.allObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.layoutCount == 0 || o.destroyed || !o.activeInHierarchy) continue;
            var comps = o.components;
            for (int j = 0; j < comps.Count; j++)
            {
                switch (comps[j])
                {
                    case Canvas c when c.enabled: c.Layout(); break;
                    case UiRect r when r.enabled:
                        if (ParentRect(o, out var pr)) r.Layout(pr);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Looks one level up only and takes the first UiRect or Canvas in component order, enabled or
    /// not. With no parent, or neither component on it, the result is false and the caller skips
    /// Layout.
    /// </summary>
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
