using Twinhand.editor;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>Moving between frames by one or ten, to the first and last frames with notes, and to a typed frame or time; the label says the frame and when it starts.</summary>
[Collection(PlaySceneCollection.Name)]
public class FrameNavigationTests
{
    //  text typed, then the frame (2 s frames) and the time it named, or a piece of the refusal
    public static TheoryData<string, int, double?, string> Jumps() => new()
    {
        { "12", 12, null, null },
        { "0", 0, null, null },
        { "999", 999, null, null },
        { "1000", 0, null, "frames 0 to 999" },
        { "1:23.5", 41, 83.5, null },
        { " 1 : 23.5 ", 41, 83.5, null },
        { "83.5s", 41, 83.5, null },
        { "83.5 S", 41, 83.5, null },
        { "2500ms", 1, 2.5, null },
        { "0:00", 0, 0, null },
        { "33:19.999", 999, 1999.999, null },
        { "33:20", 0, null, "past frame 999" },
        { "1:75", 0, null, "neither a frame number" },
        { "1:5", 0, null, "neither a frame number" },
        { "12.5", 0, null, "neither a frame number" },
        { "-3", 0, null, "neither a frame number" },
        { "-3s", 0, null, "neither a frame number" },
        { "1:2:3", 0, null, "neither a frame number" },
        { "99999999999999999", 0, null, "neither a frame number" },
        { "12345678901234", 0, null, "frames 0 to 999" },
        { "", 0, null, "Type a frame number" },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_typed_jump_names_a_frame_or_the_frame_holding_a_time(string text, int frame, double? seconds, string refusal)
    {
        var why = framejump.Read(text, 2.0, 999, out var f, out var s);
        if (refusal != null)
        {
            Assert.Contains(refusal, why);
            return;
        }
        Assert.Null(why);
        Assert.Equal((frame, seconds), (f, s));
    }

    [Fact]
    public void A_time_needs_a_tempo_and_a_frame_does_not()
    {
        Assert.Contains("tempo first", framejump.Read("1:00", 0, 999, out _, out _));
        Assert.Null(framejump.Read("7", 0, 999, out var f, out _));
        Assert.Equal(7, f);
    }

    [Theory]
    [InlineData(0, "0:00.000")]
    [InlineData(24, "0:24.000")]
    [InlineData(83.5, "1:23.500")]
    [InlineData(59.9996, "1:00.000")]
    [InlineData(3600, "60:00.000")]
    [InlineData(-0.5, "-0:00.500")]
    public void Times_read_as_minutes_seconds_and_milliseconds(double seconds, string shown) => Assert.Equal(shown, framejump.Clock(seconds));

    void Press(EditorHarness h, Key key, Key held = Key.None)
    {
        if (held != Key.None) h.host.script.HoldKey(held, true);
        h.host.script.PressKey(key);
        h.host.Step();
        if (held != Key.None) h.host.script.HoldKey(held, false);
    }

    [Fact]
    public void Page_keys_step_one_or_ten_frames_and_stop_at_the_ends()
    {
        using var h = new EditorHarness().At120();
        Press(h, Key.PageDown, Key.LeftShift);
        Press(h, Key.PageDown, Key.RightShift);
        Press(h, Key.PageUp);
        Assert.Equal(19, h.ed.currentframe);
        h.host.Step();
        Assert.Equal("frame 19 · 0:38.000", h.ed.frametext.text);
        for (int i = 0; i < 3; i++) Press(h, Key.PageUp, Key.LeftShift);
        Assert.Equal(0, h.ed.currentframe);
        h.ed.goframe(995);
        Press(h, Key.PageDown, Key.LeftShift);
        Assert.Equal((999, 999), (h.ed.currentframe, h.ed.lastframe));
    }

    [Fact]
    public void Home_and_End_go_to_the_first_and_last_frames_with_notes()
    {
        using var h = new EditorHarness().At120();
        Press(h, Key.End);
        Assert.Contains("No frame holds notes", h.message);
        h.ed.goframe(3);
        h.Add(90);
        h.ed.goframe(7);
        h.Add(90);
        h.ed.goframe(12);
        Press(h, Key.Home);
        Assert.Equal(3, h.ed.currentframe);
        Press(h, Key.End);
        Assert.Equal(7, h.ed.currentframe);
    }

    [Fact]
    public void Ctrl_G_opens_the_jump_field_and_Enter_jumps_where_Esc_does_not()
    {
        using var h = new EditorHarness().At120();
        void Type(string text, Key end)
        {
            Press(h, Key.G, Key.LeftControl);
            Assert.True(h.ed.jumpto.isFocused);
            h.host.script.TypeText(text);
            h.host.Step();
            Press(h, end);
        }
        Type("12", Key.Enter);
        Assert.Equal(12, h.ed.currentframe);
        Assert.Equal("", h.ed.jumpto.text);
        h.host.Step();
        Assert.Equal("frame 12 · 0:24.000", h.ed.frametext.text);
        Type("1:23.5", Key.Enter);
        Assert.Equal(41, h.ed.currentframe);
        Assert.Contains("1:23.500 falls in frame 41, which starts at 1:22.000", h.message);
        Type("5", Key.Escape);
        Assert.Equal(41, h.ed.currentframe);
        // a refusal keeps the text to mend
        Type("1:75", Key.Enter);
        Assert.Equal((41, "1:75"), (h.ed.currentframe, h.ed.jumpto.text));
        Assert.Contains("neither a frame number", h.message);
    }
}
