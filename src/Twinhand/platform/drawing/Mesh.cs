namespace Twinhand.platform;

/// <summary>Triangles with texture coordinates, in the object's local units.</summary>
public sealed class Mesh
{
    public Vec3[] vertices = [];
    public float[] uv = [];      // two floats per vertex
    public Vec3[] normals = [];
    public int[] triangles = [];
    public int vertexCount;      // used part of the arrays
    public int indexCount;

    /// <summary>Makes room for this many vertices and indices, keeping the arrays when they are big enough.</summary>
    public void Reserve(int nVertices, int nIndices)
    {
        if (vertices.Length < nVertices) { vertices = new Vec3[nVertices]; uv = new float[nVertices * 2]; normals = new Vec3[nVertices]; }
        if (triangles.Length < nIndices) triangles = new int[nIndices];
        vertexCount = nVertices;
        indexCount = nIndices;
    }
}
