using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>The timing detail under the results: histogram, figures and the offset offer, from scripted runs with exact press times.</summary>
[Collection(PlaySceneCollection.Name)]
public class ResultDetailTests
{
    /// <summary>
    /// Milliseconds. A gap of 200 keeps neighbouring taps apart even at the widest offsets used: a
    /// tap 80 late and held 20 ends 100 after its due time, while the next, 80 early, begins at
    /// 120.
    /// </summary>
    const long First = 1000, Gap = 200;

    /// <summary>Taps due every 200 ms, each pressed at its given offset; runs to the end and past the results' reveal.</summary>
    static PlayHarness Run(int[] offsets, string bias = "0", bool autoplay = false)
    {
        var due = Enumerable.Range(0, offsets.Length).Select(i => First + i * Gap).ToArray();
        var h = PlayHarness.Ready(Charts.Make().Taps(due), new PlayOptions
        {
            fps = 120, autoplay = autoplay, clipSeconds = (First + offsets.Length * Gap) / 1000.0 + 1, data = { ["bias.txt"] = bias }, prefs = { ["precise"] = 1 },
        });
        // Both this and the precise preference are needed for presses to be judged at their own
        // times. Otherwise they would be judged at frame times, 8.3 ms apart, and the exact
        // figures would not hold.
        h.host.script.preciseTimes = true;
        h.Press();
        // Under autoplay nothing is tapped, so the offsets only set how many notes there are.
        if (!autoplay)
            for (int i = 0; i < offsets.Length; i++) h.TapAt(due[i] + offsets[i], holdMs: 20);
        Assert.True(h.StepUntil(() => h.results.enabled, 120 * 20), "the run never ended");
        return h;
    }

    static resultdetail Detail(PlayHarness h) => h.scene.FindComponent<resultdetail>();

    static void PastReveal(PlayHarness h)
    {
        var d = Detail(h);
        Assert.False(h.scene.Find("detail").activeSelf);
        // Four seconds at 120 frames a second; the panel must then appear within two more.
        h.host.Step(120 * 4);
        Assert.False(h.scene.Find("detail").activeSelf);   // still inside the reveal
        Assert.True(h.StepUntil(() => d.shown, 120 * 2));
        Assert.True(h.scene.Find("detail").activeSelf);
    }

    /// <summary>
    /// Repeats the values in turn until there are n. 24 taps from five values give the first four 5
    /// times and the last 4 times, so 4, 8, 12, 16, 20 has median 12 but mean 11.67.
    /// </summary>
    static int[] Cycle(int n, params int[] values) => Enumerable.Range(0, n).Select(i => values[i % values.Length]).ToArray();

    /// <summary>
    /// Columns are the offsets, the size of the offer in ms without its sign, the median, and the
    /// button's label, null where no offer is made.
    /// </summary>
    public static TheoryData<int[], int, float, string> Runs => new()
    {
        // 24 taps around +12 ms, a few ms apart: bars at 4, 8, 12, 16, 20 ms; the offer is −12
        { Cycle(24, 4, 8, 12, 16, 20), 12, 12f, "Apply -12 ms to offset" },
        // the same, early: median −22 gives +22
        { Cycle(24, -30, -26, -22, -18, -14), 22, -22f, "Apply +22 ms to offset" },
        // scattered taps: no offer
        { Cycle(24, -80, -40, 0, 40, 80), 0, 0f, null },
        // too few taps, however close
        { Cycle(12, 10, 12, 14), 0, 12f, null },
    };

    [Theory, MemberData(nameof(Runs))]
    public void Histogram_figures_and_the_offer_follow_the_offsets(int[] offsets, int offerMs, float median, string label)
    {
        using var h = Run(offsets);
        PastReveal(h);
        var d = Detail(h);

        var expected = new int[hitlog.Buckets];
        // Bars are 5 ms wide from -150 ms up: 12 goes to 162 / 5 = 32 and -22 to 128 / 5 = 25.
        // Adding 150 first keeps the division on positive numbers, so early taps round down as
        // late ones do.
        foreach (var o in offsets) expected[(o + 150) / 5]++;
        Assert.Equal(expected, d.counts);
        for (int i = 0; i < hitlog.Buckets; i++)
            Assert.Equal(expected[i] > 0, d.bars[i].size.y > 0);

        var s = h.judge.hits.Stats(tapsOnly: true);
        Assert.Equal(offsets.Length, s.n);
        Assert.Equal(median, s.medianMs, 1);
        Assert.Equal(offsets.Average(), s.meanMs, 1);
        Assert.Contains("Median " + (median > 0 ? "+" : median < 0 ? "-" : "") + Math.Abs(median).ToString("0.0"), h.Label("figures").text);

        var apply = h.scene.Find("applyoffset");
        Assert.Equal(label != null, apply.activeInHierarchy);
        if (label != null)
        {
            Assert.Equal(label, apply.Find("label").GetComponent<Text>().text);
            // The offer runs against the error: median 12 gives -12, median -22 gives +22.
            Assert.Equal(-offerMs * Math.Sign(median), d.suggestion);
        }
    }

