using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Twinhand.platform;

/// <summary>
/// What raylib and the sound library say about themselves goes to the game's log file, not the console: a
/// launch without a sound card printed some forty lines of theirs beside the game's one. Their errors still
/// reach the console through the log. Lines may come from the audio thread, so they wait here until the game
/// thread takes them (<see cref="Drain"/>).
/// </summary>
public static unsafe class NativeLogs
{
    static readonly ConcurrentQueue<(bool error, string line)> waiting = new();
    const int MaxWaiting = 1000;
    static bool installed;

    /// <summary>Takes over raylib's trace log and the sound library's error lines; safe to call more than once.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        // its information lines come with every texture and shader; warnings and errors are worth keeping
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Trace);
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Alsa); }
        // no sound library, or not one that takes a handler: it has nothing to say then either
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    /// <summary>Hands what has come since the last call to the log.</summary>
    public static void Drain(Log log)
    {
        while (waiting.TryDequeue(out var l))
        {
            if (l.error) log.Error(l.line);
            else log.Info(l.line);
        }
    }

    static void Keep(bool error, string line)
    {
        if (waiting.Count < MaxWaiting) waiting.Enqueue((error, line));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Trace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string line;
            try
            {
                var buffer = stackalloc byte[512];
                int n = vsnprintf(buffer, 512, text, args);
                line = n < 0 ? new string(text) : System.Text.Encoding.UTF8.GetString(buffer, Math.Min(n, 511));
            }
            // no C library to format with: the line as raylib wrote it, its values left out
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { line = new string(text); }
            Keep(level >= (int)TraceLogLevel.Error, "raylib: " + line);
        }
        catch (Exception) { }
    }

    // the format's arguments are not read: the file, line and function say enough for a log
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Alsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try { Keep(false, $"sound library: {new string(file)}:{line} {new string(function)}: {new string(format)} ({err})"); }
        catch (Exception) { }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    static extern int snd_lib_error_set_handler(IntPtr handler);
}
