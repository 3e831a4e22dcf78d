using System.Text;

namespace Twinhand.platform;

/// <summary>
/// Files in the app data directory. Names are plain file names: a name that would reach outside the
/// directory is refused. Writes go to a temporary file first and replace the old one in one rename.
/// </summary>
public sealed class DataFiles
{
    public readonly string directory;

    public DataFiles(string directory)
    {
        this.directory = Path.GetFullPath(directory);
        Directory.CreateDirectory(this.directory);
    }

    /// <summary>Full path of a file in the data directory.</summary>
    public string PathOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name != Path.GetFileName(name) || name == "." || name == "..")
            throw new ArgumentException($"not a plain file name: '{name}'");
        return Path.Combine(directory, name);
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>The first line without its line break, "" for an empty file, null when the file is missing.</summary>
    public string ReadFirstLine(string name)
    {
        var p = PathOf(name);
        if (!File.Exists(p)) return null;
        using var r = new StreamReader(p, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return r.ReadLine() ?? "";
    }

    /// <summary>Everything before the first line break of a text, without a leading byte-order mark.</summary>
    public static string FirstLineOf(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        text = text.TrimStart('\uFEFF');
        int i = text.IndexOfAny(['\r', '\n']);
        return i < 0 ? text : text.Substring(0, i);
    }

    public string ReadAllText(string name)
    {
        var p = PathOf(name);
        return File.Exists(p) ? File.ReadAllText(p, Encoding.UTF8) : null;
    }

    /// <summary>Replaces the file by one holding this line and a line break.</summary>
    public void WriteLine(string name, string line) => WriteAllText(name, line + "\n");

    /// <summary>Replaces the file atomically: the old content stays intact if writing fails.</summary>
    public void WriteAllText(string name, string text)
    {
        var p = PathOf(name);
        WriteAtomically(p, new UTF8Encoding(false).GetBytes(text));
    }

    public static void WriteAtomically(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path)!;
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public void Delete(string name)
    {
        var p = PathOf(name);
        if (File.Exists(p)) File.Delete(p);
    }

    /// <summary>Moves an unreadable file aside under a new name and returns that name.</summary>
    public string SetAside(string name, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var aside = $"{name}.{reason}-{stamp}";
        int n = 1;
        while (File.Exists(PathOf(aside))) aside = $"{name}.{reason}-{stamp}-{n++}";
        File.Move(PathOf(name), PathOf(aside));
        return aside;
    }
}
