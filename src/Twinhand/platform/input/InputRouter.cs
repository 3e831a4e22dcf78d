namespace Twinhand.platform;

/// <summary>
/// Hands input to the scene's pointer targets each frame, before the scene steps: a press goes to the
/// top-most target under it (cameras by depth, then draw order), which keeps the pointer until release;
/// a drag that starts on a child of a scroll view moves to the scroll view; the wheel goes to the target
/// under the pointer; one target holds the keyboard selection (Tab, arrows, Enter or Space), and a text field being
/// edited gets keys before any shortcut.
/// </summary>
public sealed class InputRouter
{
    readonly GameHost host;
    /// <summary>Pixels a pointer must move before its press becomes a drag.</summary>
    public float dragThreshold = 8f;

    struct Hold { public int id; public PointerTarget target; public PointerEvent e; public bool dragging; }
    readonly List<Hold> holds = new();
    readonly List<int> endedOnControl = new(4);
    readonly GameObject[] pathA = new GameObject[64], pathB = new GameObject[64];

    public PointerTarget hovered { get; private set; }
    public PointerTarget selected { get; private set; }
    /// <summary>A text field is being edited: shortcuts and keys as fingers are off this frame.</summary>
    public bool textEditing { get; private set; }

    public InputRouter(GameHost host) { this.host = host; }

    public bool IsHolding(PointerTarget t)
    {
        foreach (var h in holds) if (h.target == t) return true;
        return false;
    }

    internal void Forget(PointerTarget t)
    {
        for (int i = holds.Count - 1; i >= 0; i--) if (holds[i].target == t) holds.RemoveAt(i);
        if (hovered == t) hovered = null;
        if (selected == t) { selected = null; textEditing = false; }
    }

    public void Select(PointerTarget t)
    {
        if (t == selected) return;
        var old = selected;
        selected = t;
        old?.OnDeselect();
        t?.OnSelect();
        textEditing = selected != null && selected.isEditingText;
    }

    internal void SceneChanged()
    {
        holds.Clear();
        hovered = null;
        selected = null;
        textEditing = false;
    }

    public void Route(Scene scene)
    {
        var input = host.input;
        RoutePointers(scene, input);
        hovered = TopAt(scene, input.mousePosition, out _, out _);
        if (input.wheel != 0)
            for (var t = hovered; t != null; t = ParentTarget(t))
                if (t.interactable && t.OnWheel(input.wheel)) break;
        RouteKeys(scene, input);
    }

