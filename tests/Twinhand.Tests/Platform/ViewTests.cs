using Twinhand.platform;

namespace Twinhand.Tests.Platform;

/// <summary>The camera keeps the whole play field in view whatever the window's shape, and maps pointers back exactly.</summary>
public class ViewTests
{
    [Theory]
    [InlineData(1280, 720)]   // 16:9: ten units tall
    [InlineData(1920, 1080)]
    [InlineData(1000, 800)]   // narrower: the view grows taller so no width is cut off
    [InlineData(800, 1200)]   // portrait
    [InlineData(2560, 1080)]  // ultra-wide: more background at the sides
    public void The_view_shows_at_least_the_play_field_and_round_trips_points(int w, int h)
    {
        var v = new View { screenWidth = w, screenHeight = h };
        Assert.True(v.WorldWidth >= v.minWorldWidth - 1e-3, $"width {v.WorldWidth}");
        Assert.True(v.WorldHeight >= 2 * v.orthographicSize - 1e-3, $"height {v.WorldHeight}");
        // the dial's centre is the screen's centre, and y grows upward in the world
        var c = v.WorldToScreen(Vec3.zero);
        Assert.Equal((w / 2f, h / 2f), (c.x, c.y));
        Assert.True(v.WorldToScreen(new Vec3(0, 1)).y < c.y);
        foreach (var p in new[] { new Vec3(3.5f, -2.25f), new Vec3(-8.6f, 4.4f) })
        {
            var back = v.ScreenToWorld(v.WorldToScreen(p));
            Assert.Equal(p.x, back.x, 3);
            Assert.Equal(p.y, back.y, 3);
        }
    }

    [Fact]
    public void Anchored_objects_stay_at_their_edge_when_the_window_changes_shape()
    {
        var dir = Directory.CreateTempSubdirectory("twinhand-view-");
        try
        {
            using var host = new HeadlessHost(dir.FullName, dir.FullName);
            host.scenes.Register("s", s =>
            {
                var o = s.Add("score");
                o.transform.localPosition = new Vec3(8.6f, 4.4f);
                ViewAnchor.At(o, 1, 1);
            });
            host.scenes.Load(0);
            host.scenes.ApplyPending();
            host.Step();
            var score = host.scene.Find("score").transform;
            Assert.Equal(8.6f, score.localPosition.x, 2);
            Assert.Equal(4.4f, score.localPosition.y, 2);

            host.view.screenWidth = 1000;
            host.view.screenHeight = 800;
            host.Step();
            // same distance from the top-right corner as before
            Assert.Equal(host.view.WorldWidth / 2 - (8.8889f - 8.6f), score.localPosition.x, 2);
            Assert.Equal(host.view.WorldHeight / 2 - (5f - 4.4f), score.localPosition.y, 2);
        }
        finally { dir.Delete(recursive: true); }
    }
}
