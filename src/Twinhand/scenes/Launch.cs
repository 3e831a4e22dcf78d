using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>What the command line asked for, read by the start-up scene.</summary>
public sealed class Launch
{
    public string song;
    public int level;
    public bool autoplay;
    /// <summary>A scene of the list to open instead of the title (by name).</summary>
    public string scene;
    /// <summary>A message waiting for the message scene.</summary>
    public string message;
    /// <summary>The run cannot start: headless runs stop with the message, window runs show it.</summary>
    public bool headless;

    /// <summary>
    /// The built-in songs followed by the player's song folders (each with its problem, if any), or null
    /// (with the reason logged) when the built-in list cannot be read.
    /// </summary>
    public static songcatalog Catalog(GameHost host)
    {
        var cat = BuiltIn(host);
        if (cat == null) return null;
        var own = playersongs.Read(host, cat.songs.Select(s => s.songname).ToList());
        if (own.Count > 0) cat.songs = [.. cat.songs, .. own];
        return cat;
    }

    static songcatalog BuiltIn(GameHost host)
    {
        string text;
        try { text = host.resources.LoadText(songcatalog.ResourcePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { host.log.Error($"the song list cannot be read: {e.Message}"); return null; }
        if (text == null) { host.log.Error($"the song list \"{songcatalog.ResourcePath}\" is missing"); return null; }
        var cat = songcatalog.Decode(text, out var why);
        if (why != null) host.log.Error(cat == null ? $"the song list is unreadable: {why}" : $"the song list: {why}");
        return cat;
    }

    /// <summary>A song by its display name, file stem or song folder, case-insensitively.</summary>
    public static songentry FindSong(songcatalog cat, string name)
    {
        if (cat == null) return null;
        foreach (var s in cat.songs)
            if (string.Equals(s.songname, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileName(s.notepath), name, StringComparison.OrdinalIgnoreCase)
                || (s.folder != null && string.Equals(Path.GetFileName(s.folder), name, StringComparison.OrdinalIgnoreCase))) return s;
        return null;
    }

    /// <summary>Makes the carrier object "data" for a song at a level, as song select does.</summary>
    public static GameObject MakeCarrier(Scene scene, songentry song, int level, bool autoplay)
    {
        var old = scene.Find("data");
        if (old != null) scene.Destroy(old);
        var data = scene.Add("data", new songinfo
        {
            songname = song.songname,
            notepath = song.notepath + songinfo.Suffix(level),
            songpath = song.songpath,
            bgimg = scene.host.resources.LoadTexture(song.picture),
            level = level,
            autoplay = autoplay,
        });
        // carried even if a scene load comes before its first frame
        scene.KeepOnLoad(data);
        return data;
    }

    /// <summary>A run was refused because its song cannot be played (not because the game cannot run).</summary>
    public bool refused;

    /// <summary>
    /// Refuses a run: headless runs end with the message, window runs show it to the player.
    /// <paramref name="theSong"/>: the song asked for is at fault, not the game's own files.
    /// </summary>
    public static void Refuse(GameHost host, string message, bool theSong = true)
    {
        var launch = host.Service<Launch>();
        if (launch != null && theSong) launch.refused = true;
        if (launch == null || launch.headless) { host.Fail(message); return; }
        launch.message = message;
        host.scenes.Load(MessageScene.Name);
    }
}
