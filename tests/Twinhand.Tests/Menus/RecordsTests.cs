using System.Globalization;
using Twinhand.gameplay;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>Song select's records: the card of a chart's kept runs, opened and worked from the keyboard; Watch plays a run, Delete asks first.</summary>
public class RecordsTests
{
    static readonly DateTime T0 = new(2026, 12, 1, 20, 0, 0, DateTimeKind.Utc);

    /// <summary>A run of the three-note chart kept as the game keeps it, <paramref name="day"/> days after the first; the D key on every note.</summary>
    static string Kept(MenuHost m, string song, int level, int day, int score, string chart = null)
    {
        var s = m.songs.Single(x => x.songname == song);
        var when = T0.AddDays(day);
        var r = new replayfile
        {
            header = new replayheader
            {
                song = song, level = level, chart = chart ?? replayfile.ChartHash(m.host.resources.LoadText(s.notepath + songcatalog.Suffixes[level])),
                rate = 1, keys = keybinds.Defaults().ToFile(), version = "1", date = when.ToString("o", CultureInfo.InvariantCulture), score = score,
                counts = new replaycounts { perfect = 3, maxcombo = 3 }, meanoffset = 0,
            },
        };
        foreach (var ms in new[] { 500.0, 800, 1100 })
        {
            r.events.Add(new replayevent(ScriptedInput.Event.KeyDown(ms, Key.D)));
            r.events.Add(new replayevent(ScriptedInput.Event.KeyUp(ms + 30, Key.D)));
        }
        Assert.Null(r.Save(m.host.files, when, out var path));
        return path;
    }

    static string[] Replays(MenuHost m) => Directory.GetFiles(Path.Combine(m.dirs.data, replayfile.FolderName)).Order(StringComparer.Ordinal).ToArray();

    static recordslist OpenCard(MenuHost m, int song)
    {
        m.Open(SceneNames.SongSelect);
        m.host.Step(10);
        for (int i = 0; i < song; i++) { m.host.script.PressKey(Key.Down); m.host.Step(90); }
        m.host.script.PressKey(Key.R);
        m.host.Step(2);
        var records = m.Find<recordslist>();
        Assert.True(records.isOpen);
        return records;
    }

    static void Press(MenuHost m, Key k, int frames = 2)
    {
        m.host.script.PressKey(k);
        m.host.Step(frames);
    }

    [Fact]
    public void A_press_on_the_shaded_songs_closes_the_card_and_leaves_the_centred_song_where_it_was()
    {
        using var m = new MenuHost(3);
        Kept(m, "Song 1", 0, 1, 900000);
        var records = OpenCard(m, 1);
        var centred = m.Find<switchinfo>().data.GetComponent<songinfo>().songname;
        // the song under the centred one, dimmed by the shade
        var below = slide.NodeAt(m.Find<songlist>().content, 2).transform.position;
        m.Click(below);
        m.host.Step(60);
        Assert.False(records.isOpen);
        Assert.Equal(centred, m.Find<switchinfo>().data.GetComponent<songinfo>().songname);
    }

