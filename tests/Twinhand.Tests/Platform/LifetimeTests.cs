using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;
using Twinhand.menus;

namespace Twinhand.Tests.Platform;

/// <summary>What a scene loads goes when the scene goes, unless something carried over holds it.</summary>
[Collection(PlaySceneCollection.Name)]
public class LifetimeTests
{
    static readonly byte[] Png1x1 = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAQAAAC1HAwCAAAAC0lEQVR42mNkYAAAAAYAAjCB0C8AAAAASUVORK5CYII=");

    /// <summary>
    /// The live count goes 3, 2, 0: "a" has no holder when "one" ends, "b" lasts as long as the
    /// carried object, and "shared" lasts until "two" ends.
    /// </summary>
    [Fact]
    public void A_texture_held_by_a_carried_object_survives_the_load_and_goes_once_nothing_holds_it()
    {
        using var bare = new BareHost();
        // The three files have the same bytes, so the count of 3 below shows that textures are
        // told apart by path and not by content.
        foreach (var n in new[] { "a", "b", "shared" }) bare.dirs.Asset($"images/{n}.png", Png1x1);
        var host = bare.host;
        Texture carried = null, a = null;
        host.scenes.Register("one", s =>
        {
            a = s.host.resources.LoadTexture("images/a");
            s.Add("shown", new SpriteRenderer { sprite = s.host.resources.LoadTexture("images/shared") });
            carried = s.host.resources.LoadTexture("images/b");
            var data = s.Add("data", new SpriteRenderer { sprite = carried });
            s.KeepOnLoad(data);
        });
        host.scenes.Register("two", s => s.Add("shown", new SpriteRenderer { sprite = s.host.resources.LoadTexture("images/shared") }));
        host.scenes.Register("three", s => { });
        host.scenes.Load("one"); host.scenes.ApplyPending();
        host.Step();
        Assert.Equal(3, host.LiveCounts().textures);

        host.scenes.Load("two"); host.Step();
        Assert.Equal("two", host.scene.name);
        // "a" went; "b" rides on the carried object; "shared" is used by both scenes and was never reloaded
        Assert.Equal(2, host.LiveCounts().textures);
        Assert.NotNull(carried.handle);
        // The test's own variable still points at the texture, yet its handle is gone: being held
        // means being used in a scene, not being referenced from C#.
        Assert.Null(a.handle);
        Assert.Equal(2, host.headlessRender.liveTextures);

        // Removes the last holder of "b"; the count is read only after the following load has been
        // carried out.
        host.scene.Destroy(host.scene.Find("data"));
        host.scenes.Load("three"); host.Step();
        Assert.Equal(0, host.LiveCounts().textures);
        Assert.Null(carried.handle);
        Assert.Equal(0, host.headlessRender.liveTextures);
    }

    [Fact]
    public void Ten_play_quit_play_cycles_leave_the_live_counts_where_they_were()
    {
        // the real game's assets: pictures, hit sounds and a song stream
        using var h = PlayHarness.Ready(null, new PlayOptions { assetsDir = Path.Combine(AppContext.BaseDirectory, "assets"), song = "First Light", data = { ["bias.txt"] = "0" } });
        (int, int, int, int, int, int) baseline = default;
        // Eleven passes: cycle 0 sets the baseline and the ten after it are compared with it. The
        // counts are taken the same number of frames after the press in each pass, so they
        // describe the same moment of a run.
        for (int cycle = 0; cycle <= 10; cycle++)
        {
            // song select fades out over a second before the run
            Assert.True(h.StepUntil(() => h.InPlayScene && h.conductor.started, 200));
            h.Press();
            h.Step(30);
            if (cycle == 0) baseline = h.host.LiveCounts();
            else Assert.Equal(baseline, h.host.LiveCounts());
            // pause, quit: the named destination, then back in
            h.host.script.PressKey(Key.Escape);
            // The pause has to be open before Q is pressed, so the two keys get separate frames.
            h.Step(2);
            h.host.script.PressKey(Key.Q);
            h.Step(2);
            Assert.Equal(SongSelectScene.Name, h.scene.name);
            h.Step(60);
            h.host.script.PressKey(Key.Enter);
            h.Step(2);
        }
        // Guards against an empty comparison: counts that stayed at zero in every cycle would also
        // be equal.
        Assert.True(baseline.Item1 > 0 && baseline.Item2 > 0 && baseline.Item3 == 1 && baseline.Item6 > 0, baseline.ToString());
    }

