using System.Diagnostics;
using Twinhand.analysis;
using Twinhand.Content;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Bench;

/// <summary>
/// The song analysis: what analysing a 3-minute song costs (time on one core, bytes against the decoded song),
/// and how well it hears the synthesized and the built-in songs (the figures table).
/// </summary>
public static partial class Program
{
    const double AnalysisSongSeconds = 180;

    static int AnalysisBench(bool quick)
    {
        var rows = new List<Row>();
        var audio = ThreeMinutes();
        long decodedBytes = audio.samples.LongLength * sizeof(short);
        Console.WriteLine($"song analysis of {AnalysisSongSeconds:0} s ({audio.rate} Hz, {audio.channels} channels, {decodedBytes / 1e6:0.0} MB decoded), one thread");
        songanalyser.Analyse(audio); // the first run compiles
        int runs = quick ? 3 : 7;
        var ms = new double[runs];
        long allocated = 0, peak = 0;
        songanalysis a = null;
        for (int i = 0; i < runs; i++)
        {
            GC.Collect();
            long before = GC.GetTotalMemory(true), b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            a = songanalyser.Analyse(audio);
            ms[i] = Ms(t0);
            allocated = GC.GetAllocatedBytesForCurrentThread() - b0;
            peak = Math.Max(peak, allocated);
            GC.KeepAlive(before);
        }
        rows.Add(new("analysis of decoded audio, median", Median(ms), "ms", 1500));
        rows.Add(new("  fastest / slowest", ms.Min(), $"/ {R(ms.Max(), 0)}", null));
        rows.Add(new("  bytes allocated by one analysis", allocated / 1e6, "MB", null));
        rows.Add(new("  those bytes against the decoded song", allocated / (double)decodedBytes, "×", 3));
        rows.Add(new("  decoded song plus the analysis' bytes, against the song", (allocated + decodedBytes) / (double)decodedBytes, "×", 4));

        // the leanest song there is (8 kHz mono): the analysis' frames weigh most against it
        var lean = SongSynth.Make(new SongSheet { Bpm = 128, Bars = 96, Rate = 8000, Channels = 1 }).Audio;
        long leanBytes = lean.samples.LongLength * sizeof(short);
        songanalyser.Analyse(lean);
        long l0 = GC.GetAllocatedBytesForCurrentThread();
        var lt = Stopwatch.GetTimestamp();
        songanalyser.Analyse(lean);
        double leanMs = Ms(lt);
        long leanAlloc = GC.GetAllocatedBytesForCurrentThread() - l0;
        rows.Add(new($"{lean.seconds:0} s at 8 kHz mono ({leanBytes / 1e6:0.0} MB decoded): analysis", leanMs, "ms", 1500));
        rows.Add(new("  decoded song plus the analysis' bytes, against the song", (leanAlloc + leanBytes) / (double)leanBytes, "×", 4));

        // from a file: decoded as it streams into the analysis, nothing of the song kept whole
        var wav = Path.Combine(Path.GetTempPath(), $"twinhand-analysis-{Environment.ProcessId}.wav");
        try
        {
            File.WriteAllBytes(wav, SongSynth.Wav(audio));
            var fileMs = new double[runs];
            long fileAlloc = 0;
            for (int i = 0; i < runs; i++)
            {
                GC.Collect();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                songanalyser.Analyse(wav, DecodeLimits.Default);
                fileMs[i] = Ms(t0);
                fileAlloc = GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            rows.Add(new("analysis of a WAV file (decode + analysis), median", Median(fileMs), "ms", 1500));
            rows.Add(new("  bytes allocated, against the decoded song", fileAlloc / (double)decodedBytes, "×", 4));
        }
        finally { File.Delete(wav); }
        Console.WriteLine($"found: {a.bpm} bpm, meter {a.meter}, {a.beats_ms.Length} beats, {a.onsets_ms.Length} onsets{(a.refusal != null ? ", refused: " + a.refusal : "")}");
        Console.WriteLine();
        PrintTable(rows);
        return 0;
    }

    /// <summary>The busiest built-in song, looped or cut to three minutes.</summary>
    static DecodedAudio ThreeMinutes()
    {
        var song = AnalysisScore.BuiltInAudio("stormgate");
        long want = (long)(AnalysisSongSeconds * song.rate) * song.channels;
        var samples = new short[want];
        for (long at = 0; at < want; at += song.samples.Length)
            Array.Copy(song.samples, 0, samples, at, Math.Min(song.samples.Length, want - at));
        return new DecodedAudio { samples = samples, rate = song.rate, channels = song.channels };
    }

    /// <summary>The figures per song: tempo and its level, beat F, downbeats, onset recall and precision.</summary>
    static int AnalysisReport(bool trace)
    {
        if (trace) songanalyser.trace = Console.WriteLine;
        var rows = new List<AnalysisFigures>();
        foreach (var sheet in AnalysisScore.Synthesized)
        {
            var song = SongSynth.Make(sheet);
            songanalyser.trace?.Invoke(sheet.Name);
            var t0 = Stopwatch.GetTimestamp();
            var a = songanalyser.Analyse(song.Audio);
            rows.Add(AnalysisScore.Score(AnalysisScore.Of(song), a, Ms(t0)));
            if (songanalyser.trace != null)
            {
                var missed = AnalysisScore.Of(song).Onsets.Where(o => o.strength >= SongTruth.Strong && !a.onsets_ms.Any(x => Math.Abs(x / 1000 - o.time) <= AnalysisScore.OnsetTolerance)).ToList();
                var kinds = missed.Select(o => string.Join("+", song.Events.Where(e => Math.Abs(e.Time - o.time) < 0.03).Select(e => e.Kind).Distinct())).GroupBy(k => k).Select(g => $"{g.Key} {g.Count()}");
                songanalyser.trace($"  strong onsets missed: {missed.Count} ({string.Join(", ", kinds)}); first at {string.Join(" ", missed.Take(12).Select(o => o.time.ToString("0.00")))}");
            }
        }
        Console.WriteLine("Synthesized songs");
        Console.WriteLine(AnalysisScore.Table(rows));
        rows.Clear();
        foreach (var (id, _, _, _) in SongIds.All)
        {
            var audio = AnalysisScore.BuiltInAudio(id);
            songanalyser.trace?.Invoke(id);
            var t0 = Stopwatch.GetTimestamp();
            var a = songanalyser.Analyse(audio);
            rows.Add(AnalysisScore.Score(AnalysisScore.OfBuiltIn(id), a, Ms(t0)));
            if (songanalyser.trace != null)
            {
                var truth = AnalysisScore.OfBuiltIn(id);
                var sb = new System.Text.StringBuilder("  mean beat offset (ms) per 10 s:");
                for (double w = 0; w < a.seconds; w += 10)
                {
                    var inW = a.beats_ms.Where(b => b >= w * 1000 && b < w * 1000 + 10000).ToArray();
                    var off = inW.Select(b => truth.Beats.Select(t => b / 1000 - t).OrderBy(Math.Abs).First() * 1000).ToArray();
                    sb.Append(off.Length == 0 ? " -" : $" {off.Average():0}");
                }
                songanalyser.trace(sb.ToString());
                var strongMissed = truth.Onsets.Where(o => o.strength >= SongTruth.Strong && !a.onsets_ms.Any(x => Math.Abs(x / 1000 - o.time) <= AnalysisScore.OnsetTolerance)).ToList();
                var plan = Twinhand.Content.Music.SongBook.Arrange(id).Plan;
                var kinds = strongMissed.Select(o => string.Join("+", plan.Events.Where(e => Math.Abs(e.TimeSeconds - o.time) < 0.03).Select(e => e.Kind).Distinct())).GroupBy(k => k).Select(g => $"{g.Key} {g.Count()}");
                var style = Twinhand.Content.Music.SongBook.Arrange(id).Style;
                double echo = style.EchoBeats * 60 / plan.Bpm;
                var extra = a.onsets_ms.Select(x => x / 1000).Where(x => !truth.Onsets.Any(o => Math.Abs(o.time - x) <= AnalysisScore.OnsetTolerance)).ToList();
                int echoes = extra.Count(x => plan.Events.Any(e => Math.Abs(e.TimeSeconds + echo - x) <= AnalysisScore.OnsetTolerance || Math.Abs(e.TimeSeconds + 2 * echo - x) <= AnalysisScore.OnsetTolerance));
                songanalyser.trace($"  onsets on no event: {extra.Count}, of which {echoes} an echo ({style.EchoBeats} beats) after one");
                songanalyser.trace($"  strong onsets missed: {strongMissed.Count} ({string.Join(", ", kinds)}); first at {string.Join(" ", strongMissed.Take(12).Select(o => o.time.ToString("0.00")))}");
            }
        }
        Console.WriteLine("Built-in songs");
        Console.WriteLine(AnalysisScore.Table(rows));
        return 0;
    }
}
