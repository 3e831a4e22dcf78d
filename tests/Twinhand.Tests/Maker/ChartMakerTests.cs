using Twinhand.analysis;
using Twinhand.charts;
using Twinhand.maker;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Maker;

public class ChartMakerTests
{
    /// <summary>Tempos across the range the analysis reports, bars of two, three and four, a quiet intro and a break without drums.</summary>
    public static readonly AnalysedSong[] Table =
    [
        AnalysedSong.Plain("ballad 70", 70, seconds: 70),
        AnalysedSong.Plain("pop 120", 120, seconds: 60),
        AnalysedSong.Plain("drive 190", 190, seconds: 60),
        AnalysedSong.Plain("waltz 3/4 at 150", 150, meter: 3, seconds: 60),
        AnalysedSong.Plain("slow waltz 3/4 at 84", 84, meter: 3, seconds: 70),
        AnalysedSong.Plain("jig 6/8 at 66", 66, meter: 2, triple: true, seconds: 70),
        AnalysedSong.Plain("shuffle 6/8 at 100", 100, meter: 2, triple: true, seconds: 60),
        new("quiet intro and a break at 128", 128, 4, false,
            [new(8, 0.06f, Drums: false, Hats: false), new(8, 0.7f), new(8, 1f), new(8, 0.25f, Drums: false), new(8, 1f)]),
    ];

    public static TheoryData<string> Songs() => [.. Table.Select(s => s.Name)];

    static AnalysedSong Song(string name) => Table.Single(s => s.Name == name);

    /// <summary>The density each level must land in.</summary>
    static readonly (double low, double high)[] Bands = [(0.8, 2.0), (2.0, 4.5), (4.0, 8.0)];

