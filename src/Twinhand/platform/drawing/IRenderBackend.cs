namespace Twinhand.platform;

/// <summary>Loads and frees pictures, shaders and render targets, reports the window's size, and executes built frames.</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>A picture from a PNG file's bytes (checked by <see cref="PngFile.Check"/> again here); null when it is refused or does not decode.</summary>
    Texture LoadTexture(byte[] png, string name);
    void UnloadTexture(Texture t);
    /// <summary>Compiles a shader, setting <see cref="Shader.isSupported"/> (and its error when it fails).</summary>
    void CompileShader(Shader s);
    void UnloadShader(Shader s);
    void ReleaseTarget(RenderTexture rt);
    /// <summary>Whether image effects and shaders run here at all.</summary>
    bool supportsShaders { get; }
    /// <summary>The drawable size of the window this frame.</summary>
    (int width, int height) ScreenSize();
    void Execute(RenderFrame frame);
}

/// <summary>
/// No window: pictures are measured, not uploaded; frames are kept, not drawn, so tests can read what
/// would have been drawn (<see cref="lastFrame"/>) and the passes run.
/// </summary>
public sealed class HeadlessRender : IRenderBackend
{
    public long framesExecuted;
    public int screenWidth = 1280, screenHeight = 720;
    /// <summary>False acts as a machine without shader support.</summary>
    public bool shaders = true;
    /// <summary>Shaders whose name is listed here fail to compile.</summary>
    public readonly HashSet<string> failingShaders = new();
    public RenderFrame lastFrame { get; private set; }
    public int liveTextures, liveShaders, liveTargets;
    readonly HashSet<RenderTexture> targets = new();

    public Texture LoadTexture(byte[] png, string name)
    {
        if (PngFile.Check(png, out int w, out int h) != null) return null;
        liveTextures++;
        (w, h) = Texture.Fit(w, h);
        return new Texture { name = name, width = w, height = h, handle = this };
    }

    public void UnloadTexture(Texture t)
    {
        if (t?.handle == null) return;
        t.handle = null;
        liveTextures--;
    }

    public void CompileShader(Shader s)
    {
        bool ok = shaders && !failingShaders.Contains(s.name) && !string.IsNullOrWhiteSpace(s.fragmentSource);
        s.isSupported = ok;
        s.error = ok ? null : shaders ? "did not compile" : "no shader support";
        if (ok && s.handle == null) { s.handle = this; liveShaders++; }
    }

    public void UnloadShader(Shader s)
    {
        if (s?.handle == null) return;
        s.handle = null;
        liveShaders--;
    }

    public void ReleaseTarget(RenderTexture rt)
    {
        if (rt != null && targets.Remove(rt)) liveTargets--;
    }

    public bool supportsShaders => shaders;
    public (int width, int height) ScreenSize() => (screenWidth, screenHeight);

    public void Execute(RenderFrame frame)
    {
        framesExecuted++;
        lastFrame = frame;
        // targets come to life when first drawn into or read, as they would on a GPU
        foreach (var c in frame.commands)
        {
            if (c.target != null && targets.Add(c.target)) liveTargets++;
            if (c.dst != null && targets.Add(c.dst)) liveTargets++;
        }
    }

    public void Dispose() { }
}
