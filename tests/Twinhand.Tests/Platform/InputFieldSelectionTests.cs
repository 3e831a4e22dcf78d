using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>A text field's selection: Ctrl+A, Shift with the arrows, typing over it, and Tab into and out of a field.</summary>
[Collection(PlaySceneCollection.Name)]
public class InputFieldSelectionTests
{
    static InputField AddField(GameObject parent, string name, float y, ContentType type = ContentType.Standard, int limit = 0)
    {
        var o = parent.Add(name, new SpriteRenderer { sortingLayer = "top", size = new Vec3(3, 0.8f) }, new InputField { size = new Vec3(3, 0.8f), contentType = type, characterLimit = limit });
        o.transform.localPosition = new Vec3(0, y);
        o.Add("Selection", new SpriteRenderer { sortingLayer = "top" });
        o.Add("Text", new Text());
        return o.GetComponent<InputField>();
    }

    static void Press(HeadlessHost host, Key key, params Key[] held)
    {
        foreach (var k in held) host.script.HoldKey(k, true);
        host.Step();
        host.script.PressKey(key);
        host.Step();
        foreach (var k in held) host.script.HoldKey(k, false);
        host.Step();
    }

    [Theory]
    // typed text and keys, frame by frame: "^a" Ctrl+A, "<" Backspace, ">" Delete, "{" "}" Left, Right, "[" "]" Home, End; "S" before one holds Shift
    [InlineData(ContentType.Standard, 0, "abc|^a|x", "x", 1)]
    [InlineData(ContentType.Standard, 0, "abc|^a|<", "", 0)]
    [InlineData(ContentType.Standard, 0, "abc|^a|>|d", "d", 1)]
    [InlineData(ContentType.Standard, 0, "abc|S{|S{|x", "ax", 2)]
    [InlineData(ContentType.Standard, 0, "abc|S{|{|x", "abxc", 3)]     // Left lets go of the selection at its start
    [InlineData(ContentType.Standard, 0, "abc|S[|}|x", "abcx", 4)]     // Right lets go at its end
    [InlineData(ContentType.Standard, 0, "abc|[|S}|}|x", "axbc", 2)]
    [InlineData(ContentType.Standard, 0, "abc|[|S}|>", "bc", 0)]
    [InlineData(ContentType.Standard, 0, "夜明け♪|S{|S{|x", "夜明x", 3)]
    [InlineData(ContentType.Standard, 4, "abcd|S{|S{|xyz", "abxy", 4)]  // the selection makes room under the limit
    [InlineData(ContentType.IntegerNumber, 0, "-12|^a|5", "5", 1)]     // a minus sign that is replaced does not block digits
    [InlineData(ContentType.DecimalNumber, 0, "1.5|S{|S{|.7", "1.7", 3)]
    public void What_is_typed_replaces_the_selection(ContentType type, int limit, string script, string expected, int caret)
    {
        using var bare = new BareHost();
        InputField f = null;
        var host = bare.WithScene(s => f = AddField(s.Add("ui"), "field", 0, type, limit));
        host.Step();
        f.ActivateInputField();
        foreach (var part in script.Split('|'))
        {
            bool shift = part.StartsWith('S') && part.Length == 2;
            var held = shift ? new[] { Key.LeftShift } : [];
            switch (shift ? part[1..] : part)
            {
                case "^a": Press(host, Key.A, Key.LeftControl); break;
                case "<": Press(host, Key.Backspace, held); break;
                case ">": Press(host, Key.Delete, held); break;
                case "{": Press(host, Key.Left, held); break;
                case "}": Press(host, Key.Right, held); break;
                case "[": Press(host, Key.Home, held); break;
                case "]": Press(host, Key.End, held); break;
                default: host.script.TypeText(part); host.Step(); break;
            }
        }
        Assert.Equal(expected, f.text);
        Assert.Equal((caret, 0), (f.caretPosition, f.selection.length));
        Assert.True(f.isFocused);
    }

    [Fact]
    public void Ctrl_A_marks_the_whole_text_behind_it_and_hides_the_caret()
    {
        using var bare = new BareHost();
        InputField f = null;
        var host = bare.WithScene(s => f = AddField(s.Add("ui"), "field", 0));
        host.Step();
        f.ActivateInputField();
        host.script.TypeText("abcd");
        host.Step();
        var mark = f.gameObject.Find("Selection");
        Assert.False(mark.activeSelf);
        Press(host, Key.A, Key.LeftControl);
        Assert.Equal("abcd", f.selectedText);
        Assert.True(mark.activeSelf);
        Assert.Equal("abcd", f.textComponent.text);
        // the mark spans the centred text: as wide as four characters, centred on the field
        var whole = mark.GetComponent<SpriteRenderer>().size.x;
        Assert.True(whole > 0);
        Assert.Equal(0, mark.transform.localPosition.x, 3);
        Press(host, Key.Left, Key.LeftShift);
        var three = mark.GetComponent<SpriteRenderer>().size.x;
        Assert.InRange(three, whole * 0.6f, whole * 0.9f);
        Assert.True(mark.transform.localPosition.x < 0);
        Press(host, Key.End);
        Assert.False(mark.activeSelf);
        Assert.Equal("abcd|", f.textComponent.text);
    }

    [Fact]
    public void Tab_onto_a_field_takes_typing_at_once_over_its_text_and_Tab_goes_on_to_the_next()
    {
        using var bare = new BareHost();
        InputField first = null, second = null;
        int clicks = 0;
        var ended = new List<string>();
        var host = bare.WithScene(s =>
        {
            var ui = s.Add("ui");
            // a button above the fields, then the fields in reading order
            ui.Add("button", new SpriteRenderer { sortingLayer = "top", size = new Vec3(3, 0.8f) }, new Button { size = new Vec3(3, 0.8f), onClick = () => clicks++ })
                .transform.localPosition = new Vec3(0, 2);
            first = AddField(ui, "first", 0);
            second = AddField(ui, "second", -2);
        });
        host.Step();
        first.SetTextWithoutNotify("120");
        second.SetTextWithoutNotify("old");
        first.onEndEdit = ended.Add;
        Press(host, Key.Tab);
        Assert.False(first.isFocused);
        Press(host, Key.Tab);
        Assert.True(first.isFocused);
        Assert.Equal("120", first.selectedText);
        host.script.TypeText("90");
        host.Step();
        Assert.Equal("90", first.text);
        // Tab again ends the edit, once, and the next field takes the typing over its own text
        Press(host, Key.Tab);
        Assert.Equal(["90"], ended);
        Assert.False(first.isFocused);
        Assert.True(second.isFocused);
        host.script.TypeText("new");
        host.Step();
        Assert.Equal("new", second.text);
        // Shift+Tab goes back the other way
        Press(host, Key.Tab, Key.LeftShift);
        Assert.True(first.isFocused);
        Assert.Equal("90", first.selectedText);
        Assert.Equal(0, clicks);
    }
}
