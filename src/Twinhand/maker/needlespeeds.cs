using Twinhand.charts;
using Twinhand.rules;

namespace Twinhand.maker;

/// <summary>
/// Each needle's speed through each chart frame, chosen frame by frame once the notes are known: of the speeds in
/// eighths of a turn a frame, the one that keeps every note clear of the notes still waiting on its needle, spreads
/// them round the dial, and stays near the level's pace for the music's loudness and near the last frame's speed.
/// </summary>
internal static class needlespeeds
{
    /// <summary>Apart by less than this, two notes of a needle count as one on top of the other (the check's limit and a degree for rounding).</summary>
    const double ClearDegrees = chartcheck.MinReadableDegrees + 1;
    /// <summary>Notes further apart than this are spread well enough; closer, the nearest pair counts against a speed.</summary>
    const double SpreadDegrees = 45;
    /// <summary>The slowest a needle with notes turns, degrees a second: slower, a frame's notes bunch up on one side.</summary>
    const double MinDegreesPerSecond = 40;

    /// <summary>
    /// Speeds for <paramref name="frames"/> frames. <paramref name="pace"/> gives, per needle and frame, the turns a
    /// bar the level would like; <paramref name="backwards"/> the frames where it would have needle 2 turn back.
    /// </summary>
    public static (float[] speed1, float[] speed2) Choose(songgrid g, IReadOnlyList<note> notes, int frames, Func<int, int, double> pace, Func<int, bool> backwards)
    {
        var s1 = Needle(g, notes, 0, frames, k => pace(0, k), _ => false);
        var s2 = Needle(g, notes, 1, frames, k => pace(1, k), backwards);
        return (s1, s2);
    }

    static float[] Needle(songgrid g, IReadOnlyList<note> notes, int needle, int frames, Func<int, double> pace, Func<int, bool> backwards)
    {
        // worked out as the game's needle motion works it out, so the angles written are the angles it shows
        double T = needlemotion.FrameSecondsOf(g.bpm);
        double turn = 360 / T;
        var times = new List<long>();
        foreach (var n in notes)
            if ((n.trace == 0) == (needle == 0)) times.Add(n.starttime);
        var angles = new int[times.Count];
        var speeds = new float[frames];
        int most = Math.Max(1, (int)Math.Floor(notefilter.MaxDegreesPerSecond / turn * 8));
        int least = Math.Max(1, (int)Math.Ceiling(MinDegreesPerSecond / turn * 8));
        if (least > most) least = most;
        double start = 0, previous = double.NaN;
        int first = 0;
        var trial = new int[64];
        for (int k = 0; k < frames; k++)
        {
            int end = first;
            while (end < times.Count && Frame(times[end], T) <= k) end++;
            double want = Math.Round(pace(k) * g.barsPerFrame * 8) / 8;
            int sign = backwards(k) ? -1 : 1;
            if (end - first > trial.Length) trial = new int[end - first];

            double bestCost = double.PositiveInfinity;
            float best = (float)(sign * Math.Clamp(want, least / 8.0, most / 8.0) * turn);
            for (int dir = -1; dir <= 1; dir += 2)
            {
                // only a needle asked to turn back tries turning back: a needle that turns one way never laps its notes
                if (dir < 0 && !backwards(k) && (double.IsNaN(previous) || previous >= 0)) continue;
                for (int e = least; e <= most; e++)
                {
                    double c = dir * e / 8.0;
                    float speed = (float)(c * turn);
                    double cost = Math.Abs(Math.Abs(c) - want) / Math.Max(want, 0.25);
                    if (!double.IsNaN(previous)) cost += 0.6 * Math.Abs(c - previous / turn) / Math.Max(want, 0.25);
                    if (!double.IsNaN(previous) && Math.Sign(previous) != dir) cost += 1.5;
                    if (dir != sign) cost += 3;
                    if (end > first)
                    {
                        var (clashes, nearest) = Try(times, angles, trial, first, end, k, start, speed, T);
                        cost += 100 * clashes + 1.5 * (1 - Math.Min(nearest, SpreadDegrees) / SpreadDegrees);
                    }
                    if (cost < bestCost) { bestCost = cost; best = speed; }
                }
            }
            speeds[k] = best;
            for (int i = first; i < end; i++) angles[i] = AngleAt(start, k, times[i], best, T);
            start += T * best;
            previous = best;
            first = end;
        }
        return speeds;
    }

    /// <summary>How many of the frame's notes at this speed land on a waiting note of the needle, and how near the nearest two come.</summary>
    static (int clashes, double nearest) Try(List<long> times, int[] angles, int[] trial, int first, int end, int k, double start, float speed, double T)
    {
        int clashes = 0;
        double nearest = 360;
        for (int i = first; i < end; i++)
        {
            int a = AngleAt(start, k, times[i], speed, T);
            trial[i - first] = a;
            for (int j = i - 1; j >= 0; j--)
            {
                if (times[i] - times[j] >= chartcheck.ShowAheadMs) break;
                int b = j >= first ? trial[j - first] : angles[j];
                double apart = Math.Abs(chartcheck.CircleDelta(a, b));
                if (apart < ClearDegrees) clashes++;
                nearest = Math.Min(nearest, apart);
            }
        }
        return (clashes, nearest);
    }

    /// <summary>The frame a note falls in, as the needle motion finds it.</summary>
    public static long Frame(long ms, double T) => (long)Math.Floor(ms / 1000.0 / T);

    /// <summary>The whole degree a note is written at.</summary>
    static int AngleAt(double start, int k, long ms, float speed, double T) => needlemotion.WholeDegree(start + (ms / 1000.0 - k * T) * speed);
}
