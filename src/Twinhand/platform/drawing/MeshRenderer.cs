namespace Twinhand.platform;

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a texture (its material), tinted by colour.</summary>
public sealed class MeshRenderer : Renderer
{
    public Texture texture;
}
