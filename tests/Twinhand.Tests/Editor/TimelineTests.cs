using Twinhand.charts;
using Twinhand.editor;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>
/// The timeline and the dial as a chart author uses them: snapped times, notes placed, dragged, boxed and
/// deleted by the pointer with their angles from the needles' motion, one undo step a gesture, and the view.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class TimelineTests
{
    static timeline Line(EditorHarness h) => h.scene.FindComponent<timeline>();

    static Vec3 Screen(EditorHarness h, Vec3 world) => h.scene.mainCamera.WorldToScreenPoint(world);

    /// <summary>Presses at one point, moves through the others a frame each, and lets go at the last.</summary>
    static void Drag(EditorHarness h, params Vec3[] world)
    {
        var s = h.host.script;
        s.Add(h.host.clock.timeExact * 1000, 0, TouchPhase.Began, Screen(h, world[0]));
        h.host.Step();
        for (int i = 1; i < world.Length; i++)
        {
            s.Add(h.host.clock.timeExact * 1000, 0, TouchPhase.Moved, Screen(h, world[i]));
            h.host.Step();
        }
        s.Add(h.host.clock.timeExact * 1000, 0, TouchPhase.Ended, Screen(h, world[^1]));
        h.host.Step(2);
    }

    static void Click(EditorHarness h, Vec3 world) => Drag(h, world);

    static void Held(EditorHarness h, Key k, Action a)
    {
        h.host.script.HoldKey(k, true);
        h.host.Step();
        a();
        h.host.script.HoldKey(k, false);
        h.host.Step();
    }

    static void Chord(EditorHarness h, Key k) => Held(h, Key.LeftControl, () => { h.host.script.PressKey(k); h.host.Step(); });

    /// <summary>Every note the editor holds, in time order: (ms, type, trace, angle).</summary>
    static (long ms, int type, int trace, int angle)[] All(EditorHarness h) =>
        Enumerable.Range(0, arranger.maxframe).SelectMany(h.Frame).OrderBy(n => n.ms).ThenBy(n => n.trace).ToArray();

    /// <summary>Each note's angle is where the exported chart's needle points when it is due.</summary>
    static void OnTheirNeedles(EditorHarness h)
    {
        var chart = h.ed.Build();
        Assert.NotEmpty(chart.notelist);
        foreach (var n in chart.notelist)
            Assert.Equal((int)Math.Round(needlemotion.Fold(needlemotion.AngleOf(chart, n))) % 360, n.angle);
    }

    [Theory]
    // bpm, delay, divisor, pointer at (song ms) → snapped chart ms
    [InlineData(120, 0, 1, 740, 500)]
    [InlineData(120, 0, 4, 740, 750)]
    [InlineData(120, 250, 4, 990, 750)]
    [InlineData(120, 0, 2, 125, 250)]          // half way rounds on
    [InlineData(120, 0, 3, 200, 167)]
    [InlineData(120, 0, 3, 300, 333)]
    [InlineData(120, 0, 6, 1042, 1083)]
    [InlineData(150, 100, 2, 1350, 1200)]
    [InlineData(90, 0, 12, 1010, 1000)]
    [InlineData(128, 40, 16, 3000, 2959)]
    [InlineData(128, 40, 8, 3000, 2988)]
    [InlineData(60, -500, 1, 250, 1000)]
    [InlineData(0, 0, 4, 123.4, 123)]         // no tempo: no grid
    public void Pointer_times_snap_to_the_beat_from_the_songs_delay(float bpm, long delay, int divisor, double pointerMs, long snapped)
    {
        Assert.Equal(snapped, beatgrid.Snap(pointerMs, bpm, delay, divisor));
    }

    [Theory]
    // delay, divisor, pointer at (song ms) on a lane → the note's chart ms, frame and angle
    [InlineData(0, 4, 2530, 0, 2500, 1, 90)]
    [InlineData(0, 4, 2530, 1, 2500, 1, 225)]
    [InlineData(250, 4, 2780, 0, 2500, 1, 90)]
    [InlineData(0, 3, 2100, 0, 2167, 1, 30)]
    [InlineData(0, 1, 3800, 1, 4000, 2, 0)]
    [InlineData(0, 8, 380, 1, 375, 0, 34)]
    public void A_click_on_a_lane_adds_the_type_fields_kind_at_the_snapped_time_where_that_needle_points(long delay, int divisor, double pointerMs, int lane, long ms, int frame, int angle)
    {
        using var h = new EditorHarness().At120();
        h.Set("delay", delay.ToString()).Set("type", "1").Set("trace", lane == 0 ? "1" : "0");
        var line = Line(h);
        line.Snap(divisor);
        h.host.Step();
        Click(h, line.PointOf(pointerMs, lane));
        Assert.Equal([(ms, 1, lane, angle)], h.Frame(frame));
        Assert.Equal(lane.ToString(), h.Get("trace"));
        Assert.Equal("", h.Get("angle"));
        OnTheirNeedles(h);
        Assert.Empty(chartcheck.Check(h.ed.Build(), 30).Where(f => f.Contains("points at")));
    }

    [Fact]
    public void A_click_on_the_dial_adds_on_the_circle_clicked_at_the_beat_nearest_its_needle_reaching_the_angle()
    {
        using var h = new EditorHarness().At120();
        h.ed.getframe("1");
        h.host.Step();
        var dial = h.scene.Find("clock").Find("dial");
        Vec3 On(float radius, double degrees) => dial.transform.TransformPoint(new Vec3(radius * (float)Math.Sin(degrees * Math.PI / 180), radius * (float)Math.Cos(degrees * Math.PI / 180)));
        float outer = EditorScene.Layout.Ring1, inner = EditorScene.Layout.Ring2;
        Click(h, On(outer, 90));
        Click(h, On(inner, 270));
        // needle 1 reaches 100° 556 ms into the frame: the quarter beat nearest is 500 ms, where it points at 90°
        Click(h, On(outer, 100));
        Assert.Equal([(2500L, 0, 0, 90), (3000L, 0, 1, 270)], h.Frame(1));
        Assert.Equal("0", h.Get("trace"));
        // needle 2 sweeps 180° to 360° in this frame: 90° is not on its way
        Click(h, On(inner, 90));
        Assert.Contains("does not reach 90° in frame 1", h.message);
        Assert.Equal(2, h.Frame(1).Length);
        OnTheirNeedles(h);
        // while the song plays the dial takes no presses: they are taps along the beat
        h.ed.play("play");
        h.host.Step();
        Click(h, On(outer, 180));
        Assert.Equal(2, All(h).Length);
    }

    [Fact]
    public void Dragging_a_note_moves_it_along_the_snap_into_another_frame_re_angled_and_one_undo_puts_it_back()
    {
        using var h = new EditorHarness().At120();
        var line = Line(h);
        h.host.Step();
        Assert.NotNull(h.ed.addat(2500, 0, 0));
        int steps = h.ed.state.undo.Count;
        Drag(h, line.PointOf(2500, 0), line.PointOf(2800, 0), line.PointOf(3600, 0), line.PointOf(4260, 0));
        Assert.Empty(h.Frame(1));
        // frame 2 starts with needle 1 at 720°: a quarter of a second on it points at 45°
        Assert.Equal([(4250L, 0, 0, 45)], h.Frame(2));
        Assert.Equal(steps + 1, h.ed.state.undo.Count);
        OnTheirNeedles(h);
        h.ed.undo();
        Assert.Equal([(2500L, 0, 0, 90)], h.Frame(1));
        Assert.Empty(h.Frame(2));
        // with Ctrl the drag copies
        h.host.Step();
        h.host.script.HoldKey(Key.LeftControl, true);
        h.host.Step();
        Drag(h, line.PointOf(2500, 0), line.PointOf(2700, 0), line.PointOf(3010, 0));
        h.host.script.HoldKey(Key.LeftControl, false);
        h.host.Step();
        Assert.Equal([(2500L, 0, 0, 90), (3000L, 0, 0, 180)], h.Frame(1));
    }

    [Fact]
    public void A_box_selects_the_notes_of_the_lanes_it_spans_and_Delete_takes_them_away_in_one_undo_step()
    {
        using var h = new EditorHarness().At120();
        var line = Line(h);
        h.host.Step();
        foreach (var (ms, trace) in new (long, int)[] { (500, 0), (750, 1), (1000, 0), (1500, 1), (3000, 0) }) Assert.NotNull(h.ed.addat(ms, trace, 0));
        // over needle 1's lane only
        Drag(h, line.PointOf(400, 0), line.PointOf(800, 0), line.PointOf(1600, 0));
        Assert.Equal([500L, 1000L], line.selection.Select(n => n.starttime).OrderBy(t => t));
        // over both lanes, with Shift added to what was chosen
        Held(h, Key.LeftShift, () => Drag(h, line.PointOf(1400, 1), line.PointOf(1450, 0), line.PointOf(1600, 0)));
        Assert.Equal([500L, 1000L, 1500L], line.selection.Select(n => n.starttime).OrderBy(t => t));
        // Shift and a click take one away again
        Held(h, Key.LeftShift, () => Click(h, line.PointOf(1000, 0)));
        Assert.Equal([500L, 1500L], line.selection.Select(n => n.starttime).OrderBy(t => t));
        int steps = h.ed.state.undo.Count;
        h.host.script.PressKey(Key.Delete);
        h.host.Step();
        Assert.Equal([750L, 1000L, 3000L], All(h).Select(n => n.ms));
        Assert.Empty(line.selection);
        Assert.Equal(steps + 1, h.ed.state.undo.Count);
        h.ed.undo();
        Assert.Equal(5, All(h).Length);
        // nothing selected: Delete is the typed-angle delete again
        h.Set("angle", "180").Set("trace", "0");
        h.ed.getframe("1");
        h.host.script.PressKey(Key.Delete);
        h.host.Step();
        Assert.Equal([500L, 750L, 1000L, 1500L], All(h).Select(n => n.ms));
    }

    [Fact]
    public void Copied_notes_paste_at_the_playhead_with_their_spacing_re_angled_for_the_needles_there()
    {
        using var h = new EditorHarness().At120();
        var line = Line(h);
        h.host.Step();
        h.ed.addat(500, 0, 0);
        h.ed.addat(1000, 1, 2);
        Drag(h, line.PointOf(300, 0), line.PointOf(700, 1), line.PointOf(1200, 1));
        Assert.Equal(2, line.selection.Count);
        Chord(h, Key.C);
        // a click on the waveform seeks: the playhead stands there and its frame is current
        Click(h, line.PointOf(4530, -1));
        Assert.Equal(2, h.ed.currentframe);
        Assert.Equal(4530, h.ed.playheadms, 0);
        int steps = h.ed.state.undo.Count;
        Chord(h, Key.V);
        // at the quarter beat nearest the playhead: needle 1 at 720° + 90°, needle 2 at 360° + 90°
        Assert.Equal([(4500L, 0, 0, 90), (5000L, 2, 1, 90)], h.Frame(2));
        Assert.Equal(steps + 1, h.ed.state.undo.Count);
        Assert.Equal([4500L, 5000L], line.selection.Select(n => n.starttime).OrderBy(t => t));
        OnTheirNeedles(h);
        h.ed.undo();
        Assert.Empty(h.Frame(2));
    }

    [Fact]
    public void What_the_model_refuses_changes_nothing_and_says_why()
    {
        using var h = new EditorHarness(clipSeconds: 30).At120();
        void Refused(Func<object> edit, string why)
        {
            var before = All(h);
            int steps = h.ed.state.undo.Count;
            var got = edit();
            Assert.True(got == null || got is List<note> { Count: 0 } || got is 0, $"accepted: {got}");
            Assert.Contains(why, h.message);
            Assert.Equal(before, All(h));
            Assert.Equal(steps, h.ed.state.undo.Count);
        }
        // the run ends 0.1 s before the clip and a note needs its late window
        Refused(() => h.ed.addat(29800, 0, 0), "after the song's run ends");
        h.Set("delay", "250");
        Refused(() => h.ed.addat(-125, 0, 0), "before chart time 0");
        Refused(() => h.ed.addat(500, 0, 5), "a note is 0 (tap), 1 (drag), 2 (slide)");
        h.Set("speed", "0");
        h.ed.setspeed();
        Refused(() => h.ed.addat(500, 0, 0), "Needle 1 stands still in frame 0");
        Assert.NotNull(h.ed.addat(500, 1, 0));
        var two = h.ed.addat(2500, 1, 0);
        h.Set("speed", "1");
        h.ed.setspeed();
        Assert.Equal(arranger.maxnote - 1, h.ed.placenotes(Enumerable.Range(0, arranger.maxnote - 1).Select(i => new arranger.placing(i, 0, 0)).ToList(), 1000).Count);
        Refused(() => h.ed.addat(1999, 0, 0), "Frame 0 would hold more than 500 notes");
        Refused(() => h.ed.placenotes([new(0, 0, 0), new(2000, 1, 0)], 1600), "Frame 0 would hold more than 500 notes");
        Refused(() => h.ed.movenotes([two], -1000), "Frame 0 would hold more than 500 notes");
    }

    [Fact]
    public void Nothing_lands_past_the_last_frame()
    {
        // at 2400 bpm a frame is 100 ms: frame 1000 would begin 100 s in
        using var h = new EditorHarness(clipSeconds: 110);
        h.Set("bpm", "2400");
        h.host.Step();
        h.ed.setspeed();
        Assert.NotNull(h.ed.addat(99950, 0, 0));
        Assert.Equal(999, h.ed.lastframe);
        Assert.Null(h.ed.addat(100050, 0, 0));
        Assert.Contains("frame 1000; the chart ends with frame 999", h.message);
    }

    [Fact]
    public void Zooming_keeps_the_time_under_the_pointer_and_the_view_stays_on_the_song()
    {
        var v = new timelineview { startMs = 1000, spanMs = 8000 };
        foreach (var (notches, at) in new[] { (1.0, 0.0), (2.0, 0.3), (-3.0, 0.75), (1.5, 1.0) })
        {
            double under = v.At(at), was = v.spanMs;
            v.Zoom(notches, at);
            Assert.Equal(under, v.At(at), 6);
            Assert.Equal(was / Math.Pow(timelineview.ZoomStep, notches), v.spanMs, 6);
        }
        v.Zoom(100, 0.5);
        Assert.Equal(timelineview.MinSpanMs, v.spanMs);
        v.Zoom(-100, 0.5);
        v.Bound(30000);
        Assert.Equal((-1500.0, 33000.0), (v.startMs, v.spanMs));
        v.spanMs = 4000;
        v.Scroll(-1);
        Assert.Equal(-1500 + 4000 * timelineview.ScrollShare, v.startMs, 6);
        v.startMs = 40000;
        v.Bound(30000);
        Assert.Equal(30000 + 1500 - 4000, v.startMs, 6);

        // the same through the window: Ctrl+wheel zooms about the pointer, the wheel alone scrolls
        using var h = new EditorHarness().At120();
        var line = Line(h);
        h.host.Step();
        var view = line.state.view;
        var at3 = Screen(h, line.PointOf(3000, 0));
        double before = view.spanMs;
        Held(h, Key.LeftControl, () => { h.host.script.Wheel(2, at3); h.host.Step(); });
        Assert.Equal(before / Math.Pow(timelineview.ZoomStep, 2), view.spanMs, 6);
        Assert.Equal(3000, line.MsAt(line.transform.InverseTransformPoint(h.scene.mainCamera.ScreenToWorldPoint(at3)).x), 1);
        double start = view.startMs, span = view.spanMs;
        h.host.script.Wheel(-1, at3);
        h.host.Step();
        Assert.Equal((start + span * timelineview.ScrollShare, span), (view.startMs, view.spanMs));
    }

    [Fact]
    public void A_song_charted_with_the_timeline_and_snap_only_exports_passes_the_check_and_auto_plays_to_full_score()
    {
        using var h = new EditorHarness(clipSeconds: 20);
        // a tempo, a delay and the needles' turns per frame; never an angle
        h.Set("bpm", "120").Set("delay", "200");
        h.host.Step();
        h.ed.setspeed();
        var line = Line(h);
        line.Snap(2);
        h.host.Step();
        void Add(double songMs, int lane, int type)
        {
            h.Set("type", type.ToString());
            Click(h, line.PointOf(songMs, lane));
        }
        // three frames by hand, a quarter beat off the grid every time
        Add(690, 0, 0); Add(1180, 1, 0); Add(1740, 0, 1);
        Add(2230, 1, 0); Add(2660, 0, 0); Add(3170, 1, 2);
        line.state.view.startMs = 3000;
        h.host.Step();
        Add(4210, 0, 0); Add(4680, 1, 0); Add(5220, 0, 0);
        Assert.Equal(9, All(h).Length);
        // the first two frames copied to frame 4 at the playhead
        line.state.view.startMs = -500;
        h.host.Step();
        Drag(h, line.PointOf(400, 0), line.PointOf(2000, 1), line.PointOf(3400, 1));
        Assert.Equal(6, line.selection.Count);
        Chord(h, Key.C);
        line.state.view.startMs = 6000;
        h.host.Step();
        Click(h, line.PointOf(8190, -1));
        Chord(h, Key.V);
        // and the last note of frame 2 dragged a frame and a quarter on
        line.state.view.startMs = 4000;
        h.host.Step();
        Drag(h, line.PointOf(5200, 0), line.PointOf(5800, 0), line.PointOf(6460, 0));
        Assert.Equal("", h.Get("angle"));
        Assert.Equal(new long[] { 500, 1000, 1500, 2000, 2500, 3000, 4000, 4500, 6250, 8000, 8500, 9000, 9500, 10000, 10500 }, All(h).Select(n => n.ms));
        OnTheirNeedles(h);

        h.Set("savepath", "bytimeline");
        Assert.True(h.ed.savejson(), h.message);
        Assert.Empty(h.ed.findings);
        Assert.Empty(chartcheck.CheckText(File.ReadAllText(h.Exported("bytimeline")), 20));
        Launch.MakeCarrier(h.scene, new songentry { songname = "x", songpath = PlayHarness.SongPath, notepath = "texts/bytimeline" }, -1, true);
        h.host.scenes.Load(SampleScene.Name);
        h.host.Step(3);
        Assert.Equal(SampleScene.Name, h.scene.name);
        h.host.script.PressAnyKey();
        var geer = h.scene.Find("geer");
        Assert.True(h.host.StepUntil(() => !geer.activeSelf, 120 * 30));
        h.host.Step(2);
        Assert.Equal(15, h.scene.FindComponent<note_arrange>().perfect_num);
        Assert.Equal(1000000, h.scene.FindComponent<rank>().score);
    }
}
