using Twinhand.effects;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Effects;

/// <summary>Breathing lights, the pendulum, alpha floors and the restarting sound, at 120 frames per second.</summary>
[Collection(PlaySceneCollection.Name)]
public class AmbientTests
{
    /// <summary>
    /// Builds a scene with one object that holds the given components. Callers keep their own
    /// references to the parts they want to read afterwards.
    /// </summary>
    static HeadlessHost One(BareHost bare, params Component[] comps) => bare.WithScene(s => s.Add("thing", comps));

    // top 0.8, depth 0.1, a two-second period
    static (HeadlessHost host, SpriteRenderer sprite) Breathing(BareHost bare)
    {
        var sprite = new SpriteRenderer { color = new Rgba(0.2f, 0.4f, 0.6f, 0) };
        var host = One(bare, sprite, new breathlight { maxalpha = 0.8f, minalpha = 0.1f, deltime = 2 });
        host.Step();
        return (host, sprite);
    }

    [Theory]
    // seconds after the light first ran → its alpha
    [InlineData(0.0, 0.8)]          // the top
    [InlineData(0.5, 0.571)]        // a quarter through
    [InlineData(1.0, 0.401)]        // halfway, the lowest: 0.8 × 0.1^0.3
    [InlineData(1.5, 0.571)]        // rising as it fell
    [InlineData(2.0, 0.8)]          // the top again after one period
    [InlineData(3.0, 0.401)]
    [InlineData(6.5, 0.571)]
    public void Breathlight_breathes_from_its_top_to_its_depth_and_back_each_period(double seconds, float alpha)
    {
        using var bare = new BareHost();
        var (host, sprite) = Breathing(bare);
        host.Step((int)Math.Round(seconds * 120));
        Assert.Equal(alpha, sprite.color.a, 3);
        Assert.Equal((0.2f, 0.4f, 0.6f), (sprite.color.r, sprite.color.g, sprite.color.b));
    }

    [Fact]
    public void Breathlight_stays_between_its_depth_and_its_top_falling_to_halfway_and_rising_after()
    {
        using var bare = new BareHost();
        var (host, sprite) = Breathing(bare);
        var seen = new List<float> { sprite.color.a };
        for (int f = 0; f < 2 * 240; f++) { host.Step(); seen.Add(sprite.color.a); }
        Assert.All(seen, a => Assert.InRange(a, 0.4009f, 0.8f + 1e-5f));
        for (int period = 0; period < 2; period++)
        {
            var p = seen.Skip(period * 240).Take(241).ToList();
            for (int f = 1; f <= 120; f++) Assert.True(p[f] < p[f - 1], $"period {period}: rose at frame {f}");
            for (int f = 121; f <= 240; f++) Assert.True(p[f] > p[f - 1], $"period {period}: fell at frame {f}");
        }
    }

    [Fact]
    public void Breathlight_after_a_frame_more_than_a_period_late_overshoots_until_its_period_catches_up()
    {
        using var bare = new BareHost();
        var sprite = new SpriteRenderer();
        var host = One(bare, sprite, new breathlight { maxalpha = 0.8f, minalpha = 0.1f, deltime = 2 });
        host.Step(10);
        // a long frame the game clock carries (one that is held never reaches the light)
        host.lateFrameSeconds = 0;
        host.Frame(4.5);                 // the period start moves by one period only
        Assert.True(sprite.color.a > 0.8f, $"{sprite.color.a}");
        host.Step();                     // and by one more here: back inside a period
        Assert.InRange(sprite.color.a, 0.8f * MathF.Pow(0.1f, 0.3f) - 1e-4f, 0.8f);
    }

