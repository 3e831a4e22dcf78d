using Twinhand.gameplay;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>Start-up, fades, the title, the dialog lines, the play scene's menu buttons and the whole road of a run.</summary>
public class FlowTests
{
    [Fact]
    public void The_first_launch_seeds_the_keys_and_goes_to_calibration_and_later_launches_change_nothing()
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Startup);
        Assert.True(m.StepUntilScene(SceneNames.Calibration));
        foreach (var k in new[] { preferences.firstin.key, preferences.effect.key, preferences.highlight.key }) Assert.Equal(1, m.host.prefs.GetInt(k));
        Assert.Equal(m.host.audio.GetConfiguration().dspBufferSize, m.host.prefs.GetInt(preferences.dspbuffer.key));

        m.host.prefs.SetInt(preferences.effect.key, 0);
        m.host.prefs.SetInt(preferences.dspbuffer.key, 77);
        m.Open(SceneNames.Startup);
        Assert.True(m.StepUntilScene(SceneNames.Title));
        Assert.Equal(0, m.host.prefs.GetInt(preferences.effect.key));
        Assert.Equal(77, m.host.prefs.GetInt(preferences.dspbuffer.key));
    }

    [Theory]
    [InlineData("4", SceneNames.Settings)]
    [InlineData("settings", SceneNames.Settings)]
    [InlineData("-1", SceneNames.SongSelect)]
    [InlineData("8", SceneNames.SongSelect)]
    [InlineData("four", SceneNames.SongSelect)]
    [InlineData("", SceneNames.SongSelect)]
    [InlineData("2.5", SceneNames.SongSelect)]
    public void Message_sets_the_destination_from_a_number_of_the_list_or_a_name(string text, string expected)
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Title);
        var fade = m.Obj("mask").GetComponent<switchscene>();
        fade.scene = SceneNames.SongSelect;
        fade.message(text);
        Assert.Equal(expected, fade.scene);
    }

    [Fact]
    public void A_fade_out_started_while_the_clock_stands_still_takes_a_second_and_leaves_it_running()
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Settings);
        m.host.clock.timeScale = 0;
        var fade = m.Obj("mask").GetComponent<switchscene>();
        fade.go(SceneNames.Title);
        m.host.Step(110);
        Assert.Equal(SceneNames.Settings, m.host.scenes.currentName);
        Assert.InRange(fade.GetComponent<SpriteRenderer>().color.a, 0.85f, 0.95f);
        Assert.True(m.StepUntilScene(SceneNames.Title, 20));
        Assert.Equal(1f, m.host.clock.timeScale);
        // and the new scene fades in from opaque
        var cover = m.Obj("cover").GetComponent<SpriteRenderer>();
        Assert.InRange(cover.color.a, 0.9f, 1f);
        m.host.Step(130);
        Assert.False(m.Obj("cover").GetComponent<startscene>().enabled);
        Assert.InRange(cover.color.a, 0f, 0.02f);
    }

    [Fact]
    public void On_the_title_Esc_asks_before_quitting_and_Esc_again_stays()
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Title);
        m.host.Step(5);
        m.host.script.PressKey(Key.Escape);
        m.host.Step(2);
        Assert.True(m.host.scene.Find("canvas").Find("ask").activeSelf);
        Assert.False(m.host.quitRequested);
        Assert.False(m.Obj("mask").GetComponent<switchscene>().enabled);
        m.host.script.PressKey(Key.Escape);
        m.host.Step(2);
        Assert.False(m.host.scene.Find("canvas").Find("ask").activeSelf);
        m.host.script.PressKey(Key.Escape);
        m.host.Step(2);
        m.host.script.PressKey(Key.Enter);
        m.host.Step(2);
        Assert.True(m.host.quitRequested);
    }

    [Theory]
    [InlineData(Key.S, SceneNames.Settings)]
    [InlineData(Key.C, SceneNames.Calibration)]
    [InlineData(Key.T, SceneNames.Dialog)]
    [InlineData(Key.Space, SceneNames.SongSelect)]
    public void Title_keys_lead_to_their_screens_and_Esc_comes_back(Key key, string destination)
    {
        using var m = new MenuHost(2);
        m.Open(SceneNames.Title);
        m.host.Step(5);
        m.host.script.PressKey(key);
        Assert.True(m.StepUntilScene(destination, 200));
        Assert.Null(m.host.scene.Find("data")?.GetComponent<songinfo>() is { } d && destination != SceneNames.SongSelect ? d : null);
        m.host.Step(5);
        m.host.script.PressKey(Key.Escape);
        Assert.True(m.StepUntilScene(SceneNames.Title, 200));
    }

    [Fact]
    public void E_on_the_title_opens_the_editor()
    {
        using var m = new MenuHost(2);
        m.Open(SceneNames.Title);
        m.host.Step(5);
        m.host.script.PressKey(Key.E);
        Assert.True(m.StepUntilScene(SceneNames.Editor, 200));
        Assert.Equal(EditorScene.Name, m.host.scene.name);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("hello", false)]
    public void Setdialog_shows_the_text_or_a_line_of_the_dialogs(string asked, bool random)
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Dialog);
        var talk = m.Find<interaction>();
        talk.setdialog(asked);
        var shown = m.host.scene.Find("canvas").FindPath("box/line").GetComponent<Text>().text;
        if (random) Assert.Contains(shown, new[] { "one", "two", "three" });
        else Assert.Equal(asked, shown);
    }

    [Fact]
    public void Dialog_lines_keep_a_carriage_return_and_a_final_line_feed_makes_an_empty_line()
    {
        using var m = new MenuHost(1, mh => mh.dirs.Asset("documents/dialogs.txt", "a\r\nb\n"));
        m.Open(SceneNames.Dialog);
        var talk = m.Find<interaction>();
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++) seen.Add(talk.getdialog());
        Assert.Equal(new HashSet<string> { "a\r", "b", "" }, seen);
    }

    [Fact]
    public void The_carried_choice_is_dropped_by_the_title_dialog_and_calibration()
    {
        foreach (var scene in new[] { SceneNames.Title, SceneNames.Dialog, SceneNames.Calibration })
        {
            using var m = new MenuHost(1);
            m.Open(SceneNames.SongSelect);
            m.host.Step(2);
            Assert.NotNull(m.host.scene.Find("data"));
            m.host.scenes.Load(scene);
            m.host.Step(3);
            Assert.Null(m.host.scene.Find("data"));
        }
    }

    [Fact]
    public void The_first_press_of_a_run_is_not_also_a_pause()
    {
        using var h = PlayHarness.Ready(Charts.Make().Taps(1000, 2000));
        // Esc serves here as the press that starts the run. The same key also pauses, so one press
        // handled twice would start and pause at once.
        h.host.script.PressKey(Key.Escape);
        h.Step(3);
        Assert.True(h.conductor.begin);
        Assert.False(h.scene.Find("pausesystem").activeSelf);
        h.host.script.PressKey(Key.Escape);
        h.Step(2);
        Assert.True(h.scene.Find("pausesystem").activeSelf);
    }

    static Vec3 WorldCentre(GameObject o) => o.transform.position;

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(2.099f, 0f, true)]
    [InlineData(2.1f, 0f, false)]   // exactly on the edge: nothing
    [InlineData(0f, 0.46f, false)]
    public void The_restart_button_acts_only_on_presses_strictly_inside_it(float dx, float dy, bool restarts)
    {
        using var h = PlayHarness.Ready(Charts.Make().Taps(3000));
        h.Press();
        h.Step(5);
        h.host.script.PressKey(Key.Escape);
        h.Step(2);
        var restart = h.scene.Find("pausesystem").FindPath("bg/" + SampleScene.PauseRestart);
        var at = h.scene.mainCamera.WorldToScreenPoint(WorldCentre(restart) + new Vec3(dx, dy));
        var quit = h.scene.FindComponent<menus.quit>();
        var before = h.host.scene;
        h.host.script.Add(h.ChartMs ?? 0, 0, TouchPhase.Began, at);
        h.Step();
        Assert.Equal(restarts, h.host.scene != before);
        // a restart is a new run of the play scene waiting for its first press, the clock running again; a miss leaves the run paused
        Assert.Equal(restarts ? (SampleScene.Name, false, false, 1f) : (SampleScene.Name, true, true, 0f),
            (h.scene.name, h.conductor.begin, h.scene.Find("pausesystem").activeSelf, h.host.clock.timeScale));
    }
}
