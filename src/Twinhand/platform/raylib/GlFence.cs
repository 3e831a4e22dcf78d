using System.Runtime.InteropServices;

namespace Twinhand.platform;

/// <summary>
/// A GL fence after the frame's commands, so the host can keep reading input while the GPU (or the
/// software rasteriser's threads) finishes the picture, instead of blocking inside the swap.
/// Linux (GLX) only; elsewhere, or without sync objects, <see cref="available"/> is false.
/// </summary>
public sealed unsafe class GlFence
{
    const uint SyncGpuCommandsComplete = 0x9117, SyncFlushCommandsBit = 0x1;
    const uint AlreadySignaled = 0x911A, ConditionSatisfied = 0x911C, WaitFailed = 0x911D;
    readonly delegate* unmanaged<uint, uint, nint> fenceSync;
    readonly delegate* unmanaged<nint, uint, ulong, uint> clientWaitSync;
    readonly delegate* unmanaged<nint, void> deleteSync;
    readonly delegate* unmanaged<void> flush;
    nint pending;

    public readonly bool available;

    /// <summary>Looks the entry points up; the window's GL context must be current.</summary>
    public GlFence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var gpa)) return;
        var get = (delegate* unmanaged<byte*, nint>)gpa;
        nint Get(string name)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return get(p);
        }
        nint a = Get("glFenceSync"), b = Get("glClientWaitSync"), c = Get("glDeleteSync"), d = Get("glFlush");
        if (a == 0 || b == 0 || c == 0 || d == 0) return;
        fenceSync = (delegate* unmanaged<uint, uint, nint>)a;
        clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)b;
        deleteSync = (delegate* unmanaged<nint, void>)c;
        flush = (delegate* unmanaged<void>)d;
        available = true;
    }

    /// <summary>Sends the commands issued so far on their way and marks their end.</summary>
    public void Insert()
    {
        if (!available) return;
        Drop();
        pending = fenceSync(SyncGpuCommandsComplete, 0);
        flush();
    }

    /// <summary>
    /// Waits up to <paramref name="seconds"/> for everything before the mark; true once it is done (or when
    /// there is nothing to wait for). The driver wakes the wait the moment the work ends.
    /// </summary>
    public bool Wait(double seconds)
    {
        if (pending == 0) return true;
        uint r = clientWaitSync(pending, SyncFlushCommandsBit, (ulong)Math.Max(0, seconds * 1e9));
        if (r is AlreadySignaled or ConditionSatisfied or WaitFailed) { Drop(); return true; }
        return false;
    }

    void Drop()
    {
        if (pending == 0) return;
        deleteSync(pending);
        pending = 0;
    }
}
