using System.Globalization;
using Twinhand.charts;
using Twinhand.rules;

namespace Twinhand.editor;

// notes placed, moved and deleted by their times (the timeline and the dial), and the playhead they go by
public sealed partial class arranger
{
    /// <summary>Where the playhead stands while stopped, in song milliseconds.</summary>
    public double cursorms;

    /// <summary>A note to place: its chart time, needle and kind.</summary>
    public readonly record struct placing(long ms, int trace, int type);

    /// <summary>The tempo field's beats per minute; 0 while it holds no tempo.</summary>
    public float tempo => float.TryParse(bpm.text, NumberStyles.Float, inv, out var b) && b > 0 && float.IsFinite(b) ? b : 0;

    /// <summary>The delay field in whole milliseconds (empty is 0); false, with the reason shown, when it is no number.</summary>
    public bool DelayMs(out long ms)
    {
        if (delay.text.Length == 0) { ms = 0; return true; }
        if (long.TryParse(delay.text, NumberStyles.Integer, inv, out ms)) return true;
        Say($"The delay \"{delay.text}\" is not a whole number of milliseconds.");
        return false;
    }

    /// <summary>The delay as it reads now, 0 when it does not.</summary>
    public long delayms => delay.text.Length > 0 && long.TryParse(delay.text, NumberStyles.Integer, inv, out var d) ? d : 0;

    /// <summary>The song's time now, milliseconds: its play position while playing, else the playhead.</summary>
    public double playheadms => onplay && source != null ? source.time * 1000.0 : cursorms;

    /// <summary>Milliseconds of one chart frame at the typed tempo; 0 without one.</summary>
    public double framems => needlemotion.FrameSecondsOf(tempo) * 1000.0;

    /// <summary>
    /// Moves the playhead to a song time and makes the chart frame it falls in current. Frames jumped over
    /// take the speeds before them, as stepping through them would have given them.
    /// </summary>
    public void seek(double songMs)
    {
        if (!double.IsFinite(songMs)) return;
        cursorms = songMs;
        double len = framems;
        if (len <= 0) return;
        long f = Math.Clamp((long)Math.Floor((songMs - delayms) / len), 0, maxframe - 1);
        if (f == frame) return;
        for (int i = frame + 1; i < f; i++)
        {
            if (speedperframe[i] == -1) speedperframe[i] = speedperframe[i - 1];
            if (speedperframe2[i] == -1) speedperframe2[i] = speedperframe2[i - 1];
        }
        getframe((f - frame).ToString(inv));
    }

    /// <summary>A copy of a speed table in which frames 1 to f that were never set take the speed before them.</summary>
    static float[] Settled(float[] p, int f)
    {
        var s = (float[])p.Clone();
        for (int i = 1; i <= f && i < s.Length; i++) if (s[i] == -1) s[i] = s[i - 1];
        return s;
    }

    /// <summary>How a needle turns through frames 0 to f as export will write them: the frame after f still turns it.</summary>
    needlemotion MotionTo(float[] settled, int f) => needlemotion.WithFrames(settled[..Math.Min(f + 2, maxframe)], needlemotion.FrameSecondsOf(tempo));

    static string NeedleName(int trace) => trace == 0 ? "needle 1" : "needle 2";
    static string Plural(int n, string one) => n == 1 ? $"1 {one}" : $"{n} {one}s";

    /// <summary>
    /// The song time at which a needle first points at an angle within the current frame, or null (with the
    /// reason shown) when it does not get there in this frame.
    /// </summary>
    public double? TimeOnDial(int trace, double degrees)
    {
        if (!NeedTempo() || !DelayMs(out var dms)) return null;
        var s = Settled(trace == 0 ? speedperframe : speedperframe2, frame);
        if (s[frame] == 0)
        {
            Say($"{Cap(NeedleName(trace))} stands still in frame {frame}: set its speed before adding notes.");
            return null;
        }
        var m = MotionTo(s, frame);
        double fs = m.frameSeconds;
        var t = m.TimeOf(degrees, frame * fs);
        if (t is not double at || at >= (frame + 1) * fs)
        {
            Say($"{Cap(NeedleName(trace))} does not reach {Math.Round(needlemotion.Fold(degrees))}° in frame {frame}.");
            return null;
        }
        return at * 1000.0 + dms;
    }


