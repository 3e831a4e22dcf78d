using Twinhand.platform;

namespace Twinhand.records;

/// <summary>The player's choice, on the carrier object "data", which survives scene loads.</summary>
public sealed class songinfo : Component
{
    public string songname = "";
    /// <summary>Chart resource path including the difficulty suffix.</summary>
    public string notepath = "";
    public string songpath = "";
    public Texture bgimg;
    public int level;
    public bool autoplay;
    /// <summary>The chart itself when it comes from no file (the editor's test play); null reads it at <see cref="notepath"/>.</summary>
    public string charttext;
    /// <summary>Chart time in milliseconds the run starts at; 0 plays the whole chart.</summary>
    public long startms;
    /// <summary>A practice run (never in the score book): at <see cref="rate"/>, from <see cref="practicefromms"/> to <see cref="practicetoms"/> (0: the end), <see cref="passes"/> times over.</summary>
    public bool practice;
    public double rate = 1;
    public long practicefromms, practicetoms;
    public int passes = 1;

    public override void Start() => scene.KeepOnLoad(gameObject);

    /// <summary>What the player calls each difficulty level, in order.</summary>
    public static readonly string[] LevelNames = ["Easy", "Hard", "Special"];

    /// <summary>Name of a difficulty level ("Easy", "Hard", "Special"), or "" for another value.</summary>
    public static string LevelName(int level) => level is >= 0 and <= 2 ? LevelNames[level] : "";

    /// <summary>The window's title during a run: the song and its level by name.</summary>
    public static string RunTitle(string game, string songname, int level)
    {
        var name = LevelName(level);
        return name.Length == 0 ? $"{game} — {songname}" : $"{game} — {songname} ({name})";
    }

    /// <summary>Suffix of a difficulty level ("_ez", "_hd", "_sp"), or "" for another value.</summary>
    public static string Suffix(int level) => level is >= 0 and <= 2 ? songcatalog.Suffixes[level] : "";
}
