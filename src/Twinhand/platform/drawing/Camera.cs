namespace Twinhand.platform;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>Points in a camera's drawing where recorded command buffers replay.</summary>
public enum CameraEvent { AfterSkybox, AfterEverything }

/// <summary>
/// An orthographic camera on a scene object: it looks at its object's position, shows
/// <see cref="orthographicSize"/> world units above and below the centre, draws the objects whose layer
/// is in <see cref="cullingMask"/> into its <see cref="rect"/> of the screen (or its
/// <see cref="targetTexture"/>), and replays its command buffers. cameras draw in order of
/// <see cref="depth"/>; the scene's main camera converts between screen and world points.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    /// <summary>On windows too narrow for this many world units the view grows taller instead of cutting width (0: never).</summary>
    public float minWorldWidth;
    public float depth;
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int cullingMask = ~0;
    /// <summary>The part of the screen drawn into, 0..1 from the top-left corner.</summary>
    public RectF rect = RectF.unit;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Rgba backgroundColor = Rgba.black;
    public RenderTexture targetTexture;
    /// <summary>The scene's main camera: screen↔world conversion and pointer hits go through it first.</summary>
    public bool isMain;
    /// <summary>
    /// Objects drawn before the "after the sky" point: everything sorted at or below this sorting layer and
    /// order. Null: the sky is only the background colour.
    /// </summary>
    public string skyLayer;
    public int skyMaxOrder = int.MaxValue;

    readonly List<(CameraEvent evt, CommandBuffer buffer)> buffers = new();
    Scene registeredIn;
    /// <summary>The draw list this camera filled last, kept for it from frame to frame.</summary>
    internal DrawList drawList;

    public override void OnEnable()
    {
        registeredIn = scene;
        if (!registeredIn.cameraList.Contains(this)) registeredIn.cameraList.Add(this);
    }

    public override void OnDisable()
    {
        registeredIn?.cameraList.Remove(this);
        registeredIn = null;
    }

    internal void Reregister(Scene to) { OnDisable(); OnEnable(); }

    /// <summary>Target size in pixels: the screen, or the target texture.</summary>
    public int targetWidth => targetTexture?.width ?? host.screen.width;
    public int targetHeight => targetTexture?.height ?? host.screen.height;

    /// <summary>The drawn rectangle in target pixels (y down).</summary>
    public RectF pixelRect
    {
        get
        {
            float tw = targetWidth, th = targetHeight;
            float x = MathF.Round(Math.Clamp(rect.x, 0, 1) * tw), y = MathF.Round(Math.Clamp(rect.y, 0, 1) * th);
            float x1 = MathF.Round(Math.Clamp(rect.xMax, 0, 1) * tw), y1 = MathF.Round(Math.Clamp(rect.yMax, 0, 1) * th);
            return new RectF(x, y, Math.Max(1, x1 - x), Math.Max(1, y1 - y));
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    public float pixelsPerUnit
    {
        get
        {
            var r = pixelRect;
            float ppu = r.height / (2f * Math.Max(1e-4f, orthographicSize));
            return minWorldWidth > 0 ? Math.Min(ppu, r.width / minWorldWidth) : ppu;
        }
    }

    /// <summary>Visible world size in units.</summary>
    public float worldWidth => pixelRect.width / pixelsPerUnit;
    public float worldHeight => pixelRect.height / pixelsPerUnit;

    /// <summary>The visible world rectangle (lower-left corner, y up).</summary>
    public RectF worldRect
    {
        get
        {
            var c = transform.position;
            float w = worldWidth, h = worldHeight;
            return new RectF(c.x - w / 2, c.y - h / 2, w, h);
        }
    }

    public Vec3 WorldToScreenPoint(Vec3 w)
    {
        var r = pixelRect;
        float ppu = pixelsPerUnit;
        var c = transform.position;
        return new Vec3(r.x + r.width * 0.5f + (w.x - c.x) * ppu, r.y + r.height * 0.5f - (w.y - c.y) * ppu, 0);
    }

    public Vec3 ScreenToWorldPoint(Vec3 s)
    {
        var r = pixelRect;
        float ppu = pixelsPerUnit;
        var c = transform.position;
        return new Vec3((s.x - r.x - r.width * 0.5f) / ppu + c.x, (r.y + r.height * 0.5f - s.y) / ppu + c.y, 0);
    }

    /// <summary>A screen point lies in this camera's rectangle (only for cameras drawing to the screen).</summary>
    public bool ContainsScreenPoint(Vec3 s) => targetTexture == null && pixelRect.Contains(s.x, s.y);

    /// <summary>Draws on an object layer.</summary>
    public bool Draws(int layer) => (cullingMask & (1 << (layer & 31))) != 0;

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (buffer != null) buffers.Add((evt, buffer));
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        // a loop, not RemoveAll with a lambda: removed mid-run it allocates nothing
        for (int i = buffers.Count - 1; i >= 0; i--)
            if (buffers[i].evt == evt && buffers[i].buffer == buffer) buffers.RemoveAt(i);
    }

    public void RemoveCommandBuffers(CameraEvent evt) => buffers.RemoveAll(b => b.evt == evt);

    public int commandBufferCount => buffers.Count;

    internal List<(CameraEvent evt, CommandBuffer buffer)> Buffers => buffers;

    internal bool SkyIncludes(int layerIndex, int order, SortingLayerTable table) =>
        skyLayer != null && (layerIndex < table.IndexOf(skyLayer) || (layerIndex == table.IndexOf(skyLayer) && order <= skyMaxOrder));
}
