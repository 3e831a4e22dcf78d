using System.Globalization;
using Twinhand.charts;
using Twinhand.platform;
using Twinhand.rules;

namespace Twinhand.editor;

/// <summary>The timeline's colours and pictures, handed over by the scene that builds it.</summary>
public sealed class timelinelook
{
    public Texture white, panel;
    /// <summary>Note pictures by needle, then kind: needle 1's tap, drag and slide, then needle 2's.</summary>
    public Texture[] notes = new Texture[6];
    public Rgba back, ruler, lane1, lane2, needle1, needle2, text, caption, playhead, selection, wave, waveLoud, bar, beat, part, band, current, outside, box, chosen, unchosen;
}

/// <summary>
/// The song laid out in time: its waveform, the tempo's bars, beats and snap lines, the chart frames, both
/// needles' notes (by the needles' colours, kinds by shape) and the playhead. The wheel scrolls and Ctrl+wheel
/// zooms about the pointer. A press on the ruler or the waveform seeks; a click on a needle's lane adds a note
/// there at the snapped time and a drag across it selects a box; a press on a note selects it (Shift adds or
/// takes it away) and dragging moves the selection along the snap (with Ctrl, copies it).
/// </summary>
public sealed partial class timeline : PointerTarget
{
    public arranger editor;
    public timelinestate state;
    public timelinelook look;
    /// <summary>Size in world units; a tall window narrows it.</summary>
    public float width = 18, height = 2.4f;
    /// <summary>The bands from the top: the header (the snap selector, the readout), the ruler, the waveform, then a lane per needle.</summary>
    public float headerHeight = 0.42f, rulerHeight = 0.32f, laneHeight = 0.42f, gutterWidth = 1.1f, padding = 0.08f;
    /// <summary>Kept at the header's left and right ends and the gutter's left edge as the width changes.</summary>
    public GameObject header, headerRight;
    /// <summary>The snap selector's buttons, one per divisor in order; the chosen one is lit.</summary>
    public SpriteRenderer[] snapButtons = [];
    public Text readout;
    /// <summary>A note picked from a lane is this wide, as a share of the lane's height.</summary>
    public float noteShare = 0.82f;
    /// <summary>Pixels a press must move before it drags (a box or notes).</summary>
    public float dragPixels = 5;
    /// <summary>Most labels on the ruler at once.</summary>
    public const int MaxLabels = 48;

    public readonly HashSet<note> selection = new(ReferenceEqualityComparer.Instance);

    GameObject content, gutter;
    sealed class Layer { public quadbatch q = new(); public MeshRenderer r; }
    Layer outside, bands, edges, wave, waveLoud, parts, beats, bars, boxFill, boxEdge, select, ghost;
    readonly List<Layer> layers = new();
    readonly Layer[] notes = new Layer[6];
    SpriteRenderer back, rulerBack, lane1Back, lane2Back, playLine, playCap, hoverLine, currentBand;
    Text lane1Name, lane2Name, waveName, rulerName, waveNote;
    readonly Text[] labels = new Text[MaxLabels];
    float builtWidth = -1;
    AudioClip clipSeen;
    int frameSeen = -1, versionSeen = -1;
    bool playingSeen;

    enum Gesture { None, Seek, Lane, Box, Notes }
    Gesture gesture;
    Vec3 pressLocal;
    double pressMs;
    int pressLane;
    bool pressShift, resumeAfterSeek;
    note grabbed;
    long dragDelta;
    readonly HashSet<note> boxBase = new(ReferenceEqualityComparer.Instance);

