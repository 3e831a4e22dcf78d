using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

[Collection(PlaySceneCollection.Name)]
public class HeadlessRunTests
{
    public static TheoryData<string, int> BuiltInCharts() => BuiltIns.Charts();

    static PlayOptions BuiltIn(songentry s, int level) =>
        new() { song = s.songname, level = level, autoplay = true, assetsDir = BuiltIns.Assets, data = { ["bias.txt"] = "0" } };

    [Theory]
    [MemberData(nameof(BuiltInCharts))]
    public void A_built_in_chart_plays_to_its_end(string song, int level)
    {
        var entry = BuiltIns.Song(song);
        using var h = PlayHarness.Ready(null, BuiltIn(entry, level));
        Assert.Null(h.host.fatalError);
        Assert.True(h.InPlayScene);
        h.Press();
        float clip = h.song.clip.length;
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, (int)((clip + 5) * 120)), "the run did not end");
        h.Step(2);

        int notes = h.conductor.count;
        Assert.True(notes > 0);
        Assert.Equal(1, h.LogCount("song finished"));
        Assert.False(h.geer.activeSelf);
        Assert.False(h.judge.enabled);
        Assert.Equal(notes, h.conductor.spawned);
        // every note was due before the end, so auto-play takes them all
        Assert.Equal(notes, h.judge.perfect_num);
        Assert.Equal(0, h.judge.miss_num);
        Assert.Equal(1000000, h.results.score);
        Assert.True(h.results.fullcombo);
    }

    [Fact]
    public void A_scripted_run_scores_the_touches_it_was_given()
    {
        //  taps due at 1000, 1500, 2000, 2500 ms
        //  1000 → perfect, 1400 → early (−0.1 s), 2000 untouched → miss, 2600 → late (+0.1 s)
        const string script = """
            # chart time ms, finger, phase
            1000 0 began
            1040 0 ended
            1400 1 began
            1450 1 ended

            2600 0 began
            2650 0 ended
            """;
        using var h = PlayHarness.Ready(Charts.Make().Taps(1000, 1500, 2000, 2500), new PlayOptions { clipSeconds = 4, data = { ["bias.txt"] = "0" } });
        h.host.script.AddRange(ScriptedInput.Parse(script));
        // like the command line: press until the run begins, then run until the conductor stops
        for (int f = 0; f < 10 && !h.conductor.begin; f++) h.Press();
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, 600), "the run did not end");
        h.Step(2);

        var j = h.judge;
        Assert.Equal((1, 1, 1, 0, 1), (j.perfect_num, j.early_num, j.late_num, j.bad_num, j.miss_num));
        // A perfect earns a whole share and an early or late half of one: (1 + 0.5 + 0.5) / 4 of a
        // million is 500000.
        Assert.Equal(500000, (int)j.score);
        // The perfect and the early make 2, the miss resets the combo, and the late brings it back
        // only to 1.
        Assert.Equal(2, h.results.maxcombo);
        Assert.False(h.results.fullcombo);
        Assert.Equal(0, h.host.script.pending);

        var book = JsonRecords.Decode<config>(File.ReadAllText(h.DataFile("config.json")));
        var e = book.songlist.Single(s => s.songname == PlayHarness.SongName && s.level == 0);
        Assert.Equal((500000, 1, 1, 1, 0, 1, false, "F"), (e.score, e.perfect_num, e.early_num, e.late_num, e.bad_num, e.miss_num, e.fullcombo, e.rank));
        // The run was at level 0, so entries for other levels must still hold zero.
        Assert.All(book.songlist.Where(s => s.level != 0), s => Assert.Equal(0, s.score));
    }
}
