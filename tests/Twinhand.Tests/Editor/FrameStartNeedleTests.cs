using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>While stopped, both needles stand where they start the current frame, however the frame was reached and whatever speed changed.</summary>
[Collection(PlaySceneCollection.Name)]
public class FrameStartNeedleTests
{
    //  120 bpm; needle 1 turns once in frame 0, half a turn from frame 1 on; needle 2 half a turn every frame.
    //  Frame starts, needle 1: 0, 0, 180, 0, 180 …; needle 2: 0, 180, 0, 180 …
    public static TheoryData<string, string[], int, float, float> Moves() => new()
    {
        { "one step", ["PageDown"], 1, 0, 180 },
        // the fault as found: needle 1 was drawn at 0° on frame 2
        { "two steps", ["PageDown", "PageDown"], 2, 180, 0 },
        { "a step after playing and stopping", ["play", "stop", "PageDown", "PageDown"], 2, 180, 0 },
        { "ten at once", ["Shift+PageDown"], 10, 180, 0 },
        { "a typed frame", ["jump 3"], 3, 0, 180 },
        { "a typed time", ["jump 0:09.5"], 4, 180, 0 },
        { "back a step", ["jump 3", "PageUp"], 2, 180, 0 },
        { "an undo, back on the frame it undoes", ["jump 2", "undo"], 1, 0, 180 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Stopped_needles_stand_at_the_frame_start(string why, string[] moves, int frame, float angle1, float angle2)
    {
        using var h = new EditorHarness().At120();
        h.ed.goframe(1);
        h.Set("speed", "0.5");
        Assert.True(h.ed.setspeed(null), h.message);
        h.ed.goframe(0);
        foreach (var m in moves)
        {
            if (m == "play") { h.ed.play("play"); h.host.Step(30); }
            else if (m == "stop") h.ed.play("stop");
            else if (m == "undo") h.ed.undo();
            else if (m.StartsWith("jump ")) Assert.True(h.ed.jump(m[5..]), h.message);
            else
            {
                bool shift = m.StartsWith("Shift+");
                if (shift) h.host.script.HoldKey(Key.LeftShift, true);
                h.host.script.PressKey(Enum.Parse<Key>(shift ? m[6..] : m));
                h.host.Step();
                if (shift) h.host.script.HoldKey(Key.LeftShift, false);
            }
        }
        Assert.Equal(frame, h.ed.currentframe);
        // a needle turned by 90 + A points at A
        Assert.Equal((angle1, angle2), (Pose(h, "niddle"), Pose(h, "niddle2")));
    }

    static float Pose(EditorHarness h, string needle) => (float)Math.Round(((h.Needle(needle).transform.localRotation - 90) % 360 + 360) % 360, 2) % 360;

    [Fact]
    public void A_speed_change_in_an_earlier_frame_moves_the_stopped_needles_at_once()
    {
        using var h = new EditorHarness().At120();
        h.ed.goframe(3);
        Assert.Equal((0f, 180f), (Pose(h, "niddle"), Pose(h, "niddle2")));
        h.ed.goframe(0);
        h.Set("speed", "1.25");
        h.ed.setspeed(null);
        h.ed.goframe(3);
        // three frames of 450°: 1350°, that is 270°
        Assert.Equal((270f, 180f), (Pose(h, "niddle"), Pose(h, "niddle2")));
    }
}
