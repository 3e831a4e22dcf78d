using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>
/// A frame that comes long after the last (the process stopped, a swap blocked, memory paged in) is held
/// like a moment away: chart time does not jump over the gap, no note is missed for it, and the music is
/// put back on chart time.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class LateFrameTests
{
    // a tap every 100 ms from 1 s to 4 s; the stall comes at 2 s, where a jump of half a second
    // would carry chart time past the miss limit of the next five notes
    static readonly long[] Due = Enumerable.Range(0, 31).Select(i => 1000L + 100 * i).ToArray();

    [Theory]
    // a sound device that went on taking audio through the gap, as a sound card does while the game's thread stalls
    [InlineData("auto-play, the music ran on", true, true)]
    [InlineData("scripted taps on every note, the music ran on", false, true)]
    // no sound card: the silent player keeps to the game's time
    [InlineData("auto-play, silent music", true, false)]
    [InlineData("scripted taps on every note, silent music", false, false)]
    public void A_half_second_stall_costs_no_note_and_chart_time_does_not_jump(string why, bool autoplay, bool device)
    {
        using var pull = device ? new PullAudioDevice() : null;
        // longer than 12 s, so the song is streamed through the device
        using var h = PlayHarness.Ready(Charts.Make().Taps(Due),
            new PlayOptions { clipSeconds = 20, audio = pull, autoplay = autoplay, data = { ["bias.txt"] = "0" } });
        if (!autoplay) foreach (var ms in Due) h.TapAt(ms);
        h.host.script.PressAnyKey();
        Frame(h, pull, 1 / 120.0);
        while (h.ChartMs < 1990) Frame(h, pull, 1 / 120.0);

        double before = h.ChartMs.Value;
        pull?.Advance(0.5);
        h.host.StepLate(0.5);
        Assert.Equal(before, h.ChartMs.Value);
        Assert.Equal(0.5, h.host.clock.lateSeconds, 9);

        var after = new List<double>();
        while (h.ChartMs < Due[^1] + 500)
        {
            Frame(h, pull, 1 / 120.0);
            if (!double.IsNaN(h.conductor.lastdivergence)) after.Add(Math.Abs(h.conductor.lastdivergence));
        }
        var t = h.judge.Tally();
        Assert.Equal(0, t.miss);
        Assert.Equal(Due.Length, t.perfect);
        // the first measured frame may see the music that ran on, and moves it; from then on it stays
        Assert.True(after.Count > 100, $"{why}: only {after.Count} frames measured");
        Assert.True(after.Skip(1).Max() <= 0.005, $"{why}: music {after.Skip(1).Max() * 1000:0.0} ms off chart time after the stall");
        if (device) Assert.InRange(after[0], 0.4, 0.6);
    }

    public static TheoryData<string, double[], double> Gaps => new()
    {
        // why, real gaps of frames in a row (s), game seconds the clock carries over them
        { "a frame inside the limit is carried", [0.09], 0.09 },
        { "one late frame is held", [0.5], 0 },
        { "late frames apart are each held", [0.5, 1 / 120.0, 2.0], 1 / 120.0 },
        // a machine that slow must still move on: the sixth late frame in a row is carried, and those after it
        { "five late frames in a row are held, then they are carried", [0.2, 0.2, 0.2, 0.2, 0.2, 0.2, 0.3], 0.5 },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void The_game_clock_holds_a_late_frame_but_not_a_machine_that_is_always_late(string why, double[] gaps, double carried)
    {
        using var bare = new BareHost();
        var host = bare.WithScene(_ => { });
        host.Step(3);
        double game = host.clock.timeExact, real = host.clock.realtimeSinceStartup;
        foreach (var g in gaps) host.StepLate(g);
        Assert.True(Math.Abs(host.clock.timeExact - game - carried) < 1e-9, $"{why}: the clock carried {host.clock.timeExact - game:0.000} s");
        // real time never stops
        Assert.Equal(real + gaps.Sum(), host.clock.realtimeSinceStartup, 3);
    }

    static void Frame(PlayHarness h, PullAudioDevice device, double dt)
    {
        device?.Advance(dt);
        h.host.Frame(dt);
    }
}
