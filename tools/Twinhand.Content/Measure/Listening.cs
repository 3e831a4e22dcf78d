namespace Twinhand.Content.Measure;

/// <summary>Short-time spectra of a decoded clip and what is read from them: timbre, brightness, onsets.</summary>
public static class Listening
{
    public const double Rate = 44100;

    /// <summary>In-place radix-2 FFT; the length must be a power of two.</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * cr - im[b] * ci, xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                    double t = cr * wr - ci * wi; ci = cr * wi + ci * wr; cr = t;
                }
            }
        }
    }

    /// <summary>Power spectra of Hann-windowed frames, one row per hop; bins 0..size/2.</summary>
    public static double[][] Power(float[] x, int size, int hop)
    {
        int frames = x.Length < size ? 0 : (x.Length - size) / hop + 1;
        var window = new double[size];
        for (int i = 0; i < size; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size);
        var rows = new double[frames][];
        Parallel.For(0, frames, f =>
        {
            var re = new double[size]; var im = new double[size];
            for (int i = 0; i < size; i++) re[i] = x[f * hop + i] * window[i];
            Fft(re, im);
            var p = new double[size / 2 + 1];
            for (int k = 0; k <= size / 2; k++) p[k] = re[k] * re[k] + im[k] * im[k];
            rows[f] = p;
        });
        return rows;
    }

    static double Mel(double hz) => 2595 * Math.Log10(1 + hz / 700);
    static double Hz(double mel) => 700 * (Math.Pow(10, mel / 2595) - 1);

    /// <summary>Triangular mel filters over the bins of a <paramref name="size"/>-point spectrum.</summary>
    public static double[][] MelBank(int bands, int size, double lowHz, double highHz)
    {
        var edges = Enumerable.Range(0, bands + 2).Select(i => Hz(Mel(lowHz) + (Mel(highHz) - Mel(lowHz)) * i / (bands + 1))).ToArray();
        var bank = new double[bands][];
        for (int b = 0; b < bands; b++)
        {
            bank[b] = new double[size / 2 + 1];
            for (int k = 0; k <= size / 2; k++)
            {
                double f = k * Rate / size;
                double w = f < edges[b] || f > edges[b + 2] ? 0 : f <= edges[b + 1] ? (f - edges[b]) / (edges[b + 1] - edges[b]) : (edges[b + 2] - f) / (edges[b + 2] - edges[b + 1]);
                bank[b][k] = w;
            }
        }
        return bank;
    }

    /// <summary>
    /// Mel-frequency cepstra of every frame loud enough to carry sound (within 50 dB of the loudest):
    /// coefficients 1..<paramref name="coefficients"/> of the DCT of the log mel energies; c0, the level, is left out.
    /// </summary>
    public static double[][] Mfcc(double[][] power, int size, int bands = 40, int coefficients = 13)
    {
        var bank = MelBank(bands, size, 30, 16000);
        var energies = power.Select(p => p.Sum()).ToArray();
        double loudest = energies.Length > 0 ? energies.Max() : 0;
        var rows = new List<double[]>();
        var logMel = new double[bands];
        foreach (var (p, e) in power.Zip(energies))
        {
            if (e <= 0 || e < loudest * 1e-5) continue;
            for (int b = 0; b < bands; b++)
            {
                double s = 0;
                var w = bank[b];
                for (int k = 0; k < p.Length; k++) if (w[k] > 0) s += w[k] * p[k];
                logMel[b] = Math.Log(s + 1e-10);
            }
            var c = new double[coefficients];
            for (int j = 1; j <= coefficients; j++)
            {
                double s = 0;
                for (int b = 0; b < bands; b++) s += logMel[b] * Math.Cos(Math.PI * j * (b + 0.5) / bands);
                c[j - 1] = s * Math.Sqrt(2.0 / bands);
            }
            rows.Add(c);
        }
        return rows.ToArray();
    }

    /// <summary>Mean and full covariance of a set of vectors.</summary>
    public sealed record Gaussian(double[] Mean, double[,] Cov)
    {
        public static Gaussian Fit(double[][] rows)
        {
            int d = rows[0].Length, n = rows.Length;
            var mean = new double[d];
            foreach (var r in rows) for (int i = 0; i < d; i++) mean[i] += r[i] / n;
            var cov = new double[d, d];
            foreach (var r in rows)
                for (int i = 0; i < d; i++)
                    for (int j = 0; j < d; j++) cov[i, j] += (r[i] - mean[i]) * (r[j] - mean[j]) / (n - 1);
            return new Gaussian(mean, cov);
        }
    }

    /// <summary>KL(p‖q) + KL(q‖p) of two Gaussians: zero for the same sound, larger the more their timbres differ.</summary>
    public static double SymmetricKl(Gaussian p, Gaussian q)
    {
        int d = p.Mean.Length;
        var ip = Invert(p.Cov); var iq = Invert(q.Cov);
        double tr = 0;
        for (int i = 0; i < d; i++)
            for (int j = 0; j < d; j++) tr += iq[i, j] * p.Cov[j, i] + ip[i, j] * q.Cov[j, i];
        double m = 0;
        for (int i = 0; i < d; i++)
            for (int j = 0; j < d; j++)
            {
                double di = p.Mean[i] - q.Mean[i], dj = p.Mean[j] - q.Mean[j];
                m += di * (ip[i, j] + iq[i, j]) * dj;
            }
        return 0.5 * (tr + m) - d;
    }

    static double[,] Invert(double[,] a)
    {
        int n = a.GetLength(0);
        var m = new double[n, 2 * n];
        for (int i = 0; i < n; i++) { for (int j = 0; j < n; j++) m[i, j] = a[i, j]; m[i, n + i] = 1; }
        for (int c = 0; c < n; c++)
        {
            int piv = c;
            for (int r = c + 1; r < n; r++) if (Math.Abs(m[r, c]) > Math.Abs(m[piv, c])) piv = r;
            if (piv != c) for (int j = 0; j < 2 * n; j++) (m[c, j], m[piv, j]) = (m[piv, j], m[c, j]);
            double d = m[c, c];
            if (Math.Abs(d) < 1e-300) throw new InvalidOperationException("singular covariance");
            for (int j = 0; j < 2 * n; j++) m[c, j] /= d;
            for (int r = 0; r < n; r++)
            {
                if (r == c) continue;
                double f = m[r, c];
                if (f != 0) for (int j = 0; j < 2 * n; j++) m[r, j] -= f * m[c, j];
            }
        }
        var inv = new double[n, n];
        for (int i = 0; i < n; i++) for (int j = 0; j < n; j++) inv[i, j] = m[i, n + j];
        return inv;
    }

    /// <summary>One detected onset: its time and how sharply the spectrum rose there.</summary>
    public readonly record struct Onset(double Seconds, double Strength);

    /// <summary>
    /// Onsets by spectral flux: the rise of the log-compressed spectrum from one 5.8 ms hop to the next, summed
    /// over the bins, peaks that stand above the local median by a margin and lie at least 30 ms apart.
    /// </summary>
    public static List<Onset> Onsets(float[] mono)
    {
        const int size = 1024, hop = 256;
        var p = Power(mono, size, hop);
        var flux = new double[p.Length];
        for (int f = 1; f < p.Length; f++)
        {
            double s = 0;
            for (int k = 1; k < p[f].Length; k++)
            {
                double d = Math.Log(1 + 1000 * Math.Sqrt(p[f][k])) - Math.Log(1 + 1000 * Math.Sqrt(p[f - 1][k]));
                if (d > 0) s += d;
            }
            flux[f] = s;
        }
        double mean = flux.Average();
        var onsets = new List<Onset>();
        int w = 3, med = 16;
        var buf = new List<double>();
        for (int f = 1; f < flux.Length - 1; f++)
        {
            bool peak = true;
            for (int k = Math.Max(0, f - w); k <= Math.Min(flux.Length - 1, f + w); k++) if (flux[k] > flux[f]) { peak = false; break; }
            if (!peak) continue;
            buf.Clear();
            for (int k = Math.Max(0, f - med); k <= Math.Min(flux.Length - 1, f + med); k++) buf.Add(flux[k]);
            buf.Sort();
            double threshold = buf[buf.Count / 2] + 0.3 * mean;
            if (flux[f] < threshold) continue;
            double t = (f * hop + size / 2) / Rate;
            if (onsets.Count > 0 && t - onsets[^1].Seconds < 0.03)
            {
                if (flux[f] > onsets[^1].Strength) onsets[^1] = new Onset(t, flux[f]);
                continue;
            }
            onsets.Add(new Onset(t, flux[f]));
        }
        // strengths relative to the song's typical onset, so songs compare
        double typical = onsets.Count > 0 ? onsets.Select(o => o.Strength).OrderBy(x => x).ElementAt(onsets.Count / 2) : 1;
        return onsets.Select(o => o with { Strength = o.Strength / typical }).ToList();
    }
}
