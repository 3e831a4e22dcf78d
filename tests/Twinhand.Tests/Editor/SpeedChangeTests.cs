using Twinhand.editor;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>
/// A speed change re-places the notes whose needle it moves (in its frame and in the frames whose needles then
/// start elsewhere), keeping their times or their angles as the author chooses, in one undo step; frames without
/// speeds of their own follow the frame before them. 120 bpm, frames of 2 s.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class SpeedChangeTests
{
    /// <summary>Frame 0: needle 1 at 90° (500 ms); frame 1: needle 1 at 45° (2250 ms), needle 2 at 270° (3000 ms); frame 2: needle 1 at 120° (4666 ms).</summary>
    static EditorHarness Charted()
    {
        var h = new EditorHarness().At120();
        h.Add(90);
        h.ed.goframe(1);
        h.Add(45).Add(270, 1);
        h.ed.goframe(2);
        h.Add(120);
        h.ed.goframe(1);
        return h;
    }

    static (long, int, int, int)[] N(params (long ms, int trace, int angle)[] notes) => notes.Select(n => (n.ms, 0, n.trace, n.angle)).ToArray();

    public static TheoryData<string, string, notekeep, (long, int, int, int)[], (long, int, int, int)[]> Changes() => new()
    {
        // needle 1 twice round in frame 1 and, following it, in frame 2; needle 2 untouched
        { "faster, times kept", "2", notekeep.times, N((2250, 0, 90), (3000, 1, 270)), N((4666, 0, 240)) },
        { "faster, angles kept at the nearest pass", "2", notekeep.angles, N((2125, 0, 45), (3000, 1, 270)), N((4333, 0, 120)) },
        { "backwards, times kept", "-1", notekeep.times, N((2250, 0, 315), (3000, 1, 270)), N((4666, 0, 240)) },
        // a backward needle's time is rounded up, so that it has not yet come down past the angle
        { "backwards, angles kept", "-1", notekeep.angles, N((3000, 1, 270), (3750, 0, 45)), N((5334, 0, 120)) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_speed_change_re_places_the_notes_it_moves(string why, string speed1, notekeep how, (long, int, int, int)[] frame1, (long, int, int, int)[] frame2)
    {
        using var h = Charted();
        var zero = h.Frame(0);
        h.Set("speed", speed1);
        Assert.True(h.ed.setspeed(how), h.message);
        Assert.Equal(zero, h.Frame(0));
        Assert.Equal(frame1, h.Frame(1));
        Assert.Equal(frame2, h.Frame(2));
        Assert.True(h.ed.check(), $"{why}: {h.message}");
    }

    [Fact]
    public void Angles_a_slower_needle_no_longer_reaches_refuse_the_change_and_nothing_moves()
    {
        using var h = Charted();
        var before = Enumerable.Range(0, 3).Select(h.Frame).ToArray();
        // half a turn: frame 2 then starts at 180° and needle 1 never comes round to 120° there
        h.Set("speed", "0.5");
        Assert.False(h.ed.setspeed(notekeep.angles));
        Assert.Contains("120° on needle 1 in frame 2 cannot keep its angle", h.message);
        Assert.Equal(before, Enumerable.Range(0, 3).Select(h.Frame));
        Assert.Equal(180f, h.ed.Speed1(1));
        Assert.True(h.ed.setspeed(notekeep.times), h.message);
        Assert.Equal(90f, h.ed.Speed1(2));
    }

    [Fact]
    public void The_whole_change_is_one_undo_step()
    {
        using var h = Charted();
        var before = Enumerable.Range(0, 3).Select(h.Frame).ToArray();
        h.Set("speed", "2");
        h.ed.setspeed(notekeep.angles);
        var after = Enumerable.Range(0, 3).Select(h.Frame).ToArray();
        h.ed.undo();
        Assert.Equal(before, Enumerable.Range(0, 3).Select(h.Frame));
        Assert.Equal((180f, 180f), (h.ed.Speed1(1), h.ed.Speed1(2)));
        Assert.Equal("1", h.Get("speed"));
        h.ed.redo();
        Assert.Equal(after, Enumerable.Range(0, 3).Select(h.Frame));
        Assert.Equal((360f, 360f), (h.ed.Speed1(1), h.ed.Speed1(2)));
    }

    [Fact]
    public void Set_speed_asks_when_notes_would_move_and_each_answer_does_what_it_says()
    {
        using var h = Charted();
        var before = Enumerable.Range(0, 3).Select(h.Frame).ToArray();
        var ask = h.scene.Find("speedask");
        void Press(Key k) { h.host.script.PressKey(k); h.host.Step(); }

        h.Set("speed", "2");
        h.ed.setspeed();
        Assert.True(ask.activeSelf);
        Assert.Contains("2 notes in frames 1 to 2", ask.GetComponent<speedquestion>().question.text.Replace("\n", " "));
        // the question holds the keys: A answers it, it does not add a note
        Press(Key.Escape);
        Assert.False(ask.activeSelf);
        Assert.Equal(before, Enumerable.Range(0, 3).Select(h.Frame));
        Assert.Equal(("1", 180f), (h.Get("speed"), h.ed.Speed1(1)));

        h.Set("speed", "2");
        h.ed.setspeed();
        Press(Key.A);
        Assert.False(ask.activeSelf);
        Assert.Equal(N((2125, 0, 45), (3000, 1, 270)), h.Frame(1));
        h.ed.undo();

        h.Set("speed", "2");
        h.ed.setspeed();
        Press(Key.T);
        Assert.Equal(N((2250, 0, 90), (3000, 1, 270)), h.Frame(1));
        Assert.Contains("keep their times", h.message);
    }

    [Fact]
    public void An_answer_given_after_playback_moved_on_changes_the_frame_it_was_asked_about()
    {
        using var h = Charted();
        h.Set("speed", "2");
        h.ed.play("play");
        h.ed.setspeed();
        Assert.True(h.host.StepUntil(() => h.ed.currentframe == 2, 600));
        h.scene.Find("speedask").GetComponent<speedquestion>().Answer(notekeep.times);
        Assert.Equal((360f, 360f), (h.ed.Speed1(1), h.ed.Speed1(2)));
        Assert.Equal("speeds as frame 1", h.ed.speedsource.text);
        Assert.Equal(N((2250, 0, 90), (3000, 1, 270)), h.Frame(1));
    }

    [Fact]
    public void A_change_that_moves_no_note_asks_nothing()
    {
        using var h = Charted();
        // needle 1 as it was, and needle 2 has no notes from frame 2 on
        h.ed.goframe(2);
        h.Set("speed", "1").Set("speed2", "0.25");
        h.ed.setspeed();
        Assert.False(h.scene.Find("speedask").activeSelf);
        Assert.Equal(45f, h.ed.Speed2(2));
    }

    [Fact]
    public void Frames_follow_the_speeds_before_them_unless_they_have_their_own()
    {
        using var h = new EditorHarness().At120();
        // visiting frames no longer fixes what they inherited on the way
        h.ed.goframe(6);
        h.ed.goframe(2);
        h.Set("speed", "2");
        h.ed.setspeed(null);
        Assert.Equal([180f, 180, 360, 360, 360, 360, 360, 360], Enumerable.Range(0, 8).Select(h.ed.Speed1));
        Assert.Contains("frames 3 to 999 follow", h.message);
        h.ed.goframe(4);
        Assert.Equal("2", h.Get("speed"));
        Assert.Equal("speeds as frame 2", h.ed.speedsource.text);
        h.Set("speed", "1");
        h.ed.setspeed(null);
        Assert.Equal("speeds set here", h.ed.speedsource.text);
        h.ed.goframe(2);
        h.Set("speed", "3");
        h.ed.setspeed(null);
        Assert.Contains("frame 3 follows (frame 4 keeps its own)", h.message);
        Assert.Equal([540f, 540, 180, 180], Enumerable.Range(2, 4).Select(h.ed.Speed1));
        // undo brings back which frames had their own
        h.ed.undo();
        h.ed.undo();
        h.ed.goframe(0);
        h.Set("speed", "0.5");
        h.ed.setspeed(null);
        Assert.Equal([90f, 90, 360, 360, 360], Enumerable.Range(0, 5).Select(h.ed.Speed1));
    }

    [Fact]
    public void An_imported_chart_has_speeds_of_its_own_where_they_change()
    {
        var c = Charts.Make(frames: 6).With();
        c.speed1[3] = c.speed1[4] = c.speed1[5] = 360;
        using var h = new EditorHarness(assets: d => d.Asset("texts/steps.json", System.Text.Encoding.UTF8.GetString(Twinhand.charts.chartfile.Write(c, null))));
        h.Set("savepath", "steps");
        Assert.True(h.ed.loadjson(), h.message);
        h.ed.goframe(1);
        h.Set("speed", "0.5");
        h.ed.setspeed(null);
        // frame 2 followed frame 1; frame 3, where the chart speeds up, keeps its own
        Assert.Equal([180f, 90, 90, 360, 360, 360, 360], Enumerable.Range(0, 7).Select(h.ed.Speed1));
    }
}