    [Theory]
    // fraction of the period → angle (maxangle 12)
    [InlineData(0.25, 12)]
    [InlineData(0.5, 0)]
    [InlineData(0.75, -12)]
    [InlineData(1.25, 12)]
    public void Swing_reaches_its_amplitude_at_a_quarter_period_and_the_opposite_at_three_quarters(double fraction, float angle)
    {
        using var bare = new BareHost();
        var turner = new rotate();
        var host = One(bare, turner, new swing { maxangle = 12, deltatime = 2 });
        // The first step starts the swing; the steps after it measure the fraction of the
        // two-second period, 60 of them for a quarter.
        host.Step();
        host.Step((int)Math.Round(fraction * 2 * 120));
        // a whole turn more or less is the same pose
        static float Turn(float a) => ((a % 360) + 540) % 360 - 180;
        Assert.Equal(angle, Turn(turner.angle), 1);
        // swing sets the angle of rotate, and rotate turns the transform, so both ends of the
        // chain are compared.
        Assert.Equal(angle, Turn(turner.transform.rotation), 1);
    }

    [Theory]
    // start alpha, hold → alpha after half a second at speed 1 (floor 0.5)
    [InlineData(1.0f, false, 0.5f)]
    [InlineData(0.9f, false, 0.5f)]   // floored, not below
    [InlineData(1.0f, true, 1.0f)]    // held: untouched
    [InlineData(0.3f, false, 0.3f)]   // already under the floor: untouched
    [InlineData(0.5f, false, 0.5f)]
    public void Sparkle_sinks_to_its_floor_unless_held(float start, bool hold, float expected)
    {
        using var bare = new BareHost();
        var sprite = new SpriteRenderer { color = new Rgba(1, 1, 1, start) };
        var host = One(bare, sprite, new sparkle { speed = 1, hold = hold });
        // Half a second at speed 1 takes off 0.5, so 0.9 would end at 0.4 without the floor. A
        // start of 0.3 must not be lifted to the floor either.
        host.Step(61);
        Assert.Equal(expected, sprite.color.a, 3);
    }

    [Fact]
    public void Textshow_fades_to_nothing_never_below_and_then_stays_idle()
    {
        using var bare = new BareHost();
        var label = new Text { text = "perfect", color = new Rgba(1, 0.5f, 0, 1) };
        var host = One(bare, label, new textshow { speed = 2 });
        host.Step(31);
        Assert.Equal(0.5f, label.color.a, 2);
        host.lateFrameSeconds = 0;       // a long frame the game clock carries
        host.Frame(3);
        Assert.Equal(0f, label.color.a);
        host.Step(10);
        Assert.Equal(0f, label.color.a);
        Assert.Equal((1f, 0.5f, 0f), (label.color.r, label.color.g, label.color.b));
    }

    [Fact]
    public void Soundtest_restarts_its_sound_only_in_the_frame_a_first_touch_begins()
    {
        using var bare = new BareHost();
        bare.dirs.Asset("audio/beep.wav", Charts.SilentWav(10));
        AudioSource player = null;
        var host = bare.WithScene(s =>
        {
            player = s.Add("sound", new AudioSource { clip = s.host.resources.LoadClip("audio/beep"), playOnEnable = true }).GetComponent<AudioSource>();
            s.Add("tester", new soundtest { soundobj = player.gameObject });
        });
        host.Step(121);
        // The sound started by itself and has run for about a second, so a restart will be visible
        // as a jump back.
        Assert.True(player.time > 0.9f, $"{player.time}");
        double now = host.clock.realtimeSinceStartup * 1000;
        // Touch times are in milliseconds: the finger goes down 5 ms from now and stays until 600
        // ms.
        host.script.Add(now + 5, 0, TouchPhase.Began, new Vec3(100, 100));
        host.script.Add(now + 600, 0, TouchPhase.Ended, new Vec3(100, 100));
        host.StepUntil(() => host.input.touchCount > 0, 10);
        Assert.True(player.time < 0.05f, $"{player.time}");
        // held: it plays on
        host.Step(40);
        // 40 steps are a third of a second, still within the touch. A restart in each held frame
        // would keep the time near 0.
        Assert.True(player.time > 0.3f, $"{player.time}");
    }
}