    [Fact]
    public void A_carried_camera_and_control_work_in_the_next_scene()
    {
        using var bare = new BareHost();
        var host = bare.host;
        int clicks = 0;
        host.scenes.Register("one", s =>
        {
            // The size of 2 marks this camera so it can be recognised later. The button is its
            // child and is carried along without a KeepOnLoad of its own.
            var keep = s.Add("carried", new Camera { isMain = true, orthographicSize = 2 });
            keep.Add("button", new Button { onClick = () => clicks++ });
            s.KeepOnLoad(keep);
        });
        // Adds nothing, so a camera or button found after the change can only be the carried one.
        host.scenes.Register("two", s => { });
        host.scenes.Load("one"); host.scenes.ApplyPending();
        host.Step();
        host.scenes.Load("two"); host.Step();
        Assert.Equal(2f, host.scene.mainCamera.orthographicSize);
        Assert.Single(host.scene.cameras);
        // The middle of the 1280 by 720 screen, where the button at the camera's centre is drawn.
        var at = new Vec3(640, 360);
        host.script.Add(host.clock.timeExact * 1000, 0, TouchPhase.Began, at);
        host.Step();
        host.script.Add(host.clock.timeExact * 1000, 0, TouchPhase.Ended, at);
        host.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_last_picture_of_a_scene_stays_for_the_next_scene_s_first_frame()
    {
        using var bare = new BareHost();
        var host = bare.host;
        host.scenes.Register("one", s => s.Add("box", new SpriteRenderer()));
        host.scenes.Register("two", s => s.Add("box", new SpriteRenderer()));
        host.scenes.Load("one"); host.scenes.ApplyPending();
        host.Step();
        // The opening scene came through ApplyPending with no frame drawn while a change was
        // pending, so no picture was kept.
        Assert.Null(host.frames.lastPicture);
        host.scenes.Load("two");
        host.Step();
        // the frame drawn while the change was pending went into the kept picture, then onto the screen
        var cmds = host.headlessRender.lastFrame.commands.ToArray();
        Assert.Equal(host.frames.lastPicture, cmds[0].target);
        Assert.Equal(RenderOp.Blit, cmds[^1].op);
        Assert.Null(cmds[^1].dst);
        // The target comparison above would also hold if both sides were null; this rules that
        // out.
        Assert.NotNull(host.frames.lastPicture);
        Assert.Equal((1280, 720), (host.frames.lastPicture.width, host.frames.lastPicture.height));
        // The picture is still held after this frame and dropped in the one after, when its render
        // target must be freed as well.
        host.Step();
        Assert.NotNull(host.frames.lastPicture);
        host.Step();
        Assert.Null(host.frames.lastPicture);
        Assert.Equal(0, host.headlessRender.liveTargets);
    }

    [Fact]
    public void Leaving_a_run_frees_every_voice_its_note_copies_held()
    {
        // pooled copies keep their voices for reuse; the hundredth run must feed no more voices than the first
        var options = new PlayOptions { song = "Storm Gate", level = 2, autoplay = true, assetsDir = Path.Combine(AppContext.BaseDirectory, "assets"), data = { ["bias.txt"] = "0" }, prefs = { [preferences.effect.key] = 1 } };
        using var h = PlayHarness.Ready(null, options);
        h.Press();
        h.Step(1500);
        Assert.True(h.judge.perfect_num > 0, $"{h.judge.perfect_num} judged");
        Assert.Contains(h.host.audio.voiceOwners, o => o.gameObject.origin != null);

        h.host.scenes.Load(SceneNames.Title);
        h.Step(10);
        Assert.Equal(TitleScene.Name, h.host.scene.name);
        var stale = h.host.audio.voiceOwners.Where(o => o.scene != h.host.scene || o.gameObject.destroyed).Select(o => o.gameObject.name).ToList();
        Assert.True(stale.Count == 0, $"{stale.Count} voices outlived the run: {string.Join(", ", stale.Distinct())}");
    }
}
