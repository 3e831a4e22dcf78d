using Twinhand.charts;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

[Collection(PlaySceneCollection.Name)]
public class ConductorTests
{
    /// <summary>
    /// One display frame in seconds at the 120 fps that PlayOptions defaults to; a test that sets
    /// another rate cannot use it.
    /// </summary>
    const double Step = 1.0 / 120;

    /// <summary>
    /// A null bias leaves bias.txt out, while an empty string still writes an empty file. The more
    /// callback runs last, so it can override the clip length and the bias.
    /// </summary>
    static PlayOptions Opts(double clip = 5, string bias = "0", Action<PlayOptions> more = null)
    {
        var o = new PlayOptions { clipSeconds = clip };
        if (bias != null) o.data["bias.txt"] = bias;
        more?.Invoke(o);
        return o;
    }

    // ---- needles -------------------------------------------------------------------------------

    // At 120 bpm a chart frame is 2 s; at 96 bpm 2.5 s. The needles stop once the last entry's frame is reached.
    public static TheoryData<string, float, float[], float[], double, float, float> NeedleTable => new()
    {
        { "120 bpm, half way through frame 0", 120, [180, 90, 45], [90, 90, 90], 1.0, 180, 90 },
        { "120 bpm, half way through frame 1", 120, [180, 90, 45], [90, 90, 90], 3.0, 450, 270 },
        // frames 0 and 1 turn (0..4 s); the third entry is the last, so the needles stand from 4 s on
        { "120 bpm, past the last boundary", 120, [180, 90, 45], [90, 90, 90], 4.5, 540, 360 },
        { "120 bpm, long after the last boundary", 120, [180, 90, 45], [90, 90, 90], 8.0, 540, 360 },
        { "96 bpm, frame 0", 96, [72, 72, 72, 72], [36, 36, 36, 36], 1.25, 90, 45 },
        { "96 bpm, frame 2", 96, [72, 72, 72, 72], [36, 36, 36, 36], 6.25, 450, 225 },
        { "96 bpm, stopped", 96, [72, 72, 72, 72], [36, 36, 36, 36], 9.0, 540, 270 },
        { "turning backwards", 120, [-90, 90, 0], [0, -45, 0], 3.0, -90, -45 },
        { "one entry: never turns", 120, [180], [90], 1.0, 0, 0 },
    };

    /// <summary>
    /// Expected angles are speed times time, summed over the chart frames. In the second row, 3.0 s
    /// is 2 s at 180°/s plus 1 s at 90°/s, so needle 1 stands at 450° and needle 2 at 2 × 90 + 90 =
    /// 270°. The last entry's speed adds nothing, which is why a single entry gives 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(NeedleTable))]
    public void Needles_follow_chart_time(string why, float bpm, float[] speed1, float[] speed2, double chartSeconds, float expected1, float expected2)
    {
        var chart = Charts.Make(bpm).With();
        // Both arrays need the same length, because a chart with a shorter speed2 is refused
        // before the run begins.
        chart.speed1 = speed1;
        chart.speed2 = speed2;
        using var h = PlayHarness.Ready(chart, Opts(clip: 10));
        h.Press();
        // The press frame counts as frame 0, so 1.25 s means stepping to frame 150.
        h.StepToFrame((long)Math.Round(chartSeconds * 120));

        // The angles are compared without wrapping: 180° instead of 540° would look right on the
        // dial but fails here, as a whole turn would have been lost.
        Assert.True(Math.Abs(h.conductor.angle1 - expected1) < 0.05, $"{why}: read.angle1 {h.conductor.angle1}, expected {expected1}");
        Assert.True(Math.Abs(h.conductor.angle2 - expected2) < 0.05, $"{why}: read.angle2 {h.conductor.angle2}, expected {expected2}");
        Assert.True(Math.Abs(h.needle1.angle - expected1) < 0.05, $"{why}: needle 1 at {h.needle1.angle}, expected {expected1}");
        Assert.True(Math.Abs(h.needle2.angle - expected2) < 0.05, $"{why}: needle 2 at {h.needle2.angle}, expected {expected2}");
        // the needle object itself is turned, not only its bookkeeping (a whole turn looks the same;
        // how exactly it keeps its pose is for the long-song test below)
        Assert.True(Math.Abs(TurnDelta(h.needle1.transform.localRotation, expected1)) < 0.5, $"{why}: needle 1 drawn at {h.needle1.transform.localRotation}");
        Assert.True(Math.Abs(TurnDelta(h.needle2.transform.localRotation, expected2)) < 0.5, $"{why}: needle 2 drawn at {h.needle2.transform.localRotation}");
    }

