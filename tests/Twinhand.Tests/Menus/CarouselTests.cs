using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>The song carousel on the real song-select screen and its scroll view.</summary>
public class CarouselTests
{
    const float H = SongSelectScene.Layout.NodeHeight;

    static (MenuHost m, slide c, ScrollView v) Open(int songs = 5, Dictionary<string, int> prefs = null)
    {
        var m = new MenuHost(songs);
        foreach (var (k, v) in prefs ?? new()) m.host.prefs.SetInt(k, v);
        m.Open(SceneNames.SongSelect);
        var c = m.Find<slide>();
        return (m, c, c.GetComponent<ScrollView>());
    }

    static float Y(ScrollView v) => v.contentPosition.y;

    //  speed 0: the nearest song by half a node; gliding: a quarter ahead in the direction of motion
    [Theory]
    [InlineData(2.3f, 0f, 2)]
    [InlineData(2.6f, 0f, 3)]
    [InlineData(2.3f, 600f, 3)]    // moving toward later songs: a quarter of the way is enough
    [InlineData(2.6f, -600f, 2)]   // moving back: three quarters are needed to stay
    [InlineData(2.2f, -600f, 2)]
    [InlineData(-0.4f, 0f, 0)]     // above the first song
    [InlineData(6.2f, 0f, 4)]      // past the last song
    public void The_nearest_song_follows_the_position_and_the_direction_of_motion(float at, float velocity, int expected)
    {
        var (m, c, v) = Open();
        using var _ = m;
        m.host.Step(2);
        v.contentPosition = new Vec3(0, at * H - velocity / 120f);
        m.host.Step();                    // the carousel sees the jump as one fast frame
        v.velocity = new Vec3(0, velocity);
        // stepping with the scroll view's own glide: the carousel measures the speed it moves at
        m.host.Step();
        Assert.Equal(expected, c.node);
    }

    [Fact]
    public void A_released_column_glides_brakes_and_snaps_onto_a_song()
    {
        var (m, c, v) = Open();
        using var _ = m;
        m.host.Step(2);
        v.velocity = new Vec3(0, 1400);
        m.host.Step();
        Assert.Equal(0.7f, v.decelerationRate);
        Assert.True(m.host.StepUntil(() => Math.Abs(c.speed) is > 50 and < 500, 600));
        m.host.Step();
        Assert.Equal(0.1f, v.decelerationRate);
        // once slow, every frame pulls a fifth of the way to the centred song
        Assert.True(m.host.StepUntil(() => v.velocity.y == 0 && Math.Abs(Y(v) - c.node * H) < 0.01f, 1200), $"y {Y(v)} node {c.node}");
        Assert.InRange(c.node, 1, 4);
        Assert.Equal(c.node, m.host.prefs.GetInt(preferences.prevnode.key));
    }

    [Fact]
    public void A_held_column_is_not_braked_and_a_drag_far_off_the_centre_stops_holding_it()
    {
        using var m = new MenuHost(5);
        // a tall window, so that the carousel's reach ends inside it
        m.host.SetScreenSize(1280, 2000);
        m.Open(SceneNames.SongSelect);
        var c = m.Find<slide>();
        var v = c.GetComponent<ScrollView>();
        m.host.Step(2);
        var cam = m.host.scene.mainCamera;
        var centre = cam.WorldToScreenPoint(c.transform.position);
        m.host.script.Add(m.host.clock.timeExact * 1000, 0, TouchPhase.Began, centre);
        m.host.Step();
        m.host.script.Add(m.host.clock.timeExact * 1000, 0, TouchPhase.Moved, centre + new Vec3(0, -40));
        m.host.Step();
        Assert.True(c.isTouch);
        Assert.Equal(1f, v.decelerationRate);
        // two node heights above the centre, as laid out at this size (683 px), and a little more
        float reach = centre.y - cam.WorldToScreenPoint(c.transform.position + new Vec3(0, 2 * c.height * c.transform.lossyScale.y)).y;
        Assert.InRange(reach, 600, 760);
        var far = centre + new Vec3(0, -(reach + 40));
        m.host.script.Add(m.host.clock.timeExact * 1000, 0, TouchPhase.Moved, far);
        m.host.Step();
        Assert.False(c.isTouch);
        m.host.script.Add(m.host.clock.timeExact * 1000, 0, TouchPhase.Ended, far);
        m.host.Step();
        Assert.False(c.isTouch);
    }

