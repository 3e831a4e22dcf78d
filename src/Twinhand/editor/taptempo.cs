namespace Twinhand.editor;

/// <summary>What a series of taps says: the tempo, how sure it is, and where its beats fall.</summary>
public readonly record struct tapfit(double bpm, double spread, double beatSeconds, double firstBeat, int used)
{
    /// <summary>The tempo as the field shows it: a whole number when the taps cannot tell it from one, else to 0.1.</summary>
    public float rounded => (float)(Math.Abs(bpm - Math.Round(bpm)) <= Math.Max(spread, 0.05) ? Math.Round(bpm) : Math.Round(bpm, 1));
}

/// <summary>
/// Tempo from taps along with the music. The last few taps are fitted to an even beat by least squares (a
/// skipped beat counts as two, a bounce or a stray tap is left out), so one late tap moves the tempo little;
/// a pause of <see cref="ResetSeconds"/> starts a new series. Times are seconds on any one clock.
/// </summary>
public sealed class taptempo
{
    public const double ResetSeconds = 2.0;
    /// <summary>Taps the fit looks at, the latest ones: enough to even out a hand, few enough to follow a tempo change.</summary>
    public const int Kept = 12;
    public const double MinBpm = 30, MaxBpm = 300;
    /// <summary>A tap further than this share of a beat from the fitted beat is a stray.</summary>
    const double StrayShare = 0.22;

    readonly List<double> taps = new(Kept + 1);

    /// <summary>Taps in the series since it began (more than the fit keeps).</summary>
    public int count { get; private set; }

    public void Clear() { taps.Clear(); count = 0; }

    /// <summary>Adds a tap; one after a long pause (or earlier than the last, another clock) begins a new series. True when it did.</summary>
    public bool Tap(double seconds)
    {
        if (!double.IsFinite(seconds)) return false;
        bool fresh = taps.Count == 0 || seconds - taps[^1] > ResetSeconds || seconds < taps[^1];
        if (fresh) Clear();
        taps.Add(seconds);
        count++;
        if (taps.Count > Kept) taps.RemoveAt(0);
        return fresh;
    }

    /// <summary>The fitted tempo, or null with fewer than two taps or one outside <see cref="MinBpm"/> to <see cref="MaxBpm"/>.</summary>
    public tapfit? Fit()
    {
        if (taps.Count < 2) return null;
        var gaps = new List<double>(taps.Count - 1);
        for (int i = 1; i < taps.Count; i++) gaps.Add(taps[i] - taps[i - 1]);
        double typical = Median(gaps);
        if (!(typical > 0)) return null;

        // each tap gets its beat: the nearest whole number of typical gaps after the last tap kept
        var t = new List<double> { taps[0] };
        var k = new List<double> { 0 };
        for (int i = 1; i < taps.Count; i++)
        {
            double beats = Math.Round((taps[i] - t[^1]) / typical);
            if (beats < 1) continue;
            t.Add(taps[i]);
            k.Add(k[^1] + Math.Min(beats, 4));
        }
        // a line no single stray can pull (the median of the slopes between taps, through the median offset)
        // tells the strays; the rest are fitted by least squares
        var slopes = new List<double>();
        for (int i = 0; i < t.Count; i++)
            for (int j = i + 1; j < t.Count; j++) slopes.Add((t[j] - t[i]) / (k[j] - k[i]));
        double p0 = Median(slopes);
        double a0 = Median(t.Select((s, i) => s - p0 * k[i]).ToList());
        var kt = new List<double>();
        var kk = new List<double>();
        for (int i = 0; i < t.Count; i++)
            if (Math.Abs(t[i] - (a0 + p0 * k[i])) <= StrayShare * p0) { kt.Add(t[i]); kk.Add(k[i]); }
        if (kt.Count < 2) return null;
        var (a, p, se) = Line(kt, kk);
        if (!(p > 0)) return null;
        double bpm = 60 / p;
        if (bpm < MinBpm || bpm > MaxBpm) return null;
        return new tapfit(bpm, 60 / (p * p) * se, p, a, kt.Count);
    }

    /// <summary>Where the beats of a tempo fall against the taps: the time of the fit's first beat with that beat length.</summary>
    public double? PhaseFor(double beatSeconds)
    {
        if (taps.Count < 2 || !(beatSeconds > 0)) return null;
        // against the fit's own beats, so strays stay out of the phase too
        if (Fit() is not tapfit f) return null;
        double sum = 0;
        int n = 0;
        foreach (var s in taps)
        {
            double beat = Math.Round((s - f.firstBeat) / f.beatSeconds);
            if (Math.Abs(s - (f.firstBeat + beat * f.beatSeconds)) > StrayShare * f.beatSeconds) continue;
            sum += s - beat * beatSeconds;
            n++;
        }
        return n > 0 ? sum / n : null;
    }

    static double Median(List<double> v)
    {
        v.Sort();
        int n = v.Count;
        return n % 2 == 1 ? v[n / 2] : (v[n / 2 - 1] + v[n / 2]) / 2;
    }

    /// <summary>Least squares t = a + p·k; se is the standard error of p (0 with two points).</summary>
    static (double a, double p, double se) Line(List<double> t, List<double> k)
    {
        int n = t.Count;
        double mk = 0, mt = 0;
        for (int i = 0; i < n; i++) { mk += k[i]; mt += t[i]; }
        mk /= n;
        mt /= n;
        double sxx = 0, sxy = 0;
        for (int i = 0; i < n; i++) { sxx += (k[i] - mk) * (k[i] - mk); sxy += (k[i] - mk) * (t[i] - mt); }
        if (sxx == 0) return (mt, 0, 0);
        double p = sxy / sxx, a = mt - p * mk;
        if (n <= 2) return (a, p, 0);
        double rss = 0;
        for (int i = 0; i < n; i++) { double r = t[i] - (a + p * k[i]); rss += r * r; }
        return (a, p, Math.Sqrt(rss / (n - 2) / sxx));
    }
}
