using Twinhand.charts;

namespace Twinhand.rules;

/// <summary>
/// How one needle turns through a chart, the one place it is worked out: the needle starts at 0°, turns at
/// speed[k] degrees a second through chart frame k (240 ÷ bpm seconds), and stands still from the start of the
/// last entry's frame on. Angles are degrees turned (not folded into a circle), times chart seconds.
/// </summary>
public sealed class needlemotion
{
    readonly float[] speeds;
    readonly double[] starts;

    /// <summary>Length of a chart frame, seconds.</summary>
    public readonly double frameSeconds;

    /// <summary>The motion of a needle with these per-frame speeds; no speeds or no tempo: a needle that never turns.</summary>
    public needlemotion(float[] speeds, float bpm) : this(speeds, FrameSecondsOf(bpm), 0) { }

    /// <summary>The motion through frames of a length already worked out from the tempo.</summary>
    public static needlemotion WithFrames(float[] speeds, double frameSeconds) => new(speeds, frameSeconds, 0);

    /// <summary>A chart frame is a bar of this many beats.</summary>
    public const int BeatsPerFrame = 4;

    /// <summary>The length of a chart frame; 0 for a tempo that is no tempo.</summary>
    public static double FrameSecondsOf(float bpm) => bpm > 0 && float.IsFinite(bpm) ? BeatsPerFrame * 60.0 / bpm : 0;

    needlemotion(float[] speeds, double frameSeconds, int _)
    {
        this.speeds = speeds ?? [];
        this.frameSeconds = frameSeconds > 0 && double.IsFinite(frameSeconds) ? frameSeconds : 0;
        starts = new double[this.speeds.Length];
        double angle = 0;
        for (int k = 0; k < this.speeds.Length; k++)
        {
            starts[k] = angle;
            angle += frameSeconds * this.speeds[k];
        }
    }

    /// <summary>Needle 1's or needle 2's motion in a chart (trace 0 is needle 1).</summary>
    public static needlemotion Of(writeinfo chart, int trace) => new(trace == 0 ? chart.speed1 : chart.speed2, chart.bpm);

    /// <summary>The entry the needle follows last, after which it stands still.</summary>
    public int lastFrame => speeds.Length - 1;

    bool turns => speeds.Length > 0 && frameSeconds > 0;

    /// <summary>The chart frame a time falls in (0 before chart time 0).</summary>
    public long FrameAt(double seconds) => turns && seconds > 0 ? (long)Math.Floor(seconds / frameSeconds) : 0;

    /// <summary>The angle at the start of chart frame k; from the last entry's frame on, where the needle stays.</summary>
    public double StartOf(long k)
    {
        if (!turns || k <= 0) return 0;
        return starts[Math.Min(k, lastFrame)];
    }

    /// <summary>Where the needle points at a time, if it is still turning through frame k (the time lying in or near it).</summary>
    public double Within(long k, double seconds)
    {
        if (!turns || k < 0) return 0;
        if (k >= lastFrame) return starts[lastFrame];
        return starts[k] + (seconds - k * frameSeconds) * speeds[k];
    }

    /// <summary>Where the needle points at a chart time.</summary>
    public double AngleAt(double seconds) => !turns || seconds <= 0 ? 0 : Within(FrameAt(seconds), seconds);

    /// <summary>Where the needle of a note's trace points when the note is due.</summary>
    public static double AngleOf(writeinfo chart, note n) => Of(chart, n.trace).AngleAt(n.starttime / 1000.0);

