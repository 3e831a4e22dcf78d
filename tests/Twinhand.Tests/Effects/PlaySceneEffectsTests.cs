using Twinhand.charts;
using Twinhand.effects;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Effects;

/// <summary>The play scene's effects: the glass circle by the "effect" setting, the clock's cues, and full-window layers.</summary>
[Collection(PlaySceneCollection.Name)]
public class PlaySceneEffectsTests
{
    static PlayHarness Run(writeinfo chart, int effect = 1, bool autoplay = false, double clip = 6) =>
        PlayHarness.Ready(chart, new PlayOptions { autoplay = autoplay, clipSeconds = clip, data = { ["bias.txt"] = "0" }, prefs = { [preferences.effect.key] = effect } });

    static Camera Main(PlayHarness h) => h.scene.Find("Main Camera").GetComponent<Camera>();
    /// <summary>
    /// An inactive or destroyed circle does not count, so an empty list means that no ripple is
    /// showing, even if such an object still hangs under the clock.
    /// </summary>
    static List<GameObject> Ripples(PlayHarness h) => h.scene.Find("clock").children.Where(c => c.name == "circle" && c.activeSelf && !c.destroyed).ToList();
    static float ClockScale(PlayHarness h) => h.scene.Find("clock").transform.localScale.x;

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void The_glass_circle_draws_the_backdrop_at_an_eighth_size_and_blurs_it_over_two_frames_only_with_effects_on(int effect)
    {
        using var h = Run(Charts.Make().Taps(3000), effect);
        h.Step(3);
        // the light behind the glass turns far enough to be grabbed again
        h.scene.Find("bgeffect").transform.Rotate(1);
        var frames = new List<RenderCommand[]>();
        var glassCam = h.scene.Find("Glass Camera");
        string[] seen = null;
        for (int i = 0; i < 3; i++)
        {
            h.Step();
            frames.Add(h.host.headlessRender.lastFrame.commands.ToArray());
            if (i == 0 && h.host.headlessRender.lastFrame.ListOf(glassCam.GetComponent<Camera>()) is DrawList drawn)
                seen = drawn.items.ToArray().Select(it => it.source.gameObject.name).ToArray();
        }
        var main = Main(h);
        Assert.Equal(effect == 1, h.scene.Find("blurcircle").activeSelf);
        Assert.Equal(effect == 1, h.scene.Find("bgeffect").activeSelf);
        Assert.Equal(effect == 1, glassCam.activeInHierarchy);
        // the window's camera never copies its picture: it draws straight to the window
        Assert.Equal(0, main.commandBufferCount);
        Assert.All(frames, cmds => Assert.DoesNotContain(cmds, c => c.op == RenderOp.Blit && c.camera == main));
        if (effect == 0)
        {
            Assert.All(frames, cmds => Assert.DoesNotContain(cmds, c => c.op is RenderOp.Blit or RenderOp.SetGlobalTexture));
            return;
        }
        var cam = glassCam.GetComponent<Camera>();
        Assert.Equal((160, 90), (cam.targetTexture.width, cam.targetTexture.height));
        // the frame it draws copies nothing; the next blurs across, the one after blurs down and shows it
        Assert.Contains(frames[0], c => c.op == RenderOp.DrawItems && c.camera == cam);
        Assert.DoesNotContain(frames[0], c => c.op is RenderOp.Blit or RenderOp.SetGlobalTexture);
        var across = frames[1].Single(c => c.op == RenderOp.Blit);
        Assert.Same(cam.targetTexture, across.src);
        Assert.DoesNotContain(frames[1], c => c.op == RenderOp.SetGlobalTexture || c.camera == cam);
        var down = frames[2].Single(c => c.op == RenderOp.Blit);
        Assert.Same(across.dst, down.src);
        var grab = frames[2].Single(c => c.op == RenderOp.SetGlobalTexture && c.name == "_GrabBlurTexture");
        Assert.Same(down.dst, grab.texture);
        Assert.Equal((160, 90), (down.dst.width, down.dst.height));
        // the blur is shown before the window's camera draws the pane that shows it
        int grabAt = Array.IndexOf(frames[2], grab);
        int mainAt = Array.FindIndex(frames[2], c => c.camera == main);
        Assert.True(grabAt < mainAt, $"{grabAt} {mainAt}");
        // it sees the backdrop and its light, nothing of the dial
        Assert.Equal(["bgimg", "bgeffect"], seen);
        // and follows the window's size
        h.host.SetScreenSize(1000, 800);
        h.Step(2);
        Assert.Equal((125, 100), (cam.targetTexture.width, cam.targetTexture.height));
    }

