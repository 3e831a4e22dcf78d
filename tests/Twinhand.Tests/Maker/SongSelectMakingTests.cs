using Twinhand.analysis;
using Twinhand.gameplay;
using Twinhand.maker;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Maker;

/// <summary>Song select's Make charts, on a headless host whose hearing is a made-up song's analysis.</summary>
[Collection(PlaySceneCollection.Name)]
public class SongSelectMakingTests
{
    static readonly AnalysedSong Song = AnalysedSong.Plain("dropped", 124, seconds: 30);

    /// <summary>Hears the song only when let go, so the progress shows meanwhile; or waits to be cancelled.</summary>
    sealed class Ear
    {
        public readonly ManualResetEventSlim go = new();
        public int heard;
        public Func<songanalysis> analysis = Song.Analysis;

        public songhearing hear => (path, progress, cancel) =>
        {
            Interlocked.Increment(ref heard);
            progress.Report(0.4f);
            go.Wait(cancel);
            return analysis();
        };
    }

    /// <summary>Song select with one built-in song and the player's folder "dropped" (a WAV and info.json only) centred.</summary>
    static (MenuHost m, string dir, Ear ear) Select(bool withChart = false)
    {
        var m = new MenuHost(1);
        var dir = Path.Combine(m.dirs.data, playersongs.FolderName, "dropped");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "info.json"), """{"songname":"Dropped In","artistname":"a player"}""");
        File.WriteAllBytes(Path.Combine(dir, "dropped.wav"), Charts.SilentWav(Song.Seconds));
        if (withChart) File.WriteAllText(Path.Combine(dir, "dropped_ez.json"), "not a chart");
        var ear = new Ear();
        m.host.services[typeof(songhearing)] = ear.hear;
        m.host.prefs.SetInt(preferences.prevnode.key, 1);
        m.Open(SceneNames.SongSelect);
        m.host.Step(3);
        return (m, dir, ear);
    }

    static chartmaking Making(MenuHost m) => m.Find<chartmaking>();

    /// <summary>Frames until the condition holds, the worker given wall time to run between them; false after ten seconds.</summary>
    static bool Until(MenuHost m, Func<bool> condition)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            m.host.Step();
            if (condition()) { m.host.Step(); return true; }
            Thread.Sleep(1);
        }
        return false;
    }

    static void Key(MenuHost m, Key key)
    {
        m.host.script.PressKey(key);
        m.host.Step();
    }

    [Fact]
    public void A_song_with_no_charts_gets_them_with_a_progress_bar_and_plays_at_once()
    {
        var (m, dir, ear) = Select();
        using var _ = m;
        var panel = m.Find<switchinfo>();
        Assert.Contains("dropped_ez.json", panel.unavailableReason);
        var making = Making(m);
        Assert.True(making.offered);
        Assert.True(m.Obj("makecharts").activeSelf);
        // the button stands where the best result would
        Assert.False(m.Obj("score").activeSelf);

        Key(m, Twinhand.platform.Key.M);
        Assert.True(Until(m, () => making.shown > 0.3f));
        Assert.True(making.working);
        Assert.True(m.Obj("making").activeSelf);
        var fill = m.Obj("making").Find("bar").Find("fill").GetComponent<SpriteRenderer>();
        Assert.InRange(fill.size.x, 0.3f * 640, 0.5f * 640);
        Assert.Contains("%", m.Label("status").text);
        // nothing under the dialog hears a key meanwhile
        Key(m, Twinhand.platform.Key.Down);
        Assert.Equal(1, m.Find<slide>().node);

        ear.go.Set();
        Assert.True(Until(m, () => !making.working));
        Assert.Contains("ready to play", m.Label("title").text);
        Assert.Matches(@"Special\s+Lv \d+", m.Label("status").text);
        Assert.Equal(["dropped.wav", "dropped_ez.json", "dropped_hd.json", "dropped_sp.json", "info.json"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // OK: the song list is read again, the song is still centred and now starts
        Key(m, Twinhand.platform.Key.Enter);
        Assert.True(m.host.StepUntil(() => m.host.scene.FindComponent<chartmaking>() != making, 400));
        m.host.Step(5);
        panel = m.Find<switchinfo>();
        Assert.Equal(1, panel.shownNode);
        Assert.Null(panel.unavailableReason);
        Assert.False(Making(m).offered);
        Key(m, Twinhand.platform.Key.Enter);
        Assert.True(m.StepUntilScene(SampleScene.Name));
        m.host.Step(5);
        Assert.Null(m.host.fatalError);
        Assert.True(m.host.scene.FindComponent<read>().count > 0);
        Assert.Equal(1, ear.heard);
    }

    [Fact]
    public void A_folder_with_charts_is_asked_about_first_and_kept_unless_replacing_is_chosen()
    {
        var (m, dir, ear) = Select(withChart: true);
        using var _ = m;
        var making = Making(m);
        Assert.True(making.offered);
        m.Obj("makecharts").GetComponent<Button>().onClick();
        m.host.Step();
        Assert.Contains("Replace the charts", m.Label("title").text);
        Assert.Contains("dropped_ez.json", m.Label("status").text);
        Key(m, Twinhand.platform.Key.Escape);
        Assert.False(m.Obj("making").activeSelf);
        Assert.Equal(SceneNames.SongSelect, m.host.scenes.currentName);
        Assert.Equal(0, ear.heard);
        Assert.Equal("not a chart", File.ReadAllText(Path.Combine(dir, "dropped_ez.json")));

        m.Obj("makecharts").GetComponent<Button>().onClick();
        m.host.Step();
        ear.go.Set();
        Key(m, Twinhand.platform.Key.Enter);
        Assert.True(Until(m, () => !making.working));
        Assert.Equal(1, ear.heard);
        Assert.NotEqual("not a chart", File.ReadAllText(Path.Combine(dir, "dropped_ez.json")));
    }

    [Fact]
    public void Cancelling_writes_nothing_and_a_refusal_is_told_with_its_reason()
    {
        var (m, dir, ear) = Select();
        using var _ = m;
        var making = Making(m);
        Key(m, Twinhand.platform.Key.M);
        Assert.True(Until(m, () => making.shown > 0.3f));
        Key(m, Twinhand.platform.Key.Escape);
        Assert.True(Until(m, () => !m.Obj("making").activeSelf));
        Assert.True(making.offered);
        Assert.Equal(["dropped.wav", "info.json"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        ear.analysis = () => new songanalysis { seconds = Song.Seconds, refusal = "the song is silent" };
        ear.go.Set();
        Key(m, Twinhand.platform.Key.M);
        Assert.True(Until(m, () => !making.working));
        Assert.Contains("No charts were made", m.Label("title").text);
        Assert.Contains("the song is silent", m.Label("status").text);
        Key(m, Twinhand.platform.Key.Enter);
        Assert.False(m.Obj("making").activeSelf);
        Assert.True(making.offered);
        Assert.Equal(SceneNames.SongSelect, m.host.scenes.currentName);
        Assert.Equal(["dropped.wav", "info.json"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_built_in_song_and_a_playable_own_song_offer_no_making()
    {
        using var m = new MenuHost(1);
        PlayerSongTestsSong(m.dirs.data);
        m.Open(SceneNames.SongSelect);
        m.host.Step(3);
        Assert.False(Making(m).offered);
        m.Find<slide>().switchnode(1);
        m.host.Step(3);
        Assert.Equal(1, m.Find<switchinfo>().shownNode);
        Assert.False(Making(m).offered);
        Assert.True(m.Obj("score").activeSelf);
    }

    static void PlayerSongTestsSong(string data) => Twinhand.Tests.Records.PlayerSongTests.GoodSong(data, "mine", "My Song");
}
