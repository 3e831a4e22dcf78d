/*
 * Plays scripted touches, wheel turns and keys into a headless scene and checks which control
 * reacts. Host adds the main camera and the layer order, each test adds its controls, and
 * callbacks append names to a list that is compared in order. Input is queued on host.script and
 * takes effect in the following Step, so every action is a queue-then-step pair. Touch stamps are
 * milliseconds of the host clock and must be read anew after each step.
 */
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>Presses, drags, the wheel and keys reach exactly the control a player aims at.</summary>
[Collection(PlaySceneCollection.Name)]
public class RoutingTests
{
    /// <summary>
    /// The middle of the 1280 × 720 window, where the camera shows the world origin and so any
    /// control left at its default position.
    /// </summary>
    static readonly Vec3 Centre = new(640, 360);

    static HeadlessHost Host(BareHost bare, Action<Scene> build) => bare.WithScene(s =>
    {
        // Listed from bottom to top: front covers default, which covers back.
        s.host.sortingLayers.Set("back", "default", "front");
        s.Add("cam", new Camera { isMain = true });
        build(s);
    });

    /// <summary>A pointer press and release at a screen point, a frame apart.</summary>
    static void Click(HeadlessHost host, Vec3 at, int finger = 0)
    {
        double now = host.clock.timeExact * 1000;
        host.script.Add(now, finger, TouchPhase.Began, at);
        host.Step();
        // Reads the clock again because Step has moved it, which stamps the lift a frame after the
        // press.
        host.script.Add(host.clock.timeExact * 1000, finger, TouchPhase.Ended, at);
        host.Step(2);
    }

    [Theory]
    // two buttons on the same spot: their layer and order, the depth of the camera that draws each → which fires
    [InlineData("front", 0, "back", 5, 0f, 0f, "a")]
    [InlineData("back", 0, "front", -5, 0f, 0f, "b")]
    [InlineData("default", 2, "default", 1, 0f, 0f, "a")]
    [InlineData("default", 1, "default", 1, 0f, 0f, "b")]     // a tie goes to the later in the scene, drawn on top
    [InlineData("front", 0, "back", 0, 0f, 1f, "b")]          // a camera drawn later wins whatever the layers
    public void One_click_on_overlapping_buttons_fires_only_the_top_one(string layerA, int orderA, string layerB, int orderB, float depthA, float depthB, string expected)
    {
        using var bare = new BareHost();
        var fired = new List<string>();
        var host = Host(bare, s =>
        {
            // depthA is only compared here and the first camera keeps its own depth, so a row that
            // wants two cameras must vary depthB.
            if (depthA != depthB)
            {
                // each button on its own object layer, drawn by its own camera
                s.Find("cam").GetComponent<Camera>().cullingMask = 1 << 0;
                s.Add("cam2", new Camera { depth = depthB, cullingMask = 1 << 1 });
            }
            s.Add("a", new SpriteRenderer { sortingLayer = layerA, sortingOrder = orderA, size = new Vec3(2, 2) }, new Button { size = new Vec3(2, 2), onClick = () => fired.Add("a") });
            var b = s.Add("b", new SpriteRenderer { sortingLayer = layerB, sortingOrder = orderB, size = new Vec3(2, 2) }, new Button { size = new Vec3(2, 2), onClick = () => fired.Add("b") });
            // Layer 1 matches the second camera's mask of 1 << 1, while a stays where the first
            // camera's mask of 1 << 0 sees it.
            if (depthA != depthB) b.layer = 1;
        });
        host.Step();
        Click(host, Centre);
        Assert.Equal([expected], fired);
    }

