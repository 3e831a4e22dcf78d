using Twinhand.analysis;
using Twinhand.rules;

namespace Twinhand.maker;

/// <summary>Where an onset falls in its bar, strongest first.</summary>
internal enum place { downbeat, beat, half, quarter, off }

/// <summary>One onset as the maker reads it: audio time, what it sounds like and where it falls.</summary>
internal struct heard
{
    public double ms;
    public float strength, hold, sweep;
    public band band;
    public place place;
    /// <summary>The third beat of a bar of four, which the ear hears as a lesser downbeat.</summary>
    public bool midbar;
    /// <summary>How loud the song is around it against its loud passages, 0..1.</summary>
    public float energy;
}

/// <summary>
/// A song's analysis read into what the charts are built on: the chart's tempo and the song's start, chosen so that
/// a chart frame is a bar (two for a song too long for the frames a chart may have) and frames start on
/// downbeats, and the onsets, cleaned of what no analysis should hold, each with its place in the bar.
/// </summary>
internal sealed class songgrid
{
    /// <summary>Beats a minute the maker takes from an analysis; outside them it says no beat was found.</summary>
    public const double MinBpm = 30, MaxBpm = 300;
    /// <summary>The shortest song charted: a few bars to settle into; and the longest, far beyond what the game decodes.</summary>
    public const double MinSeconds = 10, MaxSeconds = 2 * 3600;
    /// <summary>More onsets than this (over a thousand a second of a long song) is no song the maker reads.</summary>
    public const int MaxOnsets = 2_000_000;
    /// <summary>Loudness comes in steps of this many milliseconds.</summary>
    public const double LoudnessStepMs = 100;

    public double seconds;
    /// <summary>The song's beat and bar, ms; beats per bar; whether beats divide in three.</summary>
    public double beatMs, barMs;
    public int meter;
    public bool triple;
    public int barsPerFrame;
    /// <summary>The chart's tempo and start, and a chart frame's length as the game works it out from that tempo.</summary>
    public float bpm;
    public int songdelay;
    public double frameMs;
    /// <summary>Sorted by time.</summary>
    public heard[] onsets = [];
    double anchorMs;
    float[] energy = [];

    /// <summary>The grid of a song, or null with the reason.</summary>
    public static songgrid Read(songanalysis a, out string refusal)
    {
        refusal = null;
        if (a == null) { refusal = "there is no analysis of the song"; return null; }
        if (a.refusal != null) { refusal = a.refusal; return null; }
        if (!double.IsFinite(a.seconds) || a.seconds <= 0) { refusal = "the song has no length"; return null; }
        if (a.seconds < MinSeconds) { refusal = $"the song is too short to chart ({Num(a.seconds)} s; at least {MinSeconds} s)"; return null; }
        if (a.seconds > MaxSeconds) { refusal = $"the song is too long to chart ({Num(a.seconds / 60)} minutes; at most {MaxSeconds / 60} minutes)"; return null; }
        if (!double.IsFinite(a.bpm) || a.bpm < MinBpm || a.bpm > MaxBpm) { refusal = "no steady beat was found in the song"; return null; }
        if ((a.onsets_ms?.Length ?? 0) > MaxOnsets) { refusal = $"the analysis holds {a.onsets_ms.Length} onsets; more than {MaxOnsets} is no song"; return null; }

        var g = new songgrid { seconds = a.seconds, beatMs = 60000.0 / a.bpm };
        g.meter = a.meter is >= 2 and <= 7 ? a.meter : 4;
        g.triple = a.triple;
        double songMs = a.seconds * 1000;
        var downbeats = Times(a.downbeats_ms, songMs);
        g.FitBars(downbeats, a.offset_ms);

        // a chart holds so many frames: a long song takes two bars (or more) a frame
        double bars = songMs / g.barMs;
        g.barsPerFrame = Math.Max(1, (int)Math.Ceiling(bars / (chartcheck.MaxFrames - 4)));
        g.bpm = (float)(240000.0 / (g.barMs * g.barsPerFrame));
        g.frameMs = needlemotion.FrameSecondsOf(g.bpm) * 1000;
        // chart time 0 falls on the downbeat the first one is a whole number of frames from, so the song is heard from near its start
        double start = g.anchorMs - Math.Floor(g.anchorMs / g.frameMs) * g.frameMs;
        g.songdelay = (int)Math.Round(start);
        if (g.songdelay >= songMs) g.songdelay = 0;

        // steps past the song's end say nothing about it
        g.energy = Energy(a.loudness?.Length > songMs / LoudnessStepMs + 1 ? a.loudness[..(int)(songMs / LoudnessStepMs + 1)] : a.loudness);
        g.onsets = g.Onsets(a, Times(a.beats_ms, songMs), songMs);
        return g;
    }

    /// <summary>The bar's length and the first downbeat, fitted to the downbeats found; the analysis's tempo and meter alone when they disagree.</summary>
    void FitBars(double[] downbeats, double offset)
    {
        barMs = beatMs * meter;
        anchorMs = double.IsFinite(offset) && offset >= 0 ? offset : downbeats.Length > 0 ? downbeats[0] : 0;
        if (downbeats.Length < 2) return;
        // a least-squares line through the downbeats by bar number, so one late or missing downbeat moves nothing much
        double sk = 0, sd = 0, skk = 0, skd = 0;
        int n = downbeats.Length;
        for (int i = 0; i < n; i++)
        {
            double k = Math.Round((downbeats[i] - downbeats[0]) / barMs);
            sk += k; sd += downbeats[i]; skk += k * k; skd += k * downbeats[i];
        }
        double den = n * skk - sk * sk;
        if (den <= 0) return;
        double slope = (n * skd - sk * sd) / den, intercept = (sd - slope * sk) / n;
        if (!double.IsFinite(slope) || Math.Abs(slope / barMs - 1) > 0.04 || !double.IsFinite(intercept)) return;
        barMs = slope;
        beatMs = slope / meter;
        anchorMs = Math.Max(0, intercept);
    }

