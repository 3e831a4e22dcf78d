using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>The settings screen's pages, its volume sliders and its frame limiter, and what the launch applies.</summary>
public class SettingsPagesTests
{
    static MenuHost OpenPage(int page, MenuHost m = null)
    {
        m ??= new MenuHost(1);
        m.Open(SceneNames.Settings);
        m.Find<settingspages>().Show(page);
        m.host.Step();
        return m;
    }

    /// <summary>
    /// Reads the playing voice and not the source, because the voice carries the source's own
    /// volume multiplied by its group's volume. The sound must have been started first.
    /// </summary>
    static float VoiceVolume(MenuHost m, string obj) => m.Obj(obj).GetComponent<AudioSource>().currentVoice.volume;
    static Slider Bar(MenuHost m, string name) => m.Obj("canvas").Find(name).GetComponent<Slider>();

    [Fact]
    public void Each_volume_slider_stores_its_percentage_and_its_step_sounds_at_the_new_level()
    {
        using var m = new MenuHost(1);
        m.dirs.Data("tapsound.txt", "1\n");
        OpenPage(1, m);
        Assert.Equal(100f, Bar(m, "musicvolume").value);
        Bar(m, "hitvolume").value = 25;
        Assert.Equal(0.25f, VoiceVolume(m, "sample"), 3);
        Assert.True(m.Obj("sample").GetComponent<AudioSource>().isPlaying);
        Bar(m, "uivolume").value = 60;
        Assert.Equal(0.6f, VoiceVolume(m, "click"), 3);
        Bar(m, "musicvolume").value = 40;
        Assert.Equal(0.4f, VoiceVolume(m, "musicsample"), 3);
        m.host.Step();
        Assert.Equal((40, 25, 60), (m.host.prefs.GetInt(preferences.musicvolume.key), m.host.prefs.GetInt(preferences.hitvolume.key), m.host.prefs.GetInt(preferences.uivolume.key)));
        Assert.Equal("25 %", m.Obj("canvas").Find("hitvolumereadout").GetComponent<Text>().text);
        // the groups are the host's: a sound already playing follows at once
        Bar(m, "musicvolume").value = 10;
        Assert.Equal(0.1f, VoiceVolume(m, "musicsample"), 3);
        m.Open(SceneNames.Settings);
        m.Find<settingspages>().Show(1);
        Assert.Equal((10f, 25f, 60f), (Bar(m, "musicvolume").value, Bar(m, "hitvolume").value, Bar(m, "uivolume").value));
    }

    [Fact]
    public void Hit_sounds_off_keeps_the_hit_preview_silent_whatever_the_volume()
    {
        using var m = new MenuHost(1);
        m.dirs.Data("tapsound.txt", "0\n");
        OpenPage(1, m);
        Bar(m, "hitvolume").value = 70;
        // The slider does set the group to 0.7, but with hit sounds off the source's own volume is
        // 0, and the product stays 0.
        Assert.Equal(0f, VoiceVolume(m, "sample"));
        // Switching on restores the source's volume after one step. The slider is not touched
        // again, so 0.7 shows that its setting was kept meanwhile.
        m.Find<switchtapsound>().switchbutton("1");
        m.host.Step();
        Assert.Equal(0.7f, VoiceVolume(m, "sample"), 3);
    }

    [Fact]
    public void The_music_loop_plays_while_the_slider_is_held_and_stops_a_moment_after_it_is_let_go()
    {
        using var m = OpenPage(1);
        var bar = Bar(m, "musicvolume");
        var loop = m.Obj("musicsample").GetComponent<AudioSource>();
        var cam = m.host.scene.mainCamera;
        // The middle of the bar in pixels. A touch there sets a slider from 0 to 100 to about 50,
        // which is why the value is compared with no decimals.
        var at = cam.WorldToScreenPoint(bar.transform.position);
        // The clock counts in seconds and the script takes milliseconds, hence the factor of 1000.
        m.host.script.Add(m.host.clock.timeExact * 1000, 0, TouchPhase.Began, at);
        m.host.Step();
        Assert.True(loop.isPlaying);
        Assert.Equal(50f, bar.value, 0);
        // held still for three seconds: the loop plays on, over the end of the one-second clip
        for (int i = 0; i < 360; i++) { m.host.script.Add(m.host.clock.timeExact * 1000, 0, TouchPhase.Stationary, at); m.host.Step(); }
        Assert.True(loop.isPlaying);
        m.host.script.Add(m.host.clock.timeExact * 1000, 0, TouchPhase.Ended, at);
        // Half a second after release the loop must still play; 180 steps later, two seconds in
        // all, it must have stopped. The exact moment in between is left open.
        m.host.Step(60);
        Assert.True(loop.isPlaying);
        m.host.Step(180);
        Assert.False(loop.isPlaying);
    }

