namespace Twinhand.menus;

/// <summary>
/// The scenes' names, which the fades, buttons and keys that change scenes go by. The numbered list
/// (<see cref="Numbered"/>) is only for the command line's scene numbers and a fade's destination given
/// as a number; the scene list registers the scenes in its order.
/// </summary>
public static class SceneNames
{
    public const string Startup = "startup", Play = "SampleScene", Title = "title", SongSelect = "songselect", Settings = "settings",
        Calibration = "calibration", Dialog = "dialog", Editor = "editor", Message = "message";

    /// <summary>The scenes with numbers, in their order; the message scene is reached by name only.</summary>
    public static readonly string[] Numbered = [Startup, Play, Title, SongSelect, Settings, Calibration, Dialog, Editor];
}
