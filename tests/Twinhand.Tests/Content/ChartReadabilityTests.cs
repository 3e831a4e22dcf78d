using Twinhand.charts;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Content;

/// <summary>
/// The chart check's two readability findings on small charts: a note drawn on top of a waiting note of its
/// own needle, and a note the plain play cannot take perfectly. The second is also played on the real judge.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class ChartReadabilityTests
{
    // 120 bpm; needle 1 turns once a second (360°/s), needle 2 a quarter turn a second.
    static writeinfo Chart(string layout)
    {
        var notes = layout.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(tok =>
        {
            int type = tok[0] switch { 't' => Charts.Tap, 'd' => Charts.Drag, _ => Charts.Slide };
            var parts = tok[2..].Split('/');
            return (long.Parse(parts[0]), type, int.Parse(parts[1]) - 1);
        }).OrderBy(n => n.Item1).ToArray();
        return Charts.Make(bpm: 120, frames: 4, speed1: 360, speed2: 90).With(notes);
    }

    [Theory]
    //  kind@ms/needle                     what the check says
    [InlineData("t@1000/1 t@2000/1", "shows up 0° from note 0")]       // one turn later, still waiting: hidden
    [InlineData("t@1000/1 t@2019/1", "shows up 7° from note 0")]       // 7° off is still on top
    [InlineData("t@1000/1 t@2025/1", null)]                            // 9° off reads as two notes
    [InlineData("t@1000/1 t@3000/1", null)]                            // two turns later: the first is long gone
    [InlineData("t@1000/1 t@1500/2 t@2000/2", null)]                   // other needle, other angle
    [InlineData("d@1000/2 d@1030/2", "too close to read")]             // near-simultaneous blur stays its own rule
    public void Notes_shown_on_top_of_a_waiting_note_are_found(string layout, string expected)
    {
        var lines = chartcheck.Check(Chart(layout), null);
        if (expected == null) Assert.Empty(lines);
        else Assert.Contains(lines, l => l.Contains(expected));
        if (expected != null && expected.StartsWith("shows up")) Assert.Single(lines);
    }

    public static TheoryData<string, string> Plays() => new()
    {
        //  kind@ms/needle                 which note the plain play loses (null: all perfect)
        //  a sliding finger lands 60 ms before its slide and takes the tap due in that moment
        { "s@1000/1 t@1030/2", "note 1 at 1030 ms (tap)" },
        { "s@1000/1 t@1080/2", "note 1 at 1080 ms (tap) cannot be taken perfectly: a finger for it or a nearby note gets it bad" },
        //  the tap is already taken when the finger lands; or not yet in reach
        { "t@900/2 s@1000/1", null },
        { "s@1000/1 t@1200/2", null },
        //  a drag inside a run of slides is taken by the moving finger
        { "s@1000/1 d@1100/2 s@1200/1", null },
        //  two fingers at once, a drag just before a tap, a tap just before a drag
        { "t@1000/1 t@1000/2", null },
        { "d@1000/1 t@1050/2", null },
        { "t@1000/1 d@1040/2", null },
        //  a tap and a drag due together: one finger each
        { "d@1000/2 t@1000/1", null },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Notes_no_plain_play_takes_perfectly_are_found_and_the_judge_agrees(string layout, string expected)
    {
        var chart = Chart(layout);
        var lines = chartcheck.Check(chart, null);
        if (expected == null) Assert.Empty(lines);
        else Assert.Contains(lines, l => l.Contains(expected) && l.Contains("cannot be taken perfectly"));

        // the same play on the real judge loses exactly the notes the check's replay loses
        var touches = chartcheck.PerfectPlay(chart.notelist);
        int perfect = replay.Play(chart.notelist, touches).Count(j => j.grade == grade.perfect);
        using var h = PlayHarness.Ready(chart, new PlayOptions { clipSeconds = 4 });
        foreach (var e in ScriptedInput.Parse(ScriptedInput.Write(touches))) h.Touch(e.atMs, e.finger, e.phase);
        h.Press();
        h.StepUntil(() => h.ChartMs > chart.notelist[^1].starttime + 500, 1000);
        var j = h.judge;
        Assert.Equal(chart.notenum, j.perfect_num + j.good_num + j.bad_num + j.miss_num);
        Assert.Equal(perfect, j.perfect_num);
        Assert.Equal(expected == null, j.perfect_num == chart.notenum);
    }
}
