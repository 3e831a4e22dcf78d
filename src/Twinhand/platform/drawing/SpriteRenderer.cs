namespace Twinhand.platform;

/// <summary>
/// A textured rectangle of <see cref="size"/> world units at the object's pose (scaled by its world
/// scale); the pivot is the point of the picture that sits on the object's position (0,0 bottom left).
/// With no texture it draws a flat rectangle of its colour.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture sprite;
    public Vec3 size = Vec3.one;
    public float pivotX = 0.5f, pivotY = 0.5f;
    public bool flipX, flipY;
    /// <summary>A screen-filling picture that keeps its aspect and covers the view.</summary>
    public bool coverView;
    /// <summary>The picture has no transparent pixels: it may be drawn without blending.</summary>
    public bool opaque;
    /// <summary>
    /// Above 0, the picture is taken to be round and drawn as a ring: the part of its radius left out in the
    /// middle (the ring's inner edge lies on that circle), so a big round picture whose middle is covered
    /// costs no fill there, nor in its corners.
    /// </summary>
    public float hollow;
    /// <summary>
    /// Above 0, the picture is round and has no see-through pixel inside this part of its radius: what the
    /// camera draws before it under that disc is left out (it would be painted over).
    /// </summary>
    public float solidCore;
}