    /// <summary>Finite times within the song, sorted.</summary>
    static double[] Times(double[] times, double songMs)
    {
        if (times == null || times.Length == 0) return [];
        var kept = times.Where(t => double.IsFinite(t) && t >= 0 && t <= songMs).ToArray();
        Array.Sort(kept);
        return kept;
    }

    /// <summary>
    /// Loudness against the song's loud passages, smoothed over a second: one quiet step between two hits is no rest.
    /// A song whose analysis gives no loudness is taken as loud throughout.
    /// </summary>
    static float[] Energy(float[] loudness)
    {
        if (loudness == null || loudness.Length == 0) return [];
        int n = loudness.Length;
        var clean = new double[n];
        for (int i = 0; i < n; i++) clean[i] = float.IsFinite(loudness[i]) ? Math.Clamp(loudness[i], 0, 1) : 0;
        const int half = 4;
        var smooth = new double[n];
        double sum = 0;
        int count = 0;
        for (int i = 0; i < n + half; i++)
        {
            if (i < n) { sum += clean[i]; count++; }
            if (i - 2 * half - 1 >= 0) { sum -= clean[i - 2 * half - 1]; count--; }
            if (i - half >= 0) smooth[i - half] = sum / count;
        }
        var sorted = (double[])smooth.Clone();
        Array.Sort(sorted);
        double loud = sorted[(int)(0.9 * (n - 1))];
        var e = new float[n];
        if (loud <= 1e-4) return e;
        for (int i = 0; i < n; i++) e[i] = (float)Math.Min(1, smooth[i] / loud);
        return e;
    }

    public float EnergyAt(double audioMs)
    {
        if (energy.Length == 0) return 1;
        long i = (long)Math.Floor(audioMs / LoudnessStepMs);
        return energy[(int)Math.Clamp(i, 0, energy.Length - 1)];
    }

    /// <summary>The onsets with their parallel facts; a fact missing or broken for an onset reads as a plain hit.</summary>
    heard[] Onsets(songanalysis a, double[] beats, double songMs)
    {
        var times = a.onsets_ms ?? [];
        var list = new List<heard>(times.Length);
        for (int i = 0; i < times.Length; i++)
        {
            double t = times[i];
            if (!double.IsFinite(t) || t < 0 || t > songMs) continue;
            var h = new heard
            {
                ms = t,
                strength = Fact(a.onset_strength, i, 1, 0, 1),
                hold = Fact(a.onset_hold_ms, i, 0, 0, 600000),
                sweep = Fact(a.onset_sweep, i, 0, -96, 96),
                band = a.onset_band != null && i < a.onset_band.Length && Enum.IsDefined(a.onset_band[i]) ? a.onset_band[i] : band.mid,
                energy = EnergyAt(t),
            };
            (h.place, h.midbar) = Place(t, beats);
            list.Add(h);
        }
        list.Sort((x, y) => x.ms.CompareTo(y.ms));
        return list.ToArray();
    }

    static float Fact(float[] facts, int i, float absent, float min, float max) =>
        facts != null && i < facts.Length && float.IsFinite(facts[i]) ? Math.Clamp(facts[i], min, max) : absent;

    /// <summary>
    /// Where a time falls: on the found beats where there are enough of them (they follow a song that drifts), on the
    /// tempo's grid elsewhere; downbeats on the bars' grid, which the chart's frames follow.
    /// </summary>
    (place, bool) Place(double t, double[] beats)
    {
        double phase, period = beatMs;
        int at = beats.Length >= 4 ? Array.BinarySearch(beats, t) : -1;
        if (beats.Length >= 4)
        {
            if (at < 0) at = ~at - 1;
            if (at >= 0 && at < beats.Length - 1)
            {
                double p = beats[at + 1] - beats[at];
                if (p > 0.5 * beatMs && p < 2 * beatMs) period = p;
                phase = (t - beats[at]) / period;
            }
            else
            {
                double from = at < 0 ? beats[0] : beats[^1];
                phase = (t - from) / beatMs;
            }
        }
        else phase = (t - anchorMs) / beatMs;
        phase -= Math.Floor(phase);
        // a beat's share that still counts as on it: about 25 ms, never less than a twentieth nor more than a tenth
        double tol = Math.Clamp(25 / period, 0.05, 0.1);
        double inBar = (t - anchorMs) / barMs;
        inBar -= Math.Floor(inBar);
        int beatOfBar = (int)Math.Round(inBar * meter) % meter;
        if (Math.Min(phase, 1 - phase) <= tol)
        {
            bool down = Math.Min(inBar, 1 - inBar) * meter <= tol;
            return (down ? place.downbeat : place.beat, !down && meter == 4 && beatOfBar == 2);
        }
        if (Near(phase, triple ? Thirds : Halves, tol)) return (place.half, false);
        if (Near(phase, triple ? Sixths : Quarters, tol)) return (place.quarter, false);
        return (place.off, false);
    }

    // the beat's divisions: in two and four, or in three and six when it divides in three
    static readonly double[] Halves = [0.5], Quarters = [0.25, 0.75], Thirds = [1 / 3.0, 2 / 3.0], Sixths = [1 / 6.0, 0.5, 5 / 6.0];

    static bool Near(double phase, double[] marks, double tol)
    {
        foreach (var m in marks)
            if (Math.Abs(phase - m) <= tol) return true;
        return false;
    }

    static string Num(double v) => Math.Round(v, 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