    public override void Start()
    {
        navigable = false;
        tint = false;
        if (editor == null || state == null || look == null) throw new InvalidOperationException("timeline: editor, state and look must be set");
        sortingLayer ??= "ui";
        back = gameObject.Add("back", new SpriteRenderer { sprite = look.panel, color = look.back, sortingLayer = "ui", sortingOrder = 0 }).GetComponent<SpriteRenderer>();
        content = gameObject.Add("content", new timelineclip { owner = this });
        gutter = gameObject.Add("gutter");
        var white = look.white;
        SpriteRenderer Plate(GameObject on, string name, Rgba c, int order) =>
            on.Add(name, new SpriteRenderer { sprite = white, color = c, sortingLayer = "ui", sortingOrder = order, pivotX = 0, pivotY = 0 }).GetComponent<SpriteRenderer>();
        rulerBack = Plate(content, "rulerback", look.ruler, 1);
        lane1Back = Plate(content, "lane1", look.lane1, 1);
        lane2Back = Plate(content, "lane2", look.lane2, 1);
        currentBand = Plate(content, "currentframe", look.current, 2);
        Layer Mesh(string name, Texture tex, Rgba c, int order)
        {
            var l = new Layer();
            content.Add(name, new MeshFilter { mesh = l.q.mesh }, l.r = new MeshRenderer { texture = tex, color = c, sortingLayer = "ui", sortingOrder = order });
            layers.Add(l);
            return l;
        }
        bands = Mesh("frames", white, look.band, 2);
        outside = Mesh("outside", white, look.outside, 3);
        edges = Mesh("edges", white, look.part, 3);
        wave = Mesh("wave", white, look.wave, 4);
        waveLoud = Mesh("wavecore", white, look.waveLoud, 4);
        parts = Mesh("partlines", white, look.part, 5);
        beats = Mesh("beatlines", white, look.beat, 5);
        bars = Mesh("barlines", white, look.bar, 6);
        select = Mesh("selected", white, look.selection, 10);
        for (int i = 0; i < notes.Length; i++) notes[i] = Mesh("notes" + i, look.notes[i], Rgba.white, 9);
        ghost = Mesh("ghost", look.notes[0], Rgba.white.WithAlpha(0.4f), 10);
        boxFill = Mesh("boxfill", white, look.box.WithAlpha(look.box.a * 0.25f), 11);
        boxEdge = Mesh("boxedge", white, look.box, 11);
        hoverLine = Plate(content, "hover", look.caption.WithAlpha(0.35f), 7);
        playLine = Plate(content, "playhead", look.playhead, 12);
        playCap = Plate(content, "playcap", look.playhead, 12);
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = content.Add("label", new Text { fontSize = 0.22f, align = TextAlign.Left, color = look.text, sortingLayer = "ui", sortingOrder = 13, wrap = false }).GetComponent<Text>();
            labels[i].gameObject.SetActive(false);
        }
        Text Name(string text, Rgba c) => gutter.Add("name", new Text { text = text, fontSize = 0.22f, align = TextAlign.Left, color = c, sortingLayer = "ui", sortingOrder = 3, wrap = false }).GetComponent<Text>();
        rulerName = Name("frame", look.caption);
        waveName = Name("song", look.caption);
        lane1Name = Name("needle 1", look.needle1);
        lane2Name = Name("needle 2", look.needle2);
        waveNote = content.Add("wavenote", new Text { fontSize = 0.22f, align = TextAlign.Center, color = look.caption, sortingLayer = "ui", sortingOrder = 13, wrap = false }).GetComponent<Text>();
        if (editor.tempo > 0) editor.cursorms = editor.currentframe * editor.framems + editor.delayms;
        frameSeen = editor.currentframe;
    }

    // ---- geometry (local units, the timeline's middle at 0) ------------------

    float left => -width / 2 + gutterWidth;
    float right => width / 2 - padding;
    float contentTop => height / 2 - headerHeight;
    float rulerBottom => contentTop - rulerHeight;
    float bottom => -height / 2 + padding;
    float lane2Bottom => bottom;
    float lane1Bottom => bottom + laneHeight;
    float waveBottom => bottom + 2 * laneHeight;

    /// <summary>The rectangle drawn into, local units.</summary>
    public RectF contentRect => new(left, bottom, right - left, contentTop - bottom);

    public float XOf(double songMs) => left + (float)(state.view.Fraction(songMs) * (right - left));
    public double MsAt(float x) => state.view.At((x - left) / (right - left));

    /// <summary>The lane under a local height: 0 needle 1, 1 needle 2, −1 above them.</summary>
    int LaneAt(float y) => y >= waveBottom ? -1 : y >= lane1Bottom ? 0 : 1;
    float LaneMiddle(int lane) => lane == 0 ? lane1Bottom + laneHeight / 2 : lane2Bottom + laneHeight / 2;
    float NoteSize => laneHeight * noteShare;

    /// <summary>The world point of a song time on a lane (0 needle 1, 1 needle 2, −1 the waveform).</summary>
    public Vec3 PointOf(double songMs, int lane)
    {
        float y = lane < 0 ? (rulerBottom + waveBottom) / 2 : LaneMiddle(lane);
        return transform.TransformPoint(new Vec3(XOf(songMs), y));
    }

    Vec3 Local(Vec3 world)
    {
        var p = transform.position;
        var s = transform.lossyScale;
        return new Vec3((world.x - p.x) / (s.x == 0 ? 1 : s.x), (world.y - p.y) / (s.y == 0 ? 1 : s.y));
    }

    float PixelSize
    {
        get
        {
            var cam = scene.mainCamera;
            float k = Math.Abs(transform.lossyScale.y);
            return cam != null && cam.pixelsPerUnit > 0 ? 1f / (cam.pixelsPerUnit * (k > 0 ? k : 1)) : 0.014f;
        }
    }

    double SongLengthMs => editor.song?.clip is AudioClip c ? c.length * 1000.0 : 0;

    // ---- each frame ----------------------------------------------------------

    public override void Update()
    {
        size = new Vec3(width, height);
        if (builtWidth != width) Relayout();
        KeepSong();
        KeepCursor();
        KeepSelection();
        var view = state.view;
        view.Bound(SongLengthMs);
        Draw();
    }

    void Relayout()
    {
        builtWidth = width;
        // the zoom stays what it was in ms per unit across, so a narrower timeline shows less of the song
        float across = right - left;
        if (state.laidOut > 0) state.view.spanMs *= across / state.laidOut;
        else state.view.spanMs = timelineview.DefaultMsPerUnit * across;
        state.laidOut = across;
        back.size = new Vec3(width, height);
        if (header != null) header.transform.localPosition = new Vec3(-width / 2, height / 2 - headerHeight / 2);
        if (headerRight != null) headerRight.transform.localPosition = new Vec3(width / 2, height / 2 - headerHeight / 2);
        float gx = -width / 2 + padding * 1.5f;
        rulerName.transform.localPosition = new Vec3(gx, (contentTop + rulerBottom) / 2);
        waveName.transform.localPosition = new Vec3(gx, (rulerBottom + waveBottom) / 2);
        lane1Name.transform.localPosition = new Vec3(gx, LaneMiddle(0));
        lane2Name.transform.localPosition = new Vec3(gx, LaneMiddle(1));
        Place(rulerBack, left, rulerBottom, right - left, rulerHeight);
        Place(lane1Back, left, lane1Bottom, right - left, laneHeight);
        Place(lane2Back, left, lane2Bottom, right - left, laneHeight);
        waveNote.transform.localPosition = new Vec3((left + right) / 2, (rulerBottom + waveBottom) / 2);
    }

    static void Place(SpriteRenderer s, float x, float y, float w, float h)
    {
        s.transform.localPosition = new Vec3(x, y);
        s.size = new Vec3(Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>A new song gets its summary made (once: it is kept across a test play); the old one's stops.</summary>
    void KeepSong()
    {
        var clip = editor.song?.clip;
        if (clip == clipSeen) return;
        clipSeen = clip;
        if (state.wave != null && state.waveOf != clip?.filePath)
        {
            state.wave.Cancel();
            state.wave = null;
        }
        if (clip != null && state.wave == null)
        {
            state.wave = WaveSummary.Of(clip);
            state.waveOf = clip.filePath;
        }
    }

    /// <summary>
    /// The playhead follows the song while playing and stands where the song was parked after a stop; a frame
    /// reached by the keys puts it at that frame's start, and it is brought into view.
    /// </summary>
    void KeepCursor()
    {
        var ed = editor;
        int f = ed.currentframe;
        double len = ed.framems;
        bool moved = false;
        if (playingSeen && !ed.playing && len > 0) { ed.cursorms = f * len + ed.delayms; moved = true; }
        else if (!ed.playing && f != frameSeen && len > 0)
        {
            long at = (long)Math.Floor((ed.cursorms - ed.delayms) / len);
            if (Math.Clamp(at, 0, arranger.maxframe - 1) != f) ed.cursorms = f * len + ed.delayms;
            moved = true;
        }
        frameSeen = f;
        playingSeen = ed.playing;
        if (ed.playing) state.view.Follow(ed.playheadms);
        else if (moved) state.view.Reveal(ed.cursorms);
    }

    /// <summary>Notes an undo or an import took away are no longer selected.</summary>
    void KeepSelection()
    {
        int v = editor.state.version;
        if (v == versionSeen) return;
        versionSeen = v;
        if (selection.Count == 0) return;
        var live = new HashSet<note>(ReferenceEqualityComparer.Instance);
        foreach (var fr in editor.npf)
            for (int i = 0; i < fr.notenum; i++) if (selection.Contains(fr.notelist[i])) live.Add(fr.notelist[i]);
        selection.IntersectWith(live);
    }

    // ---- the pointer ---------------------------------------------------------

    /// <summary>The note under a local point, the nearest in time of its lane; null when there is none.</summary>
    note NoteAt(Vec3 local)
    {
        int lane = LaneAt(local.y);
        if (lane < 0) return null;
        double ms = MsAt(local.x), reach = state.view.spanMs * (NoteSize / 2) / (right - left);
        long dms = editor.delayms;
        note best = null;
        double bestGap = double.MaxValue;
        foreach (var fr in editor.npf)
            for (int i = 0; i < fr.notenum; i++)
            {
                var n = fr.notelist[i];
                if ((n.trace == 0 ? 0 : 1) != lane) continue;
                double gap = Math.Abs(n.starttime + dms - ms);
                if (gap <= reach && gap < bestGap) { best = n; bestGap = gap; }
            }
        return best;
    }

    public override bool OnWheel(float amount)
    {
        var cam = scene.mainCamera;
        if (cam == null) return false;
        var local = Local(cam.ScreenToWorldPoint(host.input.mousePosition));
        if ((host.input.heldMods & KeyMods.Control) != 0)
            state.view.Zoom(amount, Math.Clamp((local.x - left) / (right - left), 0, 1));
        else state.view.Scroll(amount);
        state.view.Bound(SongLengthMs);
        return true;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        var local = Local(e.worldPosition);
        pressLocal = local;
        pressMs = MsAt(local.x);
        pressShift = (host.input.heldMods & KeyMods.Shift) != 0;
        dragDelta = 0;
        if (local.x < left || local.y > contentTop) { gesture = Gesture.None; return; }
        pressLane = LaneAt(local.y);
        if (pressLane < 0)
        {
            gesture = Gesture.Seek;
            resumeAfterSeek = editor.playing;
            // stopped here, the playhead stays where the press put it rather than at the frame's start
            if (resumeAfterSeek) { editor.play("stop"); playingSeen = false; }
            editor.seek(pressMs);
            return;
        }
        grabbed = NoteAt(local);
        if (grabbed == null) { gesture = Gesture.Lane; return; }
        if (pressShift)
        {
            if (!selection.Remove(grabbed)) selection.Add(grabbed);
            gesture = Gesture.None;
            return;
        }
        if (!selection.Contains(grabbed)) { selection.Clear(); selection.Add(grabbed); }
        gesture = Gesture.Notes;
    }

    public override void OnPointerDrag(PointerEvent e)
    {
        var local = Local(e.worldPosition);
        switch (gesture)
        {
            case Gesture.Seek:
                editor.seek(MsAt(Math.Clamp(local.x, left, right)));
                state.view.Reveal(editor.cursorms);
                break;
            case Gesture.Lane:
                if (Moved(local)) { gesture = Gesture.Box; boxBase.Clear(); if (pressShift) boxBase.UnionWith(selection); }
                break;
            case Gesture.Box:
                BoxSelect(local);
                break;
            case Gesture.Notes:
                if (!Moved(local) && dragDelta == 0) break;
                // the grabbed note lands on the snap; the rest keep their distance to it
                double to = grabbed.starttime + editor.delayms + (MsAt(local.x) - pressMs);
                dragDelta = beatgrid.Snap(to, editor.tempo, editor.delayms, state.divisor) - grabbed.starttime;
                break;
        }
    }

    bool Moved(Vec3 local) => (local - pressLocal).length > dragPixels * PixelSize;

    void BoxSelect(Vec3 local)
    {
        double a = MsAt(Math.Min(pressLocal.x, local.x)), b = MsAt(Math.Max(pressLocal.x, local.x));
        float y0 = Math.Min(pressLocal.y, local.y), y1 = Math.Max(pressLocal.y, local.y);
        long dms = editor.delayms;
        selection.Clear();
        selection.UnionWith(boxBase);
        foreach (var fr in editor.npf)
            for (int i = 0; i < fr.notenum; i++)
            {
                var n = fr.notelist[i];
                double at = n.starttime + dms;
                float y = LaneMiddle(n.trace == 0 ? 0 : 1);
                if (at >= a && at <= b && y >= y0 - NoteSize / 2 && y <= y1 + NoteSize / 2) selection.Add(n);
            }
    }

    public override void OnPointerUp(PointerEvent e, bool inside)
    {
        var g = gesture;
        gesture = Gesture.None;
        switch (g)
        {
            case Gesture.Seek:
                if (resumeAfterSeek) editor.play("play");
                break;
            case Gesture.Lane:
                AddAt(pressMs, pressLane);
                break;
            case Gesture.Box:
                BoxSelect(Local(e.worldPosition));
                break;
            case Gesture.Notes:
                if (dragDelta != 0)
                {
                    bool copy = (host.input.heldMods & KeyMods.Control) != 0;
                    var moved = editor.movenotes(selection.ToList(), dragDelta, copy);
                    if (moved != null) { selection.Clear(); selection.UnionWith(moved); versionSeen = editor.state.version; }
                }
                dragDelta = 0;
                break;
        }
    }

    public override void OnPointerCancel()
    {
        gesture = Gesture.None;
        dragDelta = 0;
    }

    /// <summary>Adds the type field's kind on a lane's needle at the snapped time of a song time; the trace field follows the lane.</summary>
    public note AddAt(double songMs, int lane)
    {
        if (!editor.NoteKind(out var type)) return null;
        editor.trace.SetTextWithoutNotify(lane.ToString(CultureInfo.InvariantCulture));
        var n = editor.addat(beatgrid.Snap(songMs, editor.tempo, editor.delayms, state.divisor), lane, type);
        if (n != null) { selection.Clear(); versionSeen = editor.state.version; }
        return n;
    }

    /// <summary>Picks the snap divisor (a selector button).</summary>
    public void Snap(int divisor)
    {
        if (Array.IndexOf(beatgrid.Divisors, divisor) >= 0) state.divisor = divisor;
    }

    // ---- the keys: the selection's (editorkeys has the rest) ----------------------

    /// <summary>Delete, copy and paste the selection; false leaves the key to the editor's own.</summary>
    public bool OnKey(Key key, KeyMods mods)
    {
        bool ctrl = (mods & KeyMods.Control) != 0;
        switch (key)
        {
            case Key.Delete when selection.Count > 0:
                editor.deletenotes(selection.ToList());
                selection.Clear();
                return true;
            case Key.Escape when selection.Count > 0:
                selection.Clear();
                return true;
            case Key.C when ctrl:
                if (selection.Count == 0) { state.clipboard = null; return false; }
                long first = selection.Min(n => n.starttime);
                state.clipboard = selection.OrderBy(n => n.starttime).Select(n => new arranger.placing(n.starttime - first, n.trace == 0 ? 0 : 1, n.type)).ToList();
                editor.message.text = $"Copied {selection.Count} note{(selection.Count == 1 ? "" : "s")}: Ctrl+V pastes them at the playhead.";
                return true;
            case Key.V when ctrl && state.clipboard != null:
                var at = beatgrid.Snap(editor.playheadms, editor.tempo, editor.delayms, state.divisor);
                var made = editor.placenotes(state.clipboard, at);
                if (made != null) { selection.Clear(); selection.UnionWith(made); versionSeen = editor.state.version; }
                return true;
        }
        return false;
    }
}

/// <summary>The timeline's keys, heard before the editor's own.</summary>
public sealed class timelinekeys : KeyTaker
{
    public timeline line;
    public override bool OnKeyDown(Key key, KeyMods mods) => line.OnKey(key, mods);
}

/// <summary>Clips what the timeline draws to its content rectangle.</summary>
public sealed class timelineclip : Component, IClipper
{
    public timeline owner;

    public bool GetClip(Camera camera, out RectF screenRect)
    {
        var r = owner.contentRect;
        var a = owner.transform.TransformPoint(new Vec3(r.x, r.yMax));
        var b = owner.transform.TransformPoint(new Vec3(r.xMax, r.y));
        var sa = camera.WorldToScreenPoint(a);
        var sb = camera.WorldToScreenPoint(b);
        screenRect = new RectF(sa.x, sa.y, sb.x - sa.x, sb.y - sa.y);
        return true;
    }
}
