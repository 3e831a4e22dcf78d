using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>Adding, retyping, deleting, clearing, copying and pasting notes in the editor's chart frames, all at 120 bpm (a frame is 2 s).</summary>
[Collection(PlaySceneCollection.Name)]
public class FrameModelTests
{
    //  needle 1 turns once per frame (180°/s), needle 2 half a turn (90°/s)
    //  frame 1, needle 1 starts at 360 → d 0;  needle 2 starts at 180 → d 180
    [Theory]
    [InlineData(1, 0, 90f, 2500, 90)]     // a quarter turn into frame 1
    [InlineData(1, 1, 270f, 3000, 270)]
    [InlineData(0, 0, 45.7f, 253, 45)]    // the typed fraction counts for the time, not for the angle
    [InlineData(0, 0, 400f, 222, 40)]     // a turn further wraps onto the dial, inside the frame
    public void A_note_is_due_when_its_needle_reaches_the_typed_angle(int frame, int trace, float angle, long ms, int stored)
    {
        using var h = new EditorHarness().At120();
        if (frame == 1) h.ed.getframe("1");
        h.Add(angle, trace);
        // The time is the frame's start plus (angle − start angle) / speed, cut to whole
        // milliseconds. For needle 2 in frame 1, 90° gives 2000 + (90 − 180) / 90 s = 1000 ms; for
        // needle 1 in frame 0, 45.7 / 180 s gives 253 ms.
        Assert.Equal([(ms, 0, trace, stored)], h.Frame(frame));
    }

    [Fact]
    public void The_start_angle_sums_every_earlier_frame_speed()
    {
        using var h = new EditorHarness().At120();
        h.ed.getframe("1");
        h.Set("speed", "0.5");
        h.ed.setspeed();
        h.ed.getframe("1");
        h.Set("speed", "1");
        h.ed.setspeed();
        Assert.Equal([180f, 90f, 180f], new[] { h.ed.Speed1(0), h.ed.Speed1(1), h.ed.Speed1(2) });
        //  360 + 180 = 540, the needle starts frame 2 at 180°;  30° is 210° further at 180°/s
        h.Add(30);
        Assert.Equal(5166, h.Frame(2).Single().ms);
    }

    [Fact]
    public void A_moved_to_frame_takes_the_speeds_before_it_and_shows_them_in_turns()
    {
        using var h = new EditorHarness().At120();
        h.ed.getframe("1");
        Assert.Equal((180f, 90f), (h.ed.Speed1(1), h.ed.Speed2(1)));
        // The fields count turns per two-second frame: 180°/s × 2 s is 360°, one turn, and 90°/s
        // is half of one.
        Assert.Equal(("1", "0.5"), (h.Get("speed"), h.Get("speed2")));
    }

    [Fact]
    public void Adding_at_a_taken_angle_retypes_and_equal_times_keep_their_order()
    {
        using var h = new EditorHarness().At120();
        h.Add(90, 0, 0).Add(90, 0, 1);
        Assert.Equal([(500L, 1, 0, 90)], h.Frame(0));
        // the same angle on the other needle is another note; needle 1 at 180 is also due at 1000 ms
        h.Add(90, 1, 2);
        h.Add(180, 0, 0);
        Assert.Equal([(500L, 1, 0, 90), (1000L, 2, 1, 90), (1000L, 0, 0, 180)], h.Frame(0));
    }

    [Fact]
    public void A_frame_holds_at_most_500_notes()
    {
        using var h = new EditorHarness().At120();
        // needle 2 turns once too, so that each needle passes 250 whole degrees in the frame
        h.Set("speed2", "1");
        h.ed.setspeed();
        for (int i = 0; i < 500; i++) h.Add(i * 0.7f + i % 2, i % 2);
        Assert.Equal(500, h.ed.npf[0].notenum);
        var before = h.Frame(0);
        h.Add(3.5f);
        Assert.Equal(before, h.Frame(0));
        Assert.Contains("500", h.message);
    }

    [Theory]
    [InlineData(0, "-1")]
    [InlineData(999, "1")]
    public void Steps_past_the_first_or_last_frame_change_nothing(int at, string step)
    {
        using var h = new EditorHarness().At120();
        h.ed.getframe(at.ToString());
        h.ed.getframe(step);
        Assert.Equal((at, at), (h.ed.currentframe, h.ed.lastframe));
    }

    [Fact]
    public void Paste_copies_notes_and_speeds_shifted_by_the_frames_between()
    {
        using var h = new EditorHarness().At120();
        h.ed.getframe("1");
        h.Set("speed", "2");
        h.ed.setspeed();
        h.Add(90).Add(200, 1, 1);
        var source = h.Frame(1);
        h.ed.copy();
        h.ed.paste();
        Assert.Equal(source, h.Frame(1));
        h.ed.getframe("3");
        h.ed.paste();
        // the same times in the frame; needle 2 starts frame 4 at 0°, not at 180° as in frame 1
        Assert.Equal(source.Select(n => (n.ms + 6000, n.type, n.trace, n.trace == 1 ? n.angle - 180 : n.angle)), h.Frame(4));
        Assert.Equal((360f, 90f), (h.ed.Speed1(4), h.ed.Speed2(4)));
    }

