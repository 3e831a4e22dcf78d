namespace Twinhand.platform;

/// <summary>
/// Builds each frame's drawing in platform code: the scene's cameras by depth, each with its draw list,
/// its command buffers at their points, and its image hooks through temporary targets. The backend then
/// only executes <see cref="frame"/>.
/// </summary>
public sealed class FrameRenderer
{
    readonly GameHost host;
    internal readonly IRenderBackend backend;
    internal readonly RenderTargetPool pool;
    public readonly Graphics graphics;
    readonly DrawListBuilder builder = new();
    readonly List<DrawList> spare = new(), previous = new();
    readonly List<Camera> order = new();
    readonly List<IImageEffect> effects = new();
    readonly Dictionary<string, RenderTexture> named = new();
    // sized ahead: a frame that queues its first buffer allocates nothing
    readonly List<CommandBuffer> queued = new(4);
    public readonly RenderFrame frame = new();

    // the camera being drawn, for image hooks and buffer replays
    RenderTexture activeTarget;
    RectF activeViewport;
    RenderTexture cameraOutput;
    RectF cameraOutputViewport;

    /// <summary>The last frame's picture while a scene change is under way (kept one frame), else null.</summary>
    public RenderTexture lastPicture { get; private set; }
    RenderTexture capture;
    int lastPictureFrames;

    public FrameRenderer(GameHost host, IRenderBackend backend)
    {
        this.host = host;
        this.backend = backend;
        pool = new RenderTargetPool(backend);
        graphics = new Graphics(this);
    }

    /// <summary>Builds the frame for a scene. <paramref name="keepPicture"/>: the picture is kept for the next scene's first frame.</summary>
    public RenderFrame Build(Scene scene, bool keepPicture)
    {
        frame.Clear();
        previous.Clear();
        previous.AddRange(frame.lists);
        frame.lists.Clear();
        frame.screenWidth = host.screen.width;
        frame.screenHeight = host.screen.height;

        RenderTexture root = null;
        if (keepPicture)
        {
            if (capture == null || capture.width != frame.screenWidth || capture.height != frame.screenHeight)
            {
                if (capture != null) backend.ReleaseTarget(capture);
                capture = new RenderTexture(frame.screenWidth, frame.screenHeight, true, "last picture");
            }
            root = capture;
        }

        builder.NextFrame();
        // buffers queued for this frame run before any camera, on no camera's target
        host.currentCamera = null;
        activeTarget = null;
        activeViewport = new RectF(0, 0, frame.screenWidth, frame.screenHeight);
        foreach (var buf in queued) Run(null, buf);
        queued.Clear();

        order.Clear();
        foreach (var c in scene.cameraList) if (c.isActiveAndEnabled) order.Add(c);
        // stable by depth: equal depths keep the order the cameras came in
        for (int i = 1; i < order.Count; i++)
        {
            var c = order[i]; int j = i - 1;
            while (j >= 0 && order[j].depth > c.depth) { order[j + 1] = order[j]; j--; }
            order[j + 1] = c;
        }
        foreach (var cam in order) DrawCamera(scene, cam, root);
        host.currentCamera = null;
        // a list whose camera drew nothing this frame is free for another camera; emptied, so that a spare
        // does not keep a scene that is gone (its camera, renderers and textures) reachable
        foreach (var l in previous)
            if (!frame.lists.Contains(l)) { if (l.camera?.drawList == l) l.camera.drawList = null; l.Clear(letGo: true); l.camera = null; spare.Add(l); }
        if (root != null) Blit(root, null, null, toScreen: true);
        return frame;
    }

    /// <summary>After the backend has run the frame: temporaries go back; a kept picture lives one more frame.</summary>
    public void EndFrame(bool keptPicture)
    {
        queued.Clear();
        pool.EndFrame();
        if (keptPicture) { lastPicture = capture; lastPictureFrames = 2; }
        else if (lastPictureFrames > 0 && --lastPictureFrames == 0)
        {
            lastPicture = null;
            if (capture != null) { backend.ReleaseTarget(capture); capture = null; }
        }
    }

