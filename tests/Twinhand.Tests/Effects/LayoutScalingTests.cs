using Twinhand.effects;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Effects;

/// <summary>Scaling by the screen's shape, and the camera widened for narrow screens.</summary>
[Collection(PlaySceneCollection.Name)]
public class LayoutScalingTests
{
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
        bare.host.SetScreenSize(w, h);
        UiRect rect = null;
        var host = bare.WithScene(s =>
        {
            s.Add("canvas", new Canvas { referenceSize = new Vec3(16, 9) }).Add("label", rect = UiRect.At(0.5f, 0.5f, 1.5f, -0.5f), new preferscale { prefersize = reference });
        });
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
        Assert.Equal(["Width: 600", "Height: 1000", "1.6666666"], host.log.recent.TakeLast(3).ToArray());
    }

    static bool Near(string line, float v) =>
        float.TryParse(line, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var x) && Math.Abs(x - v) < 1e-3f;

    static (HeadlessHost host, Camera cam) Cam(BareHost bare, int w, int h, bool fit = true, float size = 4.8f)
    {
        bare.host.SetScreenSize(w, h);
        Camera cam = null;
        var host = bare.WithScene(s => cam = s.Add("cam", new Camera { orthographicSize = size }, new cameracontrol { fitWidth = fit }).GetComponent<Camera>());
        host.Step(2);
        return (host, cam);
    }

    [Theory]
    // camera size, screen → the world it shows
    [InlineData(4.8f, 600, 1000, 6.4f, 10.667f)]      // too narrow: widened to the design width, taller
    [InlineData(4.8f, 1280, 720, 17.0667f, 9.6f)]     // wide enough: as the camera's size gives it
    [InlineData(5f, 600, 1000, 6.667f, 11.111f)]      // another size: the width kept is scaled by size ÷ 4.8
    public void Cameracontrol_keeps_the_design_width_in_view_and_never_narrows_it(float size, int w, int h, float width, float height)
    {
        using var bare = new BareHost();
        var (host, cam) = Cam(bare, w, h, size: size);
        Assert.Equal(width, cam.worldWidth, 3);
        Assert.Equal(height, cam.worldHeight, 3);
        // the visible width as the screen first gave it, logged once
        Assert.Single(host.log.recent, l => Near(l, 2 * size / h * w));
        // and the view follows the window: wide again, the height is the camera's own
        host.SetScreenSize(1280, 720);
        host.Step();
        Assert.Equal(2 * size, cam.worldHeight, 3);
    }

    [Fact]
    public void Cameracontrol_switched_off_leaves_the_view_alone_and_logs_nothing()
    {
        using var bare = new BareHost();
        var (host, cam) = Cam(bare, 600, 1000, fit: false);
        Assert.Equal(5.76f, cam.worldWidth, 3);
        Assert.Equal(9.6f, cam.worldHeight, 3);
        Assert.DoesNotContain(host.log.recent, l => Near(l, 5.76f));
    }

    [Fact]
    public void A_screen_that_lays_itself_out_again_moves_the_width_kept()
    {
        using var bare = new BareHost();
        var (host, cam) = Cam(bare, 1280, 720, size: 5);
        var fit = cam.GetComponent<cameracontrol>();
        fit.Keep(20, 5);
        Assert.Equal(20, cam.worldWidth, 3);
        host.Step();
        Assert.Equal(20, cam.worldWidth, 3);
        Assert.Equal(11.25f, cam.worldHeight, 3);
    }
}
