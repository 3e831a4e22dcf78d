namespace Twinhand.Content.Art;

/// <summary>Signed distance functions, all in output pixels, negative inside.</summary>
public static class Shapes
{
    public static Sdf Disc(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>A ring centred on radius r, width w.</summary>
    public static Sdf Ring(float cx, float cy, float r, float w) =>
        (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - w * 0.5f;

    /// <summary>A line segment with round ends of radius r.</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float r) => (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - r;

    /// <summary>A segment whose radius changes linearly from ra at a to rb at b (good enough for thin tapers).</summary>
    public static Sdf Taper(float ax, float ay, float bx, float by, float ra, float rb) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * t, ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey) - (ra + (rb - ra) * t);
    };

    public static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        float t = len2 > 0 ? Math.Clamp((px * dx + py * dy) / len2, 0f, 1f) : 0f;
        float ex = px - dx * t, ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>Axis-aligned rectangle centred at (cx, cy) with half sizes hx, hy and corner radius r.</summary>
    public static Sdf RoundRect(float cx, float cy, float hx, float hy, float r) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        float ox = Math.Max(qx, 0f), oy = Math.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0f) - r;
    };

    /// <summary>Any simple polygon (points in order); sign from the even-odd rule.</summary>
    public static Sdf Polygon(params (float X, float Y)[] pts) => (x, y) =>
    {
        float best = float.MaxValue; bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var (ax, ay) = pts[j]; var (bx, by) = pts[i];
            best = Math.Min(best, SegmentDistance(x, y, ax, ay, bx, by));
            if ((by > y) != (ay > y) && x < (ax - bx) * (y - by) / (ay - by) + bx) inside = !inside;
        }
        return inside ? -best : best;
    };

    /// <summary>The outline of a shape, w wide, centred on its edge.</summary>
    public static Sdf Outline(Sdf s, float w) => (x, y) => MathF.Abs(s(x, y)) - w * 0.5f;

    /// <summary>Grows (r &gt; 0) or shrinks a shape; also rounds its corners when growing.</summary>
    public static Sdf Offset(Sdf s, float r) => (x, y) => s(x, y) - r;

    public static Sdf Union(Sdf a, Sdf b) => (x, y) => Math.Min(a(x, y), b(x, y));
    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => Math.Max(a(x, y), -b(x, y));
    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => Math.Max(a(x, y), b(x, y));
}
