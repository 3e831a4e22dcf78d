namespace Twinhand.Content.Music;

/// <summary>
/// Programme loudness as broadcasters measure it (EBU R128 / ITU-R BS.1770): K-weighted mean square over
/// 400 ms blocks with 75 % overlap, an absolute gate at −70 LUFS and a relative gate 10 LU below the
/// absolute-gated level. Also the true peak, read from a 4× oversampled signal.
/// </summary>
public static class Loudness
{
    public const double AbsoluteGate = -70, RelativeGate = -10;
    public const double BlockSeconds = 0.4, HopSeconds = 0.1;

    /// <summary>Biquad coefficients, normalised so a0 = 1.</summary>
    public readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2);

    /// <summary>The two K-weighting stages for a sample rate: the head's high shelf, then the low-cut.</summary>
    public static (Biquad Shelf, Biquad HighPass) KWeighting(double rate)
    {
        // Analog prototypes behind the 48 kHz coefficients, so any rate gets the same curve.
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                               2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);

        const double f1 = 38.13547087602444, q1 = 0.5003270373238773;
        double k1 = Math.Tan(Math.PI * f1 / rate);
        double d = 1 + k1 / q1 + k1 * k1;
        var hp = new Biquad(1, -2, 1, 2 * (k1 * k1 - 1) / d, (1 - k1 / q1 + k1 * k1) / d);
        return (shelf, hp);
    }

    /// <summary>Squared K-weighted signal of one channel.</summary>
    static double[] WeightedSquares(ReadOnlySpan<float> x, double rate)
    {
        var (s, h) = KWeighting(rate);
        var y = new double[x.Length];
        double s1 = 0, s2 = 0, h1 = 0, h2 = 0; // transposed direct form II state
        for (int i = 0; i < x.Length; i++)
        {
            double v = x[i];
            double a = s.B0 * v + s1;
            s1 = s.B1 * v - s.A1 * a + s2;
            s2 = s.B2 * v - s.A2 * a;
            double b = h.B0 * a + h1;
            h1 = h.B1 * a - h.A1 * b + h2;
            h2 = h.B2 * a - h.A2 * b;
            y[i] = b * b;
        }
        return y;
    }

    /// <summary>Mean square of every 400 ms block (both channels summed, equal weights), one per 100 ms hop.</summary>
    public static double[] BlockPowers(float[] l, float[] r, double rate = Osc.Rate)
    {
        var yl = WeightedSquares(l, rate);
        var yr = r == null ? null : WeightedSquares(r, rate);
        int block = (int)Math.Round(BlockSeconds * rate), hop = (int)Math.Round(HopSeconds * rate);
        if (l.Length < block) return [];
        int count = (l.Length - block) / hop + 1;
        // Prefix sums keep the overlap free; doubles hold the precision over a whole song.
        var prefix = new double[l.Length + 1];
        for (int i = 0; i < l.Length; i++) prefix[i + 1] = prefix[i] + yl[i] + (yr == null ? 0 : yr[i]);
        var powers = new double[count];
        for (int j = 0; j < count; j++) powers[j] = (prefix[j * hop + block] - prefix[j * hop]) / block;
        return powers;
    }

    public static double ToLufs(double power) => power > 0 ? -0.691 + 10 * Math.Log10(power) : double.NegativeInfinity;

    /// <summary>Gated loudness of a run of blocks; −∞ when every block is below the absolute gate.</summary>
    public static double Gated(ReadOnlySpan<double> powers)
    {
        double sum = 0; int n = 0;
        foreach (double p in powers) if (ToLufs(p) > AbsoluteGate) { sum += p; n++; }
        if (n == 0) return double.NegativeInfinity;
        double relative = ToLufs(sum / n) + RelativeGate;
        sum = 0; n = 0;
        foreach (double p in powers) { double lk = ToLufs(p); if (lk > AbsoluteGate && lk > relative) { sum += p; n++; } }
        return n == 0 ? double.NegativeInfinity : ToLufs(sum / n);
    }

    /// <summary>Integrated loudness of a stereo (or, with <paramref name="r"/> null, mono) clip in LUFS.</summary>
    public static double Integrated(float[] l, float[] r, double rate = Osc.Rate) => Gated(BlockPowers(l, r, rate));

    /// <summary>Gated loudness of the blocks that lie wholly inside [start, end) seconds.</summary>
    public static double Between(double[] powers, double startSeconds, double endSeconds)
    {
        int a = Math.Max(0, (int)Math.Ceiling(startSeconds / HopSeconds - 1e-9));
        int b = Math.Min(powers.Length, (int)Math.Floor((endSeconds - BlockSeconds) / HopSeconds + 1e-9) + 1);
        return b > a ? Gated(powers.AsSpan(a, b - a)) : double.NegativeInfinity;
    }

    // ---------- true peak ----------

    public const int Oversample = 4;
    const int TapsPerPhase = 16;
    static readonly double[][] phases = MakePhases();

    /// <summary>Windowed-sinc interpolator split into its four phases; phase 0 is the sample itself.</summary>
    static double[][] MakePhases()
    {
        var p = new double[Oversample][];
        int half = TapsPerPhase / 2;
        for (int ph = 0; ph < Oversample; ph++)
        {
            p[ph] = new double[TapsPerPhase];
            double frac = (double)ph / Oversample;
            for (int k = 0; k < TapsPerPhase; k++)
            {
                // Tap k weighs input sample (n + half - k) for the point n + frac.
                double t = k - half + frac;
                double sinc = Math.Abs(t) < 1e-12 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * t / (half + 1)); // Hann over the span
                p[ph][k] = sinc * w;
            }
            double sum = p[ph].Sum();
            for (int k = 0; k < TapsPerPhase; k++) p[ph][k] /= sum;
        }
        return p;
    }

    /// <summary>
    /// For every sample, the largest magnitude of the reconstructed waveform from that sample up to the next,
    /// the sample itself included. The maximum over a clip is its true peak.
    /// </summary>
    public static float[] PeakEnvelope(ReadOnlySpan<float> x)
    {
        int n = x.Length, half = TapsPerPhase / 2;
        var env = new float[n];
        for (int i = 0; i < n; i++)
        {
            double m = Math.Abs(x[i]);
            for (int ph = 1; ph < Oversample; ph++)
            {
                var h = phases[ph];
                double acc = 0;
                for (int k = 0; k < TapsPerPhase; k++)
                {
                    int j = i + half - k;
                    if ((uint)j < (uint)n) acc += h[k] * x[j];
                }
                m = Math.Max(m, Math.Abs(acc));
            }
            env[i] = (float)m;
        }
        return env;
    }

    public static double TruePeak(float[] l, float[] r)
    {
        double m = 0;
        foreach (var v in PeakEnvelope(l)) m = Math.Max(m, v);
        if (r != null) foreach (var v in PeakEnvelope(r)) m = Math.Max(m, v);
        return m;
    }

    public static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-12));

    /// <summary>Decoded 16-bit interleaved stereo as two float channels.</summary>
    public static (float[] L, float[] R) Split(short[] interleaved, int channels)
    {
        int n = interleaved.Length / channels;
        var l = new float[n]; var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            l[i] = interleaved[i * channels] / 32768f;
            r[i] = interleaved[i * channels + (channels > 1 ? 1 : 0)] / 32768f;
        }
        return (l, r);
    }
}
