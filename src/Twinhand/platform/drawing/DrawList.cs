namespace Twinhand.platform;

public enum DrawKind : byte { Sprite, Rect, Mesh, Text, Box }

/// <summary>
/// One thing a camera draws, already placed in the camera's target pixels (y down): a textured or flat
/// rectangle (centre <see cref="x"/>,<see cref="y"/>, size, rotation about the origin), a run of mesh
/// vertices, or a line of text anchored at <see cref="x"/>,<see cref="y"/>.
/// </summary>
public struct DrawItem
{
    public DrawKind kind;
    public Renderer source;
    public Texture texture;
    public Material material;
    public Rgba color;
    public float x, y, w, h, originX, originY, rotation;
    public bool flipX, flipY, opaque;
    /// <summary>Sprite or rectangle: above 0, only these triangles of it are drawn (in <see cref="DrawList.vertices"/>), the rest lying under an opaque disc drawn later.</summary>
    public int cutStart, cutCount;
    /// <summary>Above 0, nothing under this disc (centre and radius, target pixels) drawn before the item shows.</summary>
    public float solidX, solidY, solidRadius;
    /// <summary>Mesh: vertices in <see cref="DrawList.vertices"/>, four floats each (x, y, u, v).</summary>
    public int vertexStart, vertexCount;
    string line;
    char[] chars;
    int charStart, charCount;
    /// <summary>Text: the line. Lines kept as characters in their list make their string only when this is read.</summary>
    public string text
    {
        readonly get => line ?? (chars != null ? new string(chars, charStart, charCount) : null);
        set { line = value; chars = null; }
    }
    /// <summary>Text: the line's characters, with no string made for them.</summary>
    public readonly ReadOnlySpan<char> textChars => line != null ? line.AsSpan() : chars != null ? chars.AsSpan(charStart, charCount) : default;
    internal void SetChars(char[] pool, int start, int length) { line = null; chars = pool; charStart = start; charCount = length; }
    public float px, spacing;
    public TextAlign align;
    public bool bold;
    /// <summary>Drawn only inside <see cref="clip"/> (target pixels).</summary>
    public bool clipped;
    public RectF clip;
    public int layerIndex, order;
}

/// <summary>What one camera draws in a frame, back to front: built and sorted by the platform, executed by a backend.</summary>
public sealed class DrawList
{
    public Camera camera;
    DrawItem[] built = new DrawItem[256];
    // back to front as indices into the built items: the items themselves are large, and stay where they were made
    int[] order = new int[256];
    long[] keys = new long[256];
    // a copy in order, made only when asked for as one span (tests and tools)
    DrawItem[] sorted = [];
    bool sortedMade;
    int builtCount;
    public int count { get; private set; }
    public float[] vertices = new float[1024];
    public int vertexFloats;
    char[] chars = new char[256];
    int charsUsed;
    /// <summary>Items before this index are the sky (drawn before the camera's "after the sky" buffers).</summary>
    public int skyEnd;

    public ref DrawItem this[int i] => ref built[order[i]];

    /// <summary>The items back to front as one span (a copy, made when first asked for in a frame).</summary>
    public ReadOnlySpan<DrawItem> items
    {
        get
        {
            if (!sortedMade)
            {
                if (sorted.Length < count) sorted = new DrawItem[built.Length];
                for (int i = 0; i < count; i++) sorted[i] = built[order[i]];
                sortedMade = true;
            }
            return new(sorted, 0, count);
        }
    }

    /// <summary>
    /// Empties the list for the next build. Each item is set afresh when added, so the old ones are only let
    /// go of when <paramref name="letGo"/> (a list put aside must not keep a scene that is gone reachable).
    /// </summary>
    internal void Clear(bool letGo = false)
    {
        if (letGo)
        {
            Array.Clear(built, 0, built.Length);
            Array.Clear(sorted, 0, sorted.Length);
        }
        else if (sortedMade) Array.Clear(sorted, 0, count);
        sortedMade = false;
        builtCount = 0;
        count = 0;
        vertexFloats = 0;
        charsUsed = 0;
        skyEnd = 0;
        copyItems = copyFloats = 0;
    }

    internal ref DrawItem Add()
    {
        if (builtCount == built.Length)
        {
            Array.Resize(ref built, built.Length * 2);
        }
        ref var it = ref built[builtCount++];
        it = default;
        return ref it;
    }

    internal int builtItems => builtCount;

    /// <summary>Items and mesh floats of this build that came from copies of templates.</summary>
    internal int copyItems, copyFloats;

    /// <summary>Room for this many items and mesh floats without growing; called before the sort.</summary>
    internal void Reserve(int items, int floats)
    {
        if (built.Length < items)
        {
            // a little over: what else is on screen changes by a few items from frame to frame
            int n = items + items / 8;
            Array.Resize(ref built, n);
            order = new int[n];
            keys = new long[n];
        }
        if (vertices.Length < floats) Array.Resize(ref vertices, floats + floats / 8);
    }

