using Twinhand.rules;

namespace Twinhand.Tests.Rules;

/// <summary>Where a needle points and when it reaches an angle, worked by hand on small charts.</summary>
public class NeedleMotionTests
{
    // at 240 bpm a frame is one second, so frame k runs from k s to k+1 s
    static readonly float[] UpBackStill = [90, -45, 0, 30];   // starts of frames: 0, 90, 45, 45; stands at 45 from 3 s

    public static TheoryData<string, float[], float, double, double> Angles() => new()
    {
        { "before the chart", UpBackStill, 240, -1, 0 },
        { "at its start", UpBackStill, 240, 0, 0 },
        { "half way through frame 0", UpBackStill, 240, 0.5, 45 },
        { "on the boundary into frame 1", UpBackStill, 240, 1, 90 },
        { "turning backwards", UpBackStill, 240, 1.5, 67.5 },
        { "on the boundary into the still frame", UpBackStill, 240, 2, 45 },
        { "in a frame of speed 0", UpBackStill, 240, 2.5, 45 },
        { "at the start of the last entry's frame", UpBackStill, 240, 3, 45 },
        { "in the last entry's frame, whose speed is never used", UpBackStill, 240, 3.9, 45 },
        { "long after the last frame", UpBackStill, 240, 100, 45 },
        { "more than a turn, not folded", [400, 400, 0], 240, 1.5, 600 },
        { "backwards below 0, not folded", [-90, 0], 240, 0.5, -45 },
        { "two-second frames at 120 bpm", [90, 90], 120, 1, 90 },
        { "120 bpm, standing from 2 s", [90, 90], 120, 3, 180 },
        { "one entry stands from the start", [90], 240, 0.5, 0 },
        { "no entries", [], 240, 1, 0 },
        { "bpm 0", UpBackStill, 0, 1.5, 0 },
        { "bpm NaN", UpBackStill, float.NaN, 1.5, 0 },
        { "bpm below 0", UpBackStill, -240, 1.5, 0 },
        { "bpm infinite", UpBackStill, float.PositiveInfinity, 1.5, 0 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void The_needle_points_where_its_speeds_have_turned_it(string why, float[] speeds, float bpm, double seconds, double expected)
    {
        Assert.True(Math.Abs(new needlemotion(speeds, bpm).AngleAt(seconds) - expected) < 1e-9,
            $"{why}: {new needlemotion(speeds, bpm).AngleAt(seconds)}, expected {expected}");
    }

    [Fact]
    public void Frames_and_their_starting_angles_follow_the_tempo()
    {
        var m = new needlemotion(UpBackStill, 240);
        Assert.Equal(1.0, m.frameSeconds);
        Assert.Equal([0L, 0, 0, 1, 2, 3, 7], new[] { -3, 0, 0.999, 1, 2.5, 3, 7.2 }.Select(m.FrameAt));
        // past the last entry the needle keeps the last frame's start
        Assert.Equal([0.0, 0, 90, 45, 45, 45, 45], new long[] { -1, 0, 1, 2, 3, 4, 50 }.Select(m.StartOf));
        var slow = new needlemotion([90, 90], 120);
        Assert.Equal(2.0, slow.frameSeconds);
        Assert.Equal(0L, new needlemotion(UpBackStill, 0).FrameAt(5));
    }

    public static TheoryData<string, float[], double, double, double?> Arrivals() => new()
    {
        { "ahead in the same frame", UpBackStill, 45, 0, 0.5 },
        { "a fraction of the way", UpBackStill, 60, 0, 2.0 / 3 },
        { "where the needle is at the start", UpBackStill, 0, 0, 0 },
        { "where the needle is when asked", UpBackStill, 45, 0.5, 0.5 },
        { "reached on a frame boundary", UpBackStill, 90, 0, 1 },
        { "passed already: met again turning backwards", UpBackStill, 60, 0.8, 1 + 30.0 / 45 },
        { "reached backwards on the boundary into the still frame", UpBackStill, 45, 1.5, 2 },
        { "in a frame of speed 0 pointing at it", UpBackStill, 45, 2.5, 2.5 },
        { "the last entry's frame pointing at it", UpBackStill, 45, 3.5, 3.5 },
        { "long after the chart, still pointing at it", UpBackStill, 405, 50, 50 },
        { "the needle stops short of it", UpBackStill, 100, 1.5, null },
        { "standing still elsewhere", UpBackStill, 46, 2.5, null },
        { "asked before the chart", UpBackStill, 45, -5, 0.5 },
        { "after a frame of speed 0", [90, 0, 90, 0], 135, 0.5, 2.5 },
        { "a turn and a bit on", [400, 0], 30, 0.1, 0.1 + 350.0 / 400 },
        { "named a turn below", [400, 0], -330, 0.1, 0.1 + 350.0 / 400 },
        { "turning backwards past 0", [-90, 0], 300, 0, 60.0 / 90 },
        { "a needle that never turns", [0, 0, 0], 10, 0, null },
        { "a needle that never turns but points at it", [0, 0, 0], 360, 1.25, 1.25 },
        { "no angle at all", UpBackStill, double.NaN, 0, null },
        { "no time at all", UpBackStill, 45, double.PositiveInfinity, null },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_needle_reaches_an_angle_first_at_the_time_worked_by_hand(string why, float[] speeds, double degrees, double from, double? expected)
    {
        var t = new needlemotion(speeds, 240).TimeOf(degrees, from);
        Assert.True(expected is double e ? t is double got && Math.Abs(got - e) < 1e-9 : t == null, $"{why}: {t}, expected {expected}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void Without_a_tempo_no_angle_is_ever_reached(float bpm) =>
        Assert.Null(new needlemotion(UpBackStill, bpm).TimeOf(0, 0));

    /// <summary>How far apart two angles are on the dial, 0 to 180.</summary>
    static double Apart(double a, double b) => Math.Abs(needlemotion.Fold(a - b + 180) - 180);

    /// <summary>The needle passes the target strictly inside a stretch it turns through without changing speed.</summary>
    static bool Passes(double a, double b, double target)
    {
        double lo = Math.Min(a, b) + 1e-7, hi = Math.Max(a, b) - 1e-7;
        if (lo > hi) return false;
        double first = lo + needlemotion.Fold(target - lo);
        return first <= hi;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_reached_angle_is_where_the_needle_points_and_it_was_not_there_earlier(int seed)
    {
        var rng = new Random(seed);
        const double frame = 0.5;   // 480 bpm
        var speeds = Enumerable.Range(0, rng.Next(2, 12)).Select(_ => rng.Next(4) == 0 ? 0f : rng.Next(-720, 721)).ToArray();
        var m = new needlemotion(speeds, 480);
        double end = (speeds.Length - 1) * frame;   // the needle stands still from here
        for (int c = 0; c < 200; c++)
        {
            double from = rng.NextDouble() * (end + 2) - 1;
            // angles the needle passes, the one it comes to rest at, and anything
            double target = (c % 3) switch
            {
                0 => m.AngleAt(rng.NextDouble() * end) + 360 * rng.Next(-2, 3),
                1 => m.AngleAt(end) + 360 * rng.Next(-2, 3),
                _ => rng.NextDouble() * 1440 - 720,
            };
            var t = m.TimeOf(target, from);
            string at = $"speeds [{string.Join(", ", speeds)}], target {target}, from {from}";

            // the needle is linear between these times, so it passes the target between two of them or not at all
            double stop = t is double tt ? tt - 1e-6 : end;
            var times = new List<double> { Math.Max(0, from) };
            for (int k = 1; k * frame < stop; k++) if (k * frame > times[0]) times.Add(k * frame);
            if (stop > times[0]) times.Add(stop);
            for (int i = 1; i < times.Count; i++)
                Assert.False(Passes(m.AngleAt(times[i - 1]), m.AngleAt(times[i]), target), $"{at}: passed between {times[i - 1]} and {times[i]}, answered {t}");
            foreach (var s in times.Where(s => s < stop))
                Assert.False(Apart(m.AngleAt(s), target) < 1e-9, $"{at}: already there at {s}, answered {t}");

            if (t is double hit)
            {
                Assert.True(hit >= from, $"{at}: {hit} is before the time asked");
                Assert.True(Apart(m.AngleAt(hit), target) < 1e-6, $"{at}: at {hit} the needle points at {m.AngleAt(hit)}");
                // asked again at a time in between, the answer is the same
                double later = from + (hit - from) * rng.NextDouble();
                Assert.True(m.TimeOf(target, later) is double again && Math.Abs(again - hit) < 1e-6, $"{at}: from {later}, {m.TimeOf(target, later)}");
            }
            else Assert.True(Apart(m.AngleAt(end + 1), target) > 1e-9, $"{at}: the needle stands at the target yet it is never reached");
        }
    }
}
