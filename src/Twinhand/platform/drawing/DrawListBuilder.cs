namespace Twinhand.platform;

/// <summary>Goes through a scene's pictures once for a camera and fills its draw list: what is visible, placed in the camera's pixels, sorted.</summary>
internal sealed class DrawListBuilder
{
    /// <summary>Counts frames, so poses worked out for one frame's pictures are not taken for the next one's.</summary>
    int frameNumber;

    /// <summary>A new frame: poses are worked out afresh.</summary>
    public void NextFrame() => frameNumber++;

    public void Build(Scene scene, Camera cam, DrawList list)
    {
        list.Clear();
        list.camera = cam;
        var host = scene.host;
        var table = host.sortingLayers;
        this.table = table;
        this.cam = cam;
        this.list = list;
        pr = cam.pixelRect;
        ppu = cam.pixelsPerUnit;
        var c = cam.transform.position;
        cx = pr.x + pr.width * 0.5f - c.x * ppu;
        cy = pr.y + pr.height * 0.5f + c.y * ppu;
        // the scene's own order (depth first); what is not live (its object or a parent inactive, itself disabled) is passed by
        var entries = scene.DrawEntries();
        var all = entries.array;
        var layers = entries.tagArray;
        int mask = cam.cullingMask;
        clipOwner = null;
        for (int i = 0; i < entries.count; i++)
        {
            // the layer is carried in the list: a camera passes over what it does not draw without reading it
            if ((mask & (1 << (layers[i] & 31))) == 0) continue;
            var entry = all[i];
            var o = entry.gameObject;
            if (entry is not Renderer rd)
            {
                if (o.activeInHierarchy) CallWillRender(o);
                continue;
            }
            // one that stopped since the frame began leaves the list at the next boundary
            if (!rd.live || rd.color.a <= 0.001f) continue;
            int before = list.builtItems, floatsBefore = list.vertexFloats;
            tintNow = o.pointerTarget != null ? o.pointerTarget.TintFactor() : Rgba.white;
            switch (rd)
            {
                case SpriteRenderer s: AddSprite(list, s, pr, ppu, cx, cy); break;
                case MeshRenderer m: AddMesh(list, m, ppu, cx, cy); break;
                case Text t: AddText(list, t, ppu, cx, cy); break;
            }
            if (o.clipOwner != null && ClipOf(o.clipOwner, out var clip)) list.ClipFrom(before, clip);
            if (o.inCopy) { list.copyItems += list.builtItems - before; list.copyFloats += list.vertexFloats - floatsBefore; }
        }
        clipOwner = null;
        this.cam = null;
        this.list = null;
        // room for every copy made ahead at once, so a run's busiest moment grows nothing
        if ((cam.cullingMask & scene.copyLayers) != 0)
            list.Reserve(list.builtItems - list.copyItems + scene.copyDraws, list.vertexFloats - list.copyFloats + scene.copyFloats);
        list.Sort();
        int sky = 0;
        if (cam.skyLayer != null)
            while (sky < list.count && cam.SkyIncludes(list[sky].layerIndex, list[sky].order, table)) sky++;
        list.skyEnd = sky;
        if (solids) CutUnderSolids(list, cam.Buffers.Count > 0);
        solids = false;
    }

    Camera cam;
    DrawList list;
    bool solids;
    SortingLayerTable table;
    RectF pr;
    float ppu, cx, cy;

    // consecutive pictures mostly share their clip: it is found once for a run of them
    GameObject clipOwner;
    bool clipFound;
    RectF clipNow;

    bool ClipOf(GameObject owner, out RectF clip)
    {
        if (owner != clipOwner)
        {
            clipOwner = owner;
            clipFound = FindClip(owner, cam, out clipNow);
        }
        clip = clipNow;
        return clipFound;
    }

    static void CallWillRender(GameObject o)
    {
        var comps = o.components;
        for (int j = 0; j < comps.Count; j++)
            if (comps[j] is IWillRenderObject w && comps[j].isActiveAndEnabled) w.OnWillRenderObject();
    }

    /// <summary>The innermost clip of the object's ancestors (itself included), intersected with the ones around it.</summary>
    internal static bool FindClip(GameObject o, Camera cam, out RectF clip)
    {
        clip = default;
        bool any = false;
        for (var p = o; p != null; p = p.parent)
        {
            if (p.clipper == null || !((Component)p.clipper).isActiveAndEnabled) continue;
            if (!p.clipper.GetClip(cam, out var r)) continue;
            clip = any ? RectF.Intersect(clip, r) : r;
            any = true;
        }
        return any;
    }

    Rgba tintNow = Rgba.white;

