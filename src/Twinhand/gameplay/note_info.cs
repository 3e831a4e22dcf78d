using Twinhand.platform;

namespace Twinhand.gameplay;

/// <summary>What the judge needs to know about a note clone.</summary>
public sealed class note_info : Component
{
    /// <summary>Game clock at which the note is due.</summary>
    public float outtime;
    /// <summary>Index in the chart's note list.</summary>
    public int id;
    /// <summary>0 tap, 1 drag, 2 slide.</summary>
    public int type;
}
