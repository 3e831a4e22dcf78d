using System.Diagnostics;
using Twinhand.analysis;
using Twinhand.maker;

namespace Twinhand.Bench;

/// <summary>
/// The chart maker's cost: three charts made from the analysis of a three-minute song, made up here as the analysis
/// would hear it (128 bpm in four, kick and snare on the beats, hats on the sixteenths, a bass on the off-beats, a
/// melody of held and swept tones, a fill into every fourth bar, a quiet intro, verses, choruses and a break).
/// </summary>
static class ChartMaking
{
    const double Bpm = 128, Seconds = 180;

    public static songanalysis ThreeMinuteSong()
    {
        var rng = new Random(128);
        double beat = 60000 / Bpm, bar = 4 * beat, first = 500;
        int bars = (int)((Seconds * 1000 - first - 2000) / bar);
        var onsets = new List<(double ms, float strength, band band, float hold, float sweep)>();
        var beats = new List<double>();
        var downbeats = new List<double>();
        float Loud(int b) => b < 8 ? 0.08f : b % 32 >= 24 ? (b / 32 % 2 == 0 ? 0.55f : 1f) : b / 16 % 2 == 0 ? 0.6f : 1f;
        bool Break(int b) => b >= bars / 2 && b < bars / 2 + 8;
        for (int b = 0; b < bars; b++)
        {
            double at = first + b * bar;
            downbeats.Add(at);
            bool drums = b >= 8 && !Break(b);
            for (int k = 0; k < 4; k++)
            {
                beats.Add(at + k * beat);
                for (int d = 0; d < 4; d++)
                {
                    double t = at + k * beat + d * beat / 4;
                    float j = (float)rng.NextDouble() * 0.1f;
                    if (drums && d == 0) onsets.Add((t, k % 2 == 0 ? 0.9f + j : 0.75f + j, k % 2 == 0 ? band.low : band.mid, 0, 0));
                    else if (drums && b % 4 == 3 && k == 3) onsets.Add((t, 0.7f + j, band.mid, 0, d % 2 == 0 ? 1 : -1));
                    else if (drums && d == 2 && rng.NextDouble() < 0.5) onsets.Add((t, 0.5f + j, band.low, (float)(0.4 * beat), 0));
                    else if (b >= 4 && rng.NextDouble() < 0.3) onsets.Add((t, 0.5f + j, band.mid, rng.NextDouble() < 0.2 ? (float)(1.5 * beat) : 60, rng.NextDouble() < 0.1 ? 4 : 0));
                    else if (drums) onsets.Add((t, 0.3f + j, band.high, 0, 0));
                }
            }
        }
        var loudness = new float[(int)(Seconds * 10)];
        for (int i = 0; i < loudness.Length; i++)
        {
            int b = (int)((i * 100 - first) / bar);
            loudness[i] = b < 0 || b >= bars ? 0.02f : Break(b) ? 0.3f : Loud(b);
        }
        return new songanalysis
        {
            seconds = Seconds, bpm = Bpm, offset_ms = first, meter = 4,
            beats_ms = beats.ToArray(), downbeats_ms = downbeats.ToArray(),
            onsets_ms = onsets.Select(o => o.ms).ToArray(), onset_strength = onsets.Select(o => Math.Min(1, o.strength)).ToArray(),
            onset_band = onsets.Select(o => o.band).ToArray(), onset_hold_ms = onsets.Select(o => o.hold).ToArray(),
            onset_sweep = onsets.Select(o => o.sweep).ToArray(), loudness = loudness,
        };
    }

    /// <summary>Median and fastest of <paramref name="runs"/> makings (after one to warm up), and the notes made.</summary>
    public static (double median, double min, int notes) Measure(int runs)
    {
        var a = ThreeMinuteSong();
        var made = chartmaker.Make(a);
        if (made.refusal != null) throw new InvalidOperationException("the bench song was refused: " + made.refusal);
        var ms = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            chartmaker.Make(a);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        return (ms[runs / 2], ms[0], made.charts.Sum(c => c.notenum));
    }
}
