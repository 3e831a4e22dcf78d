using Twinhand.platform;
using Twinhand.rules;

namespace Twinhand.editor;

/// <summary>
/// The chart's beats: a chart frame is one bar of four beats, counted from chart time 0, which the delay puts
/// that far into the song; each beat is cut into the snap divisor's equal parts for placing notes. The
/// metronome and the hit sounds count in song seconds, the timeline in milliseconds.
/// </summary>
public static class beatgrid
{
    public const int BeatsPerBar = needlemotion.BeatsPerFrame;

    /// <summary>The first beat at or after <paramref name="from"/> and before <paramref name="to"/> (none before the first beat), or −1.</summary>
    public static long FirstIn(double beatSeconds, double firstBeat, double from, double to)
    {
        if (!(beatSeconds > 0) || !double.IsFinite(firstBeat) || !(to > from)) return -1;
        double k = Math.Max(0, Math.Ceiling((from - firstBeat) / beatSeconds));
        // a beat a rounding away below the start would be counted again in the next stretch
        if (firstBeat + k * beatSeconds < from) k++;
        if (k > long.MaxValue / 2 || firstBeat + k * beatSeconds >= to) return -1;
        return (long)k;
    }

    /// <summary>The last beat before <paramref name="to"/> and at or after <paramref name="from"/>, or −1; found without counting through them.</summary>
    public static long LastIn(double beatSeconds, double firstBeat, double from, double to)
    {
        long k0 = FirstIn(beatSeconds, firstBeat, from, to);
        if (k0 < 0) return -1;
        double k = Math.Max(k0, Math.Floor((to - firstBeat) / beatSeconds));
        if (firstBeat + k * beatSeconds >= to) k--;
        return Math.Max(k0, (long)Math.Min(k, long.MaxValue / 2));
    }

    /// <summary>The beats in [<paramref name="from"/>, <paramref name="to"/>), as beat numbers from the first beat.</summary>
    public static IEnumerable<long> Between(double beatSeconds, double firstBeat, double from, double to)
    {
        for (long k = FirstIn(beatSeconds, firstBeat, from, to); k >= 0 && firstBeat + k * beatSeconds < to; k++) yield return k;
    }

    public static bool IsBarStart(long beat) => beat % BeatsPerBar == 0;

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

/// <summary>
/// Follows a song's play cursor from frame to frame and hands out the stretch of the song played since the
/// last look: after a seek (anyone's) or a pause the stretch starts where the song was put, so what is
/// scheduled on it sounds once, at any frame rate and however long a frame.
/// </summary>
public sealed class songspan
{
    double last;
    int seeks = int.MinValue;

    /// <summary>[<paramref name="from"/>, <paramref name="to"/>) of song seconds played since the last call; false while the song is not playing.</summary>
    public bool Next(AudioSource song, out double from, out double to)
    {
        from = to = 0;
        if (song == null || !song.isPlaying) return false;
        double now = song.time;
        from = song.seeks != seeks ? song.seekedTo : last;
        // a cursor that stepped back on its own plays nothing twice
        if (from > now) from = now;
        to = now;
        last = now;
        seeks = song.seeks;
        return to > from;
    }

    /// <summary>Forgets the last look: the next stretch starts at the song's latest seek.</summary>
    public void Reset() => seeks = int.MinValue;
}
