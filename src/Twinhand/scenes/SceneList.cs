using Twinhand.menus;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>The game's scenes, in the order of their numbers (<see cref="SceneNumbers"/>); the message scene is reached by name only.</summary>
public static class SceneList
{
    /// <summary>Sorting layers of every scene, back to front.</summary>
    public static readonly string[] SortingLayers = ["background", "default", "fgeffect", "notes", "effects", "ui", "overlay", "top"];

    public static void Register(SceneDirector d)
    {
        d.host.sortingLayers.Set(SortingLayers);
        void At(int number, string name, Action<Scene> build)
        {
            // the numbers the fades use must be where the scenes are
            if (d.count != number) throw new InvalidOperationException($"scene {name} is registered as number {d.count}, not {number}");
            d.Register(name, build);
        }
        At(SceneNumbers.Startup, StartupScene.Name, StartupScene.Build);
        At(SceneNumbers.Play, SampleScene.Name, SampleScene.Build);
        At(SceneNumbers.Title, TitleScene.Name, TitleScene.Build);
        At(SceneNumbers.SongSelect, SongSelectScene.Name, SongSelectScene.Build);
        At(SceneNumbers.Settings, SettingsScene.Name, SettingsScene.Build);
        At(SceneNumbers.Calibration, CalibrationScene.Name, CalibrationScene.Build);
        At(SceneNumbers.Dialog, DialogScene.Name, DialogScene.Build);
        At(SceneNumbers.Editor, EditorScene.Name, EditorScene.Build);
        d.Register(MessageScene.Name, MessageScene.Build);
    }
}