    /// <summary>
    /// Adds a note at a chart time on a needle, its angle where that needle points then; a note already there
    /// on that needle takes the new kind instead. Null, with the reason shown, when it is refused.
    /// </summary>
    public note addat(long ms, int trace, int type)
    {
        trace = trace == 0 ? 0 : 1;
        if (!timingwindows.IsKind(type)) { Say(NotAKind(type)); return null; }
        var there = FindAt(ms, trace);
        if (there != null)
        {
            if (there.type != type) { Remember(); there.type = type; Changed(); show(); }
            Say($"The note at {ms} ms on {NeedleName(trace)} is a {timingwindows.KindNames[type]}.");
            return there;
        }
        var made = Place([new placing(ms, trace, type)], []);
        if (made == null) return null;
        var n = made[0];
        int f = FrameOf(n, out int i);
        Say($"Added a {timingwindows.KindNames[type]} at {ms} ms on {NeedleName(trace)}: frame {f}, {npf[f].angle[i]}°.");
        return n;
    }

    /// <summary>Adds notes placed relative to a time (a paste at the playhead), one undo step.</summary>
    public List<note> placenotes(IReadOnlyList<placing> relative, long atMs)
    {
        var adds = relative.Select(p => p with { ms = atMs + p.ms }).ToList();
        var made = Place(adds, []);
        if (made != null) Say($"Pasted {Plural(made.Count, "note")} at {atMs} ms.");
        return made;
    }

    /// <summary>Moves notes (or copies them, leaving the originals) by a time, each re-angled where its needle then points; one undo step.</summary>
    public List<note> movenotes(IReadOnlyCollection<note> notes, long deltaMs, bool copy = false)
    {
        var found = Held(notes);
        if (found.Count == 0 || (deltaMs == 0 && !copy)) return found;
        var adds = found.Select(n => new placing(n.starttime + deltaMs, n.trace == 0 ? 0 : 1, n.type)).ToList();
        var made = Place(adds, copy ? [] : found);
        if (made != null) Say($"{(copy ? "Copied" : "Moved")} {Plural(made.Count, "note")} by {(deltaMs >= 0 ? "+" : "")}{deltaMs} ms.");
        return made;
    }

    /// <summary>Deletes notes, one undo step; how many there were.</summary>
    public int deletenotes(IReadOnlyCollection<note> notes)
    {
        var found = Held(notes);
        if (found.Count == 0) return 0;
        if (Place([], found) == null) return 0;
        Say($"Deleted {Plural(found.Count, "note")}.");
        return found.Count;
    }

    /// <summary>The type field as a note kind; false, with the reason shown, when it is none.</summary>
    public bool NoteKind(out int kind)
    {
        if (!Int(type, "type", out kind)) return false;
        if (timingwindows.IsKind(kind)) return true;
        Say(NotAKind(kind));
        return false;
    }

    static string NotAKind(int type) => $"The type field holds {type}: a note is {string.Join(", ", timingwindows.KindNames.Select((k, i) => $"{i} ({k})"))}.";

    /// <summary>Those of the notes the chart still holds (an undo may have taken others away), in time order.</summary>
    List<note> Held(IReadOnlyCollection<note> notes)
    {
        var wanted = new HashSet<note>(notes, ReferenceEqualityComparer.Instance);
        var held = new List<note>(wanted.Count);
        foreach (var fr in npf)
            for (int i = 0; i < fr.notenum; i++) if (wanted.Contains(fr.notelist[i])) held.Add(fr.notelist[i]);
        return held.OrderBy(n => n.starttime).ToList();
    }

    /// <summary>The frame holding a note and its place there, or −1.</summary>
    public int FrameOf(note n, out int index)
    {
        for (int f = 0; f < maxframe; f++)
        {
            var fr = npf[f];
            for (int i = 0; i < fr.notenum; i++)
                if (ReferenceEquals(fr.notelist[i], n)) { index = i; return f; }
        }
        index = -1;
        return -1;
    }

    note FindAt(long ms, int trace)
    {
        for (int f = 0; f < maxframe; f++)
        {
            var fr = npf[f];
            for (int i = 0; i < fr.notenum; i++)
                if (fr.notelist[i].starttime == ms && (fr.notelist[i].trace == 0) == (trace == 0)) return fr.notelist[i];
        }
        return null;
    }