    [Theory]
    // from 480 an offer of −(−30) = +30 stops at 499, as the calibration's steps do
    [InlineData("480", new[] { -38, -34, -30, -26, -22 }, Key.Y, "499\n")]
    [InlineData("-5", new[] { 4, 8, 12, 16, 20 }, Key.Y, "-17\n")]
    [InlineData("-5", new[] { 4, 8, 12, 16, 20 }, Key.N, "-5\n")]
    // Esc answers the question alone: the results stay
    [InlineData("-5", new[] { 4, 8, 12, 16, 20 }, Key.Escape, "-5\n")]
    public void The_offer_asks_and_writes_only_when_confirmed(string bias, int[] around, Key answer, string file)
    {
        bool yes = answer == Key.Y;
        using var h = Run(Cycle(24, around), bias);
        PastReveal(h);
        var confirm = h.scene.Find("applyconfirm");
        Assert.False(confirm.activeSelf);
        Detail(h).Ask();
        h.Step();
        Assert.True(confirm.activeSelf);
        var before = File.ReadAllText(h.DataFile("bias.txt"));
        Assert.Equal(bias, before.TrimEnd());   // asking alone changes nothing
        var results = h.scene;
        h.host.script.PressKey(answer);
        h.Step(3);
        Assert.Same(results, h.scene);
        Assert.False(h.host.scenes.hasPending);
        Assert.False(confirm.activeSelf);
        Assert.Equal(yes ? file : before, File.ReadAllText(h.DataFile("bias.txt")));
        Assert.Equal(!yes, h.scene.Find("applyoffset").activeSelf);
    }

    [Fact]
    public void The_panel_names_the_song_counts_early_and_late_and_marks_auto_play()
    {
        // Taps at exactly 0 count as neither early nor late, so six taps give 2 and 1.
        using (var h = Run(Cycle(6, -90, -80, 70, 0, 0, 0)))
        {
            PastReveal(h);
            Assert.Equal(PlayHarness.SongName + "  ·  EZ", h.Label("songline").text);
            Assert.Equal("Early 2   Late 1", h.Label("earlylate").text);
            Assert.Equal("", h.Label("autotag").text);
        }
        using (var h = Run(Cycle(24, 0), autoplay: true))
        {
            PastReveal(h);
            Assert.Equal("AUTO PLAY", h.Label("autotag").text);
            Assert.False(h.scene.Find("applyoffset").activeSelf);   // the clock's timing says nothing about the player
        }
    }

    public static TheoryData<int[], string, string> Leanings => new()
    {
        // every tap perfect but 33 ms late: no early or late good, and the mean says which way they lean
        { Cycle(8, 33), "Early 0   Late 0", "mean +33 ms late" },
        { Cycle(8, -12), "Early 0   Late 0", "mean -12 ms early" },
        // two early goods, one late, three on time: (-90 - 80 + 70) / 6 = -16.7
        { Cycle(6, -90, -80, 70, 0, 0, 0), "Early 2   Late 1", "mean -17 ms early" },
        { Cycle(8, -20, 20), "Early 0   Late 0", "mean 0 ms" },
    };

    [Theory, MemberData(nameof(Leanings))]
    public void The_mean_offset_stands_under_the_early_and_late_counts(int[] offsets, string counts, string mean)
    {
        using var h = Run(offsets);
        PastReveal(h);
        Assert.Equal(counts, h.Label("earlylate").text);
        Assert.Equal(mean, h.Label("meanline").text);
        // the same log the histogram is drawn from
        var s = h.judge.hits.Stats(tapsOnly: false);
        Assert.Equal(offsets.Average(), s.meanMs, 1);
        Assert.Equal(resultdetail.MeanLine(s.meanMs), h.Label("meanline").text);
    }
}
