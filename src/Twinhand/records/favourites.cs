using System.Text.Json.Serialization;
using Twinhand.platform;

namespace Twinhand.records;

/// <summary>
/// The songs the player starred, by name, in "favourites.json" in the data folder, rewritten whole (atomically)
/// at every change. A file that does not decode is moved aside and the list starts empty; one that cannot be read
/// is left as it is and never written over (the stars then last until the game closes); the player is told either way.
/// </summary>
public sealed class favourites
{
    public const string FileName = "favourites.json";
    /// <summary>More names than this, or a name longer than a song's can be, is no list the game wrote.</summary>
    public const int MaxSongs = 100_000, MaxNameChars = 1000;
    const long MaxFileChars = 16 << 20;

    readonly HashSet<string> songs = new(StringComparer.Ordinal);
    public IReadOnlyCollection<string> names => songs;
    public bool Contains(string song) => songs.Contains(song);

    /// <summary>The stored list, or an empty one (see the class).</summary>
    public static favourites Read(GameHost host)
    {
        var f = new favourites();
        var files = host.files;
        var text = files.Read(FileName, out var error);
        if (error != null)
        {
            files.Keep(FileName);
            host.Warn($"the favourites cannot be read: {files.PathOf(FileName)} ({error}); stars set now are not kept, the file is left as it is");
            return f;
        }
        if (text == null) return f;
        files.Keep(FileName, false);
        if (Decode(text, out var why) is string[] list)
        {
            foreach (var s in list) f.songs.Add(s);
            return f;
        }
        var aside = files.SetAside(FileName, "corrupt", out var moveError);
        if (aside != null) host.Warn($"the favourites were damaged ({why}); they are kept as {aside} and the list starts empty");
        else
        {
            files.Keep(FileName);
            host.Warn($"the favourites were damaged ({why}) and cannot be moved aside ({moveError}); the file is left as it is");
        }
        return f;
    }

    /// <summary>The names in a file's text, or null with the reason.</summary>
    public static string[] Decode(string text, out string why)
    {
        if (text.Length > MaxFileChars) { why = $"it is longer than {MaxFileChars} characters"; return null; }
        if (!JsonRecords.TryDecode(text, favouritesjson.Records.favouritesfile, out var f, out why)) return null;
        if (f?.songs == null) { why = "a \"songs\" list is needed"; return null; }
        if (f.songs.Length > MaxSongs) { why = $"it names more than {MaxSongs} songs"; return null; }
        foreach (var s in f.songs)
            if (string.IsNullOrEmpty(s) || s.Length > MaxNameChars) { why = "a song's name is empty or too long"; return null; }
        why = null;
        return f.songs;
    }

    /// <summary>Stars or unstars a song and rewrites the file; null when it is kept, else why not (the star holds until the game closes).</summary>
    public string Set(GameHost host, string song, bool on)
    {
        if (on ? !songs.Add(song) : !songs.Remove(song)) return null;
        var text = JsonRecords.Encode(new favouritesfile { songs = songs.Order(StringComparer.Ordinal).ToArray() }, favouritesjson.Records.favouritesfile) + "\n";
        var error = host.files.WriteAllText(FileName, text);
        if (error != null) host.log.Error($"the favourites cannot be saved: {host.files.PathOf(FileName)} ({error})");
        return error;
    }
}

/// <summary>The favourites file as it is written.</summary>
public sealed class favouritesfile
{
    public string[] songs;
}

[JsonSerializable(typeof(favouritesfile))]
sealed partial class favouritesjson : JsonSerializerContext
{
    public static readonly favouritesjson Records = new(JsonRecords.NewOptions());
}
