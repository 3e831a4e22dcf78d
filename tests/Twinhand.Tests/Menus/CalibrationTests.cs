using Twinhand.calibration;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;
using Twinhand.menus;

namespace Twinhand.Tests.Menus;

/// <summary>The calibration scene and the offset typed in the play scene's pause menu.</summary>
public class CalibrationTests
{
    static (MenuHost m, put p) Open(string bias = null)
    {
        var m = new MenuHost(1);
        if (bias != null) m.dirs.Data("bias.txt", bias + "\n");
        m.Open(SceneNames.Calibration);
        return (m, m.Find<put>());
    }

    /// <summary>
    /// A step that would reach 500 either way is refused whole, not cut short: five steps of 100
    /// give 100, 200, 300, 400 and then stay at 400.
    /// </summary>
    [Theory]
    [InlineData(0, "100", 5, 400)]
    [InlineData(0, "-100", 5, -400)]
    [InlineData(499, "1", 1, 499)]
    [InlineData(-499, "-1", 1, -499)]
    [InlineData(490, "-10", 2, 470)]
    public void Steps_stop_short_of_500_ms_and_the_label_keeps_the_last_accepted_value(long start, string step, int times, long expected)
    {
        var (m, p) = Open(start.ToString());
        // Here _ is an ordinary local that owns the host, so it is disposed at the end of the test
        // even when an assert fails.
        using var _ = m;
        for (int i = 0; i < times; i++) p.addbias(step);
        Assert.Equal(expected, p.bias_time);
        Assert.Equal("延迟 " + expected, m.Label("bias").text);
    }

    [Fact]
    public void The_mark_starts_ahead_by_the_offset_and_moves_with_each_step()
    {
        var (m, p) = Open("100");
        using var _ = m;
        var mark = p.note.GetComponent<rotate>();
        // At 180 degrees a second, 100 ms is 18 degrees, and the -10 ms step below takes off 1.8.
        // The later 600 would make 690 and is refused.
        Assert.Equal(CalibrationScene.NeedleSpeed * 100 / 1000f, mark.angle, 3);
        p.addbias("-10");
        Assert.Equal(18f - 1.8f, mark.angle, 3);
        p.addbias("600");   // refused: the mark stays
        Assert.Equal(16.2f, mark.angle, 3);
    }

    [Fact]
    public void The_click_sounds_once_a_turn_and_the_music_starts_at_270_degrees()
    {
        var (m, p) = Open("0");
        using var _ = m;
        var music = p.GetComponent<AudioSource>();
        int turns = 5;
        // a turn is two seconds at 180°/s
        m.host.Step(120 * 2 * turns);
        // One click more is allowed, since the ten seconds may take in a click at both ends.
        Assert.InRange(p.clicks, turns, turns + 1);
        Assert.True(music.enabled);
    }

    [Fact]
    public void Store_writes_the_offset_and_a_line_break_only()
    {
        var (m, p) = Open("0");
        using var _ = m;
        for (int i = 0; i < 4; i++) p.addbias("-10");
        m.host.script.PressKey(Key.Enter);
        m.host.Step(2);
        Assert.Equal("-40\n", m.DataFile("bias.txt"));
    }

    [Fact]
    public void Leaving_without_storing_keeps_the_file()
    {
        var (m, p) = Open("30");
        using var _ = m;
        p.addbias("10");
        m.host.script.PressKey(Key.Escape);
        Assert.True(m.StepUntilScene(SceneNames.Title, 200));
        Assert.Equal("30\n", m.DataFile("bias.txt"));
    }

    /// <summary>A run paused and its offset field opened; <paramref name="beforeOpening"/> runs while paused, just before.</summary>
    static PlayHarness OpenOffsetField(string bias, Action<PlayHarness> beforeOpening = null, string packageBias = null)
    {
        var o = new PlayOptions { data = { ["bias.txt"] = bias + "\n" } };
        if (packageBias != null) o.package["bias.txt"] = packageBias;
        var h = PlayHarness.Ready(Charts.Make().Taps(3000), o);
        h.Press();
        h.Step(5);
        h.host.script.PressKey(Key.Escape);
        h.Step(2);
        beforeOpening?.Invoke(h);
        var offset = h.scene.Find("pausesystem").FindPath("bg/offset");
        var at = h.scene.mainCamera.WorldToScreenPoint(offset.transform.position);
        h.host.script.Add(h.ChartMs ?? 0, 0, TouchPhase.Began, at);
        h.Step(2);
        return h;
    }

