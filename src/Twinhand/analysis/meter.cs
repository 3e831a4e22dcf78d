namespace Twinhand.analysis;

/// <summary>
/// Bars: where a bar starts, the bass lands and the harmony changes, so a beat's low-band accent and the change
/// of its chroma from the beat before recur once a bar. The meter is the period (in beats) at which they recur
/// most, the downbeats the phase at which they are strongest.
/// </summary>
internal static class meter
{
    // the chroma is read from ~150 Hz to 2 kHz, where chords and tunes are and the kick is not
    const int ChromaFrom = 7, ChromaTo = 93;
    static readonly int[] pitchClass = MakePitchClasses();
    static readonly float[] amplitude = MakeAmplitudes();

    /// <summary>Per beat, how much it looks like a bar's start: low-band accent and harmonic change, each scaled to unit spread.</summary>
    public static double[] Evidence(features f, novelty n, IReadOnlyList<double> beats)
    {
        int count = beats.Count;
        var low = new double[count];
        var change = new double[count];
        double[] previous = null;
        for (int i = 0; i < count; i++)
        {
            int at = (int)Math.Round(beats[i]);
            double a = 0;
            for (int k = Math.Max(0, at - 2); k <= Math.Min(n.frames - 1, at + 2); k++) a = Math.Max(a, n.accent[0][k]);
            low[i] = a;
            int end = i + 1 < count ? (int)Math.Round(beats[i + 1]) : Math.Min(f.frames, at + (int)Math.Round(beats.Count > 1 ? beats[1] - beats[0] : 50));
            var c = Chroma(f, at, end);
            change[i] = previous == null ? 0 : 1 - Cosine(previous, c);
            previous = c;
        }
        Standardise(low);
        Standardise(change);
        var ev = new double[count];
        for (int i = 0; i < count; i++) ev[i] = low[i] + change[i];
        return ev;
    }

    /// <summary>Beats per bar and the index of the first downbeat. Triple beats (dotted, in 6/8) make bars of 2 or 4, the others of 3 or 4.</summary>
    public static (int meter, int phase) Find(double[] ev, bool triple)
    {
        if (ev.Length < 8) return (triple ? 2 : 4, 0);
        double Ac(int lag)
        {
            double s = 0;
            int m = 0;
            for (int i = 0; i + lag < ev.Length; i++, m++) s += ev[i] * ev[i + lag];
            return m > 0 ? s / m : 0;
        }
        int meter;
        // a bar of four also repeats every two beats when the kick does; four wins only by repeating more
        if (triple) meter = Ac(4) > Ac(2) + 0.15 ? 4 : 2;
        else meter = Ac(3) > Ac(4) ? 3 : 4;
        int phase = 0;
        double best = double.MinValue;
        for (int p = 0; p < meter; p++)
        {
            double s = 0;
            int m = 0;
            for (int i = p; i < ev.Length; i += meter, m++) s += ev[i];
            s /= Math.Max(1, m);
            if (s > best) { best = s; phase = p; }
        }
        return (meter, phase);
    }

    static double[] Chroma(features f, int from, int to)
    {
        var c = new double[12];
        from = Math.Clamp(from, 0, f.frames);
        to = Math.Clamp(to, from, f.frames);
        for (int t = from; t < to; t++)
        {
            int row = t * features.SpectrumBins;
            for (int k = ChromaFrom; k < ChromaTo; k++) c[pitchClass[k]] += amplitude[f.spectrum[row + k]];
        }
        return c;
    }

    static double Cosine(double[] a, double[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 1;
    }

    static void Standardise(double[] x)
    {
        if (x.Length == 0) return;
        double m = x.Average(), s = Math.Sqrt(x.Sum(v => (v - m) * (v - m)) / x.Length);
        for (int i = 0; i < x.Length; i++) x[i] = s > 0 ? (x[i] - m) / s : 0;
    }

    static int[] MakePitchClasses()
    {
        var pc = new int[features.SpectrumBins];
        for (int k = 1; k < pc.Length; k++)
        {
            double midi = 69 + 12 * Math.Log2(features.BinHz(k) / 440);
            pc[k] = ((int)Math.Round(midi) % 12 + 12) % 12;
        }
        return pc;
    }

    static float[] MakeAmplitudes()
    {
        var a = new float[256];
        for (int q = 0; q < 256; q++) a[q] = MathF.Pow(10, (q * 0.5f + features.SpectrumFloorDb) / 20);
        return a;
    }
}
