using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

// At 120 fps display frame n after the press is at chart time n × 8.33 ms, and a scripted touch is
// delivered in the first frame at or after its time; the times below are chosen so that either
// neighbouring frame gives the same judgement.
[Collection(PlaySceneCollection.Name)]
public class JudgeTests
{
    static PlayOptions Opts(double clip = 5, bool autoplay = false) => new() { clipSeconds = clip, autoplay = autoplay, data = { ["bias.txt"] = "0" } };

    static string Grade(PlayHarness h) => h.Label("debugtext").text;

    public static TheoryData<string, double, grade> TapWindows => new()
    {
        //  note due at 1000 ms:  --[bad|good|==perfect==|good|]--
        //  touch began at 950 ms (−0.05 s) → perfect
        { "perfect, a little early", 950, grade.perfect },
        //  touch began at 1050 ms (+0.05 s) → perfect
        { "perfect, a little late", 1050, grade.perfect },
        //  touch began at 900 ms (−0.1 s) → good, early
        { "good, early", 900, grade.early },
        //  touch began at 1100 ms (+0.1 s) → good, late
        { "good, late", 1100, grade.late },
        //  touch began at 870 ms (−0.13 s) → bad, combo broken
        { "bad, too early", 870, grade.bad },
        //  touch began at 840 ms (−0.16 s) → before the window: nothing, the note is missed later
        { "before the window", 840, grade.miss },
    };

    [Theory]
    [MemberData(nameof(TapWindows))]
    public void A_tap_is_graded_by_how_far_the_touch_is_from_its_due_time(string why, double touchMs, grade verdict)
    {
        // a perfect tap first, so a bad one visibly breaks the combo
        using var h = PlayHarness.Ready(Charts.Make().Taps(500, 1000), Opts());
        h.TapAt(500);
        h.Touch(touchMs, 1, TouchPhase.Began);
        var judged = h.Record();
        h.Press();
        h.StepToFrame(138);   // 1150 ms: past the window of the second note
        var j = h.judge;

        Assert.Equal([(0, grade.perfect), (1, verdict)], h.Verdicts());
        // judged at the frame that sees the touch, at most a frame later
        if (verdict != grade.miss) Assert.InRange(judged.Single(r => r.note == 1).offset, (touchMs - 1000) / 1000, (touchMs - 1000) / 1000 + 1 / 120.0);
        // the counts, the combo and the word shown follow from the judgement
        string word = verdict.ToString();
        Assert.Equal(1 + (verdict == grade.perfect ? 1 : 0), j.perfect_num);
        Assert.Equal(verdict == grade.early ? 1 : 0, j.early_num);
        Assert.Equal(verdict == grade.late ? 1 : 0, j.late_num);
        Assert.Equal(verdict is grade.early or grade.late ? 1 : 0, j.good_num);
        Assert.Equal(verdict == grade.bad ? 1 : 0, j.bad_num);
        Assert.Equal(verdict == grade.miss ? 1 : 0, j.miss_num);
        Assert.Equal(timingwindows.Scores(verdict) ? 2 : 0, j.combo);
        Assert.True(word == Grade(h), $"{why}: shown \"{Grade(h)}\"");
        Assert.Equal(0, j.note_num);
    }

    [Theory]
    //  tap due at 1004 ms, untouched: still waiting at 1125 ms (121 ms late), missed at 1133 ms (129 ms late)
    [InlineData(Charts.Tap, 135)]
    //  drag due at 1004 ms, untouched: still waiting at 1117 ms (113 ms late), missed at 1125 ms (121 ms late)
    [InlineData(Charts.Drag, 134)]
    public void An_untouched_note_is_missed_in_the_first_frame_past_its_late_limit(int type, int lastWaitingFrame)
    {
        using var h = PlayHarness.Ready(Charts.Make().With((1004, type, 0)), Opts());
        var judged = h.Record();
        h.Press();
        h.StepToFrame(lastWaitingFrame);
        Assert.Empty(judged);
        Assert.Equal(1, h.judge.note_num);
        h.Step();
        var miss = Assert.Single(judged);
        Assert.Equal((0, type, grade.miss), (miss.note, miss.type, miss.grade));
        Assert.Equal(1, h.judge.miss_num);
        Assert.Equal(0, h.judge.note_num);
        Assert.Equal("miss", Grade(h));
    }

