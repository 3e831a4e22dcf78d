using Twinhand.platform;

namespace Twinhand.rules;

/// <summary>What became of one note: which it was, how far from its due time it was taken, and its grade.</summary>
public readonly record struct judgement(int note, int type, double offset, grade grade, bool auto)
{
    public bool missed => grade == grade.miss;
    /// <summary>Taken by a touch (not missed, not auto-play).</summary>
    public bool touched => !auto && grade != grade.miss;
}

/// <summary>A finger in one frame as the judge sees it: when (chart seconds), in which phase, which finger.</summary>
public readonly record struct contact(double time, TouchPhase phase, int finger);

/// <summary>
/// The notes on the dial not yet decided, oldest first, as the judge walks them. <see cref="Decide"/> takes a note
/// off the list (the later ones move down) and acts on its judgement.
/// </summary>
public interface ilivenotes
{
    int count { get; }
    /// <summary>Due time of the note at this place, chart seconds.</summary>
    double DueOf(int index);
    int TypeOf(int index);
    int IdOf(int index);
    void Decide(int index, in judgement j);
}

/// <summary>
/// The judging of one frame, the one place it is done. Judging is by time alone; a touch can take a note only in a
/// phase that fits the note's kind (a tap: the touch began; a drag: began, moved or held still; a slide: moved),
/// and each touch takes at most one note a frame, the oldest that fits.
/// </summary>
public static class judging
{
    /// <summary>Which touch phases can take a note of this kind.</summary>
    public static bool Fits(int type, TouchPhase phase) => type switch
    {
        timingwindows.tap => phase == TouchPhase.Began,
        timingwindows.drag => phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary,
        timingwindows.slide => phase == TouchPhase.Moved,
        _ => false,
    };

    /// <summary>
    /// One frame at chart time <paramref name="now"/>. Touches carry their own times: a press stamped between frames
    /// lies before <paramref name="now"/>, a finger held or moving is at <paramref name="now"/>. First the notes already
    /// past their limit at the earliest touch are missed; then the touches, earliest first (in list order when
    /// equal), each take the oldest note that fits and is still within its limit at the touch's time; then what is
    /// still overdue at <paramref name="now"/> is missed. Auto-play takes every note whose due time half a frame
    /// ahead has come, and no touch judges. <paramref name="order"/> is room for the touches' order, at least as long.
    /// </summary>
    public static void Frame(ilivenotes live, double now, double frameSeconds, ReadOnlySpan<contact> touches, Span<int> order, bool judgeTouches, bool autoplay)
    {
        double first = now;
        int n = 0;
        if (judgeTouches && !autoplay)
        {
            for (int i = 0; i < touches.Length; i++)
            {
                if (touches[i].phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                // earliest first; a stable insertion, so touches at one time keep their list order
                int at = n++;
                while (at > 0 && touches[order[at - 1]].time > touches[i].time) { order[at] = order[at - 1]; at--; }
                order[at] = i;
                if (touches[i].time < first) first = touches[i].time;
            }
        }
        MissOverdue(live, first);
        if (autoplay)
        {
            AutoPlay(live, now, frameSeconds);
            return;
        }
        for (int k = 0; k < n; k++)
        {
            var c = touches[order[k]];
            for (int idx = 0; idx < live.count; idx++)
            {
                int type = live.TypeOf(idx);
                double t = Offset(c.time, live.DueOf(idx));
                if (!Fits(type, c.phase) || !timingwindows.Open(type, t)) continue;
                var g = type == timingwindows.tap ? timingwindows.TapGrade(t) : grade.perfect;
                live.Decide(idx, new judgement(live.IdOf(idx), type, t, g, false));
                break;
            }
        }
        // with every touch at the frame's time the first pass was this one
        if (first < now) MissOverdue(live, now);
    }

    /// <summary>
    /// Misses the oldest note while it is past its limit at <paramref name="now"/>; a later note that is overdue
    /// waits until everything before it has gone.
    /// </summary>
    public static void MissOverdue(ilivenotes live, double now)
    {
        while (live.count > 0)
        {
            int type = live.TypeOf(0);
            double t = Offset(now, live.DueOf(0));
            if (!timingwindows.Overdue(type, t)) break;
            live.Decide(0, new judgement(live.IdOf(0), type, t, grade.miss, false));
        }
    }

    /// <summary>
    /// How far from its due time a moment is, to the microsecond: two clocks that differ only by rounding (a frame
    /// time summed from steps, a press stamped back from it) then judge a moment on a window's edge alike.
    /// </summary>
    public static double Offset(double at, double due) => Math.Round((at - due) * 1e6) / 1e6;

    static void AutoPlay(ilivenotes live, double now, double frameSeconds)
    {
        int idx = 0;
        while (idx < live.count)
        {
            double t = Offset(now + frameSeconds * 0.5, live.DueOf(idx));
            if (t > 0) live.Decide(idx, new judgement(live.IdOf(idx), live.TypeOf(idx), t, grade.perfect, true));
            else idx++;
        }
    }
}

/// <summary>Told each frame what the judge was handed, with the times it judged them at (a recording of the run).</summary>
public interface icontactlog
{
    /// <summary>The frame at chart time <paramref name="now"/>; <paramref name="judged"/> is false while the run is paused.</summary>
    void Frame(double now, ReadOnlySpan<contact> contacts, bool judged);
}

/// <summary>
/// A frame's touches as the judge takes them, in room kept from frame to frame so judging allocates nothing:
/// the play scene's judge and the replay both hand their input through here.
/// </summary>
public sealed class touchjudge
{
    contact[] contacts = new contact[16];
    int[] order = new int[16];
    /// <summary>Told of every frame's touches before they are judged (auto-play hands none).</summary>
    public icontactlog log;

    /// <summary>
    /// Judges one frame at chart time <paramref name="now"/>. With <paramref name="stamped"/> each touch counts at its
    /// own time (game clock, <paramref name="chartZero"/> being chart time 0), else at the frame's.
    /// </summary>
    public void Frame(ilivenotes live, Input input, double now, double chartZero, double frameSeconds, bool stamped, bool paused, bool autoplay)
    {
        int all = input.touchCount, count = 0;
        if (contacts.Length < all) { contacts = new contact[all * 2]; order = new int[all * 2]; }
        for (int i = 0; i < all; i++)
        {
            var t = input.GetTouch(i);
            // a press on the pause button pauses; it is no tap
            if (t.onControl) continue;
            contacts[count++] = new contact(stamped ? t.time - chartZero : now, t.phase, t.fingerId);
        }
        if (!autoplay) log?.Frame(now, contacts.AsSpan(0, count), !paused);
        judging.Frame(live, now, frameSeconds, contacts.AsSpan(0, count), order, !paused && count > 0, autoplay);
    }
}
