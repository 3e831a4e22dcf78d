using System.Text.Json;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Process;

/// <summary>--replay: a headless run kept as a replay prints its score and counts again at any frame rate; one that cannot be played is refused with the reason.</summary>
[Collection(PlaySceneCollection.Name)]
public class ReplayCommandLineTests
{
    static (int exit, string output, string err) Run(params string[] args) => ProgramRun.Main(args);

    static readonly string[] Figures = ["score", "perfect", "early", "late", "bad", "miss", "maxcombo"];

    static Dictionary<string, int> Counts(string output)
    {
        using var d = JsonDocument.Parse(output.Split('\n').Single(l => l.StartsWith('{')));
        Assert.True(d.RootElement.GetProperty("finished").GetBoolean());
        return Figures.ToDictionary(f => f, f => d.RootElement.GetProperty(f).GetInt32());
    }

    /// <summary>
    /// A play on keys: each tap a playing key tapped for 40 ms, each drag one held 120 ms, each slide a slide key held
    /// through it, all off by a human error, one note in ten left alone. Short holds near drags are taken or not by the
    /// frames that happen to see them held: such a play judged frame by frame differs from one frame rate to another.
    /// </summary>
    static List<ScriptedInput.Event> OnKeys(Twinhand.charts.note[] notes, int seed)
    {
        var rng = new Random(seed);
        Key[] hold = [Key.D, Key.F, Key.J, Key.K, Key.S, Key.L, Key.E, Key.I], slide = [Key.Space, Key.G, Key.H];
        var keys = new List<ScriptedInput.Event>();
        int h = 0, sl = 0;
        foreach (var n in notes)
        {
            if (rng.NextDouble() < 0.1) continue;
            double shift = Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble()) * 50;
            double at = n.starttime + (n.type == Charts.Slide ? shift / 3 - 120 : shift);
            var k = n.type == Charts.Slide ? slide[sl++ % 3] : hold[h++ % 8];
            keys.Add(ScriptedInput.Event.KeyDown(at, k));
            keys.Add(ScriptedInput.Event.KeyUp(at + (n.type == Charts.Slide ? 160 : n.type == Charts.Drag ? 120 : 40), k));
        }
        return keys.OrderBy(e => e.atMs).ToList();
    }

    /// <summary>A messy play of a built-in chart run headless with a script at a frame rate; its replay and printed counts.</summary>
    static (string replay, Dictionary<string, int> counts) Recorded(TempDirs dirs, string song, int level, int seed, bool onKeys = false, string fps = "120")
    {
        dirs.Data("bias.txt", "0\n");
        var chart = BuiltIns.Chart(song, level);
        var script = Path.Combine(dirs.root, "play.txt");
        File.WriteAllText(script, ScriptedInput.Write(onKeys ? OnKeys(chart.notelist, seed) : Plays.Messy(chart.notelist, seed, shiftRuns: false)));
        var (exit, output, err) = Run("--headless", "--song", song, "--level", level.ToString(), "--input", script, "--precise-input", "--fps", fps, "--data-dir", dirs.data);
        Assert.True(exit == 0, err);
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(dirs.data, replayfile.FolderName)));
        return (replay, Counts(output));
    }

    [Theory]
    [InlineData("Storm Gate", 2, 3, false, "120")]
    [InlineData("Paper Lanterns", 1, 5, false, "120")]
    [InlineData("Neon Rain", 2, 1, true, "144")]
    [InlineData("Storm Gate", 1, 2, true, "30")]
    public void A_replay_prints_the_recorded_score_and_counts_at_every_frame_rate(string song, int level, int seed, bool onKeys, string recordedAt)
    {
        using var dirs = new TempDirs();
        var (replay, recorded) = Recorded(dirs, song, level, seed, onKeys, recordedAt);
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
