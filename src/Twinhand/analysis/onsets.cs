namespace Twinhand.analysis;

/// <summary>
/// How much new sound each frame brings, per group of bands (low, mid, high) and in all. Two measures:
/// the rise in log energy finds onsets (a soft note after quiet rises as far as a loud one over a dense mix),
/// and the rise in loudness-like energy (its 0.3rd power) says how strong each onset sounds.
/// </summary>
internal sealed class novelty
{
    /// <summary>Frames between the two compared: a 20 ms rise counts whole, however slow the attack.</summary>
    const int Lag = 2;
    /// <summary>Below the song's loudest band by this much (50 dB) the log scale turns linear: hiss and reverb tails rise nowhere.</summary>
    const float Knee = 1e-5f;

    public readonly int frames;
    /// <summary>Per group, the mean log rise of its bands (natural log units).</summary>
    public readonly float[][] rise = new float[3][];
    /// <summary>Per group, the summed loudness rise.</summary>
    public readonly float[][] accent = new float[3][];
    /// <summary>All bands' log rise: the envelope the tempo and the beats are found in.</summary>
    public readonly float[] total;
    /// <summary>All bands' loudness rise.</summary>
    public readonly float[] strength;

    public static int GroupOf(int band) => band < features.MidFrom ? 0 : band < features.HighFrom ? 1 : 2;

    public novelty(features f, CancellationToken cancel)
    {
        frames = f.frames;
        int nb = features.Bands.Length;
        for (int g = 0; g < 3; g++) { rise[g] = new float[frames]; accent[g] = new float[frames]; }
        total = new float[frames];
        strength = new float[frames];
        float loudest = 1e-12f;
        for (int i = 0; i < frames * nb; i++) loudest = Math.Max(loudest, f.bands[i]);
        float floor = loudest * Knee;
        var logs = new float[(Lag + 1) * nb];
        var pows = new float[(Lag + 1) * nb];
        int[] count = [features.MidFrom, features.HighFrom - features.MidFrom, nb - features.HighFrom];
        for (int t = 0; t < frames; t++)
        {
            if ((t & 4095) == 0) cancel.ThrowIfCancellationRequested();
            int row = t % (Lag + 1) * nb, before = (t + 1) % (Lag + 1) * nb;
            for (int b = 0; b < nb; b++)
            {
                float e = f.bands[t * nb + b];
                logs[row + b] = MathF.Log(1 + e / floor);
                pows[row + b] = MathF.Pow(e / loudest, 0.3f);
            }
            // before the first frame is silence (the rows start at zero): a song that starts at once has its onset
            float tot = 0, str = 0;
            for (int b = 0; b < nb; b++)
            {
                // the rise over the loudest of this band and its neighbours before: a vibrato or a slide
                // moving between bands is no onset
                float prev = logs[before + b];
                if (b > 0) prev = Math.Max(prev, logs[before + b - 1]);
                if (b < nb - 1) prev = Math.Max(prev, logs[before + b + 1]);
                float d = Math.Max(0, logs[row + b] - prev);
                float a = Math.Max(0, pows[row + b] - pows[before + b]);
                int g = GroupOf(b);
                rise[g][t] += d;
                accent[g][t] += a;
                tot += d;
                str += a;
            }
            for (int g = 0; g < 3; g++) rise[g][t] /= Math.Max(1, count[g]);
            total[t] = tot;
            strength[t] = str;
        }
    }
}

/// <summary>The onsets: peaks of each group's rise over an adaptive threshold, joined across groups.</summary>
internal static class onsets
{
    /// <summary>A peak must be the highest within this many frames each side (30 ms): two onsets closer merge.</summary>
    const int PeakRadius = 3;
    /// <summary>The threshold follows the mean rise over the 150 ms before and 50 ms after a frame.</summary>
    const int MeanBefore = 15, MeanAfter = 5;
    /// <summary>How far over its local mean a peak must stand, in units of its group's mean rise over the song.</summary>
    const float Over = 0.8f;
    /// <summary>Below this mean log rise per band a peak is noise (about 2.5 dB in a fifth of a group's bands).</summary>
    const float Floor = 0.1f;

    public sealed class found
    {
        public List<int> frame = new();
        public List<float> strength = new();
        public List<band> band = new();
    }

    public static found Detect(novelty n, CancellationToken cancel)
    {
        int frames = n.frames;
        var candidates = new List<(int t, int g)>();
        for (int g = 0; g < 3; g++)
        {
            var r = n.rise[g];
            double mean = 0;
            for (int t = 0; t < frames; t++) mean += r[t];
            mean /= Math.Max(1, frames);
            float delta = (float)(Over * mean);
            // the local mean by a running sum
            double sum = 0;
            int lo = 0, hi = -1;
            for (int t = 0; t < frames; t++)
            {
                if ((t & 4095) == 0) cancel.ThrowIfCancellationRequested();
                while (hi < Math.Min(frames - 1, t + MeanAfter)) sum += r[++hi];
                while (lo < t - MeanBefore) sum -= r[lo++];
                float v = r[t];
                if (v < Floor) continue;
                float local = (float)(sum / (hi - lo + 1));
                if (v < local + delta) continue;
                bool peak = true;
                for (int k = Math.Max(0, t - PeakRadius); k <= Math.Min(frames - 1, t + PeakRadius) && peak; k++)
                    if (r[k] > v || (r[k] == v && k < t)) peak = false;
                if (peak) candidates.Add((t, g));
            }
        }
        candidates.Sort((a, b) => a.t.CompareTo(b.t));
        var raw = new List<(int t, float s, band b)>();
        for (int i = 0; i < candidates.Count;)
        {
            // one onset for the groups that peak together; at the frame of its strongest
            int j = i;
            while (j + 1 < candidates.Count && candidates[j + 1].t - candidates[i].t <= PeakRadius) j++;
            int best = candidates[i].t;
            float bestS = -1;
            for (int k = i; k <= j; k++)
            {
                float s = Peak(n.strength, candidates[k].t);
                if (s > bestS) { bestS = s; best = candidates[k].t; }
            }
            raw.Add((best, bestS, BandAt(n, best)));
            i = j + 1;
        }
        var result = new found();
        if (raw.Count == 0) return result;
        // against the song's strongest, but a lone crash does not make every other onset faint: the strongest
        // fiftieth count as full strength
        var sorted = raw.Select(x => x.s).OrderBy(x => x).ToArray();
        float top = Math.Max(1e-9f, sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.98))]);
        foreach (var (t, s, b) in raw)
        {
            result.frame.Add(t);
            result.strength.Add(Math.Min(1f, s / top));
            result.band.Add(b);
        }
        return result;
    }

    static float Peak(float[] x, int t)
    {
        float m = 0;
        for (int k = Math.Max(0, t - 1); k <= Math.Min(x.Length - 1, t + 1); k++) m = Math.Max(m, x[k]);
        return m;
    }

    /// <summary>
    /// The group whose loudness rose most at the onset, among those whose bands rose at least half as far (in
    /// decibels) as the furthest: a bass note's beating swells the low band's loudness under a quiet hat, but it
    /// starts nothing there.
    /// </summary>
    static band BandAt(novelty n, int t)
    {
        float furthest = 0;
        for (int g = 0; g < 3; g++) furthest = Math.Max(furthest, Peak(n.rise[g], t));
        int best = 0;
        float bestA = -1;
        for (int g = 0; g < 3; g++)
        {
            if (Peak(n.rise[g], t) < 0.5f * furthest) continue;
            float a = Peak(n.accent[g], t);
            if (a > bestA) { bestA = a; best = g; }
        }
        return (band)best;
    }
}
