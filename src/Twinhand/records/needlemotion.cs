namespace Twinhand.records;

/// <summary>
/// Where a needle points at a chart time, from the chart's per-frame speeds: both needles start at 0,
/// turn at speed[k] through chart frame k, and stand still once the last entry's frame is reached.
/// </summary>
public static class needlemotion
{
    public static double AngleAt(float[] speeds, float bpm, double chartSeconds)
    {
        if (speeds.Length == 0 || bpm <= 0 || chartSeconds <= 0) return 0;
        double T = 240.0 / bpm;
        int last = speeds.Length - 1;
        long k = (long)Math.Floor(chartSeconds / T);
        double angle = 0;
        long whole = Math.Min(k, last);
        for (int j = 0; j < whole; j++) angle += T * speeds[j];
        if (k < last) angle += (chartSeconds - k * T) * speeds[k];
        return angle;
    }

    /// <summary>The needle's angle at a note's due time, for the note's own needle.</summary>
    public static double AngleOf(writeinfo chart, note n) =>
        AngleAt(n.trace == 0 ? chart.speed1 : chart.speed2, chart.bpm, n.starttime / 1000.0);
}
