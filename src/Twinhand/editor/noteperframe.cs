using Twinhand.charts;
using Twinhand.records;

namespace Twinhand.editor;

/// <summary>One chart frame of the editor: its notes in time order and each note's whole-degree angle beside it.</summary>
public sealed class noteperframe
{
    public int notenum;
    public note[] notelist = new note[arranger.maxnote];
    public int[] angle = new int[arranger.maxnote];
    /// <summary>The frame's speeds were set here; otherwise they follow the frame before.</summary>
    public bool ownspeed;
}
