using Twinhand.charts;
using Twinhand.Content.Charts;
using Twinhand.rules;

namespace Twinhand.Content.Measure;

/// <summary>What one chart measures as against its song: who plays which part, how much repeats, what it lands on.</summary>
public sealed class ChartFigures
{
    /// <summary>Notes of one needle nearer than this on the dial, both shown at once, are drawn over each other.</summary>
    public const double OverlapDegrees = 12;
    public const double OnsetWindowSeconds = 0.03;

    public double Needle1, Needle2, Switches, RepeatedBars, OnOnsets, OnRandom, NotesPerSecond, Held, Overlaps;
    /// <summary>Share of each needle's notes that fall on the tune (a lead note starts there).</summary>
    public double Melody1, Melody2;
    /// <summary>Mean onset strength under slides against under taps.</summary>
    public double SlideStrength, TapStrength;
    public double FramePerBar;
    public int Level, Formula;

    /// <summary>The bar of the song a note falls in; one a millisecond early (rounded to whole ms) still belongs to the bar it starts.</summary>
    public static long BarOf(long ms, double barMs) => (long)Math.Floor((ms + 1) / barMs);
    public static long BarOf(note x, double barMs) => BarOf(x.starttime, barMs);

    /// <summary>The bars holding notes, in order, each with what it plays: every note's place in the bar (10 ms), kind and needle.</summary>
    public static List<(long Bar, string Key)> Bars(IEnumerable<note> notes, double barMs) =>
        notes.GroupBy(x => BarOf(x, barMs))
            .Select(g => (g.Key, string.Join(" ", g.Select(x => $"{(long)Math.Round((x.starttime - g.Key * barMs) / 10)}:{x.type}{x.trace}")))).ToList();

    public static ChartFigures Of(writeinfo chart, SongPlan plan, List<Listening.Onset> onsets, int level)
    {
        var f = new ChartFigures { Level = level, Formula = Twinhand.rules.chartfigures.LevelNumber(chart) };
        var n = chart.notelist;
        if (n.Length == 0) return f;
        double delay = chart.songdelay / 1000.0;
        f.Needle1 = n.Count(x => x.trace == 0) / (double)n.Length;
        f.Needle2 = 1 - f.Needle1;
        f.NotesPerSecond = Twinhand.rules.chartfigures.Of(chart).notesPerSecond;
        f.Held = n.Count(x => x.type != 0) / (double)n.Length;

        // needle changes between moments: a moment is every note due at one time (1, 2 or both needles)
        var moments = n.GroupBy(x => x.starttime).Select(g => (g.Any(x => x.trace == 0) ? 1 : 0) | (g.Any(x => x.trace != 0) ? 2 : 0)).ToList();
        int switches = 0;
        for (int i = 1; i < moments.Count; i++) if (moments[i] != moments[i - 1]) switches++;
        f.Switches = moments.Count > 1 ? switches / (double)(moments.Count - 1) : 0;

        // bars of the song whose notes (place in the bar, kind, needle) repeat an earlier bar exactly
        double barMs = plan.BeatsPerBar * 60000.0 / plan.Bpm;
        var bars = Bars(n, barMs);
        var seen = new HashSet<string>();
        f.RepeatedBars = bars.Count(b => !seen.Add(b.Key)) / (double)bars.Count;

        var times = onsets.Select(o => o.Seconds).ToArray();
        double Nearest(double t, out double strength)
        {
            int i = Array.BinarySearch(times, t);
            if (i < 0) i = ~i;
            double best = double.MaxValue; strength = 0;
            for (int k = Math.Max(0, i - 1); k <= Math.Min(times.Length - 1, i); k++)
                if (Math.Abs(times[k] - t) < best) { best = Math.Abs(times[k] - t); strength = onsets[k].Strength; }
            return best;
        }
        int on = 0;
        double slide = 0, tap = 0; int slides = 0, taps = 0;
        foreach (var x in n)
        {
            bool hit = Nearest(delay + x.starttime / 1000.0, out double s) <= OnsetWindowSeconds;
            if (hit) on++;
            if (x.type == 2) { slides++; slide += hit ? s : 0; }
            if (x.type == 0) { taps++; tap += hit ? s : 0; }
        }
        f.OnOnsets = on / (double)n.Length;
        f.SlideStrength = slides > 0 ? slide / slides : double.NaN;
        f.TapStrength = taps > 0 ? tap / taps : double.NaN;
        // the same number of notes thrown at random over the charted stretch, for scale
        var rng = new Music.Rng(Music.Rng.Hash(plan.Id) ^ (ulong)level);
        double a = delay + n[0].starttime / 1000.0, b = delay + n[^1].starttime / 1000.0;
        int randomOn = 0, tries = 20 * n.Length;
        for (int i = 0; i < tries; i++) if (Nearest(a + (b - a) * rng.NextDouble(), out _) <= OnsetWindowSeconds) randomOn++;
        f.OnRandom = randomOn / (double)tries;

        // which part each needle plays: a note on a lead note's start is on the tune
        var leads = plan.Events.Where(e => e.Kind == EventKind.Lead).Select(e => e.TimeSeconds).ToArray();
        bool OnTune(note x)
        {
            double t = delay + x.starttime / 1000.0;
            int i = Array.BinarySearch(leads, t - 0.015);
            if (i < 0) i = ~i;
            return i < leads.Length && leads[i] <= t + 0.015;
        }
        int c1 = n.Count(x => x.trace == 0), c2 = n.Length - c1;
        f.Melody1 = c1 > 0 ? n.Count(x => x.trace == 0 && OnTune(x)) / (double)c1 : 0;
        f.Melody2 = c2 > 0 ? n.Count(x => x.trace != 0 && OnTune(x)) / (double)c2 : 0;

        int overlaps = 0;
        for (int i = 0; i < n.Length; i++)
            for (int j = i - 1; j >= 0; j--)
            {
                if (n[i].starttime - n[j].starttime >= chartcheck.ShowAheadMs) break;
                if ((n[i].trace == 0) == (n[j].trace == 0) && Math.Abs(chartcheck.CircleDelta(n[i].angle, n[j].angle)) < OverlapDegrees) { overlaps++; break; }
            }
        f.Overlaps = overlaps / (double)n.Length;
        f.FramePerBar = 240000.0 / chart.bpm / barMs;
        return f;
    }
}
