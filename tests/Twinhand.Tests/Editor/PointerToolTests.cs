/*
 * Checks what a press leaves behind: cast shows a fading shadow of a needle, copy leaves
 * duplicates of an object, follow keeps one object on another, and the editor uses ticks in the
 * same way during playback. The first two tests build a small scene in BareHost, the others run
 * the whole editor through EditorHarness. Presses are scripted and take effect in the next host
 * step, so each is followed by Step before the scene is read.
 */
using Twinhand.editor;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>The press-driven helpers: a fading needle shadow, copies left at each press, an object kept on another.</summary>
[Collection(PlaySceneCollection.Name)]
public class PointerToolTests
{
    [Fact]
    public void The_shadow_takes_the_needle_pose_at_each_press_and_is_gone_a_second_after_the_last()
    {
        using var b = new BareHost();
        GameObject needle = null, holder = null, shadow = null;
        var host = b.WithScene(s =>
        {
            needle = s.Add("needle");
            holder = s.Add("holder");
            shadow = holder.Add("shadow", new SpriteRenderer { color = new Rgba(1, 0.5f, 0.25f, 0) });
            holder.AddComponent(new cast { niddle = needle, niddlecast = shadow });
        });
        var sprite = shadow.GetComponent<SpriteRenderer>();
        needle.transform.localRotation = 30;
        host.script.PressAnyKey();
        host.Step();
        // The press turns the holder to the needle's pose and sets the alpha to 0.5, although the
        // sprite started fully transparent.
        Assert.Equal((30f, 0.5f), (holder.transform.rotation, sprite.color.a));
        host.Step(60);
        // 60 steps are half a second, and at 0.5 alpha per second 0.25 is left.
        Assert.Equal(0.25f, sprite.color.a, 2);
        needle.transform.localRotation = 75;
        host.script.PressAnyKey();
        host.Step();
        Assert.Equal((75f, 0.5f), (holder.transform.rotation, sprite.color.a));
        Assert.Equal((1f, 0.5f, 0.25f), (sprite.color.r, sprite.color.g, sprite.color.b));
        // One step more than a second, so the fade has passed its end and must rest at exactly 0,
        // not below.
        host.Step(121);
        Assert.Equal(0f, sprite.color.a);
    }

    [Fact]
    public void Each_press_leaves_a_copy_in_place_under_the_parent_and_a_follower_keeps_on_its_head()
    {
        using var b = new BareHost();
        GameObject mark = null, par = null, head = null, follower = null;
        var host = b.WithScene(s =>
        {
            var arm = s.Add("arm");
            arm.transform.localRotation = 90;
            mark = arm.Add("mark", new SpriteRenderer());
            mark.transform.localPosition = new Vec3(0, 2);
            // The template is inactive and hangs under a turned arm, so the copies have to be
            // switched on and placed by world position, not by the local (0, 2).
            mark.SetActive(false);
            par = s.Add("marks", new copy { obj = mark, par = null });
            // The parent is the object that carries the component, so it can be assigned only once
            // that object exists.
            par.GetComponent<copy>().par = par;
            head = s.Add("head");
            follower = s.Add("follower", new follow { head = head });
        });
        for (int i = 0; i < 3; i++)
        {
            head.transform.localPosition = new Vec3(i, -i);
            host.script.PressAnyKey();
            // Five frames pass per press, yet one copy each is expected: a copy belongs to the
            // press, not to every frame.
            host.Step(5);
        }
        var copies = par.children.Where(c => !c.destroyed).ToList();
        Assert.Equal(3, copies.Count);
        Assert.All(copies, c => Assert.True(c.activeSelf));
        Assert.All(copies, c => Assert.Equal(mark.transform.position, c.transform.position));
        Assert.Equal(new Vec3(2, -2), follower.transform.position);
    }

    [Fact]
    public void Tapping_along_during_playback_leaves_ticks_that_the_next_play_clears()
    {
        using var h = new EditorHarness().At120();
        var ticks = h.scene.Find("ticks");
        // A press before playback starts must leave no tick.
        h.host.script.PressAnyKey();
        h.host.Step(2);
        Assert.Empty(ticks.children.Where(c => !c.destroyed));
        h.ed.play("play");
        h.host.Step();
        // The 30 steps between presses let the needles turn on, which is why the two ticks must
        // differ in rotation.
        for (int i = 0; i < 2; i++) { h.host.script.PressAnyKey(); h.host.Step(30); }
        var left = ticks.children.Where(c => !c.destroyed).ToList();
        Assert.Equal(2, left.Count);
        Assert.NotEqual(left[0].transform.rotation, left[1].transform.rotation);
        h.ed.play("stop");
        // Stopping keeps the ticks so that they can be looked at; the next play removes them.
        h.host.Step();
        Assert.Equal(2, ticks.children.Count(c => !c.destroyed));
        h.ed.play("play");
        h.host.Step(2);
        Assert.Empty(ticks.children.Where(c => !c.destroyed));
    }

    [Fact]
    public void Check_shows_findings_without_writing()
    {
        using var h = new EditorHarness().At120();
        h.Add(90).Add(92);
        Assert.False(h.ed.check());
        Assert.Contains("too close", h.message);
        Assert.False(Directory.Exists(Path.Combine(h.dirs.data, "Resources")));
        // Removing one of the two close notes (500 and 511 ms) is enough for the check to pass.
        h.Set("angle", "92");
        h.ed.del("");
        Assert.True(h.ed.check(), h.message);
    }
}
