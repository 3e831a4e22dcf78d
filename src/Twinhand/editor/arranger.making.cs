namespace Twinhand.editor;

// charts made from the song, opened here for refinement
public sealed partial class arranger
{
    /// <summary>Opens the song's chart of this name as Import does (what was being edited stays undoable); false, with the reason said, when it cannot.</summary>
    public bool Open(string name)
    {
        savepath.SetTextWithoutNotify(name);
        return loadjson();
    }
}
