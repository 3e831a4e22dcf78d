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
    readonly List<GameObject> walk = new();
    Component[] stepList = [];
    int stepCount;
    // the walk is rebuilt whole only when the tree's order changes; joins and leaves are spliced in
    bool rebuild = true;
    readonly List<GameObject> joined = new(), left = new();
    readonly List<GameObject> scratchObjects = new();
    readonly List<Component> scratchComponents = new();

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
        EnsureWalk();
        foreach (var o in walk)
            if (!o.destroyed && o.GetComponent<T>() is T t) return t;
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
        int objects = 0, steps = 0, draws = 0, floats = 0;
        CountTree(pool[^1], ref objects, ref steps, ref draws, ref floats);
        // copies are placed beside their template
        var beside = template.parent != null ? template.parent.childList : rootList;
        beside.Capacity = Math.Max(beside.Capacity, beside.Count) + made;
        copies += made;
        walk.EnsureCapacity(walk.Count + made * objects + copyObjects);
        copyObjects += made * objects;
        copySteps += made * steps;
        copyDraws += made * draws;
        copyFloats += made * floats;
        if (stepList.Length < stepCount + copySteps) Array.Resize(ref stepList, stepCount + copySteps);
        joined.EnsureCapacity(copies);
        left.EnsureCapacity(copies);
        timed.EnsureCapacity(copies);
        scratchObjects.EnsureCapacity(objects);
        scratchComponents.EnsureCapacity(steps);
    }

    int copies, copyObjects, copySteps;
    /// <summary>What the copies made ahead can add to a frame's drawing: items, mesh floats, and the layers they are on.</summary>
    internal int copyDraws, copyFloats, copyLayers;

    void CountTree(GameObject o, ref int objects, ref int steps, ref int draws, ref int floats)
    {
        objects++;
        copyLayers |= 1 << (o.layer & 31);
        foreach (var c in o.componentList)
        {
            if (c.HasSteps) steps++;
            if (c is not Renderer) continue;
            draws++;
            if (c is SpriteRenderer { hollow: > 0 }) floats += DrawListBuilder.RingFloats;
            else if (c is MeshRenderer m && m.GetComponent<MeshFilter>()?.mesh is Mesh mesh) floats += mesh.triangles.Length * 4;
        }
        foreach (var ch in o.childList) CountTree(ch, ref objects, ref steps, ref draws, ref floats);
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
        if (rebuild) { Rebuild(); return; }
        if (joined.Count > 0) Join();
    }

    // The walk and the step list hold each object's tree, and each tree's components, contiguously; a
    // tree that leaves or joins is one block moved in memory, found by a scan of the lists themselves.

    /// <summary>Removed objects leave their parents, the walk and the step list; copies go back to their template's pool.</summary>
    void Leave()
    {
        foreach (var o in left)
        {
            if (o.parent != null) o.parentObject.childList.Remove(o);
            else rootList.Remove(o);
            o.parentObject = null;
            if (o.inWalk && !rebuild)
            {
                int w = walk.IndexOf(o);
                scratchObjects.Clear();
                o.Walk(scratchObjects);
                walk.RemoveRange(w, scratchObjects.Count);
                var first = FirstComponent(scratchObjects, 0);
                if (first != null)
                {
                    int n = 0;
                    foreach (var x in scratchObjects) foreach (var c in x.componentList) if (c.HasSteps) n++;
                    int k = Array.IndexOf(stepList, first, 0, stepCount);
                    Array.Copy(stepList, k + n, stepList, k, stepCount - k - n);
                    Array.Clear(stepList, stepCount - n, n);
                    stepCount -= n;
                }
            }
            LeaveWalk(o);
            // a copy is kept for the next copy of the same template, while the template lives here
            if (o.origin != null && !o.origin.destroyed && o.origin.scene == this && !o.keepOnLoad)
                (o.origin.pool ??= new List<GameObject>()).Add(o);
        }
        left.Clear();
        scratchObjects.Clear();
    }

    /// <summary>The first component with steps in these objects from an index on.</summary>
    static Component FirstComponent(List<GameObject> objects, int from)
    {
        for (int i = from; i < objects.Count; i++)
            foreach (var c in objects[i].componentList)
                if (c.HasSteps) return c;
        return null;
    }

    static void LeaveWalk(GameObject o)
    {
        o.inWalk = false;
        foreach (var c in o.childList) LeaveWalk(c);
    }

    /// <summary>Objects that joined during the frame are spliced into the walk where the tree puts them.</summary>
    void Join()
    {
        foreach (var o in joined)
        {
            if (o.inWalk || o.destroyed || o.scene != this) continue;
            if (o.parent != null ? !o.parent.inWalk : !rootList.Contains(o)) continue;
            var next = NextInWalk(o);
            int at = next == null ? walk.Count : walk.IndexOf(next);
            var after = FirstComponent(walk, at);
            int stepAt = after == null ? stepCount : Array.IndexOf(stepList, after, 0, stepCount);
            scratchObjects.Clear();
            scratchComponents.Clear();
            o.Walk(scratchObjects);
            foreach (var x in scratchObjects)
            {
                x.inWalk = true;
                foreach (var c in x.componentList) if (c.HasSteps) scratchComponents.Add(c);
            }
            walk.InsertRange(at, scratchObjects);
            int n = scratchComponents.Count;
            if (stepList.Length < stepCount + n) Array.Resize(ref stepList, Math.Max(stepCount + n, stepList.Length * 2));
            Array.Copy(stepList, stepAt, stepList, stepAt + n, stepCount - stepAt);
            scratchComponents.CopyTo(stepList, stepAt);
            stepCount += n;
        }
        joined.Clear();
        scratchObjects.Clear();
        scratchComponents.Clear();
    }

    /// <summary>The first walked object after where <paramref name="o"/>'s tree goes, or null at the end.</summary>
    GameObject NextInWalk(GameObject o)
    {
        for (var a = o; a != null; a = a.parent)
        {
            var siblings = a.parent != null ? a.parent.childList : rootList;
            for (int j = siblings.IndexOf(a) + 1; j < siblings.Count; j++)
                if (siblings[j].inWalk) return siblings[j];
        }
        return null;
    }

    void Rebuild()
    {
        walk.Clear();
        foreach (var r in rootList) r.Walk(walk);
        int n = 0;
        foreach (var o in walk) foreach (var c in o.componentList) if (c.HasSteps) n++;
        // grow with room to spare: notes come and go every frame of a run
        if (stepList.Length < n) stepList = new Component[Math.Max(n, stepList.Length * 2)];
        int i = 0;
        foreach (var o in walk)
        {
            o.inWalk = true;
            foreach (var c in o.componentList) if (c.HasSteps) stepList[i++] = c;
        }
        Array.Clear(stepList, n, stepCount > n ? stepCount - n : 0);
        stepCount = n;
        joined.Clear();
        rebuild = false;
    }

    /// <summary>Every object in scene order (for renderers and tools).</summary>
    public IReadOnlyList<GameObject> allObjects { get { EnsureWalk(); return walk; } }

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
        var list = stepList;
        int count = stepCount;
        stepping = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c.live && !c.started) { c.started = true; c.Start(); }
            }
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c.live && c.started) c.Update();
            }
        }
        finally { stepping = false; }
    }
}
