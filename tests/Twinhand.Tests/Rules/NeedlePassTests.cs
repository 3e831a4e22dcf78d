using Twinhand.rules;

namespace Twinhand.Tests.Rules;

/// <summary>When, within one chart frame, a needle passes an angle on the dial: what the editor places typed notes by.</summary>
public class NeedlePassTests
{
    // at 240 bpm a frame is one second: 0 → 90 forward, 90 → 45 back, standing at 45, then the closing entry
    static readonly float[] UpBackStill = [90, -45, 0, 30];
    static readonly float[] TwiceRound = [720, 0];
    static readonly float[] TwiceBack = [-720, 0];

    public static TheoryData<string, float[], long, double, double, double?, long> Passes() => new()
    {
        { "ahead of a forward needle", UpBackStill, 0, 45, 0, 0.5, 1 },
        { "a turn further folds onto the dial", UpBackStill, 0, 405, 0, 0.5, 1 },
        { "below zero folds onto the dial", UpBackStill, 0, -315, 0, 0.5, 1 },
        { "where the frame starts", UpBackStill, 0, 0, 0, 0, 1 },
        { "where the frame ends belongs to the next", UpBackStill, 0, 90, 0, null, 0 },
        { "off the sweep", UpBackStill, 0, 180, 0, null, 0 },
        { "a backward needle coming down to it", UpBackStill, 1, 60, 0, 1 + 30 / 45.0, 1 },
        { "a backward needle at its start", UpBackStill, 1, 90, 0, 1, 1 },
        { "a backward needle's end", UpBackStill, 1, 45, 0, null, 0 },
        { "above a backward needle's start", UpBackStill, 1, 100, 0, null, 0 },
        { "a standing needle points there all the frame", UpBackStill, 2, 45, 2.3, 2.3, 0 },
        { "a standing needle, asked for a time past the frame", UpBackStill, 2, 45, 9, Math.BitDecrement(3.0), 0 },
        { "a standing needle elsewhere", UpBackStill, 2, 46, 2.3, null, 0 },
        { "the closing entry's frame stands", UpBackStill, 3, 45, 3.5, 3.5, 0 },
        { "two turns: the first pass", TwiceRound, 0, 90, 0, 0.125, 2 },
        { "two turns: the pass nearest the time asked", TwiceRound, 0, 90, 0.9, 0.625, 2 },
        { "two turns: the start angle again half way", TwiceRound, 0, 0, 0.4, 0.5, 2 },
        { "two turns back: the nearest pass", TwiceBack, 0, 270, 0.6, 0.625, 2 },
        { "no tempo", [], 0, 45, 0, null, 0 },
        { "an angle that is no number", UpBackStill, 0, double.NaN, 0, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void A_needle_passes_an_angle_within_the_frame_or_not_at_all(string why, float[] speeds, long frame, double degrees, double near, double? at, long count)
    {
        var m = new needlemotion(speeds, 240);
        var got = m.PassIn(frame, degrees, near);
        Assert.True(at == null ? got == null : got != null && Math.Abs(got.Value - at.Value) < 1e-9, $"{why}: {got}, expected {at}");
        Assert.Equal(count, m.PassesIn(frame, degrees));
        // where it passes, the needle points there
        if (got != null) Assert.True(Math.Abs(chartcheck.CircleDelta(m.AngleAt(got.Value), degrees)) < 1e-6, why);
    }

    [Fact]
    public void A_sweep_runs_from_the_frame_start_to_where_the_speed_takes_the_needle()
    {
        var m = new needlemotion(UpBackStill, 240);
        Assert.Equal([(0.0, 90.0), (90, 45), (45, 45), (45, 45), (45, 45)], new long[] { 0, 1, 2, 3, 7 }.Select(m.SweepOf));
        Assert.Equal([90.0, -45, 0, 0, 0], new long[] { 0, 1, 2, 3, 7 }.Select(m.SpeedIn));
    }
}
