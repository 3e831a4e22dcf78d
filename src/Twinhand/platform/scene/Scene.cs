namespace Twinhand.platform;

/// <summary>
/// The objects of one loaded scene and its frame step. Objects added or removed during a frame join or
/// leave the step list at the next frame boundary, so no list changes while it is walked.
/// </summary>
public sealed class Scene
{
    public readonly string name;
    public readonly GameHost host;
    readonly List<GameObject> rootList = new();
    // Every object in the scene's trees carries a key that grows in tree order (depth first); what a frame
    // walks (steps, drawing, layout) is kept in lists ordered by those keys. An object that joins takes keys
    // from the gap where the tree puts it, one that leaves takes its keys' range with it, and each list
    // applies a frame's comings and goings in one pass: nothing is searched for, whatever the scene holds.
    // Only what is live is listed (a component that is enabled on an active object), so the many parts a
    // copy keeps switched off until they are wanted cost a frame nothing. Each component has a key of its own:
    // its object's and its place on the object.
    internal readonly KeyedList<Component> steps = new();
    /// <summary>Live pictures, and for each object with will-render calls the first such component (standing for them all).</summary>
    internal readonly KeyedList<Component> draws = new();
    internal readonly KeyedList<Component> layouts = new();
    // every object, for tools: made again when asked after a change
    readonly List<GameObject> walk = new();
    bool walkStale = true;
    // keys are handed out again from scratch only when the tree's order changes or a gap runs out
    bool rebuild = true;
    readonly List<GameObject> joined = new(), left = new();
    readonly List<List<GameObject>> touchedLists = new(8);
    /// <summary>Times the keys were handed out again from scratch (a tool's figure: a run should need it once).</summary>
    internal int rebuilds;
    int listedObjects;
    const long KeyEnd = 1L << 62;
    /// <summary>The most keys one object takes from a gap: a copy placed after the last of its kind leaves room for millions more.</summary>
    const long MaxStep = 1L << 20;
    /// <summary>Keys an object needs at least: its will-render calls, then one for each component.</summary>
    const long Slots = 64;

    public Scene(GameHost host, string name)
    {
        this.host = host;
        this.name = name;
    }

    public IReadOnlyList<GameObject> roots => rootList;

    internal readonly List<Camera> cameraList = new();
    internal readonly List<PointerTarget> pointerTargets = new();
    internal readonly List<KeyTaker> keyTakers = new();
    /// <summary>The keys that are fingers in this scene, when it plays.</summary>
    internal KeyFingers keyFingers;
    /// <summary>Laid-out components ever added (the layout pass is skipped while there are none).</summary>
    internal int layoutCount;
    public IReadOnlyList<Camera> cameras => cameraList;

