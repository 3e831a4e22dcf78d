using Twinhand.platform;

namespace Twinhand.menus;

/// <summary>A question's keys: Enter or Y answers yes, Esc or N no; nothing below it hears a key while it shows.</summary>
public sealed class yesnokeys : KeyTaker
{
    public Action yes, no;

    public override bool OnKeyDown(Key key, KeyMods mods)
    {
        if (key is Key.Enter or Key.Y) yes?.Invoke();
        else if (key is Key.Escape or Key.N) no?.Invoke();
        return true;
    }
}