    /// <summary>
    /// The one way notes are placed by time: takes out <paramref name="removes"/> and adds <paramref name="adds"/>
    /// in one undo step, or changes nothing when any of them is refused (outside the song, past frame 999, a
    /// frame over 500 notes, a needle standing still), the reason shown.
    /// </summary>
    List<note> Place(IReadOnlyList<placing> adds, IReadOnlyCollection<note> removes)
    {
        long dms = 0;
        if (adds.Count > 0 && (!NeedTempo() || !DelayMs(out dms))) return null;
        double len = framems;
        var taken = new HashSet<note>(removes, ReferenceEqualityComparer.Instance);
        var counts = new int[maxframe];
        for (int f = 0; f < maxframe; f++)
        {
            var fr = npf[f];
            counts[f] = fr.notenum;
            for (int i = 0; i < fr.notenum; i++) if (taken.Contains(fr.notelist[i])) counts[f]--;
        }
        double? clip = clipSeconds?.Invoke();
        double lastMs = clip is double c ? chartcheck.LastJudgeableMs(c, (int)Math.Clamp(dms, int.MinValue, int.MaxValue)) : double.PositiveInfinity;
        var frames = new int[adds.Count];
        int top = 0;
        for (int k = 0; k < adds.Count; k++)
        {
            var a = adds[k];
            if (!timingwindows.IsKind(a.type)) { Say(NotAKind(a.type)); return null; }
            if (a.ms < 0)
            {
                Say($"A note at {a.ms} ms would come before chart time 0, which the delay puts {dms} ms into the song.");
                return null;
            }
            if (a.ms > lastMs)
            {
                Say($"A note at {a.ms} ms would be due after the song's run ends ({Math.Floor(lastMs)} ms is the last a note can be judged).");
                return null;
            }
            long f = (long)Math.Floor(a.ms / len);
            if (f > maxframe - 1)
            {
                Say($"A note at {a.ms} ms would fall in frame {f}; the chart ends with frame {maxframe - 1}.");
                return null;
            }
            if (++counts[f] > maxnote)
            {
                Say($"Frame {f} would hold more than {maxnote} notes.");
                return null;
            }
            frames[k] = (int)f;
            top = Math.Max(top, (int)f);
        }
        var s1 = Settled(speedperframe, top);
        var s2 = Settled(speedperframe2, top);
        for (int k = 0; k < adds.Count; k++)
            if ((adds[k].trace == 0 ? s1 : s2)[frames[k]] == 0)
            {
                Say($"{Cap(NeedleName(adds[k].trace))} stands still in frame {frames[k]}: set its speed before placing notes there.");
                return null;
            }

        Remember();
        Array.Copy(s1, speedperframe, maxframe);
        Array.Copy(s2, speedperframe2, maxframe);
        if (taken.Count > 0)
            foreach (var fr in npf)
            {
                int w = 0;
                for (int i = 0; i < fr.notenum; i++)
                {
                    if (taken.Contains(fr.notelist[i])) continue;
                    fr.notelist[w] = fr.notelist[i];
                    fr.angle[w] = fr.angle[i];
                    w++;
                }
                for (int i = w; i < fr.notenum; i++) fr.notelist[i] = null;
                fr.notenum = w;
            }
        var m1 = MotionTo(speedperframe, top);
        var m2 = MotionTo(speedperframe2, top);
        var made = new List<note>(adds.Count);
        for (int k = 0; k < adds.Count; k++)
        {
            var a = adds[k];
            var n = new note { starttime = a.ms, trace = a.trace, type = a.type };
            double at = (a.trace == 0 ? m1 : m2).AngleAt(a.ms / 1000.0);
            Insert(npf[frames[k]], n, (int)Math.Round(needlemotion.Fold(at)) % 360);
            made.Add(n);
        }
        framecount = Math.Max(framecount, top);
        Changed();
        show();
        return made;
    }

    /// <summary>Puts a note into a frame after every note due no later than it.</summary>
    static void Insert(noteperframe fr, note n, int angle)
    {
        int at = fr.notenum;
        while (at > 0 && fr.notelist[at - 1].starttime > n.starttime) at--;
        Array.Copy(fr.notelist, at, fr.notelist, at + 1, fr.notenum - at);
        Array.Copy(fr.angle, at, fr.angle, at + 1, fr.notenum - at);
        fr.notelist[at] = n;
        fr.angle[at] = angle;
        fr.notenum++;
    }
}
