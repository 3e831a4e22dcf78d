using System.Text.Json;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Process;

/// <summary>--practice headless: the JSON line of a run with its practice, rate and passes; its replay prints the same counts.</summary>
[Collection(PlaySceneCollection.Name)]
public class PracticeCommandLineTests
{
    static (int exit, JsonElement line, string err) Run(params string[] args)
    {
        var (exit, output, err) = ProgramRun.Main(args);
        var json = output.Split('\n').FirstOrDefault(l => l.StartsWith('{'));
        return (exit, json == null ? default : JsonDocument.Parse(json).RootElement.Clone(), err);
    }

    [Fact]
    public void A_practice_auto_played_headless_prints_its_rate_and_passes_and_plays_the_range_at_the_rate()
    {
        using var dirs = new TempDirs();
        // the frames holding 10000–20000 ms and a lead-in frame before them, at half speed, twice
        var chart = BuiltIns.Chart("Paper Lanterns", 0);
        var range = practicerange.Of(needlemotion.Of(chart, 0), 10000, 20000);
        int inRange = chart.notelist.Count(n => range.Holds(n.starttime));
        Assert.True(inRange > 0, "the range holds notes");
        var (exit, line, err) = Run("--headless", "--song", "Paper Lanterns", "--practice", "--rate", "0.5", "--from", "10000", "--to", "20000", "--passes", "2", "--auto", "--data-dir", dirs.data);
        Assert.True(exit == 0, err);
        Assert.True(line.GetProperty("practice").GetBoolean());
        Assert.Equal(0.5, line.GetProperty("rate").GetDouble());
        Assert.Equal(2, line.GetProperty("passes").GetInt32());
        Assert.Equal(1000000, line.GetProperty("score").GetInt32());
        Assert.Equal(2 * range.passSeconds / 0.5, line.GetProperty("real_seconds").GetDouble(), 0);
        var passes = line.GetProperty("pass_counts").EnumerateArray().Select(p => p.EnumerateArray().Select(x => x.GetInt32()).ToArray()).ToArray();
        Assert.Equal(2, passes.Length);
        Assert.All(passes, p => Assert.Equal([inRange, 0, 0, 0], p));
        Assert.False(File.Exists(Path.Combine(dirs.data, scorebook.FileName)));
    }

    [Fact]
    public void A_practice_played_from_a_script_keeps_a_replay_that_prints_the_same_counts_at_another_frame_rate()
    {
        using var dirs = new TempDirs();
        dirs.Data("bias.txt", "0\n");
        var chart = BuiltIns.Chart("Paper Lanterns", 0);
        var script = Path.Combine(dirs.root, "play.txt");
        File.WriteAllText(script, ScriptedInput.Write(Plays.Messy(chart.notelist, 4, shiftRuns: false)));
        var (exit, line, err) = Run("--headless", "--song", "Paper Lanterns", "--practice", "--rate", "1.25", "--from", "0", "--to", "40000",
            "--input", script, "--precise-input", "--data-dir", dirs.data);
        Assert.True(exit == 0, err);
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(dirs.data, replayfile.FolderName)));
        string[] figures = ["score", "perfect", "early", "late", "bad", "miss", "maxcombo"];
        var recorded = figures.Select(f => line.GetProperty(f).GetInt32()).ToArray();
        Assert.Contains(recorded[1..], n => n > 0);
        var (again, back, err2) = Run("--headless", "--replay", replay, "--fps", "64", "--data-dir", dirs.data);
        Assert.True(again == 0, err2);
        Assert.Equal(recorded, figures.Select(f => back.GetProperty(f).GetInt32()).ToArray());
        Assert.True(back.GetProperty("practice").GetBoolean());
        Assert.Equal(1.25, back.GetProperty("rate").GetDouble());
    }
}
