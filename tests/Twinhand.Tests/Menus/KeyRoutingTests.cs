using Twinhand.calibration;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>Each key press acts once, in the top-most place that takes it; the window's own keys reach no screen.</summary>
public class KeyRoutingTests
{
    static void Chord(HeadlessHost host, params Key[] keys)
    {
        // every edge in the same millisecond: a chord let go before the next frame
        double at = host.clock.timeExact * 1000;
        foreach (var k in keys) host.script.Add(ScriptedInput.Event.KeyDown(at, k));
        for (int i = keys.Length - 1; i >= 0; i--) host.script.Add(ScriptedInput.Event.KeyUp(at, keys[i]));
    }

    [Theory]
    [InlineData(SceneNames.Title, new[] { Key.F11 })]
    [InlineData(SceneNames.Title, new[] { Key.LeftAlt, Key.Enter })]
    [InlineData(SceneNames.SongSelect, new[] { Key.F11 })]
    [InlineData(SceneNames.SongSelect, new[] { Key.RightAlt, Key.Enter })]
    [InlineData(SceneNames.Settings, new[] { Key.F11 })]
    public void The_full_screen_keys_toggle_the_window_and_nothing_else(string screen, Key[] chord)
    {
        using var m = new MenuHost(3);
        var opened = m.Open(screen);
        m.host.Step(150);
        Chord(m.host, chord);
        m.host.Step(120);
        Assert.Equal(1, m.host.fullScreenPresses);
        Assert.Same(opened, m.host.scene);
        Assert.False(m.host.scenes.hasPending);
    }

    [Fact]
    public void Enter_alone_still_acts_and_is_no_full_screen_key()
    {
        using var m = new MenuHost(3);
        m.Open(SceneNames.SongSelect);
        m.host.Step(150);
        m.host.script.PressKey(Key.Enter);
        Assert.True(m.host.StepUntil(() => m.host.scene.name == SampleScene.Name, 300));
        Assert.Equal(0, m.host.fullScreenPresses);
    }

    [Fact]
    public void Song_select_keeps_its_arrows_after_Tab_selects_a_control()
    {
        using var m = new MenuHost(5);
        m.Open(SceneNames.SongSelect);
        m.host.Step(150);
        var carousel = m.Find<slide>();
        var difficulty = m.Obj("difficulty").GetComponent<Slider>();
        m.host.script.PressKey(Key.Tab);
        m.host.Step();
        var selected = m.host.router.selected;
        Assert.NotNull(selected);

        // key → (song moves by, difficulty moves by)
        foreach (var (key, song, level) in new[] { (Key.Down, 1, 0), (Key.Down, 1, 0), (Key.Up, -1, 0), (Key.Right, 0, 1), (Key.Left, 0, -1) })
        {
            int node = carousel.node;
            float value = difficulty.value;
            m.host.script.PressKey(key);
            m.host.Step(60);
            Assert.True(node + song == carousel.node, $"{key}: song {node} → {carousel.node}");
            Assert.True(value + level == difficulty.value, $"{key}: difficulty {value} → {difficulty.value}");
            Assert.Same(selected, m.host.router.selected);
        }
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.Up, 10)]
    [InlineData(Key.Down, -10)]
    [InlineData(Key.Enter, 1)]   // Enter presses the selected step, not Store as well
    public void A_calibration_step_button_selected_steps_once_and_keeps_the_selection(Key key, int step)
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Calibration);
        m.host.Step(150);
        var plus = m.Obj("step+1");
        m.host.router.Select(plus.GetComponent<Button>());
        var p = m.Find<put>();
        long before = p.bias_time;
        string stored = m.HasDataFile("bias.txt") ? m.DataFile("bias.txt") : null;
        m.host.script.PressKey(key);
        m.host.Step(2);
        Assert.Equal(before + step, p.bias_time);
        Assert.Same(plus.GetComponent<Button>(), m.host.router.selected);
        // nothing was stored: Store's own Enter did not fire as well
        Assert.Equal(stored, m.HasDataFile("bias.txt") ? m.DataFile("bias.txt") : null);
    }

    [Fact]
    public void Esc_closes_the_quit_question_and_opens_it_again_on_the_next_press()
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Title);
        m.host.Step(150);
        var ask = m.Obj("ask");
        foreach (var open in new[] { true, false, true, false })
        {
            m.host.script.PressKey(Key.Escape);
            m.host.Step();
            Assert.Equal(open, ask.activeSelf);
        }
        Assert.False(m.host.quitRequested);
        Assert.Equal(SceneNames.Title, m.host.scenes.currentName);
        // Enter on the question quits
        m.host.script.PressKey(Key.Escape);
        m.host.Step();
        m.host.script.PressKey(Key.Enter);
        m.host.Step();
        Assert.True(m.host.quitRequested);
    }

    [Fact]
    public void Shift_alone_is_no_key_that_starts_and_Shift_Tab_selects_from_the_end()
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Title);
        m.host.Step(150);
        m.host.script.Add(ScriptedInput.Event.KeyDown(m.host.clock.timeExact * 1000, Key.LeftShift));
        m.host.Step(2);
        m.host.script.PressKey(Key.Tab);
        m.host.Step(2);
        m.host.script.Add(ScriptedInput.Event.KeyUp(m.host.clock.timeExact * 1000, Key.LeftShift));
        m.host.Step(60);
        Assert.Equal(SceneNames.Title, m.host.scenes.currentName);
        Assert.False(m.host.scenes.hasPending);
        Assert.Equal("quit", m.host.router.selected?.gameObject.name);
    }

    [Theory]
    [InlineData("settings", SceneNames.Settings)]
    [InlineData("calibrate", SceneNames.Calibration)]
    [InlineData("talk", SceneNames.Dialog)]
    [InlineData("editor", SceneNames.Editor)]
    [InlineData("quit", SceneNames.Title)]
    public void A_click_on_a_title_button_is_that_button_and_no_any_key(string button, string lands)
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Title);
        m.host.Step(150);
        var ui = m.Obj(button).GetComponent<UiRect>().worldRect;
        m.Click(new Vec3(ui.x + ui.width * 0.3f, ui.y + ui.height * 0.6f));
        m.host.Step(200);
        Assert.Equal(lands, m.host.scenes.currentName);
        Assert.Equal(button == "quit", lands == SceneNames.Title && m.Obj("ask").activeSelf);
    }
}
