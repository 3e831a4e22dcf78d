/*
 * Checks the blur, the wave and the grab-and-blur buffer on tiny scenes, by the passes that the
 * headless backend records and not by pixels. Host writes a stub shader, loads a scene built by
 * the test and returns the host before its first frame, so each test has to step before it reads
 * anything. Blits then gives the copies that were really replayed in the last frame, while Buffer
 * gives the commands as recorded on a camera. The second class tests the camera's side of command
 * buffers, with a hand-made buffer and no effect component.
 */
using Twinhand.effects;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Effects;

/// <summary>The full-screen blur and wave and the grab-and-blur buffer, as the headless backend records their passes.</summary>
[Collection(PlaySceneCollection.Name)]
public class ScreenEffectTests
{
    /// <summary>
    /// Order matters here. The shader file and the shaders switch come first, because build loads
    /// the shader while WithScene applies the scene. The sorting layers are set before build runs,
    /// as the scenes name the background layer on cameras and sprites.
    /// </summary>
    static HeadlessHost Host(BareHost bare, Action<Scene> build, bool shaders = true)
    {
        bare.dirs.Asset("shaders/fx.fs", "#version 330\nvoid main() {}\n");
        bare.host.headlessRender.shaders = shaders;
        return bare.WithScene(s =>
        {
            s.host.sortingLayers.Set("background", "default");
            build(s);
        });
    }

    static RenderCommand[] Blits(HeadlessHost h) => h.headlessRender.lastFrame.commands.ToArray().Where(c => c.op == RenderOp.Blit).ToArray();

    /// <summary>
    /// Whatever is not a render texture, null included, reads as "screen", which lets the expected
    /// strings show a pass to the window.
    /// </summary>
    static string Size(object t) => t is RenderTexture r ? $"{r.width}x{r.height}" : "screen";

    /// <summary>
    /// The size is halved downSample times, so 2 turns 1280x720 into 320x180 and 0 keeps it. Each
    /// iteration adds two passes through the material between the copy down and the copy up: 3
    /// iterations make 1 + 6 + 1 = 8 blits, and 1 makes 4. An iteration count of zero or below
    /// leaves just the two plain copies.
    /// </summary>
    [Theory]
    // iteration, downSample → the copies and passes of one frame: size, through the material (*) or plain
    [InlineData(3, 2, "1280x720>320x180 320x180>320x180* 320x180>320x180* 320x180>320x180* 320x180>320x180* 320x180>320x180* 320x180>320x180* 320x180>screen")]
    [InlineData(0, 2, "1280x720>320x180 320x180>screen")]
    [InlineData(-1, 1, "1280x720>640x360 640x360>screen")]
    [InlineData(1, 0, "1280x720>1280x720 1280x720>1280x720* 1280x720>1280x720* 1280x720>screen")]
    public void Blur_copies_down_blurs_in_pairs_of_passes_and_copies_back_up(int iteration, int downSample, string expected)
    {
        using var bare = new BareHost();
        blur_c blur = null;
        var host = Host(bare, s => blur = s.Add("cam", new Camera(), new blur_c { shader = s.host.resources.LoadShader("shaders/fx"), iteration = iteration, downSample = downSample, BlurRadius = 1.5f }).GetComponent<blur_c>());
        host.Step();
        var blits = Blits(host);
        Assert.Equal(expected, string.Join(' ', blits.Select(b => Size(b.src) + ">" + (b.dst == null ? "screen" : Size(b.dst)) + (b.material != null ? "*" : ""))));
        foreach (var b in blits.Where(b => b.material != null)) Assert.Equal(1.5f, b.material.GetFloat("_BlurRadius"));
        // the two working images differ, and all go back to the pool by the next frame
        if (iteration > 0) Assert.NotSame(blits[1].src, blits[1].dst);
        host.Step(5);
        // A target held back in each frame would add up over the five extra steps and push the
        // count past three.
        Assert.True(host.frames.liveTargets <= 3, $"{host.frames.liveTargets}");
    }

    [Fact]
    public void The_material_is_made_once_dropped_when_disabled_and_made_again_after()
    {
        using var bare = new BareHost();
        blur_c blur = null;
        var host = Host(bare, s => blur = s.Add("cam", new Camera(), new blur_c { shader = s.host.resources.LoadShader("shaders/fx") }).GetComponent<blur_c>());
        host.Step();
        var first = blur._Material;
        host.Step(3);
        Assert.Same(first, blur._Material);
        blur.enabled = false;
        // No frame is stepped after the disabling, so the material has to be destroyed at once and
        // not at the next render.
        Assert.True(first.destroyed);
        blur.enabled = true;
        host.Step();
        Assert.NotSame(first, blur._Material);
        Assert.All(Blits(host).Where(b => b.material != null), b => Assert.Same(blur._Material, b.material));
    }

