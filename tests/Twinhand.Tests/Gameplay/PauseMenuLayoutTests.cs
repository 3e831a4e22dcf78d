using Twinhand.platform;
using Twinhand.scenes;
using Twinhand.Tests.Effects;
using Twinhand.Tests.Fixtures;
using Twinhand.menus;

namespace Twinhand.Tests.Gameplay;

/// <summary>What the pause menu, its offset dialog and the title's quit question show, read from the drawn frame.</summary>
[Collection(PlaySceneCollection.Name)]
public class PauseMenuLayoutTests
{
    public static IEnumerable<object[]> Sizes() => [[1280, 720], [540, 960], [2520, 1080]];

    static PlayHarness Paused(int w, int h)
    {
        var p = PlayHarness.Ready(Charts.Make().Taps(3000), new PlayOptions { data = { ["bias.txt"] = "0\n" } });
        p.host.fonts = LayoutFitTests.Fonts.Value;
        p.host.SetScreenSize(w, h);
        p.Press();
        p.Step(5);
        p.host.script.PressKey(Key.Escape);
        p.Step(2);
        return p;
    }

    static DrawItem[] Items(HeadlessHost host) => host.headlessRender.lastFrame.lists.SelectMany(l => l.items.ToArray()).ToArray();

    static bool Under(GameObject o, GameObject root)
    {
        for (var x = o; x != null; x = x.parent) if (x == root) return true;
        return false;
    }

    static RectF Box(HeadlessHost host, DrawItem it)
    {
        if (it.kind != DrawKind.Text) return new RectF(it.x - it.originX, it.y - it.originY, it.w, it.h);
        float tw = host.fonts.MeasureWidth(it.text, it.px, it.spacing, it.bold);
        float left = it.align switch { TextAlign.Left => it.x, TextAlign.Right => it.x - tw, _ => it.x - tw / 2 };
        return new RectF(left, it.y, tw, it.px);
    }

    static void AssertInside(RectF outer, float margin, RectF inner, string what) =>
        Assert.True(inner.x >= outer.x + margin && inner.xMax <= outer.xMax - margin && inner.y >= outer.y + margin && inner.yMax <= outer.yMax - margin,
            $"{what} {inner.x:0},{inner.y:0} {inner.width:0}x{inner.height:0} not {margin:0.0} px inside {outer.x:0},{outer.y:0} {outer.width:0}x{outer.height:0}");

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_pause_menu_has_one_restart_names_where_each_way_out_leads_and_keeps_its_buttons_clear_of_its_edges(int w, int h)
    {
        using var p = Paused(w, h);
        var bg = p.scene.Find("pausesystem").Find("bg");
        var items = Items(p.host).Where(i => i.source != null && i.color.a > 0.05f && Under(i.source.gameObject, bg)).ToArray();
        var texts = items.Where(i => i.kind == DrawKind.Text).Select(i => i.text).ToArray();
        Assert.Single(texts, t => t.Contains("Restart"));
        Assert.Contains("Close game", texts);
        Assert.Contains("Song select  (Q)", texts);
        Assert.DoesNotContain(texts, t => t.StartsWith("Quit"));

        // the one Restart is the button the world-space presses test, and its key is R
        var quit = p.scene.FindComponent<menus.quit>();
        Assert.Same(bg.Find(SampleScene.PauseRestart), quit.restart);
        Assert.Equal(Key.R, quit.restart.GetComponent<Button>().shortcut);

        var panel = Box(p.host, items.Single(i => i.source.gameObject == bg.Find("panel")));
        float margin = 0.05f * panel.width;
        var drawn = items.Where(i => i.source.gameObject != bg.Find("panel")).ToArray();
        Assert.True(drawn.Length >= 10, $"{drawn.Length} items");
        foreach (var it in drawn) AssertInside(panel, margin, Box(p.host, it), it.kind == DrawKind.Text ? $"\"{it.text}\"" : it.source.gameObject.name);
        // the press test's rectangles too, in world units: a button's world rectangle inside the panel's
        var ps = bg.Find("panel").GetComponent<SpriteRenderer>();
        var pc = bg.Find("panel").transform.position;
        var world = new RectF(pc.x - ps.size.x / 2, pc.y - ps.size.y / 2, ps.size.x, ps.size.y);
        foreach (var b in new[] { quit.start, quit.restart, quit.setting })
        {
            var c = b.transform.position;
            var s = b.transform.lossyScale;
            AssertInside(world, 0.25f, new RectF(c.x - s.x / 2, c.y - s.y / 2, s.x, s.y), b.name);
        }
    }

