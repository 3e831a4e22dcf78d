/*
 * Steps a headless host and reads its last frame as data: one draw list per camera, holding items
 * in drawing order with pixel positions, colours, clip rectangles and mesh vertices. Host builds a
 * scene with three known sorting layers, and Drawn turns a list into names that can be compared.
 * Expected pixels follow from the default window of 1280 by 720 and a view ten units tall, so one
 * unit is 72 px, the world's origin is at (640, 360), and y grows downward on the screen. The
 * second class does the same for wrapped text and compares it with the font set's own wrapping.
 */
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>What each camera draws, in which order, with which text and colour: read off the headless frame.</summary>
[Collection(PlaySceneCollection.Name)]
public class DrawListTests
{
    /// <summary>
    /// The layers are set before the scene is built, listed from back to front, so tests can count
    /// on "back" lying under "default" and "default" under "front".
    /// </summary>
    static HeadlessHost Host(BareHost bare, Action<Scene> build) => bare.WithScene(s =>
    {
        s.host.sortingLayers.Set("back", "default", "front");
        build(s);
    });

    /// <summary>
    /// Gives the items of one camera in drawing order, or of the first list when no camera is
    /// named. A text counts by the line it shows and anything else by its object's name, so a text
    /// of two lines yields two entries.
    /// </summary>
    static string[] Drawn(HeadlessHost host, Camera cam = null)
    {
        var list = cam == null ? host.headlessRender.lastFrame.lists[0] : host.headlessRender.lastFrame.ListOf(cam);
        var names = new List<string>();
        foreach (var it in list.items) names.Add(it.kind == DrawKind.Text ? it.text : it.source.gameObject.name);
        return names.ToArray();
    }

    /// <summary>
    /// The layer decides first, the order only within a layer: in the fourth row b has order 100
    /// but lies in "back", so it is drawn before a at -100 in "front". In the last row a counts as
    /// "default" with order 1 and so follows b at 0, while c in "back" comes first.
    /// </summary>
    [Theory]
    // three sprites added in scene order a, b, c with these layers and orders → drawn back to front
    [InlineData("default", 0, "default", 0, "default", 0, "a b c")]
    [InlineData("front", 0, "default", 0, "back", 0, "c b a")]
    [InlineData("default", 5, "default", -5, "default", 0, "b c a")]
    [InlineData("front", -100, "back", 100, "default", 0, "b c a")]
    [InlineData("nosuch", 1, "default", 0, "back", 0, "c b a")]    // an unknown layer draws as "default"
    public void Sprites_draw_by_layer_then_order_then_scene_order(string la, int oa, string lb, int ob, string lc, int oc, string expected)
    {
        using var bare = new BareHost();
        var host = Host(bare, s =>
        {
            s.Add("a", new SpriteRenderer { sortingLayer = la, sortingOrder = oa });
            // b is a child: scene order is depth-first
            s.Find("a").Add("b", new SpriteRenderer { sortingLayer = lb, sortingOrder = ob });
            s.Add("c", new SpriteRenderer { sortingLayer = lc, sortingOrder = oc });
        });
        host.Step();
        Assert.Equal(expected, string.Join(' ', Drawn(host)));
    }

    [Fact]
    public void Cameras_draw_by_depth_each_only_its_layers()
    {
        using var bare = new BareHost();
        Camera ui = null, world = null;
        var host = Host(bare, s =>
        {
            // Added first but with the greater depth, so the order of the lists checked below can
            // only come from depth. Its mask has bit 5 alone, matching the label's layer 5.
            ui = s.Add("ui cam", new Camera { depth = 1, cullingMask = 1 << 5, clearFlags = CameraClearFlags.Nothing }).GetComponent<Camera>();
            // Sees layer 0, where the dial is because no other layer is given for it.
            world = s.Add("world cam", new Camera { depth = -1, cullingMask = 1 << 0, isMain = true }).GetComponent<Camera>();
            s.Add("dial", new SpriteRenderer { sortingLayer = "back" });
            s.Add("label", new Text { text = "score", sortingLayer = "back" }).layer = 5;
        });
        host.Step();
        var frame = host.headlessRender.lastFrame;
        Assert.Equal([world, ui], frame.lists.Select(l => l.camera));
        Assert.Equal(["dial"], Drawn(host, world));
        Assert.Equal(["score"], Drawn(host, ui));
        // the first camera clears, the one above it keeps what is there
        Assert.Equal(1, frame.commands.ToArray().Count(c => c.op == RenderOp.Clear));
        // The main camera is the one marked isMain, although the other was added to the scene
        // before it.
        Assert.Same(world, host.scene.mainCamera);
    }

