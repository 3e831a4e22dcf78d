using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Rules;

/// <summary>With presses stamped, what a performance earns does not depend on the frame rate it is played at.</summary>
[Collection(PlaySceneCollection.Name)]
public class FrameRateTests
{
    static readonly double[] Rates = [30, 64, 144, 256];

    public static TheoryData<string, int> BuiltInCharts() => BuiltIns.Charts();

    static List<(int, grade)> Verdicts(judgement[] js) => js.Select(j => (j.note, j.grade)).ToList();

    [Theory]
    [MemberData(nameof(BuiltInCharts))]
    public void A_built_in_chart_played_cleanly_or_messily_is_judged_alike_at_every_frame_rate(string song, int level)
    {
        var chart = BuiltIns.Chart(song, level);
        for (int seed = 0; seed <= 3; seed++)
        {
            var play = seed == 0 ? Plays.Clean(chart.notelist) : Plays.Messy(chart.notelist, seed, shiftRuns: false);
            var at120 = Verdicts(replay.Play(chart.notelist, play, 120, stamped: true));
            // a messy play earns something else than a clean run, or the comparison would prove little
            if (seed != 0) Assert.Contains(at120, v => v.Item2 != grade.perfect);
            foreach (var fps in Rates)
            {
                var other = Verdicts(replay.Play(chart.notelist, play, fps, stamped: true));
                int first = Enumerable.Range(0, at120.Count).FirstOrDefault(i => at120[i] != other[i], -1);
                Assert.True(first < 0, $"play {seed} at {fps} fps: note {first} at {chart.notelist[Math.Max(0, first)].starttime} ms is {(first < 0 ? default : other[first].Item2)}, at 120 fps {(first < 0 ? default : at120[first].Item2)}");
            }
        }
    }

    /// <summary>A play turned into key presses: each tap or drag finger a playing key in turn, each slide run a slide key held through it.</summary>
    static List<ScriptedInput.Event> OnKeys(List<ScriptedInput.Event> play, Key[] hold, Key[] slide)
    {
        var keys = new List<ScriptedInput.Event>();
        int h = 0, s = 0;
        foreach (var g in play.GroupBy(e => e.finger))
        {
            var list = g.ToList();
            bool run = list.Count > 2;
            var key = run ? slide[s++ % slide.Length] : hold[h++ % hold.Length];
            keys.Add(ScriptedInput.Event.KeyDown(list[0].atMs, key));
            keys.Add(ScriptedInput.Event.KeyUp(list[^1].atMs, key));
        }
        return keys.OrderBy(e => e.atMs).ToList();
    }

    [Fact]
    public void A_run_played_on_rebound_keys_is_judged_alike_at_every_frame_rate()
    {
        var entry = BuiltIns.Song("Paper Lanterns");
        var chart = BuiltIns.Chart(entry.songname, 1);
        Key[] hold = [Key.A, Key.Z, Key.X, Key.C, Key.V, Key.B, Key.N, Key.M], slide = [Key.Q, Key.W, Key.O];
        var keysJson = new keybinds { hold = hold, slide = slide }.Encode();
        var play = OnKeys(Plays.Messy(chart.notelist, 5, shiftRuns: false), hold, slide);
        List<(int, grade)> first = null;
        foreach (var fps in Rates)
        {
            var options = new PlayOptions { fps = fps, song = entry.songname, level = 1, assetsDir = BuiltIns.Assets, data = { ["bias.txt"] = "0", [keybinds.FileName] = keysJson } };
            using var h = PlayHarness.Ready(null, options);
            h.host.script.preciseTimes = true;
            h.host.script.AddRange(play);
            var judged = h.Record();
            h.Press();
            Assert.True(h.StepUntil(() => judged.Count == chart.notenum || !h.geer.activeSelf, (int)((chart.notelist[^1].starttime / 1000.0 + 5) * fps)));
            var verdicts = judged.OrderBy(j => j.note).Select(j => (j.note, j.grade)).ToList();
            Assert.Equal(chart.notenum, verdicts.Count);
            // the keys play: most notes are taken, and not all perfectly
            Assert.True(verdicts.Count(v => v.grade != grade.miss) > chart.notenum / 2, $"{fps} fps: {verdicts.Count(v => v.grade != grade.miss)} of {chart.notenum} taken");
            Assert.Contains(verdicts, v => v.grade is grade.early or grade.late or grade.bad);
            if (first == null) first = verdicts;
            else Assert.Equal(first, verdicts);
        }
    }
}
