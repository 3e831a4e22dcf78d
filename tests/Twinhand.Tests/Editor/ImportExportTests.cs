using Twinhand.charts;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;
using Twinhand.rules;

namespace Twinhand.Tests.Editor;

/// <summary>Import into chart frames, export to the player's resource folder, playback, test play and leaving the editor.</summary>
[Collection(PlaySceneCollection.Name)]
public class ImportExportTests
{
    /// <summary>
    /// Gives the text of a chart as chartfile writes it, so that the import tests read the same
    /// format the export produces.
    /// </summary>
    static string ChartText(writeinfo c) => System.Text.Encoding.UTF8.GetString(chartfile.Write(c, null));

    static writeinfo Raw(params long[] ms)
    {
        // Eight frames of speeds, with a note list put in afterwards that holds nothing but start
        // times. The count has to be set along with the list, since import refuses a chart whose
        // count and list disagree.
        var c = Charts.Make(frames: 8);
        c.notelist = ms.Select(m => new note { starttime = m }).ToArray();
        c.notenum = c.notelist.Length;
        return c;
    }

    /// <summary>
    /// Adding the 10 ms and dividing by 2000 gives the frame: 1989 stays in 0, 1990 reaches 1, 3990
    /// reaches 2, and −5 still falls in 0. In the last row 1000 follows 5000 and lands in frame 2
    /// as well, because the frame does not go back while the list is walked.
    /// </summary>
    public static IEnumerable<object[]> Sorting =>
    [
        //  frame edges every 2000 ms, each taken to begin 10 ms early
        [new long[] { 0, 1989, 1990, 1995, 3990, 10000 }, new[] { 0, 0, 1, 1, 2, 5 }],
        [new long[] { -5 }, new[] { 0 }],
        [new long[] { 5000, 1000 }, new[] { 2, 2 }],
    ];

    [Theory]
    [MemberData(nameof(Sorting))]
    public void Import_sorts_notes_into_the_frame_their_time_falls_in(long[] ms, int[] frames)
    {
        using var h = new EditorHarness(assets: d => d.Asset("texts/sorted.json", ChartText(Raw(ms))));
        h.Set("savepath", "sorted");
        Assert.True(h.ed.loadjson(), h.message);
        var got = Enumerable.Range(0, 8).SelectMany(f => h.Frame(f).Select(n => (n.ms, f)));
        Assert.Equal(ms.Zip(frames), got);
        // eight entries: frames 0 to 7
        Assert.Equal(7, h.ed.lastframe);
        Assert.Equal(("120", "0", "test"), (h.Get("bpm"), h.Get("delay"), h.Get("songwriter")));
        Assert.Equal(("1", "0.5"), (h.Get("speed"), h.Get("speed2")));
    }

    public static IEnumerable<object[]> Refused =>
    [
        ["missing", null, "no chart called"],
        ["broken", "{\"bpm\":", "the file stops before the chart is complete (at character 8)"],
        ["zerobpm", ChartText(Charts.Make(bpm: 0).Taps(100)), "tempo"],
        ["count", ChartText(Charts.Make().Taps(100, 200)).Replace("\"notenum\":2", "\"notenum\":5"), "says 5 notes"],
        ["nospeeds", ChartText(Charts.Make(frames: 0)), "speed entries"],
        ["far", ChartText(Raw(2000L * 1000)), "beyond chart frame 999"],
        ["crowded", ChartText(Raw(Enumerable.Repeat(100L, 501).ToArray())), "more than 500"],
    ];

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_chart_that_cannot_be_edited_is_refused_and_the_work_stays(string name, string text, string reason)
    {
        using var h = new EditorHarness(assets: d => { if (text != null) d.Asset($"texts/{name}.json", text); });
        // These values differ from what a made chart brings (delay 0, songwriter test), so an
        // import that filled some fields before refusing would show.
        h.At120().Add(90).Set("delay", "250").Set("songwriter", "me");
        h.Set("savepath", name);
        Assert.False(h.ed.loadjson());
        Assert.Contains(reason, h.message);
        Assert.Equal([(500L, 0, 0, 90)], h.Frame(0));
        Assert.Equal(("120", "250", "me"), (h.Get("bpm"), h.Get("delay"), h.Get("songwriter")));
    }

