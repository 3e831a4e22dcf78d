using System.Text;

namespace Twinhand.platform;

public enum ContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>
/// A one-line text field. A press (or Enter while selected) starts editing with the caret at the end; reaching
/// it with Tab starts editing with the whole text selected, as desktop fields do. Typed characters go in at the
/// caret and replace the selection, Backspace and Delete remove, Left/Right/Home/End move the caret (with Shift
/// they stretch the selection), Ctrl+A selects everything, and Enter, Escape, Tab or a press elsewhere ends the
/// edit, firing <see cref="onEndEdit"/> once. While editing, no shortcut and no playing key sees the keys. The
/// child "Text" shows the text (with the caret), the child "Placeholder" shows while it is empty, and a child
/// "Selection", if there is one, is stretched behind the selected characters.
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
    /// <summary>Drawn behind the selected characters (a sprite, stretched to them); optional.</summary>
    public GameObject selectionMark;

    bool editing;
    int caret;
    // the selection runs from here to the caret; none when they meet
    int anchor;
    // set while a press or Enter opens the field, which then selects nothing
    bool opening;

    public bool isFocused => editing;
    public int caretPosition => caret;
    /// <summary>The selected part of the text, as a start and a length (0 when nothing is selected).</summary>
    public (int start, int length) selection => (Math.Min(anchor, caret), Math.Abs(anchor - caret));
    public string selectedText => value.Substring(selection.start, selection.length);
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
            anchor = caret;
            Show();
            onValueChanged?.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string v)
    {
        value = Clean(v ?? "");
        caret = Math.Min(caret, value.Length);
        anchor = caret;
        Show();
    }

    public override void Start()
    {
        textComponent ??= gameObject.Find("Text")?.GetComponent<Text>();
        placeholder ??= gameObject.Find("Placeholder");
        selectionMark ??= gameObject.Find("Selection");
        Show();
    }

    /// <summary>Starts editing with the caret after the text.</summary>
    public void ActivateInputField()
    {
        if (!interactable) return;
        opening = true;
        try { if (!isSelected) host.router.Select(this); }
        finally { opening = false; }
        if (editing) return;
        editing = true;
        caret = anchor = value.Length;
        Show();
    }

    /// <summary>Selects the whole text (and starts editing), so what is typed next replaces it.</summary>
    public void SelectAll()
    {
        if (!interactable) return;
        opening = true;
        try { if (!isSelected) host.router.Select(this); }
        finally { opening = false; }
        editing = true;
        anchor = 0;
        caret = value.Length;
        Show();
    }

    // reached by Tab or the arrows: the field takes typing at once, over its old text
    public override void OnSelect() { if (!opening) SelectAll(); }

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
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Tab)) { DeactivateInputField(); return; }
        var before = value;
        bool ctrl = Held(input, Key.LeftControl, Key.RightControl), shift = Held(input, Key.LeftShift, Key.RightShift);
        if (ctrl && input.GetKeyDown(Key.A)) { anchor = 0; caret = value.Length; }
        if (input.GetKeyDown(Key.Backspace) && !DeleteSelection() && caret > 0) { value = value.Remove(caret - 1, 1); anchor = --caret; }
        if (input.GetKeyDown(Key.Delete) && !DeleteSelection() && caret < value.Length) value = value.Remove(caret, 1);
        var (start, length) = selection;
        // without Shift an arrow first lets go of the selection, at the side it points to
        if (input.GetKeyDown(Key.Left)) Move(shift ? caret - 1 : length > 0 ? start : caret - 1, shift);
        if (input.GetKeyDown(Key.Right)) Move(shift ? caret + 1 : length > 0 ? start + length : caret + 1, shift);
        if (input.GetKeyDown(Key.Home)) Move(0, shift);
        if (input.GetKeyDown(Key.End)) Move(value.Length, shift);
        foreach (var rune in input.typedText.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            var s = rune.ToString();
            var (at, cut) = selection;
            var rest = value.Remove(at, cut);
            if (characterLimit > 0 && rest.Length + s.Length > characterLimit) break;
            if (!Allowed(rest, at, s)) continue;
            value = rest.Insert(at, s);
            caret = anchor = at + s.Length;
        }
        Show();
        if (value != before) onValueChanged?.Invoke(value);
    }

    static bool Held(Input input, Key a, Key b) => input.GetKey(a) || input.GetKey(b);

    void Move(int to, bool stretch)
    {
        caret = Math.Clamp(to, 0, value.Length);
        if (!stretch) anchor = caret;
    }

    /// <summary>Removes the selected characters; false when nothing is selected.</summary>
    bool DeleteSelection()
    {
        var (start, length) = selection;
        if (length == 0) return false;
        value = value.Remove(start, length);
        caret = anchor = start;
        return true;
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
        var (start, length) = selection;
        bool marked = editing && length > 0;
        // a selection shows as its mark, the caret as its glyph
        if (textComponent != null) textComponent.text = editing && !marked ? value.Insert(caret, caretGlyph) : value;
        placeholder?.SetActive(value.Length == 0 && !editing);
        if (selectionMark == null) return;
        selectionMark.SetActive(marked);
        if (!marked || textComponent == null) return;
        float size = textComponent.fontSize;
        float Width(int from, int count) => host?.fonts?.MeasureWidth(value.AsSpan(from, count), size, size * 0.02f, textComponent.bold) ?? count * size * 0.55f;
        float whole = Width(0, value.Length), before = Width(0, start), part = Width(start, length);
        float left = textComponent.align switch { TextAlign.Left => 0, TextAlign.Right => -whole, _ => -whole / 2 };
        var at = textComponent.transform.localPosition;
        selectionMark.transform.localPosition = new Vec3(at.x + left + before + part / 2, at.y, at.z);
        if (selectionMark.GetComponent<SpriteRenderer>() is SpriteRenderer mark) mark.size = new Vec3(part, size * 1.15f);
    }

    public override void OnCloned(Component original) { editing = false; textComponent = null; placeholder = null; selectionMark = null; }
}
