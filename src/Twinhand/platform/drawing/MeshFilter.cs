namespace Twinhand.platform;

/// <summary>Holds the mesh an object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh mesh;
    public override void OnCloned(Component original) { mesh = null; }
}
