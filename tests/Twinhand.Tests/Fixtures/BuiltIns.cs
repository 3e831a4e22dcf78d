using Twinhand.charts;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.Tests.Fixtures;

/// <summary>The game's own songs and charts, as the build output carries them.</summary>
public static class BuiltIns
{
    public static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    public static songcatalog Catalog() => JsonRecords.Decode<songcatalog>(File.ReadAllText(Path.Combine(Assets, "configs", "songs.json")));

    public static songentry Song(string name) => Catalog().songs.Single(s => s.songname == name);

    /// <summary>Every built-in song at every level.</summary>
    public static TheoryData<string, int> Charts()
    {
        var d = new TheoryData<string, int>();
        foreach (var s in Catalog().songs)
            for (int level = 0; level < 3; level++) d.Add(s.songname, level);
        return d;
    }

    public static writeinfo Chart(string song, int level) =>
        chartfile.TryRead(File.ReadAllText(Path.Combine(Assets, Song(song).notepath + songinfo.Suffix(level) + ".json")), out _);
}
