using Twinhand.platform;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>
/// A press is judged where it falls in its note's window, at its own time when presses are stamped, whatever the
/// frame rate; unstamped, at the time of the frame that sees it.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class TimingWindowTests
{
    const long Due = 1003;

    public enum By { Finger, Key }

    //  a tap due at 0:     -150 [bad| -120 |early| -60 |==perfect==| +60 |late| +120 |bad] +125   missed after
    //  a drag due at 0:    -150 [========================perfect=========================] +120  missed after
    //  a slide (moving):   -150 [========================perfect===========================] +125
    public static TheoryData<int, By, double, grade> Edges()
    {
        var rows = new TheoryData<int, By, double, grade>();
        foreach (var (offset, g) in new (double, grade)[]
        {
            (-151, grade.miss), (-149, grade.bad), (-121, grade.bad), (-119, grade.early), (-61, grade.early), (-59, grade.perfect),
            (0, grade.perfect), (59, grade.perfect), (61, grade.late), (110, grade.late), (119, grade.late), (121, grade.bad), (124, grade.bad), (126, grade.miss),
        })
            rows.Add(Charts.Tap, By.Finger, offset, g);
        foreach (var (offset, g) in new (double, grade)[] { (-149, grade.bad), (-100, grade.early), (0, grade.perfect), (110, grade.late), (124, grade.bad), (126, grade.miss) })
            rows.Add(Charts.Tap, By.Key, offset, g);
        foreach (var by in new[] { By.Finger, By.Key })
            foreach (var (offset, g) in new (double, grade)[] { (-151, grade.miss), (-149, grade.perfect), (0, grade.perfect), (118, grade.perfect), (119, grade.perfect), (121, grade.miss) })
                rows.Add(Charts.Drag, by, offset, g);
        // a slide key is a finger that moves from the moment it goes down, so its press is stamped too
        foreach (var (offset, g) in new (double, grade)[] { (-151, grade.miss), (-149, grade.perfect), (0, grade.perfect), (124, grade.perfect), (126, grade.miss) })
            rows.Add(Charts.Slide, By.Key, offset, g);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_stamped_press_is_judged_at_its_own_time_at_every_frame_rate(int type, By by, double offsetMs, grade expected)
    {
        foreach (var fps in new[] { 30.0, 64, 144, 256 })
        {
            var j = PlayOne(type, by, offsetMs, fps, stamped: true);
            Assert.True(expected == j.grade, $"{fps} fps: {j.grade} at {j.offset * 1000:0.###} ms, expected {expected}");
            if (expected != grade.miss) Assert.Equal(offsetMs / 1000, j.offset, 4);
        }
    }

    [Theory]
    [MemberData(nameof(Edges))]
    public void An_unstamped_press_is_judged_at_the_frame_that_sees_it(int type, By by, double offsetMs, grade _)
    {
        foreach (var fps in new[] { 30.0, 144 })
        {
            // the first frame at or after the press
            double frameMs = Math.Ceiling((Due + offsetMs) * fps / 1000 - 1e-9) * 1000 / fps;
            double seen = frameMs - Due;
            var expected = FrameModel(type, seen);
            var j = PlayOne(type, by, offsetMs, fps, stamped: false);
            Assert.True(expected == j.grade, $"{fps} fps, press seen at {seen:0.#} ms: {j.grade}, expected {expected}");
            if (expected != grade.miss) Assert.Equal(seen / 1000, j.offset, 4);
        }
    }

    // the windows as the player is told them, kept apart from the game's own declaration of them
    static grade FrameModel(int type, double ms)
    {
        double lateLimit = type == Charts.Drag ? 120 : 125;
        if (ms < -150 || ms > lateLimit) return grade.miss;
        if (type != Charts.Tap) return grade.perfect;
        double a = Math.Abs(ms);
        return a < 60 ? grade.perfect : a < 120 ? (ms > 0 ? grade.late : grade.early) : grade.bad;
    }

    static judgement PlayOne(int type, By by, double offsetMs, double fps, bool stamped)
    {
        var chart = Charts.Make().With((Due, type, 0));
        using var h = PlayHarness.Ready(chart, new PlayOptions { fps = fps, clipSeconds = 3, data = { ["bias.txt"] = "0" } });
        h.host.script.preciseTimes = stamped;
        var judged = h.Record();
        double at = Due + offsetMs;
        if (by == By.Finger)
        {
            h.Touch(at, 0, TouchPhase.Began);
            h.Touch(at + 1, 0, TouchPhase.Ended);
        }
        else
        {
            var key = type == Charts.Slide ? Key.Space : Key.D;
            h.host.script.Add(ScriptedInput.Event.KeyDown(at, key));
            h.host.script.Add(ScriptedInput.Event.KeyUp(at + 1, key));
        }
        h.Press();
        Assert.True(h.StepUntil(() => judged.Count > 0, (int)(3 * fps)), "the note was never decided");
        h.Step((int)(fps / 2));
        return Assert.Single(judged);
    }

    public static TheoryData<int, string, double> Reproductions => new()
    {
        // Paper Lanterns easy: the first note, a tap due at 3636 ms, pressed at 3746 ms
        { 0, "3746 0 began\n3786 0 ended\n", 0.110 },
        // Paper Lanterns hard: its first drag, due at 41818 ms, pressed at 41936 ms, 2 ms inside its late limit
        { 1, "41936 0 began\n41948 0 ended\n", double.NaN },
    };

    [Theory]
    [MemberData(nameof(Reproductions))]
    public void The_reported_presses_on_a_built_in_chart_count_at_every_frame_rate(int level, string script, double tapOffset)
    {
        foreach (var fps in new[] { 30.0, 64, 144, 256, 1000 })
        {
            var options = new PlayOptions { fps = fps, song = "Paper Lanterns", level = level, assetsDir = Path.Combine(AppContext.BaseDirectory, "assets"), data = { ["bias.txt"] = "0" } };
            using var h = PlayHarness.Ready(null, options);
            h.host.script.preciseTimes = true;
            var presses = ScriptedInput.Parse(script);
            h.host.script.AddRange(presses);
            double until = presses.Max(e => e.atMs) + 1000;
            var judged = h.Record();
            h.Press();
            Assert.True(h.StepUntil(() => h.ChartMs > until, (int)((until / 1000 + 1) * fps)));
            var taken = judged.Where(j => j.touched).ToList();
            var one = Assert.Single(taken);
            if (double.IsNaN(tapOffset)) Assert.Equal((Charts.Drag, grade.perfect), (one.type, one.grade));
            else
            {
                Assert.Equal((Charts.Tap, grade.late), (one.type, one.grade));
                Assert.Equal(tapOffset, one.offset, 4);
            }
            Assert.All(judged.Where(j => j.note < one.note), j => Assert.True(j.missed));
        }
    }
}