    [Fact]
    public void The_first_grab_is_blurred_in_its_own_frame_and_no_later_frame_runs_more_than_one_step_of_the_glass()
    {
        using var h = new PlayHarness(Charts.Make().Taps(3000), new PlayOptions { clipSeconds = 6, data = { ["bias.txt"] = "0" }, prefs = { [preferences.effect.key] = 1 } });
        Camera cam = null;
        // the glass has no earlier blur to show: the first picture is blurred and shown at once
        Assert.True(h.StepUntil(() => (cam = h.InPlayScene ? h.scene.Find("Glass Camera").GetComponent<Camera>() : null) != null && h.host.headlessRender.lastFrame.ListOf(cam) != null, 10));
        var first = h.host.headlessRender.lastFrame.commands.ToArray();
        Assert.Equal(2, first.Count(c => c.op == RenderOp.Blit));
        Assert.Single(first, c => c.op == RenderOp.SetGlobalTexture && c.name == "_GrabBlurTexture");
        // then the light's turn, a dimmed light and a moved picture each cost a draw, then one pass a frame
        int shown = 0;
        for (int f = 0; f < 60; f++)
        {
            if (f == 20) h.scene.Find("bgeffect").GetComponent<SpriteRenderer>().SetAlpha(0.1f);
            if (f == 21) h.scene.Find("bgimg").transform.position = new Vec3(0.5f, 0);
            h.Step();
            var frame = h.host.headlessRender.lastFrame;
            var cmds = frame.commands.ToArray();
            int steps = (frame.ListOf(cam) != null ? 1 : 0) + cmds.Count(c => c.op == RenderOp.Blit);
            Assert.True(steps <= 1, $"frame {f}: {string.Join(", ", cmds)}");
            shown += cmds.Count(c => c.op == RenderOp.SetGlobalTexture);
            // the buffer that blurred the first picture at once is gone
            Assert.Equal(0, cam.commandBufferCount);
        }
        // every picture drawn was shown, the two drawn back to back as one
        Assert.InRange(shown, 7, 9);
    }

    /// <summary>
    /// Each row holds a label, an action run between two frames and whether the glass must then
    /// grab again. The first row is the control: in one frame the light turns 4 / 120 = 0.033
    /// degrees, well under the quarter degree that calls for a new grab. The actions take the
    /// harness as an argument because the rows are made before it exists.
    /// </summary>
    public static TheoryData<string, Action<PlayHarness>, bool> GlassChanges => new()
    {
        { "nothing but a frame of the light's slow turn", h => { }, false },
        { "the light turned by a degree", h => h.scene.Find("bgeffect").transform.Rotate(1), true },
        { "the light dimmed", h => h.scene.Find("bgeffect").GetComponent<SpriteRenderer>().SetAlpha(0.1f), true },
        { "the light hidden", h => h.scene.Find("bgeffect").SetActive(false), true },
        { "another picture", h => h.scene.Find("bgimg").GetComponent<SpriteRenderer>().sprite = new Texture { name = "another", width = 64, height = 36 }, true },
        { "the picture darker", h => h.scene.Find("bgimg").GetComponent<SpriteRenderer>().color = new Rgba(0.1f, 0.1f, 0.1f, 1), true },
        { "the picture moved", h => h.scene.Find("bgimg").transform.position = new Vec3(0.5f, 0), true },
        { "the view moved", h => Main(h).transform.position = new Vec3(0.3f, 0), true },
        { "the view zoomed", h => Main(h).orthographicSize = 6, true },
        { "the window resized", h => h.host.SetScreenSize(1000, 800), true },
    };

