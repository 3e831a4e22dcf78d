using Twinhand.charts;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.Tests.Rules;

public class ChartCheckTests
{
    const double Clip = 20.0;

    // 120 bpm: a chart frame is 2 s; needle 1 makes one full turn per frame, needle 2 half a turn.
    static writeinfo Valid()
    {
        var chart = new writeinfo
        {
            songwriter = "test",
            bpm = 120,
            songdelay = 500,
            speed1 = [180, 180, 180, 180, 180, 180],
            speed2 = [90, 90, 90, 90, 90, 90],
        };
        var notes = new List<note>();
        for (int i = 0; i < 12; i++) notes.Add(Note(chart, 500 + i * 400L, i % 3 == 2 ? 1 : 0));
        chart.notelist = notes.ToArray();
        chart.notenum = chart.notelist.Length;
        return chart;
    }

    static note Note(writeinfo chart, long ms, int trace, int type = 0)
    {
        var n = new note { starttime = ms, trace = trace, type = type };
        double a = needlemotion.AngleOf(chart, n) % 360;
        n.angle = (int)Math.Round(a < 0 ? a + 360 : a) % 360;
        return n;
    }

    static writeinfo WithNotes(writeinfo chart, params note[] notes)
    {
        chart.notelist = notes;
        chart.notenum = notes.Length;
        return chart;
    }

    static void Fix(writeinfo c) => c.notenum = c.notelist.Length;

