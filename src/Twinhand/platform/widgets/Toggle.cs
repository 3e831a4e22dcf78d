namespace Twinhand.platform;

/// <summary>An on/off control: a press, its shortcut or Enter flips it; the child "checkmark" shows while it is on.</summary>
public sealed class Toggle : PointerTarget
{
    bool on;
    public Action<bool> onValueChanged;
    public Key shortcut = Key.None;
    GameObject checkmark;

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) { Show(); return; }
            on = value;
            Show();
            onValueChanged?.Invoke(on);
        }
    }

    public void SetIsOnWithoutNotify(bool value) { on = value; Show(); }

    public override void Start() => Show();

    void Show()
    {
        checkmark ??= gameObject?.Find("checkmark");
        checkmark?.SetActive(on);
    }

    public override bool hasShortcut => shortcut != Key.None;
    public override bool OnShortcut(Key k, KeyMods mods)
    {
        if (k != shortcut || !interactable || (mods & (KeyMods.Control | KeyMods.Alt)) != 0) return false;
        isOn = !isOn;
        return true;
    }

    public override void OnPointerUp(PointerEvent e, bool inside) { if (inside && interactable) isOn = !isOn; }
    public override void OnSubmit() { if (interactable) isOn = !isOn; }
    public override void OnCloned(Component original) { checkmark = null; }
}
