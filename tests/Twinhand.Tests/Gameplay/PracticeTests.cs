using Twinhand.charts;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>
/// Practice: the chart's clock, needles, spawning and judging at the rate with the song stretched to it, a range
/// of frames after a one-frame lead-in played over with each pass counted, never in the score book, and kept as a
/// replay that plays back to the same counts.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class PracticeTests
{
    const double Fps = 120;

    // 2 s frames (120 bpm); taps through the song, the last close to its end
    static writeinfo Song() => Charts.Make(frames: 8).Taps(600, 1500, 2600, 4100, 5300, 6900, 8200, 9700, 10900, 11400);

    static PlayOptions Opts((double, long, long, int)? practice, bool autoplay = false, replayfile replay = null, double fps = Fps) =>
        new() { fps = fps, clipSeconds = 12, autoplay = autoplay, practice = practice, replay = replay, data = { ["bias.txt"] = "0" } };

    /// <summary>Plays a run from its press to its results; real seconds (frames over the frame rate) from the press to its end.</summary>
    static double PlayedSeconds(PlayHarness h, int maxSeconds = 60)
    {
        Assert.Null(h.host.fatalError);
        h.Press();
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, (int)(maxSeconds * h.options.fps)), "the run did not end");
        return h.FramesSincePress / h.options.fps;
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.25)]
    [InlineData(1.5)]
    public void Practice_at_a_rate_auto_plays_to_full_score_in_the_songs_length_over_the_rate(double rate)
    {
        double whole;
        using (var h = PlayHarness.Ready(Song(), Opts(null, autoplay: true))) whole = PlayedSeconds(h);
        using var p = PlayHarness.Ready(Song(), Opts((rate, 0, 0, 1), autoplay: true));
        Assert.Equal(rate, p.host.clock.timeScale, 6);
        Assert.Equal(12 / rate, p.song.clip.length, 2);
        double practised = PlayedSeconds(p);
        // both end 0.1 s of their song before its end: the practice's song lasts 1/rate as long
        Assert.True(Math.Abs(practised - ((whole + 0.1) / rate - 0.1)) <= 2 / Fps, $"×{rate}: {practised:0.000} s against {whole:0.000} s at ×1");
        var t = p.judge.Tally();
        Assert.Equal((1000000, 10, 0), (t.score, t.perfect, t.miss));
        Assert.Equal(1f, p.host.clock.timeScale);
        Assert.Equal("PRACTICE ×" + rate.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), p.Label("practicetag").text);
    }

    /// <summary>No sound, but a song's stretch made as a device with sound makes it, from samples the test hands over when it likes.</summary>
    sealed class SlowSongDevice : IAudioDevice
    {
        readonly SilentAudioDevice silent = new();
        public Pcm song;
        public bool isReal => false;
        public AudioClip Load(string filePath, string name) => silent.Load(filePath, name);
        public IVoice CreateVoice(AudioClip clip) => silent.CreateVoice(clip);
        public AudioConfiguration GetConfiguration() => silent.GetConfiguration();
        public bool Reset(AudioConfiguration config) => silent.Reset(config);
        public void Update(double realSeconds) { }
        public void Unload(AudioClip clip) { silent.Unload(clip); if (clip != null) clip.handle = null; }
        public int liveSounds => silent.liveSounds;
        public int liveStreams => silent.liveStreams;
        public void Dispose() => silent.Dispose();
        public AudioClip Stretched(AudioClip clip, double rate, double fromSeconds, double toSeconds)
        {
            song = new Pcm(1, clip.samples);
            clip.handle = song;
            return StretchedClip.FromPcm(clip, song, rate, fromSeconds, toSeconds);
        }
    }

    [Fact]
    public void A_practice_waits_for_its_stretched_song_before_it_takes_the_first_press()
    {
        var device = new SlowSongDevice();
        var o = Opts((0.75, 0, 0, 1));
        o.audio = device;
        using var h = PlayHarness.Ready(Song(), o);
        h.Press();
        h.Step(3);
        Assert.False(h.conductor.begin);
        Assert.Equal("Preparing the song at ×0.75…", h.Label("prompt").text);
        // the song decodes: its stretch follows, and the run starts at the next press
        device.song.Append(new short[device.song.frames]);
        // the stretch is a worker's: each frame gives it a few real milliseconds (20 s at most)
        Assert.True(h.StepUntil(() => { Thread.Sleep(5); return !h.conductor.preparing; }, 4000), "the stretch did not come");
        h.Step();
        Assert.Equal("Press any key, tap or click to start", h.Label("prompt").text);
        h.Press();
        Assert.True(h.conductor.begin);
    }

    [Fact]
    public void At_half_speed_the_histogram_is_in_chart_time_and_the_offset_offer_in_real_time()
    {
        // 24 taps every 200 ms, each pressed 16 to 32 ms late in chart time: 32 to 64 ms of real time at ×0.5
        var due = Enumerable.Range(0, 24).Select(i => 1000L + i * 200).ToArray();
        int[] late = [16, 20, 24, 28, 32];
        var o = Opts((0.5, 0, 0, 1));
        o.clipSeconds = 7;
        o.prefs["precise"] = 1;
        using var h = PlayHarness.Ready(Charts.Make().Taps(due), o);
        h.host.script.preciseTimes = true;
        for (int i = 0; i < due.Length; i++) h.TapAt(due[i] + late[i % late.Length], finger: 1, holdMs: 20);
        PlayedSeconds(h);
        var d = h.scene.FindComponent<resultdetail>();
        Assert.True(h.StepUntil(() => d.shown, (int)(10 * Fps)));
        Assert.Equal(24.0, h.judge.hits.Stats(tapsOnly: true).medianMs, 1);
        Assert.Equal(-48L, d.suggestion);
        Assert.Equal("Apply -48 ms to offset", h.scene.Find("applyoffset").Find("label").GetComponent<Text>().text);
    }

    [Fact]
    public void A_paused_practice_resumes_at_its_rate()
    {
        using var h = PlayHarness.Ready(Song(), Opts((0.5, 0, 0, 1)));
        h.Press();
        Assert.True(h.StepUntil(() => h.ChartMs >= 1000, 400));
        h.host.script.PressKey(Key.Escape);
        h.Step(2);
        Assert.Equal(0f, h.host.clock.timeScale);
        h.host.script.PressKey(Key.Escape);
        Assert.True(h.StepUntil(() => h.host.clock.timeScale > 0, (int)(5 * Fps)), "the run did not resume");
        Assert.Equal(0.5f, h.host.clock.timeScale);
    }

    //  frames of 2 s; range 4000–8000 ms = frames 2 and 3, lead-in frame 1 (2000–4000): a pass is 6 s
    //  notes at 4500, 5500, 7500 (and 1500, 9000 outside the range, never shown)
    //  pass 1 (+0):     4500 ✓  5500 ✓      7500 ✓          → 3 perfect
    //  pass 2 (+6000): 10500 ✓ 11500 +90 ms 13500 no tap    → 1 perfect, 1 good, 1 miss
    //  pass 3 (+12000):16500 −135 ms 17500 ✓ 19500 ✓        → 2 perfect, 1 bad
    static writeinfo Looped() => Charts.Make(frames: 8).Taps(1500, 4500, 5500, 7500, 9000);

    static readonly double[] LoopTaps = [4500, 5500, 7500, 10500, 11590, 16365, 17500, 19500];

    [Fact]
    public void A_range_played_three_times_counts_each_pass_and_ends_after_the_third()
    {
        using var h = PlayHarness.Ready(Looped(), Opts((1, 4000, 8000, 3)));
        for (int i = 0; i < LoopTaps.Length; i++) h.TapAt(LoopTaps[i], finger: i + 1);
        var judged = h.Record();
        PlayedSeconds(h);
        var c = h.conductor;
        Assert.Equal(3, c.passtallies.Count);
        Assert.Equal([(3, 0, 0, 0), (1, 1, 0, 1), (2, 0, 1, 0)], c.passtallies.Select(p => (p.perfect, p.good, p.bad, p.miss)));
        // only the range's notes, three times over, and none outside it
        Assert.Equal(9, judged.Count);
        Assert.DoesNotContain(judged, j => j.note is 0 or 4);
        Assert.Equal(2, c.pass);
        // the third pass ends with its range: 8000 ms of the chart, two passes of 6 s later
        Assert.InRange(c.chartms.Value, 20000 - 0.01, 20000 + 2000 / Fps);
    }

    /// <summary>The same taps as a run, a practice played once, and the looped practice above, its passes listed in full or only the last two.</summary>
    public static TheoryData<int, int, string[], string> ResultPasses() => new()
    {
        { 0, 6, null, null },
        { 1, 6, null, null },
        { 3, 6, ["1\n2\n3", "3\n1\n2", "0\n1\n0", "0\n0\n1", "0\n1\n0"], "" },
        { 3, 2, ["2\n3", "1\n2", "1\n0", "0\n1", "1\n0"], "the last 2 of 3 passes" },
    };

    [Theory]
    [MemberData(nameof(ResultPasses))]
    public void The_results_of_a_looped_practice_list_each_passs_counts_and_of_any_other_run_nothing(int passes, int rows, string[] columns, string more)
    {
        using var h = PlayHarness.Ready(Looped(), Opts(passes == 0 ? null : (1, 4000, 8000, passes)));
        var d = h.scene.FindComponent<resultdetail>();
        d.passRows = rows;
        for (int i = 0; i < LoopTaps.Length; i++) h.TapAt(LoopTaps[i], finger: i + 1);
        PlayedSeconds(h);
        Assert.True(h.StepUntil(() => d.shown, (int)(10 * Fps)));
        var block = h.scene.Find("detail").Find("passes");
        Assert.Equal(columns != null, block.activeInHierarchy);
        if (columns == null) return;
        Assert.Equal(columns, d.passcolumns.Select(c => c.text));
        Assert.Equal(more, d.passesmore.text);
        // every column's first line level with the others, under its heading
        var tops = d.passcolumns.Select(c => c.transform.localPosition.y + columns[0].Split('\n').Length * c.fontSize / 2).ToList();
        Assert.All(tops, t => Assert.Equal(d.passesTop, t, 3));
        Assert.True(block.Find("passhead0").transform.localPosition.y > d.passesTop);
    }

    [Fact]
    public void The_needles_of_a_later_pass_stand_where_they_stood_in_the_first()
    {
        using var h = PlayHarness.Ready(Looped(), Opts((0.75, 4000, 8000, 2)));
        h.Press();
        var seen = new List<(double ms, float a1, float a2)>();
        while (h.geer.activeSelf && h.FramesSincePress < 40 * Fps)
        {
            h.Step();
            if (h.ChartMs is double ms) seen.Add((ms, h.needle1.transform.localRotation, h.needle2.transform.localRotation));
        }
        // 5000 ms in the first pass is 11000 ms in the second
        var first = seen.MinBy(s => Math.Abs(s.ms - 5000));
        var second = seen.MinBy(s => Math.Abs(s.ms - 11000));
        Assert.True(Math.Abs(first.ms - 5000) < 10 && Math.Abs(second.ms - 11000) < 10);
        Assert.Equal(first.a1, second.a1, 0);
        Assert.Equal(first.a2, second.a2, 0);
    }

    [Fact]
    public void A_practice_run_leaves_the_score_book_as_it_was_and_its_replay_plays_back_to_the_same_counts()
    {
        string before, after;
        replayfile kept;
        runtally tally;
        List<(int, int, int, int)> passes;
        using (var h = PlayHarness.Ready(Looped(), Opts((1.25, 4000, 8000, 3))))
        {
            before = File.ReadAllText(Path.Combine(h.dirs.assets, "configs", "config.json"));
            for (int i = 0; i < LoopTaps.Length; i++) h.TapAt(LoopTaps[i], finger: i + 1);
            PlayedSeconds(h);
            tally = h.judge.Tally();
            passes = h.conductor.passtallies.Select(p => (p.perfect, p.good, p.bad, p.miss)).ToList();
            Assert.False(File.Exists(h.DataFile(scorebook.FileName)), "a practice run wrote the score book");
            after = File.ReadAllText(Path.Combine(h.dirs.assets, "configs", "config.json"));
            var dir = Path.Combine(h.dirs.data, replayfile.FolderName);
            kept = replayfile.Decode(File.ReadAllText(Assert.Single(Directory.GetFiles(dir))), out var why);
            Assert.True(kept != null, why);
            var detail = h.scene.FindComponent<resultdetail>();
            Assert.True(h.StepUntil(() => detail.shown, (int)(10 * Fps)));
            Assert.Equal("PRACTICE ×1.25", detail.autotag.text);
        }
        Assert.Equal(before, after);
        Assert.Equal((true, 1.25, 4000L, 8000L, 3), (kept.header.practice, kept.header.rate, kept.header.from, kept.header.to, kept.header.Passes()));
        Assert.Equal(tally.score, kept.header.score);
        foreach (var fps in new[] { 30.0, 144 })
        {
            using var back = PlayHarness.Ready(Looped(), Opts(null, replay: kept, fps: fps));
            Assert.Null(back.host.fatalError);
            Assert.True(back.StepUntil(() => !back.geer.activeSelf, (int)(60 * fps)), "the replay did not end");
            Assert.Equal(tally, back.judge.Tally());
            Assert.Equal(passes, back.conductor.passtallies.Select(p => (p.perfect, p.good, p.bad, p.miss)));
            Assert.Equal(1.25, back.conductor.rate);
            Assert.False(File.Exists(back.DataFile(scorebook.FileName)));
        }
    }
}