    [Fact]
    public void A_held_finger_takes_drag_notes_from_their_window_one_per_display_frame()
    {
        //  drags due at 1004, 1005, 1006 ms; windows open at 854, 855, 856 ms
        //  finger down at 800 ms, held:  frame 102 (850 ms) nothing, 103 first, 104 second, 105 third
        var chart = Charts.Make().With((1004, Charts.Drag, 0), (1005, Charts.Drag, 1), (1006, Charts.Drag, 0));
        using var h = PlayHarness.Ready(chart, Opts());
        h.Touch(800, 0, TouchPhase.Began);
        h.Press();
        var taken = new List<int>();
        for (int f = 102; f <= 106; f++)
        {
            h.StepToFrame(f);
            taken.Add(h.judge.perfect_num);
        }
        Assert.Equal([0, 1, 2, 3, 3], taken);
        Assert.Equal(0, h.judge.miss_num);
        Assert.Equal(3, h.judge.combo);
    }

    [Theory]
    //  slide due at 1004 ms; finger down at 900 ms and held still → never taken, missed
    [InlineData(false)]
    //  slide due at 1004 ms; finger down at 900 ms, moves at 1000 ms → perfect
    [InlineData(true)]
    public void A_slide_needs_a_moving_finger(bool moves)
    {
        using var h = PlayHarness.Ready(Charts.Make().With((1004, Charts.Slide, 0)), Opts());
        h.Touch(900, 0, TouchPhase.Began);
        if (moves) h.Touch(1000, 0, TouchPhase.Moved);
        h.Press();
        h.StepToFrame(150);
        Assert.Equal(moves ? 1 : 0, h.judge.perfect_num);
        Assert.Equal(moves ? 0 : 1, h.judge.miss_num);
    }

    [Theory]
    //  taps due at 960 and 1040 ms; two fingers down at 1000 ms → one tap each
    [InlineData(2, 2)]
    //  the same taps, one finger down at 1000 ms → only the older tap
    [InlineData(1, 1)]
    public void Each_touch_that_begins_takes_at_most_the_oldest_tap_in_its_window(int fingers, int judged)
    {
        using var h = PlayHarness.Ready(Charts.Make().Taps(960, 1040), Opts());
        for (int f = 0; f < fingers; f++) h.Touch(1000, f, TouchPhase.Began);
        h.Press();
        h.StepUntil(() => h.judge.perfect_num > 0, 200);

        Assert.Equal(judged, h.judge.perfect_num);
        Assert.Equal(2 - judged, h.judge.note_num);
        if (judged == 1) Assert.Equal(1, h.judge.previous_note[0].GetComponent<note_info>().id);
    }

    [Theory]
    //  drag due at 1000, tap at 1010; a finger down at 1000 ms takes the drag (registered first)
    [InlineData(Charts.Drag, Charts.Tap)]
    //  tap due at 1000, drag at 1010; a finger down at 1000 ms takes the tap (registered first)
    [InlineData(Charts.Tap, Charts.Drag)]
    public void A_new_touch_with_a_drag_and_a_tap_in_its_window_takes_the_one_registered_first(int first, int second)
    {
        using var h = PlayHarness.Ready(Charts.Make().With((1000, first, 0), (1010, second, 1)), Opts());
        h.Touch(1000, 0, TouchPhase.Began);
        h.Press();
        h.StepUntil(() => h.judge.perfect_num > 0, 200);

        Assert.Equal(1, h.judge.perfect_num);
        Assert.Equal(1, h.judge.note_num);
        Assert.Equal(second, h.judge.previous_note[0].GetComponent<note_info>().type);
    }

