using Twinhand.effects;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Effects;

/// <summary>The clock holder's eased channels and the ripple and quiver, on a small clock at 120 frames per second.</summary>
[Collection(PlaySceneCollection.Name)]
public class ClockEffectTests
{
    /// <summary>
    /// Owns the BareHost, so a test keeps the rig in a using and the host goes with it. The
    /// constructor runs one frame, so a test starts from a scene that has already been updated
    /// once.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly BareHost bare = new();
        public HeadlessHost host;
        public clockeffect fx;
        public GameObject holder, gear, circle;
        public Camera cam;

        public Rig()
        {
            host = bare.WithScene(s =>
            {
                cam = s.Add("Main Camera", new Camera { isMain = true, orthographicSize = 5 }).GetComponent<Camera>();
                holder = s.Add("clock", new rotate());
                // The clip's apply does nothing, since the quiver test reads only which clip is
                // playing.
                gear = holder.Add("gear", new SpriteRenderer(), new Animator().Clip(new AnimationClip { name = "quiver", length = 0.3f, apply = (_, _) => { } }));
                circle = holder.Add("circle", new wave());
                circle.Add("thincircle", new SpriteRenderer());
                circle.SetActive(false);
                fx = s.Add("fx", new clockeffect { circle = circle, geer = gear }).GetComponent<clockeffect>();
            });
            host.Step();
        }

