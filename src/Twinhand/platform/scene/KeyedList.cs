namespace Twinhand.platform;

/// <summary>
/// Items kept in the order of their keys, changed in batches: removals (key ranges) and insertions are
/// gathered during a frame and applied together in one pass, so a frame costs the same whether one
/// object came and went or a hundred did. Items with the same key keep the order they were added in.
/// </summary>
internal sealed class KeyedList<T>
{
    long[] keys = new long[16], spareKeys = new long[16];
    T[] items = new T[16], spareItems = new T[16];
    // a small number carried with each item, read without touching the item (a picture's layer)
    int[] tags = new int[16], spareTags = new int[16];
    public int count { get; private set; }

    (long key, int seq, T item, int tag)[] adds = new (long, int, T, int)[16];
    int addCount;
    // a cut drops the items added before it, not those added after (an object that comes back)
    (long lo, long hi, int mark)[] cuts = new (long, long, int)[16];
    int cutCount;

    public T[] array => items;
    public T this[int i] => items[i];
    public long KeyAt(int i) => keys[i];
    public int[] tagArray => tags;
    public bool hasChanges => addCount > 0 || cutCount > 0;

    public void Add(long key, T item, int tag = 0)
    {
        if (addCount == adds.Length) Array.Resize(ref adds, adds.Length * 2);
        adds[addCount] = (key, addCount, item, tag);
        addCount++;
    }

    /// <summary>Drops every item whose key lies in [lo, hi] at the next <see cref="Apply"/>, those added since the last one included; later additions stay.</summary>
    public void Cut(long lo, long hi)
    {
        if (cutCount == cuts.Length) Array.Resize(ref cuts, cuts.Length * 2);
        cuts[cutCount++] = (lo, hi, addCount);
    }

    /// <summary>The first index from <paramref name="from"/> whose key is at least <paramref name="key"/>.</summary>
    int FirstAtOrAfter(long key, int from, int to)
    {
        int lo = from, hi = to;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid] < key) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Where the item with this key is, or -1.</summary>
    public int IndexOf(long key)
    {
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid] == key) return mid;
            if (keys[mid] < key) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    /// <summary>Room for this many items and this many pending changes of each kind, made now rather than mid-run.</summary>
    public void EnsureCapacity(int items, int changes)
    {
        if (keys.Length < items) Grow(items);
        if (adds.Length < changes) Array.Resize(ref adds, changes);
        if (cuts.Length < changes) Array.Resize(ref cuts, changes);
    }

    void Grow(int n)
    {
        n = Math.Max(n, keys.Length * 2);
        Array.Resize(ref keys, n);
        Array.Resize(ref items, n);
        Array.Resize(ref tags, n);
        spareKeys = new long[n];
        spareItems = new T[n];
        spareTags = new int[n];
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
        DropChanges();
    }

    public void DropChanges()
    {
        Array.Clear(adds, 0, addCount);
        addCount = 0;
        cutCount = 0;
    }

    // changes come mostly in order already (a tree's parts, copies in the order they are made): a few out of place are moved by hand
    void SortAdds()
    {
        for (int i = 1; i < addCount; i++)
        {
            var x = adds[i];
            int j = i - 1;
            if (adds[j].key <= x.key) continue;
            while (j >= 0 && adds[j].key > x.key) { adds[j + 1] = adds[j]; j--; }
            adds[j + 1] = x;
        }
    }

    void SortCuts()
    {
        for (int i = 1; i < cutCount; i++)
        {
            var x = cuts[i];
            int j = i - 1;
            if (cuts[j].lo <= x.lo) continue;
            while (j >= 0 && cuts[j].lo > x.lo) { cuts[j + 1] = cuts[j]; j--; }
            cuts[j + 1] = x;
        }
    }

    /// <summary>Whether a cut from index <paramref name="c"/> on, made after an item's addition, covers its key (cuts may nest: a tree and a part of it).</summary>
    bool Covered(int c, long k, int seq)
    {
        for (int j = c; j < cutCount && cuts[j].lo <= k; j++)
            if (cuts[j].hi >= k && seq < cuts[j].mark) return true;
        return false;
    }

    void TakeAdd(long[] nk, T[] ni, int[] nt, ref int n, ref int a, ref int c)
    {
        var (key, seq, item, tag) = adds[a++];
        int j = c;
        while (j < cutCount && cuts[j].hi < key) j++;
        if (Covered(j, key, seq)) return;
        nk[n] = key;
        nt[n] = tag;
        ni[n++] = item;
    }

    /// <summary>Applies the gathered changes in one merge of the old items, the cut ranges and the new items.</summary>
    public void Apply()
    {
        if (!hasChanges) return;
        SortAdds();
        SortCuts();
        int need = count + addCount;
        if (spareKeys.Length < need) Grow(need);
        var nk = spareKeys;
        var ni = spareItems;
        var nt = spareTags;
        int n = 0, a = 0, c = 0;
        for (int i = 0; i < count;)
        {
            long k = keys[i];
            while (c < cutCount && cuts[c].hi < k) c++;
            // the items before the next change are kept as they are, in one copy
            long next = Math.Min(a < addCount ? adds[a].key : long.MaxValue, c < cutCount ? cuts[c].lo : long.MaxValue);
            if (next > k)
            {
                int end = next == long.MaxValue ? count : FirstAtOrAfter(next, i, count);
                Array.Copy(keys, i, nk, n, end - i);
                Array.Copy(items, i, ni, n, end - i);
                Array.Copy(tags, i, nt, n, end - i);
                n += end - i;
                i = end;
                continue;
            }
            while (a < addCount && adds[a].key < k) TakeAdd(nk, ni, nt, ref n, ref a, ref c);
            if (!Covered(c, k, -1))
            {
                nk[n] = k;
                nt[n] = tags[i];
                ni[n++] = items[i];
            }
            i++;
        }
        while (a < addCount) TakeAdd(nk, ni, nt, ref n, ref a, ref c);
        // the old buffer becomes the spare one, emptied of references
        Array.Clear(items, 0, count);
        (keys, spareKeys) = (nk, keys);
        (items, spareItems) = (ni, items);
        (tags, spareTags) = (nt, tags);
        count = n;
        DropChanges();
    }
}
