using Twinhand.menus;
using Twinhand.platform;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>The keyboard selection looks the same on every screen and for every kind of control, and hover never shows it.</summary>
[Collection(PlaySceneCollection.Name)]
public class SelectionLookTests
{
    /// <summary>The outline pieces drawn this frame, with the control each belongs to.</summary>
    static List<(GameObject control, DrawItem item)> RingItems(HeadlessHost host)
    {
        var found = new List<(GameObject, DrawItem)>();
        foreach (var list in host.headlessRender.lastFrame.lists)
            foreach (ref readonly var it in list.items)
                if (it.source?.gameObject.parent is { name: "selectionring" } ring) found.Add((ring.parent, it));
        return found;
    }

    static (float l, float t, float r, float b) Box(in DrawItem it) => (it.x - it.originX, it.y - it.originY, it.x - it.originX + it.w, it.y - it.originY + it.h);

    /// <summary>
    /// The selected control, and only it, is outlined by four gold pieces 3 px thick round its own picture;
    /// returns the control's name.
    /// </summary>
    static string AssertOutlined(HeadlessHost host)
    {
        var selected = host.router.selected;
        Assert.NotNull(selected);
        var rings = RingItems(host);
        Assert.True(rings.Count == 4, $"{selected.gameObject.name}: {rings.Count} outline pieces drawn");
        Assert.All(rings, p => Assert.Same(selected.gameObject, p.control));
        Assert.All(rings, p => Assert.Equal(selectionring.Color, p.item.color));
        // each piece is a bar of the same thickness in pixels, whatever units the screen is laid out in
        Assert.All(rings, p => Assert.Equal(selectionring.ThicknessPx, Math.Min(p.item.w, p.item.h), 1));
        var boxes = rings.Select(p => Box(p.item)).ToList();
        float l = boxes.Min(b => b.l), t = boxes.Min(b => b.t), r = boxes.Max(b => b.r), b = boxes.Max(b => b.b);
        var own = selected.GetComponent<SpriteRenderer>();
        foreach (var list in host.headlessRender.lastFrame.lists)
            foreach (ref readonly var it in list.items)
                if (it.source == own)
                {
                    var o = Box(it);
                    Assert.True(o.l > l && o.t > t && o.r < r && o.b < b, $"{selected.gameObject.name}: the outline {(l, t, r, b)} does not go round {o}");
                }
        return selected.gameObject.name;
    }

    static HashSet<string> TabRound(HeadlessHost host, int presses)
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < presses; i++)
        {
            host.script.PressKey(Key.Tab);
            host.Step(2);
            seen.Add(AssertOutlined(host));
        }
        return seen;
    }

    [Theory]
    // screen, Tab presses, controls that must have been outlined on the way (sliders, buttons, key slots, text fields)
    [InlineData(SceneNames.SongSelect, 6, "difficulty,start,back,editor")]
    [InlineData(SceneNames.Settings, 22, "tabgame,on1,off1,limit3,back")]
    [InlineData(SceneNames.Calibration, 8, "store,back")]
    [InlineData(SceneNames.Title, 6, "settings,calibrate,quit")]
    [InlineData(SceneNames.Editor, 40, "bpm,delay,Metronome (M)")]
    public void Every_control_reached_by_Tab_shows_the_one_outline(string screen, int presses, string mustSee)
    {
        using var m = new MenuHost(2);
        m.Open(screen);
        m.host.Step(30);
        Assert.Empty(RingItems(m.host));
        var seen = TabRound(m.host, presses);
        foreach (var name in mustSee.Split(',')) Assert.Contains(name, seen);
    }

    [Fact]
    public void Song_select_shows_the_outline_on_the_difficulty_slider_first()
    {
        using var m = new MenuHost(2);
        m.Open(SceneNames.SongSelect);
        m.host.Step(30);
        m.host.script.PressKey(Key.Tab);
        m.host.Step(2);
        Assert.Equal("difficulty", AssertOutlined(m.host));
        Assert.IsType<Slider>(m.host.router.selected);
    }

    [Fact]
    public void The_settings_sliders_and_key_slots_show_it_too()
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Settings);
        var book = m.Find<settingspages>();
        book.Show(1);
        m.host.Step(2);
        Assert.Contains("musicvolume", TabRound(m.host, 10));
        book.Show(2);
        m.host.Step(2);
        Assert.Contains("hold0", TabRound(m.host, 14));
    }

    [Fact]
    public void Hover_brightens_a_button_but_draws_no_outline()
    {
        using var m = new MenuHost(2);
        m.Open(SceneNames.SongSelect);
        m.host.Step(30);
        var start = m.Obj("start");
        m.host.script.Wheel(0, m.host.scene.mainCamera.WorldToScreenPoint(start.transform.position));
        m.host.Step(2);
        Assert.Same(start.GetComponent<Button>(), m.host.router.hovered);
        Assert.Empty(RingItems(m.host));
        // and the keyboard's outline stays on its own control while the pointer rests on another
        m.host.script.PressKey(Key.Tab);
        m.host.script.Wheel(0, m.host.scene.mainCamera.WorldToScreenPoint(start.transform.position));
        m.host.Step(2);
        Assert.Equal("difficulty", AssertOutlined(m.host));
    }

    [Fact]
    public void The_results_buttons_show_it()
    {
        using var h = PlayHarness.Ready(Charts.Make().Taps(300), new PlayOptions { clipSeconds = 1.5 });
        h.Press();
        Assert.True(h.StepUntil(() => h.scene.Find("results").Find("restartbutton").activeSelf, 2000), "the results never opened");
        h.Step(600);
        var seen = TabRound(h.host, 4);
        Assert.Contains("restartbutton", seen);
        Assert.Contains("quitbutton", seen);
    }
}
