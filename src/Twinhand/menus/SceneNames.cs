namespace Twinhand.menus;

/// <summary>
/// The names of the scenes that have numbers, which the fades, buttons and keys that change scenes go by.
/// The numbered list (<see cref="Numbered"/>) is only for the command line's scene numbers and a fade's
/// destination given as a number; the scene list registers these scenes first, in its order. A scene
/// reached by name only keeps its name in its own file.
/// </summary>
public static class SceneNames
{
    public const string Startup = "startup", Play = "SampleScene", Title = "title", SongSelect = "songselect", Settings = "settings",
        Calibration = "calibration", Dialog = "dialog", Editor = "editor";

    /// <summary>The scenes with numbers, in their order.</summary>
    public static readonly string[] Numbered = [Startup, Play, Title, SongSelect, Settings, Calibration, Dialog, Editor];
}
