using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>
/// The song against chart time with a device that takes audio from its own thread: long frames, a
/// stalled frame and a device clock that runs fast.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class MusicClockTests
{
    public static TheoryData<string, double, double, double, bool, double> Runs => new()
    {
        // why, frame seconds, stall seconds (once, at 2 s), device rate factor, re-align, p99 bound ms
        { "30 ms frames, one 500 ms stall", 0.030, 0.5, 1.0, true, 3 },
        { "120 fps, one 500 ms stall", 1 / 120.0, 0.5, 1.0, true, 3 },
        // a drifting device is caught one frame after it passes the tolerance: 3 ms plus 0.15 ms
        { "device 0.5 % fast, 30 ms frames", 0.030, 0, 1.005, true, 3.5 },
        { "device 0.5 % fast, stall too", 0.030, 0.5, 1.005, true, 3.5 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Music_stays_on_chart_time(string why, double frame, double stall, double drift, bool align, double boundMs)
    {
        var (divs, realigned) = Run(frame, stall, drift, align, seconds: 5);
        double p99 = Percentile(divs, 99) * 1000;
        Assert.True(divs.Count > 50, $"{why}: only {divs.Count} frames measured");
        Assert.True(p99 <= boundMs, $"{why}: divergence p99 {p99:0.00} ms, over {boundMs} ms");
        if (drift != 1.0) Assert.True(realigned > 0, $"{why}: a drifting device was never re-aligned");
    }

    [Fact]
    public void Without_re_alignment_a_drifting_device_runs_away()
    {
        var (divs, realigned) = Run(0.030, 0, 1.005, align: false, seconds: 5);
        Assert.Equal(0, realigned);
        // 0.5 % of 5 s: the music ends up about 25 ms ahead
        Assert.True(divs.Max() * 1000 > 15, $"largest divergence {divs.Max() * 1000:0.0} ms");
    }

    static (List<double> divs, int realigned) Run(double frame, double stall, double drift, bool align, double seconds)
    {
        using var device = new PullAudioDevice(441, 44100 * drift);
        var chart = Charts.Make().Taps(20_000);
        using var h = PlayHarness.Ready(chart, new PlayOptions { clipSeconds = 30, audio = device, fps = 1 / frame });
        var c = h.conductor;
        if (!align) c.aligntolerance = double.PositiveInfinity;
        h.host.script.PressAnyKey();
        Step(h, device, frame);
        Assert.True(c.begin);
        var divs = new List<double>();
        bool stalled = stall <= 0;
        while (h.ChartMs < seconds * 1000)
        {
            double dt = frame;
            if (!stalled && h.ChartMs > 2000) { dt += stall; stalled = true; }
            Step(h, device, dt);
            if (!double.IsNaN(c.lastdivergence)) divs.Add(Math.Abs(c.lastdivergence));
        }
        return (divs, c.realignments);
    }

    static void Step(PlayHarness h, PullAudioDevice device, double dt)
    {
        device.Advance(dt);
        h.host.Frame(dt);
    }

    static double Percentile(List<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[(int)Math.Clamp(Math.Ceiling(p / 100 * s.Count) - 1, 0, s.Count - 1)];
    }
}
