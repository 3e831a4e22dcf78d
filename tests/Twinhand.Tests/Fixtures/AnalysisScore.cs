using System.Globalization;
using System.Text;
using Twinhand.analysis;
using Twinhand.Content;
using Twinhand.Content.Music;
using Twinhand.platform;

namespace Twinhand.Tests.Fixtures;

/// <summary>What is known of a song: its beat grid at the level a player taps, its bars, and its onsets (time, how strong).</summary>
public sealed class SongTruth
{
    public string Name = "";
    public double Bpm;
    public int Meter;
    public bool Triple;
    public double[] Beats = [], Downbeats = [];
    /// <summary>Onsets closer than 30 ms are one; the strongest of them says its strength.</summary>
    public (double time, double strength)[] Onsets = [];
    /// <summary>Onsets from this strength on must be found.</summary>
    public const double Strong = 0.5;
}

/// <summary>How an analysis measures up to the truth.</summary>
public sealed record AnalysisFigures(
    string Song, double TruthBpm, int TruthMeter, bool TruthTriple, double Bpm, string Level, int Meter, bool Triple,
    double BeatF, double BeatFAtTruth, double DownbeatF, double Recall, double Precision, int Onsets, double OnsetOffsetMs, string Refusal, double Seconds, double Milliseconds)
{
    /// <summary>Tempo right at the level or at its double or half.</summary>
    public bool TempoRight => Level is "beat" or "x2" or "x1/2";
}

/// <summary>
/// The measures of the song analysis: tempo and its metrical level, beat F-measure (±70 ms), downbeats, onset
/// recall (strong onsets) and precision (±50 ms); and the truth of the synthesized and the built-in songs.
/// </summary>
public static class AnalysisScore
{
    public const double BeatTolerance = 0.07, OnsetTolerance = 0.05, SameOnset = 0.03;

    /// <summary>The synthesized songs the analysis is measured on: tempos from 70 to 190, 4/4, 3/4, 6/8, swing, a silent intro, a break, soft bars, a drifting tempo, slow songs whose eighths (hats, an arpeggio, a strum) are loud, several formats, ten minutes long.</summary>
    public static readonly SongSheet[] Synthesized =
    [
        new() { Name = "70 4/4", Bpm = 70, Bars = 12, Seed = 1 },
        new() { Name = "96 4/4, silent intro", Bpm = 96, SilentIntro = 3.2, Seed = 2, Rate = 48000 },
        new() { Name = "120 4/4, soft bars", Bpm = 120, Bars = 20, Soft = (8, 6), Seed = 3 },
        new() { Name = "140 4/4, break", Bpm = 140, Bars = 24, Break = (10, 6), Seed = 4, Rate = 22050, Channels = 1 },
        new() { Name = "160 4/4", Bpm = 160, Bars = 24, Seed = 5 },
        new() { Name = "190 4/4", Bpm = 190, Bars = 28, Seed = 6, Rate = 96000 },
        new() { Name = "100 3/4", Bpm = 100, Meter = 3, Bars = 20, Seed = 7 },
        new() { Name = "138 3/4", Bpm = 138, Meter = 3, Bars = 24, Seed = 8, Rate = 32000, Channels = 1 },
        new() { Name = "6/8 at 66 (eighths 198)", Bpm = 66, Meter = 2, Compound = true, Bars = 16, Seed = 9 },
        new() { Name = "6/8 at 84, break", Bpm = 84, Meter = 2, Compound = true, Bars = 20, Break = (8, 4), Seed = 10, Rate = 16000, Channels = 1 },
        new() { Name = "112 4/4 swing", Bpm = 112, Swing = 1 / 3.0, Bars = 16, Seed = 11 },
        new() { Name = "150 4/4 swing", Bpm = 150, Swing = 1 / 3.0, Bars = 24, Seed = 12, Rate = 8000, Channels = 1 },
        new() { Name = "104 4/4, drifting ±4 %", Bpm = 104, Drift = 0.04, Bars = 32, Seed = 13 },
        new() { Name = "76 4/4, loud even eighth hats", Bpm = 76, EvenHats = 3, Bars = 16, Seed = 21 },
        new() { Name = "90 4/4, loud hats and an eighth-note arpeggio", Bpm = 90, EvenHats = 2, Arpeggio = 1.5, Bars = 16, Seed = 22 },
        new() { Name = "72 4/4 ballad, soft kick on 1 and 3, hats and arpeggio in eighths", Bpm = 72, Ballad = true, EvenHats = 1.2, Arpeggio = 0.8, Bars = 16, Seed = 23 },
        new() { Name = "74 4/4 ballad, strummed eighths, loud hats", Bpm = 74, Ballad = true, EvenHats = 2, Arpeggio = 1.5, Strummed = true, Bars = 16, Seed = 24 },
        new() { Name = "128 4/4, 10 minutes at 8 kHz", Bpm = 128, Bars = 320, Seed = 20, Rate = 8000, Channels = 1 },
    ];

