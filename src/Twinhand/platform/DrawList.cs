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
    DrawItem[] sorted = new DrawItem[256];
    long[] keys = new long[256];
    int builtCount;
    public int count { get; private set; }
    public float[] vertices = new float[1024];
    public int vertexFloats;
    char[] chars = new char[256];
    int charsUsed;
    /// <summary>Items before this index are the sky (drawn before the camera's "after the sky" buffers).</summary>
    public int skyEnd;

    public ref DrawItem this[int i] => ref sorted[i];
    public ReadOnlySpan<DrawItem> items => new(sorted, 0, count);

    internal void Clear()
    {
        Array.Clear(built, 0, builtCount);
        Array.Clear(sorted, 0, count);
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
            sorted = new DrawItem[n];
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
        if (sorted.Length < n) sorted = new DrawItem[built.Length];
        for (int i = 0; i < n; i++)
        {
            ref var it = ref built[i];
            // 5 bits of layer, 26 of order (biased, clamped), 32 of scene order: one primitive sort, no comparer
            long order = Math.Clamp((long)it.order + (1 << 25), 0, (1 << 26) - 1);
            keys[i] = ((long)it.layerIndex << 58) | (order << 32) | (uint)i;
        }
        Array.Sort(keys, 0, n);
        for (int i = 0; i < n; i++) sorted[i] = built[(int)(uint)keys[i]];
        count = n;
    }
}
