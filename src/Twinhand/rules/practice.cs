using System.Globalization;

namespace Twinhand.rules;

/// <summary>
/// Practice: a chart played at another rate (its song stretched, its pitch kept), from one chart frame to
/// another, after a lead-in of one frame, once or several times over. The rates it takes, and where a range
/// of frames starts and ends, live here; the setup, the command line, the run and the replays ask.
/// </summary>
public static class practice
{
    public const double MinRate = 0.5, MaxRate = 1.5, RateStep = 0.05;
    /// <summary>How many times a range may be played over in one run.</summary>
    public const int MaxPasses = 50;
    /// <summary>The most a practice run's stretched song may last, seconds: what the stretch holds in memory is bounded by it.</summary>
    public const double MaxStretchedSeconds = 15 * 60;

    /// <summary>A rate held to the steps (0.05) and the range; anything that is no number is 1.</summary>
    public static double Snap(double rate) =>
        double.IsFinite(rate) ? Math.Round(Math.Clamp(Math.Round(rate / RateStep) * RateStep, MinRate, MaxRate), 2) : 1;

    /// <summary>The rate <paramref name="steps"/> steps of 0.05 from <paramref name="rate"/>, within the range.</summary>
    public static double Step(double rate, int steps) => Snap(Snap(rate) + steps * RateStep);

    /// <summary>Why a rate cannot be practised at, or null.</summary>
    public static string RateProblem(double rate)
    {
        if (!double.IsFinite(rate) || rate < MinRate - 1e-9 || rate > MaxRate + 1e-9)
            return $"the rate {Shown(rate)} is outside {Shown(MinRate)} to {Shown(MaxRate)}";
        if (Math.Abs(rate - Snap(rate)) > 1e-9) return $"the rate {Shown(rate)} is not a step of {Shown(RateStep)}";
        return null;
    }

    /// <summary>How a rate reads on screen: "×0.75".</summary>
    public static string RateLabel(double rate) => "×" + Snap(rate).ToString("0.00", CultureInfo.InvariantCulture);

    static string Shown(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Why a range of chart time cannot be practised in a song of <paramref name="songMs"/>, or null:
    /// <paramref name="toMs"/> 0 or less runs to the song's end.
    /// </summary>
    public static string RangeProblem(long fromMs, long toMs, double songMs)
    {
        if (fromMs < 0) return $"the start {fromMs} ms is before the song's start";
        if (toMs > 0 && toMs <= fromMs) return $"the start {fromMs} ms is not before the end {toMs} ms";
        if (double.IsFinite(songMs) && songMs > 0)
        {
            if (fromMs >= songMs) return $"the start {fromMs} ms is beyond the song's end ({songMs.ToString("0", CultureInfo.InvariantCulture)} ms)";
            if (toMs > songMs + 1) return $"the end {toMs} ms is beyond the song's end ({songMs.ToString("0", CultureInfo.InvariantCulture)} ms)";
        }
        return null;
    }
}

/// <summary>
/// A range of chart frames to practise, <see cref="first"/> to <see cref="last"/> (both played), each
/// <see cref="frameSeconds"/> long, with the frame before the first as a lead-in (none before frame 0).
/// </summary>
public readonly record struct practicerange(long first, long last, double frameSeconds)
{
    /// <summary>The frames that hold chart times <paramref name="fromMs"/> to <paramref name="toMs"/> (0: to the chart's last frame).</summary>
    public static practicerange Of(needlemotion m, long fromMs, long toMs)
    {
        long lastFrame = Math.Max(0, m.lastFrame);
        long first = Math.Min(lastFrame, m.FrameAt(fromMs / 1000.0));
        long last = toMs > 0 ? Math.Clamp(m.FrameAt((toMs - 1) / 1000.0), first, lastFrame) : lastFrame;
        return new practicerange(first, last, m.frameSeconds);
    }

    /// <summary>Where the lead-in starts, seconds of chart time.</summary>
    public double leadSeconds => Math.Max(0, first - 1) * frameSeconds;
    /// <summary>Where the practised notes start: the first frame's start.</summary>
    public double fromSeconds => first * frameSeconds;
    /// <summary>Where the range ends: the last frame's end.</summary>
    public double toSeconds => (last + 1) * frameSeconds;
    /// <summary>One pass, lead-in included.</summary>
    public double passSeconds => toSeconds - leadSeconds;
    /// <summary>A note due at <paramref name="ms"/> is practised.</summary>
    public bool Holds(double ms) => ms >= fromSeconds * 1000 && ms < toSeconds * 1000;
}