    /// <summary>
    /// Difference between two angles round the circle, so 450° and 90° count as the same pose. It
    /// can be negative, hence the Math.Abs at the calls.
    /// </summary>
    static double TurnDelta(double a, double b) => chartcheck.CircleDelta(a, b);

    [Fact]
    public void The_drawn_needle_stays_on_its_angle_through_a_long_song()
    {
        // a minute of steady turning at 96 bpm, 72°/s: the drawn pose must not pick up rounding as the run goes on
        var chart = Charts.Make(96, frames: 30, speed1: 72, speed2: 36).With();
        using var h = PlayHarness.Ready(chart, Opts(clip: 62));
        h.Press();
        double worst = 0;
        for (int f = 0; f < 60 * 120; f += 10)
        {
            h.StepToFrame(f);
            double expected = new needlemotion(chart.speed1, chart.bpm).AngleAt(h.FramesSincePress / 120.0);
            Assert.True(Math.Abs(TurnDelta(h.needle1.angle, expected)) < 0.05, $"needle 1 at {h.needle1.angle}, chart says {expected}");
            worst = Math.Max(worst, Math.Abs(TurnDelta(h.needle1.transform.localRotation, h.needle1.angle)));
        }
        Assert.True(worst < 0.01, $"the drawn needle strayed {worst:0.000}° from its angle (drawn at {h.needle1.transform.localRotation}°)");
    }

    [Fact]
    public void Needles_catch_up_one_chart_frame_per_display_frame_after_a_long_frame()
    {
        // boundaries at 2, 4, 6 s: 360°, 540°, 630°; the fourth entry is the last
        var chart = Charts.Make(120).With();
        chart.speed1 = [180, 90, 45, 30];
        chart.speed2 = [90, 90, 90, 90];
        using var h = PlayHarness.Ready(chart, Opts(clip: 12));
        h.Press();
        // a long frame the game clock carries (a machine that slow), not one it holds as a stall
        h.host.lateFrameSeconds = 0;
        h.host.Frame(7.0);   // one 7 s frame: chart time jumps past three boundaries
        var seen = new List<float> { h.needle1.angle };
        for (int i = 0; i < 3; i++) { h.Step(); seen.Add(h.needle1.angle); }

        Assert.Equal([360f, 540f, 630f, 630f], seen.Select(a => MathF.Round(a, 2)));
        Assert.Equal(630f, MathF.Round(h.conductor.angle1, 2));
        Assert.Equal(540f, MathF.Round(h.needle2.angle, 2));
    }

    // ---- spawning ------------------------------------------------------------------------------

    public static TheoryData<long[], int> SpawnTable => new()
    {
        { [0], 1 },
        { [1499, 1500], 1 },           // due within 1.5 s of the press: strictly less
        { [0, 700, 1499, 1500, 1600, 3000], 3 },
        { [2000], 0 },
    };

    /// <summary>
    /// Chart time is 0 in the press frame, so a note is cloned there if it is due before 1500 ms.
    /// Of 0, 700, 1499, 1500, 1600 and 3000 the first three qualify.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpawnTable))]
    public void Notes_due_within_one_and_a_half_seconds_are_cloned_in_the_press_frame(long[] due, int atPress)
    {
        using var h = PlayHarness.Ready(Charts.Make().Taps(due), Opts());
        h.Press();

        // The counter, the flag kept for each note and the objects on the dial have to agree; a
        // mismatch means a note was counted without being cloned, or cloned twice.
        Assert.Equal(atPress, h.conductor.spawned);
        Assert.Equal(atPress, h.conductor.putin.Take(due.Length).Count(p => p));
        Assert.Equal(atPress, h.Clones().Count);
        // the clones enter the judge in their own first frame, not in the frame that made them
        Assert.Equal(0, h.judge.note_num);
        h.Step();
        Assert.Equal(atPress, h.judge.note_num);
    }