    [Fact]
    public void A_modal_layer_blocks_presses_and_shortcuts_below_it_but_not_its_own_buttons()
    {
        using var bare = new BareHost();
        var fired = new List<string>();
        GameObject dialog = null;
        var host = Host(bare, s =>
        {
            s.Add("under", new SpriteRenderer { size = new Vec3(2, 2) }, new Button { size = new Vec3(2, 2), shortcut = Key.R, onClick = () => fired.Add("under") });
            // The 40 × 20 sprite covers the whole scene, so the click at the centre lands on the
            // dialog, which has no button of its own there.
            dialog = s.Add("dialog", new SpriteRenderer { sortingLayer = "front", size = new Vec3(40, 20) }, new Modal());
            var ok = dialog.Add("ok", new SpriteRenderer { sortingLayer = "front", sortingOrder = 1, size = new Vec3(1, 1) }, new Button { onClick = () => fired.Add("ok") });
            // Three units aside, the ok button is clear of the one below, which reaches just 1
            // unit from the centre. A press at this spot can fire nothing but ok.
            ok.transform.localPosition = new Vec3(3, 0);
        });
        host.Step();
        Click(host, Centre);
        host.script.PressKey(Key.R);
        host.Step();
        Assert.Empty(fired);
        Click(host, host.scene.mainCamera.WorldToScreenPoint(new Vec3(3, 0)));
        Assert.Equal(["ok"], fired);

        dialog.SetActive(false);
        host.Step();
        Click(host, Centre);
        host.script.PressKey(Key.R);
        host.Step();
        // The list is never cleared: after ok come one "under" from the click and one from the
        // shortcut, both working again once the dialog is off.
        Assert.Equal(["ok", "under", "under"], fired);
    }

    /// <summary>A list of buttons in a scroll view, each 1 unit tall, the viewport 3 units tall.</summary>
    static (ScrollView view, List<string> fired) ScrollList(Scene s, int items = 10)
    {
        var fired = new List<string>();
        var canvas = s.Add("canvas", new Canvas());
        var viewport = canvas.Add("viewport", UiRect.At(0.5f, 0.5f, 0, 0, 4, 3));
        // Hung from the viewport's top edge at y = 1.5 and as tall as its items. Item i is
        // therefore centred at y = 1 - i before scrolling, and ten items in a viewport of 3 can
        // scroll by 7.
        var content = viewport.Add("content", new UiRect { anchorMin = new Vec3(0, 1), anchorMax = new Vec3(1, 1), pivot = new Vec3(0.5f, 1), sizeDelta = new Vec3(0, items) });
        var view = viewport.AddComponent(new ScrollView { content = content.GetComponent<UiRect>(), decelerationRate = 0.135f });
        for (int i = 0; i < items; i++)
        {
            // The loop variable is shared by all the closures, so without this copy each button
            // would report item10.
            int k = i;
            content.Add("item" + i, new SpriteRenderer(), UiRect.At(0.5f, 1, 0, -0.5f - i, 4, 1), new Button { onClick = () => fired.Add("item" + k) });
        }
        return (view, fired);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_a_scroll_view_scrolls_it_and_presses_nothing()
    {
        using var bare = new BareHost();
        ScrollView view = null; List<string> fired = null;
        // Host runs the build action before it returns, so view and fired are set from here on.
        var host = Host(bare, s => (view, fired) = ScrollList(s));
        host.Step(2);
        var cam = host.scene.mainCamera;
        var start = cam.WorldToScreenPoint(new Vec3(0, -1));   // on item 2
        var end = cam.WorldToScreenPoint(new Vec3(0, 1));      // on item 0 before the drag
        double t = host.clock.timeExact * 1000;
        host.script.Add(t, 0, TouchPhase.Began, start);
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Ten steps of 0.2 units, a frame each, so the view sees a steady drag with a speed to
            // coast on and not one jump.
            host.script.Add(host.clock.timeExact * 1000, 0, TouchPhase.Moved, start + (end - start) * (i / 10f));
            host.Step();
        }
        // the content followed the finger exactly
        Assert.Equal(2f, view.contentPosition.y, 2);
        host.script.Add(host.clock.timeExact * 1000, 0, TouchPhase.Ended, end);
        host.Step();
        Assert.Empty(fired);
        // it coasts on, slows down, and stops inside its ends
        host.Step(600);
        Assert.Equal(0f, view.velocity.y);
        // Two units were dragged, and 10 items less the 3 that fit leave 7 as the far end.
        Assert.InRange(view.contentPosition.y, 2f, 7f);

        // a plain click on an item still presses it
        Click(host, cam.WorldToScreenPoint(new Vec3(0, 1)));
        // Where the coasting ended decides which item lies here, so the test counts presses
        // instead of naming one.
        Assert.Single(fired);
    }

