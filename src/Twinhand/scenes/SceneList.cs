using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>The game's scenes by index: 0 start-up, 1 the play scene, then the others.</summary>
public static class SceneList
{
    /// <summary>Sorting layers of every scene, back to front.</summary>
    public static readonly string[] SortingLayers = ["background", "default", "fgeffect", "notes", "effects", "ui", "overlay", "top"];

    public static void Register(SceneDirector d)
    {
        d.host.sortingLayers.Set(SortingLayers);
        d.Register(StartupScene.Name, StartupScene.Build);
        d.Register(SampleScene.Name, SampleScene.Build);
        d.Register(MessageScene.Name, MessageScene.Build);
        d.Register(EditorScene.Name, EditorScene.Build);
    }
}
