namespace Twinhand.analysis;

/// <summary>
/// The tempo: the period at which the onset envelope repeats itself most (its autocorrelation, read at the period
/// and at two, three and four of it, so a level whose bars repeat too stands out), then moved to the level a
/// player taps by what falls between and on the beats found at it.
/// </summary>
internal static class tempo
{
    public const double MinBpm = 60, MaxBpm = 200;
    /// <summary>A player's taps centre near here; it only breaks near ties between levels.</summary>
    const double PreferredBpm = 120, PreferenceOctaves = 1.2;
    static readonly double[] CombWeights = [1, 0.5, 0.33, 0.25];

    public static double Frames(double bpm) => 60 / (bpm * features.FrameSeconds);
    public static double Bpm(double periodFrames) => 60 / (periodFrames * features.FrameSeconds);

    /// <summary>The envelope with its slow swell taken out and scaled to unit spread: only what changes beat to beat is left.</summary>
    public static float[] Envelope(float[] total)
    {
        int n = total.Length, half = 30;
        var e = new float[n];
        double sum = 0;
        int lo = 0, hi = -1;
        for (int t = 0; t < n; t++)
        {
            while (hi < Math.Min(n - 1, t + half)) sum += total[++hi];
            while (lo < t - half) sum -= total[lo++];
            e[t] = Math.Max(0, total[t] - (float)(sum / (hi - lo + 1)));
        }
        double m = 0, s = 0;
        for (int t = 0; t < n; t++) m += e[t];
        m /= Math.Max(1, n);
        for (int t = 0; t < n; t++) s += (e[t] - m) * (e[t] - m);
        float sd = (float)Math.Sqrt(s / Math.Max(1, n));
        if (sd > 0) for (int t = 0; t < n; t++) e[t] /= sd;
        return e;
    }

    /// <summary>The envelope's autocorrelation up to <paramref name="maxLag"/> frames, 1 at lag 0.</summary>
    public static double[] Autocorrelation(float[] e, int maxLag, CancellationToken cancel)
    {
        int n = e.Length;
        double mean = 0;
        for (int t = 0; t < n; t++) mean += e[t];
        mean /= Math.Max(1, n);
        var x = new float[n];
        for (int t = 0; t < n; t++) x[t] = (float)(e[t] - mean);
        var r = new double[maxLag + 1];
        for (int lag = 0; lag <= maxLag && lag < n; lag++)
        {
            if ((lag & 31) == 0) cancel.ThrowIfCancellationRequested();
            double s = 0;
            for (int t = 0; t + lag < n; t++) s += x[t] * x[t + lag];
            // per pair, so long lags are not read as weaker only for having fewer pairs
            r[lag] = s / (n - lag);
        }
        double r0 = r[0] > 0 ? r[0] : 1;
        for (int lag = 0; lag <= maxLag; lag++) r[lag] /= r0;
        return r;
    }

    public static int MaxLag => (int)Math.Ceiling(Frames(MinBpm) * CombWeights.Length) + 2;

    static double At(double[] r, double lag)
    {
        int i = (int)lag;
        if (i + 1 >= r.Length) return 0;
        double f = lag - i;
        return r[i] * (1 - f) + r[i + 1] * f;
    }

    /// <summary>How strongly the envelope repeats at this period and its multiples.</summary>
    public static double Comb(double[] r, double period)
    {
        double s = 0;
        for (int k = 0; k < CombWeights.Length; k++) s += CombWeights[k] * At(r, period * (k + 1));
        return s;
    }

    /// <summary>The most salient period in frames (60–200 bpm) and how strongly the envelope repeats at it (its autocorrelation there).</summary>
    public static (double period, double strength) Strongest(double[] r)
    {
        double best = double.MinValue, bestP = Frames(PreferredBpm);
        for (double bpm = MinBpm; bpm <= MaxBpm; bpm *= 1.002)
        {
            double p = Frames(bpm);
            double oct = Math.Log2(bpm / PreferredBpm) / PreferenceOctaves;
            double s = Comb(r, p) * Math.Exp(-0.5 * oct * oct);
            if (s > best) { best = s; bestP = p; }
        }
        return (Refine(r, bestP), At(r, bestP));
    }

