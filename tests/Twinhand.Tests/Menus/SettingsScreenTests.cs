using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>The settings screen: its button pairs, the files and keys they write, and the buffer size.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// The tests compare these in pairs, on first and off second, so (0.8, 0.2) reads as on.
    /// </summary>
    static float Alpha(MenuHost m, string button) => m.host.scene.Find("canvas").Find(button).GetComponent<SpriteRenderer>().color.a;

    [Fact]
    public void Hit_sounds_off_in_the_file_shows_off_bright_and_silences_the_sample_and_the_buttons_switch_and_save()
    {
        using var m = new MenuHost(1);
        m.dirs.Data("tapsound.txt", "0\n");
        m.Open(SceneNames.Settings);
        m.Find<settingspages>().Show(1);
        var sample = m.Obj("sample").GetComponent<AudioSource>();
        Assert.Equal((0.2f, 0.8f), (Alpha(m, "on0"), Alpha(m, "off0")));
        Assert.Equal(0f, sample.volume);
        var tap = m.Find<switchtapsound>();
        tap.switchbutton("yes");
        m.host.Step();
        Assert.Equal((0.8f, 0.2f), (Alpha(m, "on0"), Alpha(m, "off0")));
        Assert.Equal(1f, sample.volume);
        Assert.Equal("0\n", m.DataFile("tapsound.txt"));   // not saved until write
        tap.switchbutton("0");
        tap.write("1");
        Assert.Equal("0\n", m.DataFile("tapsound.txt"));
        // the On button does both
        var on = m.host.scene.Find("canvas").Find("on0");
        m.Click(on.transform.position);
        Assert.Equal("1\n", m.DataFile("tapsound.txt"));
        // the button colours keep their red, green and blue
        Assert.Equal(Style.ButtonBlue.r, on.GetComponent<SpriteRenderer>().color.r);
    }

    [Fact]
    public void A_fresh_install_creates_the_tap_sound_file_from_the_package_and_shows_effects_and_highlight_on()
    {
        using var m = new MenuHost(1);
        m.dirs.Asset("package/tapsound.txt", "0\n");
        m.Open(SceneNames.Settings);
        m.host.Step();
        Assert.Equal("0\n", m.DataFile("tapsound.txt"));
        Assert.Equal(1, m.host.prefs.GetInt(preferences.effect.key));
        Assert.Equal(1, m.host.prefs.GetInt(preferences.highlight.key));
        Assert.Equal((0.8f, 0.2f), (Alpha(m, "on1"), Alpha(m, "off1")));
        Assert.Equal((0.8f, 0.2f), (Alpha(m, "on2"), Alpha(m, "off2")));
    }

    [Theory]
    [InlineData(1, "effect", true)]
    [InlineData(2, "highlight", true)]
    [InlineData(3, "precise", true)]
    [InlineData(4, "reduceflash", false)]
    public void Each_switch_shows_its_first_choice_a_click_stores_and_shows_the_other_and_it_follows_what_is_stored(int row, string key, bool firstOn)
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Settings);
        m.host.Step(2);
        (float, float) Lit(bool on) => on ? (0.8f, 0.2f) : (0.2f, 0.8f);
        Assert.Equal(Lit(firstOn), (Alpha(m, $"on{row}"), Alpha(m, $"off{row}")));
        m.Click(m.host.scene.Find("canvas").Find(firstOn ? $"off{row}" : $"on{row}").transform.position);
        m.host.Step();
        Assert.Equal(firstOn ? 0 : 1, m.host.prefs.GetInt(key));
        Assert.Equal(Lit(!firstOn), (Alpha(m, $"on{row}"), Alpha(m, $"off{row}")));
        // changed by other means: the buttons show what is stored
        m.host.prefs.SetInt(key, firstOn ? 1 : 0);
        m.host.Step();
        Assert.Equal(Lit(firstOn), (Alpha(m, $"on{row}"), Alpha(m, $"off{row}")));
    }

    /// <summary>
    /// The power of two is cut to a whole number before it is multiplied: 2 to the 2.5 is about
    /// 5.66, which becomes 5, and 1000 times 5 is 5000. Cutting the product instead would give
    /// 5656.
    /// </summary>
    [Theory]
    [InlineData(1024, 0f, 1024)]
    [InlineData(1024, 1f, 2048)]
    [InlineData(1000, 2.5f, 5000)]
    [InlineData(512, 4f, 8192)]
    public void Buffer_size_is_the_base_times_two_to_the_slider_value_truncated(int b, float x, int size)
        => Assert.Equal(size, dsparrange.SizeFor(b, x));

    [Fact]
    public void Moving_the_buffer_slider_resets_the_audio_system_and_reopening_finds_the_exponent()
    {
        using var m = new MenuHost(1);
        int b = m.host.audio.GetConfiguration().dspBufferSize;
        m.host.prefs.SetInt(preferences.dspbuffer.key, b);
        m.Open(SceneNames.Settings);
        var slider = m.host.scene.Find("canvas").Find("buffer").GetComponent<Slider>();
        Assert.Equal(0f, slider.value);
        slider.value = 2;
        Assert.Equal(4 * b, m.host.audio.GetConfiguration().dspBufferSize);
        Assert.Equal(b, m.host.prefs.GetInt(preferences.dspbuffer.key));
        m.Open(SceneNames.Settings);
        Assert.Equal(2f, m.host.scene.Find("canvas").Find("buffer").GetComponent<Slider>().value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1 << 20)]   // a base above the present size
    public void A_missing_or_odd_base_puts_the_slider_at_its_lowest(int stored)
    {
        using var m = new MenuHost(1);
        if (stored != -1) m.host.prefs.SetInt(preferences.dspbuffer.key, stored);
        m.Open(SceneNames.Settings);
        m.host.Step();
        Assert.Equal(0f, m.host.scene.Find("canvas").Find("buffer").GetComponent<Slider>().value);
    }

    [Theory]
    //  a click on the track's right end, on it and a little above and below it (the handle is 44 px tall)
    [InlineData(0f)]
    [InlineData(18f)]
    [InlineData(-18f)]
    public void A_click_on_a_slider_near_its_track_moves_it(float above)
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Settings);
        var slider = m.host.scene.Find("canvas").Find("buffer").GetComponent<Slider>();
        m.Find<settingspages>().Show(Array.FindIndex(m.Find<settingspages>().pages, p => p.Contains(slider.gameObject)));
        m.host.Step();
        Assert.Equal(0f, slider.value);
        m.Click(slider.transform.TransformPoint(new Vec3(slider.width / 2, above)));
        Assert.Equal(slider.maxValue, slider.value);
    }

    /// <summary>Whether the run's frame-rate readout and timing bar are drawn, a second into play.</summary>
    static (bool fps, bool bar) RunShows(MenuHost m)
    {
        m.Open(SceneNames.SongSelect);
        m.host.Step(30);
        m.host.script.PressKey(Key.Enter);
        Assert.True(m.StepUntilScene(SceneNames.Play, 200));
        m.host.Step(5);
        m.host.script.PressAnyKey();
        m.host.Step(120);
        bool Drawn(string name)
        {
            var o = m.Obj("canvas").Find(name);
            foreach (var list in m.host.headlessRender.lastFrame.lists)
                foreach (ref readonly var it in list.items)
                    if (it.source?.gameObject == o) return true;
            return false;
        }
        return (Drawn("fps"), Drawn("delay"));
    }

    [Theory]
    // buttons pressed on the Game page, then what the next run draws
    [InlineData("", true, true)]                // never set: an old settings file shows both
    [InlineData("off6", false, true)]
    [InlineData("off7", true, false)]
    [InlineData("off6 off7", false, false)]
    [InlineData("off6 off7 on6 on7", true, true)]
    public void The_frame_rate_readout_and_the_timing_bar_are_shown_unless_switched_off(string presses, bool fps, bool bar)
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Settings);
        m.host.Step(2);
        foreach (var b in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            m.Click(m.host.scene.Find("canvas").Find(b).transform.position);
            m.host.Step();
        }
        Assert.Equal((fps ? 0.8f : 0.2f, bar ? 0.8f : 0.2f), (Alpha(m, "on6"), Alpha(m, "on7")));
        if (presses == "") Assert.False(m.host.prefs.HasKey(preferences.showfps.key) || m.host.prefs.HasKey(preferences.showtimingbar.key));
        // kept over a restart of the game, read by the run
        m.Restart();
        Assert.Equal((fps, bar), RunShows(m));
    }
}