    public int liveTargets => pool.liveCount + (capture != null ? 1 : 0);

    void DrawCamera(Scene scene, Camera cam, RenderTexture root)
    {
        host.currentCamera = cam;
        // each camera keeps the list it sized, even when another camera drew only in the frame before
        // (a copied camera shares its template's field, but the list names the camera it was built for)
        var list = cam.drawList?.camera == cam ? cam.drawList : null;
        if (list == null)
        {
            list = spare.Count > 0 ? spare[^1] : new DrawList();
            if (spare.Count > 0) spare.RemoveAt(spare.Count - 1);
            cam.drawList = list;
        }
        builder.Build(scene, cam, list);
        frame.lists.Add(list);

        effects.Clear();
        var comps = cam.gameObject.componentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IImageEffect e && comps[i].isActiveAndEnabled) effects.Add(e);
        // buffers read what is drawn so far: a camera drawing into its own texture lets them read that texture
        bool offscreen = effects.Count > 0 || (cam.Buffers.Count > 0 && cam.targetTexture == null);

        cameraOutput = cam.targetTexture ?? root;
        cameraOutputViewport = cam.pixelRect;
        RenderTexture target = cameraOutput;
        RectF viewport = cameraOutputViewport;
        if (offscreen)
        {
            target = pool.GetTemporary((int)viewport.width, (int)viewport.height);
            viewport = new RectF(0, 0, target.width, target.height);
        }
        activeTarget = target;
        activeViewport = viewport;
        SetTarget(cam, target, viewport);
        // an opaque picture over the whole view replaces every pixel: clearing first would only cost fill
        if (cam.clearFlags == CameraClearFlags.SolidColor && !Covers(list, viewport)) { ref var c = ref frame.Add(RenderOp.Clear); c.camera = cam; c.color = cam.backgroundColor; }

        Draw(cam, list, 0, list.skyEnd);
        if (Replay(cam, CameraEvent.AfterSkybox)) SetTarget(cam, target, viewport);
        Draw(cam, list, list.skyEnd, list.count - list.skyEnd);
        if (Replay(cam, CameraEvent.AfterEverything)) SetTarget(cam, target, viewport);

