using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>A press between two frames is judged when it happened, unless precise timing is off.</summary>
[Collection(PlaySceneCollection.Name)]
public class StampedInputTests
{
    [Theory]
    // note due at 1000 ms; 30 fps, so frames fall every 33.3 ms and a press waits up to that long for one
    //  press at 1000.0 ms:  ----[====|====]----   judged +0 ms with stamps; at the next frame's time without
    [InlineData(1000.0, true, 0.0)]
    [InlineData(1010.0, true, 10.0)]
    [InlineData(985.0, true, -15.0)]
    [InlineData(1005.0, false, 33.33)]    // also waits for the frame at 1033.3 ms
    [InlineData(1010.0, false, 33.33)]    // waits for the frame at 1033.3 ms
    [InlineData(985.0, false, 0.0)]       // the frame at 1000 ms sees it
    public void A_tap_between_frames_is_judged_at_its_stamp(double pressMs, bool precise, double judgedMs)
    {
        var chart = Charts.Make().With((1000, Charts.Tap, 0));
        using var h = PlayHarness.Ready(chart, new PlayOptions { fps = 30, clipSeconds = 3, data = { ["bias.txt"] = "0" }, prefs = { ["precise"] = 1 } });
        h.host.script.preciseTimes = precise;
        var judged = h.Record();
        h.Press();
        h.TapAt(pressMs, holdMs: 60);
        Assert.True(h.StepUntil(() => judged.Count > 0, 200));
        Assert.Equal(judgedMs / 1000.0, Assert.Single(judged).offset, 3);
        // the timing bar shows it
        Assert.Equal(judgedMs / 1000.0, h.scene.Find("delay").GetComponent<Slider>().value, 3);
    }

    [Fact]
    public void With_the_preference_off_stamps_are_ignored()
    {
        var chart = Charts.Make().With((1000, Charts.Tap, 0));
        using var h = PlayHarness.Ready(chart, new PlayOptions { fps = 30, clipSeconds = 3, data = { ["bias.txt"] = "0" }, prefs = { ["precise"] = 0 } });
        h.host.script.preciseTimes = true;
        var judged = h.Record();
        h.Press();
        h.TapAt(1010, holdMs: 60);
        Assert.True(h.StepUntil(() => judged.Count > 0, 200));
        Assert.Equal(0.0333, Assert.Single(judged).offset, 3);
    }
}
