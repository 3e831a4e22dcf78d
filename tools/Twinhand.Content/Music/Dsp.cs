namespace Twinhand.Content.Music;

/// <summary>Our own seeded generator so noise is the same on every machine and runtime.</summary>
public struct Rng
{
    ulong state;
    public Rng(ulong key) { state = key * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; }

    public ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));
    /// <summary>
    /// The cast to float can round the topmost values up to 1, so the range is -1 to 1 inclusive.
    /// </summary>
    public float Noise() => (float)(NextDouble() * 2 - 1);
    /// <summary>
    /// Mixes in whole UTF-16 units. Unlike string.GetHashCode, the result does not vary between
    /// runs.
    /// </summary>
    public static ulong Hash(string s) { ulong h = 1469598103934665603UL; foreach (char ch in s) { h ^= ch; h *= 1099511628211UL; } return h; }
}

public static class Osc
{
    public const double Rate = 44100;

    static double Blep(double t, double dt)
    {
        // t is the phase and dt its step per sample. The correction runs from -1 at the wrap to 0
        // one step later: at phase 0.001 with step 0.01, t becomes 0.1 and the result is -0.81,
        // which lifts the saw from -0.998 to -0.188.
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>Band-limited saw; phase in [0,1).</summary>
    public static double Saw(double phase, double inc) => 2 * phase - 1 - Blep(phase, inc);

    public static double Pulse(double phase, double inc, double width)
    {
        // Subtracting a shifted saw leaves two flat levels with zero mean: width 0.25 gives -1.5
        // for the first quarter of the cycle and 0.5 for the rest.
        double p2 = phase + (1 - width); if (p2 >= 1) p2 -= 1;
        return Saw(phase, inc) - Saw(p2, inc) + (1 - 2 * width) * 0 ;
    }

    public static double Tri(double phase) => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;
    public static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);
    public static double MidiHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}

/// <summary>Zero-delay state-variable filter; cheap enough to retune every few samples.</summary>
public struct Svf
{
    /// <summary>
    /// ic1 and ic2 hold the signal memory. The others come from Set, which leaves the memory alone,
    /// so retuning mid-signal does not restart the filter. Until Set is called the coefficients are
    /// zero and Low stays 0.
    /// </summary>
    double ic1, ic2, a1, a2, a3, k;
    public double Low, Band, High;

    public void Set(double cutoffHz, double q)
    {
        // tan runs off to infinity at half the sample rate, so the cutoff stops at 19845 Hz.
        cutoffHz = Math.Clamp(cutoffHz, 10, Osc.Rate * 0.45);
        double g = Math.Tan(Math.PI * cutoffHz / Osc.Rate);
        k = 1 / q;
        a1 = 1 / (1 + g * (g + k)); a2 = g * a1; a3 = g * a2;
    }

    public double Process(double v0)
    {
        double v3 = v0 - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1; ic2 = 2 * v2 - ic2;
        Low = v2; Band = v1; High = v0 - k * v1 - v2;
        return v2;
    }
}

/// <summary>Linear attack, exponential-ish decay to sustain, release after the gate closes.</summary>
public readonly record struct Adsr(double A, double D, double S, double R)
{
    public double At(double t, double gate)
    {
        double level;
        // With A at 0 this branch is skipped for t >= 0, which avoids dividing by zero. The factor
        // 3 leaves about 5 % of the decay after D seconds: S = 0.5 gives roughly 0.525.
        if (t < A) level = t / A;
        else level = S + (1 - S) * Math.Exp(-(t - A) / Math.Max(D, 1e-4) * 3);
        if (t <= gate) return level;
        // Release starts from the level reached when the gate closed, even partway through the
        // attack, so there is no jump. Halfway through R a quarter of it is left.
        double atGate = gate < A ? gate / A : S + (1 - S) * Math.Exp(-(gate - A) / Math.Max(D, 1e-4) * 3);
        double rt = t - gate;
        return rt >= R ? 0 : atGate * (1 - rt / R) * (1 - rt / R);
    }

    public double Length(double gate) => gate + R;
}

/// <summary>Freeverb-style room: parallel damped combs into series allpasses, one set per side.</summary>
public sealed class Reverb
{
    static readonly int[] CombTune = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    static readonly int[] AllTune = [556, 441, 341, 225];
    const int Spread = 23;
    /// <summary>
    /// Combs 0-7 and allpasses 0-3 serve the left side, the rest the right. The buffers persist
    /// between Process calls, so a tail carries over into the next one.
    /// </summary>
    readonly float[][] combs = new float[16][];
    readonly int[] combPos = new int[16];
    readonly float[] combStore = new float[16];
    readonly float[][] alls = new float[8][];
    readonly int[] allPos = new int[8];
    readonly float feedback, damp;

