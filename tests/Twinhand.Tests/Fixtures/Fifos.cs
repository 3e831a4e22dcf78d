using System.Runtime.InteropServices;

namespace Twinhand.Tests.Fixtures;

/// <summary>Named pipes in a player's files, and a guard that fails a test which blocks on one instead of hanging the run.</summary>
public static class Fifos
{
    [DllImport("libc", SetLastError = true)] static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);

    /// <summary>Named pipes are made here (Linux); elsewhere the tests that need them pass without looking.</summary>
    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary>Makes a named pipe at <paramref name="path"/>, replacing a file there.</summary>
    public static string Make(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path}: errno {Marshal.GetLastPInvokeError()}");
        made[Path.GetFullPath(path)] = 0;
        return path;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> made = new();

    /// <summary>The pipes made under a folder that are still there, known without asking the code under test.</summary>
    public static string[] Under(string dir)
    {
        var full = Path.GetFullPath(dir) + Path.DirectorySeparatorChar;
        return made.Keys.Where(p => p.StartsWith(full, StringComparison.Ordinal) && Path.Exists(p)).Order().ToArray();
    }

    /// <summary>A writer comes and goes, so that a reader stuck on the pipe reads its end and returns.</summary>
    public static void Release(string path)
    {
        // O_WRONLY | O_NONBLOCK: fails at once when no reader waits
        int fd = open(path, 1 | 0x800);
        if (fd >= 0) close(fd);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own and fails when it has not ended after
    /// <paramref name="seconds"/>: a read stuck on one of the <paramref name="pipes"/> is released then.
    /// </summary>
    public static T Within<T>(double seconds, Func<T> work, params string[] pipes)
    {
        T result = default;
        Exception thrown = null;
        var t = new Thread(() => { try { result = work(); } catch (Exception e) { thrown = e; } }) { IsBackground = true };
        t.Start();
        if (!t.Join(TimeSpan.FromSeconds(seconds)))
        {
            // let it go, several times over for readers that open the pipe again
            for (int i = 0; i < 50 && t.IsAlive; i++) { foreach (var p in pipes) Release(p); Thread.Sleep(20); }
            Assert.Fail($"still blocked after {seconds} s (on a named pipe?)");
        }
        if (thrown != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(thrown).Throw();
        return result;
    }
}
