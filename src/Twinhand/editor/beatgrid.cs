using Twinhand.rules;

namespace Twinhand.editor;

/// <summary>
/// The tempo's grid the editor places notes on: beats counted from chart time 0 (which the delay puts that
/// far into the song), each cut into the snap divisor's equal parts; a chart frame is one bar.
/// </summary>
public static class beatgrid
{
    /// <summary>The parts of a beat the author may snap to.</summary>
    public static readonly int[] Divisors = [1, 2, 3, 4, 6, 8, 12, 16];

    public enum kind { part, beat, bar }

    /// <summary>Milliseconds of one beat; 0 for a tempo that is no tempo.</summary>
    public static double BeatMs(float bpm) => needlemotion.FrameSecondsOf(bpm) * 1000.0 / needlemotion.BeatsPerFrame;

    /// <summary>Milliseconds between two grid lines at this divisor.</summary>
    public static double StepMs(float bpm, int divisor) => BeatMs(bpm) / Math.Max(1, divisor);

    /// <summary>
    /// The chart time, whole milliseconds, of the grid line nearest a song time; with no tempo the song time
    /// itself as chart time.
    /// </summary>
    public static long Snap(double songMs, float bpm, long delayMs, int divisor)
    {
        double chart = songMs - delayMs;
        double step = StepMs(bpm, divisor);
        if (!(step > 0)) return Whole(chart);
        return Whole(Math.Round(chart / step, MidpointRounding.AwayFromZero) * step);
    }

    /// <summary>A time as the whole milliseconds a note is due at.</summary>
    public static long Whole(double ms) => (long)Math.Round(ms, MidpointRounding.AwayFromZero);

    /// <summary>Line k of the grid (k steps of the divisor from chart time 0): a bar, a beat or a part of one.</summary>
    public static kind KindOf(long k, int divisor)
    {
        long perBar = (long)Math.Max(1, divisor) * needlemotion.BeatsPerFrame;
        if (k % perBar == 0) return kind.bar;
        return k % Math.Max(1, divisor) == 0 ? kind.beat : kind.part;
    }
}
