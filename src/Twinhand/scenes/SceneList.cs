using Twinhand.menus;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>The game's scenes, in the order of their numbers (<see cref="SceneNames.Numbered"/>); the message scene is reached by name only.</summary>
public static class SceneList
{
    /// <summary>Sorting layers of every scene, back to front.</summary>
    public static readonly string[] SortingLayers = ["background", "default", "fgeffect", "notes", "effects", "ui", "overlay", "top"];

    public static void Register(SceneDirector d)
    {
        d.host.sortingLayers.Set(SortingLayers);
        var builds = new Dictionary<string, Action<Scene>>
        {
            [StartupScene.Name] = StartupScene.Build, [SampleScene.Name] = SampleScene.Build, [TitleScene.Name] = TitleScene.Build,
            [SongSelectScene.Name] = SongSelectScene.Build, [SettingsScene.Name] = SettingsScene.Build, [CalibrationScene.Name] = CalibrationScene.Build,
            [DialogScene.Name] = DialogScene.Build, [EditorScene.Name] = EditorScene.Build,
        };
        // in the numbered order: a number on the command line is a place in it
        foreach (var name in SceneNames.Numbered) d.Register(name, builds[name]);
        d.Register(MessageScene.Name, MessageScene.Build);
    }
}