    /// <summary>The period to a hundredth of a frame, where the comb peaks near it: a whole song's beats drift on a coarse one.</summary>
    public static double Refine(double[] r, double period)
    {
        double best = double.MinValue, bestP = period;
        for (double p = period * 0.97; p <= period * 1.03; p += 0.01)
        {
            double s = Comb(r, p);
            if (s > best) { best = s; bestP = p; }
        }
        return bestP;
    }

    /// <summary>What the envelope holds on the beats and between them: on each beat, at its half and at its thirds.</summary>
    public sealed class profile
    {
        public double onBeat, half, third, twoThirds;
        public double[] perBeat = [];

        /// <summary>The weakest share of beats left over by taking every <paramref name="every"/>th (at its strongest phase): low when the beats alternate strong and weak.</summary>
        public double Contrast(int every)
        {
            int n = perBeat.Length;
            if (n < every * 4) return 1;
            double least = 1;
            for (int phase = 0; phase < every; phase++)
            {
                double on = 0, off = 0;
                int non = 0, noff = 0;
                for (int i = 0; i < n; i++)
                {
                    if (i % every == phase) { on += perBeat[i]; non++; }
                    else { off += perBeat[i]; noff++; }
                }
                on /= non; off /= noff;
                if (on > 0) least = Math.Min(least, off / on);
            }
            return least;
        }
    }

    public static profile Profile(float[] accent, IReadOnlyList<double> beats)
    {
        var p = new profile { perBeat = new double[Math.Max(0, beats.Count - 1)] };
        int n = beats.Count - 1;
        if (n < 1) return p;
        for (int i = 0; i < n; i++)
        {
            double a = beats[i], d = beats[i + 1] - a;
            double on = Near(accent, a);
            p.perBeat[i] = on;
            p.onBeat += on;
            p.half += Near(accent, a + d / 2);
            p.third += Near(accent, a + d / 3);
            p.twoThirds += Near(accent, a + 2 * d / 3);
        }
        p.onBeat /= n; p.half /= n; p.third /= n; p.twoThirds /= n;
        return p;
    }

    /// <summary>The largest value within 20 ms of a frame time: a beat found at frame resolution may sit a frame off its onset.</summary>
    static double Near(float[] x, double t)
    {
        int c = (int)Math.Round(t);
        double m = 0;
        for (int k = Math.Max(0, c - 2); k <= Math.Min(x.Length - 1, c + 2); k++) m = Math.Max(m, x[k]);
        return m;
    }

    /// <summary>
    /// A part of the music (a group of bands) that sounds this much more strongly on the half-beats than on the beats
    /// says the level found was a half-note: a backbeat's snare, four kicks to the bar at half the tempo. Going above
    /// 170 bpm asks for more, since a player taps the slower of two levels that fast.
    /// </summary>
    const double HalfIsBeat = 1.0, HalfIsFastBeat = 1.25, FastBpm = 170;
    /// <summary>A group's accent counts only from this share of the strongest group's on the beats: a faint hat is no backbeat.</summary>
    const double HalfMatters = 0.1;
    /// <summary>Beats that alternate below this share are a subdivision: the beat is every second (or third).</summary>
    const double Alternating = 0.5;
    /// <summary>Thirds this much stronger than the half say the beat divides in three (6/8, swing), if they hold this share of the beat.</summary>
    const double ThirdsOverHalf = 1.3, ThirdsOfBeat = 0.05;
    /// <summary>Only a beat this fast is grouped in threes (eighths of a 6/8 into its two beats).</summary>
    const double GroupThreesFrom = 150;

    /// <summary>
    /// The half-beats of the whole sound, against its beats, from which they are beats too. Between true beats the
    /// music holds a tenth to a third of what it puts on them; a backbeat heard at half its tempo puts half or more
    /// there, even when its kick and snare each sound in every group of bands (a beater's click, a snare's body).
    /// </summary>
    const double HalfOfAllIsBeat = 0.4;
    /// <summary>
    /// And only where the half-beats sound in every group of bands, each at this share of what it puts on the beats:
    /// a backbeat's snare and the kicks between have body low down too, where loud eighths over a slow beat (hats,
    /// an arpeggio, a strum) keep to their own bands and leave the low band's beats alone.
    /// </summary>
    const double HalfInEveryGroup = 0.2;