    /// <summary>
    /// All four notes are due within 1.5 s, so the press frame alone puts every one of them on the
    /// dial.
    /// </summary>
    [Fact]
    public void A_clone_is_turned_by_its_note_angle_and_uses_its_template()
    {
        var chart = Charts.Make().With((0, Charts.Tap, 0), (200, Charts.Drag, 1), (400, Charts.Slide, 0), (600, Charts.Tap, 1));
        chart.notelist[0].angle = 30;
        chart.notelist[1].angle = 100;
        chart.notelist[2].angle = 215;
        chart.notelist[3].angle = 359;
        using var h = PlayHarness.Ready(chart, Opts());
        h.Press();

        var clones = h.Clones();
        Assert.Equal(4, clones.Count);
        // Indexed by note id. The note's kind picks the stem and the third value of its tuple the
        // number, 0 giving 1 and 1 giving 2.
        string[] templates = ["tappoint1", "dragpoint2", "slidepoint1", "tappoint2"];
        foreach (var c in clones)
        {
            // Clones are matched to notes by id, so the test does not depend on their order under
            // the holder.
            int id = c.GetComponent<note_info>().id;
            Assert.Equal(templates[id], c.name);
            var template = h.noteHolder.Find(c.name);
            // A clone has the same name as its template, so this also proves that Find returned
            // the template: the clones listed are active.
            Assert.False(template.activeSelf);
            // The note angle is added to the template's own rotation, so that rotation has to be
            // subtracted before comparing.
            Assert.Equal((float)chart.notelist[id].angle, c.transform.localRotation - template.transform.localRotation, 3);
            Assert.Equal(chart.notelist[id].type, c.GetComponent<note_info>().type);
        }
    }

    /// <summary>
    /// A gap of 3 ms is marked and one of exactly 5 ms is not. The third row repeats the 3 ms gap
    /// with the preference off, to show that the gap alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(1, 1003, true)]
    [InlineData(1, 1005, false)]
    [InlineData(0, 1003, false)]
    public void Notes_less_than_five_ms_apart_are_highlighted_when_asked(int highlight, long second, bool marked)
    {
        var chart = Charts.Make().With((1000, Charts.Tap, 0), (second, Charts.Tap, 1));
        // The preference goes in through the options because the harness stores it before it loads
        // a scene.
        using var h = PlayHarness.Ready(chart, Opts(more: o => o.prefs["highlight"] = highlight));
        h.Press();

        Assert.Equal(marked, h.conductor.multi[0]);
        Assert.Equal(marked, h.conductor.multi[1]);
        var clones = h.Clones();
        Assert.Equal(2, clones.Count);
        foreach (var c in clones) Assert.Equal(marked, c.FindPath("note_tap/multi").activeSelf);
    }

    // ---- audio start ---------------------------------------------------------------------------

    [Fact]
    public void A_positive_offset_starts_the_song_at_the_press_part_way_in()
    {
        // bias 0 + songdelay 250: the song is already 0.25 s in when the chart starts
        using var h = PlayHarness.Ready(Charts.Make(songdelay: 250).Taps(1000), Opts(bias: "0"));
        // The conductor has started by now, but the song must wait for the press.
        Assert.False(h.song.isPlaying);
        h.Press();
        Assert.True(h.song.isPlaying);
        Assert.Equal(0.25f, h.song.time, 4);
        h.Step();
        // The cursor moves on by one frame's time, from 0.25 s to about 0.2583 s.
        Assert.Equal(0.25 + Step, h.song.time, 4);
    }