    [Fact]
    public void Clear_keeps_the_frame_speeds()
    {
        using var h = new EditorHarness().At120();
        h.Add(90).Add(180);
        h.ed.clear();
        Assert.Empty(h.Frame(0));
        h.Add(90);
        // 500 ms for 90° again means the needle still turns at 180°/s after the clear.
        Assert.Equal([(500L, 0, 0, 90)], h.Frame(0));
    }

    [Fact]
    public void Delete_takes_the_first_note_at_the_angle_on_the_typed_needle()
    {
        using var h = new EditorHarness().At120();
        h.Add(90, 0).Add(90, 1).Add(180, 0);
        // 90.9 is cut to 90 before the search, as it is when a note is added, and trace 1 picks
        // the second of the two notes at that angle.
        h.Set("trace", "1").Set("angle", "90.9");
        h.ed.del("");
        Assert.Equal([(500L, 0, 0, 90), (1000L, 0, 0, 180)], h.Frame(0));
        // Nothing is left at 90° on needle 2, so a second delete leaves the other two notes alone.
        h.ed.del("");
        Assert.Equal(2, h.Frame(0).Length);
    }

    [Fact]
    public void Clones_come_from_the_needle_template_turned_by_the_angle_with_the_kind_child_on()
    {
        using var h = new EditorHarness().At120();
        h.Add(120, 1, 1).Add(200, 0, 7);
        h.host.Step();
        var shown = h.ed.Shown().ToList();
        Assert.Equal(2, shown.Count);
        var note2 = h.scene.Find("note2");
        var drag = shown.Single(c => c.name == note2.name);
        Assert.Equal(note2.transform.localRotation + 120, drag.transform.localRotation, 3);
        Assert.Equal(note2.parent, drag.parent);
        // Type 1 switches on the drag child and leaves its two siblings off; type 7, below,
        // switches on the slide child.
        Assert.Equal([false, true, false], new[] { "notetap", "notedrag", "noteslide" }.Select(n => drag.Find(n).activeSelf));
        var slide = shown.Single(c => c.name == h.scene.Find("note1").name);
        Assert.True(slide.Find("noteslide").activeSelf);
        // moving away and back shows the frame's clones again, no more
        h.ed.getframe("1");
        Assert.Empty(h.ed.Shown());
        h.ed.getframe("-1");
        h.host.Step();
        // Destroyed children and the two templates are left out of the count, so leftovers from
        // the first visit would show up as extra clones.
        Assert.Equal(2, h.scene.Find("notes").children.Count(c => !c.destroyed && c != note2 && c != h.scene.Find("note1")));
    }

    [Fact]
    public void A_standing_needle_refuses_notes_and_a_backward_one_is_met_turning_back()
    {
        using var h = new EditorHarness().At120();
        h.Set("speed", "0");
        h.ed.setspeed();
        // At speed 0 the needle reaches no further angle, so there is no time to compute and the
        // note is refused with a message.
        h.Add(90);
        Assert.Empty(h.Frame(0));
        Assert.Contains("stands still", h.message);
        //  −180°/s from 0: 270° is reached after 0.5 s
        h.Set("speed", "-1");
        h.ed.setspeed();
        h.Add(-90);
        Assert.Equal(500, h.Frame(0).Single().ms);
    }

    [Theory]
    [InlineData("angle", "")]
    [InlineData("angle", "-")]
    [InlineData("trace", "-")]
    [InlineData("bpm", "")]
    public void Fields_that_are_not_numbers_refuse_the_operation_with_a_message(string field, string text)
    {
        using var h = new EditorHarness().At120();
        h.Add(90);
        // The angle is made valid first, so that in the trace and bpm rows the field under test is
        // the one reason to refuse.
        h.Set("angle", "45").Set(field, text);
        h.ed.add("");
        h.ed.addangle(15);
        Assert.Single(h.Frame(0));
        Assert.NotEqual("", h.message);
    }

    [Fact]
    public void Undo_and_redo_walk_every_edit()
    {
        using var h = new EditorHarness().At120();
        h.Add(90).Add(180);
        h.ed.copy();
        h.ed.getframe("2");
        h.ed.paste();
        var (zero, two) = (h.Frame(0), h.Frame(2));
        Assert.Equal(2, two.Length);
        // Copying and changing frames are not undo steps: the first undo takes back the paste, the
        // second the note at 180° in frame 0.
        h.ed.undo();
        Assert.Empty(h.Frame(2));
        h.ed.undo();
        Assert.Equal([(500L, 0, 0, 90)], h.Frame(0));
        h.ed.redo();
        h.ed.redo();
        Assert.Equal(zero, h.Frame(0));
        Assert.Equal(two, h.Frame(2));
        // a new edit after undo forgets the redo steps
        h.ed.undo();
        h.ed.getframe("-2");
        // The undone paste could still be redone here; clearing frame 0 is the new edit that drops
        // it.
        h.ed.clear();
        h.ed.redo();
        Assert.Contains("Nothing to redo", h.message);
    }
}