    [Theory]
    // three cameras by depth; one of them draws in the first frame only (a grab held afterwards), then again
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_camera_keeps_its_draw_list_while_another_stops_drawing(int stops)
    {
        using var bare = new BareHost();
        var cams = new Camera[3];
        var host = Host(bare, s =>
        {
            // Camera i sees only layer i, and sprite i is put on that layer below, so each list
            // holds one sprite and a mix-up between cameras would show in the names.
            for (int i = 0; i < 3; i++)
                cams[i] = s.Add("cam" + i, new Camera { depth = i, cullingMask = 1 << i, clearFlags = CameraClearFlags.Nothing }).GetComponent<Camera>();
            for (int i = 0; i < 3; i++) s.Add("sprite" + i, new SpriteRenderer()).layer = i;
        });
        host.Step();
        // Keeps the list objects themselves. The checks further down compare by identity, so a
        // list rebuilt or handed to another camera fails even when its content is equal.
        var first = cams.Select(c => host.headlessRender.lastFrame.ListOf(c)).ToArray();
        cams[stops].enabled = false;
        // Two frames without the camera, so that a change which only shows in the second one is
        // caught as well.
        host.Step();
        host.Step();
        for (int i = 0; i < 3; i++)
        {
            if (i == stops) continue;
            Assert.Same(first[i], host.headlessRender.lastFrame.ListOf(cams[i]));
            Assert.Equal(["sprite" + i], Drawn(host, cams[i]));
        }
        cams[stops].enabled = true;
        host.Step();
        // For the camera that paused only the content is checked, not whether it gets its former
        // list back.
        Assert.Equal(["sprite" + stops], Drawn(host, cams[stops]));
        for (int i = 0; i < 3; i++) if (i != stops) Assert.Same(first[i], host.headlessRender.lastFrame.ListOf(cams[i]));
    }

    [Fact]
    public void Lines_alpha_activity_and_pixel_sizes_are_what_the_player_sees()
    {
        using var bare = new BareHost();
        var host = Host(bare, s =>
        {
            s.Add("cam", new Camera { orthographicSize = 5 });
            s.Add("two lines", new Text { text = "Ωλ Жук\n夜明け ♪", fontSize = 0.5f, color = new Rgba(1, 1, 1, 0.5f) });
            // Fully transparent, so it must not appear among the items. The inactive parent's
            // child and the disabled sprite below must be missing too.
            s.Add("invisible", new SpriteRenderer { color = Rgba.clear });
            var off = s.Add("off");
            off.Add("under an inactive parent", new SpriteRenderer());
            off.SetActive(false);
            s.Add("disabled", new SpriteRenderer { enabled = false });
            // Two by one units at a scale of 2 is four by two units, or 288 by 144 px. Its
            // position of (1, 1) puts the centre 72 px right of and 72 px above the middle of the
            // screen, at (712, 288).
            var big = s.Add("big", new SpriteRenderer { size = new Vec3(2, 1) });
            big.transform.localScale = new Vec3(2, 2, 1);
            big.transform.localPosition = new Vec3(1, 1);
        });
        host.Step();
        var items = host.headlessRender.lastFrame.lists[0].items.ToArray();
        // one item per line, in scene order (the texts' layer is unknown here, so "default" like the sprite)
        Assert.Equal(["Ωλ Жук", "夜明け ♪", "big"], Drawn(host));
        // 720 px for 10 units: 72 px a unit
        Assert.All(items.Take(2), t => { Assert.Equal(36f, t.px, 3); Assert.Equal(0.5f, t.color.a); Assert.Equal(640f, t.x); });
        // The second line lies one font size lower: 0.5 units are 36 px.
        Assert.Equal(items[0].y + 36f, items[1].y, 3);
        // The text takes the first two places, one for each line, so the sprite is third.
        var big = items[2];
        Assert.Equal((712f, 288f, 288f, 144f), (big.x, big.y, big.w, big.h));
        Assert.Equal(DrawKind.Rect, big.kind);
    }

