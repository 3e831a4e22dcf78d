using Twinhand.charts;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Rules;

/// <summary>
/// The chart check's replay and the play scene judge a performance the same way: the same notes, the same grades,
/// the same offsets, at any frame rate, with presses stamped or not.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class ReplayAgreementTests
{
    const int T = Charts.Tap, D = Charts.Drag, S = Charts.Slide;

    static writeinfo Chart(string name) => name switch
    {
        "taps" => Charts.Make().With((500, T, 0), (700, T, 1), (900, T, 0), (1100, T, 1), (1150, T, 0), (1500, T, 1)),
        // closer than a frame at 30 fps: one finger a frame cannot take them all
        "drag stream" => Charts.Make().With(Enumerable.Range(0, 11).Select(i => (600L + i * 60, D, i % 2)).ToArray()),
        "slide run" => Charts.Make().With((600, S, 0), (700, S, 1), (800, S, 0), (900, S, 1), (1000, S, 0)),
        "mixed" => Charts.Make().With((500, T, 0), (620, D, 1), (800, S, 0), (850, S, 1), (1000, T, 1), (1000, T, 0), (1200, D, 0), (1320, T, 1)),
        "chords" => Charts.Make().With((600, T, 0), (600, T, 1), (603, D, 0), (900, T, 0), (902, T, 1), (1200, D, 1), (1200, T, 0)),
        _ => throw new ArgumentException(name),
    };

    public static TheoryData<string, int, double, bool> Cases()
    {
        var d = new TheoryData<string, int, double, bool>();
        foreach (var chart in new[] { "taps", "drag stream", "slide run", "mixed", "chords" })
            foreach (var seed in new[] { 0, 1, 2 })        // 0: the clean play
                foreach (var fps in new[] { 30.0, 120, 256 })
                    foreach (var stamped in new[] { true, false })
                        d.Add(chart, seed, fps, stamped);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_replay_and_the_play_scene_make_the_same_judgements(string name, int seed, double fps, bool stamped)
    {
        var chart = Chart(name);
        var play = seed == 0 ? Plays.Clean(chart.notelist) : Plays.Messy(chart.notelist, seed);
        var replayed = replay.Play(chart.notelist, play, fps, stamped);

        using var h = PlayHarness.Ready(chart, new PlayOptions { fps = fps, clipSeconds = 3, data = { ["bias.txt"] = "0" } });
        h.host.script.preciseTimes = stamped;
        h.host.script.AddRange(play);
        var judged = h.Record();
        h.Press();
        Assert.True(h.StepUntil(() => judged.Count == chart.notenum, (int)(3 * fps)), $"{judged.Count} of {chart.notenum} notes decided");

        var scene = judged.OrderBy(j => j.note).ToList();
        for (int i = 0; i < chart.notenum; i++)
        {
            var (a, b) = (scene[i], replayed[i]);
            Assert.True((a.note, a.grade) == (b.note, b.grade), $"note {i}: the play scene says {a.grade} at {a.offset * 1000:0.##} ms, the replay {b.grade} at {b.offset * 1000:0.##} ms");
            if (!a.missed) Assert.Equal(b.offset, a.offset, 5);
        }
        // a messy play of taps is not all perfect, or the comparison would prove little
        if (seed != 0 && chart.notelist.Any(n => n.type == T)) Assert.Contains(scene, j => j.grade != grade.perfect);
    }
}
