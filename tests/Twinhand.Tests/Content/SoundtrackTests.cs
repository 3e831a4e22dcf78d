using Twinhand.charts;
using Twinhand.Content;
using Twinhand.Content.Charts;
using Twinhand.Content.Measure;
using Twinhand.Content.Music;
using Twinhand.records;

namespace Twinhand.Tests.Content;

/// <summary>
/// The shipped soundtrack measured as the content tool's measure command measures it: eight songs that sound like
/// eight, each with its own arc, bright and wide mixes, hit sounds over the music, and charts that play the parts.
/// </summary>
public class SoundtrackTests
{
    /// <summary>The one song meant to be dark: deep water, its centroid may sit low.</summary>
    const string DarkSong = "lowtide";

    static readonly Lazy<(SongPlan Plan, SongFigures Figures)[]> songs = new(() =>
    {
        var plans = SongBook.Plan();
        var ordered = SongIds.All.Select(s => plans.Single(p => p.Id == s.Id)).ToArray();
        var figures = new SongFigures[ordered.Length];
        Parallel.For(0, ordered.Length, i =>
        {
            var (l, r) = Decode(Path.Combine("audio", ordered[i].Id + ".qoa"));
            figures[i] = SongFigures.Of(ordered[i].Id, l, r);
        });
        return ordered.Zip(figures).ToArray();
    });

    static string Assets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Twinhand.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Twinhand", "assets");
    }

    static (float[] L, float[] R) Decode(string relative)
    {
        var d = QoaDecoder.Decode(File.ReadAllBytes(Path.Combine(Assets(), relative)));
        return Loudness.Split(d.Samples, d.Channels);
    }

    [Fact]
    public void Every_pair_of_songs_differs_in_timbre_and_in_arc()
    {
        var s = songs.Value;
        for (int i = 0; i < s.Length; i++)
            for (int j = i + 1; j < s.Length; j++)
            {
                string pair = $"{s[i].Plan.Id} and {s[j].Plan.Id}";
                double kl = Listening.SymmetricKl(s[i].Figures.Timbre, s[j].Figures.Timbre);
                Assert.True(kl >= 8, $"{pair} sound alike: timbre distance {kl:0.0}");
                double r = SongFigures.Correlation(s[i].Figures.Envelope, s[j].Figures.Envelope);
                Assert.True(r <= 0.7, $"{pair} rise and fall alike: envelopes correlate {r:0.00}");
            }
    }

    [Fact]
    public void Mixes_are_bright_and_wide_and_each_form_is_its_own()
    {
        foreach (var (plan, f) in songs.Value)
        {
            if (plan.Id != DarkSong) Assert.True(f.CentroidHz >= 600, $"{plan.Id}: centroid {f.CentroidHz:0} Hz");
            // the old mixes held their side channel 10 to 16 dB under the mid
            Assert.True(f.SideToMidDb > -9, $"{plan.Id}: side {f.SideToMidDb:0.0} dB under the mid");
            Assert.InRange(f.Seconds, 80, 150);
        }
        var forms = songs.Value.Select(x => string.Join(" ", x.Plan.Sections.Select(s => $"{s.Name}:{s.Beats}"))).ToList();
        Assert.Equal(forms.Count, forms.Distinct().Count());
    }

    [Fact]
    public void Hit_sounds_sit_3_to_6_dB_over_every_songs_level()
    {
        foreach (var name in new[] { "tap", "drag", "slide" })
        {
            var (l, _) = Decode(Path.Combine("audio", "sfx", name + ".qoa"));
            double rms = 10 * Math.Log10(l.Sum(x => (double)x * x) / l.Length);
            foreach (var (plan, f) in songs.Value)
                Assert.InRange(rms - f.RmsDb, 3, 6);
        }
    }

    static IEnumerable<(SongPlan Plan, SongFigures Figures, Level Level, writeinfo Chart)> Charts()
    {
        foreach (var (plan, f) in songs.Value)
            for (int l = 0; l < 3; l++)
                yield return (plan, f, (Level)l, chartfile.Read(File.ReadAllBytes(Path.Combine(Assets(), "texts", plan.Id + songcatalog.Suffixes[l] + ".json"))));
    }

    [Fact]
    public void Hard_and_special_charts_share_the_parts_between_the_needles_and_change_with_the_music()
    {
        foreach (var (plan, f, level, chart) in Charts().Where(c => c.Level != Level.Ez))
        {
            var c = ChartFigures.Of(chart, plan, f.Onsets, 0);
            string name = $"{plan.Id} {level}";
            Assert.True(Math.Min(c.Needle1, c.Needle2) >= 0.25, $"{name}: needles carry {c.Needle1:P0} and {c.Needle2:P0}");
            Assert.True(c.Switches >= 0.2, $"{name}: the needle changes on {c.Switches:P0} of the moments");
            Assert.True(c.RepeatedBars <= 0.4, $"{name}: {c.RepeatedBars:P0} of the bars repeat an earlier one");
            Assert.True(c.OnOnsets >= 0.85, $"{name}: {c.OnOnsets:P0} of the notes on a heard onset");
            Assert.Equal(0.0, c.Overlaps);
        }
    }

    [Fact]
    public void Slides_follow_sweeps_drags_follow_the_tune_and_easy_holds_a_few_notes()
    {
        foreach (var (plan, _, level, chart) in Charts())
        {
            long Ms(MusicEvent e) => (long)Math.Round((e.TimeSeconds - plan.FirstBeatSeconds) * 1000);
            var swept = plan.Events.Where(e => e.Kind is EventKind.Sweep or EventKind.Accent).Select(Ms).ToHashSet();
            var tune = plan.Events.Where(e => e.Kind == EventKind.Lead).Select(Ms).ToHashSet();
            string name = $"{plan.Id} {level}";
            Assert.All(chart.notelist.Where(n => n.type == 2), n => Assert.True(swept.Contains(n.starttime), $"{name}: a slide at {n.starttime} ms on no sweep"));
            Assert.All(chart.notelist.Where(n => n.type == 1), n => Assert.True(tune.Contains(n.starttime), $"{name}: a drag at {n.starttime} ms on no note of the tune"));
            if (level != Level.Ez) continue;
            int drags = chart.notelist.Count(n => n.type == 1);
            Assert.True(drags >= 3 && drags <= chart.notelist.Length / 5, $"{name}: {drags} drags in {chart.notelist.Length} notes");
            Assert.DoesNotContain(chart.notelist, n => n.type == 2);
        }
    }

    [Fact]
    public void Every_chart_turns_its_dial_once_a_bar_from_the_first_beat()
    {
        // Paper Lanterns in six included: its chart tempo makes a frame one bar of 6/8, not four of its quarter beats
        foreach (var (plan, _, level, chart) in Charts())
        {
            Assert.Equal(plan.BarSeconds, 240.0 / chart.bpm, 1e-4);
            Assert.Equal((int)Math.Round(plan.FirstBeatSeconds * 1000), chart.songdelay);
        }
        var lanterns = songs.Value.Single(s => s.Plan.Id == "lanterns");
        Assert.Equal((3, 2), (lanterns.Plan.BeatsPerBar, lanterns.Plan.PulsesPerBar));
        // and the onsets agree that the first beat is where the song puts it
        Assert.InRange(Report.PhaseError(lanterns.Figures.Onsets, lanterns.Plan.PulseSeconds, lanterns.Plan.FirstBeatSeconds), -0.03, 0.03);
    }
}