    [Theory, MemberData(nameof(GlassChanges))]
    public void The_glass_grabs_the_backdrop_again_only_when_what_it_shows_has_changed(string change, Action<PlayHarness> act, bool grabbed)
    {
        using var h = Run(Charts.Make().Taps(3000));
        h.Step(3);
        var cam = h.scene.Find("Glass Camera").GetComponent<Camera>();
        var pane = h.scene.Find("blurcircle").GetComponent<SpriteRenderer>();
        // a quiet frame: the glass camera does not draw, and the pane shows the last blur
        h.Step();
        var frame = h.host.headlessRender.lastFrame;
        Assert.Null(frame.ListOf(cam));
        Assert.Contains(frame.ListOf(Main(h)).items.ToArray(), i => i.source == pane && i.material == pane.material);

        act(h);
        h.Step();
        Assert.True(grabbed == (h.host.headlessRender.lastFrame.ListOf(cam) != null), change);
        // the blur of what it drew is shown two frames later
        var grab = new List<RenderCommand>();
        for (int i = 0; i < 2; i++)
        {
            h.Step();
            grab.AddRange(h.host.headlessRender.lastFrame.commands.ToArray().Where(c => c.op == RenderOp.SetGlobalTexture && c.name == "_GrabBlurTexture"));
            Assert.Null(h.host.headlessRender.lastFrame.ListOf(cam));
        }
        Assert.Equal(grabbed ? 1 : 0, grab.Count);
        if (!grabbed) return;
        // what it blurred stays for the frames after, and the pool lends it to no one meanwhile
        var blurred = (RenderTexture)grab[0].texture;
        h.Step(2);
        Assert.Null(h.host.headlessRender.lastFrame.ListOf(cam));
        Assert.DoesNotContain(h.host.headlessRender.lastFrame.commands.ToArray(), c => c.op is RenderOp.Blit or RenderOp.SetGlobalTexture);
        Assert.NotSame(blurred, h.host.graphics.GetTemporary(blurred.width, blurred.height));
    }

    [Fact]
    public void The_lights_slow_turn_is_grabbed_again_once_it_has_turned_a_quarter_degree()
    {
        using var h = Run(Charts.Make().Taps(3000));
        h.Step(3);
        var cam = h.scene.Find("Glass Camera").GetComponent<Camera>();
        // the light turns 4 degrees a second: a quarter degree takes 7.5 frames at 120 a second
        var drawn = new List<int>();
        for (int f = 0; f < 40; f++)
        {
            h.Step();
            if (h.host.headlessRender.lastFrame.ListOf(cam) != null) drawn.Add(f);
        }
        // Gaps of eight give 40 / 8 = 5 grabs, with one either way allowed. With fewer than two
        // grabs the next line would have no gaps to check.
        Assert.InRange(drawn.Count, 4, 6);
        // Seven frames turn the light 7 * 4 / 120 = 0.233 degrees, still too little; the eighth
        // makes it 0.267. The gap stays at eight because the turn is measured from the last grab;
        // fixed quarter-degree marks would give some gaps of seven.
        Assert.All(drawn.Zip(drawn.Skip(1), (a, b) => b - a), gap => Assert.Equal(8, gap));
    }

    [Fact]
    public void The_clock_glides_in_ripples_at_the_first_press_and_settles_smaller_before_the_results()
    {
        using var h = Run(Charts.Make().Taps(600), autoplay: true, clip: 2);
        Assert.True(ClockScale(h) < 0.95f, $"{ClockScale(h)}");
        h.Step(100);
        Assert.Equal(1f, ClockScale(h));
        Assert.Empty(Ripples(h));
        h.Press();
        h.Step();
        Assert.Single(Ripples(h));
        Assert.True(h.StepUntil(() => h.results.enabled, 400));
        h.Step(120);
        Assert.Equal(0.9f, ClockScale(h), 3);
    }

