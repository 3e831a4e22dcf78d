using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Twinhand.platform;

/// <summary>
/// Reading files a player may have put anywhere: only regular files are opened, never a named pipe, a
/// device or a socket (opening a pipe waits for a writer that never comes), and nothing longer than the
/// caller allows is read. Failures are an <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>)
/// whose message is a short reason for the player.
/// </summary>
public static class OutsideFiles
{
    /// <summary>What stands at the path, following links, found without opening it.</summary>
    public static EntryKind Kind(string path) => Look(path, out _);

    /// <summary>True when a regular file is there (a link to one counts).</summary>
    public static bool IsRegularFile(string path) => Look(path, out _) == EntryKind.File;

    /// <summary>Null when a regular file is there; otherwise what is there instead ("a named pipe", "nothing").</summary>
    public static string NotRegular(string path) => Look(path, out var what) == EntryKind.File ? null : what;

    /// <summary>A named pipe or a socket stands there: opening it would wait for the other end (a device would not).</summary>
    public static bool WaitsForAPeer(string path) => Look(path, out var what) == EntryKind.Other && what is "a named pipe" or "a socket";

    /// <summary>A regular file opened for reading; refused when it is anything else or longer than <paramref name="maxBytes"/>.</summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        FileStream fs;
        if (Flags() is int flags)
        {
            // opened without waiting, so a pipe put in a file's place since it was looked at cannot hold the game
            int fd = open(path, flags);
            if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), path);
            var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
            try
            {
                var what = StatOf(handle);
                if (what != null) throw new IOException($"it is {what}, not a file");
                fs = new FileStream(handle, FileAccess.Read, 4096);
            }
            catch { handle.Dispose(); throw; }
        }
        else
        {
            if (NotRegular(path) is string what) throw new IOException($"it is {what}, not a file");
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        try
        {
            if (!fs.CanSeek) throw new IOException("it is not a file");
            if (fs.Length > maxBytes) throw new IOException($"it is larger than {Size(maxBytes)}");
            return fs;
        }
        catch { fs.Dispose(); throw; }
    }

    /// <summary>The whole regular file, refused when it is longer than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        using var fs = OpenRead(path, maxBytes);
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The whole regular file as text, its byte-order mark telling the encoding (UTF-8 without one).</summary>
    public static string ReadText(string path, long maxBytes)
    {
        var bytes = ReadAll(path, maxBytes);
        using var r = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return r.ReadToEnd();
    }

    /// <summary>
    /// The name under which <paramref name="name"/> stands in <paramref name="dir"/>, its extension matched
    /// whatever its case ("Song.OGG" for "Song.ogg"); the exact name first. Null when there is none.
    /// </summary>
    public static string FindFile(string dir, string name)
    {
        if (Kind(Path.Combine(dir, name)) != EntryKind.Missing) return name;
        var ext = Path.GetExtension(name);
        if (ext.Length == 0) return null;
        var stem = name[..^ext.Length];
        string best = null;
        foreach (var n in Listing(dir))
            if (n.Length == name.Length && n.StartsWith(stem, StringComparison.Ordinal) && n.EndsWith(ext, StringComparison.OrdinalIgnoreCase)
                && (best == null || string.CompareOrdinal(n, best) < 0)) best = n;
        return best;
    }

    /// <summary>The names in a folder, at most <see cref="MaxListing"/> of them; none when it cannot be listed.</summary>
    public static List<string> Listing(string dir)
    {
        var names = new List<string>();
        try
        {
            foreach (var p in Directory.EnumerateFileSystemEntries(dir))
            {
                names.Add(Path.GetFileName(p));
                if (names.Count >= MaxListing) break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return names;
    }

    /// <summary>A folder with more entries than this is not one a player filled by hand; the rest are not looked at.</summary>
    public const int MaxListing = 10000;

    static bool IsLinkAt(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>"64 KB", "16 MB": a limit as a player reads it.</summary>
    public static string Size(long bytes) => bytes >= 1L << 20 && bytes % (1L << 20) == 0 ? $"{bytes >> 20} MB" : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes >> 10} KB" : $"{bytes} bytes";

    // ---- the operating system's view ----------------------------------------------------------------

    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    static EntryKind Look(string path, out string what)
    {
        what = "nothing";
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return EntryKind.Missing;
        if (OperatingSystem.IsWindows()) return LookWindows(path, out what);
        try
        {
            int mode = StatMode(path, follow: true, out int errno);
            if (mode < 0)
            {
                // a link to nothing is something: it must not be written over or taken for a missing file
                if (StatMode(path, follow: false, out _) >= 0) { what = "a link to nothing"; return EntryKind.Other; }
                if (errno is 2 or 20) return EntryKind.Missing; // ENOENT, ENOTDIR
                what = "out of reach (" + Marshal.GetPInvokeErrorMessage(errno) + ")";
                return EntryKind.Other;
            }
            what = KindName(mode);
            return what == null ? EntryKind.File : EntryKind.Other;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return LookManaged(path, out what);
        }
    }

    static string KindName(int mode) => (mode & S_IFMT) switch
    {
        S_IFREG => null,
        S_IFDIR => "a folder",
        S_IFIFO => "a named pipe",
        S_IFCHR or S_IFBLK => "a device",
        S_IFSOCK => "a socket",
        _ => "not a regular file",
    };

    static EntryKind LookWindows(string path, out string what)
    {
        what = "nothing";
        try
        {
            var a = File.GetAttributes(path);
            if ((a & FileAttributes.Directory) != 0) { what = "a folder"; return EntryKind.Other; }
            if ((a & FileAttributes.Device) != 0) { what = "a device"; return EntryKind.Other; }
            what = null;
            return EntryKind.File;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return EntryKind.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            what = "out of reach";
            return EntryKind.Other;
        }
    }

    // without the runtime's native helpers: a pipe cannot be told from a file here, so only folders are
    static EntryKind LookManaged(string path, out string what)
    {
        what = null;
        if (Directory.Exists(path)) { what = "a folder"; return EntryKind.Other; }
        if (File.Exists(path)) return EntryKind.File;
        if (IsLinkAt(path)) { what = "a link to nothing"; return EntryKind.Other; }
        what = "nothing";
        return EntryKind.Missing;
    }

    // the runtime's own status record (System.Native's FileStatus): Flags, then Mode, on every platform it runs on
    static unsafe int StatMode(string path, bool follow, out int errno)
    {
        byte* buf = stackalloc byte[StatBuffer];
        int r = follow ? SystemNative_Stat(path, buf) : SystemNative_LStat(path, buf);
        errno = r < 0 ? Marshal.GetLastPInvokeError() : 0;
        return r < 0 ? -1 : *(int*)(buf + 4);
    }

    static unsafe string StatOf(SafeFileHandle handle)
    {
        byte* buf = stackalloc byte[StatBuffer];
        try
        {
            if (SystemNative_FStat(handle, buf) < 0) throw Failure(Marshal.GetLastPInvokeError(), null);
            SystemNative_FcntlSetIsNonBlocking(handle, 0);
        }
        // without the runtime's helpers only a pipe's or socket's want of a length tells it from a file
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        return KindName(*(int*)(buf + 4));
    }

    // larger than the record is, so a field added at its end can never write past it
    const int StatBuffer = 512;

    static int? Flags()
    {
        // O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY
        if (OperatingSystem.IsLinux()) return 0x800 | 0x80000 | 0x100;
        if (OperatingSystem.IsMacOS()) return 0x4 | 0x1000000 | 0x20000;
        return null;
    }

    static Exception Failure(int errno, string path) => errno switch
    {
        2 => new FileNotFoundException("it is missing", path),
        20 => new DirectoryNotFoundException("its folder is missing"),
        1 or 13 => new UnauthorizedAccessException("permission denied"),
        _ => new IOException(Marshal.GetPInvokeErrorMessage(errno), errno),
    };

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libSystem.Native", SetLastError = true)] static extern unsafe int SystemNative_Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* output);
    [DllImport("libSystem.Native", SetLastError = true)] static extern unsafe int SystemNative_LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* output);
    [DllImport("libSystem.Native", SetLastError = true)] static extern unsafe int SystemNative_FStat(SafeHandle fd, byte* output);
    [DllImport("libSystem.Native", SetLastError = true)] static extern int SystemNative_FcntlSetIsNonBlocking(SafeHandle fd, int isNonBlocking);
}
