using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.menus;

/// <summary>
/// A key slot on the settings screen. Pressed (click, Enter or Space) it waits for the next key and offers
/// it to <see cref="onCapture"/>, which takes it (true) or refuses it (false: it keeps waiting). While it
/// waits every key goes to it; Esc, a press elsewhere or losing the selection gives up.
/// </summary>
public sealed class keycapture : PointerTarget
{
    public Func<Key, bool> onCapture;
    public Action onBegin, onCancel;
    bool waiting;

    public bool isWaiting => waiting;
    public override bool isEditingText => waiting;
    public override bool takesEveryKey => waiting;

    public override void OnPointerUp(PointerEvent e, bool inside) { if (inside) Begin(); }
    public override void OnSubmit() => Begin();

    public void Begin()
    {
        if (!interactable || waiting) return;
        waiting = true;
        host.router.Select(this);
        onBegin?.Invoke();
    }

    public override void OnTextInput(Input input)
    {
        if (input.GetKeyDown(Key.Escape)) { Cancel(); return; }
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            if (onCapture == null || onCapture(k)) waiting = false;
            return;
        }
    }

    public override void OnDeselect() => Cancel();

    void Cancel()
    {
        if (!waiting) return;
        waiting = false;
        onCancel?.Invoke();
    }

    public override void OnDisable() { waiting = false; base.OnDisable(); }
}

/// <summary>The Keys page: one slot per playing and slide key, the message line, and the defaults.</summary>
public sealed class keybindarrange : Component
{
    /// <summary>The slots in order: the playing keys, then the slide keys; each has a child "label".</summary>
    public GameObject[] holdslots = [], slideslots = [];
    public Text message;
    keybinds binds;

    public keybinds current => binds;

    public override void Start()
    {
        if (holdslots.Length != keybinds.DefaultHold.Length || slideslots.Length != keybinds.DefaultSlide.Length)
            throw new InvalidOperationException($"keybindarrange needs {keybinds.DefaultHold.Length} playing and {keybinds.DefaultSlide.Length} slide slots");
        Require(message, nameof(message));
        binds = keybinds.Read(host);
        for (int s = 0; s < 2; s++)
        {
            var slots = s == 1 ? slideslots : holdslots;
            for (int i = 0; i < slots.Length; i++)
            {
                bool slide = s == 1; int index = i;
                var c = Require(slots[i].GetComponent<keycapture>(), "slot.keycapture");
                c.onBegin = () => Say($"Press the new {keybinds.SlotName(slide, index)} (Esc cancels)");
                c.onCancel = () => { Show(); Say(""); };
                c.onCapture = k => Bind(slide, index, k);
            }
        }
        Show();
    }

    /// <summary>Binds a key to a slot and saves; false (with the reason shown) when it is refused.</summary>
    public bool Bind(bool slide, int index, Key k)
    {
        var why = binds.Refusal(k, slide, index);
        if (why != null) { Say($"Not bound: {why}. Press another key, or Esc."); return false; }
        binds[slide, index] = k;
        Save($"{keybinds.Label(k)} is now {keybinds.SlotName(slide, index)}");
        return true;
    }

    public void setdefaults()
    {
        binds = keybinds.Defaults();
        Save("Default keys restored");
    }

    void Save(string done)
    {
        Show();
        var error = binds.Write(host);
        Say(error == null ? done : $"{done}, but it cannot be saved: {error}");
        if (error != null) host.log.Error($"the key bindings cannot be saved: {host.files.PathOf(keybinds.FileName)} ({error})");
    }

    void Say(string s) => message.text = s;

    void Show()
    {
        for (int i = 0; i < holdslots.Length; i++) Label(holdslots[i], keybinds.Label(binds.hold[i]));
        for (int i = 0; i < slideslots.Length; i++) Label(slideslots[i], keybinds.Label(binds.slide[i]));
    }

    static void Label(GameObject slot, string s)
    {
        var t = slot.Find("label")?.GetComponent<Text>();
        if (t != null) t.text = s;
    }

    public override void Update()
    {
        // a slot waiting for its key shows a mark in place of the old key
        Waiting(holdslots);
        Waiting(slideslots);
    }

    static void Waiting(GameObject[] slots)
    {
        foreach (var o in slots)
            if (o.GetComponent<keycapture>().isWaiting) Label(o, "...");
    }
}