    [Theory]
    [InlineData(3, 5, 3)]
    [InlineData(7, 5, 0)]    // out of range: the start node
    [InlineData(-2, 5, 0)]
    public void The_screen_opens_on_the_stored_song_when_it_exists(int prevnode, int songs, int expected)
    {
        var (m, c, v) = Open(songs, new() { [preferences.prevnode.key] = prevnode });
        using var _ = m;
        m.host.Step(60);
        Assert.Equal(expected, c.node);
        Assert.Equal(expected * H, Y(v), 2);
        var preview = c.GetComponent<AudioSource>();
        Assert.True(preview.isPlaying);
        Assert.Same(slide.NodeAt(c.content, expected).GetComponent<AudioSource>().clip, preview.clip);
    }

    [Fact]
    public void Keys_and_the_wheel_step_one_song_and_stop_at_the_ends()
    {
        var (m, c, v) = Open(3);
        using var _ = m;
        m.host.Step(2);
        m.host.script.PressKey(Key.Up);
        m.host.Step(90);
        Assert.Equal(0, c.node);
        m.host.script.PressKey(Key.Down);
        m.host.Step(90);
        Assert.Equal(1, c.node);
        var at = m.host.scene.mainCamera.WorldToScreenPoint(c.transform.position);
        m.host.script.Wheel(-1, at);
        m.host.Step(90);
        Assert.Equal(2, c.node);
        m.host.script.PressKey(Key.Down);
        m.host.Step(90);
        Assert.Equal(2, c.node);
        Assert.Equal(2 * H, Y(v), 2);
    }

    [Fact]
    public void Every_change_of_song_restarts_the_switch_sound_and_the_new_preview()
    {
        var (m, c, v) = Open();
        using var _ = m;
        m.host.Step(30);
        var preview = c.GetComponent<AudioSource>();
        var sw = m.Obj("switchsound").GetComponent<AudioSource>();
        Assert.False(sw.isPlaying);
        c.addnode(1);
        m.host.Step();
        Assert.Equal(1, c.node);
        Assert.True(sw.isPlaying);
        Assert.Same(slide.NodeAt(c.content, 1).GetComponent<AudioSource>().clip, preview.clip);
        Assert.InRange(preview.time, 0, 0.02f);
    }

    [Fact]
    public void The_generated_score_book_holds_every_song_at_three_levels_unplayed()
    {
        var (m, c, v) = Open(2);
        using var _ = m;
        c.initconfig();
        var folder = Path.Combine(m.dirs.data, "Resources", "configs");
        var bytes = File.ReadAllBytes(Path.Combine(folder, "config.json"));
        // one line of UTF-8 without a byte-order mark, written whole: nothing half-written beside it
        Assert.NotEqual(0xEF, bytes[0]);
        var written = System.Text.Encoding.UTF8.GetString(bytes);
        Assert.Equal(written.Length - 1, written.IndexOf('\n'));
        Assert.Equal(["config.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
        var book = JsonRecords.Decode<config>(written);
        Assert.Equal(6, book.songnum);
        Assert.Equal(["Song 0", "Song 0", "Song 0", "Song 1", "Song 1", "Song 1"], book.songlist.Select(e => e.songname));
        Assert.Equal([0, 1, 2, 0, 1, 2], book.songlist.Select(e => e.level));
        Assert.All(book.songlist, e => { Assert.Equal("n", e.rank); Assert.True(e.able); Assert.Equal(0, e.score); });
    }
}
