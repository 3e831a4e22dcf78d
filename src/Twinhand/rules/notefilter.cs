using Twinhand.charts;

namespace Twinhand.rules;

/// <summary>
/// What a chart generator keeps to so that its charts pass the chart check: it drops the notes the check would
/// refuse, and turns its needles no faster than the check's readability rules allow.
/// </summary>
public static class notefilter
{
    /// <summary>
    /// Drops a note that would blur into or hide behind an earlier one on its needle, or that falls due after the run ends.
    /// A generator may keep its needle's notes further apart than the check asks (<paramref name="spacing"/>, degrees).
    /// </summary>
    public static List<note> Readable(List<note> notes, double lastMs, double spacing = chartcheck.MinReadableDegrees)
    {
        var kept = new List<note>(notes.Count);
        foreach (var n in notes)
        {
            if (n.starttime > lastMs) continue;
            bool clash = false;
            for (int j = kept.Count - 1; j >= 0; j--)
            {
                var m = kept[j];
                // a note shows this long ahead, so anything nearer on the same needle would sit on top of it
                if (n.starttime - m.starttime >= chartcheck.ShowAheadMs) break;
                if ((m.trace == 0) == (n.trace == 0) && Math.Abs(chartcheck.CircleDelta(n.angle, m.angle)) < spacing)
                {
                    clash = true;
                    break;
                }
            }
            if (!clash) kept.Add(n);
        }
        return kept;
    }

    /// <summary>
    /// Drops, one at a time, the first note the plain play does not take perfectly (usually a tap that a sliding
    /// finger would land on), until every note can be; what follows a dropped note often comes right again.
    /// Null when <paramref name="rounds"/> drops do not make it so.
    /// </summary>
    public static List<note> Perfectable(List<note> notes, int rounds = 500)
    {
        for (int round = 0; round < rounds; round++)
        {
            var arr = notes.ToArray();
            var played = replay.Play(arr, chartcheck.PerfectPlay(arr));
            int bad = Array.FindIndex(played, j => j.grade != grade.perfect);
            if (bad < 0) return notes;
            notes.RemoveAt(bad);
        }
        return null;
    }

    /// <summary>
    /// Speed entries a chart whose last note falls in this frame keeps: that frame, the one after, and one closing
    /// entry where the needles come to rest.
    /// </summary>
    public static long SpeedEntries(long lastNoteFrame) => lastNoteFrame + 3;

    /// <summary>
    /// Fastest a needle may turn, degrees a second, when its notes keep <paramref name="spacing"/> degrees apart: one that
    /// came round within the show-ahead would lay notes on earlier ones.
    /// </summary>
    public static double MaxDegreesPerSecondAt(double spacing) => (360 - spacing - 4) / (chartcheck.ShowAheadMs / 1000.0);

    /// <summary>Fastest a needle may turn, degrees a second, at the spacing the check asks.</summary>
    public static readonly double MaxDegreesPerSecond = MaxDegreesPerSecondAt(chartcheck.MinReadableDegrees);

    /// <summary>The fastest speed below <see cref="MaxDegreesPerSecondAt"/>, in whole eighths of a turn per chart frame.</summary>
    public static float MaxTurnsPerFrame(float bpm, double spacing = chartcheck.MinReadableDegrees) =>
        MathF.Floor((float)(MaxDegreesPerSecondAt(spacing) / (1.5 * bpm)) * 8f) / 8f;
}
