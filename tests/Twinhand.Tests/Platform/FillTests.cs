using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>Work a frame leaves out because nothing would show it: a clear under an opaque backdrop, a faded cover.</summary>
[Collection(PlaySceneCollection.Name)]
public class FillTests
{
    public static TheoryData<string, bool> Backdrops => new()
    {
        // backdrop on a 10-unit-high view (the host's window is 16:9)       clear kept
        { "opaque, covering the view", false },
        { "opaque, covering, a second sprite above", false },
        { "blended, covering the view", true },
        { "opaque but faded a little", true },
        { "opaque, turned 10 degrees", true },
        { "opaque, smaller than the view", true },
        { "opaque, but a sprite below it", true },
        { "opaque, covering, clipped", true },
    };

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void A_camera_clears_unless_its_first_item_is_opaque_over_the_whole_view(string backdrop, bool clears)
    {
        using var bare = new BareHost();
        var picture = new Texture { name = "backdrop", width = 64, height = 64 };
        var host = bare.WithScene(s =>
        {
            s.host.sortingLayers.Set("back", "default");
            s.Add("cam", new Camera { orthographicSize = 5 });
            var bg = new SpriteRenderer { sprite = picture, coverView = true, opaque = true, sortingLayer = "back" };
            if (backdrop.Contains("blended")) bg.opaque = false;
            if (backdrop.Contains("faded")) bg.color = new Rgba(1, 1, 1, 0.98f);
            if (backdrop.Contains("smaller")) { bg.coverView = false; bg.size = new Vec3(4, 4); }
            var o = s.Add("bg", bg);
            if (backdrop.Contains("turned")) o.transform.localRotation = 10;
            if (backdrop.Contains("clipped")) o.AddComponent(new ClipTo { rect = new RectF(0, 0, 100, 100) });
            if (backdrop.Contains("above")) s.Add("dial", new SpriteRenderer { sprite = picture, size = new Vec3(3, 3) });
            if (backdrop.Contains("below")) s.Add("under", new SpriteRenderer { sprite = picture, size = new Vec3(3, 3), sortingLayer = "back", sortingOrder = -1 });
        });
        host.Step();
        var cmds = host.headlessRender.lastFrame.commands.ToArray();
        Assert.Equal(clears ? 1 : 0, cmds.Count(c => c.op == RenderOp.Clear));
        Assert.Contains(cmds, c => c.op == RenderOp.DrawItems);
    }

    sealed class ClipTo : Component, IClipper
    {
        public RectF rect;
        public bool GetClip(Camera camera, out RectF screenRect) { screenRect = rect; return true; }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_run_under_way_clears_nothing_and_draws_no_faded_cover(int effects)
    {
        var options = new PlayOptions { song = "Storm Gate", level = 2, autoplay = true, assetsDir = Path.Combine(AppContext.BaseDirectory, "assets"), data = { ["bias.txt"] = "0" }, prefs = { [prefkeys.effect] = effects } };
        using var h = PlayHarness.Ready(null, options);
        h.Press();
        // the scene's fade-in takes a second
        h.Step(300);
        var frame = h.host.headlessRender.lastFrame;
        var cmds = frame.commands.ToArray();
        Assert.Equal(0, cmds.Count(c => c.op == RenderOp.Clear));
        var main = h.scene.mainCamera;
        Assert.True(frame.ListOf(main).count > 10, "the field is drawn");
        var drawn = frame.lists.SelectMany(l => l.items.ToArray()).Select(i => i.source?.gameObject.name).ToList();
        Assert.DoesNotContain("cover", drawn);
        Assert.Equal(0f, h.scene.Find("cover").GetComponent<SpriteRenderer>().color.a);
    }
}
