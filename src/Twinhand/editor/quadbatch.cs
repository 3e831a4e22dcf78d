using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>Rectangles gathered into one mesh, drawn in one go with one picture and one colour; refilled whenever they change.</summary>
public sealed class quadbatch
{
    public readonly Mesh mesh = new();
    int quads;

    public int count => quads;

    public void Clear()
    {
        quads = 0;
        mesh.vertexCount = mesh.indexCount = 0;
    }

    /// <summary>A rectangle from (x0, y0) to (x1, y1), showing the picture from (u0, v0) to (u1, v1).</summary>
    public void Add(float x0, float y0, float x1, float y1, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        Grow(quads + 1);
        int v = quads * 4, t = quads * 6;
        var p = mesh.vertices;
        p[v] = new Vec3(x0, y0);
        p[v + 1] = new Vec3(x1, y0);
        p[v + 2] = new Vec3(x1, y1);
        p[v + 3] = new Vec3(x0, y1);
        var uv = mesh.uv;
        uv[2 * v] = u0; uv[2 * v + 1] = v0;
        uv[2 * v + 2] = u1; uv[2 * v + 3] = v0;
        uv[2 * v + 4] = u1; uv[2 * v + 5] = v1;
        uv[2 * v + 6] = u0; uv[2 * v + 7] = v1;
        var tr = mesh.triangles;
        tr[t] = v; tr[t + 1] = v + 1; tr[t + 2] = v + 2;
        tr[t + 3] = v; tr[t + 4] = v + 2; tr[t + 5] = v + 3;
        quads++;
        mesh.vertexCount = quads * 4;
        mesh.indexCount = quads * 6;
    }

    /// <summary>The outline of a rectangle, <paramref name="t"/> thick, inside its edges.</summary>
    public void Frame(float x0, float y0, float x1, float y1, float t)
    {
        Add(x0, y0, x1, y0 + t);
        Add(x0, y1 - t, x1, y1);
        Add(x0, y0 + t, x0 + t, y1 - t);
        Add(x1 - t, y0 + t, x1, y1 - t);
    }

    void Grow(int need)
    {
        if (mesh.vertices.Length >= need * 4) return;
        int n = Math.Max(need, Math.Max(16, mesh.vertices.Length / 4 * 2));
        Array.Resize(ref mesh.vertices, n * 4);
        Array.Resize(ref mesh.uv, n * 8);
        Array.Resize(ref mesh.normals, n * 4);
        Array.Resize(ref mesh.triangles, n * 6);
    }
}
