namespace Twinhand.analysis;

/// <summary>
/// The beats: the chain of frames, about one period apart, that collects the most onset envelope, found by
/// dynamic programming (each frame's best chain is its own envelope plus the best chain ending a period
/// before it, less a cost for straying from the period). One pass forward, one back; a chain carries on
/// through a break at the period, so a quiet bar keeps its beats.
/// </summary>
internal static class beats
{
    /// <summary>How dearly a beat pays for an interval off the period: ln(interval/period)² times this.</summary>
    const double Tightness = 1000;

    /// <summary>Beat times in frames, first to last.</summary>
    public static List<double> Track(float[] e, double period, CancellationToken cancel)
    {
        int n = e.Length;
        var result = new List<double>();
        if (n < 2 || period < 2) return result;
        // a little smoothing so a beat a frame off its onset still collects it
        var local = Smooth(e, Math.Max(1, period / 32));
        var score = new double[n];
        var back = new int[n];
        int near = (int)Math.Round(period / 2), far = (int)Math.Round(period * 2);
        var cost = new double[far + 1];
        for (int d = near; d <= far; d++) { double l = Math.Log(d / period); cost[d] = Tightness * l * l; }
        for (int t = 0; t < n; t++)
        {
            if ((t & 8191) == 0) cancel.ThrowIfCancellationRequested();
            double best = double.MinValue;
            int from = -1;
            for (int d = near; d <= far && t - d >= 0; d++)
            {
                double s = score[t - d] - cost[d];
                if (s > best) { best = s; from = t - d; }
            }
            score[t] = local[t] + (from >= 0 ? best : 0);
            back[t] = from;
        }
        // the chain ends at the best score within the last two periods
        int end = n - 1;
        double top = double.MinValue;
        for (int t = Math.Max(0, n - far); t < n; t++) if (score[t] > top) { top = score[t]; end = t; }
        for (int t = end; t >= 0; t = back[t]) result.Add(t);
        result.Reverse();
        return result;
    }

    /// <summary>
    /// The one steady grid (period and phase) that collects the most envelope over the whole song, near the
    /// period given. Most songs keep one tempo: where they do, the grid is exact where the chain is only as good
    /// as its frames, and it keeps its phase through a bar whose off-beats are louder than its beats.
    /// </summary>
    public static (double period, double phase) Grid(float[] e, double period, CancellationToken cancel)
    {
        var local = Smooth(e, 1.5);
        int n = local.Length;
        double best = double.MinValue, bestP = period, bestPhase = 0;
        for (double p = period * 0.995; p <= period * 1.005; p += period * 0.0002)
        {
            cancel.ThrowIfCancellationRequested();
            for (double phase = 0; phase < p; phase += 0.5)
            {
                double s = 0;
                for (double t = phase; t < n - 1; t += p)
                {
                    int i = (int)t;
                    double f = t - i;
                    s += local[i] * (1 - f) + local[i + 1] * f;
                }
                if (s > best) { best = s; bestP = p; bestPhase = phase; }
            }
        }
        return (bestP, bestPhase);
    }

    /// <summary>The share of the chain's beats within <paramref name="tolerance"/> frames of the grid's.</summary>
    public static double Agreement(IReadOnlyList<double> chain, double period, double phase, double tolerance)
    {
        if (chain.Count == 0) return 0;
        int near = 0;
        foreach (var b in chain)
        {
            double k = Math.Round((b - phase) / period);
            if (Math.Abs(b - (phase + k * period)) <= tolerance) near++;
        }
        return near / (double)chain.Count;
    }

    /// <summary>How much envelope the beats collect, each the most within a frame of it.</summary>
    public static double Collected(float[] e, IEnumerable<double> beatFrames)
    {
        double s = 0;
        foreach (var b in beatFrames)
        {
            int c = (int)Math.Round(b);
            double m = 0;
            for (int k = Math.Max(0, c - 1); k <= Math.Min(e.Length - 1, c + 1); k++) m = Math.Max(m, e[k]);
            s += m;
        }
        return s;
    }

    static double[] Smooth(float[] e, double sigma)
    {
        int r = (int)Math.Ceiling(sigma * 3);
        var k = new double[2 * r + 1];
        for (int i = -r; i <= r; i++) k[i + r] = Math.Exp(-0.5 * i * i / (sigma * sigma));
        var s = new double[e.Length];
        for (int t = 0; t < e.Length; t++)
        {
            double v = 0;
            for (int i = -r; i <= r; i++)
            {
                int j = t + i;
                if (j >= 0 && j < e.Length) v += k[i + r] * e[j];
            }
            s[t] = v;
        }
        return s;
    }

    /// <summary>
    /// The tempo and phase of a steady song, from its beats: the line through them (least squares), and how far
    /// the beats stray from it (RMS, frames).
    /// </summary>
    public static (double period, double first, double rms) Line(IReadOnlyList<double> b)
    {
        int n = b.Count;
        if (n < 2) return (0, n == 1 ? b[0] : 0, 0);
        double mx = (n - 1) / 2.0, my = b.Average();
        double sxy = 0, sxx = 0;
        for (int i = 0; i < n; i++) { sxy += (i - mx) * (b[i] - my); sxx += (i - mx) * (i - mx); }
        double slope = sxy / sxx, first = my - slope * mx;
        double err = 0;
        for (int i = 0; i < n; i++) { double d = b[i] - (first + slope * i); err += d * d; }
        return (slope, first, Math.Sqrt(err / n));
    }
}