    /// <summary>The camera marked main, else the first enabled one; screen↔world conversion goes through it.</summary>
    public Camera mainCamera
    {
        get
        {
            Camera first = null;
            foreach (var c in cameraList)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.isMain) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>A scene built without a camera gets a plain one.</summary>
    internal void EnsureCamera()
    {
        if (cameraList.Count > 0) return;
        Add("Main Camera", new Camera { isMain = true });
    }

    /// <summary>A root object with components, in scene order.</summary>
    public GameObject Add(string objectName, params Component[] comps)
    {
        var o = new GameObject(objectName);
        AddRoot(o);
        foreach (var c in comps) o.AddComponent(c);
        return o;
    }

    internal void AddRoot(GameObject o)
    {
        rootList.Add(o);
        Adopt(o);
    }

    internal void Adopt(GameObject o)
    {
        SetScene(o);
        if (!rebuild) joined.Add(o);
        o.RefreshLiveTree();
    }

    void SetScene(GameObject o)
    {
        if (o.scene != this) layoutCount += o.layoutCount;
        o.scene = this;
        o.inWalk = false;
        foreach (var c in o.childList) SetScene(c);
    }

    internal void ComponentAdded(Component c)
    {
        if (c.gameObject.inWalk) rebuild = true;
    }

    /// <summary>A listed object moved to another layer (set up once, not in play): the lists are made again.</summary>
    internal void LayerChanged() => rebuild = true;

    /// <summary>An object already in the walk moved in the tree.</summary>
    internal void OrderChanged() => rebuild = true;

    /// <summary>First object with this name anywhere in the scene, active or not; null when none.</summary>
    public GameObject Find(string objectName)
    {
        foreach (var r in rootList)
        {
            var f = FindIn(r, objectName);
            if (f != null) return f;
        }
        return null;
    }

    static GameObject FindIn(GameObject o, string n)
    {
        if (o.destroyed) return null;
        if (o.name == n) return o;
        foreach (var c in o.childList)
        {
            var f = FindIn(c, n);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First component of a type anywhere in the scene.</summary>
    public T FindComponent<T>() where T : class
    {
        var all = Walked();
        for (int i = 0; i < all.Count; i++)
            if (!all[i].destroyed && all[i].GetComponent<T>() is T t) return t;
        return null;
    }

    /// <summary>Copies a template at a world pose under a parent; the copy joins the frame step at the next frame boundary.</summary>
    public GameObject Instantiate(GameObject template, Vec3 position, float rotation, GameObject parent)
    {
        var copy = FromPool(template) ?? template.CloneTree();
        copy.scene = this;
        if (parent != null) { copy.parentObject = parent; parent.childList.Add(copy); }
        else rootList.Add(copy);
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        Adopt(copy);
        return copy;
    }

    /// <summary>Removes an object and its children now (they stop at once, and leave the lists at the frame boundary).</summary>
    public void Destroy(GameObject o)
    {
        if (o == null || o.destroyed) return;
        MarkDestroyed(o);
        left.Add(o);
    }

    /// <summary>
    /// Makes copies of a template ahead, so that copying it during play reuses them instead of building
    /// new ones; the pool then only grows past <paramref name="count"/> live copies.
    /// </summary>
    public void Prewarm(GameObject template, int count)
    {
        var pool = template.pool ??= new List<GameObject>();
        int made = Math.Max(0, count - pool.Count);
        pool.EnsureCapacity(count);
        while (pool.Count < count)
        {
            var copy = template.CloneTree();
            PrepareCopy(copy);
            pool.Add(copy);
        }
        if (made == 0) return;
        // the lists copies pass through reach their size now, not while the copies come and go in play
        // counted on a copy: what a copy builds for itself when made (a burst's particles) counts too
        int objects = 0, stepCount = 0, draws = 0, floats = 0, entries = 0, layoutEntries = 0;
        CountTree(pool[^1], ref objects, ref stepCount, ref draws, ref floats, ref entries, ref layoutEntries);
        // copies are placed beside their template
        var beside = template.parent != null ? template.parent.childList : rootList;
        beside.Capacity = Math.Max(beside.Capacity, beside.Count) + made;
        copies += made;
        copyObjects += made * objects;
        // tools' list of every object (a test asks it each frame) has room for the copies too
        walk.EnsureCapacity(Math.Max(walk.Count, listedObjects) + copyObjects);
        copySteps += made * stepCount;
        copyDraws += made * draws;
        copyEntries += made * entries;
        copyLayouts += made * layoutEntries;
        copyFloats += made * floats;
        // every copy may come, and go, in one frame
        this.steps.EnsureCapacity(this.steps.count + copySteps, copySteps + copies);
        this.draws.EnsureCapacity(this.draws.count + copyEntries, copyEntries + copies);
        this.layouts.EnsureCapacity(this.layouts.count + copyLayouts, copyLayouts + copies);
        joined.EnsureCapacity(copies);
        left.EnsureCapacity(copies);
        timed.EnsureCapacity(copies);
    }

    int copies, copyObjects, copySteps, copyEntries, copyLayouts;
    /// <summary>What the copies made ahead can add to a frame's drawing: items, mesh floats, and the layers they are on.</summary>
    internal int copyDraws, copyFloats, copyLayers;

    void CountTree(GameObject o, ref int objects, ref int steps, ref int draws, ref int floats, ref int entries, ref int layoutEntries)
    {
        objects++;
        copyLayers |= 1 << (o.layer & 31);
        if (o.willRenderCount > 0) entries++;
        foreach (var c in o.componentList)
        {
            if (c.HasSteps) steps++;
            if (c is UiRect or Canvas) layoutEntries++;
            if (c is not Renderer) continue;
            draws++;
            entries++;
            if (c is SpriteRenderer { hollow: > 0 }) floats += DrawListBuilder.RingFloats;
            else if (c is MeshRenderer m && m.GetComponent<MeshFilter>()?.mesh is Mesh mesh) floats += mesh.triangles.Length * 4;
        }
        foreach (var ch in o.childList) CountTree(ch, ref objects, ref steps, ref draws, ref floats, ref entries, ref layoutEntries);
    }

    /// <summary>A copy made ahead gets now what its first use would make (its sound's voice, the copiers that reset it).</summary>
    void PrepareCopy(GameObject o)
    {
        foreach (var c in o.componentList)
        {
            Cloning.Prepare(c.GetType());
            if (c is AudioSource a) a.Prepare(host.audio);
        }
        foreach (var ch in o.childList) PrepareCopy(ch);
    }

    /// <summary>A released copy of the template made like new, or null.</summary>
    static GameObject FromPool(GameObject template)
    {
        var pool = template.pool;
        while (pool != null && pool.Count > 0)
        {
            var o = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (o.ResetFromOrigin()) return o;
        }
        return null;
    }

    /// <summary>Removes an object after a delay in game-clock seconds.</summary>
    public void Destroy(GameObject o, float delaySeconds)
    {
        if (o == null || o.destroyed) return;
        if (delaySeconds <= 0) { Destroy(o); return; }
        float at = host.clock.time + delaySeconds;
        if (float.IsNaN(o.destroyAt) || at < o.destroyAt) o.destroyAt = at;
        timed.Add(o);
    }

    readonly List<GameObject> timed = new();

    static void MarkDestroyed(GameObject o)
    {
        o.destroyed = true;
        o.RefreshLiveTree();
        foreach (var c in o.childList) MarkDestroyed(c);
    }

    /// <summary>Marks a root object to be carried into the next loaded scene.</summary>
    public void KeepOnLoad(GameObject o)
    {
        if (o.parent != null) o.SetParent(null);
        if (!rootList.Contains(o)) rootList.Add(o);
        o.keepOnLoad = true;
    }

    internal List<GameObject> TakeKept()
    {
        var kept = new List<GameObject>();
        foreach (var r in rootList) if (r.keepOnLoad && !r.destroyed) kept.Add(r);
        return kept;
    }

    internal void Receive(GameObject kept)
    {
        rootList.Add(kept);
        Adopt(kept);
        MoveRegistrations(kept);
    }

    // a carried camera, control or key map now belongs to this scene's lists
    void MoveRegistrations(GameObject o)
    {
        foreach (var c in o.componentList)
        {
            if (!c.live) continue;
            switch (c)
            {
                case Camera cam: cam.Reregister(this); break;
                case PointerTarget t: t.Reregister(this); break;
                case KeyFingers k: k.Reregister(this); break;
                case KeyTaker kt: kt.Reregister(this); break;
            }
        }
        foreach (var ch in o.childList) MoveRegistrations(ch);
    }

    /// <summary>Unloads the scene: every live component is told it stops, and what was kept for reuse (a disabled source's voice, pooled copies) is let go.</summary>
    internal void Unload()
    {
        foreach (var r in rootList)
            if (!r.keepOnLoad) { MarkDestroyed(r); Drop(r, host); }
    }

    // a disabled source hears no OnDisable, and pooled copies are out of the scene's trees: tell them all it has ended
    static void Drop(GameObject o, GameHost host)
    {
        if (o.pool != null)
        {
            foreach (var copy in o.pool) { MarkDestroyed(copy); Drop(copy, host); }
            o.pool.Clear();
        }
        foreach (var c in o.componentList) c.OnDropped(host);
        foreach (var ch in o.childList) Drop(ch, host);
    }

    bool stepping;

    void EnsureWalk()
    {
        // asked from inside the step: the lists stay as this frame began, changes wait for the boundary
        if (stepping) return;
        if (left.Count > 0) Leave();
        if (!rebuild && joined.Count > 0) Join();
        if (rebuild) { Rebuild(); return; }
        steps.Apply();
        draws.Apply();
        layouts.Apply();
    }

    /// <summary>Removed objects leave their parents and the lists; copies go back to their template's pool.</summary>
    void Leave()
    {
        walkStale = true;
        foreach (var o in left)
        {
            var siblings = o.parent != null ? o.parentObject.childList : rootList;
            o.leaving = true;
            if (!Touched(siblings)) touchedLists.Add(siblings);
            if (o.inWalk && !rebuild)
            {
                // a tree's keys are one unbroken range: its root's to its last object's last component's
                long lo = o.walkKey, hi = LastInWalk(o).walkKey + Slots - 1;
                steps.Cut(lo, hi);
                draws.Cut(lo, hi);
                layouts.Cut(lo, hi);
            }
            LeaveWalk(o);
        }
        // each parent's list is closed up once, however many of its children left
        foreach (var list in touchedLists)
        {
            int kept = 0;
            for (int i = 0; i < list.Count; i++)
                if (!list[i].leaving) list[kept++] = list[i];
            list.RemoveRange(kept, list.Count - kept);
        }
        touchedLists.Clear();
        foreach (var o in left)
        {
            o.leaving = false;
            o.parentObject = null;
            // a copy is kept for the next copy of the same template, while the template lives here
            if (o.origin != null && !o.origin.destroyed && o.origin.scene == this && !o.keepOnLoad)
                (o.origin.pool ??= new List<GameObject>()).Add(o);
        }
        left.Clear();
    }

    // by reference, by hand: a list's own search would make its comparer the first time, mid-run
    bool Touched(List<GameObject> list)
    {
        foreach (var t in touchedLists) if (ReferenceEquals(t, list)) return true;
        return false;
    }

    static void LeaveWalk(GameObject o)
    {
        o.inWalk = false;
        foreach (var c in o.childList) LeaveWalk(c);
    }

    /// <summary>The last object of a tree in the walk (the tree's root when none of its children is in it).</summary>
    static GameObject LastInWalk(GameObject o)
    {
        while (true)
        {
            GameObject last = null;
            var ch = o.childList;
            for (int i = ch.Count - 1; i >= 0; i--)
                if (ch[i].inWalk) { last = ch[i]; break; }
            if (last == null) return o;
            o = last;
        }
    }

    /// <summary>Objects that joined during the frame take keys between the walked objects either side of where the tree puts them.</summary>
    void Join()
    {
        walkStale = true;
        foreach (var o in joined)
        {
            if (o.inWalk || o.destroyed || o.scene != this) continue;
            var siblings = o.parent != null ? o.parentObject.childList : rootList;
            // copies and new children go last among their siblings: found from the end
            int at = siblings.LastIndexOf(o);
            if (at < 0 || (o.parent != null && !o.parent.inWalk)) continue;
            GameObject before = o.parentObject;
            for (int k = at - 1; k >= 0; k--)
                if (siblings[k].inWalk) { before = LastInWalk(siblings[k]); break; }
            var after = NextInWalk(o, at);
            long lo = before?.walkKey ?? 0, hi = after?.walkKey ?? KeyEnd;
            long size = o.CountTree();
            long step = Math.Min(MaxStep, (hi - lo) / (size + 1));
            // no room left between the two: every key is handed out again
            if (step < Slots) { rebuild = true; break; }
            long key = lo;
            bool copy = false;
            GameObject clip = null;
            for (var p = o.parentObject; p != null; p = p.parentObject)
            {
                copy |= p.origin != null;
                clip ??= p.clipper != null ? p : null;
            }
            Enter(o, ref key, step, copy, clip);
        }
        joined.Clear();
    }

    /// <summary>The first walked object after <paramref name="o"/>'s tree, or null at the end.</summary>
    GameObject NextInWalk(GameObject o, int at)
    {
        for (var a = o; a != null; a = a.parent)
        {
            var siblings = a.parent != null ? a.parent.childList : rootList;
            int j = a == o ? at : siblings.IndexOf(a);
            for (j++; j < siblings.Count; j++)
                if (siblings[j].inWalk) return siblings[j];
        }
        return null;
    }

    /// <summary>Gives a tree its keys, depth first, and lists what its objects step, draw and lay out.</summary>
    void Enter(GameObject o, ref long key, long step, bool copy, GameObject clip)
    {
        key += step;
        o.walkKey = key;
        o.inWalk = true;
        copy |= o.origin != null;
        if (o.clipper != null) clip = o;
        o.inCopy = copy;
        o.clipOwner = clip;
        var comps = o.componentList;
        bool willRender = o.willRenderCount > 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (willRender && c is IWillRenderObject) { draws.Add(key, c, o.layer); willRender = false; }
            if (c.live) List(c, key + SlotOf(i), true);
        }
        var ch = o.childList;
        for (int i = 0; i < ch.Count; i++) Enter(ch[i], ref key, step, copy, clip);
    }

    // more components than slots share the last (they keep their order, and come and go together)
    static long SlotOf(int index) => Math.Min(index + 1, Slots - 1);

    /// <summary>Puts a component in, or takes it out of, the lists it belongs to.</summary>
    void List(Component c, long key, bool live)
    {
        if (c.HasSteps)
        {
            if (live) steps.Add(key, c); else steps.Cut(key, key);
        }
        if (c is Renderer)
        {
            if (live) draws.Add(key, c, c.gameObject.layer); else draws.Cut(key, key);
        }
        else if (c is UiRect or Canvas)
        {
            if (live) layouts.Add(key, c); else layouts.Cut(key, key);
        }
    }

    /// <summary>A component of a listed object started or stopped being live: it joins or leaves the lists at the next frame boundary.</summary>
    internal void LiveChanged(Component c)
    {
        var o = c.gameObject;
        if (!o.inWalk || rebuild) return;
        long key = o.walkKey + SlotOf(o.componentList.IndexOf(c));
        List(c, key, c.live);
        // one that comes alive while the frame steps still runs this frame when its turn is still ahead
        if (stepping && c.live && c.HasSteps) AddLate(c, key);
    }

    // components that came alive during this frame's steps, in key order, and how far the step loop has come
    Component[] late = new Component[64];
    long[] lateKeys = new long[64];
    int lateCount, lateNext;
    long stepAt;

    void AddLate(Component c, long key)
    {
        int i = steps.IndexOf(key);
        // already listed when the frame began: the loop reaches it anyway
        if (i >= 0 && steps[i] == c) return;
        if (lateCount == late.Length)
        {
            Array.Resize(ref late, late.Length * 2);
            Array.Resize(ref lateKeys, lateKeys.Length * 2);
        }
        int at = lateCount;
        while (at > 0 && lateKeys[at - 1] > key) { late[at] = late[at - 1]; lateKeys[at] = lateKeys[at - 1]; at--; }
        late[at] = c;
        lateKeys[at] = key;
        lateCount++;
        // behind where the loop is now: passed over, as it would have been had it been listed
        if (key < stepAt) lateNext++;
    }

    void Rebuild()
    {
        rebuilds++;
        steps.Clear();
        draws.Clear();
        layouts.Clear();
        long n = 0;
        foreach (var r in rootList) n += r.CountTree();
        listedObjects = (int)n;
        long step = Math.Max(Slots, KeyEnd / (n + 1));
        long key = 0;
        foreach (var r in rootList) Enter(r, ref key, step, false, null);
        steps.Apply();
        draws.Apply();
        layouts.Apply();
        joined.Clear();
        rebuild = false;
        walkStale = true;
    }

    /// <summary>What the scene draws, with the frame's comings and goings in.</summary>
    internal KeyedList<Component> DrawEntries() { EnsureWalk(); return draws; }

    /// <summary>The canvases and rectangles to lay out, parents first.</summary>
    internal Component[] LayoutList(out int count)
    {
        EnsureWalk();
        count = layouts.count;
        return layouts.array;
    }

    /// <summary>Every object in scene order (for renderers and tools).</summary>
    public IReadOnlyList<GameObject> allObjects => Walked();

    List<GameObject> Walked()
    {
        EnsureWalk();
        if (walkStale && !stepping)
        {
            walk.Clear();
            foreach (var r in rootList) r.Walk(walk);
            walkStale = false;
        }
        return walk;
    }

    /// <summary>One frame: frame-boundary bookkeeping, then first-run steps, then per-frame steps.</summary>
    public void Step()
    {
        if (timed.Count > 0)
        {
            float now = host.clock.time;
            for (int k = timed.Count - 1; k >= 0; k--)
            {
                var o = timed[k];
                // gone, or gone and reused since
                if (o.destroyed || float.IsNaN(o.destroyAt)) { timed.RemoveAt(k); continue; }
                if (now >= o.destroyAt) { timed.RemoveAt(k); Destroy(o); }
            }
        }
        EnsureWalk();
        stepping = true;
        try
        {
            StepLoop(starting: true);
            StepLoop(starting: false);
        }
        finally
        {
            stepping = false;
            Array.Clear(late, 0, lateCount);
            lateCount = 0;
        }
    }

    /// <summary>One pass over the listed components in key order, with those that came alive on the way.</summary>
    void StepLoop(bool starting)
    {
        var list = steps.array;
        int count = steps.count;
        lateNext = 0;
        for (int i = 0; ;)
        {
            Component c;
            if (lateNext < lateCount && (i >= count || lateKeys[lateNext] < steps.KeyAt(i)))
            {
                stepAt = lateKeys[lateNext];
                c = late[lateNext++];
            }
            else if (i < count)
            {
                stepAt = steps.KeyAt(i);
                c = list[i++];
            }
            else break;
            if (!c.live) continue;
            if (starting) { if (!c.started) { c.started = true; c.Start(); } }
            else if (c.started) c.Update();
        }
    }
}