    /// <summary>
    /// The rows go from the identity to a quarter turn, an uneven scale with a mirrored axis, and
    /// an angle beyond one turn: 12345.6 degrees is 34 full turns and 105.6 more.
    /// </summary>
    [Theory]
    // parent pose, child pose: local-to-world as one matrix maps points exactly as the chain of transforms does
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(3f, -2f, 90f, 1f, 1f, 0f, 4.3f, 0f, 1f, 1f)]
    [InlineData(1f, 1f, 37f, 2f, 0.5f, -0.5f, 2f, -110f, 1.5f, -1f)]
    [InlineData(0f, 0f, -90f, 1f, -1f, 0f, 0f, 12345.6f, 0.1f, 3f)]
    public void One_matrix_for_a_transform_chain_maps_points_like_the_chain(float px, float py, float pr, float psx, float psy,
        float cx, float cy, float cr, float csx, float csy)
    {
        var parent = new GameObject("p");
        parent.transform.localPosition = new Vec3(px, py); parent.transform.localRotation = pr; parent.transform.localScale = new Vec3(psx, psy, 1);
        var child = new GameObject("c");
        // Joined before the child's pose is set, so the local values below are relative to the
        // parent and joining cannot alter them.
        child.SetParent(parent);
        child.transform.localPosition = new Vec3(cx, cy); child.transform.localRotation = cr; child.transform.localScale = new Vec3(csx, csy, 1);
        var m = child.transform.localToWorld;
        // The origin shows the translation alone, (1, 0) adds the x axis, and the last point mixes
        // both axes with different signs.
        foreach (var p in new[] { Vec3.zero, new Vec3(1, 0), new Vec3(-2.5f, 3.25f) })
        {
            var a = child.transform.TransformPoint(p);
            var b = m.Apply(p);
            Assert.Equal(a.x, b.x, 3);
            Assert.Equal(a.y, b.y, 3);
        }
    }

    [Fact]
    public void What_lies_in_a_scroll_view_is_clipped_to_its_viewport()
    {
        using var bare = new BareHost();
        var host = Host(bare, s =>
        {
            s.Add("cam", new Camera());
            var canvas = s.Add("canvas", new Canvas());
            var viewport = canvas.Add("viewport", UiRect.At(0.5f, 0.5f, 0, 0, 4, 2));
            // The content has to exist before the ScrollView is attached, which takes its UiRect.
            var content = viewport.Add("content", UiRect.Fill());
            viewport.AddComponent(new ScrollView { content = content.GetComponent<UiRect>() });
            content.Add("inside", new SpriteRenderer());
            // A sibling of the viewport under the same canvas, which shows that clipping stays
            // with what lies inside the scroll view.
            canvas.Add("outside", new SpriteRenderer());
        });
        host.Step(2);
        var items = host.headlessRender.lastFrame.lists[0].items.ToArray();
        var inside = items.Single(i => i.source.gameObject.name == "inside");
        var outside = items.Single(i => i.source.gameObject.name == "outside");
        // The clip rectangle checked below starts at its top left corner, (496, 288), unlike a
        // sprite's item, whose x and y are its centre.
        Assert.True(inside.clipped);
        Assert.False(outside.clipped);
        // 4 × 2 units around the centre at 72 px a unit
        Assert.Equal((640f - 144, 360f - 72, 288f, 144f), (inside.clip.x, inside.clip.y, inside.clip.width, inside.clip.height));
    }

    [Fact]
    public void The_play_scene_draws_its_backdrop_first_its_ring_once_and_hides_its_overlays()
    {
        var chart = Charts.Make().Taps(800);
        using var h = PlayHarness.Ready(chart, new PlayOptions { clipSeconds = 3, data = { ["bias.txt"] = "0" } });
        h.Press();
        h.Step(10);
        // the window's camera (a smaller one draws the backdrop for the glass before it)
        var items = h.host.headlessRender.lastFrame.ListOf(h.scene.mainCamera).items.ToArray();
        Assert.Equal("bgimg", items[0].source.gameObject.name);
        // The ring is the one item drawn as a mesh, so a second mesh in this camera's list would
        // fail here.
        Assert.Single(items, i => i.kind == DrawKind.Mesh);
        Assert.DoesNotContain(items, i => i.text == "Paused");
        Assert.Contains(items, i => i.kind == DrawKind.Text && i.text == "0" && i.source.gameObject.name == "score");
        // a note that has appeared is drawn above the dial
        int dial = Array.FindIndex(items, i => i.source.gameObject.name == "dial");
        int note = Array.FindIndex(items, i => i.source.gameObject.name == "note_tap");
        // FindIndex gives -1 for something not drawn. With dial at 0 or more, note > dial also
        // proves that the note was found.
        Assert.True(dial >= 0 && note > dial, $"dial {dial}, note {note}");
    }

    [Theory]
    // a round sprite drawn as a ring: turned and pivoted as its rectangle would be, textured the same
    [InlineData(0f, 0.5f, 0.5f, 0.5f)]
    [InlineData(30f, 0.5f, 0.5f, 0.73f)]
    [InlineData(-75f, 0.2f, 0.9f, 0.1f)]
    public void A_hollow_sprite_is_a_ring_of_its_rectangle_between_the_hollow_and_the_rim(float turn, float pivotX, float pivotY, float hollow)
    {
        using var bare = new BareHost();
        var host = bare.WithScene(s =>
        {
            var o = s.Add("glass", new SpriteRenderer { size = new Vec3(4, 2), pivotX = pivotX, pivotY = pivotY, hollow = hollow });
            o.transform.position = new Vec3(1, -0.5f);
            o.transform.rotation = turn;
        });
        // The sprite is 4 by 2 units, so its ring is stretched into an ellipse on the screen. The
        // checks below therefore go back to texture coordinates, where it is round.
        host.Step();
        var list = host.headlessRender.lastFrame.lists[0];
        var it = Assert.Single(list.items.ToArray());
        Assert.Equal(DrawKind.Mesh, it.kind);
        Assert.Equal("glass", it.source.gameObject.name);
        // 72 px a unit around (640, 360): the pivot sits at the object's position
        float w = 4 * 72, h = 2 * 72, x = 640 + 72, y = 360 + 36;
        float rad = turn * MathF.PI / 180, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // A flat array with four floats a vertex: x and y in pixels, then the texture's u and v.
        var v = list.vertices;
        // vertexStart already counts floats, whereas vertexCount counts vertices and needs the
        // factor of 4.
        for (int k = it.vertexStart; k < it.vertexStart + it.vertexCount * 4; k += 4)
        {
            // back into the rectangle: undo the turn about the pivot
            float dx = v[k] - x, dy = v[k + 1] - y;
            // After the turn is undone the point is measured from the pivot, and adding the
            // pivot's offset measures it from the top left corner. pivotY counts from the bottom
            // but pixels from the top, hence 1 - pivotY: with 0.9 and a height of 144 px the pivot
            // lies 14.4 px below the top.
            float lx = dx * cos + dy * sin + pivotX * w, ly = -dx * sin + dy * cos + (1 - pivotY) * h;
            Assert.True(Math.Abs(lx / w - v[k + 2]) < 1e-3 && Math.Abs(ly / h - v[k + 3]) < 1e-3, $"uv {v[k + 2]},{v[k + 3]} for {lx / w},{ly / h}");
            // between the hollow's circle and just outside the rim, in the picture's own round measure
            float r = MathF.Sqrt(MathF.Pow(v[k + 2] - 0.5f, 2) + MathF.Pow(v[k + 3] - 0.5f, 2)) * 2;
            // r is 0 in the middle of the picture and 1 at the middle of each side, the same scale
            // as hollow. The small margins allow for rounding.
            Assert.InRange(r, hollow - 1e-3f, 1.001f);
        }
        // 384 vertices are enough for 64 steps around the ring at two triangles each. It also
        // makes sure that the loop above had something to check.
        Assert.True(it.vertexCount >= 6 * 64, $"{it.vertexCount} vertices");
    }
}


