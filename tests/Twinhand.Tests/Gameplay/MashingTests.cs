using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>Whatever many fingers do at once, every note is decided exactly once and nothing throws.</summary>
[Collection(PlaySceneCollection.Name)]
public class MashingTests
{
    [Theory]
    [InlineData(1, 120)]
    [InlineData(2, 60)]
    [InlineData(3, 240)]
    public void Ten_fingers_mashing_decide_every_note_once(int variant, double fps)
    {
        var chart = Charts.Make(frames: 4);
        var rng = new Random(variant);
        var notes = new List<(long, int, int)>();
        // dense mixed notes on both needles, some due together
        for (long t = 300; t < 7000; t += 40 + rng.Next(120))
            notes.Add((t, rng.Next(3), rng.Next(2)));
        chart = chart.With(notes.ToArray());
        using var h = PlayHarness.Ready(chart, new PlayOptions { fps = fps, clipSeconds = 8.5, data = { ["bias.txt"] = "0" } });

        var down = new bool[10];
        for (double ms = 0; ms < 8000; ms += rng.Next(1, 30))
        {
            int f = rng.Next(10);
            var phase = !down[f] ? TouchPhase.Began : rng.Next(3) switch { 0 => TouchPhase.Ended, _ => TouchPhase.Moved };
            // also events the game must shrug off: moves and ends of fingers that are not down
            if (rng.Next(20) == 0) phase = rng.Next(2) == 0 ? TouchPhase.Moved : TouchPhase.Ended;
            h.Touch(ms, f, phase);
            if (phase == TouchPhase.Began) down[f] = true;
            else if (phase == TouchPhase.Ended) down[f] = false;
        }
        h.Press();
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, (int)(12 * fps)), "the run did not end");
        h.Step(2);

        var j = h.judge;
        int count = h.conductor.count;
        Assert.Equal(notes.Count, count);
        Assert.Equal(count, j.perfect_num + j.good_num + j.bad_num + j.miss_num);
        Assert.Equal(j.good_num, j.early_num + j.late_num);
        Assert.Equal(count, j.previous_id);
        Assert.Equal(0, j.note_num);
        Assert.InRange(j.score, 0f, 1000000f);
        Assert.InRange(h.results.maxcombo, 0, count);
        Assert.Null(h.host.fatalError);
    }
}
