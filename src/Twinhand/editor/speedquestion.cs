using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>
/// The question a speed change asks when it would move notes off their needles: keep their times (T), keep
/// their angles (A), or leave everything as it was (Esc). Sits on the question's backdrop.
/// </summary>
public sealed class speedquestion : KeyTaker
{
    public Text question;
    /// <summary>The question is broken into lines of at most this many characters.</summary>
    public int lineLength = 58;
    Action<notekeep> answer;
    Action cancel;

    public bool open => gameObject.activeSelf;

    public void Ask(string text, Action<notekeep> onAnswer, Action onCancel)
    {
        if (question != null)
        {
            var lines = new List<string>();
            Text.WrapWords(text, lineLength, lines);
            question.text = string.Join("\n", lines);
        }
        answer = onAnswer;
        cancel = onCancel;
        gameObject.SetActive(true);
    }

    public void Answer(notekeep how)
    {
        var a = answer;
        Close();
        a?.Invoke(how);
    }

    public void Cancel()
    {
        var c = cancel;
        Close();
        c?.Invoke();
    }

    void Close()
    {
        answer = null;
        cancel = null;
        gameObject.SetActive(false);
    }

    public override bool OnKeyDown(Key key, KeyMods mods)
    {
        switch (key)
        {
            case Key.T: Answer(notekeep.times); return true;
            case Key.A: Answer(notekeep.angles); return true;
            case Key.Escape: Cancel(); return true;
            default: return false;
        }
    }
}
