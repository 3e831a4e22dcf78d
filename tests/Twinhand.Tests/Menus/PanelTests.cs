using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>The song panel, the difficulty and the hidden auto-play toggle on the real song-select screen.</summary>
public class PanelTests
{
    /// <summary>
    /// Builds a score book with one entry per song and level. songnum counts entries, not songs:
    /// one song at two levels gives 2.
    /// </summary>
    static string Book(params (string song, int level, int score, string rank, bool able)[] entries) => JsonRecords.Encode(new config
    {
        songnum = entries.Length,
        songlist = entries.Select(e => new songscore { songname = e.song, level = e.level, score = e.score, rank = e.rank, able = e.able }).ToArray(),
    });

    /// <summary>
    /// The book is written before the test opens the screen, so the panel finds it on loading. Its
    /// entries match by name the songs the host generates, "Song 0" onward. The caller disposes the
    /// host.
    /// </summary>
    static MenuHost WithBook(string book)
    {
        var m = new MenuHost(3);
        m.dirs.Data("config.json", book + "\n");
        return m;
    }

    [Theory]
    [InlineData(12345, "X", "0012345")]
    [InlineData(1000000, "X", "1000000")]
    [InlineData(0, "n", "0000000")]
    public void The_best_score_is_zero_filled_to_seven_digits(int score, string rank, string shown)
    {
        using var m = WithBook(Book(("Song 0", 0, score, rank, true)));
        m.Open(SceneNames.SongSelect);
        m.host.Step(40);
        Assert.Equal(shown, m.Label("score").text);
        Assert.Equal(rank, m.Label("rank").text);
        var c = m.Label("rank").color;
        Assert.Equal(switchinfo.rank2color(rank).r, c.r);
        Assert.Equal(1f, c.a);   // the rise-and-fade has finished
    }

    [Theory]
    [InlineData("X", 1.0f, 0.7f, 0.7f)]
    [InlineData("Z", 0.5f, 0.9f, 1.0f)]
    [InlineData("S", 1.0f, 0.95f, 0.6f)]
    [InlineData("F", 0.7f, 0.7f, 0.7f)]
    [InlineData("A", 1f, 1f, 1f)]
    [InlineData("n", 1f, 1f, 1f)]
    [InlineData("", 1f, 1f, 1f)]
    public void Rank_colours(string rank, float r, float g, float b)
    {
        // Only X, Z, S and F have a tint here; A, the unplayed "n" and the remaining case come out
        // white, all with full alpha.
        var c = switchinfo.rank2color(rank);
        Assert.Equal((r, g, b, 1f), (c.r, c.g, c.b, c.a));
    }

    [Fact]
    public void A_song_not_able_at_a_level_shows_one_tilde_however_often_it_comes_back()
    {
        using var m = WithBook(Book(("Song 0", 0, 0, "n", false), ("Song 1", 0, 0, "n", true)));
        m.Open(SceneNames.SongSelect);
        m.host.Step(5);
        Assert.Equal("Song 0~", m.Label("songname").text);
        var c = m.Find<slide>();
        c.addnode(1); m.host.Step(90);
        Assert.Equal("Song 1", m.Label("songname").text);
        c.addnode(-1); m.host.Step(90);
        Assert.Equal("Song 0~", m.Label("songname").text);
    }

    [Theory]
    [InlineData(2.7f, 2, "_sp")]
    [InlineData(-1f, 0, "_ez")]
    [InlineData(5f, 2, "_sp")]
    [InlineData(1f, 1, "_hd")]
    public void Setlevel_truncates_and_clamps_and_the_choice_reaches_the_carrier(float asked, int level, string suffix)
    {
        using var m = new MenuHost(2);
        m.Open(SceneNames.SongSelect);
        var panel = m.Find<switchinfo>();
        panel.setlevel(asked);
        m.host.Step();
        Assert.Equal(level, panel.level);
        var carrier = m.Obj("data").GetComponent<songinfo>();
        Assert.Equal(m.songs[0].notepath + suffix, carrier.notepath);
        Assert.Equal(level, carrier.level);
        Assert.Equal(level, m.host.prefs.GetInt(preferences.diff.key));
    }