    [Fact]
    public void A_scroll_view_pulled_past_its_end_springs_back_and_clips_hits_to_its_viewport()
    {
        using var bare = new BareHost();
        ScrollView view = null; List<string> fired = null;
        var host = Host(bare, s => (view, fired) = ScrollList(s));
        host.Step(2);
        var cam = host.scene.mainCamera;
        // pull down from the top: past the start
        var a = cam.WorldToScreenPoint(new Vec3(0, 1));
        host.script.Add(host.clock.timeExact * 1000, 0, TouchPhase.Began, a);
        host.Step();
        host.script.Add(host.clock.timeExact * 1000, 0, TouchPhase.Moved, cam.WorldToScreenPoint(new Vec3(0, -1)));
        host.Step();
        // The finger went 2 units past the start; the content must follow, but by less than that.
        Assert.True(view.contentPosition.y < 0 && view.contentPosition.y > -2, $"elastic pull {view.contentPosition.y}");
        host.script.Add(host.clock.timeExact * 1000, 0, TouchPhase.Ended, cam.WorldToScreenPoint(new Vec3(0, -1)));
        host.Step(240);
        Assert.Equal(0f, view.contentPosition.y, 2);

        // item 5 lies below the viewport: a click where it is drawn (clipped away) presses nothing
        Click(host, cam.WorldToScreenPoint(new Vec3(0, -4)));
        Assert.Empty(fired);
        // the wheel scrolls the list under the pointer, and not one that is elsewhere
        host.script.Wheel(-2, a);
        host.Step();
        Assert.Equal(2f, view.contentPosition.y, 2);
        // Screen point (5, 5) is in a corner of the window, far from the viewport, so the position
        // must stay at 2.
        host.script.Wheel(-2, new Vec3(5, 5));
        host.Step();
        Assert.Equal(2f, view.contentPosition.y, 2);
    }

    [Fact]
    public void Tab_moves_the_selection_in_reading_order_and_Enter_presses_it()
    {
        using var bare = new BareHost();
        var fired = new List<string>();
        var host = Host(bare, s =>
        {
            // Added out of reading order, so the expected sequence cannot come from the order in
            // the scene.
            foreach (var (name, x, y) in new[] { ("bottom", 0f, -2f), ("topright", 2f, 2f), ("topleft", -2f, 2f) })
                s.Add(name, new SpriteRenderer(), new Button { onClick = () => fired.Add(name) }).transform.localPosition = new Vec3(x, y);
        });
        host.Step();
        var order = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            host.script.PressKey(Key.Tab);
            host.Step();
            order.Add(host.router.selected.gameObject.name);
        }
        // The fourth Tab wraps round to the first button.
        Assert.Equal(["topleft", "topright", "bottom", "topleft"], order);
        // From topleft, the bottom button is the only one lower down; topright shares its height.
        host.script.PressKey(Key.Down);
        host.Step();
        Assert.Equal("bottom", host.router.selected.gameObject.name);
        host.script.PressKey(Key.Enter);
        host.Step();
        Assert.Equal(["bottom"], fired);
    }

    [Fact]
    public void A_control_shows_when_it_is_hovered_selected_pressed_or_off()
    {
        using var bare = new BareHost();
        Button b = null;
        var host = Host(bare, s => b = s.Add("b", new SpriteRenderer { color = new Rgba(0.5f, 0.5f, 0.5f, 1) }, new Button()).GetComponent<Button>());
        // Takes the first item of the first draw list, which is the button because the scene holds
        // no other sprite.
        float Drawn() => host.headlessRender.lastFrame.lists[0].items[0].color.r;
        host.Step();
        Assert.Equal(0.5f, Drawn(), 3);
        // A wheel turn of zero moves the pointer without scrolling or pressing.
        host.script.Wheel(0, Centre);          // the pointer over it
        host.Step();
        Assert.True(Drawn() > 0.55f);
        host.script.Wheel(0, new Vec3(5, 5));
        host.Step();
        Assert.Equal(0.5f, Drawn(), 3);
        host.script.PressKey(Key.Tab);         // selected from the keyboard
        host.Step();
        Assert.True(Drawn() > 0.55f);
        host.script.Add(host.clock.timeExact * 1000, 0, TouchPhase.Began, Centre);
        host.Step();
        Assert.True(Drawn() < 0.45f);
        // Switched off while the finger is still down, so being off must show even during a press.
        b.interactable = false;
        host.Step();
        Assert.True(host.headlessRender.lastFrame.lists[0].items[0].color.a < 1);
    }
}