    void Layer(ref DrawItem it, Renderer r, SortingLayerTable t)
    {
        it.source = r;
        it.layerIndex = r.LayerIndex(t);
        it.order = r.sortingOrder;
        it.material = r.material;
        var c = r.color;
        it.color = new Rgba(Math.Min(1, c.r * tintNow.r), Math.Min(1, c.g * tintNow.g), Math.Min(1, c.b * tintNow.b), c.a * tintNow.a);
    }

    void AddSprite(DrawList list, SpriteRenderer s, RectF pr, float ppu, float cx, float cy)
    {
        s.transform.DrawPose(frameNumber, out var pose, out float rotation, out var scale);
        float w = s.size.x * scale.x * ppu, h = s.size.y * scale.y * ppu;
        var wp = new Vec3(pose.tx, pose.ty, 0);
        float px = cx + wp.x * ppu, py = cy - wp.y * ppu;
        if (s.coverView)
        {
            // fills the camera's rectangle, keeping the picture's aspect
            float sw = pr.width, sh = pr.height;
            float k = s.sprite != null ? Math.Max(sw / s.sprite.width, sh / s.sprite.height) : 1;
            w = s.sprite != null ? s.sprite.width * k : sw;
            h = s.sprite != null ? s.sprite.height * k : sh;
            px = pr.x + sw / 2; py = pr.y + sh / 2;
        }
        bool fx = s.flipX ^ (w < 0), fy = s.flipY ^ (h < 0);
        w = Math.Abs(w); h = Math.Abs(h);
        if (w < 0.01f || h < 0.01f) return;
        if (s.hollow > 0 && !s.coverView) { AddRing(list, s, px, py, w, h, fx, fy); return; }
        ref var it = ref list.Add();
        Layer(ref it, s, table);
        it.kind = s.sprite != null ? DrawKind.Sprite : DrawKind.Rect;
        it.texture = s.sprite;
        it.x = px; it.y = py; it.w = w; it.h = h;
        it.originX = s.pivotX * w; it.originY = (1 - s.pivotY) * h;
        it.rotation = rotation;
        it.flipX = fx; it.flipY = fy;
        it.opaque = s.opaque && s.color.a >= 0.999f;
        if (s.solidCore > 0 && s.sprite != null && it.material == null && it.color.a >= 0.999f && !s.coverView)
        {
            // the disc is about the rectangle's centre, wherever the pivot is
            float rad = it.rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            float dx = w * 0.5f - it.originX, dy = h * 0.5f - it.originY;
            it.solidX = px + dx * cos - dy * sin;
            it.solidY = py + dx * sin + dy * cos;
            it.solidRadius = Math.Clamp(s.solidCore, 0, 1) * Math.Min(w, h) * 0.5f;
            solids = true;
        }
    }

    /// <summary>Angles round a hole: this many evenly, and the cut rectangle's four corners.</summary>
    const int CutSegments = 24;
    const int CutAngles = CutSegments + 4;
    /// <summary>Mesh floats one cut takes.</summary>
    internal const int CutFloats = CutAngles * 6 * 4;
    /// <summary>At most this many items are cut a frame; a smaller hole than this (pixels) is not worth its edges.</summary>
    const int MaxCuts = 4;
    const float MinCutRadius = 24;
    readonly float[] angles = new float[CutAngles];

    /// <summary>
    /// Pictures drawn before an opaque disc and reaching under it are drawn as triangles round a hole
    /// inside the disc, so the software rasteriser does not fill what is painted over.
    /// </summary>
    void CutUnderSolids(DrawList list, bool buffers)
    {
        int cuts = 0;
        // room for every cut this frame may make, so the hole's triangles never grow the mesh floats mid-run
        list.Reserve(0, list.vertexFloats + MaxCuts * CutFloats);
        for (int j = 1; j < list.count && cuts < MaxCuts; j++)
        {
            ref var solid = ref list[j];
            if (solid.solidRadius <= 0 || solid.clipped) continue;
            for (int i = 0; i < j && cuts < MaxCuts; i++)
            {
                ref var it = ref list[i];
                if (it.kind is not (DrawKind.Sprite or DrawKind.Rect) || it.material != null || it.cutCount > 0) continue;
                // a buffer between the two may read the picture while the hole is still open
                if (buffers && (i < list.skyEnd) != (j < list.skyEnd)) continue;
                if (Cut(list, ref it, solid.solidX, solid.solidY, solid.solidRadius)) cuts++;
            }
        }
    }