    [Fact]
    public void Stored_volumes_and_frame_limit_are_applied_at_launch_and_reach_every_kind_of_voice()
    {
        using var m = new MenuHost(2);
        m.host.prefs.SetInt(preferences.firstin.key, 1);
        m.host.prefs.SetInt(preferences.musicvolume.key, 30);
        m.host.prefs.SetInt(preferences.uivolume.key, 0);
        m.host.prefs.SetInt(preferences.framelimit.key, 2);
        m.Open(SceneNames.Startup);
        Assert.Equal((false, 240), (m.host.frameVsync, m.host.frameMax));
        Assert.Equal((0.3f, 1f, 0f), (m.host.audio.GroupVolume(volumes.Music), m.host.audio.GroupVolume(volumes.Hit), m.host.audio.GroupVolume(volumes.Ui)));
        // song select: the preview is music, the switch sound is interface
        m.Open(SceneNames.SongSelect);
        m.host.Step(2);
        var preview = m.Find<slide>().GetComponent<AudioSource>();
        Assert.True(preview.isPlaying);
        Assert.Equal(0.3f, preview.currentVoice.volume, 3);
        m.host.script.PressKey(Key.Down);
        m.host.Step(2);
        Assert.Equal(0f, m.Obj("switchsound").GetComponent<AudioSource>().currentVoice.volume);
    }

    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(1, false, 120)]
    [InlineData(2, false, 240)]
    [InlineData(3, false, 0)]
    public void Each_frame_limiter_button_stores_its_choice_and_sets_the_host_at_once(int choice, bool vsync, int max)
    {
        using var m = OpenPage(0);
        // from a different choice, so the press has something to change
        m.host.SetFrameLimit(choice == 0 ? false : true, 77);
        m.Click(m.Obj("canvas").Find("limit" + choice).transform.position);
        Assert.Equal((vsync, max), (m.host.frameVsync, m.host.frameMax));
        Assert.Equal(choice, m.host.prefs.GetInt(preferences.framelimit.key));
        m.host.Step();
        for (int i = 0; i < 4; i++)
            Assert.Equal(i == choice ? 0.8f : 0.2f, m.Obj("canvas").Find("limit" + i).GetComponent<SpriteRenderer>().color.a);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    public void A_stored_limit_out_of_range_is_vsync(int stored)
    {
        using var m = new MenuHost(1);
        m.host.prefs.SetInt(preferences.framelimit.key, stored);
        m.host.SetFrameLimit(false, 50);
        framelimit.Apply(m.host);
        Assert.Equal((true, 0), (m.host.frameVsync, m.host.frameMax));
    }

    [Fact]
    public void Tab_reaches_every_control_of_each_page_and_PageDown_turns_the_pages()
    {
        using var m = OpenPage(0);
        var book = m.Find<settingspages>();
        // One row per page, indexed by page number. The names are those of the objects under the
        // canvas, so renaming a control means changing it here too.
        string[][] expected =
        [
            ["on1", "off1", "on2", "off2", "on3", "off3", "on4", "off4", "limit0", "limit1", "limit2", "limit3"],
            ["on0", "off0", "musicvolume", "hitvolume", "uivolume", "buffer"],
            ["hold0", "hold1", "hold2", "hold3", "hold4", "hold5", "hold6", "hold7", "slide0", "slide1", "slide2", "defaults"],
        ];
        for (int page = 0; page < 3; page++)
        {
            Assert.Equal(page, book.current);
            var seen = new HashSet<string>();
            // Thirty presses are well over the twelve names in the longest row. Only membership is
            // checked, not the order in which Tab visits the controls, and every press must leave
            // something selected.
            for (int i = 0; i < 30; i++)
            {
                m.host.script.PressKey(Key.Tab);
                m.host.Step();
                seen.Add(m.host.router.selected.gameObject.name);
            }
            foreach (var name in expected[page]) Assert.Contains(name, seen);
            Assert.Contains("tabgame", seen);
            Assert.Contains("back", seen);
            m.host.script.PressKey(Key.PageDown);
            m.host.Step();
        }
        // Three PageDowns from page 0 go through 1 and 2 and wrap back to 0.
        Assert.Equal(0, book.current);
        // Enter on a tab opens its page
        m.host.router.Select(m.Obj("canvas").Find("tabkeys").GetComponent<Button>());
        m.host.script.PressKey(Key.Enter);
        m.host.Step();
        Assert.Equal(2, book.current);
        Assert.True(m.Obj("canvas").Find("hold0").activeSelf);
        Assert.False(m.Obj("canvas").Find("on1").activeSelf);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(540, 960)]
    public void Every_page_fits_the_window_without_overlapping_controls(int w, int h)
    {
        using var m = new MenuHost(1);
        m.host.SetScreenSize(w, h);
        OpenPage(0, m);
        var view = m.host.scene.mainCamera.worldRect;
        for (int page = 0; page < 3; page++)
        {
            m.Find<settingspages>().Show(page);
            m.host.Step();
            var rects = m.host.scene.Find("canvas").children
                .Where(o => o.activeSelf && o.GetComponent<PointerTarget>() is PointerTarget t && t.isActiveAndEnabled)
                .Select(o => (o.name, r: o.GetComponent<PointerTarget>().HitRect())).ToList();
            // An empty or nearly empty list would pass the checks below without testing anything.
            Assert.True(rects.Count > 5);
            foreach (var (name, r) in rects)
                Assert.True(r.x >= view.x && r.y >= view.y && r.x + r.width <= view.x + view.width && r.y + r.height <= view.y + view.height,
                    $"{name} at {w}x{h} on page {page} leaves the view");
            // Starting j at i + 1 compares each pair once and never a control with itself.
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var (a, b) = (rects[i].r, rects[j].r);
                    // Strict comparisons let neighbours share an edge: with a from 0 to 2 and b
                    // from 2 to 3, b.x < a.x + a.width is 2 < 2, so there is no overlap.
                    bool overlap = a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;
                    Assert.False(overlap, $"{rects[i].name} and {rects[j].name} overlap at {w}x{h} on page {page}");
                }
        }
    }
}

