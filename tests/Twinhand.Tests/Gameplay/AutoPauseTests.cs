using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>Leaving the window during a run: the pause menu opens in the same frame and no game time is lost.</summary>
[Collection(PlaySceneCollection.Name)]
public class AutoPauseTests
{
    static pause Button(PlayHarness h) => h.scene.Find("pausebutton").GetComponent<pause>();
    static GameObject Overlay(PlayHarness h) => h.scene.Find("pausesystem");

    // minimised for this long, the window's next frame carries all of it as its frame time
    [Theory]
    [InlineData("focus lost, back next frame", 1 / 120.0)]
    [InlineData("minimised for 3 s", 3.0)]
    public void Leaving_the_window_pauses_at_once_and_the_clock_does_not_jump(string why, double awaySeconds)
    {
        using var device = new PullAudioDevice();
        using var h = PlayHarness.Ready(Charts.Make().Taps(20_000), new PlayOptions { clipSeconds = 30, audio = device });
        h.host.script.PressAnyKey();
        Frame(h, device, 1 / 120.0);
        for (int i = 0; i < 120; i++) Frame(h, device, 1 / 120.0);
        float game = h.host.clock.time;
        double chart = h.ChartMs.Value;

        h.host.SetAway(true);
        Frame(h, device, 1 / 120.0);
        Assert.True(Button(h).isPaused, why);
        Assert.True(Overlay(h).activeSelf, why);
        Assert.Equal(game, h.host.clock.time);
        Assert.False(h.song.isPlaying);

        // the loop may stand still while minimised: the whole spell arrives as one frame
        h.host.SetAway(false);
        Frame(h, device, awaySeconds);
        Assert.Equal(game, h.host.clock.time);
        Assert.Equal(chart, h.ChartMs.Value, 3);

        // the countdown, then the run goes on with the music back on chart time
        h.host.script.PressKey(Key.Escape);
        for (int i = 0; i < 400 && Button(h).isPaused; i++) Frame(h, device, 1 / 120.0);
        Assert.False(Button(h).isPaused, $"{why}: still paused after the countdown");
        var divs = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            Frame(h, device, 1 / 120.0);
            if (!double.IsNaN(h.conductor.lastdivergence)) divs.Add(Math.Abs(h.conductor.lastdivergence));
        }
        Assert.NotEmpty(divs);
        Assert.True(divs.Skip(1).Max() <= 0.003, $"{why}: music {divs.Skip(1).Max() * 1000:0.0} ms off chart time after resuming");
    }

    [Fact]
    public void Leaving_before_the_first_press_or_after_the_song_changes_nothing()
    {
        using var h = PlayHarness.Ready(Charts.Make().Taps(500), new PlayOptions { clipSeconds = 3 });
        h.host.SetAway(true);
        h.Step();
        Assert.False(Button(h).isPaused);
        Assert.False(Overlay(h).activeSelf);
        h.host.SetAway(false);
        h.Press();
        Assert.True(h.StepUntil(() => !h.conductor.gameObject.activeSelf, 600));
        h.host.SetAway(true);
        h.Step();
        Assert.False(Overlay(h).activeSelf);
    }

    static void Frame(PlayHarness h, PullAudioDevice device, double dt)
    {
        device.Advance(dt);
        h.host.Frame(dt);
    }
}
