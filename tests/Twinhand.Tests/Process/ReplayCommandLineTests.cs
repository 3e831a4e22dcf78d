using System.Text.Json;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Process;

/// <summary>--replay: a headless run kept as a replay prints its score and counts again at any frame rate; one that cannot be played is refused with the reason.</summary>
[Collection(PlaySceneCollection.Name)]
public class ReplayCommandLineTests
{
    static (int exit, string output, string err) Run(params string[] args)
    {
        var err = new StringWriter();
        var output = new StringWriter();
        var (oldErr, oldOut) = (Console.Error, Console.Out);
        Console.SetError(err);
        Console.SetOut(output);
        try { return (Program.Main(args), output.ToString(), err.ToString()); }
        finally { Console.SetError(oldErr); Console.SetOut(oldOut); }
    }

    static readonly string[] Figures = ["score", "perfect", "early", "late", "bad", "miss", "maxcombo"];

    static Dictionary<string, int> Counts(string output)
    {
        using var d = JsonDocument.Parse(output.Split('\n').Single(l => l.StartsWith('{')));
        Assert.True(d.RootElement.GetProperty("finished").GetBoolean());
        return Figures.ToDictionary(f => f, f => d.RootElement.GetProperty(f).GetInt32());
    }

    /// <summary>A messy play of a built-in chart run headless with a script; its replay and printed counts.</summary>
    static (string replay, Dictionary<string, int> counts) Recorded(TempDirs dirs, string song, int level, int seed)
    {
        dirs.Data("bias.txt", "0\n");
        var chart = BuiltIns.Chart(song, level);
        var script = Path.Combine(dirs.root, "play.txt");
        File.WriteAllText(script, ScriptedInput.Write(Plays.Messy(chart.notelist, seed, shiftRuns: false)));
        var (exit, output, err) = Run("--headless", "--song", song, "--level", level.ToString(), "--input", script, "--precise-input", "--data-dir", dirs.data);
        Assert.True(exit == 0, err);
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(dirs.data, replayfile.FolderName)));
        return (replay, Counts(output));
    }

    [Theory]
    [InlineData("Storm Gate", 2, 3)]
    [InlineData("Paper Lanterns", 1, 5)]
    public void A_replay_prints_the_recorded_score_and_counts_at_every_frame_rate(string song, int level, int seed)
    {
        using var dirs = new TempDirs();
        var (replay, recorded) = Recorded(dirs, song, level, seed);
        var header = replayfile.Read(replay, out var why)?.header;
        Assert.True(header != null, why);
        Assert.Equal(recorded["score"], header.score);
        Assert.Equal((recorded["perfect"], recorded["miss"], recorded["maxcombo"]), (header.counts.perfect, header.counts.miss, header.counts.maxcombo));
        // a messy play: the comparison is of more than a clean sweep
        Assert.True(recorded["miss"] + recorded["bad"] + recorded["early"] + recorded["late"] > 0);
        var book = File.ReadAllText(Path.Combine(dirs.data, scorebook.FileName));
        foreach (var fps in new[] { "30", "64", "144", "256" })
        {
            var (exit, output, err) = Run("--headless", "--replay", replay, "--fps", fps, "--data-dir", dirs.data);
            Assert.True(exit == 0, err);
            Assert.Equal(recorded, Counts(output));
        }
        Assert.Single(Directory.GetFiles(Path.Combine(dirs.data, replayfile.FolderName)));
        Assert.Equal(book, File.ReadAllText(Path.Combine(dirs.data, scorebook.FileName)));
    }

    [Fact]
    public void A_replay_whose_chart_has_changed_is_refused_with_exit_2()
    {
        using var dirs = new TempDirs();
        var (replay, _) = Recorded(dirs, "First Light", 0, 1);
        // the data folder's copy of the chart stands in for the built-in one: one note a millisecond later
        var chart = BuiltIns.Chart("First Light", 0);
        chart.notelist[0].starttime += 1;
        Directory.CreateDirectory(Path.Combine(dirs.data, "Resources", "texts"));
        File.WriteAllBytes(Path.Combine(dirs.data, "Resources", BuiltIns.Song("First Light").notepath + "_ez.json"), Twinhand.charts.chartfile.Write(chart, null));
        var (exit, output, err) = Run("--headless", "--replay", replay, "--data-dir", dirs.data);
        Assert.Equal(2, exit);
        Assert.Contains("the chart has changed since the run was recorded", err);
        Assert.DoesNotContain("{", output);
    }

    // {data}: the data folder; {replay}: a good replay there
    public static TheoryData<string, string[], string> Refused() => new()
    {
        { "a replay that is a folder", ["--headless", "--replay", "{data}"], "it is a folder, not a file" },
        { "a replay that is not there", ["--headless", "--replay", "{data}/none.replay"], "it is missing" },
        { "a header that is not JSON", ["--headless", "--replay", "{bad}"], "line 1: the header does not read" },
        { "a replay with its own song", ["--headless", "--replay", "{replay}", "--song", "First Light"], "not with --song" },
        { "a replay with a script", ["--headless", "--replay", "{replay}", "--input", "{replay}"], "not with --song, --input" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_replay_that_cannot_be_played_is_refused_with_the_reason(string why, string[] args, string message)
    {
        using var dirs = new TempDirs();
        var (replay, _) = Recorded(dirs, "First Light", 0, 1);
        var bad = Path.Combine(dirs.root, "bad.replay");
        File.WriteAllText(bad, "not json\n0 key D down\n");
        var (exit, _, err) = Run([.. args.Select(a => a.Replace("{data}", dirs.data).Replace("{replay}", replay).Replace("{bad}", bad)), "--data-dir", dirs.data]);
        Assert.True(exit == 2, $"{why}: exit {exit}, {err}");
        Assert.Contains(message, err, StringComparison.OrdinalIgnoreCase);
    }
}
