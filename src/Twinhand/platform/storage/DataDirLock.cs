namespace Twinhand.platform;

/// <summary>
/// Holds the data folder for one running game, so a second copy cannot write the same score book. The
/// lock is the operating system's on an open file and goes away with the process, however it ends.
/// </summary>
public sealed class DataDirLock : IDisposable
{
    readonly FileStream stream;

    DataDirLock(FileStream stream) { this.stream = stream; }

    /// <summary>
    /// The lock, or null when another process holds it. A folder where no lock file can be made is not
    /// locked, but still usable to read from.
    /// </summary>
    public static DataDirLock TryTake(string dir, string fileName)
    {
        var path = Path.Combine(dir, fileName);
        FileStream fs;
        try
        {
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) { return new DataDirLock(null); }
        catch (IOException e) when (e.Message.Contains("being used by another process", StringComparison.Ordinal)) { return null; }
        catch (IOException) { return new DataDirLock(null); }
        return new DataDirLock(fs);
    }

    public void Dispose()
    {
        try { stream?.Dispose(); } catch (IOException) { }
    }
}
