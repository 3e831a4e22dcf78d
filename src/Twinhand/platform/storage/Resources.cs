using System.Reflection;

namespace Twinhand.platform;

/// <summary>
/// Resources addressed by path without extension ("texts/song_ez"), looked up in layered storeList: a user
/// folder first (in the data directory), then the built-in assets. A path never leaves its store.
/// What a scene loads is released when the next scene has been built, unless that scene uses it too or
/// an object carried over holds it.
/// </summary>
public sealed class Resources
{
    /// <summary>The built-in assets folder.</summary>
    public readonly string root;
    readonly List<string> storeList = new();
    readonly Audio audio;
    readonly IRenderBackend render;
    readonly Dictionary<string, (AudioClip clip, int gen)> clips = new();
    readonly Dictionary<string, (Texture tex, int gen)> textures = new();
    readonly Dictionary<string, (Shader shader, int gen)> shaders = new();
    int generation;
    Log log;

    static readonly string[] textExts = [".json", ".txt", ""];
    // the built-in songs' own format first, then what the managed decoders read
    static readonly string[] audioExts = [".qoa", .. AudioDecoders.Extensions];
    static readonly string[] imageExts = [".png", ""];

    public Resources(string root, Audio audio, IRenderBackend render)
    {
        this.root = Path.GetFullPath(root);
        storeList.Add(this.root);
        this.audio = audio;
        this.render = render;
    }

    internal void SetLog(Log l) => log = l;

    /// <summary>Adds a store looked up before the ones already there (the player's own folder): nothing in it may be a link.</summary>
    public void AddStoreFirst(string folder)
    {
        var full = Path.GetFullPath(folder);
        storeList.Insert(0, full);
        linkFree.Add(full);
    }

    // stores the player fills, where a link could reach any file on the machine
    readonly HashSet<string> linkFree = new(StringComparer.Ordinal);

    /// <summary>Texts longer than this are not read (a chart of 10000 notes is about 1 MB).</summary>
    public long maxTextBytes = 64L << 20;
    const long MaxShaderBytes = 1 << 20;

    public IReadOnlyList<string> stores => storeList;

    readonly List<(string prefix, string folder)> mounts = new();

    /// <summary>
    /// Paths under <paramref name="prefix"/> ("songs/…") are looked up in <paramref name="folder"/> only, and
    /// nothing on the way there may be a link: a folder the player fills must not reach elsewhere.
    /// </summary>
    public void Mount(string prefix, string folder)
    {
        prefix = prefix.Trim('/') + "/";
        mounts.RemoveAll(m => m.prefix == prefix);
        mounts.Add((prefix, Path.GetFullPath(folder)));
    }

