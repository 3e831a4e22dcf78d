using Twinhand.platform;

namespace Twinhand.gameplay;

/// <summary>A flat ring segment (annular sector) kept up to date with its fields; the progress ring.</summary>
public sealed class creator : Component
{
    public float Radius = 6;
    public float innerRadius = 3;
    public float angleDegree = 90;
    public int Segments = 60;
    public Texture texture;
    public Shader shader;
    public GameObject note_head;
    MeshFilter meshFilter;
    MeshRenderer meshrenderer;
    Mesh mesh;
    /// <summary>Smallest change of the angle that is rebuilt: about a pixel of the arc at 1080 lines.</summary>
    public float visibleStepDegrees = 0.1f;
    float builtRadius = float.NaN, builtInner, builtAngle;
    int builtSegments;

    public override void Start()
    {
        meshFilter = Require(GetComponent<MeshFilter>(), "meshFilter");
        meshrenderer = Require(GetComponent<MeshRenderer>(), "meshrenderer");
        meshrenderer.sortingLayer = "fgeffect";
        meshrenderer.sortingOrder = 2;
        meshrenderer.texture = texture;
        if (shader != null && meshrenderer.material?.shader != shader) meshrenderer.material = new Material(shader);
        Rebuild();
    }

    public override void Update()
    {
        // the geometry is remade only when it would look different
        float a = Math.Min(angleDegree, 359.9f);
        if (Radius == builtRadius && innerRadius == builtInner && Math.Min(Segments, 200) == builtSegments
            && Math.Abs(a - builtAngle) < visibleStepDegrees && (a == 0) == (builtAngle == 0)) return;
        Rebuild();
    }

    void Rebuild()
    {
        builtRadius = Radius;
        builtInner = innerRadius;
        builtAngle = Math.Min(angleDegree, 359.9f);
        builtSegments = Math.Min(Segments, 200);
        mesh = CreateMesh(Radius, innerRadius, angleDegree, Segments, mesh);
        meshFilter.mesh = mesh;
        if (note_head != null)
        {
            var t = note_head.transform;
            t.localPosition = new Vec3((Radius + innerRadius) * 0.5f, t.localPosition.y, t.localPosition.z);
            t.localScale = new Vec3((Radius - innerRadius) * 0.5f, t.localScale.y, t.localScale.z);
        }
    }

    /// <summary>The sector's geometry; pairs of outer and inner vertices run from the full angle down to 0.</summary>
    public static Mesh CreateMesh(float radius, float innerradius, float angledegree, int segments, Mesh reuse = null)
    {
        float a = Math.Min(angledegree, 359.9f);
        int n = Math.Min(segments, 200);
        if (n < 1) n = 1;
        var m = reuse ?? new Mesh();
        m.Reserve(2 * n + 2, 6 * n);
        float A = a * 0.017453292f;
        float step = A / n;
        float c = A;
        for (int j = 0; j <= n; j++)
        {
            float cos = MathF.Cos(c), sin = MathF.Sin(c);
            m.vertices[2 * j] = new Vec3(cos * radius, sin * radius, 0);
            m.vertices[2 * j + 1] = new Vec3(cos * innerradius, sin * innerradius, 0);
            c -= step;
            // u runs past 1 at the last pair, as the texture wraps
            float u = A == 0 ? 0 : 1 - c / A;
            m.uv[4 * j] = u; m.uv[4 * j + 1] = 1;
            m.uv[4 * j + 2] = u; m.uv[4 * j + 3] = 0;
            m.normals[2 * j] = m.normals[2 * j + 1] = new Vec3(0, 0, 1);
        }
        for (int s = 0; s < n; s++)
        {
            int k = 2 * s, i = 6 * s;
            m.triangles[i] = k; m.triangles[i + 1] = k + 3; m.triangles[i + 2] = k + 1;
            m.triangles[i + 3] = k + 2; m.triangles[i + 4] = k + 3; m.triangles[i + 5] = k;
        }
        return m;
    }
}
