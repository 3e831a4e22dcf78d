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

    [Theory]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(1280, 720, 9, -7)]
    [InlineData(540, 960, -8, 8)]
    [InlineData(2520, 1080, 10, 6)]
    public void A_click_on_the_pause_icon_pauses_and_plays_no_note(int width, int height, float dx, float dy)
    {
        // a tap due just when the icon is clicked: a click the judge saw would score it
        var h = PlayHarness.Ready(Charts.Make().Taps(1000, 3000), new PlayOptions { clipSeconds = 8, data = { ["bias.txt"] = "0" } });
        using var _ = h;
        h.host.SetScreenSize(width, height);
        var judged = h.Record();
        h.Press();
        h.Step(10);
        var icon = h.scene.Find("pausebutton");
        var at = h.scene.mainCamera.WorldToScreenPoint(icon.transform.position) + new Vec3(dx, dy);
        double due = 1000;
        Assert.True(h.StepUntil(() => h.ChartMs >= due - 20, 400));
        // the script runs on chart time
        h.host.script.Add(h.ChartMs.Value, 7, TouchPhase.Began, at);
        h.Step();
        h.host.script.Add(h.ChartMs.Value, 7, TouchPhase.Ended, at);
        h.Step(3);
        Assert.True(Button(h).isPaused);
        Assert.True(Overlay(h).activeSelf);
        Assert.Empty(judged);
        Assert.Equal(0f, h.judge.score);
    }

    [Fact]
    public void A_run_is_paused_and_left_with_the_pointer_alone()
    {
        using var h = Running();
        void Click(GameObject o)
        {
            // through the camera that shows it (the menu has a full-window camera of its own)
            var cam = h.scene.cameras.Where(c => c.isActiveAndEnabled && c.Draws(o.layer)).OrderByDescending(c => c.depth).First();
            var at = cam.WorldToScreenPoint(o.transform.position) + new Vec3(5, -4);
            // the script runs on chart time, which stands still while paused
            h.host.script.Add(h.ChartMs.Value, 3, TouchPhase.Began, at);
            h.Step();
            h.host.script.Add(h.ChartMs.Value, 3, TouchPhase.Ended, at);
            h.Step(2);
        }
        Click(h.scene.Find("pausebutton"));
        Assert.True(Overlay(h).activeSelf);
        Click(h.scene.Find("leaverun"));
        Assert.True(h.host.StepUntil(() => h.host.scene.name != Twinhand.scenes.SampleScene.Name, 60), "still in the run");
        Assert.Equal(Twinhand.scenes.SongSelectScene.Name, h.host.scene.name);
    }

    [Theory]
    [InlineData("offset")]
    [InlineData("closegame")]
    public void Every_pause_menu_button_is_reached_by_Tab_and_pressed_by_Enter(string name)
    {
        using var h = Running();
        Esc(h);
        var target = h.scene.Find(name).GetComponent<Button>();
        // Tab round the menu until the button has the selection
        for (int i = 0; i < 8 && h.host.router.selected != target; i++) { h.host.script.PressKey(Key.Tab); h.Step(); }
        Assert.Same(target, h.host.router.selected);
        Assert.True(h.scene.Find(name).GetComponent<Twinhand.scenes.selectionring>().shown);
        h.host.script.PressKey(Key.Enter);
        h.Step(2);
        if (name == "offset") Assert.True(h.scene.Find("biasinput").activeSelf);
        else Assert.True(h.host.quitRequested);
    }
}
