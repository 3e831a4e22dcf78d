using Twinhand.editor;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>A paste keeps each note's time within the frame and gives it the angle where the target frame's needle then points. 120 bpm, frames of 2 s.</summary>
[Collection(PlaySceneCollection.Name)]
public class PasteAngleTests
{
    /// <summary>Frame 1: needle 1 at 90°, needle 2 at 270° (it starts frame 1 at 180°); copied.</summary>
    static EditorHarness Copied(string speed1 = "1")
    {
        var h = new EditorHarness().At120();
        h.ed.goframe(1);
        h.Set("speed", speed1);
        h.ed.setspeed(null);
        h.Add(90).Add(270, 1);
        h.ed.copy();
        return h;
    }

    //  why, needle 1's turns in frame 1 (later frames follow), target frame, the target's notes as (ms, needle, angle)
    public static TheoryData<string, string, int, long[], int[], int[]> Pastes() => new()
    {
        // the fault as found: needle 2 stands half a turn on in frame 2, so its note is at 90°, not 270°
        { "needle 2 half a turn on", "1", 2, [4500, 5000], [0, 1], [90, 90] },
        { "needle 2 a whole turn on: the same angles", "1", 3, [6500, 7000], [0, 1], [90, 270] },
        // 1.5 turns a frame: frame 4 starts needle 1 at 360 + 3 × 540 = 1980, that is 180°
        { "needle 1 half a turn on", "1.5", 4, [8333, 9000], [0, 1], [270, 90] },
        { "onto itself nothing changes", "1", 1, [2500, 3000], [0, 1], [90, 270] },
    };

    [Theory]
    [MemberData(nameof(Pastes))]
    public void Paste_keeps_times_in_the_frame_and_takes_the_target_needles_angles(string why, string speed1, int target, long[] ms, int[] traces, int[] angles)
    {
        using var h = Copied(speed1);
        h.ed.goframe(target);
        Assert.True(h.ed.paste(null), h.message);
        Assert.Equal(ms.Select((m, i) => (m, 0, traces[i], angles[i])), h.Frame(target));
        Assert.True(h.ed.check(), $"{why}: {h.message}");
    }

    [Fact]
    public void Pasted_speeds_that_move_notes_further_on_ask_first_and_undo_as_one_step()
    {
        // frame 1 at 1.5 turns; frame 2 with its own single turn; frame 3 following it, a note at 90° (it starts at 180°)
        using var h = Copied("1.5");
        h.ed.goframe(2);
        h.Set("speed", "1");
        h.ed.setspeed(null);
        h.ed.goframe(3);
        h.Add(90);
        Assert.Equal([(7500L, 0, 0, 90)], h.Frame(3));
        // frame 1's speeds on frame 2, and frame 3 following them, start frame 3 at 0°
        h.ed.goframe(2);
        h.ed.paste();
        var ask = h.scene.Find("speedask").GetComponent<speedquestion>();
        Assert.True(ask.open);
        Assert.Contains("1 note in frame 3 off its needle", ask.question.text.Replace("\n", " "));
        ask.Answer(notekeep.angles);
        Assert.Equal([(4333L, 0, 0, 270), (5000L, 0, 1, 90)], h.Frame(2));
        Assert.Equal([(7666L, 0, 0, 90)], h.Frame(3));
        Assert.Equal("speeds set here", h.ed.speedsource.text);
        Assert.True(h.ed.check(), h.message);
        h.ed.undo();
        Assert.Equal([(7500L, 0, 0, 90)], h.Frame(3));
        Assert.Empty(h.Frame(2));
        Assert.Equal(180f, h.ed.Speed1(3));
    }

    [Fact]
    public void A_paste_that_would_put_notes_after_the_song_is_refused()
    {
        using var h = new EditorHarness().At120();
        h.ed.goframe(1);
        h.Add(350);
        h.ed.copy();
        // the 30 s test song: frame 14 runs from 28 s to 30 s, too late for a note at 1.944 s into it
        h.ed.goframe(14);
        Assert.False(h.ed.paste(null));
        Assert.Contains("Paste refused", h.message);
        Assert.Contains("song ends at 0:30.000", h.message);
        Assert.Empty(h.Frame(14));
    }
}
