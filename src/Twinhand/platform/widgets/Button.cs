namespace Twinhand.platform;

/// <summary>
/// A pressable rectangle. It fires when the pointer that went down on it comes up on it (or at once on
/// press with <see cref="onPress"/>), on its <see cref="shortcut"/> key, and on Enter while selected;
/// nothing fires while a dialog above it blocks it or while a text field is being edited.
/// </summary>
public sealed class Button : PointerTarget
{
    public Action onClick;
    public bool onPress;
    /// <summary>Key that presses the button too.</summary>
    public Key shortcut = Key.None;
    /// <summary>Pressed by keys only (Enter while selected, the shortcut): something else answers the pointer on it.</summary>
    public bool onlyKeys;

    public override bool hasShortcut => shortcut != Key.None;
    public override bool OnShortcut(Key k, KeyMods mods)
    {
        if (k != shortcut || !interactable || (mods & (KeyMods.Control | KeyMods.Alt)) != 0) return false;
        Fire();
        return true;
    }

    public override void OnPointerDown(PointerEvent e) { if (onPress && !onlyKeys) Fire(); }
    public override void OnPointerUp(PointerEvent e, bool inside) { if (!onPress && inside && !onlyKeys) Fire(); }
    public override void OnSubmit() => Fire();

    void Fire() { if (interactable) onClick?.Invoke(); }
}