        public float scale => holder.transform.localScale.x;
        public Vec3 position => holder.transform.position;
        public float angle => holder.GetComponent<rotate>().angle;
        /// <summary>
        /// Turns seconds into whole frames by rounding: 0.25 gives 30 and 0.51 gives 61 (from
        /// 61.2).
        /// </summary>
        public void Seconds(double s) => host.Step((int)Math.Round(s * 120));
        /// <summary>
        /// The inactive circle also carries a wave, so it is left out by identity; what remains are
        /// the ripples still alive.
        /// </summary>
        public List<GameObject> Ripples() => holder.children.Where(c => c != circle && !c.destroyed && c.GetComponent<wave>() != null).ToList();
        public void Dispose() => bare.Dispose();
    }

    /// <summary>
    /// Kind 1 squares the progress (0.25 → 0.0625), kind 2 takes its root (0.25 → 0.5, 0.999 →
    /// 0.9995) and other kinds return it unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0.25f, 0.25f)]
    [InlineData(1, 0.25f, 0.0625f)]   // slow, then fast
    [InlineData(2, 0.25f, 0.5f)]      // fast, then slow
    [InlineData(7, 0.25f, 0.25f)]     // unknown kinds are even
    [InlineData(-1, 0.8f, 0.8f)]
    [InlineData(1, 0f, 0f)]
    [InlineData(2, 0.999f, 0.9995f)]
    public void Easing_kinds(int ty, float p, float expected) => Assert.Equal(expected, clockeffect.Ease(ty, p), 4);

    [Fact]
    public void With_no_call_the_holder_is_held_at_the_origin_upright_and_unscaled()
    {
        using var r = new Rig();
        // The holder is pushed away from outside, and within 12 frames the component has to write
        // its own resting values back over all three channels.
        r.holder.transform.position = new Vec3(3, 2, 0);
        r.holder.transform.localScale = new Vec3(4, 4, 1);
        r.holder.GetComponent<rotate>().setangle(40);
        r.Seconds(0.1);
        Assert.Equal((0f, 0f), (r.position.x, r.position.y));
        Assert.Equal(1f, r.scale);
        Assert.Equal(0f, r.angle);
        Assert.Equal(0f, r.holder.transform.rotation, 3);
    }

    [Fact]
    public void Scale_with_fast_start_easing_grows_quickly_then_slowly_and_stays_at_its_target()
    {
        using var r = new Rig();
        // The arguments are target, seconds and easing kind. After 30 of 120 frames the scale is 1
        // + √0.25 = 1.5, after 60 it is 1 + √0.5 ≈ 1.707.
        r.fx.scale(2, 1, 2);
        r.Seconds(0.25);
        Assert.Equal(1.5f, r.scale, 2);       // √0.25 of the way
        r.Seconds(0.25);
        Assert.Equal(1 + MathF.Sqrt(0.5f), r.scale, 2);
        // These 61 frames bring the total to 121, one past the end, so the target can be compared
        // exactly.
        r.Seconds(0.51);
        Assert.Equal(2f, r.scale);
        r.Seconds(1);
        Assert.Equal(2f, r.scale);
    }

    [Fact]
    public void A_call_during_a_transition_starts_from_the_value_shown_without_a_jump()
    {
        using var r = new Rig();
        r.fx.scale(3, 1, 0);
        r.Seconds(0.5);
        float shown = r.scale;
        Assert.Equal(2f, shown, 2);
        r.fx.scale(1, 1, 0);
        // One frame of the way from 2 to 1 is 1/120 ≈ 0.008, inside the 0.02 allowed; a restart
        // from 3 or from the resting 1 would fall outside.
        r.host.Step();
        Assert.InRange(r.scale, shown - 0.02f, shown);
        r.host.Step(59);
        Assert.Equal((shown + 1) / 2, r.scale, 2);
        r.Seconds(0.6);
        Assert.Equal(1f, r.scale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_length_of_zero_or_less_takes_effect_at_the_next_frame(float t)
    {
        using var r = new Rig();
        r.fx.scale(0.5f, t, 1);
        r.fx.rotate(90, t, 2);
        r.fx.move(1, 1, t, 0);
        r.host.Step();
        Assert.Equal(0.5f, r.scale);
        Assert.Equal(90f, r.angle);
        // Screen y counts down from the top, so the relative point (1, 1) is the pixel (1280, 0),
        // the upper right corner.
        var corner = r.cam.ScreenToWorldPoint(new Vec3(1280, 0, 0));
        Assert.Equal((corner.x, corner.y), (r.position.x, r.position.y));
    }

    [Theory]
    // screen-relative point → the world point under it (a 5-unit camera on a 1280×720 screen: 17.78 × 10 units)
    [InlineData(0, 0, 0, 0)]
    [InlineData(-1, -1, -8.8889f, -5f)]
    [InlineData(1, 1, 8.8889f, 5f)]
    [InlineData(0.5f, -0.5f, 4.4444f, -2.5f)]
    public void Move_glides_to_the_world_point_under_a_screen_relative_point(float px, float py, float wx, float wy)
    {
        using var r = new Rig();
        r.fx.move(0.3f, 0.3f, 0, 0);
        r.host.Step();
        r.fx.move(px, py, 0.5f, 0);
        r.Seconds(0.25);
        // The glide starts where the first move left the holder: relative 0.3 is pixel (832, 252),
        // world (2.67, 1.5). Halfway through an even glide it must lie midway between that and the
        // target.
        var start = r.cam.ScreenToWorldPoint(new Vec3(1.3f * 640, 720 - 1.3f * 360, 0));
        Assert.Equal((start.x + wx) / 2, r.position.x, 2);
        Assert.Equal((start.y + wy) / 2, r.position.y, 2);
        r.Seconds(0.3);
        Assert.Equal(wx, r.position.x, 3);
        Assert.Equal(wy, r.position.y, 3);
        Assert.Equal(0f, r.position.z);
    }

    [Fact]
    public void Angles_are_plain_numbers_so_350_to_10_turns_back_through_180()
    {
        using var r = new Rig();
        r.fx.rotate(350, 0, 0);
        r.host.Step();
        r.fx.rotate(10, 1, 0);
        r.Seconds(0.5);
        Assert.Equal(180f, r.angle, 0);
        // The transform's rotation may be given as a negative or a full turn more, so it is
        // brought into 0 to 360 before comparing.
        Assert.Equal(180f, ((r.holder.transform.rotation % 360) + 360) % 360, 0);
    }

    [Fact]
    public void A_pause_freezes_the_transitions_and_they_go_on_where_they_stood()
    {
        using var r = new Rig();
        r.fx.scale(2, 1, 0);
        r.fx.rotate(100, 1, 0);
        r.Seconds(0.25);
        float s = r.scale, a = r.angle;
        r.host.clock.timeScale = 0;
        // With the time scale at 0 these 240 frames must add nothing; the 30 before and the 30
        // after make half of the one-second transitions, hence 1.5 and 50.
        r.Seconds(2);
        Assert.Equal((s, a), (r.scale, r.angle));
        r.host.clock.timeScale = 1;
        r.Seconds(0.25);
        Assert.Equal(1.5f, r.scale, 2);
        Assert.Equal(50f, r.angle, 0);
    }

    [Fact]
    public void Each_wave_is_an_independent_ripple_that_grows_fades_and_removes_itself()
    {
        using var r = new Rig();
        r.fx.wave();
        r.fx.wave();
        r.host.Step();
        Assert.Equal(2, r.Ripples().Count);
        Assert.False(r.circle.activeSelf);
        r.Seconds(0.5);
        foreach (var ripple in r.Ripples())
        {
            Assert.Equal(1.25f, ripple.transform.localScale.x, 2);
            Assert.Equal(0.5f, ripple.Find("thincircle").GetComponent<SpriteRenderer>().color.a, 2);
        }
        r.fx.wave();
        // The first two ripples are now 133 frames old, past their 120, while the third has run
        // 72. The next 60 frames take that one to 132, so none is left.
        r.Seconds(0.6);
        // the first two outlived their second; the later one is still growing
        Assert.Single(r.Ripples());
        r.Seconds(0.5);
        Assert.Empty(r.Ripples());
    }

    [Fact]
    public void Milestones_faster_than_ripples_fade_keep_three_ripples_out_and_copy_nothing_new()
    {
        using var r = new Rig();
        r.host.Step();
        // a chart dense enough for a fiftieth combo every frame
        for (int i = 0; i < 5; i++) r.fx.wave();
        r.host.Step();
        Assert.Equal(3, r.Ripples().Count);
        int objects = r.host.scene.allObjects.Count;
        for (int f = 0; f < 60; f++) { r.fx.wave(); r.host.Step(); }
        Assert.Equal(3, r.Ripples().Count);
        // no copy beyond the three made ahead
        Assert.Equal(objects, r.host.scene.allObjects.Count);
        // once the oldest has faded, the next milestone has its ripple again
        r.Seconds(1.1);
        Assert.Empty(r.Ripples());
        r.fx.wave();
        r.host.Step();
        Assert.Single(r.Ripples());
    }

    [Fact]
    public void Quiver_plays_the_gears_quiver()
    {
        using var r = new Rig();
        r.fx.quiver();
        Assert.Equal("quiver", r.gear.GetComponent<Animator>().playingClip);
    }
}
