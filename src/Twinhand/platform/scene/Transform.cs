namespace Twinhand.platform;

/// <summary>
/// Pose of a scene object relative to its parent. Rotation is about z in degrees; positive turns
/// clockwise on screen, like a clock's hands.
/// </summary>
public sealed class Transform
{
    internal GameObject owner;
    public Vec3 localPosition;
    public float localRotation;
    public Vec3 localScale = Vec3.one;

    internal Transform(GameObject owner) { this.owner = owner; }

    public Transform parent => owner.parent?.transform;

    /// <summary>Turns the object about its own z axis. Whole turns are dropped so a long spin keeps its precision.</summary>
    public void Rotate(float degrees)
    {
        float r = localRotation + degrees;
        if (r >= 360f || r <= -360f) r %= 360f;
        localRotation = r;
    }

    /// <summary>World rotation in degrees (clockwise positive).</summary>
    public float rotation
    {
        get => parent == null ? localRotation : parent.rotation + localRotation;
        set => localRotation = parent == null ? value : value - parent.rotation;
    }

    /// <summary>World scale, ignoring the shear a rotated non-uniform parent would add.</summary>
    public Vec3 lossyScale
    {
        get
        {
            if (parent == null) return localScale;
            var p = parent.lossyScale;
            return new Vec3(p.x * localScale.x, p.y * localScale.y, p.z * localScale.z);
        }
    }

    public Vec3 position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>Local point of this object to world.</summary>
    public Vec3 TransformPoint(Vec3 p)
    {
        var s = localScale;
        var (sin, cos) = MathF.SinCos(localRotation * (MathF.PI / 180f));
        float x = p.x * s.x, y = p.y * s.y;
        // clockwise rotation with y up
        var q = new Vec3(x * cos + y * sin + localPosition.x, -x * sin + y * cos + localPosition.y, p.z * s.z + localPosition.z);
        return parent == null ? q : parent.TransformPoint(q);
    }

    /// <summary>The local-to-world mapping as one affine transform, for mapping many points at once.</summary>
    public Affine2 localToWorld => parent == null ? localMatrix : parent.localToWorld.Then(localMatrix);

    /// <summary>This object's own mapping into its parent's space: the same as TransformPoint's (scale, turn clockwise, move).</summary>
    Affine2 localMatrix
    {
        get
        {
            // most parts sit unturned on their parent: no sine to take for them
            var (sin, cos) = localRotation == 0 ? (0f, 1f) : MathF.SinCos(localRotation * (MathF.PI / 180f));
            var s = localScale;
            return new Affine2(cos * s.x, sin * s.y, -sin * s.x, cos * s.y, localPosition.x, localPosition.y);
        }
    }

    // the world pose as drawing reads it, made once per frame: objects share their parents' (see DrawPose)
    int poseFrame = -1;
    Affine2 poseMatrix;
    float poseRotation;
    Vec3 poseScale;

    /// <summary>
    /// The world pose for drawing frame <paramref name="frame"/>: the mapping, rotation and scale, each
    /// parent's worked out once for all its children. Nothing moves while a frame's pictures are gathered,
    /// so the first answer in a frame holds for the rest of it.
    /// </summary>
    internal void DrawPose(int frame, out Affine2 matrix, out float rotation, out Vec3 scale)
    {
        if (poseFrame != frame)
        {
            var s = localScale;
            var m = localMatrix;
            var p = parent;
            if (p == null) { poseMatrix = m; poseRotation = localRotation; poseScale = s; }
            else
            {
                p.DrawPose(frame, out var pm, out var pr, out var ps);
                poseMatrix = pm.Then(m);
                poseRotation = pr + localRotation;
                poseScale = new Vec3(ps.x * s.x, ps.y * s.y, ps.z * s.z);
            }
            poseFrame = frame;
        }
        matrix = poseMatrix;
        rotation = poseRotation;
        scale = poseScale;
    }

    /// <summary>World point to this object's local space.</summary>
    public Vec3 InverseTransformPoint(Vec3 w)
    {
        var p = parent == null ? w : parent.InverseTransformPoint(w);
        float x = p.x - localPosition.x, y = p.y - localPosition.y;
        var (sin, cos) = MathF.SinCos(localRotation * (MathF.PI / 180f));
        float ux = x * cos - y * sin, uy = x * sin + y * cos;
        var s = localScale;
        return new Vec3(s.x == 0 ? 0 : ux / s.x, s.y == 0 ? 0 : uy / s.y, s.z == 0 ? 0 : (p.z - localPosition.z) / s.z);
    }
}
