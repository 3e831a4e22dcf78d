namespace Twinhand.platform;

/// <summary>A shader with named values: floatValues, vectorValues and textureValues handed to it when something is drawn through it.</summary>
public sealed class Material
{
    public readonly Shader shader;
    public string name;
    internal readonly Dictionary<string, float> floatValues = new();
    internal readonly Dictionary<string, Vec4> vectorValues = new();
    internal readonly Dictionary<string, object> textureValues = new();
    /// <summary>Set when destroyed: drawing through it does nothing.</summary>
    public bool destroyed { get; private set; }

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    public void SetFloat(string n, float v) => floatValues[n] = v;
    public float GetFloat(string n) => floatValues.GetValueOrDefault(n);
    public void SetVector(string n, Vec4 v) => vectorValues[n] = v;
    public Vec4 GetVector(string n) => vectorValues.GetValueOrDefault(n);
    public void SetTexture(string n, Texture t) => textureValues[n] = t;
    public void SetTexture(string n, RenderTexture t) => textureValues[n] = t;
    public object GetTexture(string n) => textureValues.GetValueOrDefault(n);
    public bool HasProperty(string n) => floatValues.ContainsKey(n) || vectorValues.ContainsKey(n) || textureValues.ContainsKey(n);

    public IReadOnlyDictionary<string, float> floats => floatValues;
    public IReadOnlyDictionary<string, Vec4> vectors => vectorValues;
    public IReadOnlyDictionary<string, object> textures => textureValues;

    public void Destroy() => destroyed = true;
    public override string ToString() => name;
}
