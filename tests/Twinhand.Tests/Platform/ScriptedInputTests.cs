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

    public static TheoryData<string, double, Key, TouchPhase> KeyLines() => new()
    {
        { "1000 key D down", 1000, Key.D, TouchPhase.Began },
        { "1000 KEY space UP", 1000, Key.Space, TouchPhase.Ended },
        { "\t1040.25\tkey\tleftshift\tDown  ", 1040.25, Key.LeftShift, TouchPhase.Began },
        { "# 5 key Nope down\n\n  2e3 Key d5 up\r\n", 2000, Key.D5, TouchPhase.Ended },
        { "0.5 key F12 down", 0.5, Key.F12, TouchPhase.Began },
    };

    [Theory]
    [MemberData(nameof(KeyLines))]
    public void A_key_line_names_its_key_and_whether_it_goes_down(string text, double ms, Key key, TouchPhase phase)
    {
        var e = Assert.Single(ScriptedInput.Parse(text));
        Assert.Equal((ms, key, phase), (e.atMs, e.key, e.phase));
    }

    [Theory]
    [InlineData("1000 key Nope down\n", 1)]
    [InlineData("1000 0 began\n1010 key 5 down\n", 2)]          // keys go by name, never by number
    [InlineData("1000 key None down\n", 1)]
    [InlineData("1000 key Count down\n", 1)]
    [InlineData("1000 key D,F down\n", 1)]                      // not two keys or'd into a third
    [InlineData("# keys\n1000 key D down\n1100 key D\n", 3)]
    [InlineData("1000 key\n", 1)]
    [InlineData("1000 key D press\n", 1)]
    [InlineData("1000 key D down 2\n", 1)]
    [InlineData("1000 key D began\n", 1)]                      // a finger's word on a key
    [InlineData("1000 0 down\n", 1)]                           // a key's word on a finger
    [InlineData("Infinity key D down\n", 1)]
    [InlineData("1000 key D down\nNaN key D up\n", 2)]
    public void A_key_line_that_is_no_event_is_refused_with_its_number(string text, int line)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(text));
        Assert.StartsWith($"line {line}:", e.Message);
    }

    [Fact]
    public void Fingers_and_keys_written_out_read_back_the_same()
    {
        var none = new Vec3(-1, -1);
        ScriptedInput.Event[] events =
        [
            new(0, 0, TouchPhase.Began, none),
            ScriptedInput.Event.KeyDown(0.1, Key.D),
            new(16.666666666666668, 0, TouchPhase.Moved, none),
            ScriptedInput.Event.KeyDown(17, Key.LeftShift),
            ScriptedInput.Event.KeyUp(33.25, Key.D),
            new(40, 12, TouchPhase.Began, none),
            ScriptedInput.Event.KeyDown(1e7 + 0.5, Key.D9),
            new(1e7 + 1, 0, TouchPhase.Ended, none),
            ScriptedInput.Event.KeyUp(1e7 + 2, Key.Space),
        ];
        Assert.Equal(events, ScriptedInput.Parse(ScriptedInput.Write(events)));
    }

    /// <summary>One frame as the game sees a key: pressed in it, held through it, and the time it went down.</summary>
    readonly record struct Seen(bool pressed, bool held, double downAt);

    /// <summary>
    /// Polls at each script time; the game clock runs 10 ms a frame from 0 while the script's clock reads
    /// <paramref name="scriptMs"/>, so a script time is not a game time.
    /// </summary>
    static List<Seen> KeyFrames(ScriptedInput script, Key key, params double[] scriptMs)
    {
        double now = 0;
        script.timeSourceMs = () => now;
        var input = new Input();
        var clock = new GameClock();
        var seen = new List<Seen>();
        foreach (var t in scriptMs)
        {
            now = t;
            clock.Tick(0.01);
            script.Poll(input, clock);
            seen.Add(new Seen(input.GetKeyDown(key), input.GetKey(key), input.GetKeyDownTime(key)));
        }
        return seen;
    }

    // script frames at 100, 110, ... ms are game times 0, 0.01, ... s
    static readonly double[] FrameMs = [100, 110, 120, 130, 140, 150];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scripted_key_goes_down_in_its_frame_is_held_until_its_up_and_is_timed(bool precise)
    {
        var s = new ScriptedInput { preciseTimes = precise };
        s.AddRange(ScriptedInput.Parse("113 key J down\n135 key J up\n"));
        var seen = KeyFrames(s, Key.J, FrameMs);
        Assert.Equal([false, false, true, false, false, false], seen.Select(f => f.pressed));
        Assert.Equal([false, false, true, true, false, false], seen.Select(f => f.held));
        // pressed in the frame at 120 ms, game time 0.02 s: 7 ms before it by the script
        Assert.Equal(precise ? 0.013 : 0.02, seen[2].downAt, 9);
        Assert.Equal(0, s.pending);
    }

    [Fact]
    public void A_key_down_and_up_between_two_frames_is_still_pressed_in_the_next()
    {
        var s = new ScriptedInput { preciseTimes = true };
        s.AddRange(ScriptedInput.Parse("121 key K down\n124 key K up\n"));
        var seen = KeyFrames(s, Key.K, FrameMs);
        Assert.Equal([false, false, false, true, false, false], seen.Select(f => f.pressed));
        Assert.False(seen[4].held);
        Assert.Equal(0.03 - 0.009, seen[3].downAt, 9);
    }
}
