using System.Globalization;
using Twinhand.charts;
using Twinhand.platform;
using Twinhand.rules;

namespace Twinhand.editor;

/// <summary>What a speed change keeps of the notes whose needle it moves: their times (the angles follow) or their angles (the times move).</summary>
public enum notekeep { times, angles }

// the frame model: which frames follow which speeds, where a typed angle lands, what a speed change or a
// paste does to the notes, where the needles stand, and moving between frames
public sealed partial class arranger
{
    /// <summary>Asks how to re-place the notes a speed change moves; without it they keep their times.</summary>
    public speedquestion speedasker;
    /// <summary>Says under the frame label where the frame's speeds come from.</summary>
    public Text speedsource;

    // ---- needle motion of the chart being edited ----------------------------

    /// <summary>A needle's motion through the frames as export writes them, so the editor and the chart check agree on every angle.</summary>
    needlemotion Motion(float[] table) => tempo is var b && b > 0 ? new needlemotion(table, b) : needlemotion.WithFrames(table, timeperframe);

    static int Dial(int angle) => (angle % 360 + 360) % 360;

    /// <summary>The whole degree nearest to where a needle points.</summary>
    static int Whole(double angle) => (int)Math.Round(needlemotion.Fold(angle)) % 360;

    /// <summary>
    /// A time in whole milliseconds on the near side of the angle: a forward needle has not yet passed it, a
    /// backward one has not yet come down past it, so a note stored at the angle's whole degree stays within one degree.
    /// </summary>
    static long Ms(double seconds, double speed) =>
        speed < 0 ? (long)Math.Ceiling(seconds * 1000 - 1e-6) : (long)Math.Floor(seconds * 1000 + 1e-6);

    static string Needle(int trace) => trace == 0 ? "needle 1" : "needle 2";

    // ---- which frames follow which speeds -----------------------------------

    /// <summary>
    /// A frame whose speeds the author set (with Set speed, a paste or an import) keeps them; every other frame
    /// turns at the speeds of the frame before it, so changing a speed carries on up to the next frame with its own.
    /// </summary>
    static void Follow(float[] s1, float[] s2, bool[] own, int from)
    {
        for (int f = Math.Max(1, from); f < maxframe; f++)
            if (!own[f]) { s1[f] = s1[f - 1]; s2[f] = s2[f - 1]; }
    }

    bool[] OwnSpeeds() => npf.Select(f => f.ownspeed).ToArray();

    void FollowSpeeds() => Follow(speedperframe, speedperframe2, OwnSpeeds(), 1);

    /// <summary>After an import: a frame has speeds of its own where they differ from the frame before it, as if the chart had been made here.</summary>
    void OwnImportedSpeeds()
    {
        for (int f = 1; f < maxframe; f++)
            npf[f].ownspeed = f <= framecount && (speedperframe[f] != speedperframe[f - 1] || speedperframe2[f] != speedperframe2[f - 1]);
        FollowSpeeds();
    }

    /// <summary>The frame whose speeds frame f turns at.</summary>
    int SpeedSource(int f)
    {
        while (f > 0 && !npf[f].ownspeed) f--;
        return f;
    }

    // ---- where a typed angle lands --------------------------------------------

    /// <summary>
    /// Where a note typed at an angle on a needle goes in the current frame: the angle wraps onto the dial and is
    /// met the first time the needle passes it in the frame. Null, or why there is no such place.
    /// </summary>
    string Place(int trace, float typed, out long ms, out int whole, out long passes)
    {
        ms = 0; passes = 0;
        double onDial = needlemotion.Fold(typed);
        whole = (int)Math.Floor(onDial) % 360;
        var m = Motion(trace == 0 ? speedperframe : speedperframe2);
        double speed = m.SpeedIn(frame);
        if (frame == maxframe - 1) return $"Frame {frame} is the last a chart can have: its needles stand still there, so it cannot hold notes.";
        if (speed == 0) return $"{Cap(Needle(trace))} stands still in frame {frame}: set its speed before adding notes.";
        var at = m.PassIn(frame, onDial, frame * m.frameSeconds);
        if (at == null)
        {
            // the sweep's own end is the next frame's start
            if (Math.Abs(chartcheck.CircleDelta(m.SweepOf(frame).to, onDial)) < 1e-6)
                return $"{Cap(Needle(trace))} reaches {Deg(onDial)} just as frame {frame} ends: a note there is due at the start of frame {frame + 1}; add it there.";
            return $"In frame {frame} {Needle(trace)} {Sweep(m, frame)}: {Deg(onDial)} is not on its way, so a note there would fall outside the frame.";
        }
        ms = Ms(at.Value, speed);
        passes = m.PassesIn(frame, onDial);
        return TooLate(ms, $"a note at {whole}° in frame {frame}");
    }