    [Theory]
    [InlineData(false, false)]   // no shader support on the machine
    [InlineData(true, true)]     // the shader is not set
    public void Without_a_material_both_effects_pass_the_picture_through_unchanged(bool shaders, bool noShader)
    {
        using var bare = new BareHost();
        var host = Host(bare, s =>
        {
            // The two rows reach the same state by different ways: a shader is asked for on a host
            // without shader support, or the effects get null on a host that has it.
            var sh = noShader ? null : s.host.resources.LoadShader("shaders/fx");
            s.Add("cam", new Camera(), new waveeffect { shader = sh }, new blur_c { shader = sh });
        }, shaders);
        host.Step();
        var blits = Blits(host);
        Assert.Equal(2, blits.Length);
        Assert.All(blits, b => Assert.Null(b.material));
        Assert.Equal("1280x720", Size(blits[0].src));
        Assert.Null(blits[^1].dst);
    }

    [Fact]
    public void Wave_hands_its_noise_and_scales_to_its_shader()
    {
        using var bare = new BareHost();
        bare.dirs.Asset("images/noise.png", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "images", "ui", "noise.png")));
        waveeffect w = null;
        var host = Host(bare, s => w = s.Add("cam", new Camera(), new waveeffect { shader = s.host.resources.LoadShader("shaders/fx"), noiseTexure = s.host.resources.LoadTexture("images/noise"), uvScale = 0.3f, noiseTimeScale = 2 }).GetComponent<waveeffect>());
        host.Step();
        var pass = Assert.Single(Blits(host));
        Assert.Null(pass.dst);
        Assert.Equal(0.3f, pass.material.GetFloat("_UVScale"));
        Assert.Equal(2f, pass.material.GetFloat("_NoiseTimeScale"));
        Assert.Same(w.noiseTexure, pass.material.GetTexture("_NoiseTex"));
    }

    /// <summary>
    /// Single makes each caller also check that the camera carries exactly one buffer.
    /// </summary>
    static List<BufferCommand> Buffer(Camera cam) => cam.Buffers.Single().buffer.commands.ToList();

    [Fact]
    public void The_grab_blur_buffer_is_recorded_once_per_camera_with_the_screens_size()
    {
        using var bare = new BareHost();
        Camera a = null, b = null;
        CommandBufferBlurRefraction grab = null;
        var host = Host(bare, s =>
        {
            a = s.Add("cam a", new Camera { skyLayer = "background" }).GetComponent<Camera>();
            b = s.Add("cam b", new Camera { depth = 1, clearFlags = CameraClearFlags.Nothing, rect = new RectF(0, 0, 0.5f, 0.5f) }).GetComponent<Camera>();
            s.Add("sky", new SpriteRenderer { sortingLayer = "background" });
            grab = s.Add("glass", new SpriteRenderer(), new CommandBufferBlurRefraction { m_BlurShader = s.host.resources.LoadShader("shaders/fx") }).GetComponent<CommandBufferBlurRefraction>();
        });
        // Four frames are stepped so that a buffer added again in each frame would show up as a
        // count above 1 on the cameras.
        host.Step(4);
        Assert.Equal(2, grab.cameraCount);
        foreach (var cam in new[] { a, b })
        {
            Assert.Equal(1, cam.commandBufferCount);
            Assert.Equal("Grab screen and blur", cam.Buffers[0].buffer.name);
            Assert.Equal(CameraEvent.AfterSkybox, cam.Buffers[0].evt);
        }
        Assert.NotSame(a.Buffers[0].buffer, b.Buffers[0].buffer);

        var cmds = Buffer(a);
        // Width -1 stands for the camera's full size and -2 for half of it. The full copy is
        // released as soon as it has been shrunk into _Temp1. Four passes then go back and forth
        // between _Temp1 and _Temp2, and since their number is even the result ends in _Temp1,
        // which becomes the global texture.
        Assert.Equal(
            "GetTemporary _ScreenCopyTexture -1 | Blit CurrentActive>_ScreenCopyTexture | GetTemporary _Temp1 -2 | GetTemporary _Temp2 -2 | Blit _ScreenCopyTexture>_Temp1 | " +
            "ReleaseTemporary _ScreenCopyTexture | SetGlobalVector offsets | Blit* _Temp1>_Temp2 | SetGlobalVector offsets | Blit* _Temp2>_Temp1 | " +
            "SetGlobalVector offsets | Blit* _Temp1>_Temp2 | SetGlobalVector offsets | Blit* _Temp2>_Temp1 | SetGlobalTexture _GrabBlurTexture",
            string.Join(" | ", cmds.Select(Describe)));
        Assert.True(cmds.All(c => c.kind != CommandKind.GetTemporary || c.bilinear));
        var steps = cmds.Where(c => c.kind == CommandKind.SetGlobalVector).Select(c => c.vector).ToArray();
        // Steps alternate between across and down, first 2 and then 4 pixels wide. They are
        // divided by the full 1280 and 720, although the images being blurred are half that size.
        Assert.Equal([new Vec4(2f / 1280, 0, 0, 0), new Vec4(0, 2f / 720, 0, 0), new Vec4(4f / 1280, 0, 0, 0), new Vec4(0, 4f / 720, 0, 0)], steps);
        Assert.Equal("_Temp1", cmds[^1].a.ToString());

        // replayed each frame at half the camera's size
        var frame = host.headlessRender.lastFrame.commands.ToArray();
        var global = frame.First(c => c.op == RenderOp.SetGlobalTexture && c.camera == a);
        Assert.Equal("640x360", Size(global.texture));
    }

    /// <summary>
    /// The star marks a blit through a material, as in the blur test's strings. Kinds without a
    /// case of their own print just kind and name.
    /// </summary>
    static string Describe(BufferCommand c) => c.kind switch
    {
        CommandKind.GetTemporary => $"GetTemporary {c.name} {c.width}",
        CommandKind.Blit => $"Blit{(c.material != null ? "*" : "")} {c.a}>{c.b}",
        CommandKind.ReleaseTemporary => $"ReleaseTemporary {c.name}",
        _ => $"{c.kind} {c.name}",
    };

    [Fact]
    public void Disabling_removes_the_buffer_from_every_camera_and_enabling_records_a_fresh_one_at_the_new_size()
    {
        using var bare = new BareHost();
        Camera a = null;
        CommandBufferBlurRefraction grab = null;
        var host = Host(bare, s =>
        {
            a = s.Add("cam", new Camera()).GetComponent<Camera>();
            grab = s.Add("glass", new SpriteRenderer(), new CommandBufferBlurRefraction { m_BlurShader = s.host.resources.LoadShader("shaders/fx") }).GetComponent<CommandBufferBlurRefraction>();
        });
        host.Step();
        var old = a.Buffers[0].buffer;
        var material = Buffer(a).First(c => c.material != null).material;
        // Taking the buffer off and destroying the material happen within this assignment; the
        // step further down shows that a disabled glass does not add them again.
        grab.enabled = false;
        Assert.Equal(0, a.commandBufferCount);
        Assert.Equal(0, grab.cameraCount);
        Assert.True(material.destroyed);
        host.Step();
        Assert.Equal(0, a.commandBufferCount);
        Assert.DoesNotContain(host.headlessRender.lastFrame.commands.ToArray(), c => c.op == RenderOp.Blit);

        // The window changes while the glass is off, so the first offset of the new buffer, 2 /
        // 1000, can only come from a fresh recording.
        host.SetScreenSize(1000, 500);
        grab.enabled = true;
        host.Step();
        Assert.Equal(1, a.commandBufferCount);
        Assert.NotSame(old, a.Buffers[0].buffer);
        Assert.Equal(new Vec4(2f / 1000, 0, 0, 0), Buffer(a).First(c => c.kind == CommandKind.SetGlobalVector).vector);
        Assert.False(Buffer(a).First(c => c.material != null).material.destroyed);
    }
}

