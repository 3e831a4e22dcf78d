using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>A full-screen distortion of its camera's picture, driven by a scrolling noise texture.</summary>
public sealed class waveeffect : screeneffect, IImageEffect
{
    public Texture noiseTexure;
    public float noiseTimeScale = 1;
    public float uvScale = 0.15f;

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var m = _Material;
        if (m == null) { host.graphics.Blit(source, destination); return; }
        m.SetFloat("_UVScale", uvScale);
        m.SetFloat("_NoiseTimeScale", noiseTimeScale);
        if (noiseTexure != null) m.SetTexture("_NoiseTex", noiseTexure);
        // shaders have no clock of their own
        m.SetFloat("_Time", Time.time);
        host.graphics.Blit(source, destination, m);
    }
}
