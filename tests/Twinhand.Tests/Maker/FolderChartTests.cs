using System.Text.Json;
using Twinhand.analysis;
using Twinhand.charts;
using Twinhand.maker;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Maker;

/// <summary>Charts made into a player's song folder, from the command line and as song select makes them.</summary>
[Collection(PlaySceneCollection.Name)]
public class FolderChartTests
{
    static readonly AnalysedSong Song = AnalysedSong.Plain("folder song", 132, seconds: 40);

    /// <summary>A song folder as a player drops it in: info.json naming the charts "mine", and a WAV as long as the song.</summary>
    static string Folder(TempDirs dirs, string info = """{"songname":"Dropped In","artistname":"a player","chart":"mine"}""")
    {
        var dir = Path.Combine(dirs.data, playersongs.FolderName, "dropped");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "info.json"), info);
        File.WriteAllBytes(Path.Combine(dir, "song.wav"), Charts.SilentWav(Song.Seconds));
        return dir;
    }

    /// <summary>Hears every song as <see cref="Song"/>, counting what it was asked to hear.</summary>
    sealed class Ear
    {
        public readonly List<string> heard = new();
        public Func<songanalysis> analysis = Song.Analysis;
        public songhearing hear => (path, progress, cancel) =>
        {
            heard.Add(path);
            progress?.Report(0.5f);
            return analysis();
        };
    }

    static (int exit, string output, string error) Run(Func<int> main)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try { return (main(), output.ToString(), error.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    static string[] Files(string dir) => Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Made_charts_go_beside_the_song_under_the_names_its_info_gives_and_make_it_playable()
    {
        using var dirs = new TempDirs();
        var dir = Folder(dirs);
        var ear = new Ear();
        var progress = new List<float>();
        var (exit, output, error) = Run(() => Program.MakeCharts(dir, false, ear.hear));
        Assert.True(exit == 0, error);
        Assert.Equal([Path.Combine(dir, "song.wav")], ear.heard);
        Assert.Equal(["info.json", "mine_ez.json", "mine_hd.json", "mine_sp.json", "song.wav"], Files(dir));

        // one JSON line, per chart its file, notes, density and level number, as the file holds them
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var json = JsonDocument.Parse(line).RootElement;
        Assert.Equal("Dropped In", json.GetProperty("song").GetString());
        var charts = json.GetProperty("charts").EnumerateArray().ToList();
        Assert.Equal(3, charts.Count);
        for (int l = 0; l < 3; l++)
        {
            var c = charts[l];
            var path = c.GetProperty("path").GetString();
            Assert.Equal(Path.Combine(dir, "mine" + songcatalog.Suffixes[l] + ".json"), path);
            var chart = chartfile.Read(File.ReadAllBytes(path));
            Assert.Empty(chartcheck.Check(chart, Song.Seconds));
            Assert.Equal("a player", chart.songwriter);
            Assert.Equal(chart.notenum, c.GetProperty("notes").GetInt32());
            Assert.Equal(chartfigures.Of(chart).notesPerSecond, c.GetProperty("notes_per_second").GetDouble(), 0.01);
            Assert.Equal(chartfigures.LevelNumber(chart), c.GetProperty("level_num").GetInt32());
        }

        // the song list reads it as a song that plays at every level
        var entry = Assert.Single(playersongs.Read(Path.Combine(dirs.data, playersongs.FolderName), [], null));
        Assert.Null(entry.problem);
        Assert.All(entry.levelproblems, Assert.Null);
    }

    [Fact]
    public void A_chart_there_is_never_written_over_without_force_and_with_it_all_three_are_new()
    {
        using var dirs = new TempDirs();
        var dir = Folder(dirs);
        // the player's own hard chart, its extension in capitals
        var own = Path.Combine(dir, "mine_hd.JSON");
        File.WriteAllText(own, "my own chart");
        var ear = new Ear();

        var (exit, output, error) = Run(() => Program.MakeCharts(dir, false, ear.hear));
        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.Contains("it has charts already (mine_hd.JSON); --force replaces them", error);
        Assert.Empty(ear.heard);
        Assert.Equal("my own chart", File.ReadAllText(own));
        Assert.Equal(["info.json", "mine_hd.JSON", "song.wav"], Files(dir));

        // the game's own command line refuses as well, before any hearing
        var (mainExit, _, mainError) = Run(() => Program.Main(["--make-charts", dir]));
        Assert.Equal(2, mainExit);
        Assert.Contains("--force replaces them", mainError);

        (exit, _, error) = Run(() => Program.MakeCharts(dir, true, ear.hear));
        Assert.True(exit == 0, error);
        // replaced under the name it had, no second copy beside it, nothing half-written left
        Assert.Equal(["info.json", "mine_ez.json", "mine_hd.JSON", "mine_sp.json", "song.wav"], Files(dir));
        Assert.Empty(chartcheck.CheckText(File.ReadAllText(own), Song.Seconds));
    }

    public static TheoryData<string, string, Func<songanalysis>, string> Refusals() => new()
    {
        { "no audio", """{"songname":"Silent Folder"}""", null, "it has no audio" },
        { "a chart name that climbs out", """{"songname":"Climber","chart":"../x"}""", null, "its chart name \"../x\" holds \"/\", which separates folders" },
        { "the analysis refuses", null, () => new songanalysis { seconds = 40, refusal = "the song is silent" }, "the song is silent" },
        { "the hearing breaks", null, () => throw new InvalidDataException("a broken frame"), "could not be heard: a broken frame" },
        { "nothing to chart", null, () => new songanalysis { seconds = 40, bpm = 120, meter = 4 }, "too few clear onsets" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_folder_whose_charts_cannot_be_made_is_refused_with_the_reason_and_left_as_it_was(string why, string info, Func<songanalysis> analysis, string reason)
    {
        using var dirs = new TempDirs();
        var dir = info != null ? Folder(dirs, info) : Folder(dirs);
        if (why == "no audio") File.Delete(Path.Combine(dir, "song.wav"));
        var before = Files(dir);
        var ear = new Ear();
        if (analysis != null) ear.analysis = analysis;
        var (exit, output, error) = Run(() => Program.MakeCharts(dir, false, ear.hear));
        Assert.True(exit == 2, $"{why}: exit {exit}");
        Assert.Empty(output);
        Assert.Contains(reason, error);
        Assert.Equal(before, Files(dir));
    }

    [Fact]
    public void Force_alone_is_refused()
    {
        var (exit, _, error) = Run(() => Program.Main(["--force"]));
        Assert.Equal(2, exit);
        Assert.Contains("--force works with --make-charts", error);
    }
}
