/*
 * Records blur commands the first time a camera renders the object and attaches them to that
 * camera after its skybox. The dictionary pairs each camera with its buffer, so later renders
 * return early and cleanup can detach exactly what was added. Enabling, disabling or rendering
 * while inactive clears everything, and the next active render records afresh with the screen size
 * of that moment.
 */
using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>
/// Gives every camera that draws its object a buffer, recorded once, that blurs what the camera has drawn up
/// to the sky into the global "_GrabBlurTexture", for a glass-like object drawn later to show.
/// </summary>
public sealed class CommandBufferBlurRefraction : Component, IWillRenderObject
{
    public Shader m_BlurShader;
    Material m_Material;
    readonly Dictionary<Camera, CommandBuffer> m_Cameras = new();

    /// <summary>cameras carrying this component's buffer.</summary>
    public int cameraCount => m_Cameras.Count;

    void Cleanup()
    {
        // Destroyed cameras are skipped, since only a live one can have its buffer removed.
        foreach (var (cam, buf) in m_Cameras)
            if (cam != null && cam.gameObject != null && !cam.gameObject.destroyed) cam.RemoveCommandBuffer(CameraEvent.AfterSkybox, buf);
        m_Cameras.Clear();
        m_Material?.Destroy();
        m_Material = null;
    }

    public override void OnEnable() => Cleanup();
    public override void OnDisable() => Cleanup();

    public void OnWillRenderObject()
    {
        if (!gameObject.activeInHierarchy || !enabled) { Cleanup(); return; }
        var cam = host.currentCamera;
        if (cam == null || m_Cameras.ContainsKey(cam)) return;
        if (m_Material == null && m_BlurShader != null) m_Material = new Material(m_BlurShader);

        var buf = new CommandBuffer { name = "Grab screen and blur" };
        m_Cameras[cam] = buf;
        float sw = host.screen.width, sh = host.screen.height;
        buf.GetTemporaryRT("_ScreenCopyTexture", -1, -1);
        buf.Blit(RenderTargetId.CurrentActive, "_ScreenCopyTexture");
        buf.GetTemporaryRT("_Temp1", -2, -2);
        buf.GetTemporaryRT("_Temp2", -2, -2);
        buf.Blit("_ScreenCopyTexture", "_Temp1");
        buf.ReleaseTemporaryRT("_ScreenCopyTexture");
        // Offsets are fractions of the screen: at width 1920, 2 / 1920 is about 0.001. Horizontal
        // and vertical passes alternate, then repeat at double the offset.
        buf.SetGlobalVector("offsets", new Vec4(2f / sw, 0, 0, 0));
        buf.Blit("_Temp1", "_Temp2", m_Material);
        buf.SetGlobalVector("offsets", new Vec4(0, 2f / sh, 0, 0));
        buf.Blit("_Temp2", "_Temp1", m_Material);
        buf.SetGlobalVector("offsets", new Vec4(4f / sw, 0, 0, 0));
        buf.Blit("_Temp1", "_Temp2", m_Material);
        buf.SetGlobalVector("offsets", new Vec4(0, 4f / sh, 0, 0));
        buf.Blit("_Temp2", "_Temp1", m_Material);
        // Four passes swap between the two targets, so the final result lies in _Temp1.
        buf.SetGlobalTexture("_GrabBlurTexture", "_Temp1");
        cam.AddCommandBuffer(CameraEvent.AfterSkybox, buf);
    }
}