    public Reverb(double size, double damping)
    {
        for (int i = 0; i < 8; i++) { combs[i] = new float[CombTune[i]]; combs[i + 8] = new float[CombTune[i] + Spread]; }
        for (int i = 0; i < 4; i++) { alls[i] = new float[AllTune[i]]; alls[i + 4] = new float[AllTune[i] + Spread]; }
        // A size of 0 to 1 maps to 0.7 to 0.98; the loop gain has to stay below 1 for the tail to
        // die away.
        feedback = (float)(0.7 + 0.28 * size);
        damp = (float)damping;
    }

    public void Process(float[] input, float[] outL, float[] outR)
    {
        for (int n = 0; n < input.Length; n++)
        {
            float x = input[n] * 0.015f;
            outL[n] += Side(x, 0);
            outR[n] += Side(x, 8);
        }
    }

    float Side(float x, int c0)
    {
        float acc = 0;
        for (int i = c0; i < c0 + 8; i++)
        {
            var buf = combs[i]; int p = combPos[i];
            // The old value is read before its slot is overwritten, so the buffer length is the
            // delay.
            float y = buf[p];
            combStore[i] = y * (1 - damp) + combStore[i] * damp;
            buf[p] = x + combStore[i] * feedback;
            combPos[i] = p + 1 == buf.Length ? 0 : p + 1;
            acc += y;
        }
        int a0 = c0 / 2;
        for (int i = a0; i < a0 + 4; i++)
        {
            var buf = alls[i]; int p = allPos[i];
            float b = buf[p];
            buf[p] = acc + b * 0.5f;
            acc = b - acc;
            allPos[i] = p + 1 == buf.Length ? 0 : p + 1;
        }
        return acc;
    }
}

/// <summary>Ping-pong echo with a darkening feedback loop.</summary>
public static class Echo
{
    public static void Process(float[] send, float[] outL, float[] outR, double delaySeconds, double feedback, double toneHz)
    {
        int d = Math.Max(1, (int)Math.Round(delaySeconds * Osc.Rate));
        var bufL = new float[d]; var bufR = new float[d];
        var lp = new Svf(); lp.Set(toneHz, 0.7);
        int p = 0;
        for (int n = 0; n < send.Length; n++)
        {
            float yl = bufL[p], yr = bufR[p];
            double fb = lp.Process(yr * feedback);
            // Left feeds right, and right returns to left filtered and scaled by feedback: a click
            // is heard left after d samples, right after 2d and left again after 3d. Echoes due
            // after the end of send are dropped.
            bufL[p] = (float)(send[n] + fb);
            bufR[p] = (float)(yl);
            p = p + 1 == d ? 0 : p + 1;
            outL[n] += yl; outR[n] += yr;
        }
    }
}

/// <summary>Offline look-ahead limiter: gain never exceeds what the peak allows, so nothing is clipped.</summary>
public static class Limiter
{
    /// <summary>Limits the sample peaks to <paramref name="ceiling"/>.</summary>
    public static void Process(float[] l, float[] r, double ceiling, double lookaheadSeconds = 0.004, double releaseSeconds = 0.08)
    {
        var need = new double[l.Length];
        for (int i = 0; i < l.Length; i++)
        {
            double pk = Math.Max(Math.Abs(l[i]), Math.Abs(r[i]));
            need[i] = pk > ceiling ? ceiling / pk : 1.0;
        }
        Apply(l, r, need, lookaheadSeconds, releaseSeconds);
    }

    /// <summary>
    /// Limits the true peak (the waveform between samples as a converter rebuilds it) to <paramref name="ceiling"/>.
    /// The gain moves slowly against the signal, so scaling the samples scales the peaks between them alike.
    /// </summary>
    public static void ProcessTruePeak(float[] l, float[] r, double ceiling, double lookaheadSeconds = 0.004, double releaseSeconds = 0.08)
    {
        var el = Loudness.PeakEnvelope(l);
        var er = Loudness.PeakEnvelope(r);
        var need = new double[l.Length];
        for (int i = 0; i < l.Length; i++)
        {
            // A peak between samples i and i+1 is shaped by both their gains.
            double pk = Math.Max(Math.Max(el[i], er[i]), i > 0 ? Math.Max(el[i - 1], er[i - 1]) : 0);
            need[i] = pk > ceiling ? ceiling / pk : 1.0;
        }
        Apply(l, r, need, lookaheadSeconds, releaseSeconds);
    }

