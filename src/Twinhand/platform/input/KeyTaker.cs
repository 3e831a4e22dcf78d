namespace Twinhand.platform;

/// <summary>
/// Something on a screen that answers key presses (a screen's shortcuts, a dialog's Esc). Each press goes to
/// the top-most place that takes it and no further: a text field being edited, the selected control, then
/// the takers and the buttons' own keys from the top of the draw order down, then the arrow keys' move of
/// the selection. A taker belongs to its <see cref="scope"/> (a dialog's backdrop, a control) while that is
/// showing, else to the screen, below every dialog; one a dialog covers hears nothing.
/// </summary>
public abstract class KeyTaker : Component
{
    /// <summary>What the taker belongs to; null: the pointer target on its own object, if any.</summary>
    public PointerTarget scope;

    /// <summary>A key went down that nothing above took; true takes it.</summary>
    public abstract bool OnKeyDown(Key key, KeyMods mods);

    Scene registeredIn;

    public override void OnEnable()
    {
        registeredIn = scene;
        registeredIn.keyTakers.Add(this);
    }

    public override void OnDisable()
    {
        registeredIn?.keyTakers.Remove(this);
        registeredIn = null;
    }

    internal void Reregister(Scene to)
    {
        registeredIn?.keyTakers.Remove(this);
        registeredIn = to;
        to.keyTakers.Add(this);
    }

    /// <summary>The scope in force now: null while it is not showing.</summary>
    internal PointerTarget Scope()
    {
        var s = scope ?? GetComponent<PointerTarget>();
        return s != null && s.isActiveAndEnabled ? s : null;
    }
}

/// <summary>A key taker made of a function, for a screen's few shortcuts.</summary>
public sealed class KeyHandler : KeyTaker
{
    public Func<Key, KeyMods, bool> onKey;
    public override bool OnKeyDown(Key key, KeyMods mods) => onKey?.Invoke(key, mods) ?? false;
}
