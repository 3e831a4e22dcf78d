using Twinhand.menus;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>
/// The game's scenes: those with numbers in the order of <see cref="SceneNames.Numbered"/>, then the ones
/// reached by name only (the message scene). A new screen is its file and its line here.
/// </summary>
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
            [DialogScene.Name] = DialogScene.Build, [EditorScene.Name] = EditorScene.Build, [MessageScene.Name] = MessageScene.Build,
            [PracticeScene.Name] = PracticeScene.Build,
        };
        // the numbered ones first, in their order: a number on the command line is a place in it
        foreach (var name in SceneNames.Numbered) d.Register(name, builds[name]);
        foreach (var (name, build) in builds)
            if (Array.IndexOf(SceneNames.Numbered, name) < 0) d.Register(name, build);
    }
}