    [Fact]
    public void A_run_from_the_editor_says_Q_goes_back_to_the_editor()
    {
        using var p = PlayHarness.Ready(Charts.Make().Taps(3000));
        // the editor's kept state travels with a test play
        p.scene.KeepOnLoad(p.scene.Add(EditorScene.StateName));
        p.host.scenes.Load(SampleScene.Name);
        p.host.scenes.ApplyPending();
        var labels = p.scene.Find("pausesystem").Find("bg").children.Select(c => c.GetComponent<Text>()?.text).ToArray();
        Assert.Contains("Editor  (Q)", labels);
        Assert.DoesNotContain("Song select  (Q)", labels);
    }

    static PlayHarness OffsetDialog(int w, int h)
    {
        var p = Paused(w, h);
        var offset = p.scene.Find("pausesystem").FindPath("bg/offset");
        p.host.script.Add(p.ChartMs ?? 0, 0, TouchPhase.Began, p.scene.mainCamera.WorldToScreenPoint(offset.transform.position));
        p.Step(2);
        Assert.True(p.scene.Find("biasinput").activeSelf);
        return p;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_offset_dialog_hides_the_pause_menu_and_keeps_its_hint_inside_its_panel(int w, int h)
    {
        using var p = OffsetDialog(w, h);
        var field = p.scene.Find("biasinput");
        var pause = p.scene.Find("pausesystem");
        void Check(string when)
        {
            p.Step();
            var all = Items(p.host);
            int panelAt = Array.FindIndex(all, i => i.source?.gameObject == field.Find("panel"));
            Assert.True(panelAt >= 0);
            var panelItem = all[panelAt];
            Assert.True(panelItem.color.a >= 0.999f, $"panel alpha {panelItem.color.a}");
            var panel = Box(p.host, panelItem);
            // drawn after everything of the pause menu, so nothing of it shows on the panel
            int lastPause = Array.FindLastIndex(all, i => i.source != null && Under(i.source.gameObject, pause));
            Assert.True(lastPause < panelAt, $"{when}: pause item {lastPause} after the panel {panelAt}");
            // and a dim over the rest of it
            var dim = all.Single(i => i.source?.gameObject == field.Find("blocker"));
            Assert.True(dim.color.a >= 0.5f && Array.IndexOf(all, dim) > lastPause);
            var hint = all.Where(i => i.kind == DrawKind.Text && i.source?.gameObject == field.Find("notice") && !string.IsNullOrWhiteSpace(i.text)).ToArray();
            Assert.NotEmpty(hint);
            foreach (var line in hint) AssertInside(panel, 0.02f * panel.width, Box(p.host, line), $"{when}: \"{line.text}\"");
            // still readable
            Assert.True(hint.Min(l => l.px) >= 0.6f * 0.26f * panel.height / 3.6f, $"{when}: {hint.Min(l => l.px)} px");
        }
        Check("the hint");
        // the longest refusal there is
        p.host.script.TypeText("-99999");
        p.Step();
        p.host.script.PressKey(Key.Enter);
        p.Step(2);
        Assert.Contains("too far", field.Find("notice").GetComponent<Text>().text);
        Check("the refusal");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_quit_question_hides_the_title_behind_an_opaque_panel_over_a_dim(int w, int h)
    {
        using var m = new MenuHost(1);
        m.host.fonts = LayoutFitTests.Fonts.Value;
        m.host.SetScreenSize(w, h);
        m.Open(SceneNames.Title);
        m.host.Step(90);
        m.host.script.PressKey(Key.Escape);
        m.host.Step(3);
        var ask = m.Obj("ask");
        Assert.True(ask.activeSelf);
        var all = Items(m.host);
        int panelAt = Array.FindIndex(all, i => i.source?.gameObject == ask.Find("panel"));
        int dimAt = Array.FindIndex(all, i => i.source?.gameObject == ask.Find("dim"));
        int titleAt = Array.FindIndex(all, i => i.source?.gameObject == m.Obj("title") && i.kind == DrawKind.Text);
        Assert.True(titleAt >= 0 && titleAt < dimAt && dimAt < panelAt, $"title {titleAt} dim {dimAt} panel {panelAt}");
        Assert.True(all[panelAt].color.a >= 0.99f, $"panel alpha {all[panelAt].color.a}");
        Assert.True(all[dimAt].color.a >= 0.5f);
    }
}
