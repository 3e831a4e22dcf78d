using Twinhand.charts;
using Twinhand.editor;
using Twinhand.gameplay;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;
using Twinhand.Tests.Records;

namespace Twinhand.Tests.Editor;

/// <summary>
/// The editor's files and songs: export asks before it writes over another chart and keeps the old file, a song
/// change asks what to do with the work, the song's charts are listed for import, test play writes nothing and
/// starts at the frame, and leaving goes back where the editor was opened from.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class ChartFileFlowTests
{
    static string ChartText(writeinfo c) => System.Text.Encoding.UTF8.GetString(chartfile.Write(c, null)).TrimStart('\uFEFF');
    static readonly string Old = ChartText(Charts.Make().Taps(300, 700, 1200));

    static question Question(EditorHarness h) => h.scene.Find("filequestion").GetComponent<question>();
    static songchooser Chooser(EditorHarness h) => h.scene.FindComponent<songchooser>();

    static void Press(EditorHarness h, Key key)
    {
        h.host.script.PressKey(key);
        h.host.Step();
    }

    /// <summary>Notes in a chart file, -1 when there is none, -2 when a folder stands there.</summary>
    static int NotesIn(string path) => Directory.Exists(path) ? -2 : File.Exists(path) ? chartfile.Read(File.ReadAllBytes(path)).notenum : -1;

    // what stands where "good_ez" is exported, the answer to the question (None: none is asked), then the notes in the
    // file and in its .bak afterwards (-1 none, -2 a folder) and a piece of the message
    public static TheoryData<string, Key, int, int, string> Overwrites => new()
    {
        { "nothing", Key.None, 1, -1, "Exported \"good_ez\", 1 note in 2 frames, to " },
        { "another chart", Key.Y, 1, 3, "(the previous file is kept as good_ez.json.bak)" },
        { "another chart", Key.N, 3, -1, "Not exported" },
        { "another chart", Key.Escape, 3, -1, "Not exported" },
        // the file this work was exported to before: no question, and the previous export is kept
        { "this chart", Key.None, 2, 1, "2 notes in 2 frames, to " },
        { "a built-in chart", Key.Y, 1, -1, "in place of the built-in chart" },
        { "a built-in chart", Key.N, -1, -1, "Not exported" },
        { "a folder", Key.None, -2, -1, "Export failed" },
    };

    [Theory]
    [MemberData(nameof(Overwrites))]
    public void Export_asks_before_it_writes_over_another_chart_and_keeps_the_old_file(string there, Key answer, int fileNotes, int backupNotes, string said)
    {
        using var h = new EditorHarness(assets: d =>
        {
            var mine = Path.Combine(d.data, "Resources", "texts", "good_ez.json");
            Directory.CreateDirectory(Path.GetDirectoryName(mine)!);
            if (there == "another chart") File.WriteAllText(mine, Old);
            if (there == "a folder") Directory.CreateDirectory(mine);
            if (there == "a built-in chart") d.Asset("texts/good_ez.json", Old);
        });
        h.At120().Add(90).Set("savepath", "good_ez");
        var path = h.Exported("good_ez");
        if (there == "this chart")
        {
            Assert.True(h.ed.savejson(), h.message);
            h.Add(180);
        }
        bool written = h.ed.savejson();
        Assert.Equal(answer != Key.None, Question(h).open);
        if (answer != Key.None)
        {
            Assert.False(written);
            // nothing is written while the question is open
            Assert.Equal(there == "another chart" ? 3 : -1, NotesIn(path));
            Assert.Contains(there == "a built-in chart" ? "built-in chart" : path, Question(h).text.text);
            Press(h, answer);
            Assert.False(Question(h).open);
        }
        Assert.Equal((fileNotes, backupNotes), (NotesIn(path), NotesIn(path + ".bak")));
        Assert.Contains(said, h.message);
        bool exported = fileNotes >= 1 && (there != "another chart" || answer == Key.Y);
        if (exported) Assert.Contains(path, h.message);
        Assert.Equal(!exported, h.ed.dirty);
        // a built-in chart itself is never written
        if (there == "a built-in chart") Assert.Equal(Old, File.ReadAllText(Path.Combine(h.dirs.assets, "texts", "good_ez.json")));
    }

    [Theory]
    [InlineData("chärt_ez", null)]
    [InlineData("ユニコード", null)]
    [InlineData("Mon chant (v2)", null)]
    [InlineData("CON", "a name Windows keeps for a device")]
    [InlineData("what?", "only letters and digits of any script")]
    public void A_chart_name_in_any_script_exports_under_that_name(string name, string refused)
    {
        using var h = new EditorHarness();
        h.At120().Add(90).Set("savepath", name);
        Assert.Equal(refused == null, h.ed.savejson());
        if (refused == null) Assert.Equal(1, NotesIn(h.Exported(name)));
        else Assert.Contains(refused, h.message);
    }

    /// <summary>The test song (built in, no chart) and a player's song "Second Song" with three charts of three taps.</summary>
    static EditorHarness TwoSongs(Action<TempDirs> more = null) => new(assets: d =>
    {
        PlayerSongTests.GoodSong(d.data, "second", "Second Song");
        more?.Invoke(d);
    });

    // edits first?, the answer to the song question (None: none is asked), then the song after, frame 0's note times,
    // whether the work is still unexported, and whether the work was saved as "mine"
    public static TheoryData<bool, Key, string, long[], bool, bool> SongChanges => new()
    {
        { false, Key.None, "Second Song", [500, 800, 1100], false, false },
        { true, Key.D, "Second Song", [500, 800, 1100], false, false },
        { true, Key.S, "Second Song", [500, 800, 1100], false, true },
        { true, Key.N, PlayHarness.SongName, [500], true, false },
        { true, Key.Escape, PlayHarness.SongName, [500], true, false },
    };

    [Theory]
    [MemberData(nameof(SongChanges))]
    public void A_song_change_asks_what_to_do_with_the_work_and_starts_from_that_songs_chart(bool edited, Key answer, string song, long[] notes, bool dirty, bool saved)
    {
        using var h = TwoSongs();
        if (edited) h.At120().Add(90).Set("savepath", "mine");
        Chooser(h).Step(1);
        Assert.Equal(answer != Key.None, Question(h).open);
        if (answer != Key.None)
        {
            Assert.Equal(["Save (S)", "Discard (D)", "Cancel (N)"], Question(h).offered);
            Press(h, answer);
        }
        Assert.False(Question(h).open);
        Assert.Equal(song, Chooser(h).current.songname);
        Assert.Equal(notes, h.Frame(0).Select(n => n.ms));
        Assert.Equal(dirty, h.ed.dirty);
        Assert.Equal(saved ? 1 : -1, NotesIn(h.Exported("mine")));
        if (song != "Second Song") return;
        // the new song's chart, with its tempo, from its own folder
        Assert.Equal(("second_ez", "120"), (h.Get("savepath"), h.Get("bpm")));
        Assert.Equal(Path.Combine(h.dirs.data, "songs", "second", "second_ez.json"), h.ed.TargetOf("second_ez"));
        h.ed.undo();
        Assert.Equal("Nothing to undo.", h.message);
    }

    [Fact]
    public void A_song_without_a_chart_starts_an_empty_one_named_for_it_whose_needles_turn_once_a_tempo_is_typed()
    {
        using var h = TwoSongs();
        Chooser(h).Step(1);
        h.ed.getframe("1");
        Chooser(h).Step(-1);
        Assert.Equal(PlayHarness.SongName, Chooser(h).current.songname);
        Assert.Equal(("test_ez", "", 0, 0), (h.Get("savepath"), h.Get("bpm"), h.ed.currentframe, h.ed.lastframe));
        Assert.All(Enumerable.Range(0, 8), f => Assert.Empty(h.Frame(f)));
        Assert.False(h.ed.dirty);
        // no Set speed: the tempo alone sets the needles turning, one and a half turn a frame
        h.Set("bpm", "120");
        h.host.Step();
        Assert.Equal(("1", "0.5"), (h.Get("speed"), h.Get("speed2")));
        h.Add(90).Add(90, trace: 1);
        Assert.Equal([(500L, 0, 0, 90), (1000L, 0, 1, 90)], h.Frame(0));
    }

    [Fact]
    public void Import_lists_the_songs_charts_and_a_choice_imports_it()
    {
        using var h = TwoSongs(d => File.WriteAllText(Path.Combine(d.data, "songs", "second", "second_mine.json"), Old));
        // the test song has none
        h.ed.savepath.SetTextWithoutNotify("");
        Chooser(h).PickChart();
        Assert.False(h.scene.Find("charts").activeSelf);
        Assert.Contains("has no chart yet", h.message);
        Assert.Contains("\"test_ez\"", h.message);

        Chooser(h).Step(1);
        Chooser(h).PickChart();
        var list = h.scene.Find("charts").GetComponent<question>();
        Assert.True(list.open);
        Assert.Equal(["Easy: second_ez  (1)", "Hard: second_hd  (2)", "Special: second_sp  (3)", "second_mine  (4)", "Cancel (Esc)"], list.offered);
        Press(h, Key.D4);
        Assert.False(list.open);
        Assert.Equal("second_mine", h.Get("savepath"));
        Assert.Equal([300L, 700, 1200], h.Frame(0).Select(n => n.ms));
        Assert.Equal("Imported \"second_mine\": 3 notes in 8 frames.", h.message);
        Chooser(h).PickChart();
        Press(h, Key.Escape);
        Assert.False(list.open);
        Assert.Equal("second_mine", h.Get("savepath"));
    }

    // the frame F5 is pressed on and whether Shift is held, then the chart time the run starts at
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, false, 0)]
    [InlineData(3, false, 4000)]
    [InlineData(3, true, 0)]
    public void Test_play_starts_a_frame_before_the_current_one_and_leaves_song_selects_charts_as_they_were(int frame, bool shift, long start)
    {
        // the test song's built-in Easy chart, which the test play is named after
        var builtIn = ChartText(Charts.Make().Taps(250));
        using var h = new EditorHarness(clipSeconds: 12, assets: d => d.Asset("texts/test_ez.json", builtIn));
        h.At120();
        for (int f = 0; f < 4; f++) { h.Add(90); h.ed.getframe("1"); }
        h.ed.getframe((frame - 4).ToString());
        h.Set("savepath", "test_ez");
        if (shift) h.host.script.HoldKey(Key.LeftShift, true);
        Press(h, Key.F5);
        h.host.script.HoldKey(Key.LeftShift, false);
        h.host.Step(2);
        Assert.Equal(SampleScene.Name, h.scene.name);
        Assert.Equal(start, h.scene.Find("data").GetComponent<songinfo>().startms);

        for (int run = 0; run < 2; run++)
        {
            h.host.script.PressAnyKey();
            h.host.Step();
            var conductor = h.scene.FindComponent<read>();
            Assert.InRange(conductor.chartms.Value, start, start + 1000.0 / 120);
            // the notes at 500, 2500, 4500 and 6500 ms: those before the start are not played
            Assert.Equal(new long[] { 500, 2500, 4500, 6500 }.Count(n => n < start), conductor.skipped);
            h.host.Step(20);
            Press(h, Key.Escape);
            h.host.Step();
            var labels = Labels(h.scene.Find("pausesystem").Find("bg")).ToList();
            Assert.Single(labels, t => t.Contains("Restart"));
            Assert.Contains("Editor  (Q)", labels);
            // Restart plays the same test again, from the same start
            Press(h, run == 0 ? Key.R : Key.Q);
            h.host.Step(2);
        }
        Assert.True(h.InEditor, h.scene.name);
        Assert.Equal(frame, h.ed.currentframe);
        Assert.Equal([(500L + 2000 * frame, 0, 0, 90)], h.Frame(frame));
        // nothing was written where song select reads: its chart for the test song is the built-in one
        Assert.False(Directory.Exists(Path.Combine(h.dirs.data, "Resources")));
        Assert.Equal(builtIn, h.host.resources.LoadText("texts/test_ez"));
        Assert.True(h.ed.dirty);
    }

    static IEnumerable<string> Labels(GameObject o)
    {
        if (o.activeSelf && o.GetComponent<Text>() is Text t) yield return t.text;
        foreach (var c in o.children) foreach (var s in Labels(c)) yield return s;
    }

    [Theory]
    [InlineData(false, false, SceneNames.Title)]
    [InlineData(false, true, SceneNames.Title)]
    [InlineData(true, false, SceneNames.SongSelect)]
    [InlineData(true, true, SceneNames.SongSelect)]
    public void Leaving_goes_back_where_the_editor_was_opened_from(bool fromSongSelect, bool afterTestPlay, string to)
    {
        using var h = TwoSongs();
        if (fromSongSelect)
        {
            // song select leaves its choice behind as it opens the editor
            var second = songcatalog.Load(h.host).songs.Single(s => s.songname == "Second Song");
            Launch.MakeCarrier(h.scene, second, 0, false);
            h.host.scenes.Load(EditorScene.Name);
            h.host.Step(2);
            Assert.Equal("Second Song", Chooser(h).current.songname);
        }
        if (afterTestPlay)
        {
            h.At120().Add(90);
            Press(h, Key.F5);
            h.host.Step(2);
            Assert.Equal(SampleScene.Name, h.scene.name);
            h.host.script.PressAnyKey();
            h.host.Step(5);
            Press(h, Key.Escape);
            Press(h, Key.Q);
            h.host.Step(2);
            Assert.True(h.InEditor);
        }
        Press(h, Key.Escape);
        if (afterTestPlay) Press(h, Key.Y);
        h.host.Step(2);
        Assert.Equal(to, h.scene.name);
        if (!fromSongSelect) return;
        // song select centres the song edited
        h.host.Step(3);
        Assert.Equal(1, h.scene.FindComponent<switchinfo>().shownNode);
    }

    // the angle, type and needle fields, then the note added (null: refused, with the message)
    public static TheoryData<string, string, string, (long, int, int, int)?, string> EmptyFields => new()
    {
        { "", "", "", null, "Type the angle first: the degrees on the dial where the note goes" },
        { "90", "", "", (500, 0, 0, 90), "Added at 90°" },
        { "90", "1", "", (500, 1, 0, 90), "Added at 90°" },
        { "90", "", "1", (1000, 0, 1, 90), "on needle 2" },
    };

    [Theory]
    [MemberData(nameof(EmptyFields))]
    public void A_new_chart_takes_notes_once_its_tempo_is_typed_and_empty_fields_mean_a_tap_on_needle_1(string angle, string type, string trace, (long, int, int, int)? added, string said)
    {
        using var h = new EditorHarness();
        h.Set("bpm", "120");
        h.host.Step();
        h.Set("angle", angle).Set("type", type).Set("trace", trace);
        h.ed.add("");
        Assert.Equal(added is { } n ? [n] : [], h.Frame(0));
        Assert.Contains(said, h.message);
        Assert.DoesNotContain("stands still", h.message);
    }

    [Fact]
    public void A_field_reached_by_Tab_takes_the_letters_typed_and_they_do_not_edit_the_chart()
    {
        using var h = new EditorHarness().At120();
        h.Set("savepath", "old");
        var name = h.scene.Find("savepath").GetComponent<InputField>();
        for (int i = 0; i < 40 && !name.isFocused; i++) Press(h, Key.Tab);
        Assert.True(name.isFocused);
        // "a" is Add and Enter presses what is selected, but the field has them
        h.host.script.TypeText("trial");
        h.host.Step();
        Press(h, Key.Enter);
        Assert.Equal("trial", h.Get("savepath"));
        Assert.Empty(h.Frame(0));
        Assert.Equal(PlayHarness.SongName, Chooser(h).current.songname);
    }
}