    [Theory]
    //  three taps at 1000, 1500, 2000 ms, all touched on time → 1000000, X
    [InlineData(new double[] { 1000, 1500, 2000 }, 1000000, "X")]
    //  the third touched 100 ms late → 2.5 of 3 notes: 833333, not rounded up to full score
    [InlineData(new double[] { 1000, 1500, 2100 }, 833333, "F")]
    public void The_score_is_a_share_of_a_million(double[] touches, int score, string rankLetter)
    {
        using var h = PlayHarness.Ready(Charts.Make().Taps(1000, 1500, 2000), Opts(clip: 3));
        foreach (var t in touches) h.TapAt(t);
        h.Press();
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, 600), "the run did not end");
        h.Step(2);

        Assert.Equal(score, (int)h.judge.score);
        Assert.Equal(score, h.results.score);
        Assert.Equal(rankLetter, h.scene.Find("tfinalrank").GetComponent<Text>().text);
    }

    [Fact]
    public void The_combo_label_shows_from_five()
    {
        using var h = PlayHarness.Ready(Charts.Make().Taps(300, 500, 700, 900, 1100, 1300), Opts(autoplay: true));
        h.Press();
        int before = h.judge.combo;
        var seen = new List<(int combo, string label)>();
        for (int i = 0; i < 200; i++)
        {
            h.Step();
            seen.Add((before, h.Label("combo").text));
            before = h.judge.combo;
        }
        Assert.Equal(6, h.judge.combo);
        // the label shows the combo reached by the end of the previous frame
        foreach (var (combo, label) in seen)
            Assert.Equal(combo >= 5 ? combo.ToString() : "", label);
        Assert.Contains(seen, s => s.label == "5");
        Assert.Contains(seen, s => s.combo == 4 && s.label == "");
    }

    [Fact]
    public void Auto_play_scores_a_perfect_run_and_leaves_the_score_book_alone()
    {
        var chart = Charts.Make().With((300, Charts.Tap, 0), (500, Charts.Drag, 1), (700, Charts.Slide, 0), (900, Charts.Tap, 1),
                                        (900, Charts.Tap, 0), (1400, Charts.Drag, 0), (1800, Charts.Slide, 1));
        var o = Opts(clip: 3, autoplay: true);
        o.data["config.json"] = PlayHarness.DefaultBook() + "\n";
        using var h = PlayHarness.Ready(chart, o);
        var book = File.ReadAllBytes(h.DataFile("config.json"));
        h.Press();
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, 600), "the run did not end");
        h.Step(2);

        var r = h.results;
        Assert.Equal(1000000, (int)h.judge.score);
        Assert.Equal(1000000, r.score);
        Assert.Equal(7, h.judge.perfect_num);
        Assert.Equal(7, r.maxcombo);
        Assert.True(r.fullcombo);
        Assert.True(r.allperfect);
        Assert.Equal("X", h.scene.Find("tfinalrank").GetComponent<Text>().text);
        Assert.Equal(book, File.ReadAllBytes(h.DataFile("config.json")));
    }

    [Fact]
    public void A_stopped_clock_judges_nothing_and_misses_nothing()
    {
        //  tap due at 1000 ms; the clock stops at 950 ms and a finger goes down while it stands
        using var h = PlayHarness.Ready(Charts.Make().Taps(1000), Opts());
        h.Press();
        h.StepToFrame(114);
        h.host.clock.timeScale = 0;
        h.Touch(h.ChartMs.Value, 0, TouchPhase.Began);
        h.Step(300);   // 2.5 s of real time
        Assert.Equal(0, h.judge.perfect_num + h.judge.good_num + h.judge.bad_num);
        Assert.Equal(0, h.judge.miss_num);
        Assert.Equal(1, h.judge.note_num);

        // once the clock runs again the held finger cannot take the tap, and it is missed
        h.host.clock.timeScale = 1;
        Assert.True(h.StepUntil(() => h.judge.miss_num == 1, 40));
        Assert.Equal(0, h.judge.perfect_num);
    }
}