    void RoutePointers(Scene scene, Input input)
    {
        for (int i = 0; i < input.touches.Count; i++)
        {
            var touch = input.touches[i];
            if (!touch.hasPosition) continue;
            int hi = HoldIndex(touch.fingerId);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    if (hi >= 0) { holds[hi].target.OnPointerCancel(); holds.RemoveAt(hi); }
                    var t = TopAt(scene, touch.position, out var cam, out var world);
                    // a press on a control or a dialog's backdrop is theirs, not "any key"
                    if (t != null) input.pressTaken = true;
                    if (t is Modal || t == null)
                    {
                        if (selected != null && t != selected) Select(null);
                        continue;
                    }
                    var e = new PointerEvent { pointerId = touch.fingerId, position = touch.position, pressPosition = touch.position, camera = cam, worldPosition = world, worldPressPosition = world };
                    holds.Add(new Hold { id = touch.fingerId, target = t, e = e });
                    if (selected != null && selected != t) Select(null);
                    t.OnPointerDown(e);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (hi < 0) continue;
                    var h = holds[hi];
                    Move(ref h, touch.position);
                    if (!h.dragging && Distance(h.e.position, h.e.pressPosition) > dragThreshold)
                    {
                        h.dragging = true;
                        if (!h.target.takesDrag)
                        {
                            // a drag that starts on a button inside a scroll view scrolls it instead
                            for (var p = ParentTarget(h.target); p != null; p = ParentTarget(p))
                            {
                                if (!p.takesDrag || !p.interactable) continue;
                                h.target.OnPointerCancel();
                                h.target = p;
                                p.OnPointerDown(h.e with { position = h.e.pressPosition, worldPosition = h.e.worldPressPosition });
                                break;
                            }
                        }
                    }
                    holds[hi] = h;
                    h.target.OnPointerDrag(h.e);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (hi < 0) continue;
                    var u = holds[hi];
                    holds.RemoveAt(hi);
                    endedOnControl.Add(u.id);
                    Move(ref u, touch.position);
                    if (touch.phase == TouchPhase.Canceled) { u.target.OnPointerCancel(); continue; }
                    bool inside = !u.dragging || !u.target.takesDrag ? TopAt(scene, touch.position, out _, out _) == u.target : false;
                    u.target.OnPointerUp(u.e, inside);
                    break;
            }
        }
        // a finger a control holds (or took at its end) is that control's, not the play field's
        for (int i = 0; i < input.touches.Count; i++)
        {
            var touch = input.touches[i];
            if (HoldIndex(touch.fingerId) >= 0 || endedOnControl.Contains(touch.fingerId)) { touch.onControl = true; input.touches[i] = touch; }
        }
        endedOnControl.Clear();
        // a finger that vanished without an end (scene change, lost device) lets go
        for (int k = holds.Count - 1; k >= 0; k--)
        {
            bool seen = false;
            for (int i = 0; i < input.touches.Count; i++) if (input.touches[i].fingerId == holds[k].id) { seen = true; break; }
            if (!seen) { holds[k].target.OnPointerCancel(); holds.RemoveAt(k); }
        }
    }

    static float Distance(Vec3 a, Vec3 b) => (a - b).length;

    static void Move(ref Hold h, Vec3 screen)
    {
        h.e.delta = screen - h.e.position;
        h.e.position = screen;
        h.e.worldPosition = h.e.camera != null ? h.e.camera.ScreenToWorldPoint(screen) : screen;
    }

    int HoldIndex(int id)
    {
        for (int i = 0; i < holds.Count; i++) if (holds[i].id == id) return i;
        return -1;
    }

    /// <summary>The nearest pointer target among the object's ancestors.</summary>
    static PointerTarget ParentTarget(PointerTarget t)
    {
        for (var p = t.gameObject.parent; p != null; p = p.parent)
        {
            var comps = p.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PointerTarget pt && pt.isActiveAndEnabled) return pt;
        }
        return null;
    }

    /// <summary>The top-most interactable target under a screen point, with the camera that sees it there.</summary>
    public PointerTarget TopAt(Scene scene, Vec3 screen, out Camera camera, out Vec3 world)
    {
        camera = null;
        world = default;
        PointerTarget best = null;
        float bestDepth = 0;
        (int layer, int order) bestOrder = default;
        var table = host.sortingLayers;
        foreach (var cam in scene.cameraList)
        {
            if (!cam.isActiveAndEnabled || !cam.ContainsScreenPoint(screen)) continue;
            var w = cam.ScreenToWorldPoint(screen);
            foreach (var t in scene.pointerTargets)
            {
                if (!t.interactable || !cam.Draws(t.gameObject.layer) || !t.HitTest(w)) continue;
                if (DrawListBuilder.FindClip(t.gameObject, cam, out var clip) && !clip.Contains(screen.x, screen.y)) continue;
                var o = t.DrawOrder(table);
                if (best != null && !Above(cam.depth, o, t, bestDepth, bestOrder, best)) continue;
                best = t; bestDepth = cam.depth; bestOrder = o; camera = cam; world = w;
            }
        }
        return best;
    }

    bool Above(float depth, (int layer, int order) o, PointerTarget t, float bestDepth, (int layer, int order) bo, PointerTarget best)
    {
        if (depth != bestDepth) return depth > bestDepth;
        if (o.layer != bo.layer) return o.layer > bo.layer;
        if (o.order != bo.order) return o.order > bo.order;
        return CompareSceneOrder(t.gameObject, best.gameObject) > 0;
    }

    /// <summary>Scene (depth-first) order of two objects: later is drawn on top.</summary>
    internal int CompareSceneOrder(GameObject a, GameObject b)
    {
        if (a == b) return 0;
        int na = Path(a, pathA), nb = Path(b, pathB);
        int i = 0;
        while (i < na && i < nb && pathA[i] == pathB[i]) i++;
        var pa = i < na ? pathA[i] : null; var pb = i < nb ? pathB[i] : null;
        // the room must not keep a scene that is left
        Array.Clear(pathA, 0, na);
        Array.Clear(pathB, 0, nb);
        if (i == na) return -1;   // a is an ancestor of b: drawn before it
        if (i == nb) return 1;
        var siblings = pa.parent != null ? (IReadOnlyList<GameObject>)pa.parent.children : pa.scene.roots;
        for (int k = 0; k < siblings.Count; k++)
        {
            if (siblings[k] == pa) return -1;
            if (siblings[k] == pb) return 1;
        }
        return 0;
    }

    static int Path(GameObject o, GameObject[] into)
    {
        int n = 0;
        for (var p = o; p != null && n < into.Length; p = p.parent) into[n++] = p;
        Array.Reverse(into, 0, n);
        return n;
    }

    /// <summary>A modal target above this one in the draw order blocks it.</summary>
    public bool BlockedByModal(PointerTarget t)
    {
        var scene = t.scene;
        var table = host.sortingLayers;
        var to = t.DrawOrder(table);
        float td = DepthOf(scene, t);
        foreach (var m in scene.pointerTargets)
        {
            if (m is not Modal || m == t || !m.interactable) continue;
            if (Above(DepthOf(scene, m), m.DrawOrder(table), m, td, to, t)) return true;
        }
        return false;
    }

    static float DepthOf(Scene scene, PointerTarget t)
    {
        float d = float.NegativeInfinity;
        foreach (var c in scene.cameraList) if (c.isActiveAndEnabled && c.Draws(t.gameObject.layer) && c.depth > d) d = c.depth;
        return float.IsNegativeInfinity(d) ? 0 : d;
    }

    void RouteKeys(Scene scene, Input input)
    {
        if (selected != null && (!selected.isActiveAndEnabled || !selected.interactable)) Select(null);
        // the window's own chords (full screen) first: nothing on a screen means them, except a slot waiting for any key
        if (selected == null || !selected.takesEveryKey)
            for (var k = Key.None + 1; k < Key.Count; k++)
                if (input.GetKeyDown(k) && host.WindowKey(k, input.ModsOf(k))) input.Use(k);
        textEditing = selected != null && selected.isEditingText;
        if (textEditing)
        {
            bool tab = input.GetKeyDown(Key.Tab), back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            selected.OnTextInput(input);
            textEditing = selected != null && selected.isEditingText;
            // the keys went to the field
            input.ConsumeKeys();
            // Tab ends the edit and goes on to the next control, as it does between controls
            if (tab && selected != null && !textEditing)
            {
                Select(Next(scene, selected, back));
                nav.Clear();
            }
            return;
        }
        // earliest press first, so a field a press opens gets the presses after it
        pressed.Clear();
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (input.GetKeyDown(k)) pressed.Add(k);
        if (pressed.Count > 1) { sortingInput = input; pressed.Sort(byPressTime ??= ByPressTime); }
        foreach (var k in pressed)
        {
            if (!input.GetKeyDown(k)) continue;
            // a press that leaves the screen is the last one it hears
            if (host.scenes.hasPending || (selected != null && selected.isEditingText)) break;
            if (Dispatch(scene, input, k)) input.Use(k);
        }
        if (selected != null && selected.isEditingText) { textEditing = true; input.ConsumeKeys(); }
    }

    readonly List<Key> pressed = new((int)Key.Count);
    Input sortingInput;
    Comparison<Key> byPressTime;
    int ByPressTime(Key a, Key b)
    {
        double ta = sortingInput.GetKeyDownTime(a), tb = sortingInput.GetKeyDownTime(b);
        return ta != tb ? ta.CompareTo(tb) : a.CompareTo(b);
    }

    /// <summary>Offers one press to each place in turn, top-most first; true when one took it.</summary>
    bool Dispatch(Scene scene, Input input, Key k)
    {
        var mods = input.ModsOf(k);
        bool covered = AnyModal(scene);
        // a key that is a finger plays, unless a dialog is over the play
        if (!covered && IsFinger(scene, k)) return false;
        if (k == Key.Tab)
        {
            bool back = (mods & KeyMods.Shift) != 0 || input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            Select(Next(scene, selected, back));
            nav.Clear();
            return true;
        }
        if (selected != null && !BlockedByModal(selected))
        {
            if (Array.IndexOf(NavKeys, k) >= 0 && selected.OnNavigateKey(k)) return true;
            if (k == Key.Enter || (k == Key.Space && selected is not InputField)) { selected.OnSubmit(); return true; }
        }
        if (OfferTakers(scene, k, mods, covered)) return true;
        if (Array.IndexOf(NavKeys, k) >= 0)
        {
            // the arrows move the selection, and start it where Tab would (not in a scene that plays)
            if (selected == null && scene.keyFingers != null) return false;
            var n = selected == null ? Next(scene, null, false) : Toward(scene, selected, k);
            nav.Clear();
            if (n != null) Select(n);
            return selected != null;
        }
        return false;
    }

    struct Taker { public PointerTarget scope; public KeyTaker taker; public PointerTarget shortcut; }
    readonly List<Taker> takers = new();

    bool OfferTakers(Scene scene, Key k, KeyMods mods, bool covered)
    {
        takers.Clear();
        foreach (var t in scene.keyTakers)
        {
            if (!t.isActiveAndEnabled) continue;
            var sc = t.Scope();
            if (sc == null ? covered : BlockedByModal(sc)) continue;
            Insert(new Taker { scope = sc, taker = t });
        }
        foreach (var t in scene.pointerTargets)
        {
            if (!t.hasShortcut || !t.interactable || !t.isActiveAndEnabled || BlockedByModal(t)) continue;
            Insert(new Taker { scope = t, shortcut = t });
        }
        bool taken = false;
        foreach (var t in takers)
            if (t.taker != null ? t.taker.OnKeyDown(k, mods) : t.shortcut.OnShortcut(k, mods)) { taken = true; break; }
        // the list must not keep a scene that is left
        takers.Clear();
        return taken;
    }

    // top-most first; the screen's own (no scope) after every scoped one, in the order they came
    void Insert(Taker t)
    {
        int i = takers.Count;
        if (t.scope != null)
        {
            var table = host.sortingLayers;
            var o = t.scope.DrawOrder(table);
            float d = DepthOf(t.scope.scene, t.scope);
            while (i > 0 && (takers[i - 1].scope == null || (takers[i - 1].scope != t.scope && Above(d, o, t.scope, DepthOf(t.scope.scene, takers[i - 1].scope), takers[i - 1].scope.DrawOrder(table), takers[i - 1].scope)))) i--;
        }
        takers.Insert(i, t);
    }

    /// <summary>A dialog is open: an interactable backdrop is showing.</summary>
    static bool AnyModal(Scene scene)
    {
        foreach (var t in scene.pointerTargets) if (t is Modal && t.interactable && t.isActiveAndEnabled) return true;
        return false;
    }

    // a key that is a finger in this scene plays; it does not press controls (and Space never opens a text field)
    static bool IsFinger(Scene scene, Key k)
    {
        var f = scene.keyFingers;
        return f != null && f.isActiveAndEnabled && (Array.IndexOf(f.holdKeys ?? [], k) >= 0 || Array.IndexOf(f.slideKeys ?? [], k) >= 0);
    }

    static readonly Key[] NavKeys = [Key.Up, Key.Down, Key.Left, Key.Right];

    readonly List<PointerTarget> nav = new();

    List<PointerTarget> Navigable(Scene scene)
    {
        nav.Clear();
        foreach (var t in scene.pointerTargets)
            if (t.navigable && t.interactable && !BlockedByModal(t)) nav.Add(t);
        // reading order: top to bottom, then left to right
        nav.Sort((a, b) =>
        {
            var ra = a.HitRect(); var rb = b.HitRect();
            if (Math.Abs(ra.centerY - rb.centerY) > 0.05f) return rb.centerY.CompareTo(ra.centerY);
            return ra.centerX.CompareTo(rb.centerX);
        });
        return nav;
    }

    PointerTarget Next(Scene scene, PointerTarget from, bool back)
    {
        var list = Navigable(scene);
        if (list.Count == 0) return null;
        int i = from == null ? -1 : list.IndexOf(from);
        if (i < 0) return back ? list[^1] : list[0];
        return list[(i + (back ? list.Count - 1 : 1)) % list.Count];
    }

    PointerTarget Toward(Scene scene, PointerTarget from, Key k)
    {
        var list = Navigable(scene);
        var r = from.HitRect();
        float dx = k == Key.Left ? -1 : k == Key.Right ? 1 : 0, dy = k == Key.Down ? -1 : k == Key.Up ? 1 : 0;
        PointerTarget best = null;
        float bestScore = float.MaxValue;
        foreach (var t in list)
        {
            if (t == from) continue;
            var q = t.HitRect();
            float vx = q.centerX - r.centerX, vy = q.centerY - r.centerY;
            float along = vx * dx + vy * dy;
            if (along <= 0.01f) continue;
            float across = Math.Abs(vx * dy - vy * dx);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = t; }
        }
        return best;
    }
}
