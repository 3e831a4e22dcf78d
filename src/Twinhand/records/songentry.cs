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
}

/// <summary>The built-in song list, the text asset "configs/songs".</summary>
public class songcatalog
{
    public songentry[] songs = [];

    public const string ResourcePath = "configs/songs";
    public static readonly string[] Suffixes = ["_ez", "_hd", "_sp"];
}