/// <summary>The stored volumes in a run: the song is music, every note's sound is a hit sound.</summary>
[Collection(PlaySceneCollection.Name)]
public class VolumesInPlayTests
{
    [Fact]
    public void The_song_plays_at_the_music_volume_and_hit_sounds_at_their_own_times_the_hit_volume()
    {
        var chart = Charts.Make().Taps(400, 700, 1000);
        // stored before the launch, which applies them
        using var h = new PlayHarness(chart, new PlayOptions { autoplay = true, clipSeconds = 3, data = { ["bias.txt"] = "0", ["tapsound.txt"] = "1" },
            prefs = { [preferences.musicvolume.key] = 20, [preferences.hitvolume.key] = 50 } });
        h.dirs.Asset("audio/sfx/tap.wav", Charts.SilentWav(0.3));
        Assert.True(h.StepUntil(() => h.InPlayScene && h.conductor.started, 10));
        h.Press();
        AudioSource hit = null;
        Assert.True(h.StepUntil(() => (hit = h.Clones().Select(c => c.GetComponent<AudioSource>()).FirstOrDefault(a => a != null && a.isPlaying)) != null, 300));
        Assert.Equal(0.8f * 0.5f, hit.currentVoice.volume, 3);
        Assert.Equal(0.2f, h.song.currentVoice.volume, 3);
    }
}
