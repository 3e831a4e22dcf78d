using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>
/// A typed angle lands where the needle passes it within the current frame, whatever turn it is typed in, and a
/// note that would fall outside the frame or after the song is refused with the reason. 120 bpm, frames of 2 s;
/// unless a case sets them, needle 1 turns once a frame and needle 2 half a turn.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class AngleWrapTests
{
    //  why, frame, speeds set there (turns per frame, null: as before), needle, typed angle, due (ms) and stored angle, or the refusal
    public static TheoryData<string, int, string, int, float, long, int, string> Cases() => new()
    {
        { "on the dial", 0, null, 0, 90, 500, 90, null },
        { "thousands of turns on", 0, null, 0, 918270, 1500, 270, null },
        { "below zero", 0, null, 0, -90, 1500, 270, null },
        { "a whole turn is the frame's start", 0, null, 0, 360, 0, 0, null },
        { "needle 2 in frame 1 sweeps 180° to 360°", 1, null, 1, 270, 3000, 270, null },
        { "needle 2 does not pass 90° in frame 1", 1, null, 1, 90, 0, 0, "turns forward from 180° through 270° to 360°: 90° is not on its way" },
        { "where the sweep ends is the next frame's start", 0, null, 1, 180, 0, 0, "start of frame 1" },
        // the angle 270 used to land half a frame back, in frame 0
        { "a backward needle meets 270° after a quarter turn", 1, "-1 0.5", 0, 270, 2500, 270, null },
        { "a backward half turn from 180°", 1, "1 -0.5", 1, 90, 3000, 90, null },
        { "a backward half turn does not reach 270°", 1, "1 -0.5", 1, 270, 0, 0, "turns back from 180° through 90° to 0°" },
        { "a fraction on a backward needle stays within a degree", 0, "-1 0.5", 0, 45.7f, 1747, 45, null },
        { "two turns a frame: the first pass", 1, "2 0.5", 0, 90, 2250, 90, null },
        { "a standing needle", 1, "0 0.5", 0, 90, 0, 0, "stands still" },
        { "the last frame a chart can have", 999, null, 0, 90, 0, 0, "last a chart can have" },
        // the test song is 30 s long: frame 14 runs from 28 s to 30 s
        { "before the song ends", 14, null, 0, 10, 28055, 10, null },
        { "after the song ends", 14, null, 0, 350, 0, 0, "song ends at 0:30.000" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_typed_angle_wraps_into_the_needle_sweep_of_the_frame(string why, int frame, string speeds, int trace, float angle, long ms, int stored, string refusal)
    {
        using var h = new EditorHarness().At120();
        h.ed.goframe(frame);
        if (speeds != null)
        {
            var s = speeds.Split(' ');
            h.Set("speed", s[0]).Set("speed2", s[1]);
            Assert.True(h.ed.setspeed(null), h.message);
        }
        h.Add(angle, trace);
        if (refusal != null)
        {
            Assert.Empty(h.Frame(frame));
            Assert.Contains(refusal, h.message);
            return;
        }
        Assert.Equal([(ms, 0, trace, stored)], h.Frame(frame));
        // where the note is due its needle points at it, as the chart check sees it
        Assert.True(h.ed.check(), $"{why}: {h.message}");
    }

    [Fact]
    public void The_message_says_when_a_fast_needle_passes_the_angle_more_than_once()
    {
        using var h = new EditorHarness().At120();
        h.Set("speed", "3");
        h.ed.setspeed(null);
        h.Add(90);
        Assert.Contains("first of the needle's 3 passes", h.message);
        h.Add(-10);
        Assert.Equal([(166L, 0, 0, 90), (648L, 0, 0, 350)], h.Frame(0));
    }

    [Fact]
    public void Deleting_and_retyping_find_the_note_by_its_angle_on_the_dial()
    {
        using var h = new EditorHarness().At120();
        h.Add(90, 0, 0);
        // a turn on is the same place: the note there is retyped, then deleted
        h.Add(450, 0, 1);
        Assert.Equal([(500L, 1, 0, 90)], h.Frame(0));
        h.Set("angle", "-270");
        h.ed.del("");
        Assert.Empty(h.Frame(0));
    }
}