    /// <summary>Triangles covering the item's rectangle except a polygon inside the disc; false when the hole would be too small.</summary>
    bool Cut(DrawList list, ref DrawItem it, float sx, float sy, float radius)
    {
        float w = it.w, h = it.h;
        float rad = it.rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // the disc's centre in the rectangle's own pixels (0,0 top left)
        float ex = sx - it.x, ey = sy - it.y;
        float cx = ex * cos + ey * sin + it.originX, cy = -ex * sin + ey * cos + it.originY;
        float r = Math.Min(radius, Math.Min(Math.Min(cx, w - cx), Math.Min(cy, h - cy)));
        if (r < MinCutRadius) return false;
        for (int k = 0; k < CutSegments; k++) angles[k] = k * 2 * MathF.PI / CutSegments;
        // corners as angles too, so each stretch of the outline lies along one edge
        angles[CutSegments] = Angle(w - cx, h - cy);
        angles[CutSegments + 1] = Angle(-cx, h - cy);
        angles[CutSegments + 2] = Angle(-cx, -cy);
        angles[CutSegments + 3] = Angle(w - cx, -cy);
        Array.Sort(angles);
        int start = list.ReserveVertices(CutAngles * 6);
        var v = list.vertices;
        int n = start;
        for (int k = 0; k < CutAngles; k++)
        {
            float a0 = angles[k], a1 = k + 1 < CutAngles ? angles[k + 1] : angles[0] + 2 * MathF.PI;
            float c0 = MathF.Cos(a0), s0 = MathF.Sin(a0), c1 = MathF.Cos(a1), s1 = MathF.Sin(a1);
            float t0 = Reach(cx, cy, w, h, c0, s0), t1 = Reach(cx, cy, w, h, c1, s1);
            // inner points on the circle: the hole is a polygon inside the disc
            Put(v, ref n, ref it, cx + r * c0, cy + r * s0, cos, sin);
            Put(v, ref n, ref it, cx + t0 * c0, cy + t0 * s0, cos, sin);
            Put(v, ref n, ref it, cx + t1 * c1, cy + t1 * s1, cos, sin);
            Put(v, ref n, ref it, cx + r * c0, cy + r * s0, cos, sin);
            Put(v, ref n, ref it, cx + t1 * c1, cy + t1 * s1, cos, sin);
            Put(v, ref n, ref it, cx + r * c1, cy + r * s1, cos, sin);
        }
        it.cutStart = start;
        it.cutCount = CutAngles * 6;
        return true;
    }

    static float Angle(float x, float y)
    {
        float a = MathF.Atan2(y, x);
        return a < 0 ? a + 2 * MathF.PI : a;
    }

    /// <summary>How far a ray from (cx, cy) inside the w × h rectangle goes before it leaves it.</summary>
    static float Reach(float cx, float cy, float w, float h, float dx, float dy)
    {
        float t = float.MaxValue;
        if (dx > 1e-6f) t = Math.Min(t, (w - cx) / dx); else if (dx < -1e-6f) t = Math.Min(t, -cx / dx);
        if (dy > 1e-6f) t = Math.Min(t, (h - cy) / dy); else if (dy < -1e-6f) t = Math.Min(t, -cy / dy);
        return t;
    }

    static void Put(float[] v, ref int n, ref DrawItem it, float lx, float ly, float cos, float sin) =>
        Place(v, ref n, lx, ly, it.x, it.y, it.originX, it.originY, it.w, it.h, cos, sin, it.flipX, it.flipY);

    /// <summary>
    /// A point of a w × h rectangle (its own pixels, 0,0 top left) placed at (px, py) and turned about its
    /// pivot (ox, oy) as the quad would be, with the quad's texture coordinates.
    /// </summary>
    static void Place(float[] v, ref int n, float lx, float ly, float px, float py, float ox, float oy, float w, float h, float cos, float sin, bool fx, bool fy)
    {
        float dx = lx - ox, dy = ly - oy;
        v[n++] = px + dx * cos - dy * sin;
        v[n++] = py + dx * sin + dy * cos;
        float u = lx / w, t = ly / h;
        v[n++] = fx ? 1 - u : u;
        v[n++] = fy ? 1 - t : t;
    }

    const int RingSegments = 96;
    /// <summary>Mesh floats one ring sprite takes.</summary>
    internal const int RingFloats = RingSegments * 6 * 4;