    [Fact]
    public void A_miss_quivers_the_dial_and_every_fiftieth_combo_sends_a_ripple()
    {
        // The 45th tap falls at 500 + 44 * 40 = 2260 ms and the 50th at 2460 ms, both well inside
        // the five-second clip, and only one multiple of fifty is reached.
        var times = Enumerable.Range(0, 60).Select(i => 500L + i * 40).ToArray();
        using var h = Run(Charts.Make().Taps(times), autoplay: true, clip: 5);
        h.Press();
        // the first press's ripple is long gone before the 45th hit
        Assert.True(h.StepUntil(() => h.judge.combo >= 45, 600));
        Assert.Empty(Ripples(h));
        Assert.True(h.StepUntil(() => h.judge.combo >= 50, 100));
        h.Step(2);
        Assert.Single(Ripples(h));
        Assert.Null(h.scene.Find("dial").GetComponent<Animator>().playingClip);

        // Without autoplay the tap at 400 ms goes unplayed and becomes the one miss.
        using var miss = Run(Charts.Make().Taps(400), clip: 3);
        miss.Press();
        Assert.True(miss.StepUntil(() => miss.judge.miss_num == 1, 200));
        miss.Step(2);
        Assert.Equal("quiver", miss.scene.Find("dial").GetComponent<Animator>().playingClip);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    [InlineData(1000, 1000)]
    public void The_pause_dim_and_the_results_backdrop_cover_the_whole_window(int w, int hgt)
    {
        // The harness is built directly and not through Run, so that the window has its size
        // before the wait for the play scene and its conductor.
        using var h = new PlayHarness(Charts.Make().Taps(300), new PlayOptions { autoplay = true, clipSeconds = 1.5, data = { ["bias.txt"] = "0" } });
        h.host.SetScreenSize(w, hgt);
        h.host.StepUntil(() => h.InPlayScene && h.conductor.started, 10);
        h.Press();
        h.host.script.PressKey(Key.Escape);
        h.Step(2);
        AssertCovers(h, "dim", w, hgt);
        h.host.script.PressKey(Key.Escape);
        Assert.True(h.StepUntil(() => h.results.enabled, 1200));
        h.Step(2);
        AssertCovers(h, "background", w, hgt);
    }

    [Fact]
    public void The_long_needle_sways_while_the_run_waits_and_follows_the_chart_from_the_first_press()
    {
        using var h = Run(Charts.Make().Taps(1500), autoplay: true, clip: 3);
        var angles = new List<float>();
        // The samples are 40 frames, a third of a second, apart. They must spread over more than 5
        // degrees to prove movement, and the bound of 9.01 is 9 degrees with a little room for
        // rounding.
        for (int i = 0; i < 4; i++) { h.Step(40); angles.Add(h.needle1.angle); }
        Assert.True(angles.Max() - angles.Min() > 5, string.Join(", ", angles));
        Assert.All(angles, a => Assert.InRange(a, -9.01f, 9.01f));
        h.Press();
        h.Step(30);
        Assert.Equal(h.conductor.angle1, h.needle1.angle, 3);
        // the grade shows at a hit and then fades
        Assert.True(h.StepUntil(() => h.judge.perfect_num == 1, 300));
        h.Step();
        float shown = h.Label("debugtext").color.a;
        h.Step(60);
        Assert.True(h.Label("debugtext").color.a < shown - 0.5f, $"{shown} → {h.Label("debugtext").color.a}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Behind_the_results_the_field_is_blurred_and_waves_with_effects_on_and_the_results_stay_sharp(int effect)
    {
        using var h = Run(Charts.Make().Taps(300), effect, autoplay: true, clip: 1.5);
        h.Press();
        h.Step(30);
        var main = Main(h);
        Assert.DoesNotContain(h.host.headlessRender.lastFrame.commands.ToArray(), c => c.op == RenderOp.Blit && c.camera == main);
        Assert.True(h.StepUntil(() => h.results.enabled, 400));
        h.Step(2);
        var frame = h.host.headlessRender.lastFrame;
        var passes = frame.commands.ToArray().Where(c => c.op == RenderOp.Blit && c.camera == main).ToArray();
        // with no shaders in this fixture each effect passes the picture through: blur, then the wave to the window
        Assert.Equal(effect == 1 ? 2 : 0, passes.Length);
        if (effect == 1) Assert.Null(passes[^1].dst);
        var overlay = frame.ListOf(h.scene.Find("Overlay Camera").GetComponent<Camera>());
        // The results belong to a second camera, outside the main camera's passes. If the main
        // camera drew them too, they would be blurred and waved with the field.
        Assert.Contains(overlay.items.ToArray(), i => i.source.gameObject.name == "background");
        Assert.DoesNotContain(frame.ListOf(main).items.ToArray(), i => i.source.gameObject.name == "background");
    }

    /// <summary>
    /// Fails unless the named item is drawn exactly once in the whole frame. Its top left corner is
    /// its position less its origin: x 640 with origin 700 and width 1400 spans -60 to 1340, which
    /// covers a window 1280 wide. Overshoot passes, a gap on any side does not.
    /// </summary>
    static void AssertCovers(PlayHarness h, string name, int w, int hgt)
    {
        var it = h.host.headlessRender.lastFrame.lists.SelectMany(l => l.items.ToArray()).Single(i => i.source?.gameObject.name == name);
        float left = it.x - it.originX, top = it.y - it.originY;
        Assert.True(left <= 0 && top <= 0 && left + it.w >= w && top + it.h >= hgt, $"{name}: {left},{top} {it.w}x{it.h} on {w}x{hgt}");
    }
}
