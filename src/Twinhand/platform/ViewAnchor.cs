namespace Twinhand.platform;

/// <summary>
/// Keeps a root object at an edge or corner of the view as the window changes shape: -1 is the
/// left/bottom edge, 0 the centre, 1 the right/top edge; <see cref="offset"/> is measured inward from there.
/// </summary>
public sealed class ViewAnchor : Component
{
    public float anchorX, anchorY;
    public Vec3 offset;

    public override void Start() => Place();
    public override void Update() => Place();

    void Place()
    {
        var v = host.view;
        float hw = v.WorldWidth * 0.5f, hh = v.WorldHeight * 0.5f;
        transform.localPosition = new Vec3(v.center.x + anchorX * hw + offset.x, v.center.y + anchorY * hh + offset.y, transform.localPosition.z);
    }

    /// <summary>Anchors an object placed for the 16:9 view at its nearest edges, keeping its place there.</summary>
    public static ViewAnchor At(GameObject o, float anchorX, float anchorY)
    {
        const float hw = 8.8889f, hh = 5f; // half the 16:9 view the scenes are laid out in
        var p = o.transform.localPosition;
        return o.AddComponent(new ViewAnchor { anchorX = anchorX, anchorY = anchorY, offset = new Vec3(p.x - anchorX * hw, p.y - anchorY * hh) });
    }
}
