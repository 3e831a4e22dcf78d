using System.Globalization;
using System.Text;
using Twinhand.charts;
using Twinhand.Content.Music;
using Twinhand.records;
using Twinhand.platform;

namespace Twinhand.Content.Measure;

/// <summary>
/// Measures the content as shipped (the decoded songs, the charts, the score book, the hit sounds) and prints one
/// table per song and one per chart. Only the files under assets are read; the song plans add the form and the
/// tune's notes.
/// </summary>
public static class Report
{
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    public static void Run(string assetsDir, TextWriter output)
    {
        var plans = SongBook.Plan();
        var ordered = SongIds.All.Select(s => plans.Single(p => p.Id == s.Id)).ToList();
        var audio = Path.Combine(assetsDir, "audio");
        var figures = new SongFigures[ordered.Count];
        Parallel.For(0, ordered.Count, i =>
        {
            var (l, r) = Decode(Path.Combine(audio, ordered[i].Id + ".qoa"));
            figures[i] = SongFigures.Of(ordered[i].Id, l, r);
        });

        var o = new StringBuilder();
        o.AppendLine("Songs (decoded from assets/audio)");
        o.AppendLine("  timbre: symmetric KL of the MFCC Gaussians (c1..c13) to the nearest song; env r: level-envelope correlation to the nearest");
        o.AppendLine("  centroid: median over frames of the power-weighted mean frequency; 6-20k: share of the power; S/M: side against mid power; pulse: first beat against the best phase of the onsets");
        o.AppendLine(string.Create(inv, $"  {"song",-11} {"timbre",-17} {"env r",-17} {"centroid",8} {"6-20k",6} {"S/M dB",7} {"LUFS",6} {"dBTP",6} {"length",7} {"bpm",6} {"pulse",8}  form"));
        int n = ordered.Count;
        var kl = new double[n, n]; var corr = new double[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                if (i != j) { kl[i, j] = Listening.SymmetricKl(figures[i].Timbre, figures[j].Timbre); corr[i, j] = SongFigures.Correlation(figures[i].Envelope, figures[j].Envelope); }
        for (int i = 0; i < n; i++)
        {
            var f = figures[i]; var p = ordered[i];
            int nk = Enumerable.Range(0, n).Where(j => j != i).MinBy(j => kl[i, j]);
            int nc = Enumerable.Range(0, n).Where(j => j != i).MaxBy(j => corr[i, j]);
            string pulse = Ms(PhaseError(f.Onsets, p.PulseSeconds, p.FirstBeatSeconds));
            o.AppendLine(string.Create(inv,
                $"  {p.Id,-11} {kl[i, nk],5:0.0} {ordered[nk].Id,-11} {corr[i, nc],5:0.00} {ordered[nc].Id,-11} {f.CentroidHz,6:0} Hz {f.HighShare * 100,5:0.0}% {f.SideToMidDb,7:0.0} {f.Lufs,6:0.0} {f.TruePeakDb,6:0.0} {f.Seconds,6:0.0}s {p.Bpm,6:0.#} {pulse,8}  {Form(p)}"));
        }
        o.AppendLine();
        o.AppendLine("  timbre distances, every pair");
        o.AppendLine("  " + new string(' ', 11) + string.Concat(ordered.Select(p => $"{p.Id,11}")));
        for (int i = 0; i < n; i++)
            o.AppendLine("  " + $"{ordered[i].Id,-11}" + string.Concat(Enumerable.Range(0, n).Select(j => i == j ? $"{"-",11}" : string.Create(inv, $"{kl[i, j],11:0.0}"))));
        o.AppendLine("  level-envelope correlations, every pair");
        for (int i = 0; i < n; i++)
            o.AppendLine("  " + $"{ordered[i].Id,-11}" + string.Concat(Enumerable.Range(0, n).Select(j => i == j ? $"{"-",11}" : string.Create(inv, $"{corr[i, j],11:0.00}"))));

        o.AppendLine();
        o.AppendLine("Charts (assets/texts against the decoded song)");
        o.AppendLine("  n1/n2: share of notes per needle; tune: share of each needle's notes on a lead note; switch: moments whose needles differ from the moment before");
        o.AppendLine("  rep: bars repeating an earlier bar exactly; onset: notes within 30 ms of a detected onset (random placement in brackets)");
        o.AppendLine("  held: drags and slides; sl/tap: onset strength under slides against taps; over: notes shown within 12 deg of a waiting note of their needle");
        o.AppendLine(string.Create(inv, $"  {"chart",-14} {"n1/n2",9} {"tune n1/n2",11} {"switch",7} {"rep",5} {"onset",12} {"notes/s",8} {"held",5} {"sl/tap",10} {"over",5} {"frame/bar",9} {"level",5}"));
        var book = JsonRecords.Decode<config>(File.ReadAllLines(Path.Combine(assetsDir, "configs", "config.json"))[0]);
        for (int i = 0; i < n; i++)
            for (int l = 0; l < 3; l++)
            {
                var p = ordered[i];
                var chart = chartfile.Read(File.ReadAllBytes(Path.Combine(assetsDir, "texts", p.Id + songcatalog.Suffixes[l] + ".json")));
                int stored = book.songlist.First(e => e.songname == p.Name && e.level == l).level_num;
                var c = ChartFigures.Of(chart, p, figures[i].Onsets, stored);
                string level = c.Formula == c.Level ? $"{c.Level}" : $"{c.Level}!={c.Formula}";
                string st = double.IsNaN(c.SlideStrength) ? "-" : string.Create(inv, $"{c.SlideStrength:0.0}/{c.TapStrength:0.0}");
                o.AppendLine(string.Create(inv,
                    $"  {p.Id + songcatalog.Suffixes[l],-14} {c.Needle1 * 100,3:0}/{c.Needle2 * 100,-3:0}%  {c.Melody1 * 100,3:0}/{c.Melody2 * 100,-3:0}%  {c.Switches * 100,5:0}% {c.RepeatedBars * 100,4:0}% {c.OnOnsets * 100,4:0}% ({c.OnRandom * 100,2:0}%) {c.NotesPerSecond,8:0.00} {c.Held * 100,4:0}% {st,10} {c.Overlaps * 100,4:0}% {c.FramePerBar,9:0.00} {level,5}"));
            }

        o.AppendLine();
        o.AppendLine("Hit sounds against the music (RMS over each sound's length and over each whole song)");
        double music = figures.Select(f => f.RmsDb).Average();
        o.AppendLine(string.Create(inv, $"  music: {figures.Min(f => f.RmsDb):0.0} to {figures.Max(f => f.RmsDb):0.0} dBFS RMS, mean {music:0.0}"));
        foreach (var name in new[] { "tap", "drag", "slide" })
        {
            var (l, r) = Decode(Path.Combine(audio, "sfx", name + ".qoa"));
            double sq = 0; for (int k = 0; k < l.Length; k++) sq += l[k] * l[k];
            double rms = 10 * Math.Log10(sq / l.Length);
            o.AppendLine(string.Create(inv, $"  {name,-6} {rms,6:0.0} dBFS RMS, peak {Loudness.Db(Loudness.TruePeak(l, r)),5:0.0} dBTP, {rms - music:+0.0;-0.0} dB against the music"));
        }
        output.Write(o.ToString());
    }

    static (float[] L, float[] R) Decode(string path)
    {
        var d = Twinhand.Content.Music.QoaDecoder.Decode(File.ReadAllBytes(path));
        return Loudness.Split(d.Samples, d.Channels);
    }

    /// <summary>Where the onsets say the pulse falls against where the song says its first beat is, in seconds (−half a pulse to +half).</summary>
    public static double PhaseError(List<Listening.Onset> onsets, double period, double firstBeat)
    {
        // every phase in 5 ms steps scores the onsets that fall within 25 ms of its grid
        double best = 0, bestScore = -1;
        for (double phase = 0; phase < period; phase += 0.005)
        {
            double score = 0;
            foreach (var x in onsets)
            {
                double d = x.Seconds - phase;
                d -= period * Math.Round(d / period);
                if (Math.Abs(d) <= 0.025) score += x.Strength;
            }
            if (score > bestScore) { bestScore = score; best = phase; }
        }
        double e = best - firstBeat;
        return e - period * Math.Round(e / period);
    }

    static string Ms(double seconds) => string.Create(inv, $"{seconds * 1000:+0;-0} ms");

    /// <summary>The form in bars: section names, a key change as ^n, a bar count after each.</summary>
    static string Form(SongPlan p)
    {
        var parts = p.Sections.Select(s => string.Create(inv, $"{s.Label ?? s.Name}:{s.Beats / p.BeatsPerBar}"));
        return string.Join(" ", parts);
    }
}
