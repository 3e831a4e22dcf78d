namespace Twinhand.platform;

/// <summary>A GLSL program loaded as a resource ("shaders/NAME" → NAME.fs and, if present, NAME.vs).</summary>
public sealed class Shader
{
    public string name;
    public string vertexSource, fragmentSource;
    /// <summary>The backend compiled it; materials of an unsupported shader are not made.</summary>
    public bool isSupported { get; internal set; }
    /// <summary>Why it did not compile, when it did not.</summary>
    public string error { get; internal set; }
    internal object handle;
    internal bool released;
    public override string ToString() => name;
}
