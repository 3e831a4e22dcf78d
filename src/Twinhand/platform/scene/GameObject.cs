namespace Twinhand.platform;

/// <summary>A scene object: a name, an active flag, a pose, childList and componentList.</summary>
public sealed class GameObject
{
    public string name;
    public readonly Transform transform;
    internal GameObject parentObject;
    internal readonly List<GameObject> childList = new();
    internal readonly List<Component> componentList = new();
    bool activeSelfFlag = true;
    internal bool destroyed;
    internal float destroyAt = float.NaN;
    internal bool keepOnLoad;
    /// <summary>Object layer 0..31: cameras draw the layers in their culling mask.</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            if (layerValue == value) return;
            layerValue = value;
            // the scene's list of pictures carries each one's layer
            if (inWalk) scene?.LayerChanged();
        }
    }
    int layerValue;
    internal int willRenderCount;
    internal int layoutCount;
    internal IClipper clipper;
    internal PointerTarget pointerTarget;
    public Scene scene { get; internal set; }

    public GameObject(string name)
    {
        this.name = name;
        transform = new Transform(this);
    }

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeSelfFlag && !destroyed && (parentObject == null || parentObject.activeInHierarchy);
    public IReadOnlyList<GameObject> children => childList;
    public IReadOnlyList<Component> components => componentList;
    public GameObject parent => parentObject;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        RefreshLiveTree();
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject != null) throw new InvalidOperationException("component already belongs to an object");
        component.gameObject = this;
        componentList.Add(component);
        NoteKinds(component);
        scene?.ComponentAdded(component);
        RefreshLive(component);
        return component;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in componentList) if (c is T t) return t;
        return null;
    }

    /// <summary>Direct child by name, or null.</summary>
    public GameObject Find(string childName)
    {
        foreach (var c in childList) if (c.name == childName && !c.destroyed) return c;
        return null;
    }

    /// <summary>A child by a slash-separated path of names ("note_tap/multi").</summary>
    public GameObject FindPath(string path)
    {
        // walked over the path's own characters: copies look up their parts while a run plays
        var o = this;
        var rest = path.AsSpan();
        while (o != null)
        {
            int cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            GameObject next = null;
            foreach (var c in o.childList) if (!c.destroyed && part.SequenceEqual(c.name)) { next = c; break; }
            o = next;
            if (cut < 0) break;
            rest = rest[(cut + 1)..];
        }
        return o;
    }

    public void SetParent(GameObject newParent, bool keepWorldPose = false)
    {
        if (newParent == parentObject) return;
        Vec3 wp = transform.position; float wr = transform.rotation;
        parentObject?.childList.Remove(this);
        parentObject = newParent;
        newParent?.childList.Add(this);
        if (inWalk) scene?.OrderChanged();
        if (keepWorldPose) { transform.position = wp; transform.rotation = wr; }
        RefreshLiveTree();
    }

    /// <summary>Add a child object with componentList (scene-building helper).</summary>
    public GameObject Add(string childName, params Component[] comps)
    {
        var child = new GameObject(childName);
        child.SetParent(this);
        scene?.Adopt(child);
        foreach (var c in comps) child.AddComponent(c);
        return child;
    }

    void NoteKinds(Component c)
    {
        if (c is IWillRenderObject) willRenderCount++;
        if (c is IClipper k) clipper ??= k;
        if (c is PointerTarget pt) pointerTarget ??= pt;
        if (c is UiRect or Canvas) { layoutCount++; if (scene != null) scene.layoutCount++; }
    }

    internal void RefreshLive(Component c)
    {
        bool nowLive = c.enabled && activeInHierarchy && scene != null;
        if (nowLive == c.live) return;
        c.live = nowLive;
        if (inWalk) scene?.LiveChanged(c);
        if (nowLive) c.OnEnable(); else c.OnDisable();
    }

    internal void RefreshLiveTree()
    {
        foreach (var c in componentList) RefreshLive(c);
        foreach (var ch in childList) ch.RefreshLiveTree();
    }

    internal void Walk(List<GameObject> into)
    {
        into.Add(this);
        foreach (var c in childList) c.Walk(into);
    }

    // scene bookkeeping: whether the object is in the scene's lists, and its place in their order
    internal bool inWalk, leaving;
    internal long walkKey;
    /// <summary>A copy, or inside one (its drawing counts toward the room kept for copies).</summary>
    internal bool inCopy;
    /// <summary>The nearest object at or above this one with a clipper, or null.</summary>
    internal GameObject clipOwner;

    /// <summary>This object and everything under it.</summary>
    internal int CountTree()
    {
        int n = 1;
        foreach (var c in childList) n += c.CountTree();
        return n;
    }
    // a copy remembers its template and their counterparts, so it can be reset and reused
    internal GameObject origin;
    internal CloneMap cloneMap;
    internal List<GameObject> pool;

    /// <summary>Deep copy of this object, its childList and componentList; references into the copied tree are remapped.</summary>
    internal GameObject CloneTree()
    {
        var map = new CloneMap();
        var copy = CopyStructure(map);
        for (int i = 0; i < map.sourceComponents.Count; i++)
            Cloning.Copy(map.sourceComponents[i], map.copyComponents[i], map, reuse: false);
        for (int i = 0; i < map.sourceComponents.Count; i++)
            map.copyComponents[i].OnCloned(map.sourceComponents[i]);
        copy.origin = this;
        copy.cloneMap = map;
        return copy;
    }

    GameObject CopyStructure(CloneMap map)
    {
        var o = new GameObject(name);
        map.Add(this, o);
        o.activeSelfFlag = activeSelfFlag;
        o.layer = layer;
        o.transform.localPosition = transform.localPosition;
        o.transform.localRotation = transform.localRotation;
        o.transform.localScale = transform.localScale;
        foreach (var c in componentList)
        {
            var cc = Cloning.Shallow(c);
            cc.gameObject = o; cc.started = false; cc.live = false;
            o.componentList.Add(cc);
            o.NoteKinds(cc);
            map.Add(c, cc);
        }
        foreach (var ch in childList)
        {
            if (ch.destroyed) continue;
            var cc = ch.CopyStructure(map);
            cc.parentObject = o;
            o.childList.Add(cc);
        }
        return o;
    }

    /// <summary>
    /// Makes this released copy the same as a fresh copy of its template would be; false when the
    /// template's tree has changed shape since (then a fresh copy is needed).
    /// </summary>
    internal bool ResetFromOrigin()
    {
        var map = cloneMap;
        int oi = 0, ci = 0;
        if (!origin.SameShape(map, ref oi, ref ci) || oi != map.sourceObjects.Count || ci != map.sourceComponents.Count) return false;
        for (int i = 0; i < map.sourceObjects.Count; i++)
        {
            var src = map.sourceObjects[i];
            var dst = map.copyObjects[i];
            dst.name = src.name;
            dst.activeSelfFlag = src.activeSelfFlag;
            dst.layer = src.layer;
            dst.destroyed = false;
            dst.destroyAt = float.NaN;
            dst.keepOnLoad = false;
            dst.transform.localPosition = src.transform.localPosition;
            dst.transform.localRotation = src.transform.localRotation;
            dst.transform.localScale = src.transform.localScale;
            // the template's childList in its order; what the copy built for itself stays after them
            int kept = 0;
            for (int k = 0; k < dst.childList.Count; k++)
            {
                var ch = dst.childList[k];
                if (ch.origin == null && !IsCounterpart(map, ch)) { dst.childList[kept++] = ch; ch.Revive(); }
            }
            dst.childList.RemoveRange(kept, dst.childList.Count - kept);
            int at = 0;
            foreach (var ch in src.childList)
            {
                if (ch.destroyed) continue;
                var m = map.MapObject(ch);
                m.parentObject = dst;
                dst.childList.Insert(at++, m);
            }
        }
        for (int i = 0; i < map.sourceComponents.Count; i++)
        {
            var src = map.sourceComponents[i];
            var dst = map.copyComponents[i];
            Cloning.Copy(src, dst, map, reuse: true);
            dst.ResetFrom(src);
        }
        for (int i = 0; i < map.sourceComponents.Count; i++)
            map.copyComponents[i].OnReused(map.sourceComponents[i]);
        return true;
    }

    static bool IsCounterpart(CloneMap map, GameObject o) => map.copyObjects.Contains(o);

    void Revive()
    {
        destroyed = false;
        destroyAt = float.NaN;
        foreach (var ch in childList) ch.Revive();
    }

    bool SameShape(CloneMap map, ref int oi, ref int ci)
    {
        if (oi >= map.sourceObjects.Count || map.sourceObjects[oi] != this) return false;
        oi++;
        foreach (var c in componentList)
        {
            if (ci >= map.sourceComponents.Count || map.sourceComponents[ci] != c) return false;
            ci++;
        }
        foreach (var ch in childList)
        {
            if (ch.destroyed) continue;
            if (!ch.SameShape(map, ref oi, ref ci)) return false;
        }
        return true;
    }

    public override string ToString() => name;
}