    [Fact]
    public void Every_fifth_tap_toggles_auto_play_with_its_sound_and_light()
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.SongSelect);
        var auto = m.Find<autostart>();
        var carrier = m.Obj("data").GetComponent<songinfo>();
        var light = m.host.scene.Find("canvas").FindPath("area/panel/inside/autolight").GetComponent<SpriteRenderer>();
        var sound = m.Obj("autosound").GetComponent<AudioSource>();
        for (int i = 0; i < 4; i++) { m.host.script.PressKey(Key.A); m.host.Step(); }
        Assert.False(auto.isAuto);
        Assert.False(sound.isPlaying);
        Assert.Equal(0f, light.color.a);
        m.host.script.PressKey(Key.A); m.host.Step();
        Assert.True(auto.isAuto);
        Assert.True(carrier.autoplay);
        Assert.True(sound.isPlaying);
        m.host.Step(60);
        Assert.InRange(light.color.a, 0.4f, 0.6f);
        m.host.Step(70);
        for (int i = 0; i < 5; i++) { m.host.script.PressKey(Key.A); m.host.Step(); }
        Assert.False(auto.isAuto);
        Assert.False(carrier.autoplay);
        m.host.Step(130);
        Assert.InRange(light.color.a, 0f, 0.02f);
    }

    [Fact]
    public void A_broken_song_shows_why_and_cannot_start_while_the_others_play()
    {
        using var m = new MenuHost(0, mh =>
        {
            mh.AddSong("Good");
            mh.AddSong("No Audio", clip: false);
            mh.AddSong("No Hard", charts: [true, false, true]);
        });
        m.host.prefs.SetInt(preferences.prevnode.key, 99);
        m.host.prefs.SetInt(preferences.diff.key, 7);
        m.Open(SceneNames.SongSelect);
        var panel = m.Find<switchinfo>();
        var c = m.Find<slide>();
        m.host.Step(2);
        Assert.Equal(0, c.node);
        Assert.Equal(2, panel.level);   // a stored difficulty out of range shows the nearest level
        c.addnode(1); m.host.Step(90);
        Assert.Contains("missing", m.Label("composer").text);
        m.host.script.PressKey(Key.Enter);
        m.host.Step(150);
        Assert.Equal(SceneNames.SongSelect, m.host.scenes.currentName);
        Assert.Contains("Cannot play", m.Label("notice").text);

        c.addnode(1); m.host.Step(90);
        panel.setlevel(1); m.host.Step();
        Assert.Contains("hard chart is missing", m.Label("composer").text);
        panel.setlevel(0); m.host.Step();
        Assert.Equal("artist s2", m.Label("composer").text);
        m.host.script.PressKey(Key.Enter);
        Assert.True(m.StepUntilScene(SceneNames.Play, 200));
    }

    [Fact]
    public void The_level_number_comes_from_the_built_in_book_even_when_the_player_s_book_lacks_it()
    {
        // the player's book has no level numbers (older books did not); the built-in copy has them
        using var m = WithBook(Book(("Song 0", 0, 0, "n", true), ("Song 0", 1, 0, "n", true)));
        m.dirs.Asset("configs/config.json", JsonRecords.Encode(new config
        {
            songnum = 2,
            songlist = [new songscore { songname = "Song 0", level = 0, level_num = 3, rank = "n" }, new songscore { songname = "Song 0", level = 1, level_num = 8, rank = "n" }],
        }) + "\n");
        m.Open(SceneNames.SongSelect);
        m.host.Step(40);
        Assert.Equal("Lv 3", m.Label("levelnum").text);
        m.host.script.PressKey(Key.Right);
        m.host.Step(10);
        Assert.Equal("Lv 8", m.Label("levelnum").text);
        m.host.script.PressKey(Key.Right);
        m.host.Step(10);
        Assert.Equal("", m.Label("levelnum").text);   // no number for that chart: nothing shown
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(2520, 1080)]
    public void The_auto_play_light_covers_none_of_the_best_result_s_texts(int w, int h)
    {
        using var m = WithBook(Book(("Song 0", 0, 0, "n", true)));
        m.dirs.Asset("configs/config.json", JsonRecords.Encode(new config
        {
            songnum = 1,
            songlist = [new songscore { songname = "Song 0", level = 0, level_num = 3, rank = "n" }],
        }) + "\n");
        m.host.fonts = Twinhand.Tests.Effects.LayoutFitTests.Fonts.Value;
        m.host.SetScreenSize(w, h);
        m.Open(SceneNames.SongSelect);
        m.host.Step(40);
        for (int i = 0; i < 5; i++) { m.host.script.PressKey(Key.A); m.host.Step(3); }
        Assert.True(m.Find<autostart>().isAuto);
        m.host.Step(60);
        var items = m.host.headlessRender.lastFrame.lists.SelectMany(l => l.items.ToArray()).Where(i => i.source != null).ToArray();
        var light = items.Single(i => i.source.gameObject.name == "autolight");
        Assert.True(light.color.a > 0.5f);
        var lr = new RectF(light.x - light.originX, light.y - light.originY, light.w, light.h);
        foreach (var name in new[] { "levelnum", "score", "rank", "bestlabel" })
        {
            var t = items.Single(i => i.kind == DrawKind.Text && i.source.gameObject.name == name && i.source.gameObject.parent?.name == "inside");
            float tw = m.host.fonts.MeasureWidth(t.text, t.px, t.spacing, t.bold);
            var tr = new RectF(t.x - tw / 2, t.y, tw, t.px);
            bool overlap = tr.x < lr.xMax && lr.x < tr.xMax && tr.y < lr.yMax && lr.y < tr.yMax;
            Assert.False(overlap, $"\"{t.text}\" ({name}) at {tr.x:0},{tr.y:0} {tr.width:0}x{tr.height:0} under the light at {lr.x:0},{lr.y:0} {lr.width:0}x{lr.height:0}");
        }
        Assert.Equal("Lv 3", m.Label("levelnum").text);
    }

    [Fact]
    public void The_frame_round_the_centred_song_breathes()
    {
        using var m = new MenuHost(3);
        m.Open(SceneNames.SongSelect);
        var frame = m.host.scene.Find("centre").GetComponent<SpriteRenderer>();
        var seen = new List<float>();
        for (int i = 0; i < 400; i++) { m.host.Step(); seen.Add(frame.color.a); }
        Assert.InRange(seen.Max(), 0.29f, 0.31f);
        Assert.InRange(seen.Min(), 0.2f, 0.26f);
        Assert.Equal(1f, frame.color.r);   // only the alpha moves
    }
}
