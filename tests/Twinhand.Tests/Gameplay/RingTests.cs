/*
 * Sets a ring's angle or radius, steps a frame and reads the first mesh vertex to see what was
 * really drawn. That vertex lies on the outer edge at the end of the fill, so its direction gives
 * the drawn angle and its distance from the centre the radius.
 */
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>The progress ring is remade when its fill would look different, and only then.</summary>
public class RingTests
{
    // angle set before each frame → angle the outer edge's first vertex stands at after it
    [Theory]
    [InlineData("a tenth of a degree shows", new[] { 10f, 10.05f, 10.12f }, new[] { 10f, 10f, 10.12f })]
    [InlineData("creeping by less than a step still catches up", new[] { 10f, 10.04f, 10.08f, 10.12f }, new[] { 10f, 10f, 10f, 10.12f })]
    [InlineData("leaving 0 shows at once", new[] { 0f, 0.01f }, new[] { 0f, 0.01f })]
    [InlineData("past the full turn draws as 359.9", new[] { 359.85f, 359.95f, 400f }, new[] { 359.85f, 359.85f, 359.85f })]
    [InlineData("back to 0 on a new run", new[] { 120f, 0f }, new[] { 120f, 0f })]
    public void The_ring_follows_in_visible_steps(string why, float[] set, float[] drawn)
    {
        using var b = new BareHost();
        creator ring = null;
        var host = b.WithScene(s =>
        {
            var o = s.Add("ring", new MeshFilter(), new MeshRenderer());
            ring = o.AddComponent(new creator { angleDegree = set[0], Radius = 5, innerRadius = 4, Segments = 200 });
        });
        for (int i = 0; i < set.Length; i++)
        {
            // The change is measured from the angle last drawn, not last set: 10.08 to 10.12 is a
            // small move, but 0.12 away from the drawn 10, so the ring is remade.
            ring.angleDegree = set[i];
            host.Step();
            var v = ring.GetComponent<MeshFilter>().mesh.vertices[0];
            float at = MathF.Atan2(v.y, v.x) * 180 / MathF.PI;
            // Atan2 answers from -180 to 180, so a fill of 200 degrees reads as -160 and is turned
            // back.
            if (at < 0) at += 360;
            // The tolerance must stay well under 0.01, the smallest step the cases tell apart.
            Assert.True(Math.Abs(at - drawn[i]) < 0.002f, $"{why}, frame {i}: drawn at {at}, expected {drawn[i]}");
        }
    }

    [Fact]
    public void A_new_radius_is_drawn_in_the_same_frame()
    {
        using var b = new BareHost();
        creator ring = null;
        var host = b.WithScene(s => ring = s.Add("ring", new MeshFilter(), new MeshRenderer()).AddComponent(new creator { angleDegree = 90, Radius = 5, innerRadius = 4 }));
        host.Step();
        // The angle stays at 90, so only the radius can cause the remake.
        ring.Radius = 6;
        host.Step();
        var v = ring.GetComponent<MeshFilter>().mesh.vertices[0];
        Assert.Equal(6f, MathF.Sqrt(v.x * v.x + v.y * v.y), 3);
    }
}
