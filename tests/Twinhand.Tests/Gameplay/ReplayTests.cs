using Twinhand.charts;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;
using Ev = Twinhand.platform.ScriptedInput.Event;

namespace Twinhand.Tests.Gameplay;

/// <summary>
/// A finished run is kept as a replay; played back at any frame rate it judges every note as the run did, and it
/// writes neither a score nor another replay.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class ReplayTests
{
    static readonly double[] Rates = [30, 64, 144, 256];

    //  taps 600 (needle 1), 900 (2), 1200 (1), 1500 (2), 1800 (1); drags 2200 (1), 2250 (2), 2400 (1);
    //  slides 2800 (1), 2900 (1), 3000 (2); two taps together at 3400
    static writeinfo Chart() => Charts.Make().With(
        (600, Charts.Tap, 0), (900, Charts.Tap, 1), (1200, Charts.Tap, 0), (1500, Charts.Tap, 1), (1800, Charts.Tap, 0),
        (2200, Charts.Drag, 0), (2250, Charts.Drag, 1), (2400, Charts.Drag, 0),
        (2800, Charts.Slide, 0), (2900, Charts.Slide, 0), (3000, Charts.Slide, 1),
        (3400, Charts.Tap, 0), (3400, Charts.Tap, 1));

    static PlayOptions Opts(double fps, replayfile replay = null, int precise = 1) =>
        new() { fps = fps, clipSeconds = 4.5, replay = replay, data = { ["bias.txt"] = "0" }, prefs = { ["precise"] = precise } };

    static Ev Down(double ms, int f) => new(ms, f, TouchPhase.Began, new Vec3(-1, -1));
    static Ev Up(double ms, int f) => new(ms, f, TouchPhase.Ended, new Vec3(-1, -1));
    static Ev Move(double ms, int f) => new(ms, f, TouchPhase.Moved, new Vec3(-1, -1));

    /// <summary>Fingers: a perfect tap, an early, a late, a bad one, a missed note, a finger held through the drags, one moving through the slides, a chord.</summary>
    static List<Ev> Fingers(double shift = 0) =>
    [
        Down(600 + shift, 1), Up(640 + shift, 1),
        Down(810.4 + shift, 2), Up(850 + shift, 2),
        Down(1295.7 + shift, 3), Up(1330 + shift, 3),
        Down(1370.2 + shift, 4), Up(1400 + shift, 4),
        Down(2100 + shift, 5), Up(2500 + shift, 5),
        Down(2700, 6), .. Enumerable.Range(0, 7).Select(i => Move(2750 + 50 * i, 6)), Up(3100, 6),
        Down(3391.5, 7), Down(3404.5, 8), Up(3430, 7), Up(3440, 8),
    ];

    /// <summary>The same on keys: playing keys for the taps and the drags, a slide key through the slides.</summary>
    static List<Ev> Keys() =>
    [
        Ev.KeyDown(600, Key.D), Ev.KeyUp(640, Key.D),
        Ev.KeyDown(810.4, Key.F), Ev.KeyUp(850, Key.F),
        Ev.KeyDown(1295.7, Key.J), Ev.KeyUp(1330, Key.J),
        Ev.KeyDown(1370.2, Key.K), Ev.KeyUp(1400, Key.K),
        Ev.KeyDown(2100, Key.S), Ev.KeyUp(2500, Key.S),
        Ev.KeyDown(2700, Key.Space), Ev.KeyUp(3100, Key.Space),
        Ev.KeyDown(3391.5, Key.E), Ev.KeyDown(3404.5, Key.I), Ev.KeyUp(3430, Key.E), Ev.KeyUp(3440, Key.I),
    ];

    public static TheoryData<string, double, int> Runs() => new()
    {
        { "fingers", 120, 1 },
        { "fingers", 30, 1 },
        { "fingers", 256, 1 },
        { "keys", 120, 1 },
        { "keys", 64, 1 },
        { "fingers and keys, later", 144, 1 },
        // judged at the frames' times: the replay keeps those
        { "fingers", 120, 0 },
        { "keys", 30, 0 },
    };

    static List<Ev> Play(string name) => name switch
    {
        "fingers" => Fingers(),
        "keys" => Keys(),
        // every press 35 ms later, the keys on the other needle's notes: another mix of grades
        _ => [.. Fingers(35).Where(e => e.finger is not (2 or 4)), .. Keys().Where(e => e.key is Key.F or Key.K).Select(e => e with { atMs = e.atMs + 35 })],
    };

    /// <summary>A run's outcome, and the replays its data folder held at its end (their texts).</summary>
    sealed record Run(runtally tally, List<(int note, grade grade, double offset)> verdicts, replayfile replay, string[] files, string book);

    static Run Played(writeinfo chart, PlayOptions options, IEnumerable<Ev> play = null, Action<PlayHarness> during = null)
    {
        using var h = PlayHarness.Ready(chart, options);
        Assert.Null(h.host.fatalError);
        h.host.script.preciseTimes = options.prefs.GetValueOrDefault("precise", 1) == 1;
        if (play != null) h.host.script.AddRange(play);
        var judged = h.Record();
        h.Press();
        during?.Invoke(h);
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, (int)(8 * options.fps)), "the run did not end");
        var dir = Path.Combine(h.dirs.data, replayfile.FolderName);
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir).Select(File.ReadAllText).ToArray() : [];
        var made = h.scene.FindComponent<runrecorder>()?.made;
        var book = File.Exists(h.DataFile(scorebook.FileName)) ? File.ReadAllText(h.DataFile(scorebook.FileName)) : null;
        return new Run(h.judge.Tally(), judged.Select(j => (j.note, j.grade, j.offset)).ToList(), made, files, book);
    }

    static replayfile FromDisk(Run r)
    {
        var text = Assert.Single(r.files);
        var back = replayfile.Decode(text, out var why);
        Assert.True(back != null, why);
        return back;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_the_same_judgements_in_the_same_order_at_every_frame_rate(string play, double recordedAt, int precise)
    {
        var chart = Chart();
        var run = Played(chart, Opts(recordedAt, precise: precise), Play(play));
        Assert.Equal(chart.notenum, run.verdicts.Count);
        // the run has something of every kind to get right: not a clean sweep and not a wash
        Assert.Contains(run.verdicts, v => v.grade == grade.perfect);
        Assert.Contains(run.verdicts, v => v.grade is grade.early or grade.late or grade.bad or grade.miss);
        var replay = FromDisk(run);
        var c = replay.header.counts;
        Assert.Equal((run.tally.score, run.tally.perfect, run.tally.early, run.tally.late, run.tally.bad, run.tally.miss, run.tally.maxcombo),
                     (replay.header.score, c.perfect, c.early, c.late, c.bad, c.miss, c.maxcombo));
        // the header keeps the hits' mean offset, as the results' histogram has it
        double mean = run.verdicts.Where(v => v.grade != grade.miss).Average(v => v.offset * 1000);
        Assert.True(replay.header.meanoffset is double m && Math.Abs(m - mean) <= 0.051, $"mean offset {replay.header.meanoffset} against {mean}");
        foreach (var fps in Rates)
        {
            var back = Played(chart, Opts(fps, replay, precise: 1 - precise));
            Assert.True(run.verdicts.SequenceEqual(back.verdicts), $"{play} recorded at {recordedAt} fps, played at {fps}: {string.Join(" ", back.verdicts)} against {string.Join(" ", run.verdicts)}");
            Assert.Equal(run.tally, back.tally);
            // a replay writes no replay of its own and no score
            Assert.Empty(back.files);
            Assert.Null(back.book);
        }
    }

    [Fact]
    public void A_finger_put_down_while_the_run_is_paused_is_no_press_in_the_replay_either_and_holds_after()
    {
        // paused at about 1100 ms, inside the window of the tap due at 1200; a finger goes down on the pause screen
        // and stays down after the run goes on: it takes no tap, but it holds the drags (no other finger does)
        var chart = Chart();
        var run = Played(chart, Opts(120), Fingers().Where(e => e.finger != 5), h =>
        {
            Assert.True(h.StepUntil(() => h.ChartMs >= 1100, 200));
            h.host.script.PressKey(Key.Escape);
            h.Step(2);
            Assert.Equal(0f, h.host.clock.timeScale);
            h.Touch(h.ChartMs.Value, 9, TouchPhase.Began);
            h.Touch(2450, 9, TouchPhase.Ended);
            h.Step(3);
            h.host.script.PressKey(Key.Escape);
            Assert.True(h.StepUntil(() => h.host.clock.timeScale == 1, 600), "the run did not resume");
        });
        var replay = FromDisk(run);
        Assert.Contains(replay.frames, f => !f.judged);
        Assert.Equal(grade.late, run.verdicts.Single(v => v.note == 2).grade);
        Assert.All(run.verdicts.Where(v => v.note is >= 5 and <= 7), v => Assert.Equal(grade.perfect, v.grade));
        foreach (var fps in Rates) Assert.Equal(run.verdicts, Played(chart, Opts(fps, replay)).verdicts);
    }

    [Fact]
    public void A_key_let_go_just_after_a_drags_window_opened_takes_it_as_it_did_though_no_slower_frame_sees_it()
    {
        //  drag due 2200 (window opens 2050); S held from 2040 to 2062 ms: at 256 fps a frame (2050.8) sees it held in
        //  the window, at 30 fps none does (2033.3, then 2066.7)
        var chart = Chart();
        List<Ev> play = [.. Keys().Where(e => e.key != Key.S), Ev.KeyDown(2040, Key.S), Ev.KeyUp(2062, Key.S)];
        var run = Played(chart, Opts(256), play);
        Assert.Equal(grade.perfect, run.verdicts.Single(v => v.note == 5).grade);
        var replay = FromDisk(run);
        Assert.Equal(run.verdicts, Played(chart, Opts(30, replay)).verdicts);
        // judged at its own frames instead, the slower run misses it
        replay.frames.Clear();
        Assert.Equal(grade.miss, Played(chart, Opts(30, replay)).verdicts.Single(v => v.note == 5).grade);
    }

    [Fact]
    public void A_replay_without_its_judged_moments_is_judged_frame_by_frame_at_its_presses_own_times()
    {
        var chart = Chart();
        var run = Played(chart, Opts(120), Keys());
        var replay = FromDisk(run);
        Assert.NotEmpty(replay.frames);
        // as one written by hand: touches and keys only
        replay.frames.Clear();
        static List<(int, grade)> Grades(Run r) => r.verdicts.Select(v => (v.note, v.grade)).OrderBy(v => v.note).ToList();
        foreach (var fps in Rates) Assert.Equal(Grades(run), Grades(Played(chart, Opts(fps, replay))));
    }

    [Fact]
    public void A_replay_of_a_chart_changed_since_is_refused()
    {
        var run = Played(Chart(), Opts(120), Keys());
        var changed = Chart();
        changed.notelist[4].starttime += 1;
        using var h = PlayHarness.Ready(changed, Opts(120, FromDisk(run)));
        h.Press();
        h.Step(30);
        Assert.Contains("the chart has changed since the run was recorded", h.host.fatalError);
        Assert.Equal(0, h.judge.hits.count);
    }

    public static TheoryData<string, int> Endings() => new()
    {
        { "finished", 1 },
        { "left from the pause menu", 0 },
        { "restarted from the pause menu", 0 },
        { "auto-played", 0 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Only_a_finished_run_of_the_players_own_is_kept(string how, int kept)
    {
        var options = Opts(120);
        options.autoplay = how == "auto-played";
        using var h = PlayHarness.Ready(Chart(), options);
        h.host.script.preciseTimes = true;
        h.host.script.AddRange(Keys());
        h.Press();
        if (how.Contains("pause"))
        {
            Assert.True(h.StepUntil(() => h.ChartMs >= 2000, 400));
            h.host.script.PressKey(Key.Escape);
            h.Step(2);
            h.host.script.PressKey(how.StartsWith("left") ? Key.Q : Key.R);
            h.Step(3);
        }
        h.Step(8 * 120);
        var dir = Path.Combine(h.dirs.data, replayfile.FolderName);
        int files = Directory.Exists(dir) ? Directory.GetFiles(dir).Length : 0;
        Assert.True(kept == files, $"{how}: {files} replays");
        if (kept == 1) Assert.Matches(@"^Test-Song_0_\d{8}T\d{9}Z\.replay$", Path.GetFileName(Directory.GetFiles(dir).Single()));
    }

    /// <summary>The data folder's own file operations, with every write into the replays folder failing.</summary>
    sealed class FullReplays : FileSystem
    {
        public override void WriteNew(string path, byte[] bytes)
        {
            if (Path.GetFileName(Path.GetDirectoryName(path)) == replayfile.FolderName) throw new IOException("No space left on device", 28);
            base.WriteNew(path, bytes);
        }
    }

    [Theory]
    [InlineData("the disk is full")]
    [InlineData("a file stands where the folder goes")]
    public void A_replay_that_cannot_be_written_is_logged_and_can_still_be_watched(string why)
    {
        var options = Opts(120);
        if (why.Contains("full")) options.fileSystem = new FullReplays();
        else options.data[replayfile.FolderName] = "not a folder";
        using var h = PlayHarness.Ready(Chart(), options);
        h.host.script.preciseTimes = true;
        h.host.script.AddRange(Keys());
        var judged = h.Record();
        h.Press();
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, 8 * 120));
        Assert.Contains(h.host.log.recent, l => l.Contains("the replay of this run cannot be saved"));
        var tally = h.judge.Tally();
        // the results open as ever and their Watch plays the run from memory
        Assert.True(h.StepUntil(() => h.scene.Find("watchbutton")?.activeSelf == true, 8 * 120), "no Watch on the results");
        h.host.script.PressKey(Key.W);
        h.Step(3);
        Assert.NotNull(h.scene.Find("replay"));
        h.Press();
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, 8 * 120));
        Assert.Equal(tally, h.judge.Tally());
    }

    [Fact]
    public void Watch_on_the_results_plays_the_run_again_without_scoring_and_Esc_leaves()
    {
        using var h = PlayHarness.Ready(Chart(), Opts(120));
        h.host.script.preciseTimes = true;
        h.host.script.AddRange(Fingers());
        h.Press();
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, 8 * 120));
        var tally = h.judge.Tally();
        var book = File.ReadAllText(h.DataFile(scorebook.FileName));
        Assert.True(h.StepUntil(() => h.scene.Find("watchbutton")?.activeSelf == true, 8 * 120), "no Watch on the results");
        h.host.script.PressKey(Key.W);
        h.Step(3);
        // the replay starts by itself, the fingers show where they were, the player's keys play nothing
        Assert.NotNull(h.scene.Find("replay"));
        Assert.False(h.scene.Find("keys").GetComponent<KeyFingers>().enabled);
        Assert.True(h.StepUntil(() => h.conductor.begin, 3 * 120), "the replay did not start by itself");
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, 8 * 120));
        Assert.Equal(tally, h.judge.Tally());
        Assert.Equal(book, File.ReadAllText(h.DataFile(scorebook.FileName)));
        Assert.Single(Directory.GetFiles(Path.Combine(h.dirs.data, replayfile.FolderName)));

        // again, left half-way with Esc: song select, no pause menu
        Assert.True(h.StepUntil(() => h.scene.Find("watchbutton")?.activeSelf == true, 8 * 120));
        h.host.script.PressKey(Key.W);
        Assert.True(h.StepUntil(() => h.ChartMs >= 1000, 4 * 120));
        h.host.script.PressKey(Key.Escape);
        h.Step(3);
        Assert.Equal(scenes.SampleScene.QuitTo, h.host.scene.name);
        Assert.Equal(book, File.ReadAllText(h.DataFile(scorebook.FileName)));
    }

    [Fact]
    public void Restart_after_a_replay_is_the_players_own_run()
    {
        var replay = FromDisk(Played(Chart(), Opts(120), Keys()));
        using var h = PlayHarness.Ready(Chart(), Opts(120, replay));
        h.Press();
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, 8 * 120));
        Assert.True(h.StepUntil(() => h.scene.Find("restartbutton").activeSelf, 8 * 120));
        h.host.script.PressKey(Key.R);
        h.Step(3);
        Assert.Null(h.scene.Find("replay"));
        Assert.NotNull(h.scene.FindComponent<runrecorder>());
        Assert.True(h.scene.Find("keys").GetComponent<KeyFingers>().enabled);
    }

    [Fact]
    public void The_watched_fingers_are_marked_where_they_were_and_the_keys_lit()
    {
        // a finger with a place on the dial held from 1000 to 1600 ms, a key down from 1100 to 1300
        var replay = FromDisk(Played(Chart(), Opts(120), Keys()));
        replay.events.Clear();
        replay.events.Add(new replayevent(Down(1000, 3), true, 1.5f, -2f));
        replay.events.Add(new replayevent(Ev.KeyDown(1100, Key.J)));
        replay.events.Add(new replayevent(Ev.KeyUp(1300, Key.J)));
        replay.events.Add(new replayevent(Up(1600, 3), true, 1.5f, -2f));
        using var h = PlayHarness.Ready(Chart(), Opts(120, replay));
        h.Press();
        var mark = h.scene.Find("replay").Find("mark0");
        var j = h.scene.Find("replaykeys").children[Array.IndexOf(replay.keys.hold, Key.J)].GetComponent<SpriteRenderer>();
        var idle = j.color;
        var seen = new List<(double ms, bool mark, bool lit)>();
        while (h.ChartMs < 1800)
        {
            h.Step();
            seen.Add((h.ChartMs.Value, mark.activeSelf, !j.color.Equals(idle)));
        }
        Assert.All(seen, s => Assert.Equal(s.ms >= 1000 && s.ms < 1600, s.mark));
        Assert.All(seen.Where(s => s.ms < 1090 || s.ms > 1310), s => Assert.False(s.lit, $"lit at {s.ms}"));
        Assert.Contains(seen, s => s.lit);
        Assert.Equal(new Vec3(1.5f, -2f), mark.transform.localPosition);
        Assert.Equal("J", h.scene.Find("replaykeys").children[Array.IndexOf(replay.keys.hold, Key.J)].Find("label").GetComponent<Text>().text);
        Assert.True(h.scene.Find("replaytag").activeSelf);
    }
}
