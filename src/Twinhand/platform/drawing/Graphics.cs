namespace Twinhand.platform;

/// <summary>Copies between images for image hooks: each call is a step of the frame being built.</summary>
public sealed class Graphics
{
    readonly FrameRenderer frames;
    internal Graphics(FrameRenderer frames) { this.frames = frames; }

    /// <summary>Whether this backend runs image effects and shaders at all.</summary>
    public bool supportsImageEffects => frames.backend.supportsShaders;

    /// <summary>Copies (scaling) <paramref name="src"/> into <paramref name="dst"/> (null: the drawing camera's output), through a material when given.</summary>
    public void Blit(object src, RenderTexture dst, Material material = null) => frames.Blit(src, dst, material);

    /// <summary>
    /// Runs <paramref name="buffer"/> once at the start of this frame's drawing, before any camera draws (its
    /// current target is the window's, which it cannot read). Queue it during the frame's steps.
    /// </summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer) => frames.Execute(buffer);

    public RenderTexture GetTemporary(int width, int height, bool bilinear = true) => frames.pool.GetTemporary(width, height, bilinear);
    public void ReleaseTemporary(RenderTexture rt) => frames.pool.ReleaseTemporary(rt);
}
