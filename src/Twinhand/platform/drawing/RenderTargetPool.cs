namespace Twinhand.platform;

/// <summary>
/// Temporary render targets by size and filter. A target taken during a frame goes back at the end of
/// that frame at the latest; targets unused for a while are freed.
/// </summary>
public sealed class RenderTargetPool
{
    readonly IRenderBackend backend;
    readonly List<(RenderTexture rt, long lastUsedFrame)> all = new();
    long frame;
    /// <summary>Targets not taken for this many frames are freed.</summary>
    public int keepFrames = 120;

    public RenderTargetPool(IRenderBackend backend) { this.backend = backend; }

    public int liveCount => all.Count;

    public RenderTexture GetTemporary(int width, int height, bool bilinear = true)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        for (int i = 0; i < all.Count; i++)
        {
            var rt = all[i].rt;
            if (!rt.inUse && !rt.pinned && rt.width == width && rt.height == height && rt.bilinear == bilinear)
            {
                rt.inUse = true;
                all[i] = (rt, frame);
                return rt;
            }
        }
        var made = new RenderTexture(width, height, bilinear, $"temp{width}x{height}#{all.Count}") { temporary = true, inUse = true };
        all.Add((made, frame));
        return made;
    }

    public void ReleaseTemporary(RenderTexture rt)
    {
        if (rt == null || !rt.temporary) return;
        rt.inUse = false;
    }

    /// <summary>End of a frame: every target goes back; long-unused ones are freed.</summary>
    public void EndFrame()
    {
        frame++;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var (rt, last) = all[i];
            rt.inUse = false;
            if (rt.pinned) { all[i] = (rt, frame); continue; }
            if (frame - last > keepFrames) { backend.ReleaseTarget(rt); all.RemoveAt(i); }
        }
    }

    readonly Dictionary<string, (RenderTexture rt, object owner)> pins = new();

    /// <summary>
    /// A global texture name now shows <paramref name="rt"/>, set by <paramref name="owner"/>: a temporary keeps
    /// its picture for later frames (a camera that draws only now and then leaves it to be shown in between);
    /// the one the name showed before goes back.
    /// </summary>
    public void Pin(string name, RenderTexture rt, object owner)
    {
        if (pins.Remove(name, out var old)) old.rt.pinned = false;
        if (rt == null || !rt.temporary) return;
        rt.pinned = true;
        pins[name] = (rt, owner);
    }

    /// <summary>The owner is about to set its globals again: what it pinned can be taken for the new pictures.</summary>
    public void Unpin(object owner)
    {
        if (pins.Count == 0) return;
        foreach (var (name, p) in pins)
            if (p.owner == owner) { p.rt.pinned = false; pins.Remove(name); }
    }

    /// <summary>Frees every target not taken now.</summary>
    public void Trim()
    {
        // a new scene sets its own globals
        foreach (var p in pins.Values) p.rt.pinned = false;
        pins.Clear();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].rt.inUse) continue;
            backend.ReleaseTarget(all[i].rt);
            all.RemoveAt(i);
        }
    }

    public void Clear()
    {
        foreach (var (rt, _) in all) backend.ReleaseTarget(rt);
        all.Clear();
    }
}
