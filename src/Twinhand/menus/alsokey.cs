using Twinhand.platform;

namespace Twinhand.menus;

/// <summary>A second key for a button on the same object.</summary>
public sealed class alsokey : KeyTaker
{
    public Key key;
    public override bool OnKeyDown(Key k, KeyMods mods)
    {
        var b = GetComponent<Button>();
        if (k != key || b == null || !b.interactable) return false;
        b.onClick?.Invoke();
        return true;
    }
}
