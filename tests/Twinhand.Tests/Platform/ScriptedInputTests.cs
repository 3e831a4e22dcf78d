/*
 * Checks how ScriptedInput turns timed events into touches frame by frame, and how it parses a
 * script from text. Frames drives the polls through a fake time source, so a test states exact
 * script times and compares one string per frame, empty when no finger is down.
 */
using Twinhand.platform;

namespace Twinhand.Tests.Platform;

public class ScriptedInputTests
{
    /// <summary>Polls the script once per listed script time and writes each frame's touches as "finger:phase".</summary>
    static List<string> Frames(ScriptedInput script, params double[] times)
    {
        double now = 0;
        script.timeSourceMs = () => now;
        var input = new Input();
        var clock = new GameClock();
        var frames = new List<string>();
        foreach (var t in times)
        {
            // Script time must be set before Poll reads it. The game clock ticks by a fixed 0.01
            // whatever the script time, so the listed times alone decide which events are due.
            now = t;
            clock.Tick(0.01);
            script.Poll(input, clock);
            frames.Add(string.Join(" ", Enumerable.Range(0, input.touchCount).Select(i => $"{input.GetTouch(i).fingerId}:{input.GetTouch(i).phase}")));
        }
        return frames;
    }

    [Fact]
    public void A_finger_goes_down_stays_moves_for_one_frame_and_lifts()
    {
        var s = new ScriptedInput();
        s.Add(10, 0, TouchPhase.Began);
        s.Add(30, 0, TouchPhase.Moved);
        s.Add(50, 0, TouchPhase.Ended);
        // Frames without an event, at 20 and 40, fall back to Stationary, and a lifted finger is
        // still listed for the one frame that reports Ended.
        Assert.Equal(["", "0:Began", "0:Stationary", "0:Moved", "0:Stationary", "0:Ended", ""],
            Frames(s, 0, 10, 20, 30, 40, 50, 60));
    }

    [Fact]
    public void An_event_arrives_in_the_first_frame_at_or_after_its_time()
    {
        var s = new ScriptedInput();
        s.Add(12.5, 0, TouchPhase.Began);
        // At 12.4 the event is not yet due, so it comes with the poll at 16.6.
        Assert.Equal(["", "", "0:Began"], Frames(s, 8.3, 12.4, 16.6));
    }

    [Fact]
    public void Touches_are_listed_oldest_first()
    {
        var s = new ScriptedInput();
        s.Add(20, 0, TouchPhase.Began);
        s.Add(10, 5, TouchPhase.Began);   // added out of order: sorted by time
        s.Add(30, 2, TouchPhase.Began);
        // Finger 5 stays ahead of finger 0 because it went down first; the id plays no part.
        Assert.Equal(["5:Began", "5:Stationary 0:Began", "5:Stationary 0:Stationary 2:Began"], Frames(s, 10, 20, 30));
    }

    [Fact]
    public void A_press_and_lift_in_one_frame_keeps_the_press()
    {
        var s = new ScriptedInput();
        s.Add(10, 0, TouchPhase.Began);
        s.Add(12, 0, TouchPhase.Ended);
        // Both events are due at 15, but the lift is held back until the next poll so that the
        // press is seen.
        Assert.Equal(["0:Began", "0:Ended", ""], Frames(s, 15, 20, 30));
    }

    [Fact]
    public void Events_wait_while_there_is_no_script_time()
    {
        var s = new ScriptedInput();
        s.Add(0, 0, TouchPhase.Began);
        // A null time means the script is not running: the event stays pending even though its own
        // time is 0, and arrives once the source returns 0.
        double? now = null;
        s.timeSourceMs = () => now;
        var input = new Input();
        var clock = new GameClock();
        s.Poll(input, clock);
        Assert.Equal(0, input.touchCount);
        Assert.Equal(1, s.pending);
        now = 0;
        s.Poll(input, clock);
        Assert.Equal(1, input.touchCount);
        Assert.True(input.anyKeyDown);
    }

    [Fact]
    public void A_script_is_read_line_by_line()
    {
        // Mixes a comment, a blank line, CRLF, tabs, capitals, a decimal time and outer spaces,
        // each of which must be accepted.
        var events = ScriptedInput.Parse("# warm-up\n\n1000 0 began\r\n1040.5\t0\tMOVED\n  1100 3 ended  \n");
        Assert.Equal([(1000.0, 0, TouchPhase.Began), (1040.5, 0, TouchPhase.Moved), (1100.0, 3, TouchPhase.Ended)],
            events.Select(e => (e.atMs, e.finger, e.phase)));
    }

    [Theory]
    [InlineData("1000 0 began\nhello\n", 2)]
    [InlineData("# a comment\n\n1000 0 began\n1100 0\n", 4)]
    [InlineData("1000 0 began\n1100 x ended\n", 2)]
    [InlineData("1000 0 began 7\n", 1)]
    [InlineData("NaN 0 began\n", 1)]
    [InlineData("1000 0 began\n1100 0 pressed\n", 2)]
    public void A_line_that_is_no_event_is_refused_with_its_number(string text, int line)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(text));
        Assert.StartsWith($"line {line}:", e.Message);
    }
}
