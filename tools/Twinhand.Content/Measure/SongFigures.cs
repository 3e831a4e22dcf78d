using Twinhand.Content.Music;

namespace Twinhand.Content.Measure;

/// <summary>What one decoded song measures as: its timbre, its loudness over time, its brightness and width.</summary>
public sealed class SongFigures
{
    public const int EnvelopePoints = 100;
    const int Size = 2048, Hop = 1024;

    public string Id;
    public double Seconds, Lufs, TruePeakDb, CentroidHz, HighShare, SideToMidDb, RmsDb;
    public Listening.Gaussian Timbre;
    /// <summary>Loudness (LUFS) in each hundredth of the song, floored 40 LU under the integrated level.</summary>
    public double[] Envelope;
    public List<Listening.Onset> Onsets;

    public static SongFigures Of(string id, float[] l, float[] r)
    {
        var f = new SongFigures { Id = id, Seconds = l.Length / Listening.Rate };
        f.Lufs = Loudness.Integrated(l, r);
        f.TruePeakDb = Loudness.Db(Loudness.TruePeak(l, r));
        var mono = new float[l.Length];
        double mid = 0, side = 0, sq = 0;
        for (int i = 0; i < l.Length; i++)
        {
            double m = 0.5 * (l[i] + r[i]), s = 0.5 * (l[i] - r[i]);
            mono[i] = (float)m;
            mid += m * m; side += s * s; sq += 0.5 * (l[i] * l[i] + r[i] * r[i]);
        }
        f.SideToMidDb = 10 * Math.Log10(Math.Max(side, 1e-12) / Math.Max(mid, 1e-12));
        f.RmsDb = 10 * Math.Log10(Math.Max(sq / Math.Max(1, l.Length), 1e-12));

        var power = Listening.Power(mono, Size, Hop);
        var total = new double[Size / 2 + 1];
        foreach (var p in power) for (int k = 0; k < total.Length; k++) total[k] += p[k];
        double sum = 0, high = 0;
        for (int k = 1; k < total.Length; k++)
        {
            double hz = k * Listening.Rate / Size;
            sum += total[k];
            if (hz >= 6000 && hz <= 20000) high += total[k];
        }
        // the median frame's centroid, so a few loud bass-heavy bars do not decide it
        var centroids = new List<double>();
        double loudest = power.Max(p => p.Sum());
        foreach (var p in power)
        {
            double e = 0, w = 0;
            for (int k = 1; k < p.Length; k++) { e += p[k]; w += k * Listening.Rate / Size * p[k]; }
            if (e > loudest * 1e-5) centroids.Add(w / e);
        }
        centroids.Sort();
        f.CentroidHz = centroids[centroids.Count / 2];
        f.HighShare = high / sum;
        f.Timbre = Listening.Gaussian.Fit(Listening.Mfcc(power, Size));

        var blocks = Loudness.BlockPowers(l, r);
        f.Envelope = new double[EnvelopePoints];
        double floor = f.Lufs - 40;
        for (int k = 0; k < EnvelopePoints; k++)
        {
            double a = f.Seconds * k / EnvelopePoints, b = f.Seconds * (k + 1) / EnvelopePoints;
            int i0 = (int)(a / Loudness.HopSeconds), i1 = Math.Max(i0 + 1, (int)(b / Loudness.HopSeconds));
            double p = 0; int n = 0;
            for (int i = i0; i < Math.Min(i1, blocks.Length); i++) { p += blocks[i]; n++; }
            f.Envelope[k] = n > 0 ? Math.Max(floor, Loudness.ToLufs(p / n)) : floor;
        }
        f.Onsets = Listening.Onsets(mono);
        return f;
    }

    public static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Length; i++) { sab += (a[i] - ma) * (b[i] - mb); saa += (a[i] - ma) * (a[i] - ma); sbb += (b[i] - mb) * (b[i] - mb); }
        return sab / Math.Sqrt(saa * sbb + 1e-300);
    }
}
