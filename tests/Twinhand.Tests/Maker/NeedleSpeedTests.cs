using Twinhand.analysis;
using Twinhand.charts;
using Twinhand.maker;
using Twinhand.rules;

namespace Twinhand.Tests.Maker;

/// <summary>The speeds chosen frame by frame keep every note clear of the notes still waiting on its needle.</summary>
public class NeedleSpeedTests
{
    // 120 bpm in four: a chart frame is a bar of 2 s
    static readonly songgrid Grid = songgrid.Read(new songanalysis { seconds = 60, bpm = 120, meter = 4, offset_ms = 0 }, out _);

    /// <summary>The closest two notes of one needle come within the time a note shows ahead, in degrees.</summary>
    static double Nearest(writeinfo chart)
    {
        double nearest = 360;
        var n = chart.notelist;
        for (int i = 0; i < n.Length; i++)
            for (int j = i - 1; j >= 0 && n[i].starttime - n[j].starttime < chartcheck.ShowAheadMs; j--)
                if ((n[i].trace == 0) == (n[j].trace == 0)) nearest = Math.Min(nearest, Math.Abs(chartcheck.CircleDelta(n[i].angle, n[j].angle)));
        return nearest;
    }

    static writeinfo Placed(List<note> notes, Func<int, int, double> pace, Func<int, bool> backwards)
    {
        int frames = (int)(notes[^1].starttime / 2000) + 3;
        var (s1, s2) = needlespeeds.Choose(Grid, notes, frames, pace, backwards);
        var chart = new writeinfo { bpm = Grid.bpm, speed1 = s1, speed2 = s2, notelist = notes.ToArray(), notenum = notes.Count };
        foreach (var n in notes) n.angle = needlemotion.WholeDegree(needlemotion.AngleOf(chart, n));
        return chart;
    }

    public static TheoryData<string, long, double, bool> Cases() => new()
    {
        // a quarter turn a bar would set notes 90 ms apart 4° from each other
        { "a fast run on a slow needle", 90, 0.25, false },
        // turned back, the needle would pass again the notes it has just shown
        { "a needle asked to turn back under a steady stream", 150, 0.5, true },
        { "a needle wanted faster than notes can be read", 500, 3, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Notes_keep_clear_of_the_waiting_ones_whatever_pace_is_wanted(string why, long stepMs, double turnsABar, bool back)
    {
        var notes = Enumerable.Range(0, 120).Select(i => new note { starttime = 2000 + i * stepMs, trace = 1 }).ToList();
        var chart = Placed(notes, (_, _) => turnsABar, k => back && k >= 2 && k < 4);
        Assert.True(Nearest(chart) >= chartcheck.MinReadableDegrees, $"{why}: two notes {Nearest(chart)}° apart");
        Assert.Empty(chartcheck.Check(chart, null));
        Assert.All(chart.speed2, s => Assert.True(Math.Abs(s) <= notefilter.MaxDegreesPerSecond, $"{why}: {s}°/s"));
    }

    [Fact]
    public void A_needle_turns_back_where_asked_when_nothing_waits_where_it_goes_back()
    {
        // a note a bar on needle 2: turning back after one leaves nothing close to lap
        var notes = Enumerable.Range(0, 12).Select(i => new note { starttime = 2000 + i * 2000L + 1000, trace = 1 }).ToList();
        var chart = Placed(notes, (_, _) => 0.5, k => k >= 3 && k < 5);
        Assert.True(chart.speed2[3] < 0 && chart.speed2[4] < 0, string.Join(", ", chart.speed2));
        Assert.True(chart.speed2[5] > 0);
        Assert.Empty(chartcheck.Check(chart, null));
    }
}
