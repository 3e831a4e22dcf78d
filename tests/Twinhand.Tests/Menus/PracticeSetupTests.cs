using Twinhand.charts;
using Twinhand.gameplay;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>Song select's Practice opens the setup on the centred song; its keys, buttons and bar pick the rate, passes and range the run then plays.</summary>
[Collection(PlaySceneCollection.Name)]
public class PracticeSetupTests
{
    // 2 s frames; eight of them, the song 20 s long; notes: frame 0 one, frame 2 three, frame 5 two
    static MenuHost Menus() => new(songCount: 0, before: m =>
    {
        var s = m.AddSong("Etude", seconds: 20);
        m.dirs.Asset(s.notepath + "_ez.json", chartfile.Write(Charts.Make(frames: 8).Taps(500, 4100, 4600, 5900, 10400, 11000), null));
    });

    /// <summary>The point of the bar over frame <paramref name="k"/>'s middle, in world units.</summary>
    static Vec3 OverFrame(MenuHost m, long k)
    {
        var bar = m.Obj("canvas").Find("bar").GetComponent<practicebar>().HitRect();
        var setup = m.Find<practicesetup>();
        return new Vec3(bar.x + (k + 0.5f) / setup.frames * bar.width, bar.y + bar.height / 2);
    }

    static void Drag(MenuHost m, Vec3 from, Vec3 to)
    {
        var cam = m.host.scene.mainCamera;
        var (a, b) = (cam.WorldToScreenPoint(from), cam.WorldToScreenPoint(to));
        m.host.script.Add(m.host.clock.timeExact * 1000, 0, TouchPhase.Began, a);
        m.host.Step();
        for (int i = 1; i <= 4; i++)
        {
            m.host.script.Add(m.host.clock.timeExact * 1000, 0, TouchPhase.Moved, a + (b - a) * (i / 4f));
            m.host.Step();
        }
        m.host.script.Add(m.host.clock.timeExact * 1000, 0, TouchPhase.Ended, b);
        m.host.Step();
    }

    [Fact]
    public void Practice_in_song_select_opens_the_setup_whose_choice_the_run_plays()
    {
        using var m = Menus();
        m.Open(SongSelectScene.Name);
        m.host.Step(5);
        m.host.script.PressKey(Key.P);
        Assert.True(m.StepUntilScene(PracticeScene.Name));
        m.host.Step(3);
        var setup = m.Find<practicesetup>();
        Assert.Null(setup.problem);
        Assert.Equal("Etude  ·  Easy", m.Label("song").text);
        // the song's frames, each with its notes
        Assert.Equal(8, setup.frames);
        Assert.Equal([1, 0, 3, 0, 0, 2, 0, 0], setup.density);

        foreach (var k in new[] { Key.Up, Key.Up, Key.Down, Key.Down, Key.Down, Key.Down, Key.P, Key.P }) { m.host.script.PressKey(k); m.host.Step(); }
        Assert.Equal("×0.90", m.Label("rate").text);
        Assert.Equal("3 times", m.Label("passes").text);
        // a click starts there and plays to the end; a drag picks a range, either way round
        m.Click(OverFrame(m, 5));
        Assert.Equal((5L, 7L), (setup.first, setup.last));
        Drag(m, OverFrame(m, 4), OverFrame(m, 2));
        m.host.Step();
        Assert.Equal((2L, 4L), (setup.first, setup.last));
        Assert.Equal("Frames 3 – 5 of 8   ·   0:04.0 – 0:10.0   ·   lead-in frame 2", m.Label("range").text);

        m.host.script.PressKey(Key.Enter);
        Assert.True(m.StepUntilScene(SampleScene.Name));
        m.host.Step(2);
        var run = m.Find<read>();
        Assert.True(run.practice);
        Assert.Equal((0.9, 3, 2L, 4L), (run.rate, run.passes, run.range.first, run.range.last));
    }

    [Theory]
    [InlineData(Key.Up, 30, "×1.50")]
    [InlineData(Key.Down, 30, "×0.50")]
    public void The_rate_keeps_within_the_practice_rates(Key key, int presses, string shown)
    {
        using var m = Menus();
        m.Open(SongSelectScene.Name);
        m.host.Step(5);
        m.host.script.PressKey(Key.P);
        Assert.True(m.StepUntilScene(PracticeScene.Name));
        for (int i = 0; i < presses; i++) { m.host.script.PressKey(key); m.host.Step(); }
        Assert.Equal(shown, m.Label("rate").text);
    }

    /// <summary>The drawn column of frame <paramref name="k"/>, at the bar's middle height: where a player aims.</summary>
    static Vec3 OverDrawnFrame(MenuHost m, long k)
    {
        var bar = m.Obj("canvas").Find("bar");
        return new Vec3(bar.Find("column" + k).transform.position.x, bar.transform.position.y);
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void A_click_and_a_drag_on_the_drawn_bar_pick_the_frames_under_them_on_a_wide_and_a_tall_window(int w, int h)
    {
        using var m = Menus();
        m.host.SetScreenSize(w, h);
        m.Open(SongSelectScene.Name);
        m.host.Step(5);
        m.host.script.PressKey(Key.P);
        Assert.True(m.StepUntilScene(PracticeScene.Name));
        m.host.Step(3);
        var setup = m.Find<practicesetup>();
        var cam = m.host.scene.mainCamera;
        var hit = m.Obj("canvas").Find("bar").GetComponent<practicebar>().HitRect();
        float across = cam.WorldToScreenPoint(new Vec3(hit.xMax, hit.y)).x - cam.WorldToScreenPoint(new Vec3(hit.x, hit.y)).x;
        // the bar spans the window's width less its margins, wide or tall
        Assert.InRange(across, 0.8f * w, w - 2 * MenuKit.EdgeMarginPx + 1);
        var track = m.Obj("canvas").Find("bar").Find("track").GetComponent<SpriteRenderer>();
        Assert.Equal(hit.width, track.size.x * track.transform.lossyScale.x, 2);
        Assert.Equal(hit.height, track.size.y * track.transform.lossyScale.y, 2);

        m.Click(OverDrawnFrame(m, 5));
        Assert.Equal((5L, 7L), (setup.first, setup.last));
        Drag(m, OverDrawnFrame(m, 4), OverDrawnFrame(m, 1));
        m.host.Step();
        Assert.Equal((1L, 4L), (setup.first, setup.last));
        Drag(m, OverDrawnFrame(m, 6), OverDrawnFrame(m, 7));
        m.host.Step();
        Assert.Equal((6L, 7L), (setup.first, setup.last));
    }
}
