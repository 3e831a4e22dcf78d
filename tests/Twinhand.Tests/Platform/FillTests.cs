using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>Work a frame leaves out because nothing would show it: a clear under an opaque backdrop, a faded cover.</summary>
[Collection(PlaySceneCollection.Name)]
public class FillTests
{
    /// <summary>
    /// The texts are switches as well as labels: the test searches them for words such as
    /// "blended", "turned" or "below" to decide how to alter the scene. Rewording a row can
    /// therefore silently turn it into the plain covering case.
    /// </summary>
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
            // Layers are listed from bottom to top, so the backdrop in "back" is drawn before
            // sprites left in the default layer.
            s.host.sortingLayers.Set("back", "default");
            // orthographicSize is half the view's height, hence the 10 units; at 16:9 the view is
            // about 17.8 units wide, far more than the 4 by 4 backdrop of the "smaller" row.
            s.Add("cam", new Camera { orthographicSize = 5 });
            var bg = new SpriteRenderer { sprite = picture, coverView = true, opaque = true, sortingLayer = "back" };
            if (backdrop.Contains("blended")) bg.opaque = false;
            // The opaque flag stays true here; an alpha of 0.98 alone must be enough to keep the
            // clear.
            if (backdrop.Contains("faded")) bg.color = new Rgba(1, 1, 1, 0.98f);
            if (backdrop.Contains("smaller")) { bg.coverView = false; bg.size = new Vec3(4, 4); }
            var o = s.Add("bg", bg);
            if (backdrop.Contains("turned")) o.transform.localRotation = 10;
            if (backdrop.Contains("clipped")) o.AddComponent(new ClipTo { rect = new RectF(0, 0, 100, 100) });
            if (backdrop.Contains("above")) s.Add("dial", new SpriteRenderer { sprite = picture, size = new Vec3(3, 3) });
            // Same layer but a lower order, so this sprite becomes the camera's first item and the
            // backdrop is only the second.
            if (backdrop.Contains("below")) s.Add("under", new SpriteRenderer { sprite = picture, size = new Vec3(3, 3), sortingLayer = "back", sortingOrder = -1 });
        });
        host.Step();
        var cmds = host.headlessRender.lastFrame.commands.ToArray();
        Assert.Equal(clears ? 1 : 0, cmds.Count(c => c.op == RenderOp.Clear));
        // Without this, a camera that rendered nothing at all would also pass the rows that expect
        // no clear.
        Assert.Contains(cmds, c => c.op == RenderOp.DrawItems);
    }

    /// <summary>
    /// Reports a fixed rectangle whatever the camera, and returns true each time, so an object
    /// carrying it always counts as clipped.
    /// </summary>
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
        var options = new PlayOptions { song = "Storm Gate", level = 2, autoplay = true, assetsDir = Path.Combine(AppContext.BaseDirectory, "assets"), data = { ["bias.txt"] = "0" }, prefs = { [preferences.effect.key] = effects } };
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

    /// <summary>
    /// Two rows rest on simple sums. An 8-unit backdrop ends at x = 4, while a dial of size 4
    /// centred at 2.5 reaches 4.5, so the hole has to shrink. A 4-unit backdrop ends at x = 2, and
    /// a dial of size 3 centred at 6 starts at 4.5, so they never meet.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, float, float, float, bool> Cuts => new()
    {
        // backdrop: size in units, turn, pivot x; flipped; the dial's centre (units) and size; the solid part; cut expected
        { "centred", 8, 0, 0.5f, false, 0, 0, 4, true },
        { "turned and pivoted off centre", 8, 30, 0.2f, false, 0.5f, -0.3f, 4, true },
        { "flipped", 8, 0, 0.5f, true, 0.7f, 0.4f, 4, true },
        { "dial near the edge: the hole shrinks to fit", 8, 0, 0.5f, false, 2.5f, 0, 4, true },
        { "dial off the backdrop", 4, 0, 0.5f, false, 6f, 0, 3, false },
        { "dial too small to be worth it", 8, 0, 0.5f, false, 0, 0, 0.4f, false },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_picture_under_an_opaque_disc_is_drawn_round_a_hole_inside_the_disc(string what, float size, float turn, float pivotX, bool flip, float dialX, float dialY, float dialSize, bool cut)
    {
        using var bare = new BareHost();
        var picture = new Texture { name = "p", width = 64, height = 64 };
        var host = bare.WithScene(s =>
        {
            s.host.sortingLayers.Set("back", "default");
            s.Add("cam", new Camera { orthographicSize = 5 });
            // The height is 0.8 of the width, so a mix-up of the two axes would show in the checks
            // below.
            var bg = s.Add("bg", new SpriteRenderer { sprite = picture, size = new Vec3(size, size * 0.8f), pivotX = pivotX, flipX = flip, sortingLayer = "back" });
            bg.transform.rotation = turn;
            var dial = s.Add("dial", new SpriteRenderer { sprite = picture, size = new Vec3(dialSize, dialSize), solidCore = 0.9f });
            dial.transform.position = new Vec3(dialX, dialY);
        });
        host.Step();
        // There is one camera, hence one list; the layer order puts the backdrop at index 0 and
        // the dial at index 1.
        var list = host.headlessRender.lastFrame.lists[0];
        ref var it = ref list[0];
        ref var solid = ref list[1];
        Assert.Equal("bg", it.source.gameObject.name);
        Assert.Equal(DrawKind.Sprite, it.kind);
        Assert.Equal(0, list[1].cutCount);
        Assert.Equal(cut, it.cutCount > 0);
        // Rows that expect no cut have no triangles to examine.
        if (!cut) return;
        Assert.Equal(0, it.cutCount % 3);
        var tris = new (float x, float y)[it.cutCount];
        float rad = it.rotation * MathF.PI / 180, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        for (int k = 0; k < it.cutCount; k++)
        {
            // cutStart indexes floats, not vertices. Each vertex takes four: x, y, u, v, so with
            // cutStart 0 the third vertex begins at 8.
            int f = it.cutStart + k * 4;
            float x = list.vertices[f], y = list.vertices[f + 1];
            tris[k] = (x, y);
            // the texture coordinates are the quad's at that point
            float ex = x - it.x, ey = y - it.y;
            // Undoes the item's placement: take off its position, turn back by its rotation, then
            // add the origin. The result is a point in the unturned picture, from 0 to w and 0 to
            // h.
            float lx = ex * cos + ey * sin + it.originX, ly = -ex * sin + ey * cos + it.originY;
            Assert.InRange(lx, -0.01f, it.w + 0.01f);
            Assert.InRange(ly, -0.01f, it.h + 0.01f);
            float u = lx / it.w, v = ly / it.h;
            // Flipping mirrors u only: a point a quarter of the way across must carry u = 0.75
            // when flipped, and v is unchanged.
            Assert.True(Math.Abs((flip ? 1 - u : u) - list.vertices[f + 2]) < 1e-3 && Math.Abs(v - list.vertices[f + 3]) < 1e-3, $"({x:F1}, {y:F1}) has the wrong texture point");
        }
        // every point of the picture outside the disc is drawn; none well inside the hole is
        int outside = 0, hole = 0;
        // Samples 39 by 39 points inside the picture, leaving out its border, and turns each into
        // frame coordinates with the reverse of the step above.
        for (int gy = 1; gy < 40; gy++)
            for (int gx = 1; gx < 40; gx++)
            {
                float lx = it.w * gx / 40f, ly = it.h * gy / 40f;
                float dx = lx - it.originX, dy = ly - it.originY;
                float x = it.x + dx * cos - dy * sin, y = it.y + dx * sin + dy * cos;
                float d = MathF.Sqrt((x - solid.solidX) * (x - solid.solidX) + (y - solid.solidY) * (y - solid.solidY));
                bool covered = Covered(tris, x, y);
                // Points between 0.9 of the radius and half a unit outside it are not judged,
                // because the hole has straight edges and only approximates the circle. The hole
                // itself is tested for the centred row alone, as elsewhere it may be smaller or
                // shifted.
                if (d > solid.solidRadius + 0.5f) { outside++; Assert.True(covered, $"({lx:F0}, {ly:F0}) outside the disc is not drawn"); }
                else if (d < solid.solidRadius * 0.9f && what.StartsWith("centred")) { hole++; Assert.False(covered, $"({lx:F0}, {ly:F0}) under the disc is drawn"); }
            }
        // Guards against a grid that happened to test nothing.
        Assert.True(outside > 100);
        if (what.StartsWith("centred")) Assert.True(hole > 100);
    }

    static bool Covered((float x, float y)[] t, float px, float py)
    {
        // A point is inside when the three cross products do not differ in sign, so either winding
        // works and a point on an edge counts as covered. For (0,0), (4,0), (0,4), the point (1,1)
        // gives 4, 8, 4 and is inside; (3,3) gives 12, -8, 12 and is not.
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            float d1 = (px - t[k + 1].x) * (t[k].y - t[k + 1].y) - (t[k].x - t[k + 1].x) * (py - t[k + 1].y);
            float d2 = (px - t[k + 2].x) * (t[k + 1].y - t[k + 2].y) - (t[k + 1].x - t[k + 2].x) * (py - t[k + 2].y);
            float d3 = (px - t[k].x) * (t[k + 2].y - t[k].y) - (t[k + 2].x - t[k].x) * (py - t[k].y);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    /// <summary>
    /// As with the backdrops, words in these texts select the change made to the disc.
    /// </summary>
    public static TheoryData<string> NotCut => new()
    {
        "the disc drawn first",
        "the disc faded",
        "the disc clipped",
        "the disc through a material",
    };

    [Theory]
    [MemberData(nameof(NotCut))]
    public void Nothing_is_cut_under_a_disc_that_does_not_paint_over_it(string what)
    {
        using var bare = new BareHost();
        var picture = new Texture { name = "p", width = 64, height = 64 };
        var host = bare.WithScene(s =>
        {
            s.host.sortingLayers.Set("back", "default", "front");
            s.Add("cam", new Camera { orthographicSize = 5 });
            s.Add("bg", new SpriteRenderer { sprite = picture, size = new Vec3(8, 8), sortingLayer = "default" });
            // "back" lies under the picture's layer, so there the disc is painted first and hides
            // nothing.
            var disc = new SpriteRenderer { sprite = picture, size = new Vec3(4, 4), solidCore = 0.9f, sortingLayer = what.Contains("first") ? "back" : "front" };
            if (what.Contains("faded")) disc.color = new Rgba(1, 1, 1, 0.9f);
            if (what.Contains("material")) disc.material = new Material(new Shader { name = "s", fragmentSource = "x" });
            var o = s.Add("dial", disc);
            if (what.Contains("clipped")) o.AddComponent(new ClipTo { rect = new RectF(0, 0, 2000, 2000) });
        });
        host.Step();
        var items = host.headlessRender.lastFrame.lists[0].items.ToArray();
        // Both items must still be drawn, or the absence of cuts would prove little.
        Assert.Equal(2, items.Length);
        Assert.All(items, i => Assert.Equal(0, i.cutCount));
    }

    [Fact]
    public void In_a_run_the_backdrop_is_cut_under_the_dial_but_the_glass_sees_it_whole()
    {
        var options = new PlayOptions { song = "Storm Gate", level = 2, autoplay = true, assetsDir = Path.Combine(AppContext.BaseDirectory, "assets"), data = { ["bias.txt"] = "0" }, prefs = { [preferences.effect.key] = 1 } };
        using var h = PlayHarness.Ready(null, options);
        h.Press();
        h.Step(60);
        h.scene.Find("bgeffect").transform.Rotate(5);
        h.Step();
        var frame = h.host.headlessRender.lastFrame;
        var main = frame.ListOf(h.scene.mainCamera).items.ToArray();
        Assert.All(new[] { "bgimg", "bgeffect" }, n => Assert.True(main.Single(i => i.source?.gameObject.name == n).cutCount > 0, n + " is not cut"));
        var glass = frame.ListOf(h.scene.Find("Glass Camera").GetComponent<Camera>()).items.ToArray();
        Assert.Equal(2, glass.Length);
        Assert.All(glass, i => Assert.Equal(0, i.cutCount));
    }
}