    /// <summary>
    /// True when the half-beats, in some group of bands, are at least as strong as the beats, or in all bands together
    /// hold a good share of what the beats hold and sound in each: the tempo is twice the one tracked.
    /// </summary>
    public static bool HalvesAreBeats(level l) => HalvesAreBeats(l.groups, l.all, Bpm(l.period));

    static bool HalvesAreBeats(profile[] groups, profile all, double bpm)
    {
        if (bpm * 2 > MaxBpm) return false;
        double top = groups.Max(g => g.onBeat);
        if (top <= 0) return false;
        if (all.half >= HalfOfAllIsBeat * all.onBeat && all.half >= Math.Max(all.third, all.twoThirds)
            && groups.All(g => g.onBeat < HalfMatters * top || g.half >= HalfInEveryGroup * g.onBeat)) return true;
        double need = bpm * 2 > FastBpm ? HalfIsFastBeat : HalfIsBeat;
        foreach (var g in groups)
        {
            if (g.half < HalfMatters * top || g.half < Math.Max(g.third, g.twoThirds)) continue;
            if (g.half >= need * Math.Max(g.onBeat, HalfMatters * top)) return true;
        }
        return false;
    }

    /// <summary>True when every other beat is weak (at its stronger phase): the beat is every second one, if that is not below 60 bpm.</summary>
    public static bool Alternates(profile all, double bpm) => bpm / 2 >= MinBpm && all.Contrast(2) < Alternating;

    /// <summary>True when a fast beat goes strong, weak, weak: it is the eighth of a 6/8, whose beat is every third.</summary>
    public static bool InThrees(profile all, double bpm) =>
        bpm >= GroupThreesFrom && bpm / 3 >= MinBpm * 0.9 && all.Contrast(3) < Alternating && all.Contrast(3) < all.Contrast(2);

    /// <summary>Beats tracked at one period, and what lies on and between them, in all bands and per group.</summary>
    public sealed class level
    {
        public double period;
        public List<double> beats;
        public profile all;
        public profile[] groups;
    }

    static string Describe(level l) => $"{Bpm(l.period):0.0} bpm: all on {l.all.onBeat:0.00} half {l.all.half:0.00}, " + string.Join(", ", l.groups.Select((g, i) =>
        $"group {i} on {g.onBeat:0.00} half {g.half:0.00} thirds {g.third:0.00}/{g.twoThirds:0.00}")) + $"; alternating {l.all.Contrast(2):0.00}, in threes {l.all.Contrast(3):0.00}";

    static level At(novelty n, float[] env, double period, CancellationToken cancel)
    {
        var b = analysis.beats.Track(env, period, cancel);
        return new level
        {
            period = period, beats = b, all = Profile(n.total, b),
            groups = [Profile(n.rise[0], b), Profile(n.rise[1], b), Profile(n.rise[2], b)],
        };
    }

    /// <summary>
    /// The level a player taps, from the most salient period: up while the half-beats are beats (at most twice),
    /// else down to every third beat of a fast beat in threes, or to every second beat where they alternate and
    /// the slower level does not hear its halves as beats again.
    /// </summary>
    public static level Level(novelty n, float[] env, double[] r, double period, CancellationToken cancel)
    {
        var at = At(n, env, period, cancel);
        songanalyser.trace?.Invoke("  at " + Describe(at));
        bool up = false;
        for (int i = 0; i < 2 && HalvesAreBeats(at); i++)
        {
            at = At(n, env, Refine(r, at.period / 2), cancel);
            up = true;
        }
        if (up) return at;
        double bpm = Bpm(at.period);
        if (InThrees(at.all, bpm)) return At(n, env, Refine(r, at.period * 3), cancel);
        if (Alternates(at.all, bpm))
        {
            var slow = At(n, env, Refine(r, at.period * 2), cancel);
            if (!HalvesAreBeats(slow)) return slow;
        }
        return at;
    }

    /// <summary>True when the beat divides in three: its thirds (either, for swing's late eighth) are stronger than its half.</summary>
    public static bool Triple(profile p) =>
        Math.Max(p.third, p.twoThirds) > ThirdsOverHalf * p.half && Math.Max(p.third, p.twoThirds) >= ThirdsOfBeat * p.onBeat;
}
