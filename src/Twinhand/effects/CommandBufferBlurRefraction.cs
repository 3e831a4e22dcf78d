using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>
/// Gives every camera that draws its object a buffer, recorded once, that blurs what the camera has drawn up
/// to the sky into the global "_GrabBlurTexture", for a glass-like object drawn later to show.
/// With <see cref="spread"/>, a camera drawing into its own small target is blurred straight from that
/// target, one pass a frame over the frames after it drew, so no frame pays for the whole blur.
/// </summary>
public sealed class CommandBufferBlurRefraction : Component, IWillRenderObject
{
    public Shader m_BlurShader;
    /// <summary>Blur a camera with its own target over the next frames instead of at once (a screen camera is always blurred at once).</summary>
    public bool spread;
    /// <summary>Spread: how far each pass's outer taps reach, in texels of the blurred picture.</summary>
    public float spreadTexels = 0.67f;
    Material m_Material;
    readonly Dictionary<Camera, CommandBuffer> m_Cameras = new();
    readonly Dictionary<Camera, Spread> m_Spread = new();

    /// <summary>cameras carrying this component's buffer.</summary>
    public int cameraCount => m_Cameras.Count + m_Spread.Count;

    /// <summary>
    /// One camera's spread blur: its picture is blurred across into <see cref="across"/>, then down into
    /// <see cref="shown"/>, which the glass keeps showing until the next blur is done.
    /// </summary>
    sealed class Spread
    {
        public RenderTexture source, across, shown;
        public readonly CommandBuffer acrossPass = new() { name = "Blur across" }, downPass = new() { name = "Blur down and show" };
        /// <summary>Passes still to run for the picture last drawn (2, 1 or 0); redo: drawn again meanwhile.</summary>
        public int due;
        public bool redo, firstShown;
        public long passFrame = -1;
        /// <summary>Attached to the camera for its first picture, which has no earlier blur to show meanwhile.</summary>
        public CommandBuffer atOnce;
    }

    void Cleanup()
    {
        foreach (var (cam, buf) in m_Cameras)
            if (cam != null && cam.gameObject != null && !cam.gameObject.destroyed) cam.RemoveCommandBuffer(CameraEvent.AfterSkybox, buf);
        m_Cameras.Clear();
        foreach (var (cam, sp) in m_Spread)
        {
            if (sp.atOnce != null && cam?.gameObject != null && !cam.gameObject.destroyed) cam.RemoveCommandBuffer(CameraEvent.AfterEverything, sp.atOnce);
            Free(sp);
        }
        m_Spread.Clear();
        m_Material?.Destroy();
        m_Material = null;
    }

    void Free(Spread sp)
    {
        host.frames.backend.ReleaseTarget(sp.across);
        host.frames.backend.ReleaseTarget(sp.shown);
        sp.across = sp.shown = null;
    }

    public override void OnEnable() => Cleanup();
    public override void OnDisable() => Cleanup();

    public void OnWillRenderObject()
    {
        if (!gameObject.activeInHierarchy || !enabled) { Cleanup(); return; }
        var cam = host.currentCamera;
        if (cam == null) return;
        if (m_Material == null && m_BlurShader != null) m_Material = new Material(m_BlurShader);
        if (spread && cam.targetTexture != null) { Drawn(cam); return; }
        if (m_Cameras.ContainsKey(cam)) return;

        var buf = new CommandBuffer { name = "Grab screen and blur" };
        m_Cameras[cam] = buf;
        float sw = host.screen.width, sh = host.screen.height;
        buf.GetTemporaryRT("_ScreenCopyTexture", -1, -1);
        buf.Blit(RenderTargetId.CurrentActive, "_ScreenCopyTexture");
        buf.GetTemporaryRT("_Temp1", -2, -2);
        buf.GetTemporaryRT("_Temp2", -2, -2);
        buf.Blit("_ScreenCopyTexture", "_Temp1");
        buf.ReleaseTemporaryRT("_ScreenCopyTexture");
        buf.SetGlobalVector("offsets", new Vec4(2f / sw, 0, 0, 0));
        buf.Blit("_Temp1", "_Temp2", m_Material);
        buf.SetGlobalVector("offsets", new Vec4(0, 2f / sh, 0, 0));
        buf.Blit("_Temp2", "_Temp1", m_Material);
        buf.SetGlobalVector("offsets", new Vec4(4f / sw, 0, 0, 0));
        buf.Blit("_Temp1", "_Temp2", m_Material);
        buf.SetGlobalVector("offsets", new Vec4(0, 4f / sh, 0, 0));
        buf.Blit("_Temp2", "_Temp1", m_Material);
        buf.SetGlobalTexture("_GrabBlurTexture", "_Temp1");
        cam.AddCommandBuffer(CameraEvent.AfterSkybox, buf);
    }

