using System.Runtime.InteropServices;

namespace Twinhand.platform;

/// <summary>
/// X errors that arrive while the window is open. Xlib's own handler ends the process on any error, and
/// once something destroys the window every drawing call raises one (BadDrawable), so the game died
/// without saving. Here errors are kept; one naming a window or drawable that is gone tells the host its
/// window was destroyed, and it closes as if its close button had been pressed. Linux with X11 only.
/// </summary>
public static unsafe class XErrors
{
    const byte BadWindow = 3, BadDrawable = 9;
    static volatile bool lost;
    static int count;

    /// <summary>Errors seen since the window opened.</summary>
    public static int seen => count;

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var set)) return;
        ((delegate* unmanaged<nint, nint>)set)((nint)(delegate* unmanaged<nint, nint, int>)&OnError);
    }

    /// <summary>Whether an error said the window is gone since the last call.</summary>
    public static bool TakeWindowLost()
    {
        bool l = lost;
        lost = false;
        return l;
    }

    [UnmanagedCallersOnly]
    static int OnError(nint display, nint ev)
    {
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; unsigned char error_code, ...
        byte code = *((byte*)ev + 32);
        Interlocked.Increment(ref count);
        if (code is BadWindow or BadDrawable) lost = true;
        return 0;
    }
}
