namespace Twinhand.platform;

/// <summary>A shader with named values: floats, vectors and textures handed to it when something is drawn through it.</summary>
public sealed class Material
{
    public readonly Shader shader;
    public string name;
    internal readonly Dictionary<string, float> floats = new();
    internal readonly Dictionary<string, Vec4> vectors = new();
    internal readonly Dictionary<string, object> textures = new();
    /// <summary>Set when destroyed: drawing through it does nothing.</summary>
    public bool destroyed { get; private set; }

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    public void SetFloat(string n, float v) => floats[n] = v;
    public float GetFloat(string n) => floats.GetValueOrDefault(n);
    public void SetVector(string n, Vec4 v) => vectors[n] = v;
    public Vec4 GetVector(string n) => vectors.GetValueOrDefault(n);
    public void SetTexture(string n, Texture t) => textures[n] = t;
    public void SetTexture(string n, RenderTexture t) => textures[n] = t;
    public object GetTexture(string n) => textures.GetValueOrDefault(n);
    public bool HasProperty(string n) => floats.ContainsKey(n) || vectors.ContainsKey(n) || textures.ContainsKey(n);

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Vec4> Vectors => vectors;
    public IReadOnlyDictionary<string, object> Textures => textures;

    public void Destroy() => destroyed = true;
    public override string ToString() => name;
}
