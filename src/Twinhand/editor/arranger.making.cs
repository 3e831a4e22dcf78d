namespace Twinhand.editor;

// charts made from the song, opened here for refinement
public sealed partial class arranger
{
    /// <summary>A line in the message under the buttons, as the editor's own are said.</summary>
    public void Tell(string text) => Say(text);

    /// <summary>Opens the song's chart of this name as Import does (what was being edited stays undoable); false, with the reason said, when it cannot.</summary>
    public bool Open(string name)
    {
        savepath.SetTextWithoutNotify(name);
        return loadjson();
    }
}