        if (!offscreen) return;
        if (effects.Count == 0) { Blit(target, null, null); return; }
        object src = target;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var dst = last ? null : pool.GetTemporary(target.width, target.height);
            effects[i].OnRenderImage((RenderTexture)src, dst);
            src = dst;
        }
    }

    /// <summary>
    /// The list's first item is drawn unblended, unturned, unclipped and reaches past every edge of <paramref name="vp"/>
    /// (a hole cut in it under an opaque disc is painted by that disc).
    /// </summary>
    internal static bool Covers(DrawList list, RectF vp)
    {
        if (list.count == 0) return false;
        ref var it = ref list[0];
        if (!it.opaque || it.material != null || it.clipped || it.kind is not (DrawKind.Sprite or DrawKind.Rect)) return false;
        if (it.rotation % 360f != 0) return false;
        float left = it.x - it.originX, top = it.y - it.originY;
        const float slack = 0.01f;
        return left <= vp.x + slack && top <= vp.y + slack && left + it.w >= vp.x + vp.width - slack && top + it.h >= vp.y + vp.height - slack;
    }

    void SetTarget(Camera cam, RenderTexture t, RectF vp)
    {
        ref var c = ref frame.Add(RenderOp.SetTarget);
        c.camera = cam; c.target = t; c.viewport = vp;
    }

    void Draw(Camera cam, DrawList list, int start, int count)
    {
        if (count <= 0) return;
        ref var c = ref frame.Add(RenderOp.DrawItems);
        c.camera = cam; c.list = list; c.start = start; c.count = count;
    }

    /// <summary>A copy into <paramref name="dst"/>; null is the drawing camera's output (or the window).</summary>
    internal void Blit(object src, RenderTexture dst, Material material, bool toScreen = false)
    {
        if (src == null) return;
        if (material != null && (material.destroyed || !material.shader.isSupported)) material = null;
        ref var c = ref frame.Add(RenderOp.Blit);
        c.camera = host.currentCamera;
        c.src = src;
        c.material = material;
        if (toScreen) { c.dst = null; c.viewport = new RectF(0, 0, frame.screenWidth, frame.screenHeight); }
        else if (dst == null) { c.dst = cameraOutput; c.viewport = cameraOutputViewport; }
        else { c.dst = dst; c.viewport = new RectF(0, 0, dst.width, dst.height); }
        if (material != null) c.vector = default;
    }

    /// <summary>Queues <paramref name="buffer"/> to run once at the start of this frame's drawing, before any camera.</summary>
    internal void Execute(CommandBuffer buffer)
    {
        if (buffer != null) queued.Add(buffer);
    }

    /// <summary>Runs a camera's buffers for one point; true when any ran (the target must be set again).</summary>
    bool Replay(Camera cam, CameraEvent evt)
    {
        bool any = false;
        foreach (var (e, buf) in cam.Buffers)
        {
            if (e != evt) continue;
            any = true;
            Run(cam, buf);
        }
        return any;
    }

    void Run(Camera cam, CommandBuffer buf)
    {
        named.Clear();
        pool.Unpin(buf);
        foreach (var cmd in buf.commandList)
        {
            switch (cmd.kind)
            {
                case CommandKind.GetTemporary:
                    int w = cmd.width > 0 ? cmd.width : activeViewport.width > 0 ? (int)activeViewport.width / Math.Max(1, -cmd.width) : 1;
                    int h = cmd.height > 0 ? cmd.height : (int)activeViewport.height / Math.Max(1, -cmd.height);
                    if (named.TryGetValue(cmd.name, out var old)) pool.ReleaseTemporary(old);
                    named[cmd.name] = pool.GetTemporary(w, h, cmd.bilinear);
                    break;
                case CommandKind.ReleaseTemporary:
                    if (named.Remove(cmd.name, out var rel)) pool.ReleaseTemporary(rel);
                    break;
                case CommandKind.Blit:
                    var s = Resolve(cmd.a);
                    var d = Resolve(cmd.b);
                    if (s == null || (d == null && !cmd.b.currentActive)) break;
                    ref var bc = ref frame.Add(RenderOp.Blit);
                    var mat = cmd.material;
                    if (mat != null && (mat.destroyed || !mat.shader.isSupported)) mat = null;
                    bc.camera = cam; bc.src = s; bc.material = mat;
                    bc.dst = d;
                    bc.viewport = d != null ? new RectF(0, 0, d.width, d.height) : activeViewport;
                    break;
                case CommandKind.SetGlobalVector:
                case CommandKind.SetGlobalFloat:
                    ref var gv = ref frame.Add(cmd.kind == CommandKind.SetGlobalVector ? RenderOp.SetGlobalVector : RenderOp.SetGlobalFloat);
                    gv.camera = cam; gv.name = cmd.name; gv.vector = cmd.vector;
                    break;
                case CommandKind.SetGlobalTexture:
                    ref var gt = ref frame.Add(RenderOp.SetGlobalTexture);
                    gt.camera = cam; gt.name = cmd.name; gt.texture = Resolve(cmd.a);
                    pool.Pin(cmd.name, gt.texture as RenderTexture, buf);
                    break;
            }
        }
        // names not released by the buffer go back with the frame
    }

    RenderTexture Resolve(RenderTargetId id)
    {
        if (id.currentActive) return activeTarget;
        if (id.texture != null) return id.texture;
        return id.name != null && named.TryGetValue(id.name, out var t) ? t : null;
    }
}
