namespace Twinhand.platform;

/// <summary>Plain and error lines, to the console (stderr, so stdout stays for results) and to a log file.</summary>
public sealed class Log : IDisposable
{
    readonly StreamWriter file;
    readonly bool toConsole;
    readonly List<string> recent = new();
    public int keepRecent = 2000;
    /// <summary>Plain lines go to the console too (errors always do); the file always gets every line.</summary>
    public bool consoleInfo = true;
    const long MaxFileBytes = 4 << 20;

    public Log(string filePath, bool toConsole)
    {
        this.toConsole = toConsole;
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (toConsole) Console.Error.WriteLine($"[error] cannot open log file {filePath}: {e.Message}");
            }
        }
    }

    /// <summary>The latest lines, oldest first (for tests and the in-game readout).</summary>
    public IReadOnlyList<string> Recent => recent;

    public void Info(string line) => Write(line, false);
    public void Error(string line) => Write(line, true);

    void Write(string line, bool error)
    {
        var text = error ? "[error] " + line : line;
        if (recent.Count >= keepRecent) recent.RemoveRange(0, recent.Count / 2);
        recent.Add(text);
        if (toConsole && (error || consoleInfo)) Console.Error.WriteLine(text);
        file?.WriteLine(text);
        if (error) file?.Flush();
    }

    public bool Contains(string line) => recent.Contains(line);

    /// <summary>Writes buffered lines to the file (once a frame, and on errors at once).</summary>
    public void Flush() => file?.Flush();

    public void Dispose() => file?.Dispose();
}
