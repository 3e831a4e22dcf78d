using Twinhand.charts;
using Twinhand.editor;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;
using Twinhand.rules;

namespace Twinhand.Tests.Records;

/// <summary>Song folders in the data folder: listed after the built-in songs, broken ones with their reason, good ones played and scored.</summary>
[Collection(PlaySceneCollection.Name)]
public class PlayerSongTests
{
    /// <summary>
    /// Shared by the charts on disk and the scripted perfect play below, so that the script hits
    /// exactly the notes the chart holds.
    /// </summary>
    static readonly long[] Taps = [500, 800, 1100];

    /// <summary>
    /// Made with the game's own writer, so the folder starts with charts in the format the reader
    /// expects.
    /// </summary>
    static string ChartText() => System.Text.Encoding.UTF8.GetString(chartfile.Write(Charts.Make().Taps(Taps), null));

    /// <summary>A playable folder: info, a silent WAV and all three charts.</summary>
    internal static string GoodSong(string data, string folder, string name, double seconds = 3)
    {
        var dir = Path.Combine(data, playersongs.FolderName, folder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "info.json"), $$"""{"songname":"{{name}}","artistname":"someone"}""");
        File.WriteAllBytes(Path.Combine(dir, "track.wav"), Charts.SilentWav(seconds));
        foreach (var x in songcatalog.Suffixes) File.WriteAllText(Path.Combine(dir, folder + x + ".json"), ChartText());
        return dir;
    }

    // each breaks one thing in a folder that would otherwise play; the outside folder is beside the data folder
    public static TheoryData<string, Action<string, string>, string> Broken() => new()
    {
        { "no info", (d, o) => File.Delete(Path.Combine(d, "info.json")), "has no info.json" },
        { "info that is not JSON", (d, o) => File.WriteAllText(Path.Combine(d, "info.json"), "{songname: oops"), "not valid JSON" },
        { "info without a name", (d, o) => File.WriteAllText(Path.Combine(d, "info.json"), "{\"artistname\":\"x\"}"), "has no songname" },
        { "no audio", (d, o) => File.Delete(Path.Combine(d, "track.wav")), "has no audio" },
        { "audio that does not decode", (d, o) => { File.Delete(Path.Combine(d, "track.wav")); File.WriteAllText(Path.Combine(d, "track.ogg"), "not a sound"); }, "does not decode" },
        { "a chart path that climbs out", (d, o) => File.WriteAllText(Path.Combine(d, "info.json"), """{"songname":"Climber","chart":"../x"}"""), "separates folders" },
        { "an absolute audio path", (d, o) => File.WriteAllText(Path.Combine(d, "info.json"), """{"songname":"Rooted","audio":"/etc/hostname"}"""), "not a file name inside the folder" },
        { "audio linked out of the folder", (d, o) =>
            {
                File.Move(Path.Combine(d, "track.wav"), Path.Combine(o, "track.wav"));
                File.CreateSymbolicLink(Path.Combine(d, "track.wav"), Path.Combine(o, "track.wav"));
            }, "is a link" },
        { "charts that fail the check", (d, o) => { foreach (var x in songcatalog.Suffixes) File.WriteAllText(Path.Combine(d, "broken" + x + ".json"), "{\"bpm\":"); }, "fails the chart check" },
        { "no charts", (d, o) => { foreach (var x in songcatalog.Suffixes) File.Delete(Path.Combine(d, "broken" + x + ".json")); }, "has no broken_ez.json" },
        { "the name of a built-in song", (d, o) => File.WriteAllText(Path.Combine(d, "info.json"), """{"songname":"Song 0"}"""), "already installed" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_folder_shows_unavailable_with_its_reason_and_the_good_one_still_plays(string why, Action<string, string> breakIt, string reason)
    {
        using var m = new MenuHost(1);
        var outside = Path.Combine(m.dirs.root, "outside");
        Directory.CreateDirectory(outside);
        GoodSong(m.dirs.data, "good", "Good Song");
        breakIt(GoodSong(m.dirs.data, "broken", "Broken Song"), outside);
        m.Open(SceneNames.SongSelect);

        var nodes = m.Find<slide>().content.children.Select(c => c.GetComponent<info>()).ToList();
        Assert.Equal(3, nodes.Count);
        Assert.Equal("Song 0", nodes[0].songname);
        // folders in name order: "broken" before "good"
        Assert.True(nodes[1].problem?.Contains(reason) == true, $"{why}: {nodes[1].problem}");
        Assert.Equal("unavailable", nodes[1].gameObject.Find("artist").GetComponent<Text>().text);
        var good = nodes[2];
        Assert.Equal(("Good Song", null), (good.songname, good.problem));
        Assert.All(good.levelproblems, Assert.Null);
        // the good song's chart and audio resolve through the store, inside its own folder
        Assert.NotNull(m.host.resources.LoadClip(good.songpath));
        Assert.NotNull(chartfile.TryRead(m.host.resources.LoadText(good.notepath + "_hd"), out _));
    }

    [Fact]
    public void Three_broken_folders_beside_a_good_one_make_four_entries_and_the_good_one_plays_to_full_on_auto_play()
    {
        using var m = new MenuHost(1);
        GoodSong(m.dirs.data, "b-good", "Good Song");
        File.Delete(Path.Combine(GoodSong(m.dirs.data, "a-noinfo", "x"), "info.json"));
        File.WriteAllText(Path.Combine(GoodSong(m.dirs.data, "c-json", "x"), "info.json"), "[1,");
        File.WriteAllText(Path.Combine(GoodSong(m.dirs.data, "d-climb", "x"), "info.json"), """{"songname":"Climb","chart":"../b-good/b-good"}""");
        m.Open(SceneNames.SongSelect);
        var nodes = m.Find<slide>().content.children.Skip(1).Select(c => c.GetComponent<info>()).ToList();
        Assert.Equal(["a-noinfo", "Good Song", "c-json", "Climb"], nodes.Select(n => n.songname));
        Assert.Equal([true, false, true, true], nodes.Select(n => n.problem != null));
        // the panel's book already has the good song's entries, after the built-in song's
        var book = m.Find<switchinfo>().readConfig();
        Assert.Equal(["Song 0", "Song 0", "Song 0", "Good Song", "Good Song", "Good Song"], book.songlist.Select(e => e.songname));

        PlaysToFullScore(m.dirs, "Good Song", 2);
    }

    /// <summary>A song of the folders plays headless, auto-played, to the end and full score.</summary>
    internal static void PlaysToFullScore(TempDirs dirs, string song, int level)
    {
        using var host = new HeadlessHost(dirs.data, dirs.assets, 120);
        SceneList.Register(host.scenes);
        host.services[typeof(Launch)] = new Launch { song = song, level = level, autoplay = true, headless = true };
        var run = RunWatch.PlayHeadless(host, maxSeconds: 30);
        Assert.Null(host.fatalError);
        Assert.True(run.Ended);
        Assert.Equal(1000000, (int)run.Judge.score);
    }

    [Fact]
    public void A_folder_linked_from_elsewhere_is_refused_and_its_files_are_not_reached()
    {
        using var m = new MenuHost(1);
        var elsewhere = GoodSong(m.dirs.root, "away", "Away Song");
        Directory.CreateDirectory(Path.Combine(m.dirs.data, playersongs.FolderName));
        Directory.CreateSymbolicLink(Path.Combine(m.dirs.data, playersongs.FolderName, "away"), elsewhere);
        var songs = songcatalog.Load(m.host).songs;
        Assert.Contains("folder is a link", songs[^1].problem);
        // asked for by path all the same, the store does not follow the link
        Assert.Null(m.host.resources.LoadText("songs/away/away_ez"));
        Assert.Null(m.host.resources.LoadClip("songs/away/track"));
    }

    [Fact]
    public void Song_select_shows_the_reason_on_the_panel_and_a_level_without_a_chart_is_unavailable_alone()
    {
        using var m = new MenuHost(1);
        var dir = GoodSong(m.dirs.data, "partial", "Partial");
        File.Delete(Path.Combine(dir, "partial_sp.json"));
        m.host.prefs.SetInt(preferences.prevnode.key, 1);
        m.host.prefs.SetInt(preferences.diff.key, 2);
        m.Open(SceneNames.SongSelect);
        m.host.Step(3);
        var panel = m.Find<switchinfo>();
        Assert.Equal(1, panel.shownNode);
        Assert.Contains("partial_sp.json", panel.unavailableReason);
        panel.setlevel(1);
        m.host.Step();
        Assert.Null(panel.unavailableReason);
    }

    [Fact]
    public void A_picture_larger_than_a_texture_may_be_is_scaled_down_not_refused()
    {
        using var m = new MenuHost(1);
        var dir = GoodSong(m.dirs.data, "big", "Big Picture");
        File.WriteAllText(Path.Combine(dir, "info.json"), """{"songname":"Big Picture","picture":"cover.png"}""");
        // a PNG's signature and size header: 8192 × 2048, as many pixels as a picture may have, but too wide
        byte[] png = [0x89, .. "PNG\r\n\x1a\n"u8, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0x20, 0x00, 0, 0, 0x08, 0x00, 8, 6, 0, 0, 0];
        File.WriteAllBytes(Path.Combine(dir, "cover.png"), png);
        m.Open(SceneNames.SongSelect);
        var node = m.Find<slide>().content.children[1].GetComponent<info>();
        Assert.Null(node.problem);
        Assert.Equal((4096, 1024), (node.picture.width, node.picture.height));
    }

    [Fact]
    public void A_player_song_played_headless_lands_in_the_book_and_the_other_entries_stay_as_they_were()
    {
        using var m = new MenuHost(1);
        GoodSong(m.dirs.data, "mine", "My Song");
        // the player's book already holds a score for the built-in song, and one entry the game does not know
        var book = scorebookgen.Make(["Song 0", "Gone Song"]);
        book.songlist[1].score = 912345;
        book.songlist[1].rank = "B";
        File.WriteAllText(Path.Combine(m.dirs.data, scorebook.FileName), JsonRecords.Encode(book) + "\n");

        var script = new ScriptedInput();
        script.AddRange(ScriptedInput.Parse(ScriptedInput.Write(chartcheck.PerfectPlay(Charts.Make().Taps(Taps).notelist))));
        using var host = new HeadlessHost(m.dirs.data, m.dirs.assets, 120, null, script);
        SceneList.Register(host.scenes);
        host.services[typeof(Launch)] = new Launch { song = "My Song", level = 1, headless = true };
        var run = RunWatch.PlayHeadless(host, maxSeconds: 30);
        Assert.Null(host.fatalError);
        Assert.True(run.Ended);
        Assert.Equal(1000000, (int)run.Judge.score);

        var after = scorebook.readConfig(host);
        var old = book.songlist.Select(e => (e.songname, e.level, e.score, e.rank)).ToList();
        Assert.Equal(old, after.songlist.Take(old.Count).Select(e => (e.songname, e.level, e.score, e.rank)));
        var mine = after.songlist.Where(e => e.songname == "My Song").OrderBy(e => e.level).Select(e => (e.level, e.score, e.rank)).ToList();
        Assert.Equal([(0, 0, "n"), (1, 1000000, "X"), (2, 0, "n")], mine);
        Assert.Equal(after.songlist.Length, after.songnum);
    }

    [Fact]
    public void An_unavailable_song_asked_for_by_name_is_refused_with_its_reason()
    {
        using var m = new MenuHost(1);
        var dir = GoodSong(m.dirs.data, "mute", "Mute Song");
        File.Delete(Path.Combine(dir, "track.wav"));
        File.WriteAllText(Path.Combine(dir, "info.json"), """{"songname":"Mute Song"}""");
        m.host.services[typeof(Launch)] = new Launch { song = "mute", headless = true };
        m.Open(SceneNames.Startup);
        m.host.Step(3);
        Assert.Contains("has no audio", m.host.fatalError);
    }

    [Fact]
    public void The_list_command_gives_each_player_song_its_state_after_the_built_in_songs()
    {
        using var dirs = new TempDirs();
        GoodSong(dirs.data, "fine", "Fine Song");
        // An empty folder is enough to be listed, with its missing info as the reason.
        Directory.CreateDirectory(Path.Combine(dirs.data, "songs", "empty"));
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        // The exit code stays 0 although one song is unavailable: a broken folder is part of the
        // answer, not a failure of the command.
        try { Assert.Equal(0, Program.Main(["--list-songs", "--data-dir", dirs.data])); }
        finally { Console.SetOut(old); }
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToList();
        // Four tab-separated columns in each line: name, chart path, audio path and state.
        Assert.All(lines, l => Assert.Equal(4, l.Length));
        // More lines than the two player folders give, so the check of the built-in songs below
        // has something to look at.
        Assert.True(lines.Count > 2);
        Assert.All(lines.SkipLast(2), l => Assert.Equal("ok", l[3]));
        // With no info to take a title from, the folder name stands in. "empty" sorts before
        // "fine", so it is the last line but one.
        Assert.Equal("empty", lines[^2][0]);
        Assert.Contains("has no info.json", lines[^2][3]);
        Assert.Equal(["Fine Song", "songs/fine/fine", "songs/fine/track", "ok"], lines[^1]);
    }

    [Fact]
    public void The_editor_lists_a_player_song_without_charts_and_exports_into_its_folder()
    {
        string dir = null;
        using var h = new EditorHarness(assets: d =>
        {
            dir = GoodSong(d.data, "fresh", "Fresh Song", seconds: 30);
            foreach (var x in songcatalog.Suffixes) File.Delete(Path.Combine(dir, "fresh" + x + ".json"));
        });
        var chooser = h.scene.FindComponent<songchooser>();
        chooser.Step(1);
        Assert.Equal("Fresh Song", chooser.current.songname);
        Assert.NotNull(h.scene.Find("arrange").GetComponent<AudioSource>().clip);
        h.At120().Add(0).Set("savepath", "fresh_ez");
        Assert.True(h.ed.savejson(), h.message);
        Assert.True(File.Exists(Path.Combine(dir, "fresh_ez.json")));
        Assert.False(File.Exists(h.Exported("fresh_ez")));
        // what was exported is the song's easy chart now, and comes back on import
        Assert.Null(songcatalog.Load(h.host).songs.Single(s => s.songname == "Fresh Song").problem);
        Assert.True(h.ed.loadjson(), h.message);
    }
}
