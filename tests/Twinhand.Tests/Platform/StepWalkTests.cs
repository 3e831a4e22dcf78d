/*
 * Steps a scene three frames while one component, from inside its own Update, destroys an object
 * added before it and then looks another up. The counter added last is the witness: a step that
 * lost or repeated its place would leave its tally at something other than 3.
 */
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>Looking objects up during a frame, after something was removed in it, leaves the frame's step whole.</summary>
public class StepWalkTests
{
    sealed class remover : Component
    {
        public GameObject victim;
        public override void Update()
        {
            if (victim == null) return;
            scene.Destroy(victim);
            // Cleared so that the removal and the lookup happen in one frame only; later updates
            // return at the null test.
            victim = null;
            scene.FindComponent<counter>();   // rebuilds the walk mid-frame
        }
    }

    sealed class counter : Component
    {
        public int updates;
        public override void Update() => updates++;
    }

    [Fact]
    public void A_lookup_after_a_removal_inside_a_frame_does_not_disturb_the_components_after_it()
    {
        using var bare = new BareHost();
        counter late = null;
        var host = bare.WithScene(s =>
        {
            var gone = s.Add("gone", new counter());
            s.Add("remover", new remover { victim = gone });
            for (int i = 0; i < 5; i++) s.Add("x" + i, new counter());
            late = s.Add("late", new counter()).GetComponent<counter>();
        });
        host.Step();
        host.Step();
        host.Step();
        Assert.Equal(3, late.updates);
        Assert.Null(host.scene.Find("gone"));
    }
}