    public static SongTruth Of(SynthSong s)
    {
        var sheet = s.Sheet;
        return new SongTruth
        {
            Name = sheet.Name, Bpm = sheet.Bpm, Meter = sheet.Meter, Triple = sheet.Compound || sheet.Swing > 0,
            Beats = s.Beats, Downbeats = s.Downbeats,
            Onsets = Merge(s.Events.Select(e => (e.Time, e.Strength))),
        };
    }

    /// <summary>Which built-in songs are in six, felt in two: their beat is the dotted quarter (the song book's own words).</summary>
    static readonly string[] InSix = ["lanterns"];

    public static SongTruth OfBuiltIn(string id)
    {
        var plan = SongBook.Arrange(id).Plan;
        bool six = InSix.Contains(id);
        double beat = 60.0 / plan.Bpm * (six ? 1.5 : 1);
        int meter = six ? 2 : plan.BeatsPerBar;
        int totalBeats = plan.Sections.Sum(x => x.Beats);
        double end = Math.Min(plan.FirstBeatSeconds + totalBeats * 60.0 / plan.Bpm, plan.Events.Max(e => e.TimeSeconds) + 0.001);
        var beats = new List<double>();
        for (int k = 0; plan.FirstBeatSeconds + k * beat < end; k++) beats.Add(plan.FirstBeatSeconds + k * beat);
        // strong: drums that strike, the bass and the tune; hats, chords, arpeggios and swells count for precision only
        var onsets = plan.Events.Select(e => (e.TimeSeconds, e.Kind is EventKind.Kick or EventKind.Snare or EventKind.Bass or EventKind.Lead ? e.Strength : Math.Min(e.Strength, 0.4)));
        return new SongTruth
        {
            Name = plan.Name, Bpm = 60 / beat, Meter = meter, Triple = six || Shuffled(plan.Swing),
            Beats = beats.ToArray(), Downbeats = beats.Where((_, i) => i % meter == 0).ToArray(),
            Onsets = Merge(onsets),
        };
    }

    /// <summary>
    /// Whether a swing makes the beat divide in three: its late eighth falls nearer the beat's last third than its
    /// half (a shuffle), where a lighter swing only lays the eighth back and the beat still divides in two.
    /// </summary>
    static bool Shuffled(double swingSixteenths) => 0.5 + swingSixteenths / 4 > (0.5 + 2 / 3.0) / 2;