    public static TheoryData<string, Action<writeinfo>, string> Broken => new()
    {
        { "zero bpm", c => c.bpm = 0, "bpm is 0" },
        { "negative bpm", c => c.bpm = -120, "bpm is -120" },
        { "NaN bpm", c => c.bpm = float.NaN, "bpm is NaN" },
        { "infinite bpm", c => c.bpm = float.PositiveInfinity, "bpm is Infinity" },
        { "no speeds", c => { c.speed1 = []; c.speed2 = []; }, "speed1 is empty" },
        { "speed2 short", c => c.speed2 = [90, 90], "speed2 is shorter than speed1" },
        { "speed2 long", c => c.speed2 = new float[9], "differ in length" },
        { "NaN speed", c => c.speed2[3] = float.NaN, "speed2[3] is NaN" },
        { "infinite speed", c => c.speed1[0] = float.NegativeInfinity, "speed1[0] is -Infinity" },
        { "notenum wrong", c => c.notenum = 11, "notenum is 11 but notelist holds 12 notes" },
        { "null note", c => c.notelist[4] = null, "note 4 is null" },
        { "out of order", c => c.notelist[5].starttime = 100, "note 5 at 100 ms comes after note 4 at 2100 ms" },
        { "unknown type", c => c.notelist[2].type = 3, "has type 3; only 0 (tap), 1 (drag) and 2 (slide) exist" },
        { "negative type", c => c.notelist[2].type = -1, "has type -1" },
        { "angle off by 2", c => c.notelist[3].angle = (c.notelist[3].angle + 2) % 360, "note 3 at 1700 ms on needle 1 sits at" },
        { "angle on the other needle's track", c => c.notelist[1].trace = 1, "note 1 at 900 ms on needle 2" },
        { "note after the run ends", c => { c.notelist[^1] = Note(c, 19300, 0); }, "is due after the run ends" },
        { "songdelay negative", c => c.songdelay = -1, "songdelay -1 ms lies outside the clip" },
        { "songdelay past clip", c => { c.songdelay = 20000; }, "songdelay 20000 ms lies outside the clip" },
        { "songdelay beyond a minute", c => { c.songdelay = int.MinValue; }, "songdelay -2147483648 ms lies beyond ±60000 ms" },
        { "too many frames", c => { c.speed1 = Enumerable.Repeat(180f, 1001).ToArray(); c.speed2 = Enumerable.Repeat(90f, 1001).ToArray(); }, "1001 chart frames" },
        { "too many notes", c => { c.speed1 = Enumerable.Repeat(180f, 1000).ToArray(); c.speed2 = c.speed1; c.notelist = Enumerable.Range(0, 10001).Select(i => Note(c, i * 50L, i % 2)).ToArray(); Fix(c); }, "10001 notes; at most 10000" },
        { "crowded frame", c => { c.notelist = Enumerable.Range(0, 501).Select(i => Note(c, 2000 + i * 3L, i % 2)).ToArray(); Fix(c); }, "chart frame 1 holds more than 500 notes" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Each_broken_rule_is_reported(string name, Action<writeinfo> breakIt, string expected)
    {
        var chart = Valid();
        breakIt(chart);
        var report = chartcheck.Check(chart, Clip);
        Assert.True(report.Any(l => l.Contains(expected)), $"{name}: expected a line containing \"{expected}\", got:\n{string.Join("\n", report)}");
    }

    [Fact]
    public void A_valid_chart_reports_nothing_with_or_without_a_clip()
    {
        Assert.Empty(chartcheck.Check(Valid(), Clip));
        Assert.Empty(chartcheck.Check(Valid(), null));
    }

    [Fact]
    public void Clip_rules_apply_only_when_a_clip_length_is_given()
    {
        var chart = Valid();
        chart.songdelay = -5;
        chart.notelist[^1] = Note(chart, 60000, 0);
        Assert.Empty(chartcheck.Check(chart, null));
        Assert.Equal(2, chartcheck.Check(chart, Clip).Count);
    }

    [Fact]
    public void The_last_judgeable_moment_is_inclusive()
    {
        // 20 s clip, 0.5 s delay: the run ends at chart time 19.4 s, so a note may be due up to 19.275 s.
        var chart = Valid();
        chart.notelist[^1] = Note(chart, 19275, 0);
        Assert.Empty(chartcheck.Check(chart, Clip));
        chart.notelist[^1] = Note(chart, 19276, 0);
        Assert.Single(chartcheck.Check(chart, Clip));
    }

    [Theory]
    // angle written, needle's true angle: equal on the circle even when written a turn apart
    [InlineData(359, 359.6)]
    [InlineData(0, 359.2)]
    [InlineData(359, 0.0)]
    [InlineData(10, 370.0)]
    [InlineData(370, 10.0)]
    [InlineData(-1, 359.0)]
    public void Angles_compare_on_the_circle(int written, double trueAngle)
    {
        // One frame at a speed that lands the needle on trueAngle at 1 s, then it stands still.
        var chart = new writeinfo { bpm = 240, speed1 = [(float)trueAngle, 0], speed2 = [0, 0] };
        WithNotes(chart, new note { starttime = 1000, angle = written });
        Assert.Empty(chartcheck.Check(chart, null));
        chart.notelist[0].angle = written - 2;
        Assert.Single(chartcheck.Check(chart, null));
    }

    [Fact]
    public void Needles_stand_still_once_the_closing_entry_is_reached()
    {
        // Frame 0 turns 90°, the closing entry's speed never applies.
        var chart = new writeinfo { bpm = 240, speed1 = [90, 5000], speed2 = [0, 0] };
        WithNotes(chart, new note { starttime = 500, angle = 45 }, new note { starttime = 3000, angle = 90 });
        Assert.Empty(chartcheck.Check(chart, null));
    }

    [Theory]
    // trace a, trace b, degrees apart, ms apart, reported?
    [InlineData(0, 0, 5, 60, true)]
    [InlineData(1, 1, 7, 119, true)]
    [InlineData(1, 2, 0, 0, true)]   // any non-zero trace is needle 2
    [InlineData(0, 1, 0, 0, false)]  // two needles may share a moment
    [InlineData(0, 0, 5, 120, false)]
    [InlineData(0, 0, 8, 60, false)]
    [InlineData(0, 0, 356, 60, true)] // 4° the short way round
    public void Notes_too_close_on_one_needle_are_reported(int traceA, int traceB, int degrees, int ms, bool reported)
    {
        // The angle rule may complain about these hand-placed angles; only the closeness line matters here.
        var chart = new writeinfo { bpm = 120, speed1 = [0, 0], speed2 = [0, 0] };
        WithNotes(chart,
            new note { starttime = 1000, trace = traceA, angle = 0 },
            new note { starttime = 1000 + ms, trace = traceB, angle = degrees, id = "1" });
        var lines = chartcheck.Check(chart, null);
        Assert.Equal(reported, lines.Any(l => l.Contains("too close to read")));
    }

    [Fact]
    public void Repeated_reports_of_one_rule_are_capped()
    {
        var chart = Valid();
        foreach (var n in chart.notelist) n.type = 7;
        // needles that keep turning under the extra notes, so only the type rule fires
        chart.speed1 = Enumerable.Repeat(180f, 8).ToArray();
        chart.speed2 = Enumerable.Repeat(90f, 8).ToArray();
        var extra = Enumerable.Range(0, 40).Select(i => Note(chart, 6000 + i * 200L, i % 2, 9));
        WithNotes(chart, chart.notelist.Concat(extra).ToArray());
        var lines = chartcheck.Check(chart, null);
        Assert.Equal(21, lines.Count);
        Assert.Equal("… and 32 more like the above", lines[^1]);
    }

    [Theory]
    [InlineData(int.MinValue, true)]
    [InlineData(-60001, true)]
    [InlineData(-60000, false)]
    [InlineData(60000, false)]
    [InlineData(int.MaxValue, true)]
    public void Without_the_song_a_songdelay_beyond_a_minute_is_still_refused(int songdelay, bool refused)
    {
        var chart = Valid();
        chart.songdelay = songdelay;
        Assert.Equal(refused, chartcheck.Check(chart, null).Any(l => l.Contains("±60000 ms")));
        Assert.Equal(refused, chartcheck.Unplayable(chart) != null);
    }

    [Fact]
    public void Text_that_is_not_a_chart_is_one_line()
    {
        Assert.Single(chartcheck.CheckText("{\"bpm\": 120, \"notelist\": [", null));
        Assert.Single(chartcheck.CheckText("not json", null));
        Assert.Single(chartcheck.CheckText("null", null));
        Assert.Single(chartcheck.CheckText("{\"bpm\": \"fast\"}", null));
    }

    [Fact]
    public void Written_chart_text_checks_clean()
    {
        var bytes = chartfile.Write(Valid(), _ => { });
        Assert.Empty(chartcheck.CheckText(System.Text.Encoding.UTF8.GetString(bytes), Clip));
    }

    public static TheoryData<string, long[], int> FarNotes => new()
    {
        // where 4 ms is below a double's precision, a slide run's moves once never ended
        { "a slide run far out", [2781, 4611686020427391470, 4611686020427391795], 2 },
        { "at the ends of a long", [long.MinValue, 500, long.MaxValue], 0 },
        { "taps far out", [500, 4611686018427390684, 4611686020427397171], 0 },
    };

    [Theory]
    [MemberData(nameof(FarNotes))]
    public void A_chart_with_notes_at_absurd_times_is_checked_in_bounded_time(string why, long[] ms, int type)
    {
        var chart = Valid();
        chart.notelist = ms.Select((t, i) => new note { starttime = t, type = i == 0 ? 0 : type, trace = 0 }).ToArray();
        chart.notenum = ms.Length;
        // a hang guard, not a speed check
        var check = Task.Run(() => chartcheck.Check(chart, Clip));
        Assert.True(check.Wait(TimeSpan.FromSeconds(60)), $"{why}: the check did not end");
        Assert.Contains(check.Result, l => l.Contains("after the run ends") || l.Contains("comes after"));
    }
}
