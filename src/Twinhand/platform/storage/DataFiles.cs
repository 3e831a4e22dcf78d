using System.Runtime.InteropServices;
using System.Text;

namespace Twinhand.platform;

/// <summary>What stands at a path in the data directory.</summary>
public enum EntryKind { Missing, File, Other }

/// <summary>
/// The file operations the data directory is built on. Tests replace single operations to fail a
/// read, a write, a rename or to report a full disk; every failure is an <see cref="IOException"/>
/// or an <see cref="UnauthorizedAccessException"/>.
/// </summary>
public class FileSystem
{
    /// <summary>A regular file is a file; a folder, a dangling link, a pipe or a device is something else, never written over.</summary>
    public virtual EntryKind KindOf(string path) => OutsideFiles.Kind(path);

    /// <summary>The whole regular file; longer than <paramref name="maxBytes"/> is refused rather than read.</summary>
    public virtual byte[] ReadAll(string path, long maxBytes) => OutsideFiles.ReadAll(path, maxBytes);

    /// <summary>Creates a new file (never an existing one), writes it and flushes it to the disk.</summary>
    public virtual void WriteNew(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public virtual void Rename(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Moves a file to a name that must not exist yet.</summary>
    public virtual void MoveAside(string from, string to) => File.Move(from, to, overwrite: false);

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Makes a rename in the folder survive a power loss.</summary>
    public virtual void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { fsync(fd); } finally { close(fd); }
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}

/// <summary>
/// Files in the app data directory. Names are plain file names: a name that would reach outside the
/// directory is refused. Writes go to a temporary file of their own first and replace the old one in
/// one rename; a symbolic link is written through to its target. Reads and writes report failures as
/// a reason (never an exception), so a bad disk never stops the game.
/// </summary>
public sealed partial class DataFiles
{
    public readonly string directory;
    public readonly FileSystem fs;
    /// <summary>Files larger than this are refused rather than read.</summary>
    public long maxReadBytes = 256L << 20;

    public DataFiles(string directory, FileSystem fs = null)
    {
        this.directory = Path.GetFullPath(directory);
        this.fs = fs ?? new FileSystem();
        try { Directory.CreateDirectory(this.directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        RemoveOrphans();
    }

    /// <summary>
    /// Temporary files of <see cref="WriteAtomically(FileSystem, string, byte[])"/> left by a process that was
    /// killed mid-write, here and in the folders below (resources, song folders); a living writer's are left
    /// alone unless they are older than any write takes.
    /// </summary>
    void RemoveOrphans()
    {
        var folders = new Queue<(string dir, int depth)>();
        folders.Enqueue((directory, 0));
        int seen = 0;
        while (folders.Count > 0 && seen++ < MaxOrphanFolders)
        {
            var (dir, depth) = folders.Dequeue();
            try
            {
                foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
                {
                    // a link leads out of the data folder: what is there is not ours to clear
                    if (entry.LinkTarget != null) continue;
                    if (entry is DirectoryInfo sub) { if (depth < MaxOrphanDepth) folders.Enqueue((sub.FullName, depth + 1)); continue; }
                    if (IsOrphan(entry.Name, entry.LastWriteTimeUtc, DateTime.UtcNow, ProcessRuns) && OutsideFiles.IsRegularFile(entry.FullName))
                        try { fs.Delete(entry.FullName); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    const int MaxOrphanDepth = 3, MaxOrphanFolders = 2000;
    /// <summary>No write takes this long: an older temporary of a running process is one of a reused process id.</summary>
    public static readonly TimeSpan OrphanAge = TimeSpan.FromMinutes(10);

    [System.Text.RegularExpressions.GeneratedRegex(@"^\..+\.([0-9]{1,10})-[0-9a-f]{32}\.tmp$")]
    private static partial System.Text.RegularExpressions.Regex TempName();

    /// <summary>Whether a file of this name and age is a temporary whose write can no longer finish.</summary>
    public static bool IsOrphan(string name, DateTime writtenUtc, DateTime nowUtc, Func<int, bool> processRuns)
    {
        var m = TempName().Match(name);
        if (!m.Success || !int.TryParse(m.Groups[1].Value, out var pid) || pid == Environment.ProcessId) return false;
        return nowUtc - writtenUtc > OrphanAge || !processRuns(pid);
    }

    static bool ProcessRuns(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return true; }
    }

    readonly HashSet<string> kept = new(StringComparer.Ordinal);

    /// <summary>
    /// Marks a file that is there but could not be read: it is never written over until it reads
    /// again, so whatever it holds is not lost.
    /// </summary>
    public void Keep(string name, bool keep = true) { if (keep) kept.Add(name); else kept.Remove(name); }
    public bool IsKept(string name) => kept.Contains(name);

    /// <summary>
    /// Makes the folder when it is missing and tries a write in it. Returns why it cannot serve as a data
    /// folder at all, or null; <paramref name="readOnly"/> is set when it can be read but not written.
    /// </summary>
    public static string Prepare(string dir, out string readOnly)
    {
        readOnly = null;
        try
        {
            dir = Path.GetFullPath(dir);
            if (File.Exists(dir)) return $"{dir} is a file, not a folder";
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{dir} cannot be made into a folder ({Reason(e)})";
        }
        var probe = Path.Combine(dir, $".probe.{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return null;
        }
        catch (UnauthorizedAccessException e) { readOnly = Reason(e); return null; }
        catch (IOException e) when (Reason(e) is "the disk is read-only" or "the disk is full") { readOnly = Reason(e); return null; }
        catch (IOException e) { return $"{dir} cannot hold files ({e.Message})"; }
    }

    /// <summary>Full path of a file in the data directory.</summary>
    public string PathOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name != Path.GetFileName(name) || name == "." || name == "..")
            throw new ArgumentException($"not a plain file name: '{name}'");
        return Path.Combine(directory, name);
    }

    public EntryKind Kind(string name)
    {
        try { return fs.KindOf(PathOf(name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return EntryKind.Other; }
    }

    /// <summary>True when a file (not a folder or anything else) is there.</summary>
    public bool Exists(string name) => Kind(name) == EntryKind.File;

    /// <summary>
    /// The whole text (a leading byte-order mark removed), or null. Null with a null
    /// <paramref name="error"/> means nothing is there; otherwise <paramref name="error"/> says why it
    /// could not be read.
    /// </summary>
    public string Read(string name, out string error)
    {
        error = null;
        var p = PathOf(name);
        try
        {
            switch (fs.KindOf(p))
            {
                case EntryKind.Missing: return null;
                case EntryKind.Other: error = "it is not a file"; return null;
            }
            var bytes = fs.ReadAll(p, maxReadBytes);
            return new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = Reason(e);
            return null;
        }
    }

    /// <summary>The first line (see <see cref="Read"/>): "" for an empty file, null when missing or unreadable.</summary>
    public string ReadFirstLine(string name, out string error)
    {
        var text = Read(name, out error);
        return text == null ? null : FirstLineOf(text);
    }

    /// <summary>Everything before the first line break of a text, without a leading byte-order mark.</summary>
    public static string FirstLineOf(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        text = text.TrimStart('\uFEFF');
        int i = text.IndexOfAny(['\r', '\n']);
        return i < 0 ? text : text.Substring(0, i);
    }

    /// <summary>Replaces the file by one holding this line and a line break; null when done, else why not.</summary>
    public string WriteLine(string name, string line) => WriteAllText(name, line + "\n");

    /// <summary>Replaces the file atomically (the old content stays intact if writing fails); null when done, else why not.</summary>
    public string WriteAllText(string name, string text)
    {
        if (kept.Contains(name)) return "it could not be read, so it is not written over";
        string p;
        try
        {
            p = PathOf(name);
            var link = new FileInfo(p);
            // a link: write to what it points at, so the link stays a link
            if (link.LinkTarget != null) p = link.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? p;
            if (Directory.Exists(p)) return "a folder stands in its place";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Reason(e); }
        return WriteAtomically(fs, p, new UTF8Encoding(false).GetBytes(text));
    }

    /// <summary>As the other overload, on the real file system; throws <see cref="IOException"/> naming the reason when it fails.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var error = WriteAtomically(new FileSystem(), path, bytes);
        if (error != null) throw new IOException(error);
    }

    /// <summary>Writes through a temporary file of its own in the same folder, then renames; null when done, else why not.</summary>
    public static string WriteAtomically(FileSystem fs, string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path)!;
        // a name of its own per write, so two writers never rename each other's half-written file
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try
        {
            fs.WriteNew(tmp, bytes);
            fs.Rename(tmp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { fs.Delete(tmp); } catch (Exception) { }
            return Reason(e);
        }
        try { fs.SyncDirectory(dir); } catch (Exception) { }
        return null;
    }

    /// <summary>Moves an unreadable file aside under a new name and returns that name, or null (with <paramref name="error"/>) when it cannot be moved.</summary>
    public string SetAside(string name, string reason, out string error)
    {
        error = null;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var aside = $"{name}.{reason}-{stamp}";
        try
        {
            int n = 1;
            while (fs.KindOf(PathOf(aside)) != EntryKind.Missing) aside = $"{name}.{reason}-{stamp}-{n++}";
            fs.MoveAside(PathOf(name), PathOf(aside));
            try { fs.SyncDirectory(directory); } catch (Exception) { }
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = Reason(e);
            return null;
        }
    }

    /// <summary>A short reason for a failed file operation, for the player and the log.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException io when (io.HResult & 0xFFFF) == 28 || io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) => "the disk is full",
        IOException io when io.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase) => "the disk is read-only",
        _ => e.Message,
    };
}