/// <summary>Texts laid out in boxes: wrapped to the width, aligned, and kept inside.</summary>
public class TextBoxTests
{
    static readonly string FontDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    /// <summary>
    /// Loaded once and shared by all rows, both for drawing and for working out the expected
    /// wrapping, so the two cannot differ by font.
    /// </summary>
    static readonly FontSet Fonts = FontSet.Load([Path.Combine(FontDir, "twinhand.ttf"), Path.Combine(FontDir, "twinhand-cjk.ttf")], [Path.Combine(FontDir, "twinhand-bold.ttf")]);

    /// <summary>
    /// Single spaces throughout, so joining the trimmed lines with one space gives back the very
    /// same string.
    /// </summary>
    const string Words = "the quick brown fox jumps over the lazy dog again and again";

    [Theory]
    // box width in units, alignment, vertical alignment, overflow; the box is 2 units (four 36 px lines) tall
    [InlineData(40f, TextAlign.Left, VerticalAlign.Top, TextOverflow.Clip)]
    [InlineData(3f, TextAlign.Left, VerticalAlign.Top, TextOverflow.Clip)]
    [InlineData(3f, TextAlign.Right, VerticalAlign.Bottom, TextOverflow.Clip)]
    [InlineData(3f, TextAlign.Center, VerticalAlign.Middle, TextOverflow.Truncate)]
    [InlineData(3f, TextAlign.Center, VerticalAlign.Middle, TextOverflow.Overflow)]
    public void A_boxed_text_wraps_aligns_and_keeps_to_its_box(float width, TextAlign align, VerticalAlign valign, TextOverflow overflow)
    {
        using var bare = new Fixtures.BareHost();
        var host = bare.WithScene(s =>
        {
            // Must be set before the label is laid out, or the lines would be measured with other
            // fonts than the expected count.
            s.host.fonts = Fonts;
            var canvas = s.Add("canvas", new Canvas());
            canvas.Add("label", UiRect.At(0.5f, 0.5f, 0, 0, width, 2),
                new Text { text = Words, fontSize = 0.5f, box = true, align = align, verticalAlign = valign, overflow = overflow });
        });
        host.Step(2);
        var items = host.headlessRender.lastFrame.lists[0].items.ToArray();
        float boxW = width * 72;
        // Wraps the same words at the same 36 px, with letter spacing of 2 % of the size, 0.72 px,
        // to learn how many lines the whole text needs.
        int all = Fonts.Wrap(Words, boxW, 36, 36 * 0.02f).Count;
        // Only Truncate drops lines, keeping the four that fit into 144 px. Clip and Overflow
        // still produce an item for every line.
        int n = overflow == TextOverflow.Truncate ? Math.Min(all, 4) : all;
        // Guards the rows themselves: 40 units are 2880 px and must hold the text in one line,
        // while 3 units are 216 px and must need more lines than the box has room for.
        Assert.True(width > 10 ? all == 1 : all > 4, $"{all} lines");
        Assert.Equal(n, items.Length);
        // the words, in order, none lost unless cut off below the box
        var joined = string.Join(" ", items.Select(i => i.text.Trim()));
        // Cut-off text must be the beginning of the words, so lines may be missing at the end but
        // not at the start or in between.
        if (n < all) Assert.StartsWith(joined, Words);
        else Assert.Equal(Words, joined);
        float left = 640 - boxW / 2, top = 360 - 72;
        // An item's x is the point its text is aligned to: the left edge, the right edge or the
        // middle of the box. At 3 units these are 532, 748 and 640.
        float x = align switch { TextAlign.Left => left, TextAlign.Right => left + boxW, _ => 640 };
        // Text taller than its box moves the first line above the box's top at 288 unless aligned
        // to the top. Six lines are 216 px, so the first would start at 216 for Bottom and at 252
        // for Middle. Four lines fill the box exactly and start at 288.
        float y = valign switch { VerticalAlign.Top => top, VerticalAlign.Bottom => top + 144 - n * 36, _ => top + (144 - n * 36) / 2f };
        Assert.Equal(x, items[0].x, 1);
        Assert.Equal(y, items[0].y, 1);
        // Spaces at a line's end may hang over the edge, so they are trimmed before measuring.
        // Half a pixel is allowed for rounding.
        Assert.All(items, i => Assert.True(Fonts.MeasureWidth(i.text.TrimEnd(), i.px, i.spacing) <= boxW + 0.5f, i.text));
        // The flag depends on the overflow mode and not on whether anything sticks out: the single
        // line in the 40 unit box is marked as clipped too.
        Assert.All(items, i => Assert.Equal(overflow == TextOverflow.Clip, i.clipped));
    }
}