/// <summary>
/// Shows what CurrentActive means to a buffer: the camera's own texture if it has one, otherwise a
/// temporary that the camera copies to the window after its work.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class TextureCameraBufferTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Buffers_of_a_camera_drawing_into_its_own_texture_read_that_texture_with_no_copy_back(bool ownTexture)
    {
        using var bare = new BareHost();
        var tex = new RenderTexture(320, 180);
        Camera cam = null;
        var host = bare.WithScene(s =>
        {
            s.host.sortingLayers.Set("background", "default");
            cam = s.Add("cam", new Camera { skyLayer = "background", targetTexture = ownTexture ? tex : null }).GetComponent<Camera>();
            s.Add("sky", new SpriteRenderer { sortingLayer = "background" });
            // The smallest buffer that reads the active target: one temporary at the camera's size
            // and one copy into it.
            var buf = new CommandBuffer();
            buf.GetTemporaryRT("_Copy", -1, -1);
            buf.Blit(RenderTargetId.CurrentActive, "_Copy");
            cam.AddCommandBuffer(CameraEvent.AfterSkybox, buf);
        });
        host.Step();
        var cmds = host.headlessRender.lastFrame.commands.ToArray();
        var blits = cmds.Where(c => c.op == RenderOp.Blit).ToArray();
        var first = cmds.First(c => c.op == RenderOp.SetTarget);
        if (ownTexture)
        {
            Assert.Same(tex, first.target);
            // This one blit is the buffer's own. Its 320 by 180 destination shows that -1 was
            // resolved against the texture and not against the window.
            var copy = Assert.Single(blits);
            Assert.Same(tex, copy.src);
            Assert.Equal((320, 180), (copy.dst.width, copy.dst.height));
        }
        else
        {
            // a camera drawing to the window works in a temporary and copies it out at the end
            Assert.NotNull(first.target);
            // The first blit is the buffer's copy and the second brings the finished picture to
            // the window.
            Assert.Equal(2, blits.Length);
            Assert.Null(blits[^1].dst);
        }
    }
}