    /// <summary>
    /// The regular file behind a resource path in the first store that has it, or null; the extension is matched
    /// whatever its case ("Song.OGG"), the exact one first. Paths that leave their store find nothing.
    /// </summary>
    public string Resolve(string path, string[] exts)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\0')) return null;
        var norm = path.Replace('\\', '/');
        if (norm.Split('/').Any(p => p == ".." || p == ".")) return null;
        foreach (var (prefix, folder) in mounts)
            if (norm.StartsWith(prefix, StringComparison.Ordinal)) return Find(folder, norm[prefix.Length..], exts, noLinks: true);
        foreach (var store in storeList)
            if (Find(store, norm, exts, linkFree.Contains(store)) is string f) return f;
        return null;
    }

    static string Find(string store, string relative, string[] exts, bool noLinks)
    {
        var stem = Path.GetFullPath(Path.Combine(store, relative));
        if (!Inside(store, stem)) return null;
        var dir = Path.GetDirectoryName(stem);
        var stemName = Path.GetFileName(stem);
        if (dir == null || stemName.Length == 0 || !Directory.Exists(dir)) return null;
        foreach (var e in exts)
        {
            if (Usable(store, stem + e, noLinks)) return stem + e;
            if (e.Length == 0) continue;
            if (OutsideFiles.FindFile(dir, stemName + e) is string n && Usable(store, Path.Combine(dir, n), noLinks)) return Path.Combine(dir, n);
        }
        return null;
    }

    static bool Usable(string store, string full, bool noLinks) =>
        OutsideFiles.IsRegularFile(full) && (noLinks ? NoLinksBetween(store, full) : LinkStaysInside(store, full));

    static bool Inside(string store, string full) => full.StartsWith(store + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // a link inside a store must not lead out of it
    static bool LinkStaysInside(string store, string full)
    {
        try
        {
            var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true);
            return target == null || Inside(store, Path.GetFullPath(target.FullName));
        }
        catch (IOException) { return false; }
    }

    static bool NoLinksBetween(string folder, string full)
    {
        try
        {
            if (new FileInfo(full).LinkTarget != null) return false;
            for (var d = Path.GetDirectoryName(full); d != null && d.Length > folder.Length; d = Path.GetDirectoryName(d))
                if (new DirectoryInfo(d).LinkTarget != null) return false;
            return true;
        }
        catch (IOException) { return false; }
    }

    /// <summary>The file a text asset would be read from, or null when there is none.</summary>
    public string ResolveText(string path) => Resolve(path, textExts);

    /// <summary>A text asset's content, or null when missing.</summary>
    public string LoadText(string path)
    {
        var f = Resolve(path, textExts);
        if (f == null) return null;
        try { return OutsideFiles.ReadText(f, maxTextBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log?.Error($"cannot read {f}: {e.Message}"); return null; }
    }

    /// <summary>An audio clip, or null when missing or unreadable.</summary>
    public AudioClip LoadClip(string path)
    {
        if (path != null && clips.TryGetValue(path, out var c)) { clips[path] = (c.clip, generation); return c.clip; }
        var f = Resolve(path, audioExts);
        if (f == null) return null;
        var clip = audio.device.Load(f, path);
        if (clip != null) clips[path] = (clip, generation);
        return clip;
    }

    /// <summary>
    /// A part of a song stretched to play at <paramref name="rate"/> with its pitch kept (see
    /// <see cref="IAudioDevice.Stretched"/>), or null when the song is missing or unreadable; made once and
    /// kept like any clip, so a restart at the same rate does not make it again.
    /// </summary>
    public AudioClip LoadStretchedClip(string path, double rate, double fromSeconds, double toSeconds)
    {
        var key = FormattableString.Invariant($"{path}\u0001{rate:R}\u0001{fromSeconds:R}\u0001{toSeconds:R}");
        var source = LoadClip(path);
        if (source == null) return null;
        if (clips.TryGetValue(key, out var c)) { clips[key] = (c.clip, generation); return c.clip; }
        var clip = audio.device.Stretched(source, rate, fromSeconds, toSeconds);
        if (clip != null) clips[key] = (clip, generation);
        return clip;
    }

    /// <summary>A texture (drawable picture), or null when missing.</summary>
    public Texture LoadTexture(string path)
    {
        if (path != null && textures.TryGetValue(path, out var t)) { textures[path] = (t.tex, generation); return t.tex; }
        var f = Resolve(path, imageExts);
        if (f == null) return null;
        var png = PngFile.Read(f, out _, out _, out var why);
        if (png == null) { log?.Error($"the picture {f} is not shown: {why}"); return null; }
        var tex = render.LoadTexture(png, path);
        if (tex != null) textures[path] = (tex, generation);
        return tex;
    }

    /// <summary>
    /// A shader program ("shaders/blur" → blur.fs, and blur.vs when there is one), compiled by the backend.
    /// Null when missing; one that does not compile comes back with <see cref="Shader.isSupported"/> false.
    /// </summary>
    public Shader LoadShader(string path)
    {
        if (path != null && shaders.TryGetValue(path, out var s)) { shaders[path] = (s.shader, generation); return s.shader; }
        var fs = Resolve(path, [".fs"]);
        if (fs == null) return null;
        var vs = Resolve(path, [".vs"]);
        string fragment, vertex;
        try { fragment = OutsideFiles.ReadText(fs, MaxShaderBytes); vertex = vs != null ? OutsideFiles.ReadText(vs, MaxShaderBytes) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log?.Error($"shader {path} cannot be read: {e.Message}"); return null; }
        var sh = new Shader { name = path, fragmentSource = fragment, vertexSource = vertex };
        render.CompileShader(sh);
        if (!sh.isSupported) log?.Error($"shader {path} unavailable: {sh.error}");
        shaders[path] = (sh, generation);
        return sh;
    }

    /// <summary>Whether a text asset exists, without reading it.</summary>
    public bool HasText(string path) => Resolve(path, textExts) != null;
    /// <summary>Whether an audio clip exists, without loading it.</summary>
    public bool HasClip(string path) => Resolve(path, audioExts) != null;

    /// <summary>A file in the storeList by path with its extension ("fonts/twinhand.ttf").</summary>
    public string FilePath(string pathWithExtension) => Resolve(pathWithExtension, [""]);

    public int liveTextures => textures.Count;
    public int liveShaders => shaders.Count;
    public int liveSounds { get { int n = 0; foreach (var c in clips.Values) if (!c.clip.streamed) n++; return n; } }
    public int liveStreams { get { int n = 0; foreach (var c in clips.Values) if (c.clip.streamed) n++; return n; } }

    /// <summary>
    /// Frees a texture loaded by this path before its scene ends (a long list lets go of pictures far out of view);
    /// nothing may draw it afterwards. A path not loaded is ignored.
    /// </summary>
    public void UnloadTexture(string path)
    {
        if (path == null || !textures.Remove(path, out var t)) return;
        render.UnloadTexture(t.tex);
    }

    /// <summary>A new scene is about to be built: what it loads or uses from now on is its own.</summary>
    internal void BeginScene() => generation++;

    /// <summary>Marks what carried-over objects hold as still in use.</summary>
    internal void Keep(GameObject o)
    {
        foreach (var c in o.components)
            foreach (var f in ResourceFields(c.GetType()))
                Touch(f.GetValue(c));
        foreach (var ch in o.children) Keep(ch);
    }

    void Touch(object v)
    {
        switch (v)
        {
            case Texture t: Restamp(textures, t); break;
            case AudioClip a: Restamp(clips, a); break;
            case Shader s: Restamp(shaders, s); break;
            case Material m: Restamp(shaders, m.shader); foreach (var x in m.textures.Values) Touch(x); break;
        }
    }

    void Restamp<T>(Dictionary<string, (T item, int gen)> d, T item) where T : class
    {
        foreach (var (k, e) in d)
            if (e.item == item) { d[k] = (item, generation); return; }
    }

    /// <summary>Frees everything the new scene neither loaded nor carried over.</summary>
    internal void Sweep()
    {
        Sweep(textures, render.UnloadTexture);
        Sweep(clips, audio.device.Unload);
        Sweep(shaders, render.UnloadShader);
    }

    void Sweep<T>(Dictionary<string, (T item, int gen)> d, Action<T> free)
    {
        List<string> gone = null;
        foreach (var (k, e) in d) if (e.gen < generation) (gone ??= new()).Add(k);
        if (gone == null) return;
        foreach (var k in gone) { free(d[k].item); d.Remove(k); }
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    static FieldInfo[] ResourceFields(Type t) => fieldCache.GetOrAdd(t, type =>
    {
        var list = new List<FieldInfo>();
        for (var tt = type; tt != null && tt != typeof(Component); tt = tt.BaseType)
            foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.FieldType == typeof(Texture) || f.FieldType == typeof(AudioClip) || f.FieldType == typeof(Shader) || f.FieldType == typeof(Material))
                    list.Add(f);
        return list.ToArray();
    });
}
