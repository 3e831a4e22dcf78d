using Twinhand.maker;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Maker;

/// <summary>Charts made for a song play in the play scene to full score under auto-play.</summary>
[Collection(PlaySceneCollection.Name)]
public class MadeChartPlayTests
{
    public static TheoryData<string, int> Charts()
    {
        var data = new TheoryData<string, int>();
        foreach (var song in ChartMakerTests.Table)
            for (int level = 0; level < 3; level++) data.Add(song.Name, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Charts))]
    public void A_made_chart_auto_plays_to_a_full_score(string name, int level)
    {
        var song = ChartMakerTests.Table.Single(s => s.Name == name);
        var analysis = song.Analysis();
        var chart = chartmaker.Make(analysis).charts[level];
        using var h = PlayHarness.Ready(chart, new PlayOptions { level = level, autoplay = true, clipSeconds = analysis.seconds, data = { ["bias.txt"] = "0" } });
        h.Press();
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, (int)((analysis.seconds + 5) * 120)), "the run did not end");
        h.Step(2);
        Assert.Equal(chart.notenum, h.conductor.count);
        Assert.Equal(chart.notenum, h.judge.perfect_num);
        Assert.Equal(1000000, h.results.score);
    }
}
