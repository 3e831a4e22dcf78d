/*
 * Checks that a pause freezes the running game and that the run goes on from where it stood. Each
 * test starts from Running, half a second into a run, and drives either Esc through scripted keys
 * or setPause directly. Esc opens the overlay and a second Esc starts a three-second countdown,
 * while a second setPause resumes at once. Game clock, song cursor and needle are compared before
 * and after, since the three must stop and start together.
 */
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

[Collection(PlaySceneCollection.Name)]
public class PauseTests
{
    /// <summary>
    /// The first note is due at 3000 ms and the run is stepped 60 frames, 0.5 s at 120 a second, so
    /// no note falls due before the pause. The caller disposes the harness.
    /// </summary>
    static PlayHarness Running()
    {
        var h = PlayHarness.Ready(Charts.Make().Taps(3000, 3500), new PlayOptions { clipSeconds = 8, data = { ["bias.txt"] = "0" } });
        h.Press();
        h.StepToFrame(60);
        return h;
    }

    static pause Button(PlayHarness h) => h.scene.Find("pausebutton").GetComponent<pause>();
    static resume Countdown(PlayHarness h) => h.scene.FindComponent<resume>();
    static GameObject Overlay(PlayHarness h) => h.scene.Find("pausesystem");
    static string Count(PlayHarness h) => h.scene.Find("pausesystem").Find("tx").Find("Text").GetComponent<Text>().text;

    static void Esc(PlayHarness h)
    {
        h.host.script.PressKey(Key.Escape);
        h.Step();
    }

    [Fact]
    public void Pausing_stops_the_game_clock_and_the_song()
    {
        using var h = Running();
        Esc(h);
        Assert.True(Button(h).isPaused);
        Assert.Equal(0f, h.host.clock.timeScale);
        Assert.False(h.song.isPlaying);
        Assert.True(Overlay(h).activeSelf);

        float game = h.host.clock.time, cursor = h.song.time, needle = h.needle1.angle;
        h.Step(120);
        Assert.Equal(game, h.host.clock.time);
        Assert.Equal(cursor, h.song.time);
        Assert.Equal(needle, h.needle1.angle);
    }

    [Fact]
    public void The_countdown_runs_on_real_time_and_then_the_run_goes_on()
    {
        using var h = Running();
        Esc(h);
        Esc(h);   // the overlay's Esc starts the countdown
        var countdown = Countdown(h);
        Assert.True(countdown.enabled);
        float game = h.host.clock.time;

        // frames since the countdown began → what it shows (1 s is 120 frames)
        var expected = new (int frame, string text)[] { (1, "3"), (60, "3"), (119, "3"), (121, "2"), (239, "2"), (241, "1"), (359, "1") };
        int at = 0;
        foreach (var (frame, text) in expected)
        {
            h.Step(frame - at);
            at = frame;
            Assert.True(text == Count(h), $"{frame} frames in: shows \"{Count(h)}\", expected \"{text}\"");
            Assert.Equal(0f, h.host.clock.timeScale);
            Assert.Equal(game, h.host.clock.time);
            Assert.False(h.song.isPlaying);
        }

        // the pause button does nothing while the countdown runs
        Button(h).setPause();
        // No frame is stepped after setPause, so a resume through the button would show here at
        // once.
        Assert.True(Button(h).isPaused);
        Assert.Equal(0f, h.host.clock.timeScale);

        // 359 + 2 = 361 frames, one past the 360 that make up 3 s.
        h.Step(2);   // past 3 s
        Assert.Equal(1f, h.host.clock.timeScale);
        Assert.False(Button(h).isPaused);
        Assert.True(h.song.isPlaying);
        Assert.False(countdown.enabled);
        Assert.False(Overlay(h).activeSelf);
        Assert.Equal(1f, h.scene.Find("pausesystem").Find("tx").Find("textbg").GetComponent<SpriteRenderer>().color.a);

        float cursor = h.song.time;
        h.Step();
        Assert.True(h.host.clock.time > game);
        Assert.True(h.song.time > cursor);
    }

    [Fact]
    public void One_long_frame_skips_from_three_to_one()
    {
        using var h = Running();
        Esc(h);
        Esc(h);
        Assert.Equal("3", Count(h));
        // The countdown follows elapsed time, not frames: 2.5 s leaves 0.5 s, so "2" is never
        // shown. Another 0.6 s makes 3.1 s and ends it.
        h.host.Frame(2.5);
        Assert.Equal("1", Count(h));
        Assert.Equal(0f, h.host.clock.timeScale);
        h.host.Frame(0.6);
        Assert.Equal(1f, h.host.clock.timeScale);
        Assert.False(Countdown(h).enabled);
    }

    [Fact]
    public void The_pause_button_pauses_and_a_second_press_plays_on()
    {
        using var h = Running();
        var p = Button(h);
        p.setPause();
        Assert.True(p.isPaused);
        Assert.Equal(0f, h.host.clock.timeScale);
        Assert.False(h.song.isPlaying);
        // With no countdown running, the second press resumes within the call itself, before any
        // frame is stepped.
        p.setPause();
        Assert.False(p.isPaused);
        Assert.Equal(1f, h.host.clock.timeScale);
        Assert.True(h.song.isPlaying);
    }
}
