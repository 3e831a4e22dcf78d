namespace Twinhand.platform;

/// <summary>
/// When presses really happened, as seen by a listener on its own thread (one that is never held up by
/// drawing). The window's own events say which press it was; this says when. Written by one thread,
/// read by the frame's thread; nothing allocates after construction.
/// </summary>
public sealed class RawPressTimes
{
    /// <summary>A press further back than this is no longer the one the window reports (a key pressed in another window).</summary>
    public const double MaxAge = 0.1;

    struct Entry { public double at; public int code; public bool down; }

    readonly Entry[] ring;
    readonly int mask;
    long written;          // entries the listener has put in (only it writes this)
    long read;             // entries the frame's thread has looked at

    // presses waiting for the window to report them
    readonly Entry[] waiting = new Entry[64];
    int waitingCount;

    public RawPressTimes(int capacity = 512)
    {
        int n = 1;
        while (n < capacity) n <<= 1;
        ring = new Entry[n];
        mask = n - 1;
    }

    /// <summary>From the listener's thread: <paramref name="code"/> went down (or up) at real time <paramref name="at"/>.</summary>
    public void Add(int code, bool down, double at)
    {
        long w = written;
        ring[w & mask] = new Entry { at = at, code = code, down = down };
        Volatile.Write(ref written, w + 1);
    }

    /// <summary>
    /// When the edge of <paramref name="code"/> the window reported at <paramref name="seenAt"/> happened: the
    /// latest matching edge the listener saw no earlier than <see cref="MaxAge"/> before; <paramref name="seenAt"/>
    /// itself when it saw none (the listener not running, or not scheduled yet).
    /// </summary>
    public double When(int code, bool down, double seenAt)
    {
        Drain();
        int best = -1;
        for (int i = 0; i < waitingCount; i++)
        {
            ref var e = ref waiting[i];
            if (e.code != code || e.down != down || e.at > seenAt || e.at < seenAt - MaxAge) continue;
            if (best < 0 || e.at >= waiting[best].at) best = i;
        }
        if (best < 0) return seenAt;
        double at = waiting[best].at;
        // this edge and any older one of the same key are spent
        for (int i = waitingCount - 1; i >= 0; i--)
            if (waiting[i].code == code && waiting[i].down == down && waiting[i].at <= at) RemoveAt(i);
        return at;
    }

    /// <summary>
    /// A press and release of <paramref name="code"/> the window never reported (both came within one of its
    /// polls, so its button state never changed): the oldest such pair heard at least <paramref name="settle"/>
    /// before <paramref name="now"/>, and no older than <see cref="MaxAge"/> then. Reported edges are spent by
    /// <see cref="When"/>, so what is left this long is lost.
    /// </summary>
    public bool TakeUnreportedClick(int code, double now, double settle, out double down, out double up)
    {
        Drain();
        down = up = double.NaN;
        int di = -1, ui = -1;
        for (int i = 0; i < waitingCount; i++)
        {
            ref var e = ref waiting[i];
            if (e.code != code || !e.down || e.at > now - settle || e.at < now - settle - MaxAge) continue;
            if (di < 0 || e.at < waiting[di].at) di = i;
        }
        if (di < 0) return false;
        for (int i = 0; i < waitingCount; i++)
        {
            ref var e = ref waiting[i];
            if (e.code != code || e.down || e.at < waiting[di].at || e.at > now - settle) continue;
            if (ui < 0 || e.at < waiting[ui].at) ui = i;
        }
        if (ui < 0) return false;
        down = waiting[di].at;
        up = waiting[ui].at;
        // the later index first, so the earlier stays where it is
        RemoveAt(Math.Max(di, ui));
        RemoveAt(Math.Min(di, ui));
        return true;
    }

    void Drain()
    {
        long w = Volatile.Read(ref written);
        // fallen this far behind, the oldest are overwritten: keep the newest
        if (w - read > ring.Length) read = w - ring.Length;
        for (; read < w; read++)
        {
            var e = ring[read & mask];
            // the listener may have lapped us while we copied: then the copy may be torn, and is dropped
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref written) - read >= ring.Length) continue;
            if (waitingCount == waiting.Length) DropOldest();
            waiting[waitingCount++] = e;
        }
        // whatever is too old to be asked about goes
        double newest = waitingCount > 0 ? waiting[waitingCount - 1].at : 0;
        for (int i = waitingCount - 1; i >= 0; i--)
            if (waiting[i].at < newest - 1.0) RemoveAt(i);
    }

    void DropOldest()
    {
        int oldest = 0;
        for (int i = 1; i < waitingCount; i++) if (waiting[i].at < waiting[oldest].at) oldest = i;
        RemoveAt(oldest);
    }

    void RemoveAt(int i)
    {
        waiting[i] = waiting[waitingCount - 1];
        waitingCount--;
    }
}
