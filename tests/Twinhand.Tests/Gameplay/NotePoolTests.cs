using System.Reflection;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>
/// A note copy that comes back from the pool must be exactly what a fresh copy of its template is: every
/// object's state and every component's every field, references pointing into its own tree.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class NotePoolTests
{
    public static TheoryData<string, bool, bool> Templates()
    {
        var d = new TheoryData<string, bool, bool>();
        foreach (var t in new[] { "tappoint1", "tappoint2", "dragpoint1", "dragpoint2", "slidepoint1", "slidepoint2" })
        {
            d.Add(t, true, true);    // auto-play, effects on: hit, burst played, sound flagged
            d.Add(t, false, false);  // nobody plays, effects off: every note missed
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_pooled_note_is_a_fresh_note(string template, bool autoplay, bool effects)
    {
        // every kind on both needles, in pairs 3 ms apart so the "multi" mark is switched on in the used copies
        var notes = new List<(long, int, int)>();
        for (int k = 0; k < 6; k++)
            foreach (var type in new[] { Charts.Tap, Charts.Drag, Charts.Slide })
                foreach (var trace in new[] { 0, 1 })
                {
                    long at = 600 + k * 300 + type * 40 + trace * 20;
                    notes.Add((at, type, trace));
                    notes.Add((at + 3, type, trace));
                }
        var chart = Charts.Make().With(notes.OrderBy(n => n.Item1).ToArray());
        var o = new PlayOptions { clipSeconds = 8, autoplay = autoplay };
        o.prefs[preferences.effect.key] = effects ? 1 : 0;
        o.prefs[preferences.highlight.key] = 1;
        using var h = PlayHarness.Ready(chart, o);
        h.Press();
        var tpl = h.scene.Find(template);
        Assert.True(h.StepUntil(() => h.conductor.spawned == chart.notenum && h.Clones().Count == 0, 900), $"{template}: the notes did not all come and go");
        // the copy on top of the pool is the last one to come back: it has been on the dial
        Assert.True(tpl.pool[^1].GetComponent<Twinhand.gameplay.note_info>().outtime > 0, $"{template}: the pool's next copy was never used");

        var pooled = h.scene.Instantiate(tpl, tpl.transform.position, tpl.transform.rotation, tpl.parent);
        tpl.pool.Clear();
        var fresh = h.scene.Instantiate(tpl, tpl.transform.position, tpl.transform.rotation, tpl.parent);
        Assert.NotSame(pooled, fresh);
        Assert.NotNull(pooled.cloneMap);

        var diffs = new List<string>();
        Compare(pooled, fresh, pooled, fresh, template, diffs);
        Assert.True(diffs.Count == 0, $"{template}: pooled copy differs from a fresh one:\n" + string.Join("\n", diffs));
    }

    static void Compare(GameObject a, GameObject b, GameObject rootA, GameObject rootB, string path, List<string> diffs)
    {
        void Diff(string what, object x, object y) { if (!Equals(x, y)) diffs.Add($"{path}: {what} {x} vs {y}"); }
        Diff("name", a.name, b.name);
        Diff("activeSelf", a.activeSelf, b.activeSelf);
        Diff("destroyed", a.destroyed, b.destroyed);
        Diff("destroyAt", a.destroyAt, b.destroyAt);
        Diff("localPosition", a.transform.localPosition, b.transform.localPosition);
        Diff("localRotation", a.transform.localRotation, b.transform.localRotation);
        Diff("localScale", a.transform.localScale, b.transform.localScale);
        // what the copy built for itself (a burst's particles) follows the template's children and is put away
        var own = a.children.Where(c => c.origin == null && !rootA.cloneMap.copyObjects.Contains(c)).ToList();
        var ownB = b.children.Where(c => c.origin == null && !rootB.cloneMap.copyObjects.Contains(c)).ToList();
        foreach (var extra in own) Assert.False(extra.activeSelf, $"{path}/{extra.name}: kept object left active");
        Diff("own objects", own.Count, ownB.Count);
        var mine = a.children.Except(own).ToList();
        var theirs = b.children.Except(ownB).ToList();
        Diff("children", mine.Count, theirs.Count);
        Diff("components", a.components.Count, b.components.Count);
        for (int i = 0; i < Math.Min(a.components.Count, b.components.Count); i++)
            CompareFields(a.components[i], b.components[i], rootA, rootB, $"{path}.{a.components[i].GetType().Name}", diffs);
        for (int i = 0; i < Math.Min(mine.Count, theirs.Count); i++)
            Compare(mine[i], theirs[i], rootA, rootB, path + "/" + theirs[i].name, diffs);
    }

    static void CompareFields(Component a, Component b, GameObject rootA, GameObject rootB, string path, List<string> diffs)
    {
        if (a.GetType() != b.GetType()) { diffs.Add($"{path}: {a.GetType().Name} vs {b.GetType().Name}"); return; }
        for (var t = a.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                object x = f.GetValue(a), y = f.GetValue(b);
                // references into each copy's own tree are compared by where they sit in it
                if (x is GameObject gx && y is GameObject gy) { x = Where(gx, rootA); y = Where(gy, rootB); }
                else if (x is Component cx && y is Component cy) { x = Where(cx.gameObject, rootA) + "." + cx.GetType().Name; y = Where(cy.gameObject, rootB) + "." + cy.GetType().Name; }
                if (!Equals(x, y)) diffs.Add($"{path}.{f.Name}: {x ?? "null"} vs {y ?? "null"}");
            }
    }

    static string Where(GameObject o, GameObject root)
    {
        var parts = new List<string>();
        for (var x = o; x != null; x = x.parent)
        {
            if (x == root) return "copy:" + string.Join("/", parts.AsEnumerable().Reverse());
            parts.Add(x.name);
        }
        return "outside:" + o.name + "#" + o.GetHashCode();
    }
}