    /// <summary>Turns the clip down wherever <paramref name="need"/> asks (a gain per sample), ramping in ahead of it and back out after.</summary>
    public static void ApplyGain(float[] l, float[] r, double[] need, double lookaheadSeconds, double releaseSeconds) =>
        Apply(l, r, need, lookaheadSeconds, releaseSeconds);

    static void Apply(float[] l, float[] r, double[] need, double lookaheadSeconds, double releaseSeconds)
    {
        int n = l.Length, w = Math.Max(1, (int)(lookaheadSeconds * Osc.Rate));
        // Minimum over the next w samples (monotonic deque), then a w-long box average: the result is at or below need[i] everywhere.
        var minAhead = new double[n];
        // dq holds sample indices with need rising from head to tail, so the head is the window's
        // minimum. Index i was just pushed, so dropping stale heads cannot empty it.
        var dq = new int[n]; int head = 0, tail = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            while (tail > head && need[dq[tail - 1]] >= need[i]) tail--;
            dq[tail++] = i;
            while (dq[head] > i + w - 1) head++;
            minAhead[i] = need[dq[head]];
        }
        double sum = 0, g = 1, rel = 1 - Math.Exp(-1 / (releaseSeconds * Osc.Rate));
        for (int i = 0; i < n; i++)
        {
            sum += minAhead[i];
            if (i >= w) sum -= minAhead[i - w];
            // Each of the w minima averaged here has sample i in its window, so the average cannot
            // exceed need[i]. The first samples lack w minima and are also held to minAhead[0],
            // whose window covers them.
            double avg = i >= w - 1 ? sum / w : Math.Min(sum / (i + 1), minAhead[0]);
            // Gain falls at once to the average but recovers by a fixed share of the distance to
            // 1.
            g = Math.Min(avg, g + (1 - g) * rel);
            // The running sum gathers rounding error, so this enforces the bound exactly.
            g = Math.Min(g, need[i]);
            l[i] = (float)(l[i] * g); r[i] = (float)(r[i] * g);
        }
    }

    public static double Peak(float[] l, float[] r)
    {
        double pk = 0;
        for (int i = 0; i < l.Length; i++) pk = Math.Max(pk, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
        return pk;
    }
}

/// <summary>Shelves and a peak for the mix's tone (the audio cookbook's biquads), one channel each.</summary>
public sealed class Eq
{
    double b0, b1, b2, a1, a2, x1, x2, y1, y2;

    Eq(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = b0 / a0; this.b1 = b1 / a0; this.b2 = b2 / a0; this.a1 = a1 / a0; this.a2 = a2 / a0;
    }

    public static Eq Peak(double hz, double q, double db)
    {
        double a = Math.Pow(10, db / 40), w = 2 * Math.PI * hz / Osc.Rate, al = Math.Sin(w) / (2 * q), c = Math.Cos(w);
        return new Eq(1 + al * a, -2 * c, 1 - al * a, 1 + al / a, -2 * c, 1 - al / a);
    }

    public static Eq LowShelf(double hz, double db)
    {
        double a = Math.Pow(10, db / 40), w = 2 * Math.PI * hz / Osc.Rate, c = Math.Cos(w), al = Math.Sin(w) / 2 * Math.Sqrt(2), s = 2 * Math.Sqrt(a) * al;
        return new Eq(a * ((a + 1) - (a - 1) * c + s), 2 * a * ((a - 1) - (a + 1) * c), a * ((a + 1) - (a - 1) * c - s),
                      (a + 1) + (a - 1) * c + s, -2 * ((a - 1) + (a + 1) * c), (a + 1) + (a - 1) * c - s);
    }

    public static Eq HighShelf(double hz, double db)
    {
        double a = Math.Pow(10, db / 40), w = 2 * Math.PI * hz / Osc.Rate, c = Math.Cos(w), al = Math.Sin(w) / 2 * Math.Sqrt(2), s = 2 * Math.Sqrt(a) * al;
        return new Eq(a * ((a + 1) + (a - 1) * c + s), -2 * a * ((a - 1) + (a + 1) * c), a * ((a + 1) + (a - 1) * c - s),
                      (a + 1) - (a - 1) * c + s, 2 * ((a - 1) - (a + 1) * c), (a + 1) - (a - 1) * c - s);
    }

    public double Process(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }
}
