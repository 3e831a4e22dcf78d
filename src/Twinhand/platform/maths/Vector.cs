namespace Twinhand.platform;

/// <summary>A point or extent in world units (x right, y up) or, for screens, pixels (y down).</summary>
public struct Vec3
{
    public float x, y, z;
    public Vec3(float x, float y, float z = 0) { this.x = x; this.y = y; this.z = z; }
    public static readonly Vec3 zero = new(0, 0, 0);
    public static readonly Vec3 one = new(1, 1, 1);
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator *(Vec3 a, float k) => new(a.x * k, a.y * k, a.z * k);
    public float length => MathF.Sqrt(x * x + y * y + z * z);
    public override string ToString() => $"({x:0.###}, {y:0.###}, {z:0.###})";
}
