using System.Text;

namespace Twinhand.platform;

/// <summary>
/// Built-in resources under the assets folder, addressed by path without extension ("texts/song_ez").
/// Loaded clips, textures and fonts are cached for the life of the host.
/// </summary>
public sealed class Resources
{
    public readonly string root;
    readonly Audio audio;
    readonly IRenderBackend render;
    readonly Dictionary<string, AudioClip> clips = new();
    readonly Dictionary<string, Texture> textures = new();

    static readonly string[] textExts = [".json", ".txt", ""];
    static readonly string[] audioExts = [".qoa", ".ogg", ".wav", ".flac", ".mp3"];
    static readonly string[] imageExts = [".png", ""];

    public Resources(string root, Audio audio, IRenderBackend render)
    {
        this.root = Path.GetFullPath(root);
        this.audio = audio;
        this.render = render;
    }

    /// <summary>The file behind a resource path, or null. Paths that leave the assets folder find nothing.</summary>
    public string Resolve(string path, string[] exts)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path)) return null;
        var norm = path.Replace('\\', '/');
        if (norm.Split('/').Any(p => p == ".." || p == ".")) return null;
        foreach (var e in exts)
        {
            var f = Path.GetFullPath(Path.Combine(root, norm + e));
            if (f.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>A text asset's content, or null when missing.</summary>
    public string LoadText(string path)
    {
        var f = Resolve(path, textExts);
        return f == null ? null : File.ReadAllText(f, Encoding.UTF8);
    }

    /// <summary>An audio clip, or null when missing or unreadable.</summary>
    public AudioClip LoadClip(string path)
    {
        if (path != null && clips.TryGetValue(path, out var c)) return c;
        var f = Resolve(path, audioExts);
        if (f == null) return null;
        c = audio.device.Load(f, path);
        if (c != null) clips[path] = c;
        return c;
    }

    /// <summary>A texture (drawable picture), or null when missing.</summary>
    public Texture LoadTexture(string path)
    {
        if (path != null && textures.TryGetValue(path, out var t)) return t;
        var f = Resolve(path, imageExts);
        if (f == null) return null;
        t = render.LoadTexture(f, path);
        if (t != null) textures[path] = t;
        return t;
    }

    /// <summary>A file in the assets folder by path with its extension ("fonts/twinhand.ttf").</summary>
    public string FilePath(string pathWithExtension) => Resolve(pathWithExtension, [""]);
}
