namespace Twinhand.platform;

/// <summary>
/// A laid-out rectangle: its anchors are fractions of the parent's rectangle (the parent's
/// <see cref="UiRect"/> or <see cref="Canvas"/>), its pivot a fraction of its own size, and
/// <see cref="anchoredPosition"/> its pivot's offset from the anchor point, in the parent's units.
/// Each frame the layout places the object's transform at its pivot and sizes what it draws when asked.
/// </summary>
public sealed class UiRect : Component
{
    public Vec3 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f);
    public Vec3 pivot = new(0.5f, 0.5f);
    public Vec3 anchoredPosition;
    /// <summary>Size added to the anchors' span (with both anchors at one point, the size itself).</summary>
    public Vec3 sizeDelta = new(1, 1);
    /// <summary>The object's sprite takes the rectangle's size.</summary>
    public bool sizeSprite;

    /// <summary>The rectangle in the object's own units, relative to its pivot (lower-left corner, y up).</summary>
    public RectF rect { get; private set; }

    /// <summary>Anchors an object at a point of its parent (0..1 each way) with its pivot there.</summary>
    public static UiRect At(float ax, float ay, float x, float y, float w = 1, float h = 1, float px = -1, float py = -1) => new()
    {
        anchorMin = new Vec3(ax, ay), anchorMax = new Vec3(ax, ay),
        pivot = new Vec3(px < 0 ? ax : px, py < 0 ? ay : py),
        anchoredPosition = new Vec3(x, y), sizeDelta = new Vec3(w, h),
    };

    /// <summary>Stretches over the parent, inset by a margin on every side.</summary>
    public static UiRect Fill(float margin = 0) => new()
    {
        anchorMin = new Vec3(0, 0), anchorMax = new Vec3(1, 1), pivot = new Vec3(0.5f, 0.5f),
        sizeDelta = new Vec3(-2 * margin, -2 * margin),
    };

    internal void Layout(RectF parent)
    {
        float ax0 = parent.x + anchorMin.x * parent.width, ay0 = parent.y + anchorMin.y * parent.height;
        float ax1 = parent.x + anchorMax.x * parent.width, ay1 = parent.y + anchorMax.y * parent.height;
        float w = ax1 - ax0 + sizeDelta.x, h = ay1 - ay0 + sizeDelta.y;
        float px = ax0 + (ax1 - ax0) * pivot.x + anchoredPosition.x;
        float py = ay0 + (ay1 - ay0) * pivot.y + anchoredPosition.y;
        transform.localPosition = new Vec3(px, py, transform.localPosition.z);
        rect = new RectF(-pivot.x * w, -pivot.y * h, w, h);
        if (sizeSprite && GetComponent<SpriteRenderer>() is SpriteRenderer s)
        {
            s.size = new Vec3(w, h, 1);
            s.pivotX = pivot.x; s.pivotY = pivot.y;
        }
    }

    /// <summary>The rectangle's corners in world units (lower-left, upper-right), ignoring rotation.</summary>
    public RectF worldRect
    {
        get
        {
            var p = transform.position;
            var s = transform.lossyScale;
            var r = rect;
            return new RectF(p.x + r.x * s.x, p.y + r.y * s.y, r.width * s.x, r.height * s.y);
        }
    }
}
