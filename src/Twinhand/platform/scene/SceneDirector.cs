namespace Twinhand.platform;

/// <summary>
/// The list of scenes built in code, by index and name, and the loading of one of them. A load asked
/// for during a frame happens at the end of that frame; objects kept on load move into the new scene.
/// </summary>
public sealed class SceneDirector
{
    public readonly GameHost host;
    readonly List<(string name, Action<Scene> build)> list = new();
    int pending = -1;
    public Scene current { get; private set; }
    public int currentIndex { get; private set; } = -1;
    public string currentName => NameOf(currentIndex);

    public SceneDirector(GameHost host) { this.host = host; }

    public void Register(string name, Action<Scene> build) => list.Add((name, build));
    public int count => list.Count;
    public int IndexOf(string name) => list.FindIndex(s => s.name == name);
    public string NameOf(int index) => index >= 0 && index < list.Count ? list[index].name : null;

    public void Load(int index)
    {
        if (index < 0 || index >= list.Count) { host.log.Error($"no scene with index {index}"); return; }
        pending = index;
    }

    public void Load(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { host.log.Error($"no scene named {name}"); return; }
        pending = i;
    }

    public bool hasPending => pending >= 0;

    /// <summary>Builds the asked-for scene now (start-up and the end of a frame).</summary>
    public void ApplyPending()
    {
        if (pending < 0) return;
        int index = pending;
        pending = -1;
        var kept = current?.TakeKept() ?? new List<GameObject>();
        current?.Unload();
        host.router.SceneChanged();
        var scene = new Scene(host, list[index].name);
        current = scene;
        currentIndex = index;
        host.resources.BeginScene();
        foreach (var k in kept) { scene.Receive(k); host.resources.Keep(k); }
        list[index].build(scene);
        scene.EnsureCamera();
        // what the old scene loaded and the new one does not use goes now
        host.resources.Sweep();
        // the old scene's passes are over: its spare temporary targets go too
        host.frames.pool.Trim();
        host.AfterSceneChange();
        host.log.Info($"scene {scene.name}");
    }
}