    /// <summary>Why a note due at ms cannot be played because the song is over by then, or null.</summary>
    string TooLate(long ms, string what)
    {
        if (clipSeconds?.Invoke() is not double clip || !double.IsFinite(clip)) return null;
        int.TryParse(delay.text, NumberStyles.Integer, inv, out var dms);
        double last = chartcheck.LastJudgeableMs(clip, dms);
        if (ms <= last) return null;
        return $"The song ends at {framejump.Clock(clip)}: {what} would be due at {framejump.Clock(ms / 1000.0)} chart time, too late to be played (the latest is {framejump.Clock(Math.Floor(last) / 1000)}).";
    }

    /// <summary>"turns forward from 180° through 270° to 360°", the way a needle goes through frame k.</summary>
    static string Sweep(needlemotion m, long k)
    {
        var (from, to) = m.SweepOf(k);
        string end = Deg(to);
        // a forward sweep that ends where the dial starts reads better as ending at 360°
        if (to > from && end == "0°") end = "360°";
        return $"turns {(to < from ? "back" : "forward")} from {Deg(from)} through {Deg((from + to) / 2)} to {end}";
    }

    static string Deg(double angle) => needlemotion.Fold(Math.Round(angle, 1)).ToString("0.#", inv) + "°";

    static string Cap(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    // ---- speed changes and the notes they move --------------------------------

    /// <summary>A change of speeds worked out before it is made: the new tables, and the notes whose needle then points elsewhere.</summary>
    sealed class respeed
    {
        public int frame;
        public float[] s1, s2;
        public bool[] own;
        public needlemotion m1, m2;
        /// <summary>Notes, by frame and index, whose needle points elsewhere when they fall due.</summary>
        public readonly List<(int frame, int index)> moved = new();
    }

    /// <summary>Frame f at speeds v1 and v2 (degrees a second), the frames that follow it following; notes from frame <paramref name="notesFrom"/> on are weighed.</summary>
    respeed Plan(int f, float v1, float v2, bool own, int notesFrom)
    {
        var p = new respeed { frame = f, s1 = (float[])speedperframe.Clone(), s2 = (float[])speedperframe2.Clone(), own = OwnSpeeds() };
        p.s1[f] = v1;
        p.s2[f] = v2;
        if (f > 0) p.own[f] |= own;
        Follow(p.s1, p.s2, p.own, f + 1);
        p.m1 = Motion(p.s1);
        p.m2 = Motion(p.s2);
        var old1 = Motion(speedperframe);
        var old2 = Motion(speedperframe2);
        for (int g = notesFrom; g < maxframe; g++)
        {
            var fr = npf[g];
            for (int i = 0; i < fr.notenum; i++)
            {
                var n = fr.notelist[i];
                double t = n.starttime / 1000.0;
                var (was, now) = n.trace == 0 ? (old1, p.m1) : (old2, p.m2);
                if (Math.Abs(chartcheck.CircleDelta(now.AngleAt(t), was.AngleAt(t))) > 1e-6) p.moved.Add((g, i));
            }
        }
        return p;
    }

    /// <summary>The moved notes' new times and angles, or why keeping their angles cannot be done.</summary>
    string Replace(respeed p, notekeep how, out List<(int frame, int index, long ms, int angle)> placed)
    {
        placed = new();
        foreach (var (g, i) in p.moved)
        {
            var fr = npf[g];
            var n = fr.notelist[i];
            var m = n.trace == 0 ? p.m1 : p.m2;
            if (how == notekeep.times)
            {
                placed.Add((g, i, n.starttime, Whole(m.AngleAt(n.starttime / 1000.0))));
                continue;
            }
            var at = m.PassIn(g, Dial(fr.angle[i]), n.starttime / 1000.0);
            if (at == null)
                return $"The note at {Dial(fr.angle[i])}° on {Needle(n.trace)} in frame {g} cannot keep its angle: there the needle would {Sweep(m, g)}. Keep the times instead, or choose other speeds.";
            placed.Add((g, i, Ms(at.Value, m.SpeedIn(g)), fr.angle[i]));
        }
        return null;
    }

    /// <summary>Makes a worked-out speed change with its re-placed notes; the caller has remembered the chart for undo.</summary>
    void Commit(respeed p, List<(int frame, int index, long ms, int angle)> placed)
    {
        speedperframe = p.s1;
        speedperframe2 = p.s2;
        for (int f = 0; f < maxframe; f++) npf[f].ownspeed = p.own[f];
        var touched = new SortedSet<int>();
        foreach (var (g, i, ms, a) in placed)
        {
            var n = npf[g].notelist[i];
            npf[g].notelist[i] = new note { starttime = ms, type = n.type, trace = n.trace };
            npf[g].angle[i] = a;
            touched.Add(g);
        }
        foreach (var g in touched) SortByTime(npf[g]);
    }

    /// <summary>Puts a frame's notes back in time order, notes of equal time as they were.</summary>
    static void SortByTime(noteperframe fr)
    {
        var order = Enumerable.Range(0, fr.notenum).OrderBy(i => fr.notelist[i].starttime).ToArray();
        var notes = order.Select(i => fr.notelist[i]).ToArray();
        var angles = order.Select(i => fr.angle[i]).ToArray();
        notes.CopyTo(fr.notelist, 0);
        angles.CopyTo(fr.angle, 0);
    }

    static string Frames(IEnumerable<int> frames)
    {
        var list = frames.Distinct().Order().ToList();
        return list.Count == 1 ? $"frame {list[0]}" : $"frames {list[0]} to {list[^1]}";
    }

    string MovedText(respeed p) =>
        $"{p.moved.Count} note{(p.moved.Count == 1 ? "" : "s")} in {Frames(p.moved.Select(x => x.frame))}";

    static string Kept(notekeep how, int count) => (how, count == 1) switch
    {
        (notekeep.times, true) => "keeps its time, at its needle's new angle",
        (notekeep.times, false) => "keep their times, at their needles' new angles",
        (notekeep.angles, true) => "keeps its angle, due when its needle now reaches it",
        _ => "keep their angles, due when their needles now reach them",
    };

    string OffNeedles(respeed p) => $"{MovedText(p)} off {(p.moved.Count == 1 ? "its needle" : "their needles")}";

    /// <summary>Asks how to re-place the moved notes, then runs the change with the answer; with no one to ask, they keep their times.</summary>
    /// <summary>
    /// Where a plan moves notes off their needles: asks how they keep their place when not yet told (false, the
    /// change waits for the answer), or re-places them as told (false with the reason when they cannot be).
    /// </summary>
    bool Placed(respeed p, notekeep? how, Func<string> question, Func<notekeep, bool> again, out List<(int frame, int index, long ms, int angle)> placed)
    {
        placed = new();
        if (p.moved.Count == 0) return true;
        if (how == null) { AskHow(question(), again); return false; }
        var why = Replace(p, how.Value, out placed);
        if (why != null) { Say(why); return false; }
        return true;
    }

    void AskHow(string question, Func<notekeep, bool> change)
    {
        if (speedasker == null) { change(notekeep.times); return; }
        speedasker.Ask(question, how => change(how), () =>
        {
            ShowSpeeds();
            Say("Nothing changed.");
        });
    }

    /// <summary>Speed fields: needle 1's and needle 2's turns per chart frame; read here so that a refusal says which field.</summary>
    bool ReadSpeeds(out float s1, out float s2)
    {
        s1 = DefaultTurns1; s2 = DefaultTurns2;
        if (speed.text.Length > 0 && !Float(speed, "needle 1 speed", out s1)) return false;
        if (speed2.text.Length > 0 && !Float(speed2, "needle 2 speed", out s2)) return false;
        return true;
    }

    void ShowSpeeds()
    {
        speed.SetTextWithoutNotify(speedbase != 0 ? Dec(speedperframe[frame] / speedbase) : "");
        speed2.SetTextWithoutNotify(speedbase != 0 ? Dec(speedperframe2[frame] / speedbase) : "");
    }

    /// <summary>Sets the current frame's speeds from the fields, re-placing the notes they move as told; false when refused.</summary>
    public bool setspeed(notekeep? how)
    {
        if (!NeedTempo() || !ReadSpeeds(out var s1, out var s2)) return false;
        return SetSpeeds(frame, s1, s2, how);
    }

    /// <summary>Frame f at s1 and s2 turns a frame; the frame is passed on, as playback may move on while the question is open.</summary>
    bool SetSpeeds(int f, float s1, float s2, notekeep? how)
    {
        if (!NeedTempo()) return false;
        var p = Plan(f, speedbase * s1, speedbase * s2, own: true, notesFrom: f);
        if (!Placed(p, how, () => $"Frame {f}'s new speeds move {OffNeedles(p)}.", h => SetSpeeds(f, s1, s2, h), out var placed)) return false;
        Remember();
        Commit(p, placed);
        state.defaultspeeds = false;
        Changed();
        if (f != frame) ShowSpeeds();
        Say($"Frame {f}: needle 1 {Turns(s1)}, needle 2 {Turns(s2)} per frame; {Followers(f)}." +
            (placed.Count == 0 ? "" : $" {MovedText(p)} {Kept(how.Value, placed.Count)}."));
        show();
        return true;
    }

    /// <summary>"frames 4 to 9 follow (frame 10 has its own)", said after frame f's speeds are set.</summary>
    string Followers(int f)
    {
        int next = f + 1;
        while (next < maxframe && !npf[next].ownspeed) next++;
        if (next == f + 1) return next < maxframe ? $"frame {next} keeps its own" : "no frame follows";
        string by = next - 1 == f + 1 ? $"frame {f + 1} follows" : $"frames {f + 1} to {next - 1} follow";
        return next < maxframe ? $"{by} (frame {next} keeps its own)" : $"{by}";
    }

    /// <summary>
    /// Makes the current frame a copy of the copied one: its speeds, and its notes at the same times within the
    /// frame, at the angles where this frame's needles then point. Notes further on that the new speeds move are
    /// re-placed as told; false when refused.
    /// </summary>
    public bool paste(notekeep? how) => Paste(dupframe, frame, how);

    bool Paste(int s, int t, notekeep? how)
    {
        if (s == t) { show(); return true; }
        if (!NeedTempo()) return false;
        bool changes = speedperframe[t] != speedperframe[s] || speedperframe2[t] != speedperframe2[s];
        var p = Plan(t, speedperframe[s], speedperframe2[s], own: changes, notesFrom: t + 1);
        var src = npf[s];
        long shift = (long)Math.Round(p.m1.frameSeconds * 1000 * (t - s));
        var copies = new (note n, int angle)[src.notenum];
        for (int i = 0; i < src.notenum; i++)
        {
            var n = src.notelist[i];
            long ms = n.starttime + shift;
            var why = TooLate(ms, $"the note at {Dial(src.angle[i])}° of frame {s} pasted onto frame {t}");
            if (why != null) { Say("Paste refused. " + why); return false; }
            copies[i] = (new note { starttime = ms, type = n.type, trace = n.trace }, Whole((n.trace == 0 ? p.m1 : p.m2).AngleAt(ms / 1000.0)));
        }
        if (!Placed(p, how, () => $"Frame {s}'s speeds pasted onto frame {t} move {OffNeedles(p)}.", h => Paste(s, t, h), out var placed)) return false;
        Remember();
        Commit(p, placed);
        var dst = npf[t];
        for (int i = 0; i < copies.Length; i++) { dst.notelist[i] = copies[i].n; dst.angle[i] = copies[i].angle; }
        for (int i = copies.Length; i < dst.notenum; i++) dst.notelist[i] = null;
        dst.notenum = copies.Length;
        Changed();
        Say($"Frame {s} pasted onto frame {t}: {copies.Length} note{(copies.Length == 1 ? "" : "s")} at the same times in the frame, at the angles of frame {t}'s needles." +
            (placed.Count == 0 ? "" : $" {MovedText(p)} further on {Kept(how.Value, placed.Count)}."));
        show();
        return true;
    }

    // ---- where the needles stand and what the labels say ----------------------

    /// <summary>Both needles at their angles at the start of the current chart frame.</summary>
    void StandNeedles()
    {
        niddle.transform.localRotation = 0;
        niddle.transform.Rotate(90 + (float)needlemotion.Fold(Motion(speedperframe).StartOf(frame)));
        niddle2.transform.localRotation = 0;
        niddle2.transform.Rotate(90 + (float)needlemotion.Fold(Motion(speedperframe2).StartOf(frame)));
    }

    /// <summary>What stopped needles, the labels and the speed fields show for the current frame.</summary>
    void ShowFrame()
    {
        if (!onplay) StandNeedles();
        if (frametext != null) frametext.text = FrameLabel();
        if (speedsource == null) return;
        int from = SpeedSource(frame);
        speedsource.text = from == frame ? "speeds set here" : $"speeds as frame {from}";
    }
}
