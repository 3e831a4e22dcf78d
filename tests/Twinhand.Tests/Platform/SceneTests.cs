/*
 * Steps a bare host and checks when components start, update and stop, and what a clone refers to.
 * Recorder logs its callbacks with the frame number, so one list comparison covers both order and
 * timing; Holder carries the kinds of reference a clone must sort out. The first Step is frame 1,
 * and 120 steps make a second.
 */
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>
/// Sharing this collection with RoutingTests keeps xUnit from running the two classes in parallel.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class SceneTests
{
    /// <summary>Writes what happens to it, with the host's frame number.</summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// Not readonly, because OnCloned must replace it. Otherwise a clone would write into its
        /// template's list, and the template checked as silent would show the clone's events.
        /// </summary>
        public List<string> events = new();
        public Action<Recorder> onUpdate;
        // a clone copies fields as they are; its own record starts empty
        public override void OnCloned(Component original) => events = new();
        long F => host.clock.frameCount;
        public override void Start() => events.Add($"start@{F}");
        public override void Update() { events.Add($"update@{F}"); onUpdate?.Invoke(this); }
        public override void OnDisable() => events.Add($"disable@{F}");
    }

    sealed class Holder : Component
    {
        /// <summary>
        /// One case each: the object itself, a child, something outside the cloned tree, a
        /// component on the child and a plain value.
        /// </summary>
        public GameObject self, inner, outside;
        public Recorder innerRecorder;
        public int number;
    }

    [Fact]
    public void Start_runs_once_before_the_first_update()
    {
        var r = new Recorder();
        using var b = new BareHost();
        var host = b.WithScene(s => s.Add("thing", r));
        host.Step(3);
        // Start falls in the same frame as the first update, just ahead of it.
        Assert.Equal(["start@1", "update@1", "update@2", "update@3"], r.events);
    }

    [Fact]
    public void A_component_enabled_later_starts_in_the_next_frame()
    {
        var r = new Recorder { enabled = false };
        using var b = new BareHost();
        var host = b.WithScene(s => s.Add("thing", r));
        host.Step(2);
        Assert.Empty(r.events);
        r.enabled = true;
        host.Step();
        // Frames 1 and 2 passed while it was disabled and are not made up for: both first events
        // carry frame 3.
        Assert.Equal(["start@3", "update@3"], r.events);
    }

    [Fact]
    public void Objects_added_during_a_frame_join_at_the_next_frame()
    {
        Recorder added = null, cloned = null;
        GameObject template = null;
        using var b = new BareHost();
        var host = b.WithScene(s =>
        {
            // Disabled so that the template itself records nothing. Its clone copies that state,
            // which is why the clone has to be enabled by hand.
            template = s.Add("template", new Recorder { enabled = false });
            s.Add("spawner", new Recorder
            {
                onUpdate = me =>
                {
                    // Spawns in frame 2 alone; without this guard each later update would add more
                    // objects and overwrite the two variables.
                    if (host_frame(me) != 2) return;
                    added = new Recorder();
                    me.scene.Add("added", added);
                    var copy = me.scene.Instantiate(template, Vec3.zero, 0, null);
                    cloned = copy.GetComponent<Recorder>();
                    cloned.enabled = true;
                },
            });
        });
        host.Step(2);
        Assert.NotNull(added);
        Assert.Empty(added.events);   // made during frame 2: it did not run in it
        Assert.Empty(cloned.events);
        host.Step();
        Assert.Equal(["start@3", "update@3"], added.events);
        Assert.Equal(["start@3", "update@3"], cloned.events);
        Assert.Empty(template.GetComponent<Recorder>().events);
    }

    /// <summary>
    /// Reads the frame through the component's host, since Recorder's own counter is private and
    /// out of reach for the lambda above.
    /// </summary>
    static long host_frame(Component c) => c.host.clock.frameCount;

    [Fact]
    public void A_delayed_destroy_removes_the_object_once_the_delay_has_passed()
    {
        var r = new Recorder();
        GameObject thing = null;
        using var b = new BareHost();
        var host = b.WithScene(s => thing = s.Add("thing", r));
        host.Step(2);
        float at = host.clock.time;
        host.scene.Destroy(thing, 0.5f);

        host.Step(54);   // 0.45 s
        Assert.Same(thing, host.scene.Find("thing"));
        // Counted at 0.45 s and compared with the total after removal, which must be higher: the
        // object keeps updating while it waits to be destroyed.
        int updates = r.events.Count(e => e.StartsWith("update"));
        host.Step(12);   // 0.55 s
        Assert.Null(host.scene.Find("thing"));
        Assert.Contains(r.events, e => e.StartsWith("disable"));
        int after = r.events.Count(e => e.StartsWith("update"));
        // Ten more frames without a new update show that the component has stopped, not just that
        // the name can no longer be found.
        host.Step(10);
        Assert.Equal(after, r.events.Count(e => e.StartsWith("update")));
        Assert.True(after > updates);
        Assert.True(host.clock.time - at > 0.5f);
    }

    [Fact]
    public void A_clone_points_at_its_own_parts_and_keeps_outside_references()
    {
        GameObject template = null, outside = null;
        using var b = new BareHost();
        var host = b.WithScene(s =>
        {
            outside = s.Add("outside");
            template = s.Add("template");
            var inner = template.Add("inner", new Recorder());
            template.AddComponent(new Holder { inner = inner, outside = outside, self = template, innerRecorder = inner.GetComponent<Recorder>(), number = 7 });
        });
        // References into the template's tree must be redirected to the matching parts of the
        // copy, while the outside object is shared and the number simply copied.
        var copy = host.scene.Instantiate(template, new Vec3(1, 2), 30, null);
        var original = template.GetComponent<Holder>();
        var h = copy.GetComponent<Holder>();

        Assert.NotSame(original, h);
        Assert.Same(copy, h.self);
        Assert.Same(copy.Find("inner"), h.inner);
        Assert.NotSame(original.inner, h.inner);
        Assert.Same(copy.Find("inner").GetComponent<Recorder>(), h.innerRecorder);
        Assert.Same(outside, h.outside);
        Assert.Equal(7, h.number);
        // the template is left as it was
        Assert.Same(template, original.self);
        Assert.Same(template.Find("inner"), original.inner);
        Assert.Equal(30f, copy.transform.rotation);
    }
}
