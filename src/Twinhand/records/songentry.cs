namespace Twinhand.records;

/// <summary>One built-in song: what song select shows and what the play scene loads. Paths are resource paths without extension.</summary>
public class songentry
{
    public string songname = "";
    public string artistname = "";
    /// <summary>Audio clip of the whole song.</summary>
    public string songpath = "";
    /// <summary>Chart path without the difficulty suffix.</summary>
    public string notepath = "";
    /// <summary>The song's picture.</summary>
    public string picture = "";
    /// <summary>Short excerpt played while the song is centred in song select.</summary>
    public string preview = "";
    /// <summary>A player's song: its folder, and the audio file's name there; null for built-in songs.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string folder;
    [System.Text.Json.Serialization.JsonIgnore] public string audioFile;
    /// <summary>Why the song cannot be played at all, or null.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string problem;
    /// <summary>Why the song's picture is not shown (the song plays without it), or null.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string pictureproblem;
    /// <summary>A player's song whose folder names a song and audio that plays: charts can be made for it, whether or not it has them.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public bool chartable;
    /// <summary>Why each level cannot be played, or null; null as a whole when not known here.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string[] levelproblems;

    /// <summary>A copy whose level list is its own.</summary>
    public songentry Copy()
    {
        var c = (songentry)MemberwiseClone();
        c.levelproblems = (string[])levelproblems?.Clone();
        return c;
    }
}

/// <summary>The built-in song list, the text asset "configs/songs".</summary>
public class songcatalog
{
    public songentry[] songs = [];

    public const string ResourcePath = "configs/songs";

    /// <summary>
    /// Decodes the song list; entries without a name or paths are left out (and named in
    /// <paramref name="why"/>). Null, with <paramref name="why"/>, when the text is no song list.
    /// </summary>
    public static songcatalog Decode(string text, out string why)
    {
        why = null;
        if (text == null) { why = "it is missing"; return null; }
        if (!Twinhand.platform.JsonRecords.TryDecode(text, recordjson.Records.songcatalog, out var cat, out why) || cat == null) { why ??= "empty"; return null; }
        var good = new List<songentry>();
        var bad = new List<string>();
        var songs = cat.songs ?? [];
        for (int i = 0; i < songs.Length; i++)
        {
            var s = songs[i];
            if (s == null || string.IsNullOrEmpty(s.songname) || string.IsNullOrEmpty(s.notepath) || string.IsNullOrEmpty(s.songpath)) { bad.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture)); continue; }
            s.artistname ??= "";
            s.picture ??= "";
            s.preview ??= "";
            good.Add(s);
        }
        if (bad.Count > 0) why = $"entries {string.Join(", ", bad)} have no name, chart or audio and are left out";
        cat.songs = good.ToArray();
        return cat;
    }
    public static readonly string[] Suffixes = ["_ez", "_hd", "_sp"];

    /// <summary>
    /// The built-in songs followed by the player's song folders (each with its problem, if any), or null
    /// (with the reason logged) when the built-in list cannot be read.
    /// </summary>
    public static songcatalog Load(Twinhand.platform.GameHost host)
    {
        var cat = BuiltIn(host);
        if (cat == null) return null;
        var own = playersongs.Read(host, cat.songs.Select(s => s.songname).ToList());
        if (own.Count > 0) cat.songs = [.. cat.songs, .. own];
        return cat;
    }

    static songcatalog BuiltIn(Twinhand.platform.GameHost host)
    {
        string text;
        try { text = host.resources.LoadText(ResourcePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { host.log.Error($"the song list cannot be read: {e.Message}"); return null; }
        if (text == null) { host.log.Error($"the song list \"{ResourcePath}\" is missing"); return null; }
        var cat = Decode(text, out var why);
        if (why != null) host.log.Error(cat == null ? $"the song list is unreadable: {why}" : $"the song list: {why}");
        return cat;
    }

    /// <summary>A song by its display name, file stem or song folder, case-insensitively.</summary>
    public static songentry Find(songcatalog cat, string name)
    {
        if (cat == null) return null;
        foreach (var s in cat.songs)
            if (string.Equals(s.songname, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileName(s.notepath), name, StringComparison.OrdinalIgnoreCase)
                || (s.folder != null && string.Equals(Path.GetFileName(s.folder), name, StringComparison.OrdinalIgnoreCase))) return s;
        return null;
    }
}
