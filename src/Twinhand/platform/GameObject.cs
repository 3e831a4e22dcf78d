using System.Reflection;

namespace Twinhand.platform;

/// <summary>A scene object: a name, an active flag, a pose, children and components.</summary>
public sealed class GameObject
{
    public string name;
    public readonly Transform transform;
    internal GameObject parent;
    internal readonly List<GameObject> children = new();
    internal readonly List<Component> components = new();
    bool activeSelfFlag = true;
    internal bool destroyed;
    internal float destroyAt = float.NaN;
    internal bool keepOnLoad;
    /// <summary>Object layer 0..31: cameras draw the layers in their culling mask.</summary>
    public int layer;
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
    public bool activeInHierarchy => activeSelfFlag && !destroyed && (parent == null || parent.activeInHierarchy);
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public GameObject Parent => parent;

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
        components.Add(component);
        NoteKinds(component);
        scene?.ComponentAdded(component);
        RefreshLive(component);
        return component;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    /// <summary>Direct child by name, or null.</summary>
    public GameObject Find(string childName)
    {
        foreach (var c in children) if (c.name == childName && !c.destroyed) return c;
        return null;
    }

    /// <summary>A child by a slash-separated path of names ("note_tap/multi").</summary>
    public GameObject FindPath(string path)
    {
        var o = this;
        foreach (var part in path.Split('/')) { o = o?.Find(part); }
        return o;
    }

    public void SetParent(GameObject newParent, bool keepWorldPose = false)
    {
        if (newParent == parent) return;
        Vec3 wp = transform.position; float wr = transform.rotation;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPose) { transform.position = wp; transform.rotation = wr; }
        RefreshLiveTree();
    }

    /// <summary>Add a child object with components (scene-building helper).</summary>
    public GameObject Add(string childName, params Component[] comps)
    {
        var child = new GameObject(childName);
        child.SetParent(this);
        // Adoption comes before the components, which are then added one by one in the order
        // given; an earlier one cannot yet find a later one through GetComponent.
        scene?.Adopt(child);
        foreach (var c in comps) child.AddComponent(c);
        return child;
    }

    void NoteKinds(Component c)
    {
        if (c is IWillRenderObject) willRenderCount++;
        // With several of a kind, the first one added stays the object's clipper; the same holds
        // for pointerTarget.
        if (c is IClipper k) clipper ??= k;
        if (c is PointerTarget pt) pointerTarget ??= pt;
        // The scene's total rises only if the object already has a scene. An object being built by
        // CopyStructure has none, so just its own count rises.
        if (c is UiRect or Canvas) { layoutCount++; if (scene != null) scene.layoutCount++; }
    }

    internal void RefreshLive(Component c)
    {
        bool nowLive = c.enabled && activeInHierarchy && scene != null;
        if (nowLive == c.live) return;
        // Stored before the callback, so a refresh triggered from inside OnEnable or OnDisable
        // finds nothing changed and does not call it twice.
        c.live = nowLive;
        if (nowLive) c.OnEnable(); else c.OnDisable();
    }

    internal void RefreshLiveTree()
    {
        foreach (var c in components) RefreshLive(c);
        foreach (var ch in children) ch.RefreshLiveTree();
    }

    internal void Walk(List<GameObject> into)
    {
        into.Add(this);
        foreach (var c in children) c.Walk(into);
    }

    /// <summary>Deep copy of this object, its children and components; references into the copied tree are remapped.</summary>
    internal GameObject CloneTree()
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyStructure(map);
        foreach (var pair in map)
            if (pair.Key is Component src) RemapFields((Component)pair.Value, map);
        foreach (var pair in map)
            if (pair.Key is Component src2) ((Component)pair.Value).OnCloned(src2);
        return copy;
    }

    GameObject CopyStructure(Dictionary<object, object> map)
    {
        var o = new GameObject(name);
        map[this] = o;
        o.activeSelfFlag = activeSelfFlag;
        o.layer = layer;
        o.transform.localPosition = transform.localPosition;
        o.transform.localRotation = transform.localRotation;
        o.transform.localScale = transform.localScale;
        foreach (var c in components)
        {
            var cc = (Component)memberwiseClone.Invoke(c, null);
            cc.gameObject = o; cc.started = false; cc.live = false;
            o.components.Add(cc);
            o.NoteKinds(cc);
            map[c] = cc;
        }
        foreach (var ch in children)
        {
            if (ch.destroyed) continue;
            var cc = ch.CopyStructure(map);
            cc.parent = o;
            o.children.Add(cc);
        }
        return o;
    }

    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> refFields = new();

    static void RemapFields(Component c, Dictionary<object, object> map)
    {
        var t = c.GetType();
        if (!refFields.TryGetValue(t, out var fields))
        {
            var list = new List<FieldInfo>();
            for (var tt = t; tt != null && tt != typeof(Component); tt = tt.BaseType)
                foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (typeof(GameObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
                        list.Add(f);
            fields = refFields[t] = list.ToArray();
        }
        foreach (var f in fields)
        {
            var v = f.GetValue(c);
            if (v != null && map.TryGetValue(v, out var mapped)) f.SetValue(c, mapped);
        }
    }

    public override string ToString() => name;
}
