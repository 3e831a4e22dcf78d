using Twinhand.platform;

namespace Twinhand.Tests.Fixtures;

/// <summary>A headless host on temporary folders with no scene, for the record files and the runtime itself.</summary>
public sealed class BareHost : IDisposable
{
    public readonly TempDirs dirs = new();
    HeadlessHost made;
    /// <summary>The file system the host's data files go through (set before first use of <see cref="host"/>).</summary>
    public FileSystem fileSystem;

    /// <summary>Files are written to <see cref="dirs"/> first; the host is made on first use.</summary>
    public HeadlessHost host => made ??= new HeadlessHost(dirs.data, dirs.assets, 120, fileSystem: fileSystem);

    public string DataPath(string name) => Path.Combine(dirs.data, name);

    /// <summary>A host whose only scene is built by <paramref name="build"/>, loaded and ready for its first frame.</summary>
    public HeadlessHost WithScene(Action<Scene> build)
    {
        host.scenes.Register("test", build);
        host.scenes.Load(0);
        host.scenes.ApplyPending();
        return host;
    }

    public void Dispose()
    {
        made?.Dispose();
        dirs.Dispose();
    }
}
