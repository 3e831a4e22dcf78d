/*
 * Runs scenes on the headless host and checks the render commands it recorded for the last frame.
 * Host writes the shader assets and marks one as failing before the scene is built; a test then
 * steps frames and reads the list through Cmds. Hook stands in for a camera effect, so the
 * image-hook test sees both what the hook was handed and what it drew. A null destination means
 * the screen throughout.
 */
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>Command buffers, image hooks, temporary targets and materials, as the headless backend records them.</summary>
public class PassTests
{
    sealed class Hook : Component, IImageEffect
    {
        public readonly List<(int sw, int sh, RenderTexture dst)> calls = new();
        /// <summary>
        /// Left null when the shader is missing, which makes the second blit a plain copy. The test
        /// sets it after the scene is built but before the first step.
        /// </summary>
        public Material material;
        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            calls.Add((source.width, source.height, destination));
            // The temporary is taken and given back within the call; the half-size step also puts
            // a blit without a material ahead of the one that has it.
            var half = host.graphics.GetTemporary(source.width / 2, source.height / 2);
            host.graphics.Blit(source, half);
            host.graphics.Blit(half, destination, material);
            host.graphics.ReleaseTemporary(half);
        }
    }

    static HeadlessHost Host(BareHost bare, Action<Scene> build)
    {
        bare.dirs.Asset("shaders/blur.fs", "#version 330\nvoid main() {}\n");
        bare.dirs.Asset("shaders/broken.fs", "#version 330\nvoid main() {}\n");
        // Both shader files hold the same text, so this entry alone is what makes one of them fail
        // to compile.
        bare.host.headlessRender.failingShaders.Add("shaders/broken");
        return bare.WithScene(s =>
        {
            s.host.sortingLayers.Set("background", "default");
            build(s);
        });
    }

    /// <summary>
    /// Copies the list, so a later step cannot change what a test is still examining.
    /// </summary>
    static RenderCommand[] Cmds(HeadlessHost h) => h.headlessRender.lastFrame.commands.ToArray();

    [Fact]
    public void A_buffer_after_the_sky_replays_once_per_draw_of_its_camera_between_sky_and_the_rest()
    {
        using var bare = new BareHost();
        Camera withBuffer = null;
        var host = Host(bare, s =>
        {
            withBuffer = s.Add("cam", new Camera { skyLayer = "background" }).GetComponent<Camera>();
            // A second camera that draws none of these objects. The single SetGlobalTexture
            // expected in the whole frame shows that the buffer is not replayed for it as well.
            s.Add("other cam", new Camera { depth = 1, clearFlags = CameraClearFlags.Nothing, cullingMask = 1 << 3 });
            s.Add("sky", new SpriteRenderer { sortingLayer = "background" });
            s.Add("glass", new SpriteRenderer { sortingLayer = "default" });
            var buf = new CommandBuffer { name = "Grab screen and blur" };
            // Negative sizes divide the camera's own: -1 gives 1280 × 720 and -2 gives 640 × 360,
            // as checked below.
            buf.GetTemporaryRT("_Copy", -1, -1);
            buf.Blit(RenderTargetId.CurrentActive, "_Copy");
            buf.GetTemporaryRT("_Half", -2, -2);
            buf.Blit("_Copy", "_Half");
            buf.ReleaseTemporaryRT("_Copy");
            buf.SetGlobalVector("offsets", new Vec4(2f / 1280, 0, 0, 0));
            // _Half is still in use by this global when the buffer ends, so unlike _Copy it is not
            // released here; the end of the frame returns it.
            buf.SetGlobalTexture("_GrabBlurTexture", "_Half");
            withBuffer.AddCommandBuffer(CameraEvent.AfterSkybox, buf);
        });
        for (int frame = 0; frame < 3; frame++)
        {
            host.Step();
            var cmds = Cmds(host);
            var blits = cmds.Where(c => c.op == RenderOp.Blit && c.camera == withBuffer).ToArray();
            // the two copies of the buffer, then the camera's picture onto the screen
            Assert.Equal(3, blits.Length);
            var copy = (RenderTexture)blits[0].src;
            Assert.Equal((1280, 720), (copy.width, copy.height));
            Assert.Equal((640, 360), (blits[1].dst.width, blits[1].dst.height));
            Assert.Null(blits[2].dst);
            var global = cmds.Single(c => c.op == RenderOp.SetGlobalTexture);
            Assert.Same(blits[1].dst, global.texture);
            // sky drawn, then the buffer, then the rest
            var order = cmds.Select(c => c.op).ToList();
            // The first draw is the sky and the last is the rest, so the first blit must fall
            // between them. A sky count of 1 shows that the glass sprite was not drawn too early.
            int sky = order.IndexOf(RenderOp.DrawItems);
            int grab = order.IndexOf(RenderOp.Blit);
            int rest = order.LastIndexOf(RenderOp.DrawItems);
            Assert.True(sky < grab && grab < rest, string.Join(", ", order));
            Assert.Equal(1, cmds[sky].count);
        }
        // temporaries all went back at the end of each frame and are reused, not piled up
        Assert.True(host.frames.liveTargets <= 3, $"{host.frames.liveTargets} targets");
    }

    [Theory]
    [InlineData("shaders/blur", true)]
    [InlineData("shaders/broken", false)]     // does not compile: the copy is plain
    [InlineData("shaders/none", false)]       // missing
    public void An_image_hook_gets_the_camera_sized_picture_and_draws_its_output_through_its_material(string shader, bool shaded)
    {
        using var bare = new BareHost();
        Hook hook = null;
        var host = Host(bare, s =>
        {
            var cam = s.Add("cam", new Camera { rect = new RectF(0, 0, 0.5f, 1) });
            hook = cam.AddComponent(new Hook());
            s.Add("thing", new SpriteRenderer());
        });
        var sh = host.resources.LoadShader(shader);
        // A missing shader may load as null, which counts as unsupported here.
        Assert.Equal(shaded, sh?.isSupported ?? false);
        if (sh != null) hook.material = new Material(sh);
        host.Step();
        host.Step();
        Assert.Equal(2, hook.calls.Count);
        // the left half of a 1280 × 720 window
        Assert.All(hook.calls, c => Assert.Equal((640, 720, (RenderTexture)null), c));
        var last = Cmds(host).Last(c => c.op == RenderOp.Blit);
        Assert.Null(last.dst);
        Assert.Equal(new RectF(0, 0, 640, 720), last.viewport);
        // A material whose shader failed must not reach the command, so the broken case ends in a
        // plain blit even though the hook passed a material.
        Assert.Equal(shaded, last.material != null);
    }

    [Fact]
    public void Without_shader_support_shaders_load_unsupported()
    {
        using var bare = new BareHost();
        bare.dirs.Asset("shaders/blur.fs", "void main() {}");
        // Set before the scene is built. The shader file itself exists, so the refusal comes from
        // the missing support.
        bare.host.headlessRender.shaders = false;
        var host = bare.WithScene(s => { });
        Assert.False(host.resources.LoadShader("shaders/blur").isSupported);
        Assert.False(host.graphics.supportsImageEffects);
    }
}