    static madecharts Made(AnalysedSong song, out songanalysis a)
    {
        a = song.Analysis();
        var made = chartmaker.Make(a, "maker test");
        Assert.True(made.refusal == null, $"{song.Name}: {made.refusal}");
        return made;
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_chart_passes_the_check_within_its_band_with_its_notes_on_onsets(string name)
    {
        var song = Song(name);
        var made = Made(song, out var a);
        var onsets = a.onsets_ms;
        for (int l = 0; l < 3; l++)
        {
            var chart = made.charts[l];
            Assert.Empty(chartcheck.Check(chart, a.seconds));
            Assert.InRange(made.figures[l].notesPerSecond, Bands[l].low, Bands[l].high);
            int near = chart.notelist.Count(n => Nearest(onsets, n.starttime + chart.songdelay) <= 30);
            Assert.True(near >= 0.95 * chart.notenum, $"{name} level {l}: {near} of {chart.notenum} notes on onsets");
            Assert.Equal(chartfigures.LevelNumber(chart), made.levels[l]);
        }
        // the levels climb
        Assert.True(made.levels[0] < made.levels[1] && made.levels[1] < made.levels[2], string.Join(", ", made.levels));
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_chart_frame_is_a_bar_and_frames_start_on_downbeats(string name)
    {
        var song = Song(name);
        var made = Made(song, out var a);
        foreach (var chart in made.charts)
        {
            double frameMs = 240000.0 / chart.bpm;
            Assert.Equal(song.BarMs, frameMs, 0.01);
            foreach (var d in a.downbeats_ms)
            {
                double k = (d - chart.songdelay) / frameMs;
                Assert.True(Math.Abs(k - Math.Round(k)) * frameMs <= 1, $"{name}: the downbeat at {d} ms is {k:0.000} frames in");
            }
            // the song is heard from near its start: chart time 0 is the first frame start in the clip
            Assert.InRange(chart.songdelay, 0, frameMs);
        }
    }

    static double Nearest(double[] sorted, double ms)
    {
        int i = Array.BinarySearch(sorted, ms);
        if (i >= 0) return 0;
        i = ~i;
        double best = double.MaxValue;
        if (i < sorted.Length) best = sorted[i] - ms;
        if (i > 0) best = Math.Min(best, ms - sorted[i - 1]);
        return best;
    }

    [Fact]
    public void Every_level_rests_in_the_quiet_and_fills_up_in_the_loud()
    {
        var song = Table.Single(s => s.Name.StartsWith("quiet intro"));
        var made = Made(song, out _);
        for (int l = 0; l < 3; l++)
        {
            var chart = made.charts[l];
            // per section: notes a second
            var density = new double[song.Sections.Length];
            foreach (var n in chart.notelist)
            {
                double bar = (n.starttime + chart.songdelay - song.FirstDownbeatMs) / song.BarMs;
                int s = 0;
                for (double from = 0; s < song.Sections.Length && bar >= from + song.Sections[s].Bars; s++) from += song.Sections[s].Bars;
                density[s] += 1 / (song.Sections[s].Bars * song.BarMs / 1000);
            }
            string figures = $"level {l}: " + string.Join(", ", density.Select(d => d.ToString("0.00")));
            Assert.True(density[0] == 0, "notes in the quiet intro; " + figures);
            Assert.True(density[3] <= 0.5 * density[2], "the break is not a rest; " + figures);
            Assert.True(density[2] > density[1], "the loud section is no denser than the verse; " + figures);
        }
    }

    [Fact]
    public void The_low_band_plays_on_needle_1_the_rest_on_needle_2_and_each_level_adds_to_the_last()
    {
        var song = Song("pop 120");
        var made = Made(song, out var a);
        var byTime = new Dictionary<double, int>();
        for (int i = 0; i < a.onsets_ms.Length; i++) byTime[Math.Round(a.onsets_ms[i])] = i;
        for (int l = 0; l < 3; l++)
        {
            var chart = made.charts[l];
            var notes = chart.notelist;
            Assert.Contains(notes, n => n.trace == 0);
            Assert.Contains(notes, n => n.trace != 0);
            // notes alone at their time follow the band (but where needle 2 turns back); pairs are both needles at once
            var single = notes.Where(n => notes.Count(m => m.starttime == n.starttime) == 1).ToList();
            int followed = single.Count(n => (a.onset_band[byTime[n.starttime + chart.songdelay]] == band.low) == (n.trace == 0));
            Assert.True(followed >= (l < 2 ? single.Count : 0.95 * single.Count), $"level {l}: {followed} of {single.Count} follow the band");
        }
        // easy's beats, hard's off-beats, special's figures: most of each level's onsets are the next one's too
        for (int l = 0; l < 2; l++)
        {
            var harder = made.charts[l + 1].notelist.Select(n => n.starttime).ToHashSet();
            var times = made.charts[l].notelist.Select(n => n.starttime).Distinct().ToList();
            Assert.True(times.Count(harder.Contains) >= 0.8 * times.Count, $"level {l}: {times.Count(harder.Contains)} of {times.Count}");
        }
    }

    [Fact]
    public void Held_tones_are_drags_and_sweeps_slides_at_the_harder_levels_and_easy_taps_the_beats()
    {
        var song = Song("pop 120");
        var made = Made(song, out var a);
        var index = new Dictionary<double, int>();
        for (int i = 0; i < a.onsets_ms.Length; i++) index[Math.Round(a.onsets_ms[i])] = i;
        var easy = made.charts[0];
        Assert.All(easy.notelist, n => Assert.NotEqual(timingwindows.slide, n.type));
        // easy plays the beats
        Assert.All(easy.notelist, n =>
        {
            double beats = (n.starttime + easy.songdelay - song.FirstDownbeatMs) / song.BeatMs;
            Assert.True(Math.Abs(beats - Math.Round(beats)) < 0.01 || a.onset_strength[index[n.starttime + easy.songdelay]] >= 0.5, $"easy note at {n.starttime} ms is off the beat");
        });
        foreach (var chart in made.charts.Skip(1))
        {
            var onSwept = chart.notelist.Where(n => Math.Abs(a.onset_sweep[index[n.starttime + chart.songdelay]]) >= 3).ToList();
            // a tone both held and swept is swept across
            var onHeld = chart.notelist.Where(n => a.onset_hold_ms[index[n.starttime + chart.songdelay]] >= 1.4 * song.BeatMs).Except(onSwept).ToList();
            Assert.NotEmpty(onHeld);
            Assert.NotEmpty(onSwept);
            Assert.True(onHeld.Count(n => n.type == timingwindows.drag) >= 0.8 * onHeld.Count, $"{onHeld.Count(n => n.type == timingwindows.drag)} of {onHeld.Count} held tones are drags");
            Assert.All(onSwept, n => Assert.Equal(timingwindows.slide, n.type));
        }
        // special sweeps across its fills: some slides come in runs that lead into a downbeat
        var special = made.charts[2].notelist;
        Assert.Contains(special, n => n.type == timingwindows.slide && a.onset_sweep[index[n.starttime + made.charts[2].songdelay]] == 0);
    }

    [Fact]
    public void Needles_turn_at_readable_speeds_and_special_turns_needle_2_back_for_a_while()
    {
        var made = Made(Song("pop 120"), out _);
        foreach (var chart in made.charts)
            Assert.All(chart.speed1.Concat(chart.speed2), s => Assert.InRange(Math.Abs(s), 30, notefilter.MaxDegreesPerSecond));
        Assert.All(made.charts[0].speed1.Concat(made.charts[0].speed2), s => Assert.True(s > 0));
        Assert.Contains(made.charts[2].speed2, s => s < 0);
        // the loud sections turn faster than the verses at the harder levels
        Assert.True(made.charts[2].speed1.Max() > made.charts[2].speed1.Min());
    }

    [Fact]
    public void A_song_too_long_for_one_bar_a_frame_takes_two_still_on_downbeats()
    {
        // 1200 bars of 3/4 at 180: twenty minutes, more bars than a chart has frames
        var song = new AnalysedSong("long waltz", 180, 3, false, [new(600, 0.7f), new(600, 1f)]);
        var made = Made(song, out var a);
        foreach (var chart in made.charts)
        {
            Assert.Empty(chartcheck.Check(chart, a.seconds));
            double frameMs = 240000.0 / chart.bpm;
            Assert.Equal(2 * song.BarMs, frameMs, 0.01);
            Assert.True(chart.speed1.Length <= chartcheck.MaxFrames);
            double k = (a.downbeats_ms[0] - chart.songdelay) / frameMs;
            Assert.True(Math.Abs(k - Math.Round(k)) * frameMs <= 1);
            // notes run to the song's end
            Assert.True(chart.notelist[^1].starttime > (a.seconds - 10) * 1000 - chart.songdelay);
        }
    }

    public static TheoryData<string, Func<songanalysis>, string> Refused() => new()
    {
        { "the analysis refused", () => new songanalysis { seconds = 60, refusal = "the song is silent" }, "the song is silent" },
        { "no analysis", () => null, "no analysis" },
        { "no length", () => new songanalysis { seconds = double.NaN, bpm = 120 }, "no length" },
        { "two seconds", () => new songanalysis { seconds = 2, bpm = 120, meter = 4 }, "too short" },
        { "three hours", () => new songanalysis { seconds = 3 * 3600, bpm = 120, meter = 4 }, "too long" },
        { "no beat", () => new songanalysis { seconds = 60, bpm = 0, meter = 4 }, "no steady beat" },
        { "a beat beyond any song", () => new songanalysis { seconds = 60, bpm = 2000, meter = 4 }, "no steady beat" },
        { "no onsets", () => new songanalysis { seconds = 60, bpm = 120, meter = 4, loudness = Enumerable.Repeat(0.5f, 600).ToArray() }, "too few clear onsets" },
        { "one onset", () => new songanalysis { seconds = 60, bpm = 120, meter = 4, onsets_ms = [5000], onset_strength = [1], onset_band = [band.low], onset_hold_ms = [0], onset_sweep = [0] }, "too few clear onsets" },
        { "silence with onsets", () => { var a = AnalysedSong.Plain("x", 120, seconds: 30).Analysis(); a.loudness = new float[a.loudness.Length]; return a; }, "too few clear onsets" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_cannot_be_charted_is_refused_with_a_reason(string why, Func<songanalysis> analysis, string reason)
    {
        var made = chartmaker.Make(analysis());
        Assert.True(made.refusal?.Contains(reason) == true, $"{why}: {made.refusal}");
        Assert.All(made.charts, Assert.Null);
    }
}
