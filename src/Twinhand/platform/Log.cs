namespace Twinhand.platform;

/// <summary>
/// Plain and error lines, to the console (stderr, so stdout stays for results) and to a log file.
/// Logging never throws: when the file cannot be written (a full disk, a lost folder) the log says so
/// once on the console and carries on there.
/// </summary>
public sealed class Log : IDisposable
{
    StreamWriter file;
    bool toConsole;
    readonly string filePath;
    readonly List<string> recentLines = new();
    public int keepRecent = 2000;
    /// <summary>Plain lines go to the console too (errors always do); the file always gets every line.</summary>
    public bool consoleInfo = true;
    const long MaxFileBytes = 4 << 20;

    public Log(string filePath, bool toConsole)
    {
        this.toConsole = toConsole;
        this.filePath = filePath;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                // keep one older log beside the current one instead of growing without end
                var info = new FileInfo(filePath);
                if (info.Exists && info.Length > MaxFileBytes) File.Move(filePath, filePath + ".1", overwrite: true);
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                FallBack(e);
            }
        }
    }

    /// <summary>True once the file has failed and lines go to the console instead.</summary>
    public bool fileFailed { get; private set; }

    /// <summary>The latest lines, oldest first (for tests and the in-game readout).</summary>
    public IReadOnlyList<string> recent => recentLines;

    public void Info(string line) => Write(line, false);
    public void Error(string line) => Write(line, true);

    void Write(string line, bool error)
    {
        var text = error ? "[error] " + line : line;
        if (recentLines.Count >= keepRecent) recentLines.RemoveRange(0, recentLines.Count / 2);
        recentLines.Add(text);
        // the console shows errors only, unless asked for everything or the file is gone
        if (toConsole && (error || consoleInfo || fileFailed)) ToConsole(text);
        if (file == null) return;
        try
        {
            file.WriteLine(text);
            if (error) file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            FallBack(e);
        }
    }

    void FallBack(Exception e)
    {
        var old = file;
        file = null;
        if (old != null)
        {
            // the buffer cannot reach the disk either; drop it without a second failure
            try { old.Dispose(); } catch (Exception) { }
        }
        if (fileFailed) return;
        fileFailed = true;
        toConsole = true;
        var why = e is IOException io && io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) ? "the disk is full" : e.Message;
        ToConsole($"[error] the log file {filePath} cannot be written ({why}); logging to the console from now on");
    }

    static void ToConsole(string text)
    {
        try { Console.Error.WriteLine(text); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    public bool Contains(string line) => recentLines.Contains(line);

    /// <summary>Writes buffered lines to the file (once a frame, and on errors at once).</summary>
    public void Flush()
    {
        if (file == null) return;
        try { file.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { FallBack(e); }
    }

    public void Dispose()
    {
        Flush();
        try { file?.Dispose(); } catch (Exception) { }
        file = null;
    }
}
