/*
 * Runs an InputField inside a headless host: a test builds a scene holding one field, scripts
 * text, keys or touches, steps the host so they take effect, then reads the field's text, focus
 * and callbacks. AddField and Focus do the shared setup, and Focus comes after at least one step
 * of the scene. Most cases use a bare scene. The last one uses the play scene, where the same keys
 * would otherwise hit notes, so the judge's counts show who received them.
 */
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>Text fields take what is typed, and while they have it nothing else does.</summary>
[Collection(PlaySceneCollection.Name)]
public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 leaves the length open. Nothing here assigns textComponent, which the tests
    /// read, so the child Text must exist for the field to have something to show.
    /// </summary>
    static InputField AddField(GameObject parent, ContentType type = ContentType.Standard, int limit = 0)
    {
        var o = parent.Add("field", new SpriteRenderer { sortingLayer = "top", size = new Vec3(3, 0.8f) }, new InputField { size = new Vec3(3, 0.8f), contentType = type, characterLimit = limit });
        o.Add("Text", new Text());
        return o.GetComponent<InputField>();
    }

    /// <summary>
    /// Starts an edit without a touch, so typing cases don't depend on hit testing.
    /// </summary>
    static void Focus(HeadlessHost host, InputField f)
    {
        host.router.Select(f);
        f.ActivateInputField();
    }

    /// <summary>
    /// Number fields drop characters that don't fit at the caret and keep the rest: "-1a2.5" loses
    /// "a" and "." to give "-125". A minus is judged by position: in "12|[|-" Home puts the caret
    /// at 0 and it is taken, while in "5-" it comes after a digit and is dropped.
    /// </summary>
    [Theory]
    // typed text, then keys, per frame ("|" separates frames; "<" Backspace, ">" Delete, "[" Home, "]" End, "{" Left)
    [InlineData(ContentType.Standard, 0, "abc|<|d", "abd")]
    [InlineData(ContentType.Standard, 0, "abc|[|>|x", "xbc")]
    [InlineData(ContentType.Standard, 0, "夜明け♪|{|x", "夜明けx♪")]
    [InlineData(ContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(ContentType.IntegerNumber, 0, "-1a2.5", "-125")]
    [InlineData(ContentType.IntegerNumber, 0, "12|[|-", "-12")]
    [InlineData(ContentType.IntegerNumber, 0, "5-", "5")]
    [InlineData(ContentType.DecimalNumber, 0, "-1.2.5", "-1.25")]
    public void Typing_edits_the_text_at_the_caret(ContentType type, int limit, string script, string expected)
    {
        using var bare = new BareHost();
        InputField f = null;
        var host = bare.WithScene(s => f = AddField(s.Add("ui"), type, limit));
        host.Step();
        Focus(host, f);
        // Hooked up after the focus, so the list holds only what the script changes.
        var changes = new List<string>();
        f.onValueChanged = v => changes.Add(v);
        foreach (var part in script.Split('|'))
        {
            switch (part)
            {
                case "<": host.script.PressKey(Key.Backspace); break;
                case ">": host.script.PressKey(Key.Delete); break;
                case "[": host.script.PressKey(Key.Home); break;
                case "]": host.script.PressKey(Key.End); break;
                case "{": host.script.PressKey(Key.Left); break;
                default: host.script.TypeText(part); break;
            }
            // One frame per part keeps the script's order: in "abc|[|>|x" Home has moved the caret
            // before Delete takes "a", and "x" then lands in front of "bc".
            host.Step();
        }
        Assert.Equal(expected, f.text);
        Assert.Equal(expected, changes[^1]);
        Assert.True(f.isFocused);
    }

    /// <summary>
    /// The key is pressed twice. The first press ends the edit and must not reach the button. The
    /// second finds no edit running: Enter reopens the field and the button stays at 0, Escape
    /// reaches the button and counts 1.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, true)]     // the field stays selected: Enter again edits it again
    [InlineData(Key.Escape, false)]   // Escape is a shortcut again
    public void Enter_or_Escape_ends_the_edit_and_fires_end_of_edit_once(Key key, bool editsAgain)
    {
        using var bare = new BareHost();
        InputField f = null;
        var ended = new List<string>();
        var other = 0;
        var host = bare.WithScene(s =>
        {
            f = AddField(s.Add("ui"));
            // a shortcut on the same key must not fire while the field has it
            s.Add("b", new Button { shortcut = key, onClick = () => other++ }).transform.localPosition = new Vec3(0, -3);
        });
        f.onEndEdit = v => ended.Add(v);
        host.Step();
        Focus(host, f);
        host.script.TypeText("40");
        host.Step();
        host.script.PressKey(key);
        // The extra frames would show a second end event or a late shortcut.
        host.Step(3);
        Assert.Equal(["40"], ended);
        Assert.False(f.isFocused);
        Assert.Equal("40", f.GetComponent<InputField>().textComponent.text);
        Assert.Equal(0, other);
        host.script.PressKey(key);
        host.Step();
        Assert.Equal(editsAgain, f.isFocused);
        Assert.Equal(editsAgain ? 0 : 1, other);
        // Still one for Enter too, because its second edit is open and has not ended.
        Assert.Single(ended);
    }

    [Fact]
    public void A_press_on_the_field_starts_editing_and_a_press_elsewhere_ends_it()
    {
        using var bare = new BareHost();
        InputField f = null;
        var ended = 0;
        var host = bare.WithScene(s => f = AddField(s.Add("ui")));
        f.onEndEdit = _ => ended++;
        host.Step();
        var cam = host.scene.mainCamera;
        // Touch stamps are in milliseconds, the clock in seconds. The field sits at the world
        // origin, so that point projected to the screen is its middle.
        host.script.Add(host.clock.timeExact * 1000, 0, TouchPhase.Began, cam.WorldToScreenPoint(Vec3.zero));
        host.Step();
        host.script.Add(host.clock.timeExact * 1000, 0, TouchPhase.Ended, cam.WorldToScreenPoint(Vec3.zero));
        host.Step();
        Assert.True(f.isFocused);
        // An empty field being edited shows just the caret, which is part of the shown text and
        // not of the field's value.
        Assert.Equal("|", f.textComponent.text);
        // Near a screen corner, well off the field; the press alone ends the edit, with no release
        // scripted.
        host.script.Add(host.clock.timeExact * 1000, 0, TouchPhase.Began, new Vec3(10, 10));
        host.Step();
        Assert.False(f.isFocused);
        Assert.Equal(1, ended);
    }

    [Theory]
    [InlineData(true, 0)]    // the field has the keys: no note is tapped
    [InlineData(false, 2)]   // no field: "d" takes the tap, the held Space slides through the slide
    public void Typing_into_a_field_in_the_play_scene_taps_no_note(bool focused, int expectedPerfect)
    {
        var chart = Charts.Make().With((600, Charts.Tap, 0), (1600, Charts.Slide, 0));
        using var h = PlayHarness.Ready(chart, new PlayOptions { clipSeconds = 4, data = { ["bias.txt"] = "0" } });
        var field = AddField(h.scene.Find("canvas"));
        h.Press();
        h.Step();
        if (focused) Focus(h.host, field);
        Assert.True(h.StepUntil(() => h.ChartMs >= 600, 200));
        // Characters and key states are scripted separately, so both are given: the keys can hit
        // notes when no field is focused, and the characters can land in the field when it is.
        h.host.script.TypeText("dfjk ");
        h.host.script.HoldKey(Key.D, true);
        h.host.script.HoldKey(Key.Space, true);
        h.Step(30);
        Assert.True(h.StepUntil(() => h.ChartMs >= 1600, 200));
        h.Step(30);
        var j = h.judge;
        Assert.Equal(expectedPerfect, j.perfect_num);
        Assert.Equal(focused ? "dfjk " : "", field.text);
        // Both notes must pass as misses, which shows they were judged and that the zero perfects
        // don't come from a chart that never ran.
        if (focused) Assert.Equal(2, j.miss_num);
    }
}
