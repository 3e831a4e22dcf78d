using System.Globalization;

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
    // a number's line keeps the number and is written out as text only when read
    readonly record struct Line(string text, float number);
    readonly List<Line> recentLines = new();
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
                // a pipe in the log's place would hold the game at its start until something read it; a device
                // (a log sent to /dev/null) is fine
                if (OutsideFiles.WaitsForAPeer(filePath)) throw new IOException($"it is {OutsideFiles.NotRegular(filePath)}, not a file");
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
    public IReadOnlyList<string> recent
    {
        get
        {
            var list = new List<string>(recentLines.Count);
            foreach (var l in recentLines) list.Add(l.text ?? l.number.ToString(CultureInfo.InvariantCulture));
            return list;
        }
    }

    public void Info(string line) => Write(line, false);

    /// <summary>A line holding just a number, as its invariant text; nothing is allocated for it.</summary>
    public void Info(float number)
    {
        Span<char> buf = stackalloc char[32];
        number.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        var text = buf[..n];
        Keep(new Line(null, number));
        if (toConsole && (consoleInfo || fileFailed)) ToConsole(text);
        if (file == null) return;
        try { file.WriteLine(text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { FallBack(e); }
    }

    void Keep(Line line)
    {
        // room for all that is kept from the first line on, so a run's judgements never grow the list
        if (recentLines.Capacity < keepRecent) recentLines.Capacity = keepRecent;
        if (recentLines.Count >= keepRecent) recentLines.RemoveRange(0, recentLines.Count / 2);
        recentLines.Add(line);
    }
    public void Error(string line) => Write(line, true);

    void Write(string line, bool error)
    {
        var text = error ? "[error] " + line : line;
        Keep(new Line(text, 0));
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

    static void ToConsole(ReadOnlySpan<char> text)
    {
        try { Console.Error.WriteLine(text); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    public bool Contains(string line)
    {
        Span<char> buf = stackalloc char[32];
        foreach (var l in recentLines)
        {
            if (l.text != null) { if (l.text == line) return true; continue; }
            if (l.number.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture) && buf[..n].SequenceEqual(line)) return true;
        }
        return false;
    }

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