    /// <summary>
    /// The first time at or after <paramref name="fromSeconds"/> at which the needle points at
    /// <paramref name="degrees"/> on the dial (any whole number of turns away), or null when it never does
    /// (it stands still elsewhere, or the chart ends first).
    /// </summary>
    public double? TimeOf(double degrees, double fromSeconds)
    {
        if (!turns || !double.IsFinite(degrees) || !double.IsFinite(fromSeconds)) return null;
        double from = Math.Max(0, fromSeconds);
        // past the last entry's frame the needle still stands where that frame left it
        for (long k = Math.Min(FrameAt(from), lastFrame); k <= lastFrame; k++)
        {
            double t0 = Math.Max(from, k * frameSeconds);
            double a0 = Within(k, t0);
            if (k == lastFrame) return OnDial(a0 - degrees) ? t0 : null;
            double speed = speeds[k], t1 = (k + 1) * frameSeconds;
            if (speed == 0)
            {
                if (OnDial(a0 - degrees)) return t0;
                continue;
            }
            // the nearest turn of the target ahead of the needle in its direction
            double ahead = Fold(speed > 0 ? degrees - a0 : a0 - degrees);
            double t = t0 + ahead / Math.Abs(speed);
            if (t < t1) return t;
        }
        return null;
    }

    /// <summary>The angles the needle turns from and to through chart frame k, not folded; equal where it stands still.</summary>
    public (double from, double to) SweepOf(long k)
    {
        double from = StartOf(k);
        if (!turns || k < 0 || k >= lastFrame) return (from, from);
        return (from, from + frameSeconds * speeds[k]);
    }

    /// <summary>The speed the needle turns at through chart frame k; 0 where it stands still.</summary>
    public double SpeedIn(long k) => turns && k >= 0 && k < lastFrame ? speeds[k] : 0;

    /// <summary>
    /// The time within chart frame k (its start included, its end not) at which the needle points at
    /// <paramref name="degrees"/> on the dial, taking of several passes the one nearest
    /// <paramref name="nearSeconds"/>; null when it does not pass there in that frame. A needle that stands
    /// there points at it all through the frame: then the time is <paramref name="nearSeconds"/>, kept in the frame.
    /// </summary>
    public double? PassIn(long k, double degrees, double nearSeconds)
    {
        if (!turns || k < 0 || !double.IsFinite(degrees) || !double.IsFinite(nearSeconds)) return null;
        double t0 = k * frameSeconds, t1 = t0 + frameSeconds, speed = SpeedIn(k), a0 = StartOf(k);
        if (!double.IsFinite(speed) || !double.IsFinite(a0)) return null;
        if (speed == 0) return OnDial(a0 - degrees) ? Math.Clamp(nearSeconds, t0, Math.BitDecrement(t1)) : null;
        double ahead = Fold(speed > 0 ? degrees - a0 : a0 - degrees);
        if (ahead > 360 - 1e-9) ahead = 0;
        double first = t0 + ahead / Math.Abs(speed);
        if (first >= t1) return null;
        double every = 360 / Math.Abs(speed);
        double last = Math.Floor((t1 - first) / every);
        double t = first + Math.Clamp(Math.Round((nearSeconds - first) / every), 0, last) * every;
        return t < t1 ? t : t - every;
    }

    /// <summary>How many times the needle passes <paramref name="degrees"/> on the dial within chart frame k (0 where it stands).</summary>
    public long PassesIn(long k, double degrees)
    {
        if (PassIn(k, degrees, k * frameSeconds) is not double first) return 0;
        double speed = SpeedIn(k);
        if (speed == 0) return 0;
        double every = 360 / Math.Abs(speed), t1 = (k + 1) * frameSeconds;
        double n = 1 + Math.Floor((t1 - first) / every);
        if (first + (n - 1) * every >= t1) n--;
        return (long)Math.Min(n, long.MaxValue / 2);
    }

    /// <summary>The whole degree on the dial a note at this angle is written at.</summary>
    public static int WholeDegree(double degrees)
    {
        double a = Math.Round(degrees) % 360.0;
        return (int)(a < 0 ? a + 360 : a);
    }

    /// <summary>An angle folded into [0, 360).</summary>
    public static double Fold(double degrees)
    {
        double a = degrees % 360.0;
        return a < 0 ? a + 360.0 : a;
    }

    static bool OnDial(double difference)
    {
        double a = Fold(difference);
        return a < 1e-9 || a > 360 - 1e-9;
    }
}