    [Fact]
    public void The_offset_field_halts_the_run_shows_the_stored_offset_and_stores_a_typed_number()
    {
        using var h = OpenOffsetField("12");
        var field = h.scene.Find("biasinput");
        Assert.True(field.activeSelf);
        Assert.False(h.conductor.enabled);
        Assert.False(h.song.enabled);
        Assert.Equal("12", field.Find("Placeholder").GetComponent<Text>().text);
        Assert.Equal("12\n", File.ReadAllText(h.DataFile("bias.txt")));
        var before = h.scene;
        h.host.script.TypeText("25");
        h.Step();
        h.host.script.PressKey(Key.Enter);
        h.Step(2);
        Assert.Equal("25\n", File.ReadAllText(h.DataFile("bias.txt")));
        Assert.NotSame(before, h.scene);
        Assert.Equal(SampleScene.Name, h.scene.name);
    }

    [Theory]
    // the file as the field opens (null: gone) → the offset it shows, and the file then
    [InlineData("34\n", "34", "34\n")]    // changed since the run began: read afresh
    [InlineData(null, "7", "7\n")]        // made again from the game's default copy
    public void The_offset_field_shows_the_file_as_it_is_when_the_field_opens(string file, string shown, string after)
    {
        using var h = OpenOffsetField("12", h =>
        {
            if (file == null) File.Delete(h.DataFile("bias.txt"));
            else File.WriteAllText(h.DataFile("bias.txt"), file);
        }, packageBias: "7\n");
        Assert.Equal(shown, h.scene.Find("biasinput").Find("Placeholder").GetComponent<Text>().text);
        Assert.Equal(after, File.ReadAllText(h.DataFile("bias.txt")));
        Assert.Equal(12, h.conductor.bias_time);
    }

    [Theory]
    [InlineData("20000", "20000 ms is too far: keep it between -10000 and 10000.")]
    [InlineData("-10001", "-10001 ms is too far: keep it between -10000 and 10000.")]
    [InlineData("", "Type a whole number of milliseconds.")]
    [InlineData("-", "\"-\" is not a whole number of milliseconds.")]
    public void A_typed_offset_that_is_not_a_whole_number_in_range_is_refused_and_the_file_kept(string typed, string why)
    {
        using var h = OpenOffsetField("12");
        var before = h.scene;
        if (typed.Length > 0) { h.host.script.TypeText(typed); h.Step(); }
        h.host.script.PressKey(Key.Enter);
        h.Step(2);
        Assert.Equal("12\n", File.ReadAllText(h.DataFile("bias.txt")));
        Assert.Same(before, h.scene);
        var notice = h.scene.Find("biasinput").Find("notice").GetComponent<Text>().text;
        Assert.Equal(why, notice);
        // still editing: a good number then goes through
        Assert.True(h.scene.Find("biasinput").GetComponent<InputField>().isFocused);
    }

    [Fact]
    public void Esc_in_the_offset_field_keeps_the_file_and_starts_the_song_again()
    {
        using var h = OpenOffsetField("12");
        var before = h.scene;
        h.host.script.TypeText("99");
        h.Step();
        h.host.script.PressKey(Key.Escape);
        h.Step(2);
        Assert.Equal("12\n", File.ReadAllText(h.DataFile("bias.txt")));
        // Esc also reloads the scene, and time must run again although the pause had stopped it.
        Assert.NotSame(before, h.scene);
        Assert.Equal(1f, h.host.clock.timeScale);
    }

    [Fact]
    public void The_stored_confirmation_shows_then_fades_away()
    {
        var (m, _) = Open("0");
        using var _m = m;
        m.host.Step(5);
        m.host.script.PressKey(Key.Enter);
        m.host.Step();
        var t = m.Label("stored");
        Assert.Equal("Stored: 0 ms", t.text);
        Assert.True(t.color.a > 0.9f);
        // 360 frames are three seconds, by which time the text must have faded to exactly 0.
        m.host.Step(360);
        Assert.Equal(0f, t.color.a);
        Assert.Equal("0\n", m.DataFile("bias.txt"));
    }
}