    [Fact]
    public void A_negative_offset_keeps_the_song_silent_until_it_has_passed()
    {
        // bias -550 + songdelay 250 = -300: the song starts 0.3 s after the press, from its beginning
        using var h = PlayHarness.Ready(Charts.Make(songdelay: 250).Taps(1000), Opts(bias: "-550"));
        h.Press();
        // Sixty frames reach just under 0.5 s, well past the start expected at 0.3 s, which is
        // frame 36.
        for (int n = 0; n < 60; n++)
        {
            double chart = h.FramesSincePress * Step;
            if (h.song.isPlaying)
            {
                Assert.True(chart >= 0.3 - 1e-4, $"song playing at chart time {chart:0.0000} s");
                Assert.True(chart <= 0.3 + Step + 1e-4, $"song started only at chart time {chart:0.0000} s");
                // At most one step into the clip: the wait delays the song and must not skip its
                // beginning.
                Assert.InRange(h.song.time, 0f, (float)Step + 1e-4f);
                return;
            }
            // The song may still be silent in frame 36, at 0.3 s, but no longer in frame 37. The
            // small margin absorbs rounding.
            Assert.True(chart < 0.3 + 1e-4, $"song still silent at chart time {chart:0.0000} s");
            h.Step();
        }
        Assert.Fail("the song never started");
    }

    // ---- frames without elapsed time -----------------------------------------------------------

    static void AssertFinite(PlayHarness h, string when)
    {
        // The readout is checked as text, since a rate that is not finite would only show there.
        // .NET writes infinity as a sign or as a word depending on the culture, so both are looked
        // for.
        var fps = h.Label("fps").text;
        Assert.DoesNotContain("∞", fps);
        Assert.DoesNotContain("NaN", fps);
        Assert.DoesNotContain("Infinity", fps);
        // IsFinite rejects NaN as well as both infinities, and a single NaN added to a running
        // angle would stay in it for the rest of the run.
        Assert.True(float.IsFinite(h.conductor.angle1) && float.IsFinite(h.conductor.angle2), when + ": needle angle");
        Assert.True(float.IsFinite(h.needle1.angle) && float.IsFinite(h.needle2.angle), when + ": rotate angle");
        Assert.True(float.IsFinite(h.needle1.transform.localRotation) && float.IsFinite(h.needle2.transform.localRotation), when + ": needle rotation");
        var ring = h.scene.FindComponent<creator>();
        Assert.True(float.IsFinite(ring.angleDegree), when + ": ring " + ring.angleDegree);
        foreach (var c in h.Clones())
        {
            var s = c.Find("note_tap").transform.localScale;
            Assert.True(float.IsFinite(s.x) && float.IsFinite(s.y), $"{when}: note scale {s.x},{s.y}");
        }
    }

    [Fact]
    public void The_first_frame_of_the_host_has_no_frame_time_and_breaks_nothing()
    {
        // Ready would step the host and use up the one frame without frame time, so the harness is
        // built directly, with the play scene already loaded.
        using var h = new PlayHarness(Charts.Make().Taps(0, 500, 1000), Opts(more: o => o.direct = true));
        h.host.script.PressAnyKey();
        h.Step();   // the host's first frame: frame time 0, the conductor starts and the run begins
        Assert.Equal(0f, h.host.clock.deltaTime);
        Assert.True(h.conductor.begin);
        // The notes at 0, 500 and 1000 ms are all due within 1.5 s, so they are cloned even though
        // no time has passed.
        Assert.Equal(3, h.conductor.spawned);
        AssertFinite(h, "first frame");
        h.Step();
        AssertFinite(h, "second frame");
    }

    [Fact]
    public void A_stopped_clock_breaks_nothing()
    {
        // the clock stands from the host's first frame, so game time stays 0
        using var h = new PlayHarness(Charts.Make().Taps(0, 500, 1000), Opts(more: o => o.direct = true));
        // Set before a frame has run, so that game time has had no chance to leave 0.
        h.host.clock.timeScale = 0;
        h.Press();
        Assert.True(h.conductor.begin);
        for (int i = 0; i < 30; i++)
        {
            h.Step();
            Assert.Equal(0f, h.host.clock.deltaTime);
            AssertFinite(h, "paused frame " + i);
        }
        // no game time passes, so the readout has no rate to show
        Assert.Equal("fps:0", h.Label("fps").text);
    }

    [Theory]
    [InlineData(30, null)]
    [InlineData(64, null)]
    [InlineData(144, null)]
    [InlineData(256, null)]
    [InlineData(144, 0.5)]   // a practice's clock runs at its rate, the frames still come at the window's
    public void The_frame_rate_readout_shows_the_frames_a_second_at_any_rate(double fps, double? practiceRate)
    {
        using var h = new PlayHarness(Charts.Make().Taps(4000), Opts(more: o =>
        {
            o.fps = fps;
            if (practiceRate is double r) o.practice = (r, 0, 0, 1);
        }));
        h.Press();
        for (int i = 0; i < fps; i++) h.Step();
        var text = h.Label("fps").text;
        Assert.True(text.StartsWith("fps:") && Math.Abs(int.Parse(text[4..]) - fps) <= 1, $"{text} at {fps} fps");
    }

