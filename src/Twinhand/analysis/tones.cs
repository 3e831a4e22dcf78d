namespace Twinhand.analysis;

/// <summary>
/// What an onset's tone does after it: how long it holds on (drags go on held tones) and how far its pitch
/// moves in its first 150 ms (slides go on sweeps). Both follow the strongest spectral peak of the onset's band
/// from frame to frame; a hit that dies at once holds for 0.
/// </summary>
internal static class tones
{
    /// <summary>The tone is looked for this long after the onset, once its attack has passed.</summary>
    const int Settle = 2;
    /// <summary>A tone holds while its peak stays within this much of its level at the start: a decaying hit drops past it in a few frames.</summary>
    const float HoldDb = 6;
    /// <summary>A peak may move this many bins a frame and still be the same tone (a fast sweep in the mid band).</summary>
    const int FollowBins = 2;
    /// <summary>A peak that jumps up by this much from one frame to the next is the same tone struck again.</summary>
    const float ReattackDb = 4;
    const int MaxHoldFrames = (int)(8 / features.FrameSeconds);
    /// <summary>Holds shorter than this are a hit's ring, not a held tone.</summary>
    const double ShortestHoldMs = 80;
    const double SweepSeconds = 0.15;

    // the low band's peak is searched from ~40 to ~200 Hz, the mid band's from ~200 Hz to 4 kHz
    static readonly (int from, int to)[] Range = [(2, 10), (9, features.SpectrumBins - 1), (0, 0)];

    public static void Measure(features f, novelty n, onsets.found o, float[] holdMs, float[] sweep, CancellationToken cancel)
    {
        for (int i = 0; i < o.frame.Count; i++)
        {
            if ((i & 255) == 0) cancel.ThrowIfCancellationRequested();
            int g = (int)o.band[i];
            (holdMs[i], sweep[i]) = g == 2 ? (HighHold(f, o.frame[i], NextInBand(o, i)), 0f) : Follow(f, o.frame[i], Range[g]);
        }
    }

    /// <summary>The next onset of the same band: a noise ends where its band starts a new one.</summary>
    static int NextInBand(onsets.found o, int i)
    {
        for (int j = i + 1; j < o.frame.Count; j++) if (o.band[j] == o.band[i] && o.frame[j] - o.frame[i] > Settle + 1) return o.frame[j];
        return int.MaxValue;
    }

    /// <summary>Peaks this far below the band's strongest at the onset are not its tone.</summary>
    const float PeakRangeDb = 15;
    const int PeaksFollowed = 4;
    /// <summary>A peak must have risen this much across the onset to be a tone it started.</summary>
    const float NewToneDb = 6;

    /// <summary>
    /// The band's strongest peaks after the onset, each followed while it holds; the onset holds as long as the
    /// longest of them (a kick's thump dies, the bass note struck with it goes on) and sweeps as that one moves.
    /// </summary>
    static (float hold, float sweep) Follow(features f, int t0, (int from, int to) range)
    {
        int start = t0 + Settle;
        if (start >= f.frames) return (0, 0);
        float top = float.MinValue;
        for (int b = range.from; b <= range.to; b++) top = Math.Max(top, f.SpectrumDb(start, b));
        if (top <= features.SpectrumFloorDb + 1) return (0, 0);
        var peaks = new List<(int bin, float db)>();
        for (int b = range.from; b <= range.to; b++)
        {
            float db = f.SpectrumDb(start, b);
            if (db < top - PeakRangeDb) continue;
            if (b > range.from && f.SpectrumDb(start, b - 1) > db) continue;
            if (b < range.to && f.SpectrumDb(start, b + 1) >= db) continue;
            // only a tone this onset started: one that sounded already (a chord held through a snare) is not its tone
            if (t0 - Settle >= 0 && db - f.SpectrumDb(t0 - Settle, b) < NewToneDb) continue;
            peaks.Add((b, db));
        }
        float bestHold = 0, bestSweep = 0;
        foreach (var (bin, db) in peaks.OrderByDescending(p => p.db).Take(PeaksFollowed))
        {
            var (hold, sweep) = FollowPeak(f, t0, start, bin, db, range);
            if (hold > bestHold) { bestHold = hold; bestSweep = sweep; }
        }
        return (bestHold, bestSweep);
    }

    static (float hold, float sweep) FollowPeak(features f, int t0, int start, int k, float level, (int from, int to) range)
    {
        double startHz = features.BinHz(Refine(f, start, k));
        double sweepHz = startHz;
        int sweepAt = start + (int)Math.Round(SweepSeconds / features.FrameSeconds);
        int end = start;
        int stop = (int)Math.Min(f.frames, start + (long)MaxHoldFrames);
        float before = level;
        for (int t = start + 1; t < stop; t++)
        {
            int lo = Math.Max(range.from, k - FollowBins), hi = Math.Min(range.to, k + FollowBins);
            int kk = lo;
            float m = float.MinValue;
            for (int b = lo; b <= hi; b++)
            {
                float db = f.SpectrumDb(t, b);
                if (db > m) { m = db; kk = b; }
            }
            // fading past the hold, or struck again (the same tone's next note)
            if (m < level - HoldDb || m > before + ReattackDb) break;
            before = m;
            k = kk;
            end = t;
            if (t <= sweepAt) sweepHz = features.BinHz(Refine(f, t, k));
        }
        double hold = (end - t0) * features.FrameSeconds * 1000;
        if (hold < ShortestHoldMs) return (0, 0);
        return ((float)hold, (float)(12 * Math.Log2(Math.Max(1, sweepHz) / Math.Max(1, startHz))));
    }

    /// <summary>The peak's place between bins, from the parabola through it and its neighbours (in decibels).</summary>
    static double Refine(features f, int t, int k)
    {
        if (k <= 0 || k >= features.SpectrumBins - 1) return k;
        double a = f.SpectrumDb(t, k - 1), b = f.SpectrumDb(t, k), c = f.SpectrumDb(t, k + 1);
        double d = a - 2 * b + c;
        return d >= 0 ? k : k + Math.Clamp(0.5 * (a - c) / d, -0.5, 0.5);
    }

    /// <summary>High tones have no coarse spectrum kept: their bands' level is followed instead.</summary>
    static float HighHold(features f, int t0, int next)
    {
        int nb = features.Bands.Length;
        double Level(int t)
        {
            double s = 0;
            for (int b = features.HighFrom; b < nb; b++) s += f.bands[t * nb + b];
            return 10 * Math.Log10(s + 1e-20);
        }
        int start = t0 + Settle;
        if (start >= f.frames) return 0;
        double top = Level(start);
        int end = start, stop = (int)Math.Min(Math.Min(f.frames, (long)next), start + (long)MaxHoldFrames);
        for (int t = start + 1; t < stop && Level(t) >= top - HoldDb; t++) end = t;
        double hold = (end - t0) * features.FrameSeconds * 1000;
        return hold < ShortestHoldMs ? 0 : (float)hold;
    }
}
