using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>A full-screen blur of its camera's picture, worked at the size reduced by 2^<see cref="downSample"/>.</summary>
public sealed class blur_c : screeneffect, IImageEffect
{
    public float BlurRadius = 1;
    public int downSample = 2;
    /// <summary>Each iteration is two passes.</summary>
    public int iteration = 3;

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var m = _Material;
        var g = host.graphics;
        // without a material the picture goes through as it is rather than leaving the view empty
        if (m == null) { g.Blit(source, destination); return; }
        int w = source.width >> downSample, h = source.height >> downSample;
        var a = g.GetTemporary(w, h);
        var b = g.GetTemporary(w, h);
        g.Blit(source, a);
        for (int i = 0; i < iteration; i++)
        {
            m.SetFloat("_BlurRadius", BlurRadius);
            g.Blit(a, b, m);
            g.Blit(b, a, m);
        }
        g.Blit(a, destination);
        g.ReleaseTemporary(a);
        g.ReleaseTemporary(b);
    }
}