    [Theory]
    [InlineData(0, 0.0)]      // cloned in the press frame, exactly due
    [InlineData(2000, 2.1)]   // cloned after a long frame, 0.1 s overdue
    public void A_note_cloned_at_or_after_its_due_time_shows_at_full_size(long due, double longFrame)
    {
        using var h = PlayHarness.Ready(Charts.Make().Taps(due), Opts());
        h.Press();
        // carried, not held as a stall
        h.host.lateFrameSeconds = 0;
        if (longFrame > 0) h.host.Frame(longFrame);
        Assert.Single(h.Clones());
        h.Step();   // the clone's first frame
        var clone = h.Clones().Single();
        var template = h.noteHolder.Find(clone.name);
        var full = template.Find("note_tap").transform.localScale;
        var shown = clone.Find("note_tap").transform.localScale;
        Assert.Equal(full.x, shown.x, 5);
        Assert.Equal(full.y, shown.y, 5);
    }

    // ---- charts that cannot be played ----------------------------------------------------------

    public static TheoryData<string, Action<PlayOptions, writeinfo>, string> BadCharts => new()
    {
        { "missing chart", (o, c) => o.noChart = true, "missing" },
        { "not JSON", (o, c) => o.chartText = "this is no chart", "readable" },
        { "JSON null", (o, c) => o.chartText = "null", "readable" },
        { "JSON array", (o, c) => o.chartText = "[1,2,3]", "readable" },
        { "bpm as text", (o, c) => o.chartText = "{\"bpm\":\"fast\"}", "readable" },
        { "bpm 0", (o, c) => c.bpm = 0, "bpm" },
        { "bpm negative", (o, c) => c.bpm = -96, "bpm" },
        { "speed1 empty", (o, c) => { c.speed1 = []; c.speed2 = []; }, "speed1" },
        { "speed2 shorter", (o, c) => c.speed2 = [90], "speed2" },
        { "notenum too big", (o, c) => c.notenum = 4, "notenum" },
        { "notenum too small", (o, c) => c.notenum = 2, "notenum" },
        { "more than 10000 notes", (o, c) => { c.notelist = Enumerable.Range(0, 10001).Select(i => new note { starttime = i }).ToArray(); c.notenum = 10001; }, "10000" },
        { "missing audio", (o, c) => o.clipSeconds = null, "audio" },
        // what the chart check refuses, the play scene refuses too
        { "songdelay far before the song", (o, c) => c.songdelay = int.MinValue, "songdelay" },
        { "songdelay a minute after", (o, c) => c.songdelay = 60001, "songdelay" },
        { "a million chart frames", (o, c) => { c.speed1 = new float[1000000]; c.speed2 = new float[1000000]; }, "1000000 chart frames" },
        { "a note of no kind", (o, c) => c.notelist[1].type = 7, "type 7" },
    };

    /// <summary>
    /// Each row spoils either the options or the chart and names a word that the error has to
    /// contain, so a refusal for some other reason fails the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCharts))]
    public void A_chart_that_cannot_be_played_stops_the_run_naming_the_chart(string why, Action<PlayOptions, writeinfo> breakIt, string reason)
    {
        // With three notes, the rows that set notenum to 4 and 2 are off by one in each direction,
        // and notelist[1] exists for the row that changes a type.
        var chart = Charts.Make().Taps(500, 1000, 1500);
        var o = Opts();
        // Has to come before the harness is built, because its constructor writes the chart and
        // audio files.
        breakIt(o, chart);
        using var h = PlayHarness.Ready(chart, o);
        // A press and three frames give a refused run every chance to begin all the same, which
        // the last two checks rule out.
        h.host.script.PressAnyKey();
        h.Step(3);

        Assert.True(h.host.quitRequested, why);
        Assert.NotNull(h.host.fatalError);
        // The chart's resource name is required in every row, also when it is the audio that is
        // missing.
        Assert.Contains(h.ChartResource, h.host.fatalError);
        Assert.Contains(reason, h.host.fatalError);
        Assert.False(h.conductor.begin, why + ": the run began");
        Assert.Equal(0, h.conductor.spawned);
    }

