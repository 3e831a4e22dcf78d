using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>The camera keeps the whole play field in view whatever the window's shape, and maps pointers back exactly.</summary>
public class CameraTests
{
    [Theory]
    [InlineData(1280, 720)]   // 16:9: ten units tall
    [InlineData(1920, 1080)]
    [InlineData(1000, 800)]   // narrower: the view grows taller so no width is cut off
    [InlineData(800, 1200)]   // portrait
    [InlineData(2560, 1080)]  // ultra-wide: more background at the sides
    public void The_view_shows_at_least_the_play_field_and_round_trips_points(int w, int h)
    {
        using var bare = new BareHost();
        Camera cam = null;
        var host = bare.WithScene(s => cam = s.Add("cam", new Camera { orthographicSize = 5, minWorldWidth = 17.7f }).GetComponent<Camera>());
        host.SetScreenSize(w, h);
        Assert.True(cam.worldWidth >= cam.minWorldWidth - 1e-3, $"width {cam.worldWidth}");
        Assert.True(cam.worldHeight >= 2 * cam.orthographicSize - 1e-3, $"height {cam.worldHeight}");
        // the dial's centre is the screen's centre, and y grows upward in the world
        var c = cam.WorldToScreenPoint(Vec3.zero);
        Assert.Equal((w / 2f, h / 2f), (c.x, c.y));
        Assert.True(cam.WorldToScreenPoint(new Vec3(0, 1)).y < c.y);
        foreach (var p in new[] { new Vec3(3.5f, -2.25f), new Vec3(-8.6f, 4.4f) })
        {
            var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
            Assert.Equal(p.x, back.x, 3);
            Assert.Equal(p.y, back.y, 3);
        }
        Assert.Same(cam, host.scene.mainCamera);
    }

    [Theory]
    // camera rect (x, y, w, h of the screen), camera position; a world point and the pixel it lands on at 1000×500
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 500f, 250f)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f, 0f, 0f, 0f, 750f, 250f)]   // right half of the screen
    [InlineData(0f, 0f, 1f, 1f, 2f, 1f, 2f, 1f, 500f, 250f)]       // the camera looks at its own position
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f, 550f, 200f)]       // 50 px per unit (500 px / 10 units)
    public void Viewport_rectangle_and_camera_position_place_world_points(float rx, float ry, float rw, float rh, float camX, float camY,
        float wx, float wy, float sx, float sy)
    {
        using var bare = new BareHost();
        Camera cam = null;
        var host = bare.WithScene(s =>
        {
            var o = s.Add("cam", new Camera { rect = new RectF(rx, ry, rw, rh) });
            o.transform.localPosition = new Vec3(camX, camY);
            cam = o.GetComponent<Camera>();
        });
        host.SetScreenSize(1000, 500);
        var p = cam.WorldToScreenPoint(new Vec3(wx, wy));
        Assert.Equal(sx, p.x, 2);
        Assert.Equal(sy, p.y, 2);
        var back = cam.ScreenToWorldPoint(p);
        Assert.Equal(wx, back.x, 3);
        Assert.Equal(wy, back.y, 3);
    }

    [Fact]
    public void A_scene_built_without_a_camera_gets_one()
    {
        using var bare = new BareHost();
        var host = bare.WithScene(s => s.Add("thing"));
        Assert.NotNull(host.scene.mainCamera);
        Assert.Single(host.scene.cameras);
    }

    [Fact]
    public void Anchored_objects_stay_at_their_edge_when_the_window_changes_shape()
    {
        using var bare = new BareHost();
        var host = bare.WithScene(s =>
        {
            s.Add("cam", new Camera { orthographicSize = 5, minWorldWidth = 17.7f });
            var canvas = s.Add("canvas", new Canvas { referenceSize = new Vec3(160f / 9, 10), matchMode = ScreenMatchMode.Expand, maxScale = 1 });
            // 0.2888 in from the right edge and 0.6 down from the top of the 16:9 view
            canvas.Add("score", UiRect.At(1, 1, -0.2889f, -0.6f, 0, 0));
        });
        host.Step();
        var score = host.scene.Find("score").transform;
        Assert.Equal(8.6f, score.position.x, 2);
        Assert.Equal(4.4f, score.position.y, 2);

        host.SetScreenSize(1000, 800);
        host.Step();
        var cam = host.scene.mainCamera;
        // same distance from the top-right corner as before
        Assert.Equal(cam.worldWidth / 2 - 0.2889f, score.position.x, 2);
        Assert.Equal(cam.worldHeight / 2 - 0.6f, score.position.y, 2);
    }

    [Theory]
    // window, how the canvas matches its 16 × 9 reference → its scale (a camera 10 units tall unless narrower than 16 wide)
    [InlineData(1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.111f)]   // 17.78 wide / 16
    [InlineData(1280, 720, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.111f)]   // 10 tall / 9
    [InlineData(2560, 720, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.571f)] // between 2.222 and 1.111
    [InlineData(2560, 720, ScreenMatchMode.Expand, 0f, 1.111f)]               // the whole reference stays in view
    [InlineData(2560, 720, ScreenMatchMode.Shrink, 0f, 2.222f)]               // the reference fills the view
    [InlineData(800, 1000, ScreenMatchMode.Expand, 0f, 1f)]                   // 16 wide: width decides
    public void A_canvas_scales_its_reference_size_to_the_view(int w, int h, ScreenMatchMode mode, float match, float scale)
    {
        using var bare = new BareHost();
        Canvas canvas = null;
        var host = bare.WithScene(s =>
        {
            s.Add("cam", new Camera { orthographicSize = 5, minWorldWidth = 16 });
            canvas = s.Add("canvas", new Canvas { referenceSize = new Vec3(16, 9), matchMode = mode, match = match }).GetComponent<Canvas>();
        });
        host.SetScreenSize(w, h);
        host.Step();
        Assert.Equal(scale, canvas.scaleFactor, 2);
        // the canvas covers the camera's view exactly
        var cam = host.scene.mainCamera;
        Assert.Equal(cam.worldWidth, canvas.rect.width * canvas.scaleFactor, 2);
        Assert.Equal(cam.worldHeight, canvas.rect.height * canvas.scaleFactor, 2);
    }
}
