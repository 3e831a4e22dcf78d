using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>
/// However objects come, go, switch on and off or move between frames, a frame steps and draws exactly the
/// live components in tree order (depth first), as a walk of the whole tree would find them.
/// </summary>
public class SceneOrderTests
{
    sealed class Log { public readonly List<Component> updated = new(); }

    sealed class stepper : Component
    {
        public Log log;
        public override void Update() => log.updated.Add(this);
    }

    /// <summary>Live components with steps, or live pictures, in tree order: what the frame must go through.</summary>
    static List<Component> Expected(Scene s, Func<Component, bool> kind)
    {
        var found = new List<Component>();
        void Visit(GameObject o)
        {
            if (o.destroyed) return;
            foreach (var c in o.components)
                if (kind(c) && c.isActiveAndEnabled) found.Add(c);
            foreach (var ch in o.children) Visit(ch);
        }
        foreach (var r in s.roots) Visit(r);
        return found;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_frame_steps_and_draws_the_live_components_in_tree_order(int seed)
    {
        using var bare = new BareHost();
        var log = new Log();
        var rng = new Random(seed);
        GameObject template = null;
        var host = bare.WithScene(s =>
        {
            // the camera draws layer 0 only: an object moved to layer 1 must drop out of its pictures
            s.Add("Main Camera", new Camera { isMain = true, cullingMask = 1 });
            // a template of three objects, switched off as templates are, with steps and pictures at each level
            template = s.Add("template", new stepper { log = log }, new SpriteRenderer());
            var mid = template.Add("mid", new SpriteRenderer(), new stepper { log = log });
            mid.Add("leaf", new stepper { log = log }, new SpriteRenderer());
            template.SetActive(false);
            for (int i = 0; i < 4; i++) s.Add("root" + i, new stepper { log = log }, new SpriteRenderer());
        });
        host.Step();
        var scene = host.scene;
        var objects = new List<GameObject>();
        int most = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            objects.Clear();
            // the template and what is under it stay as they are: a copy placed inside it would be copied with it
            foreach (var r in scene.roots) if (r != template) Collect(r, objects);
            objects.RemoveAll(o => o.destroyed || o.name == "Main Camera");
            // a few changes between frames, of every kind the scene has
            for (int k = rng.Next(1, 6); k > 0; k--)
            {
                var o = objects.Count > 0 ? objects[rng.Next(objects.Count)] : null;
                switch (o == null ? 0 : rng.Next(11))
                {
                    case 0:
                    case 1:
                    case 9:
                        var copy = scene.Instantiate(template, Vec3.zero, 0, o == null || rng.Next(3) == 0 ? null : o);
                        copy.SetActive(true);
                        break;
                    case 2: scene.Destroy(o); break;
                    case 3: o.SetActive(!o.activeSelf); break;
                    case 4:
                        var c = o.components[rng.Next(o.components.Count)];
                        c.enabled = !c.enabled;
                        break;
                    case 5:
                        // an object of its own moved under another (never under itself or a child of its own);
                        // the parts of a copy stay in it, as the copy is made like new from them when reused
                        var p = objects[rng.Next(objects.Count)];
                        if (o.name == "added" && !Under(p, o)) o.SetParent(p);
                        break;
                    case 6: o.Add("added", new stepper { log = log }); break;
                    case 7: o.AddComponent(new SpriteRenderer()); break;
                    case 8: scene.Destroy(o, 0.02f); break;
                    case 10: o.layer = 1 - o.layer; break;
                }
            }
            log.updated.Clear();
            host.Step();
            most = Math.Max(most, scene.allObjects.Count);
            var expectedSteps = Expected(scene, c => c is stepper);
            Assert.True(expectedSteps.SequenceEqual(log.updated), $"frame {frame}: stepped\n{Names(log.updated)}\nbut the tree has\n{Names(expectedSteps)}");
            var drawn = new List<Component>();
            foreach (var l in host.headlessRender.lastFrame.lists)
                foreach (var i in l.items) drawn.Add(i.source);
            Assert.True(drawn.Count > 0 || frame > 0, $"nothing drawn, {host.headlessRender.lastFrame.lists.Count} lists");
            Assert.Equal(Expected(scene, c => c is SpriteRenderer && c.gameObject.layer == 0), drawn);
        }
        Assert.True(most > 40 && most < 5000, $"the scene reached {most} objects: the changes did not happen as meant");
    }

    static string Names(List<Component> cs) => string.Join(" ", cs.Select(c => Path(c.gameObject) + (c.gameObject.components.Count(x => x is stepper) > 1 ? "#" + c.gameObject.components.ToList().IndexOf(c) : "")));

    static string Path(GameObject o) => o.parent == null ? o.name + "@" + o.GetHashCode() % 1000 : Path(o.parent) + "/" + o.name + "@" + o.GetHashCode() % 1000;

    static void Collect(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var c in o.children) Collect(c, into);
    }

    static bool Under(GameObject o, GameObject ancestor)
    {
        for (var p = o; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    sealed class switcher : Component
    {
        public GameObject target;
        public bool on;
        public override void Update() => target?.SetActive(on);
    }

    sealed class counter : Component
    {
        public int updates;
        public override void Update() => updates++;
    }

    [Fact]
    public void A_component_switched_on_during_a_frame_runs_in_it_only_when_its_turn_is_still_ahead()
    {
        using var bare = new BareHost();
        counter before = null, after = null;
        switcher sw = null;
        var host = bare.WithScene(s =>
        {
            before = s.Add("before", new counter()).GetComponent<counter>();
            sw = s.Add("switch", new switcher()).GetComponent<switcher>();
            after = s.Add("after", new counter()).GetComponent<counter>();
        });
        host.Step();
        Assert.Equal((1, 1), (before.updates, after.updates));
        // both were started; switched off between frames, they drop out of the lists
        before.gameObject.SetActive(false);
        after.gameObject.SetActive(false);
        host.Step();
        Assert.Equal((1, 1), (before.updates, after.updates));
        // switched back on by a component between them, during the frame
        sw.target = after.gameObject; sw.on = true;
        host.Step();
        Assert.Equal(2, after.updates);
        sw.target = before.gameObject;
        host.Step();
        Assert.Equal(1, before.updates);
        Assert.Equal(3, after.updates);
        host.Step();
        Assert.Equal(2, before.updates);
    }
}