    [Fact]
    public void A_chart_with_check_findings_imports_and_shows_them()
    {
        // Two notes 10 ms apart break the check, which import reports but does not treat as a
        // reason to refuse; export does.
        var stacked = Charts.Make().With((1000, 0, 0), (1010, 0, 0));
        using var h = new EditorHarness(assets: d => d.Asset("texts/stacked.json", ChartText(stacked)));
        h.Set("savepath", "stacked");
        Assert.True(h.ed.loadjson());
        Assert.Equal(2, h.Frame(0).Length);
        Assert.Contains("too close", h.message);
        Assert.Equal(chartcheck.CheckText(ChartText(stacked), 30), h.ed.findings);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a:b")]
    [InlineData("sub/dir")]
    public void Chart_names_that_are_not_plain_are_refused_and_nothing_is_written(string name)
    {
        using var h = new EditorHarness();
        h.At120().Add(90).Set("savepath", name);
        Assert.False(h.ed.savejson());
        Assert.False(h.ed.loadjson());
        Assert.NotEqual("", h.message);
        Assert.False(Directory.Exists(Path.Combine(h.dirs.data, "Resources")));
        // A name such as ../escape could lead outside Resources, so the whole test root is
        // searched for stray json files, apart from paths that contain configs.
        Assert.DoesNotContain(Directory.GetFiles(h.dirs.root, "*.json", SearchOption.AllDirectories), f => !f.Contains("configs"));
    }

    /// <summary>Frames 0 to 2 with 2, 0 and 1 notes.</summary>
    static EditorHarness ThreeFrames()
    {
        // The editor is left at frame 2, with frame 1 visited but empty, and the tests step on
        // from there. The caller disposes the harness.
        var h = new EditorHarness().At120();
        h.Add(90).Add(180);
        h.ed.getframe("1");
        h.ed.getframe("1");
        h.Add(90);
        h.Set("savepath", "mine").Set("songwriter", "me").Set("delay", "250");
        return h;
    }

    [Fact]
    public void Export_lays_frames_end_to_end_with_ids_per_frame_and_a_closing_speed()
    {
        using var h = ThreeFrames();
        Assert.True(h.ed.savejson(), h.message);
        var bytes = File.ReadAllBytes(h.Exported("mine"));
        // The file starts with the UTF-8 byte order mark.
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        var c = chartfile.Read(bytes);
        Assert.Equal(3, c.notenum);
        // Ids restart at 0 in each frame, so they are not unique in the list: the note of frame 2
        // is 0 again.
        Assert.Equal(["0", "1", "0"], c.notelist.Select(n => n.id));
        // By frame 2 needle 1 has made two whole turns and starts at 0° again, so 90° is due at
        // 4000 + 500 ms.
        Assert.Equal([500L, 1000, 4500], c.notelist.Select(n => n.starttime));
        Assert.Equal([90, 180, 90], c.notelist.Select(n => n.angle));
        // frame 2 has notes, so a fourth entry closes the list and its needles keep turning through it
        Assert.Equal([180f, 180, 180, 180], c.speed1);
        Assert.Equal([90f, 90, 90, 90], c.speed2);
        Assert.Equal((250, "me", 120f), (c.songdelay, c.songwriter, c.bpm));
        Assert.Empty(chartcheck.CheckText(System.Text.Encoding.UTF8.GetString(bytes), 30));
        // No temporary file may stay beside the finished one.
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(h.Exported("mine"))!), f => !f.EndsWith("mine.json"));
        Assert.False(h.ed.dirty);
    }

    [Fact]
    public void Export_then_import_then_export_keeps_every_note()
    {
        using var h = ThreeFrames();
        Assert.True(h.ed.savejson(), h.message);
        var first = chartfile.Read(File.ReadAllBytes(h.Exported("mine")));
        h.ed.getframe("-2");
        h.ed.clear();
        h.Set("delay", "0").Set("bpm", "90");
        Assert.True(h.ed.loadjson(), h.message);
        Assert.Equal(3, h.ed.lastframe);
        Assert.Equal(("120", "250"), (h.Get("bpm"), h.Get("delay")));
        Assert.Equal([(500L, 0, 0, 90), (1000L, 0, 0, 180)], h.Frame(0));
        Assert.Equal(2, h.ed.Shown().Count());
        Assert.True(h.ed.savejson(), h.message);
        var second = chartfile.Read(File.ReadAllBytes(h.Exported("mine")));
        Assert.Equal(JsonRecords.Encode(first.notelist), JsonRecords.Encode(second.notelist));
        // the same list back, not one entry longer for every round
        Assert.Equal(first.speed1, second.speed1);
        Assert.Equal(first.speed2, second.speed2);
    }

    [Fact]
    public void Notes_where_the_needles_already_stand_still_are_exported_with_them_still()
    {
        // two entries at 120 bpm: the needles turn through frame 0 and stand from 2 s on; notes at 2.5 s and 5 s
        var c = Charts.Make(frames: 2).With((1000, Charts.Tap, 0), (2500, Charts.Tap, 1), (5000, Charts.Tap, 0));
        Assert.Empty(chartcheck.Check(c, 30));
        using var h = new EditorHarness(assets: d => d.Asset("texts/still.json", ChartText(c)));
        h.Set("savepath", "still");
        Assert.True(h.ed.loadjson(), h.message);
        Assert.True(h.ed.savejson(), h.message);
        var back = chartfile.Read(File.ReadAllBytes(h.Exported("still")));
        Assert.Equal(c.notelist.Select(n => (n.starttime, n.angle)), back.notelist.Select(n => (n.starttime, n.angle)));
        Assert.Empty(chartcheck.Check(back, 30));
    }

    [Fact]
    public void A_chart_of_the_most_frames_the_check_allows_imports_checks_and_exports()
    {
        // 1000 entries; the note's place does not matter, the frame count does
        var c = Charts.Make(frames: chartcheck.MaxFrames).With((1000, Charts.Tap, 0));
        Assert.Empty(chartcheck.Check(c, 30));
        using var h = new EditorHarness(assets: d => d.Asset("texts/long.json", ChartText(c)));
        h.Set("savepath", "long");
        Assert.True(h.ed.loadjson(), h.message);
        Assert.Equal(chartcheck.MaxFrames - 1, h.ed.lastframe);
        Assert.True(h.ed.savejson(), h.message);
        var back = chartfile.Read(File.ReadAllBytes(h.Exported("long")));
        Assert.Equal(c.speed1, back.speed1);
        Assert.Equal(c.notelist.Select(n => (n.starttime, n.angle)), back.notelist.Select(n => (n.starttime, n.angle)));
    }

    [Fact]
    public void Export_puts_notes_that_fall_due_out_of_frame_order_in_time_order()
    {
        // typed notes always fall in their frame; a chart out of time order brings its notes in as they stand
        var c = Charts.Make().With((500, Charts.Tap, 0), (5000, Charts.Tap, 0), (1000, Charts.Tap, 1));
        using var h = new EditorHarness(assets: d => d.Asset("texts/mine.json", ChartText(c)));
        h.Set("savepath", "mine");
        Assert.True(h.ed.loadjson(), h.message);
        Assert.Equal(2, h.Frame(2).Length);
        Assert.True(h.ed.savejson(), h.message);
        Assert.Contains(h.host.log.recent, l => l.Contains("frame:2, note:1"));
        var back = chartfile.Read(File.ReadAllBytes(h.Exported("mine")));
        Assert.Equal([500L, 1000, 5000], back.notelist.Select(n => n.starttime));
        Assert.Equal([90, 90, 180], back.notelist.Select(n => n.angle));
    }

    [Fact]
    public void Export_shows_the_check_findings_and_writes_nothing_for_a_chart_that_fails_it()
    {
        using var h = ThreeFrames();
        // two notes 2° and 11 ms apart on one needle cannot be told apart
        h.Add(92, 0);
        // 92° is due at 4511 ms, next to the note at 4500 ms. The check runs before anything is
        // written, so a refused export leaves no file.
        Assert.False(h.ed.savejson());
        Assert.Contains("Export refused", h.message);
        Assert.Contains("too close", h.message);
        Assert.NotEmpty(h.ed.findings);
        Assert.False(File.Exists(h.Exported("mine")));
    }

    [Fact]
    public void A_failed_write_is_shown_and_leaves_what_was_there()
    {
        using var h = ThreeFrames();
        // a folder where the file should go: the rename cannot replace it
        Directory.CreateDirectory(h.Exported("mine"));
        Assert.False(h.ed.savejson());
        Assert.Contains("Export failed", h.message);
        Assert.True(Directory.Exists(h.Exported("mine")));
        // The blocking folder is the one entry left, so the failed attempt has also removed
        // whatever it wrote beside it.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(h.Exported("mine"))!));
        // The work still counts as unexported after the failure, so leaving the editor would ask
        // first.
        Assert.True(h.ed.dirty);
    }

    [Fact]
    public void Playback_starts_at_the_frame_start_in_song_time_and_steps_frames_by_the_song()
    {
        using var h = new EditorHarness().At120();
        h.Set("delay", "250");
        for (int i = 0; i < 3; i++) h.ed.getframe("1");
        h.ed.play("play");
        Assert.Equal(6.25f, h.ed.song.time, 3);
        Assert.True(h.host.StepUntil(() => h.ed.currentframe == 4, 600));
        Assert.InRange(h.ed.song.time, 8.25f, 8.25f + 2 / 120f);
        Assert.Equal("frame 4 · 0:08.000", h.ed.frametext.text);
        h.ed.getframe("-1");
        h.ed.play("stop");
        // 90 + 3 frames × 2 s × 180°/s = 1170°, the pose of 90°
        Assert.Equal(90f, h.Needle("niddle").transform.localRotation, 2);
        Assert.Equal(90f + 540 - 360, h.Needle("niddle2").transform.localRotation, 2);
        Assert.False(h.Needle("niddle").enabled);
        Assert.Equal(6.25f, h.ed.song.time, 3);
    }

    [Fact]
    public void The_keys_edit_but_not_while_a_field_is_being_typed_in()
    {
        using var h = new EditorHarness().At120();
        h.host.script.PressKey(Key.PageDown);
        h.host.Step();
        Assert.Equal(1, h.ed.currentframe);
        h.scene.Find("angle").GetComponent<InputField>().ActivateInputField();
        // The angle field has the focus, so Page Up must not step the editor back to frame 0.
        h.host.script.PressKey(Key.PageUp);
        h.host.Step();
        Assert.Equal(1, h.ed.currentframe);
        h.host.script.TypeText("90");
        h.host.Step();
        // Enter ends the typing without adding a note; the A key after it adds one from the typed
        // 90, due at 2000 + 500 ms.
        h.host.script.PressKey(Key.Enter);
        h.host.Step();
        Assert.Empty(h.Frame(1));
        h.host.script.PressKey(Key.A);
        h.host.Step();
        Assert.Equal([(2500L, 0, 0, 90)], h.Frame(1));
        h.host.script.HoldKey(Key.LeftControl, true);
        h.host.script.PressKey(Key.Z);
        h.host.Step();
        // Control is let go before Space is pressed, so that Space arrives as a plain key.
        h.host.script.HoldKey(Key.LeftControl, false);
        Assert.Empty(h.Frame(1));
        h.host.script.PressKey(Key.Space);
        h.host.Step();
        Assert.True(h.ed.playing);
    }

    [Fact]
    public void Leaving_with_unexported_changes_asks_first()
    {
        using var h = new EditorHarness();
        // Nothing has been changed in this editor, so Escape leaves at once, without the question.
        h.host.script.PressKey(Key.Escape);
        h.host.Step(2);
        Assert.False(h.InEditor);

        using var g = new EditorHarness().At120();
        g.Add(90);
        g.host.script.PressKey(Key.Escape);
        g.host.Step(2);
        Assert.True(g.InEditor);
        Assert.True(g.scene.Find("ask").activeSelf);
        g.host.script.PressKey(Key.N);
        g.host.Step(2);
        Assert.True(g.InEditor);
        Assert.False(g.scene.Find("ask").activeSelf);
        g.host.script.PressKey(Key.Escape);
        g.host.Step();
        // A second Escape, with the question open, counts as no: the question closes and the
        // editor stays.
        g.host.script.PressKey(Key.Escape);
        g.host.Step(2);
        Assert.True(g.InEditor);
        Assert.False(g.scene.Find("ask").activeSelf);
        g.host.script.PressKey(Key.Escape);
        g.host.Step();
        g.host.script.PressKey(Key.Y);
        g.host.Step(2);
        Assert.False(g.InEditor);
    }

    [Fact]
    public void Closing_the_window_with_unexported_changes_asks_first()
    {
        using var clean = new EditorHarness();
        clean.host.RequestClose();
        Assert.True(clean.host.quitRequested);

        using var h = new EditorHarness().At120();
        // Setting the tempo is enough to count as an unexported change; no note is needed for the
        // question to appear.
        h.host.RequestClose();
        Assert.False(h.host.quitRequested);
        Assert.True(h.scene.Find("ask").activeSelf);
        h.host.script.PressKey(Key.Y);
        h.host.Step(2);
        Assert.True(h.host.quitRequested);
        // the chart is still there to be exported had the answer been no
        Assert.True(h.ed.dirty);
    }

    [Fact]
    public void An_exported_chart_plays_in_the_play_scene_to_full_score()
    {
        using var h = new EditorHarness(clipSeconds: 12).At120();
        h.Add(90).Add(120, 1, 1).Add(270, 0, 2);
        h.ed.getframe("1");
        h.Add(45).Add(300, 1);
        h.Set("savepath", "played");
        Assert.True(h.ed.savejson(), h.message);
        Launch.MakeCarrier(h.scene, new songentry { songname = "x", songpath = PlayHarness.SongPath, notepath = "texts/played" }, -1, true);
        h.host.scenes.Load(SampleScene.Name);
        h.host.Step(3);
        Assert.Equal(SampleScene.Name, h.scene.name);
        h.host.script.PressAnyKey();
        var geer = h.scene.Find("geer");
        Assert.True(h.host.StepUntil(() => !geer.activeSelf, 120 * 20));
        h.host.Step(2);
        var judge = h.scene.FindComponent<note_arrange>();
        Assert.Equal(5, judge.perfect_num);
        Assert.Equal(1000000, h.scene.FindComponent<rank>().score);
    }

    [Fact]
    public void Test_play_runs_the_chart_and_quitting_returns_to_the_editor_as_it_was()
    {
        using var h = new EditorHarness(clipSeconds: 12).At120();
        h.Add(90);
        h.ed.getframe("1");
        h.Add(45).Set("savepath", "trial").Set("delay", "40").Set("angle", "45");
        h.host.script.PressKey(Key.F5);
        h.host.Step(3);
        Assert.Equal(SampleScene.Name, h.scene.name);
        // the run has the chart itself: nothing is written where song select reads
        Assert.Equal(2, chartfile.Read(h.scene.Find("data").GetComponent<songinfo>().charttext).notenum);
        Assert.False(Directory.Exists(Path.Combine(h.dirs.data, "Resources")));
        h.host.script.PressAnyKey();
        h.host.Step(30);
        h.host.script.PressKey(Key.Escape);
        h.host.Step(2);
        h.host.script.PressKey(Key.Q);
        h.host.Step(3);
        Assert.True(h.InEditor, h.scene.name);
        Assert.Null(h.scene.Find("data"));
        Assert.Equal(1, h.ed.currentframe);
        Assert.Equal([(500L, 0, 0, 90)], h.Frame(0));
        Assert.Equal([(2250L, 0, 0, 45)], h.Frame(1));
        Assert.Equal(("120", "40", "trial", "45"), (h.Get("bpm"), h.Get("delay"), h.Get("savepath"), h.Get("angle")));
        Assert.Single(h.ed.Shown());
        // still to be exported, as it was
        Assert.True(h.ed.dirty);
        h.ed.undo();
        Assert.Empty(h.Frame(1));
    }
}
