/*
 * Selects a lone button with Tab, presses one key and counts the clicks, with and without a
 * KeyFingers that claims Space.
 */
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>Enter and Space press the selected control, except where Space is a playing finger.</summary>
public class SubmitKeyTests
{
    [Theory]
    [InlineData(Key.Enter, false, 1)]
    [InlineData(Key.Space, false, 1)]
    [InlineData(Key.Space, true, 0)]
    [InlineData(Key.Enter, true, 1)]
    public void The_selected_button_is_pressed_by_its_submit_keys(Key key, bool spaceIsFinger, int clicks)
    {
        using var bare = new BareHost();
        int n = 0;
        var host = bare.WithScene(s =>
        {
            s.Add("b", new Button { onClick = () => n++ });
            if (spaceIsFinger) s.Add("keys", new KeyFingers { slideKeys = [Key.Space] });
        });
        host.Step();
        host.script.PressKey(Key.Tab);
        // Each scripted press is followed by a step: Tab's must run before router.selected is
        // read, and the submit key's before n is compared.
        host.Step();
        Assert.NotNull(host.router.selected);
        host.script.PressKey(key);
        host.Step();
        Assert.Equal(clicks, n);
    }
}
