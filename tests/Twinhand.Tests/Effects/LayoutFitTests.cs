using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Effects;

/// <summary>Every menu screen keeps its texts and controls inside the window at each window shape, and readable on a tall one.</summary>
[Collection(PlaySceneCollection.Name)]
public class LayoutFitTests
{
    // the game's own fonts, so that texts are measured and wrapped as the window draws them
    internal static readonly Lazy<FontSet> Fonts = new(() =>
    {
        using var dirs = new TempDirs();
        using var log = new Log(Path.Combine(dirs.data, "fonts.log"), toConsole: false);
        return Program.LoadFonts(Path.Combine(AppContext.BaseDirectory, "assets"), log);
    });

    public static IEnumerable<object[]> Screens()
    {
        string[] scenes = [SceneNames.Title, SceneNames.SongSelect, SceneNames.Calibration, SceneNames.Dialog, SceneNames.Editor, PracticeScene.Name];
        (int w, int h)[] sizes = [(1920, 1080), (1440, 1080), (1024, 768), (2520, 1080), (1000, 1000), (540, 960), (600, 1000), (900, 1200)];
        foreach (var s in scenes)
            foreach (var (w, h) in sizes) yield return [s, w, h];
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Texts_and_controls_stay_inside_the_window(string sceneIndex, int w, int h)
    {
        using var m = new MenuHost(3);
        m.host.fonts = Fonts.Value;
        m.host.SetScreenSize(w, h);
        m.Open(sceneIndex);
        m.host.Step(150);
        var (outside, smallest, controls) = Walk(m.host, w, h, _ => true);
        Assert.True(controls > 0);
        Assert.True(outside.Count == 0, $"{SceneName(sceneIndex)} at {w}x{h}: " + string.Join("; ", outside));
        Assert.True(smallest >= 12, $"{SceneName(sceneIndex)} at {w}x{h}: smallest text {smallest} px");
        if (sceneIndex == SceneNames.Editor)
        {
            // side by side on a wide window, the dial over the panel on a tall one
            var dial = Drawn(m.host, "dial");
            var panel = Drawn(m.host, "panel");
            if (h > w) Assert.True(dial.yMax <= panel.y, $"dial {dial} panel {panel}");
            else Assert.True(dial.xMax <= panel.x, $"dial {dial} panel {panel}");
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void The_cannot_start_message_stays_inside_the_window(int w, int h)
    {
        using var m = new MenuHost(3);
        m.host.fonts = Fonts.Value;
        m.host.SetScreenSize(w, h);
        // The message reaches the scene through the Launch service, which therefore has to be
        // registered before the scene is loaded and the pending load applied.
        m.host.services[typeof(Launch)] = new Launch
        {
            message = "There is no song called \"Moonlit Harbour at Dawn\". Known songs: Paper Lanterns, First Light, Clockwork Garden, Neon Rain, Lumen Drift, Storm Gate, Afterimage, Swing Shift.",
        };
        m.host.scenes.Load(MessageScene.Name);
        m.host.scenes.ApplyPending();
        m.host.Step(5);
        var (outside, smallest, _) = Walk(m.host, w, h, _ => true);
        Assert.True(outside.Count == 0, $"message at {w}x{h}: " + string.Join("; ", outside));
        Assert.True(smallest >= 12, $"message at {w}x{h}: smallest text {smallest} px");
    }

    public static IEnumerable<object[]> SettingsPages()
    {
        (int w, int h)[] sizes = [(1920, 1080), (1024, 768), (2520, 1080), (1000, 1000), (600, 1000), (540, 960), (1080, 2400)];
        // Takes the page count from PageNames, so a page added there is tested at all seven sizes
        // without a change here.
        for (int page = 0; page < SettingsScene.PageNames.Length; page++)
            foreach (var (w, h) in sizes) yield return [page, w, h];
    }

    [Theory]
    [MemberData(nameof(SettingsPages))]
    public void Every_settings_page_fits_the_window_and_stays_readable(int page, int w, int h)
    {
        using var m = new MenuHost(3);
        m.host.fonts = Fonts.Value;
        m.host.SetScreenSize(w, h);
        m.Open(SceneNames.Settings);
        m.host.Step(60);
        for (int i = 0; i < page; i++) { m.host.script.PressKey(Key.PageDown); m.host.Step(5); }
        m.host.Step(30);
        Assert.Equal(page, m.host.scene.FindComponent<settingspages>().current);
        var (outside, smallest, controls) = Walk(m.host, w, h, _ => true);
        Assert.True(controls > 0);
        Assert.True(outside.Count == 0, $"settings page {page} at {w}x{h}: " + string.Join("; ", outside));
        Assert.True(smallest >= 12, $"settings page {page} at {w}x{h}: smallest text {smallest} px");
        var marker = Drawn(m.host, "tabmarker");
        var tab = Drawn(m.host, "tab" + SettingsScene.PageNames[page].ToLowerInvariant());
        // the marker sits just under the open tab in either layout
        Assert.True(Math.Abs(marker.centerX - tab.centerX) < 1 && marker.y > tab.centerY && marker.y - tab.yMax < tab.height, $"marker {marker} tab {tab}");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void The_editors_leave_question_dims_the_whole_window_and_fits_it(int w, int h)
    {
        using var m = new MenuHost(3);
        m.host.fonts = Fonts.Value;
        m.host.SetScreenSize(w, h);
        m.Open(SceneNames.Editor);
        m.host.Step(30);
        m.host.scene.Find("ask").SetActive(true);
        m.host.Step(2);
        var dim = Drawn(m.host, "dim");
        Assert.True(dim.x <= 0 && dim.y <= 0 && dim.xMax >= w && dim.yMax >= h, $"dim {dim} on {w}x{h}");
        var (outside, smallest, _) = Walk(m.host, w, h, _ => true);
        Assert.True(outside.Count == 0, string.Join("; ", outside));
        Assert.True(smallest >= 12, $"smallest text {smallest} px");
    }

    /// <summary>What lies outside a w × h window among the drawn texts and controls that <paramref name="take"/> accepts; the smallest text; how many controls.</summary>
    static (List<string> outside, float smallest, int controls) Walk(HeadlessHost host, int w, int h, Func<DrawList, bool> take)
    {
        var frame = host.headlessRender.lastFrame;
        var outside = new List<string>();
        // Stays at MaxValue when no text is counted, so a check for a least size passes on a frame
        // without text.
        float smallest = float.MaxValue;
        int controls = 0;
        foreach (var list in frame.lists)
        {
            if (!take(list)) continue;
            foreach (var it in list.items)
            {
                // hidden, or inside a scrolling column that clips what it moves past the window
                if (it.source == null || it.color.a < 0.05f || it.clipped) continue;
                RectF r;
                string what;
                if (it.kind == DrawKind.Text)
                {
                    if (string.IsNullOrWhiteSpace(it.text)) continue;
                    float tw = host.fonts.MeasureWidth(it.text, it.px, it.spacing, it.bold);
                    // A text's x is the point it is aligned to, so the left edge depends on the
                    // alignment: a centred text 200 wide at x 300 covers 200 to 400.
                    float left = it.align switch { TextAlign.Left => it.x, TextAlign.Right => it.x - tw, _ => it.x - tw / 2 };
                    // The font size stands for the height of the box, and y is its top edge.
                    r = new RectF(left, it.y, tw, it.px);
                    what = $"text \"{it.text}\"";
                    smallest = Math.Min(smallest, it.px);
                }
                else if (it.source.GetComponent<PointerTarget>() != null)
                {
                    // A sprite's x and y give its origin point, so the origin offset is taken off
                    // to get the upper left corner.
                    r = new RectF(it.x - it.originX, it.y - it.originY, it.w, it.h);
                    what = "control " + it.source.gameObject.name;
                    controls++;
                }
                else continue;
                // One pixel over an edge is tolerated, which leaves room for rounding.
                if (r.x < -1 || r.y < -1 || r.xMax > w + 1 || r.yMax > h + 1) outside.Add($"{what} at {r.x:0},{r.y:0} {r.width:0}x{r.height:0}");
            }
        }
        return (outside, smallest, controls);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2520, 1080)]
    [InlineData(540, 960)]
    public void Song_selects_cannot_play_notice_stays_inside_the_window_and_off_the_buttons(int w, int h)
    {
        using var m = new MenuHost(0, mh => mh.AddSong("A Song Whose Audio Went Missing Long Ago", clip: false));
        m.host.fonts = Fonts.Value;
        m.host.SetScreenSize(w, h);
        m.Open(SceneNames.SongSelect);
        m.host.Step(90);
        m.host.script.PressKey(Key.Enter);
        m.host.Step(30);
        var (outside, _, _) = Walk(m.host, w, h, _ => true);
        Assert.True(outside.Count == 0, string.Join("; ", outside));
        var lines = m.host.headlessRender.lastFrame.lists.SelectMany(l => l.items.ToArray())
            .Where(i => i.kind == DrawKind.Text && i.source?.gameObject.name == "notice").ToArray();
        Assert.NotEmpty(lines);
        Assert.StartsWith("Cannot play", lines[0].text);
        foreach (var b in new[] { "start", "back", "editor" })
        {
            var r = Drawn(m.host, b);
            foreach (var l in lines)
            {
                float tw = m.host.fonts.MeasureWidth(l.text, l.px, l.spacing, l.bold);
                var t = new RectF(l.x - tw / 2, l.y, tw, l.px);
                bool overlap = t.x < r.xMax && r.x < t.xMax && t.y < r.yMax && r.y < t.yMax;
                Assert.False(overlap, $"\"{l.text}\" over {b}");
            }
        }
    }

    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1440, 1080, false)]
    [InlineData(1000, 1000, false)]
    [InlineData(900, 1200, false)]
    [InlineData(720, 1080, false)]
    [InlineData(900, 1300, false)]
    [InlineData(540, 960, true)]
    [InlineData(1080, 2400, true)]
    public void During_a_run_the_readouts_stay_inside_the_window_and_a_tall_one_gets_a_dial_across_its_width(int w, int h, bool narrowField)
    {
        using var p = PlayHarness.Ready(Charts.Make().Taps(300, 600, 900, 1200, 1500, 1800, 2100, 2400), new PlayOptions { autoplay = true, clipSeconds = 4, data = { ["bias.txt"] = "0" }, prefs = { [preferences.effect.key] = 1 } });
        p.host.fonts = Fonts.Value;
        p.host.SetScreenSize(w, h);
        p.Press();
        // five judgements in: the combo, the grade and the timing bar show
        Assert.True(p.StepUntil(() => p.Label("combo").text is "5" or "6", 800));
        var (outside, _, _) = Walk(p.host, w, h, _ => true);
        Assert.True(outside.Count == 0, $"play at {w}x{h}: " + string.Join("; ", outside));
        var dial = Drawn(p.host, "dial");
        // no readout on the round face, and none on another
        var readouts = new[] { "combo", "debugtext", "delay", "score", "songname", "pausebutton" }.Select(n => (n, r: Box(p.host, n))).ToArray();
        float radius = dial.width / 2;
        foreach (var (n, r) in readouts)
        {
            float dx = Math.Max(0, Math.Max(r.x - dial.centerX, dial.centerX - r.xMax)), dy = Math.Max(0, Math.Max(r.y - dial.centerY, dial.centerY - r.yMax));
            Assert.True(dx * dx + dy * dy > radius * radius, $"{n} {r} on the dial {dial} at {w}x{h}");
        }
        for (int i = 0; i < readouts.Length; i++)
            for (int j = i + 1; j < readouts.Length; j++)
            {
                var (a, b) = (readouts[i].r, readouts[j].r);
                Assert.False(a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax, $"{readouts[i].n} {a} over {readouts[j].n} {b} at {w}x{h}");
            }
        if (narrowField)
        {
            Assert.InRange(dial.width / w, 0.75f, 0.9f);
            // the readouts sit under the dial, not over it
            var combo = p.host.headlessRender.lastFrame.lists.SelectMany(l => l.items.ToArray()).First(i => i.source?.gameObject.name == "combo");
            Assert.True(combo.y > dial.yMax, $"{combo.y} {dial.yMax}");
        }
        else if (w * 9 >= h * 16)
        {
            // as laid out for a 16:9 window
            Assert.Equal(17.7f, p.scene.mainCamera.minWorldWidth);
            Assert.Equal(new Vec3(6.6f, 0.8f), p.scene.Find("combo").transform.localPosition);
        }
        else
        {
            // between 16:9 and tall the dial grows with the window's height: at a square it is well over half the width, as wide as it was only at 16:9
            float atWide = 8.6f / 17.7f;
            Assert.True(dial.width / w >= Math.Min(0.8f, atWide * (0.7f + 0.45f * h / w)), $"dial {dial.width / w:0.00} of the width at {w}x{h}");
        }
    }

    [Fact]
    public void From_wide_to_tall_the_play_view_narrows_without_a_jump()
    {
        using var p = PlayHarness.Ready(Charts.Make().Taps(300, 600), new PlayOptions { autoplay = true, clipSeconds = 2, data = { ["bias.txt"] = "0" } });
        var cam = p.scene.mainCamera;
        float last = float.NaN;
        // a window 1000 wide growing from 16:9 to twice as tall as wide, in steps of 2 % of its width
        for (int h = 560; h <= 2000; h += 20)
        {
            p.host.SetScreenSize(1000, h);
            p.Step(1);
            float now = cam.minWorldWidth;
            // Of the heights tried only 560 is at or wider than 16:9, which for a width of 1000
            // lies at 562.5.
            if (h <= 562) Assert.Equal(17.7f, now);
            if (h >= 1600) Assert.Equal(10.4f, now);
            // The first height has nothing to compare with, which NaN marks. From then on the view
            // may not widen, and may narrow by less than 0.6 a step; an even fall from 17.7 to
            // 10.4 over 52 steps would be about 0.14.
            if (!float.IsNaN(last))
            {
                Assert.True(now <= last + 1e-4f, $"wider again at 1000x{h}: {last} then {now}");
                Assert.True(last - now < 0.6f, $"a jump at 1000x{h}: {last} then {now}");
            }
            last = now;
        }
    }

    /// <summary>Where a drawn text or sprite of that name lies on the window, its text measured as the font draws it.</summary>
    static RectF Box(HeadlessHost host, string name)
    {
        // Takes the first item of that name, so for a text drawn in several pieces the box covers
        // only the first.
        var it = host.headlessRender.lastFrame.lists.SelectMany(l => l.items.ToArray()).First(i => i.source?.gameObject.name == name);
        if (it.kind != DrawKind.Text) return new RectF(it.x - it.originX, it.y - it.originY, it.w, it.h);
        float tw = host.fonts.MeasureWidth(it.text, it.px, it.spacing, it.bold);
        float left = it.align switch { TextAlign.Left => it.x, TextAlign.Right => it.x - tw, _ => it.x - tw / 2 };
        return new RectF(left, it.y, tw, it.px);
    }

    static RectF Drawn(HeadlessHost host, string name)
    {
        // Single makes the test fail if the name is drawn twice or not at all, so a missing object
        // cannot pass unnoticed. The box comes from the item's own w and h, so texts belong in Box
        // instead.
        var it = host.headlessRender.lastFrame.lists.SelectMany(l => l.items.ToArray()).Single(i => i.source?.gameObject.name == name);
        return new RectF(it.x - it.originX, it.y - it.originY, it.w, it.h);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(2520, 1080)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(900, 1200)]
    public void The_results_and_their_timing_panel_fit_the_window_side_by_side_or_stacked_on_a_tall_one(int w, int h)
    {
        using var p = PlayHarness.Ready(Charts.Make().Taps(300, 600), new PlayOptions { autoplay = true, clipSeconds = 1.5, data = { ["bias.txt"] = "0" }, prefs = { [preferences.effect.key] = 1 } });
        p.host.fonts = Fonts.Value;
        p.host.SetScreenSize(w, h);
        p.Press();
        Assert.True(p.StepUntil(() => p.results.enabled, 600));
        Assert.True(p.StepUntil(() => p.scene.Find("detail").activeSelf, 1000));
        p.Step(2);
        var overlay = p.scene.Find("Overlay Camera").GetComponent<Camera>();
        var (outside, smallest, controls) = Walk(p.host, w, h, l => l.camera == overlay);
        Assert.True(outside.Count == 0, $"results at {w}x{h}: " + string.Join("; ", outside));
        Assert.True(controls >= 2);
        var main = Drawn(p.host, "panel");
        var side = Drawn(p.host, "sidepanel");
        if (h > w)
        {
            // under the main panel, and wider on the window than the side-by-side pair would be
            Assert.True(side.y >= main.yMax - 1, $"{side.y} {main.yMax}");
            Assert.True(main.width > 0.75f * w, $"{main.width} of {w}");
        }
        else Assert.True(side.x >= main.xMax - 1 && Math.Abs(side.centerY - main.centerY) < 1, $"{side.x} {main.xMax}");
        // the smallest (the histogram axis) stays in proportion to the window
        Assert.True(smallest >= 0.014f * Math.Min(w, h), $"smallest text {smallest} px");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    [InlineData(3440, 1080)]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void Song_select_keeps_its_content_in_a_centred_band_clear_of_the_edges_and_a_tall_column_uncut(int w, int h)
    {
        using var m = new MenuHost(6);
        m.host.fonts = Fonts.Value;
        m.host.SetScreenSize(w, h);
        m.Open(SceneNames.SongSelect);
        m.host.Step(90);
        m.host.script.PressKey(Key.Down);   // a song with neighbours on both sides
        m.host.Step(120);
        var buttons = new[] { "start", "editor", "back" }.Select(b => Drawn(m.host, b)).ToArray();
        var panel = Drawn(m.host, "panel");
        foreach (var r in buttons.Append(panel))
            Assert.True(r.x >= MenuKit.EdgeMarginPx - 0.5f && r.xMax <= w - MenuKit.EdgeMarginPx + 0.5f && r.y >= 0 && r.yMax <= h, $"{r} at {w}x{h}");
        var pictures = m.host.headlessRender.lastFrame.lists.SelectMany(l => l.items.ToArray())
            .Where(i => i.source?.gameObject.name == "picture" && i.clipped).ToArray();
        Assert.NotEmpty(pictures);
        var column = pictures[0].clip;
        if (h > w)
        {
            // between the panel and the buttons, and every song in it whole
            Assert.True(column.y >= panel.yMax && column.yMax <= buttons.Min(b => b.y), $"column {column}, panel {panel}");
            foreach (var p in pictures)
            {
                var r = new RectF(p.x - p.originX, p.y - p.originY, p.w, p.h);
                bool inside = r.y >= column.y - 0.5f && r.yMax <= column.yMax + 0.5f;
                bool outside = r.yMax <= column.y + 0.5f || r.y >= column.yMax - 0.5f;
                Assert.True(inside || outside, $"a song cut by the column's edge: {r} in {column}");
            }
            Assert.True(pictures.Count(p => p.y - p.originY >= column.y - 0.5f && p.y - p.originY + p.h <= column.yMax + 0.5f) >= 3);
        }
        else
        {
            // the column and the panel sit as far from the window's left and right edges
            float left = pictures.Min(p => p.x - p.originX), right = w - panel.xMax;
            Assert.True(Math.Abs(left - right) < 0.05f * w, $"left {left} right {right} at {w}x{h}");
            // and no further apart than the screen's design width at its scale
            float scale = Math.Min(w / MenuKit.Reference.x, h / MenuKit.Reference.y);
            Assert.True(panel.xMax - pictures.Min(p => p.x - p.originX) <= MenuKit.Reference.x * scale, $"content {panel.xMax - left} px wide at {w}x{h}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void The_results_timing_panel_keeps_the_margin_from_the_right_edge(int w, int h)
    {
        using var p = PlayHarness.Ready(Charts.Make().Taps(300, 600), new PlayOptions { autoplay = true, clipSeconds = 1.5, data = { ["bias.txt"] = "0" } });
        p.host.SetScreenSize(w, h);
        p.Press();
        Assert.True(p.StepUntil(() => p.scene.Find("detail").activeSelf, 1600));
        p.Step(2);
        var side = Drawn(p.host, "sidepanel");
        Assert.True(w - side.xMax >= MenuKit.EdgeMarginPx - 0.5f, $"{w - side.xMax} px at {w}x{h}");
        Assert.True(side.x >= Drawn(p.host, "panel").xMax - 1);
    }

    static string SceneName(string i) => i switch
    {
        SceneNames.Title => "title", SceneNames.SongSelect => "song select", SceneNames.Calibration => "calibration",
        SceneNames.Dialog => "dialog", PracticeScene.Name => "practice setup", _ => "editor",
    };
}
