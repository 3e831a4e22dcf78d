using Twinhand.effects;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Effects;

/// <summary>Scaling by the screen's shape, and the camera widened for narrow screens.</summary>
[Collection(PlaySceneCollection.Name)]
public class LayoutScalingTests
{
    /// <summary>
    /// The scale is √(reference ÷ (h/w)): 0.5 ÷ 0.125 = 4 gives 2, and 0.5625 ÷ 0.75 = 0.75 gives
    /// 0.866.
    /// </summary>
    [Theory]
    // reference h/w, screen → scale
    [InlineData(0.5625f, 1280, 720, 1f)]
    [InlineData(0.5f, 2000, 250, 2f)]          // four times as wide for its height
    [InlineData(0.5625f, 1024, 768, 0.866f)]
    public void Prefersize_scales_by_the_root_of_the_width_gain_and_follows_the_screen(float reference, int w, int h, float expected)
    {
        using var bare = new BareHost();
        GameObject o = null;
        var host = bare.WithScene(s => o = s.Add("panel", new prefersize { prefer_size = reference }));
        host.Step();
        host.SetScreenSize(w, h);
        host.Step();
        Assert.Equal(expected, o.transform.localScale.x, 3);
        Assert.Equal(expected, o.transform.localScale.y, 3);
    }

    [Theory]
    [InlineData(0.5f, 1000, 500, 1f, 1f)]
    [InlineData(0.5f, 2000, 250, 3.031f, 4f)]
    public void Preferscale_scales_by_the_gain_to_the_power_0_8_and_moves_its_position_once(float reference, int w, int h, float scale, float move)
    {
        using var bare = new BareHost();
        // The size has to be in place before the first frame, since the position is multiplied
        // then and not again.
        bare.host.SetScreenSize(w, h);
        UiRect rect = null;
        var host = bare.WithScene(s =>
        {
            s.Add("canvas", new Canvas { referenceSize = new Vec3(16, 9) }).Add("label", rect = UiRect.At(0.5f, 0.5f, 1.5f, -0.5f), new preferscale { prefersize = reference });
        });
        // With a gain of 4 the scale is 4^0.8 ≈ 3.031, while the position takes the full gain, 1.5
        // → 6. Three frames show that the move is not repeated.
        host.Step(3);
        Assert.Equal(scale, rect.transform.localScale.x, 3);
        Assert.Equal(1.5f * move, rect.anchoredPosition.x, 3);
        Assert.Equal(-0.5f * move, rect.anchoredPosition.y, 3);
        // the scale follows the screen; the position was set once
        host.SetScreenSize(w, w / 2);
        host.Step();
        Assert.Equal(MathF.Pow(reference / 0.5f, 0.8f), rect.transform.localScale.x, 3);
        Assert.Equal(1.5f * move, rect.anchoredPosition.x, 3);
    }

    [Fact]
    public void Preferscale_reports_the_screen()
    {
        using var bare = new BareHost();
        preferscale p = null;
        var host = bare.WithScene(s => p = s.Add("x", new preferscale()).GetComponent<preferscale>());
        host.SetScreenSize(600, 1000);
        host.Step();
        p.getscale();
        // Only the last three log lines belong to getscale; the third is height over width, 1000 ÷
        // 600.
        Assert.Equal(["Width: 600", "Height: 1000", "1.6666666"], host.log.recent.TakeLast(3).ToArray());
    }

    /// <summary>
    /// Reads a log line as a number with a decimal point whatever the machine's culture; lines that
    /// are not numbers simply do not match.
    /// </summary>
    static bool Near(string line, float v) =>
        float.TryParse(line, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var x) && Math.Abs(x - v) < 1e-3f;

    // the scene's camera shows 4.8 units above and below its centre, a 6.4 × 9.6 design
    static (HeadlessHost host, Camera cam) Cam(BareHost bare, int w, int h, bool fit = true, float size = 4.8f)
    {
        bare.host.SetScreenSize(w, h);
        Camera cam = null;
        var host = bare.WithScene(s => cam = s.Add("cam", new Camera { orthographicSize = size }, new cameracontrol { fitWidth = fit }).GetComponent<Camera>());
        host.Step(2);
        return (host, cam);
    }

    // what the camera shows, whichever of its fields does it
    static (float width, float height) Shown(Camera cam) => (MathF.Round(cam.worldWidth, 3), MathF.Round(cam.worldHeight, 3));

    [Theory]
    // screen → world units shown across and up
    [InlineData(600, 1000, 6.4f, 10.667f)]     // 5.76 across at the scene's size: taller, to show the design width
    [InlineData(720, 1280, 6.4f, 11.378f)]
    [InlineData(960, 1440, 6.4f, 9.6f)]        // the design width already
    [InlineData(1280, 720, 17.067f, 9.6f)]     // landscape: never made smaller
    [InlineData(1000, 1000, 9.6f, 9.6f)]
    public void Cameracontrol_shows_at_least_the_design_width_and_keeps_the_screens_shape(int w, int h, float width, float height)
    {
        using var bare = new BareHost();
        var (_, cam) = Cam(bare, w, h);
        Assert.Equal((width, height), Shown(cam));
    }

    [Fact]
    public void Cameracontrol_follows_the_window_narrowing_and_widening_again()
    {
        using var bare = new BareHost();
        var (host, cam) = Cam(bare, 600, 1000);
        Assert.Equal((6.4f, 10.667f), Shown(cam));
        // a wide window gets the scene's view back, not the widest it ever had
        host.SetScreenSize(1280, 720);
        host.Step();
        Assert.Equal((17.067f, 9.6f), Shown(cam));
        host.SetScreenSize(720, 1280);
        host.Step();
        Assert.Equal((6.4f, 11.378f), Shown(cam));
    }

    [Theory]
    // the visible width at the scene's size, before any widening, is its one line
    [InlineData(600, 1000, 5.76f)]
    [InlineData(1280, 720, 17.0667f)]
    public void Cameracontrol_logs_the_visible_width_once_when_it_first_runs(int w, int h, float visible)
    {
        using var bare = new BareHost();
        var (host, _) = Cam(bare, w, h);
        host.Step(5);
        Assert.Single(host.log.recent, l => Near(l, visible));
    }

    [Fact]
    public void Cameracontrol_switched_off_leaves_a_narrow_view_as_the_scene_set_it_and_logs_nothing()
    {
        using var bare = new BareHost();
        var (host, cam) = Cam(bare, 600, 1000, fit: false);
        Assert.Equal((5.76f, 9.6f), Shown(cam));
        Assert.DoesNotContain(host.log.recent, l => Near(l, 5.76f));
    }

    [Fact]
    public void A_camera_of_another_size_keeps_the_design_width_scaled_by_its_size()
    {
        using var bare = new BareHost();
        var (_, cam) = Cam(bare, 600, 1000, size: 5);
        Assert.Equal((6.667f, 11.111f), Shown(cam));
    }

    [Fact]
    public void A_screen_that_lays_itself_out_again_moves_the_width_kept_in_the_same_frame()
    {
        using var bare = new BareHost();
        var (host, cam) = Cam(bare, 1280, 720, size: 5);
        cam.GetComponent<cameracontrol>().Keep(20, 5);
        Assert.Equal((20f, 11.25f), Shown(cam));
        host.Step();
        Assert.Equal((20f, 11.25f), Shown(cam));
    }
}