    [Fact]
    public void Watch_from_the_records_plays_that_run_and_leaving_it_returns_to_song_select_on_the_same_song()
    {
        using var m = new MenuHost(3);
        var older = Kept(m, "Song 1", 0, 1, 900000);
        Kept(m, "Song 1", 0, 2, 950000);
        Kept(m, "Song 2", 0, 3, 990000);
        var records = OpenCard(m, 1);
        Assert.Equal(2, records.shown.Count);
        Assert.Equal("0950000", records.rows[0].score.text);
        // the card has the keys: Down is the next run, not the next song
        Press(m, Key.Down);
        Assert.Equal((1, 1), (records.selected, m.Find<slide>().node));
        Press(m, Key.W);
        Assert.True(m.StepUntilScene(SceneNames.Play, 200));
        Assert.NotNull(m.Obj("replay"));
        Assert.Equal(T0.AddDays(1), DateTime.Parse(replaychoice.Of(m.host.scene).header.date, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime());
        var judge = m.Find<note_arrange>();
        Assert.True(m.host.StepUntil(() => judge.hits.count == 3, 600), "the replay did not play its three notes");
        Press(m, Key.Escape);
        Assert.True(m.StepUntilScene(SceneNames.SongSelect, 200));
        m.host.Step(30);
        Assert.Equal(1, m.Find<slide>().node);
        Assert.Equal("Song 1", m.Obj("data").GetComponent<songinfo>().songname);
        // watching kept nothing new
        Assert.Equal(3, Replays(m).Length);
        Assert.Contains(older, Replays(m));
    }

    [Fact]
    public void Delete_asks_first_and_then_deletes_exactly_that_runs_file()
    {
        using var m = new MenuHost(2);
        var files = new[] { Kept(m, "Song 0", 0, 1, 700000), Kept(m, "Song 0", 0, 2, 800000), Kept(m, "Song 0", 0, 3, 900000), Kept(m, "Song 0", 1, 2, 600000) };
        var records = OpenCard(m, 0);
        Press(m, Key.Down);
        Press(m, Key.Delete);
        Assert.True(records.confirm.activeSelf);
        // Esc keeps it and stays on the card
        Press(m, Key.Escape);
        Assert.False(records.confirm.activeSelf);
        Assert.True(records.isOpen);
        Assert.Equal(4, Replays(m).Length);
        Press(m, Key.Delete);
        Press(m, Key.Enter);
        Assert.False(records.confirm.activeSelf);
        Assert.Equal(new[] { files[0], files[2], files[3] }.Order(StringComparer.Ordinal), Replays(m));
        Assert.Equal(["0900000", "0700000"], records.shown.Select(r => r.header.score.ToString("D7")).ToArray());
        Assert.StartsWith("Deleted the run of", records.status.text);
        // Esc closes the card, and song select stays
        Press(m, Key.Escape, 10);
        Assert.False(records.isOpen);
        Assert.Equal(SceneNames.SongSelect, m.host.scenes.currentName);
        Assert.False(m.host.scenes.hasPending);
    }

    /// <summary>The data folder's file operations, every delete refused as a read-only folder refuses it.</summary>
    sealed class Refusing : FileSystem
    {
        public override void Delete(string path) => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
    }

    [Fact]
    public void A_run_that_cannot_be_deleted_says_why_and_stays()
    {
        using var m = new MenuHost(1) { fileSystem = new Refusing() };
        var file = Kept(m, "Song 0", 0, 1, 700000);
        var records = OpenCard(m, 0);
        Press(m, Key.Delete);
        Press(m, Key.Enter);
        Assert.Equal($"Cannot delete {Path.GetFileName(file)}: permission denied.", records.status.text);
        Assert.Equal([file], Replays(m));
        Assert.Single(records.shown);
    }

    [Fact]
    public void A_run_of_a_chart_changed_since_is_listed_and_Watch_says_it_cannot_play_it()
    {
        using var m = new MenuHost(1);
        Kept(m, "Song 0", 0, 1, 700000, chart: new string('0', 64));
        File.WriteAllText(Path.Combine(m.dirs.data, replayfile.FolderName, replayfile.FileName("Song 0", 0, T0.AddDays(2))), "{\"song\":\"Song 0\"");
        var records = OpenCard(m, 0);
        Assert.Equal(2, records.shown.Count);
        Assert.StartsWith("damaged: line 1: the header does not read", records.rows[0].mark.text);
        Assert.False(records.rows[0].watch.activeSelf);
        Assert.Equal("chart changed since", records.rows[1].mark.text);
        Press(m, Key.Down);
        Press(m, Key.W, 10);
        Assert.Equal(SceneNames.SongSelect, m.host.scenes.currentName);
        Assert.False(m.host.scenes.hasPending);
        Assert.Equal(replayplayer.ChangedChart(records.shown[1].header), records.status.text);
        Assert.Contains("the chart has changed since the run was recorded", records.status.text);
    }
}