    /// <summary>The camera has just drawn a new picture into its target (this frame's drawing is being built).</summary>
    void Drawn(Camera cam)
    {
        if (!m_Spread.TryGetValue(cam, out var sp)) m_Spread[cam] = sp = new Spread();
        var src = cam.targetTexture;
        if (sp.source != src)
        {
            // a new size: the blur shown so far is kept until the new one is done (the glass reads it by window position)
            var keep = sp.shown;
            host.frames.backend.ReleaseTarget(sp.across);
            sp.source = src;
            sp.across = new RenderTexture(src.width, src.height, true, "glass blur across");
            sp.shown = new RenderTexture(src.width, src.height, true, "glass blur");
            Record(sp);
            if (keep != null && sp.firstShown) pending.Add(keep);
            else host.frames.backend.ReleaseTarget(keep);
        }
        if (!sp.firstShown)
        {
            // nothing blurred to show yet: this once, both passes run right after the camera draws
            sp.firstShown = true;
            sp.atOnce = new CommandBuffer { name = "Blur at once" };
            Across(sp, sp.atOnce);
            Down(sp, sp.atOnce);
            cam.AddCommandBuffer(CameraEvent.AfterEverything, sp.atOnce);
            sp.due = 0;
            return;
        }
        if (sp.due == 0) sp.due = 2;
        else sp.redo = true;
    }

    /// <summary>Old blurs still shown while a new size is blurred for the first time; freed once it is.</summary>
    readonly List<RenderTexture> pending = new();

    void Record(Spread sp)
    {
        sp.acrossPass.Clear();
        Across(sp, sp.acrossPass);
        sp.downPass.Clear();
        Down(sp, sp.downPass);
    }

    void Across(Spread sp, CommandBuffer buf)
    {
        buf.SetGlobalVector("offsets", new Vec4(spreadTexels / sp.source.width, 0, 0, 0));
        buf.Blit(sp.source, sp.across, m_Material);
    }

    void Down(Spread sp, CommandBuffer buf)
    {
        buf.SetGlobalVector("offsets", new Vec4(0, spreadTexels / sp.source.height, 0, 0));
        buf.Blit(sp.across, sp.shown, m_Material);
        buf.SetGlobalTexture("_GrabBlurTexture", sp.shown);
    }

    /// <summary>
    /// A spread blur of this camera's picture runs this frame or is still to come: a camera drawn now would put
    /// its drawing and a pass in one frame (and the picture would be blurred again once this one is done).
    /// </summary>
    public bool Blurring(Camera cam) => m_Spread.TryGetValue(cam, out var sp) && (sp.due > 0 || sp.passFrame == host.clock.frameCount);

    public override void Update()
    {
        foreach (var (cam, sp) in m_Spread)
        {
            if (sp.atOnce != null) { cam.RemoveCommandBuffer(CameraEvent.AfterEverything, sp.atOnce); sp.atOnce = null; }
            if (sp.due == 2) { host.graphics.ExecuteCommandBuffer(sp.acrossPass); sp.due = 1; sp.passFrame = host.clock.frameCount; }
            else if (sp.due == 1)
            {
                host.graphics.ExecuteCommandBuffer(sp.downPass);
                sp.passFrame = host.clock.frameCount;
                sp.due = sp.redo ? 2 : 0;
                sp.redo = false;
                foreach (var old in pending) host.frames.backend.ReleaseTarget(old);
                pending.Clear();
            }
        }
    }
}