    /// <summary>A built-in song as the game ships it.</summary>
    public static DecodedAudio BuiltInAudio(string id)
    {
        var d = Twinhand.Content.Music.QoaDecoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "audio", id + ".qoa")));
        return new DecodedAudio { samples = d.Samples, rate = d.SampleRate, channels = d.Channels };
    }

    static (double, double)[] Merge(IEnumerable<(double time, double strength)> events)
    {
        var list = new List<(double time, double strength)>();
        foreach (var e in events.OrderBy(e => e.time))
        {
            if (list.Count > 0 && e.time - list[^1].time < SameOnset) list[^1] = (list[^1].time, Math.Max(list[^1].strength, e.strength));
            else list.Add(e);
        }
        return list.ToArray();
    }

    /// <summary>How many of <paramref name="found"/> and <paramref name="truth"/> pair up within the tolerance, each used once.</summary>
    public static int Matches(IReadOnlyList<double> found, IReadOnlyList<double> truth, double tolerance)
    {
        int i = 0, j = 0, n = 0;
        while (i < found.Count && j < truth.Count)
        {
            double d = found[i] - truth[j];
            if (Math.Abs(d) <= tolerance) { n++; i++; j++; }
            else if (d < 0) i++;
            else j++;
        }
        return n;
    }

    public static double F(IReadOnlyList<double> found, IReadOnlyList<double> truth, double tolerance)
    {
        if (found.Count == 0 || truth.Count == 0) return 0;
        int m = Matches(found, truth, tolerance);
        double p = m / (double)found.Count, r = m / (double)truth.Count;
        return p + r > 0 ? 2 * p * r / (p + r) : 0;
    }

    static string LevelOf(double ratio)
    {
        foreach (var (name, r) in new[] { ("beat", 1.0), ("x2", 2.0), ("x1/2", 0.5), ("x3", 3.0), ("x1/3", 1 / 3.0), ("x3/2", 1.5), ("x2/3", 2 / 3.0) })
            if (Math.Abs(ratio / r - 1) < 0.03) return name;
        return "wrong";
    }

    /// <summary>The truth's beats at another level: every k-th (at the phase that fits best) or each split in k.</summary>
    static double[] AtLevel(double[] beats, string level, IReadOnlyList<double> found)
    {
        switch (level)
        {
            case "x2" or "x3":
                int k = level == "x2" ? 2 : 3;
                var split = new List<double>();
                for (int i = 0; i + 1 < beats.Length; i++)
                    for (int j = 0; j < k; j++) split.Add(beats[i] + (beats[i + 1] - beats[i]) * j / k);
                if (beats.Length > 0) split.Add(beats[^1]);
                return split.ToArray();
            case "x1/2" or "x1/3":
                int every = level == "x1/2" ? 2 : 3;
                return Enumerable.Range(0, every).Select(p => beats.Where((_, i) => i % every == p).ToArray())
                    .OrderByDescending(b => F(found, b, BeatTolerance)).First();
            default: return beats;
        }
    }

    public static AnalysisFigures Score(SongTruth t, songanalysis a, double ms = 0)
    {
        var found = a.beats_ms.Select(x => x / 1000).ToArray();
        string level = a.bpm > 0 ? LevelOf(a.bpm / t.Bpm) : "none";
        double beatF = F(found, AtLevel(t.Beats, level, found), BeatTolerance);
        double beatFTruth = F(found, t.Beats, BeatTolerance);
        double downF = F(a.downbeats_ms.Select(x => x / 1000).ToArray(), t.Downbeats, BeatTolerance);
        var onsets = a.onsets_ms.Select(x => x / 1000).ToArray();
        var strong = t.Onsets.Where(o => o.strength >= SongTruth.Strong).Select(o => o.time).ToArray();
        double recall = strong.Length == 0 ? 1 : Matches(onsets, strong, OnsetTolerance) / (double)strong.Length;
        double precision = onsets.Length == 0 ? 0 : Matches(onsets, t.Onsets.Select(o => o.time).ToArray(), OnsetTolerance) / (double)onsets.Length;
        // how late the onsets found come, on average, after the strong onsets they were paired with
        var offsets = strong.Select(s => onsets.Where(o => Math.Abs(o - s) <= OnsetTolerance).Select(o => o - s).DefaultIfEmpty(double.NaN).MinBy(Math.Abs)).Where(double.IsFinite).ToArray();
        return new AnalysisFigures(t.Name, t.Bpm, t.Meter, t.Triple, a.bpm, level, a.meter, a.triple, beatF, beatFTruth, downF, recall, precision,
            onsets.Length, offsets.Length > 0 ? offsets.Average() * 1000 : 0, a.refusal, a.seconds, ms);
    }

    /// <summary>The figures as a markdown table, a row per song.</summary>
    public static string Table(IEnumerable<AnalysisFigures> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("| song | truth bpm, meter | found bpm | level | meter | triple | beat F | beat F at truth | downbeat F | onset recall (strong) | onset precision | onsets | onset offset ms | analysis ms |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            string truth = string.Create(inv, $"{r.TruthBpm:0.##}, {r.TruthMeter}{(r.TruthTriple ? " triple" : "")}");
            if (r.Refusal != null) { sb.AppendLine($"| {r.Song} | {truth} | refused: {r.Refusal} | | | | | | | | | | | |"); continue; }
            sb.AppendLine(string.Create(inv,
                $"| {r.Song} | {truth} | {r.Bpm:0.##} | {r.Level} | {r.Meter} | {(r.Triple ? "yes" : "no")} | {r.BeatF:0.000} | {r.BeatFAtTruth:0.000} | {r.DownbeatF:0.000} | {r.Recall:0.000} | {r.Precision:0.000} | {r.Onsets} | {r.OnsetOffsetMs:0.0} | {r.Milliseconds:0} |"));
        }
        return sb.ToString();
    }
}
