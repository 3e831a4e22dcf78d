namespace Twinhand.platform;

/// <summary>x' = a·x + b·y + tx, y' = c·x + d·y + ty.</summary>
public readonly struct Affine2
{
    public readonly float a, b, c, d, tx, ty;
    public Affine2(float a, float b, float c, float d, float tx, float ty) { this.a = a; this.b = b; this.c = c; this.d = d; this.tx = tx; this.ty = ty; }

    public Vec3 Apply(Vec3 p) => new(a * p.x + b * p.y + tx, c * p.x + d * p.y + ty, p.z);

    /// <summary>This mapping applied after <paramref name="inner"/>.</summary>
    public Affine2 Then(Affine2 inner) => new(
        a * inner.a + b * inner.c, a * inner.b + b * inner.d,
        c * inner.a + d * inner.c, c * inner.b + d * inner.d,
        a * inner.tx + b * inner.ty + tx, c * inner.tx + d * inner.ty + ty);
}
