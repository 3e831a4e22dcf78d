using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>The game's scenes by index: 0 start-up, 1 the play scene, then the others.</summary>
public static class SceneList
{
    public static void Register(SceneDirector d)
    {
        d.Register(StartupScene.Name, StartupScene.Build);
        d.Register(SampleScene.Name, SampleScene.Build);
        d.Register(MessageScene.Name, MessageScene.Build);
    }
}
