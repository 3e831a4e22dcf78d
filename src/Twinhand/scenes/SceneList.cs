using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>The game's scenes by index; the message scene is reached by name only.</summary>
public static class SceneList
{
    /// <summary>Sorting layers of every scene, back to front.</summary>
    public static readonly string[] SortingLayers = ["background", "default", "fgeffect", "notes", "effects", "ui", "overlay", "top"];

    public const int Startup = 0, Play = 1, Title = 2, SongSelect = 3, Settings = 4, Calibration = 5, Dialog = 6, Editor = 7;

    public static void Register(SceneDirector d)
    {
        d.host.sortingLayers.Set(SortingLayers);
        d.Register(StartupScene.Name, StartupScene.Build);
        d.Register(SampleScene.Name, SampleScene.Build);
        d.Register(TitleScene.Name, TitleScene.Build);
        d.Register(SongSelectScene.Name, SongSelectScene.Build);
        d.Register(SettingsScene.Name, SettingsScene.Build);
        d.Register(CalibrationScene.Name, CalibrationScene.Build);
        d.Register(DialogScene.Name, DialogScene.Build);
        d.Register(EditorScene.Name, EditorScene.Build);
        d.Register(MessageScene.Name, MessageScene.Build);
    }
}
