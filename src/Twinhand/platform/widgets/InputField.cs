using System.Text;

namespace Twinhand.platform;

public enum ContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>
/// A one-line text field. A press (or Enter while selected) starts editing: typed characters go in at the
/// caret, Backspace and Delete remove, Left/Right/Home/End move the caret, and Enter, Escape or a press
/// elsewhere ends the edit, firing <see cref="onEndEdit"/> once. While editing, no shortcut and no playing
/// key sees the keys. The child "Text" shows the text (with the caret), the child "Placeholder" shows
/// while it is empty.
/// </summary>
public sealed class InputField : PointerTarget
{
    string value = "";
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public Action<string> onValueChanged;
    public Action<string> onEndEdit;
    /// <summary>Shown at the caret while editing.</summary>
    public string caretGlyph = "|";
    public Text textComponent;
    public GameObject placeholder;

    bool editing;
    int caret;

    public bool isFocused => editing;
    public int caretPosition => caret;
    public override bool isEditingText => editing;

    public string text
    {
        get => value;
        set
        {
            var v = Clean(value ?? "");
            if (v == this.value) return;
            this.value = v;
            caret = Math.Min(caret, v.Length);
            Show();
            onValueChanged?.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string v)
    {
        value = Clean(v ?? "");
        caret = Math.Min(caret, value.Length);
        Show();
    }

    public override void Start()
    {
        textComponent ??= gameObject.Find("Text")?.GetComponent<Text>();
        placeholder ??= gameObject.Find("Placeholder");
        Show();
    }

    public void ActivateInputField()
    {
        if (!interactable) return;
        if (!isSelected) host.router.Select(this);
        if (editing) return;
        editing = true;
        caret = value.Length;
        Show();
    }

    public void DeactivateInputField()
    {
        if (!editing) return;
        editing = false;
        Show();
        onEndEdit?.Invoke(value);
    }

    public override void OnPointerDown(PointerEvent e) => ActivateInputField();
    public override void OnSubmit() => ActivateInputField();
    public override void OnDeselect() => DeactivateInputField();
    public override void OnDisable() { DeactivateInputField(); base.OnDisable(); }

    public override void OnTextInput(Input input)
    {
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        var before = value;
        if (input.GetKeyDown(Key.Backspace) && caret > 0) { value = value.Remove(caret - 1, 1); caret--; }
        if (input.GetKeyDown(Key.Delete) && caret < value.Length) value = value.Remove(caret, 1);
        if (input.GetKeyDown(Key.Left)) caret = Math.Max(0, caret - 1);
        if (input.GetKeyDown(Key.Right)) caret = Math.Min(value.Length, caret + 1);
        if (input.GetKeyDown(Key.Home)) caret = 0;
        if (input.GetKeyDown(Key.End)) caret = value.Length;
        foreach (var rune in input.typedText.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            var s = rune.ToString();
            if (characterLimit > 0 && value.Length + s.Length > characterLimit) break;
            if (!Allowed(value, caret, s)) continue;
            value = value.Insert(caret, s);
            caret += s.Length;
        }
        Show();
        if (value != before) onValueChanged?.Invoke(value);
    }

    bool Allowed(string current, int at, string s)
    {
        if (contentType == ContentType.Standard) return true;
        if (s.Length != 1) return false;
        char c = s[0];
        if (c >= '0' && c <= '9') return !(at == 0 && current.StartsWith('-'));
        if (c == '-') return at == 0 && !current.StartsWith('-');
        if (c == '.' && contentType == ContentType.DecimalNumber) return !current.Contains('.');
        return false;
    }

    string Clean(string v)
    {
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        if (contentType == ContentType.Standard) return v;
        var sb = new System.Text.StringBuilder();
        foreach (var ch in v)
            if (Allowed(sb.ToString(), sb.Length, ch.ToString())) sb.Append(ch);
        return sb.ToString();
    }

    void Show()
    {
        if (textComponent != null) textComponent.text = editing ? value.Insert(caret, caretGlyph) : value;
        placeholder?.SetActive(value.Length == 0 && !editing);
    }

    public override void OnCloned(Component original) { editing = false; textComponent = null; placeholder = null; }
}
