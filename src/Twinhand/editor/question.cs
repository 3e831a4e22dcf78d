using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>
/// A question over the editor and the answers it offers, one button each; Esc gives the last answer, which is
/// the one that changes nothing. An answer closes the question before it acts, so it may ask another.
/// </summary>
public sealed class question : KeyTaker
{
    public Text text;
    /// <summary>The answer buttons, each with a <see cref="Button"/> and a "label" child; those not needed are hidden.</summary>
    public GameObject[] slots = [];
    /// <summary>Lays the dialog out for this many answers (a list's panel fits its rows); optional.</summary>
    public Action<int> fit;
    readonly List<Action> answers = new();

    public bool open => gameObject.activeSelf;
    /// <summary>The labels of the answers now offered.</summary>
    public IEnumerable<string> offered => slots.Where(s => s.activeSelf).Select(s => s.Find("label").GetComponent<Text>().text);

    /// <summary>Shows the question with its answers (a label, its key, and what it does; null does nothing).</summary>
    public void Ask(string what, params (string label, Key key, Action then)[] choices)
    {
        if (choices.Length == 0 || choices.Length > slots.Length) throw new ArgumentException($"a question takes 1 to {slots.Length} answers");
        text.text = what;
        answers.Clear();
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            slot.SetActive(i < choices.Length);
            if (i >= choices.Length) continue;
            int at = i;
            var b = slot.GetComponent<Button>();
            b.onClick = () => Answer(at);
            b.shortcut = choices[i].key;
            slot.Find("label").GetComponent<Text>().text = choices[i].label;
            answers.Add(choices[i].then);
        }
        fit?.Invoke(choices.Length);
        gameObject.SetActive(true);
        host.router.Select(null);
    }

    /// <summary>Gives answer <paramref name="i"/>: the question closes, then the answer acts.</summary>
    public void Answer(int i)
    {
        if (!open || i < 0 || i >= answers.Count) return;
        var then = answers[i];
        gameObject.SetActive(false);
        then?.Invoke();
    }

    public override bool OnKeyDown(Key key, KeyMods mods)
    {
        if (key != Key.Escape) return false;
        Answer(answers.Count - 1);
        return true;
    }
}
