using Twinhand.platform;

namespace Twinhand.Tests.Platform;

public class FramePaceTests
{
    // the settings' choices: vsync (0), a fixed 120 or 240 (max), unlimited (no vsync, max 0)
    [Theory]
    [InlineData(true, 0, 120, 60, false, true, 60)]     // vsync on a 60 Hz monitor: the monitor wins
    [InlineData(true, 0, 120, 144, false, true, 120)]   // a faster monitor never speeds the game past its rate
    [InlineData(true, 0, 120, 120, false, true, 120)]
    [InlineData(true, 0, 120, 0, false, true, 120)]     // an unknown refresh sets no ceiling
    [InlineData(true, 240, 120, 144, false, true, 144)] // a limit with vsync still stops at the monitor
    [InlineData(false, 120, 120, 60, false, false, 120)] // a fixed rate ignores the monitor
    [InlineData(false, 240, 120, 60, false, false, 240)]
    [InlineData(false, 0, 120, 60, false, false, 0)]     // unlimited: no wait
    [InlineData(true, 0, 120, 60, true, false, 0)]       // --uncapped overrides every setting
    [InlineData(false, -5, 120, 60, false, false, 0)]
    public void Pace_follows_the_setting_the_game_rate_and_the_monitor(bool vsync, int max, int game, int monitorHz, bool uncapped, bool wantVsync, int wantFps)
    {
        var p = FramePace.Decide(vsync, max, game, monitorHz, uncapped);
        Assert.Equal(new FramePace(wantVsync, wantFps), p);
    }

    //  starts every 10 ms:   |---------|---------|
    //  last start 1000 ms    ^ now     ^ next
    [Theory]
    [InlineData(1.004, null, 0.0, 1.010)]    // on time: one period after the last start
    [InlineData(1.015, null, 0.0, 1.010)]    // a little late: the next start is still kept
    [InlineData(1.025, null, 0.0, 1.025)]    // over a period late: start at once, no catching up
    [InlineData(1.003, 1.002, 0.004, 1.008)] // swap came back at a refresh (1002 ms): start 4 ms before the next one
    [InlineData(1.003, 1.002, 0.020, 1.003)] // a frame dearer than the period starts at once
    public void Next_frame_starts_a_period_on_or_just_before_the_refresh(double now, double? refreshAt, double lead, double want)
    {
        Assert.Equal(want, FramePace.NextStart(1.000, 0.010, now, refreshAt, lead), 9);
    }
}
