namespace Twinhand.Content.Music;

/// <summary>Brings every clip to one loudness with its true peak safely below full scale.</summary>
public static class Mastering
{
    public const double TargetLufs = -14;
    /// <summary>What a shipped clip may reach after encoding.</summary>
    public const double MaxTruePeakDb = -1;
    /// <summary>Where the limiter holds the mix before encoding; the codec's error needs the rest of the headroom.</summary>
    public const double LimiterCeilingDb = -1.7;

    /// <summary>Gain to the target, true-peak limited; a few rounds make up for what the limiter takes away.</summary>
    public static void Master(float[] l, float[] r, double ceilingDb = LimiterCeilingDb)
    {
        double loud = Loudness.Integrated(l, r);
        if (!double.IsFinite(loud)) return;
        double ceiling = Math.Pow(10, ceilingDb / 20);
        double gainDb = TargetLufs - loud;
        float[] bestL = null, bestR = null;
        for (int round = 0; round < 5; round++)
        {
            var tl = Scaled(l, gainDb); var tr = Scaled(r, gainDb);
            SoftClip(tl, ceiling); SoftClip(tr, ceiling);
            Limiter.ProcessTruePeak(tl, tr, ceiling);
            double got = Loudness.Integrated(tl, tr);
            bestL = tl; bestR = tr;
            if (Math.Abs(got - TargetLufs) < 0.05) break;
            gainDb += TargetLufs - got;
        }
        Array.Copy(bestL, l, l.Length);
        Array.Copy(bestR, r, r.Length);
    }

    /// <summary>
    /// Rounds off the tips of the sharpest transients (a drum's first millisecond) before the limiter sees them, so
    /// the limiter need not pull a whole chorus down for them. Below 70 % of the ceiling nothing changes.
    /// </summary>
    public static void SoftClip(float[] x, double ceiling)
    {
        double knee = 0.7 * ceiling, room = 0.55 * ceiling;
        for (int i = 0; i < x.Length; i++)
        {
            double a = Math.Abs(x[i]);
            if (a <= knee) continue;
            x[i] = (float)(Math.Sign(x[i]) * (knee + room * Math.Tanh((a - knee) / room)));
        }
    }

    static float[] Scaled(float[] x, double gainDb)
    {
        float g = (float)Math.Pow(10, gainDb / 20);
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i] * g;
        return y;
    }
}
