namespace Twinhand.Tests.Fixtures;

/// <summary>A data directory and an assets directory under one temporary root, removed on dispose.</summary>
public sealed class TempDirs : IDisposable
{
    public readonly string root, data, assets;

    public TempDirs()
    {
        root = Path.Combine(Path.GetTempPath(), "twinhand-test-" + Guid.NewGuid().ToString("N"));
        data = Path.Combine(root, "data");
        assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(assets);
    }

    /// <summary>Writes a file under the assets folder ("configs/songs.json").</summary>
    public string Asset(string relative, string text) => Write(Path.Combine(assets, relative), System.Text.Encoding.UTF8.GetBytes(text));
    public string Asset(string relative, byte[] bytes) => Write(Path.Combine(assets, relative), bytes);
    /// <summary>Writes a file in the data directory.</summary>
    public string Data(string name, string text) => Write(Path.Combine(data, name), System.Text.Encoding.UTF8.GetBytes(text));

    static string Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        try
        {
            // a test may have made parts read-only
            if (!OperatingSystem.IsWindows())
                foreach (var d in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories))
                    File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(root, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