    internal void ClipFrom(int start, RectF clip)
    {
        for (int i = start; i < builtCount; i++)
        {
            built[i].clip = built[i].clipped ? RectF.Intersect(built[i].clip, clip) : clip;
            built[i].clipped = true;
        }
    }

    /// <summary>Clips items from <paramref name="start"/> on to a rectangle as well as to what clips them already.</summary>
    internal void ClipWithin(int start, RectF clip)
    {
        for (int i = start; i < builtCount; i++)
        {
            built[i].clip = built[i].clipped ? RectF.Intersect(built[i].clip, clip) : clip;
            built[i].clipped = true;
        }
    }

    /// <summary>Gives an item a copy of a line's characters, kept in this list until it is cleared.</summary>
    internal void SetText(ref DrawItem it, ReadOnlySpan<char> line)
    {
        // a grown pool leaves earlier items on the old array, which still holds their characters
        if (charsUsed + line.Length > chars.Length) { chars = new char[Math.Max(chars.Length * 2, line.Length)]; charsUsed = 0; }
        line.CopyTo(chars.AsSpan(charsUsed));
        it.SetChars(chars, charsUsed, line.Length);
        charsUsed += line.Length;
    }

    internal int ReserveVertices(int n)
    {
        int need = vertexFloats + n * 4;
        if (need > vertices.Length) Array.Resize(ref vertices, Math.Max(need, vertices.Length * 2));
        int start = vertexFloats;
        vertexFloats = need;
        return start;
    }

    /// <summary>Back to front: sorting layer, then order, then scene order (which is also the order items were added).</summary>
    internal void Sort()
    {
        int n = builtCount;
        if (keys.Length < n) keys = new long[Math.Max(n, keys.Length * 2)];
        if (order.Length < n) order = new int[built.Length];
        sortedMade = false;
        count = n;
        // most items share a handful of (layer, order) pairs and come in scene order within each: counted into place
        int groups = 0;
        int last = -1;
        bool inOrder = true;
        for (int i = 0; i < n; i++)
        {
            ref var it = ref built[i];
            // 5 bits of layer, 26 of order (biased, clamped), 32 of scene order: one primitive sort, no comparer
            long o = Math.Clamp((long)it.order + (1 << 25), 0, (1 << 26) - 1);
            long g = ((long)it.layerIndex << 26) | o;
            keys[i] = (g << 32) | (uint)i;
            if (last >= 0 && groupKey[last] == g) { groupCount[last]++; continue; }
            if (last >= 0 && g < groupKey[last]) inOrder = false;
            last = FindGroup(g, ref groups);
            if (last < 0) { groups = -1; break; }
            groupCount[last]++;
        }
        if (inOrder && groups >= 0)
        {
            for (int i = 0; i < n; i++) order[i] = i;
        }
        else if (groups > 0)
        {
            // groups in key order, then each item to the next free place of its group (stable)
            SortGroups(groups);
            int at = 0;
            for (int k = 0; k < groups; k++) { int c = groupCount[k]; groupCount[k] = at; at += c; }
            for (int i = 0; i < n; i++)
            {
                long g = keys[i] >> 32;
                int k = GroupIndex(g, groups);
                order[groupCount[k]++] = i;
            }
        }
        else
        {
            // more pairs than the counting can hold: a plain sort of the whole keys
            for (int i = 0; i < n; i++)
            {
                ref var it = ref built[i];
                long o = Math.Clamp((long)it.order + (1 << 25), 0, (1 << 26) - 1);
                keys[i] = ((((long)it.layerIndex << 26) | o) << 32) | (uint)i;
            }
            Array.Sort(keys, 0, n);
            for (int i = 0; i < n; i++) order[i] = (int)(uint)keys[i];
        }
        Array.Clear(groupCount, 0, groupCount.Length);
    }

    const int MaxGroups = 64;
    readonly long[] groupKey = new long[MaxGroups];
    readonly int[] groupCount = new int[MaxGroups];

    /// <summary>The group's slot, made when new; -1 when there are too many.</summary>
    int FindGroup(long g, ref int groups)
    {
        for (int k = 0; k < groups; k++) if (groupKey[k] == g) return k;
        if (groups == MaxGroups) return -1;
        groupKey[groups] = g;
        return groups++;
    }

    void SortGroups(int groups)
    {
        for (int i = 1; i < groups; i++)
        {
            long g = groupKey[i]; int c = groupCount[i], j = i - 1;
            while (j >= 0 && groupKey[j] > g) { groupKey[j + 1] = groupKey[j]; groupCount[j + 1] = groupCount[j]; j--; }
            groupKey[j + 1] = g; groupCount[j + 1] = c;
        }
    }

    int GroupIndex(long g, int groups)
    {
        int lo = 0, hi = groups - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (groupKey[mid] < g) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