    /// <summary>
    /// Unlike a bad chart, a bad bias is not fatal: the run starts with offset 0 and an error in
    /// the log. The last rows are whole numbers that are refused for their size, 10001 among them.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("12.5")]
    [InlineData("1e3")]
    [InlineData("")]
    // beyond any latency: the start time would overflow, or the run would last for minutes
    [InlineData("-9223372036854775808")]
    [InlineData("9223372036854775807")]
    [InlineData("-1000000")]
    [InlineData("10001")]
    public void A_bias_that_is_no_whole_number_plays_with_offset_zero_and_is_kept(string bias)
    {
        using var h = PlayHarness.Ready(Charts.Make(songdelay: 0).Taps(1000), Opts(bias: bias));
        var before = File.ReadAllBytes(h.DataFile("bias.txt"));
        h.Press();

        Assert.Equal(0, h.conductor.bias_time);
        Assert.Contains(h.host.log.recent, l => l.StartsWith("[error]") && l.Contains("bias.txt"));
        // Compared byte by byte, so replacing the player's text with "0", or merely adding a line
        // end, would fail.
        Assert.Equal(before, File.ReadAllBytes(h.DataFile("bias.txt")));
        Assert.Null(h.host.fatalError);
        // offset 0 with songdelay 0: the song starts from its beginning at the press
        Assert.True(h.song.isPlaying);
        Assert.Equal(0f, h.song.time, 4);
    }

    // ---- end of the run ------------------------------------------------------------------------

    [Theory]
    [InlineData(0, "0", 3.0)]
    [InlineData(250, "0", 3.0)]
    [InlineData(250, "-550", 3.0)]
    public void The_run_ends_once_when_the_song_is_a_tenth_of_a_second_from_its_end(int songdelay, string bias, double clip)
    {
        // With a 3 s clip the run ends at song time 2.9 s. That takes about 348 frames from offset
        // 0, 318 when the song starts 0.25 s in, and 384 when it first waits 0.3 s, all far below
        // the limit of 1000.
        using var h = PlayHarness.Ready(Charts.Make(songdelay: songdelay).Taps(500), Opts(clip: clip, bias: bias));
        h.Press();
        float end = (float)clip - 0.1f;
        float last = h.song.time;
        int frames = 0;
        while (h.geer.activeSelf)
        {
            // Here last is the cursor from before the latest step. If it had already reached the
            // end, that step should have closed the run and the loop would not have come round
            // again.
            Assert.True(last < end + 1e-4f, $"still running with the song at {last} s");
            // Read before stepping, so that after the loop it still holds the cursor of the last
            // frame before the run ended.
            last = h.song.time;
            h.Step();
            Assert.True(++frames < 1000, "the run never ended");
        }
        // the frame that ended the run started with the cursor one fixed step further than the frame before
        Assert.True(last + Step >= end - 1e-4, $"ended early: the song was at {last} s");

        // Many more frames after the end show that finishing happens once: the log line must not
        // appear again, and the judge stays off while the results stay on.
        h.Step(200);
        Assert.Equal(1, h.LogCount("song finished"));
        Assert.False(h.geer.activeSelf);
        Assert.False(h.judge.enabled);
        Assert.True(h.results.enabled);
        Assert.False(h.scene.Find("pausebutton").activeSelf);
    }

    [Fact]
    public void A_song_whose_decoding_fails_during_the_run_ends_it_with_the_reason()
    {
        using var h = PlayHarness.Ready(Charts.Make().Taps(500, 1500, 2500), new PlayOptions { clipSeconds = 4, data = { ["bias.txt"] = "0" } });
        h.Press();
        h.Step(60);
        Assert.Null(h.host.fatalError);
        // as the decoding worker marks a clip that turns out damaged
        h.song.clip.failure = "its Vorbis sound is damaged";
        h.Step(2);
        Assert.Contains("stopped playing: its Vorbis sound is damaged", h.host.fatalError);
        Assert.False(h.conductor?.enabled ?? false);
    }
}