    /// <summary>A round sprite as a ring of triangles, placed, turned and textured as its rectangle would be.</summary>
    void AddRing(DrawList list, SpriteRenderer s, float px, float py, float w, float h, bool fx, bool fy)
    {
        float ox = s.pivotX * w, oy = (1 - s.pivotY) * h;
        s.transform.DrawPose(frameNumber, out _, out float rotation, out _);
        float rad = rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float inner = Math.Clamp(s.hollow, 0, 1);
        // outer corners a little outside the circle, so the polygon covers all of it
        float outer = 1 / MathF.Cos(MathF.PI / RingSegments);
        int start = list.ReserveVertices(RingSegments * 6);
        var v = list.vertices;
        int k = start;
        void Put(float[] v, ref int k, float a, float r) =>
            Place(v, ref k, w * 0.5f * (1 + r * MathF.Cos(a)), h * 0.5f * (1 + r * MathF.Sin(a)), px, py, ox, oy, w, h, cos, sin, fx, fy);
        for (int i = 0; i < RingSegments; i++)
        {
            float a0 = i * 2 * MathF.PI / RingSegments, a1 = (i + 1) * 2 * MathF.PI / RingSegments;
            Put(v, ref k, a0, inner); Put(v, ref k, a0, outer); Put(v, ref k, a1, outer);
            Put(v, ref k, a0, inner); Put(v, ref k, a1, outer); Put(v, ref k, a1, inner);
        }
        ref var it = ref list.Add();
        Layer(ref it, s, table);
        it.kind = DrawKind.Mesh;
        it.texture = s.sprite;
        it.vertexStart = start;
        it.vertexCount = RingSegments * 6;
    }

    void AddMesh(DrawList list, MeshRenderer m, float ppu, float cx, float cy)
    {
        var mesh = m.GetComponent<MeshFilter>()?.mesh;
        if (mesh == null || mesh.indexCount == 0) return;
        m.transform.DrawPose(frameNumber, out var tr, out _, out _);
        int start = list.ReserveVertices(mesh.indexCount);
        var v = list.vertices;
        int k = start;
        for (int i = 0; i < mesh.indexCount; i++)
        {
            int vi = mesh.triangles[i];
            var w = tr.Apply(mesh.vertices[vi]);
            v[k++] = cx + w.x * ppu;
            v[k++] = cy - w.y * ppu;
            v[k++] = mesh.uv[vi * 2];
            v[k++] = mesh.uv[vi * 2 + 1];
        }
        ref var it = ref list.Add();
        Layer(ref it, m, table);
        it.kind = DrawKind.Mesh;
        it.texture = m.texture;
        it.vertexStart = start;
        it.vertexCount = mesh.indexCount;
    }

    void AddText(DrawList list, Text t, float ppu, float cx, float cy)
    {
        t.transform.DrawPose(frameNumber, out var pose, out _, out var scale);
        float px = MathF.Round(t.fontSize * ppu * Math.Abs(scale.y));
        if (px < 1) return;
        if (t.box && t.GetComponent<UiRect>() is UiRect ui) { AddBoxedText(list, t, ui, px, ppu, cx, cy); return; }
        var wp = new Vec3(pose.tx, pose.ty, 0);
        if (t.TryNumberChars(out var digits))
        {
            ref var d = ref Line(list, t, null, cx + wp.x * ppu, cy - wp.y * ppu - px * 0.5f, px);
            list.SetText(ref d, digits);
            return;
        }
        var lines = t.Lines();
        if (lines.Length == 0) return;
        float x = cx + wp.x * ppu, y = cy - wp.y * ppu - lines.Length * px * 0.5f;
        foreach (var line in lines) { Line(list, t, line, x, y, px); y += px; }
    }

    ref DrawItem Line(DrawList list, Text t, string line, float x, float y, float px)
    {
        ref var it = ref list.Add();
        Layer(ref it, t, table);
        it.kind = DrawKind.Text;
        it.text = line;
        it.x = x; it.y = y;
        it.px = px;
        it.spacing = px * 0.02f;
        it.align = t.align;
        it.bold = t.bold;
        return ref it;
    }

    void AddBoxedText(DrawList list, Text t, UiRect ui, float px, float ppu, float cx, float cy)
    {
        var w = ui.worldRect;
        float left = cx + w.x * ppu, top = cy - w.yMax * ppu, bw = w.width * ppu, bh = w.height * ppu;
        IReadOnlyList<string> lines = t.wrap ? t.Wrapped(t.host.fonts, px, bw) : t.Lines();
        int n = lines.Count;
        if (t.overflow == TextOverflow.Truncate) n = Math.Min(n, Math.Max(0, (int)((bh + 0.5f) / px)));
        if (n == 0) return;
        float total = n * px;
        float y = t.verticalAlign switch { VerticalAlign.Top => top, VerticalAlign.Bottom => top + bh - total, _ => top + (bh - total) * 0.5f };
        float x = t.align switch { TextAlign.Left => left, TextAlign.Right => left + bw, _ => left + bw * 0.5f };
        int first = list.builtItems;
        for (int i = 0; i < n; i++) { Line(list, t, lines[i], x, y, px); y += px; }
        if (t.overflow == TextOverflow.Clip) list.ClipWithin(first, new RectF(left, top, bw, bh));
    }
}
