using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>
/// The chart's beats: a chart frame is one bar of four beats, the first beat of chart frame 0 falls at the
/// delay into the song. Times here are song seconds.
/// </summary>
public static class beatgrid
{
    public const int BeatsPerBar = 4;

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
