using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>Base of the full-screen effects: owns the effect's material, made from <see cref="shader"/> on first use and dropped when disabled.</summary>
public abstract class screeneffect : Component
{
    public Shader shader;
    Material _material;

    /// <summary>The effect's material, made on demand; null where image effects or the shader are unsupported (retried on every access).</summary>
    public Material _Material
    {
        get
        {
            if (_material == null || _material.destroyed) _material = GenerateMaterial(shader);
            return _material;
        }
    }

    protected Material GenerateMaterial(Shader shader)
    {
        if (!host.graphics.supportsImageEffects || shader == null || !shader.isSupported) return null;
        return new Material(shader);
    }

    public override void OnDisable()
    {
        if (_material == null) return;
        _material.Destroy();
        _material = null;
    }
}
