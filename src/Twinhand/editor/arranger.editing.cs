using Twinhand.charts;
using System.Globalization;
using System.Text.RegularExpressions;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.editor;

// the editing operations the buttons call, and undo
public sealed partial class arranger
{
    public void getframe(string s)
    {
        host.log.Info(s);
        if (!int.TryParse(s, NumberStyles.Integer, inv, out var step)) return;
        long n = (long)frame + step;
        if (n < 0 || n > maxframe - 1) return;
        frame = (int)n;
        framecount = Math.Max(frame, framecount);
        if (frame >= 1 && speedperframe[frame] == -1) speedperframe[frame] = speedperframe[frame - 1];
        speed.SetTextWithoutNotify(speedbase != 0 ? Dec(speedperframe[frame] / speedbase) : "");
        if (frame >= 1 && speedperframe2[frame] == -1) speedperframe2[frame] = speedperframe2[frame - 1];
        speed2.SetTextWithoutNotify(speedbase != 0 ? Dec(speedperframe2[frame] / speedbase) : "");
        host.log.Info(speedperframe[frame].ToString(inv));
        Keep();
        show();
    }

    public void setspeed()
    {
        if (!NeedTempo()) return;
        float s1 = DefaultTurns1, s2 = DefaultTurns2;
        if (speed.text.Length > 0 && !Float(speed, "needle 1 speed", out s1)) return;
        if (speed2.text.Length > 0 && !Float(speed2, "needle 2 speed", out s2)) return;
        Remember();
        speedperframe[frame] = speedbase * s1;
        speedperframe2[frame] = speedbase * s2;
        state.defaultspeeds = false;
        Changed();
        Say($"Frame {frame}: needle 1 {Turns(s1)}, needle 2 {Turns(s2)} per frame.");
    }

    /// <summary>The angle a trace's needle has turned through by the start of chart frame f.</summary>
    float FrameStart(float[] p, int f) => (float)needlemotion.WithFrames(p[..(f + 1)], timeperframe).StartOf(f);

    public void add(string s)
    {
        var fr = npf[frame];
        host.log.Info(fr.notenum.ToString(inv));
        if (!NeedTempo() || !Int(trace, "trace", out var tr) || !Int(type, "type", out var ty) || !Float(angle, "angle", out var a)) return;
        var p = tr == 0 ? speedperframe : speedperframe2;
        float d = (long)(FrameStart(p, frame) + 0.5f);
        while (d >= 360) d -= 360;
        while (d < 0) d += 360;
        float v = p[frame];
        if (v == 0)
        {
            Say($"Needle {(tr == 0 ? 1 : 2)} stands still in frame {frame}: set its speed before adding notes.");
            return;
        }
        // the same formula serves a backward needle: d + v·t = a with t > 0 when a < d
        float secs = (a - d) / v;
        long start = (long)(timeperframe * frame * 1000f + secs * 1000f);
        int whole = (int)MathF.Truncate(a);
        int at = fr.notenum;
        for (int i = 0; i < fr.notenum; i++)
        {
            if (fr.angle[i] == whole && fr.notelist[i].trace == tr)
            {
                if (fr.notelist[i].type != ty) { Remember(); fr.notelist[i].type = ty; Changed(); }
                show();
                return;
            }
            if (fr.notelist[i].starttime > start) { at = i; break; }
        }
        host.log.Info(at.ToString(inv));
        if (fr.notenum >= maxnote)
        {
            Say($"Frame {frame} already holds {maxnote} notes.");
            return;
        }
        Remember();
        Array.Copy(fr.notelist, at, fr.notelist, at + 1, fr.notenum - at);
        Array.Copy(fr.angle, at, fr.angle, at + 1, fr.notenum - at);
        fr.notelist[at] = new note { starttime = start, trace = tr, type = ty };
        fr.angle[at] = whole;
        fr.notenum++;
        Changed();
        Say($"Added at {whole}° on needle {(tr == 0 ? 1 : 2)}, due at {start} ms.");
        show();
    }

    public void del(string s)
    {
        if (!Float(angle, "angle", out var a) || !Int(trace, "trace", out var tr)) return;
        var fr = npf[frame];
        int whole = (int)MathF.Truncate(a);
        for (int i = 0; i < fr.notenum; i++)
        {
            if (fr.angle[i] != whole || fr.notelist[i].trace != tr) continue;
            Remember();
            Array.Copy(fr.notelist, i + 1, fr.notelist, i, fr.notenum - i - 1);
            Array.Copy(fr.angle, i + 1, fr.angle, i, fr.notenum - i - 1);
            fr.notenum--;
            fr.notelist[fr.notenum] = null;
            Changed();
            break;
        }
        show();
    }

    public void clear()
    {
        if (npf[frame].notenum > 0) { Remember(); npf[frame].notenum = 0; Changed(); }
        show();
    }

    public void copy()
    {
        dupframe = frame;
        Keep();
        Say($"Frame {frame} copied.");
    }

    public void paste()
    {
        int s = dupframe, t = frame;
        if (s != t)
        {
            if (!NeedTempo()) return;
            Remember();
            speedperframe[t] = speedperframe[s];
            speedperframe2[t] = speedperframe2[s];
            var src = npf[s];
            var dst = npf[t];
            long shift = (long)(timeperframe * 1000f * (t - s));
            for (int i = 0; i < src.notenum; i++)
            {
                var n = src.notelist[i];
                dst.notelist[i] = new note { starttime = n.starttime + shift, type = n.type, trace = n.trace };
                dst.angle[i] = src.angle[i];
            }
            dst.notenum = src.notenum;
            Changed();
            Say($"Frame {s} pasted onto frame {t}.");
        }
        show();
    }

    public void addangle(float d)
    {
        float a = 0;
        if (angle.text.Length > 0 && !Float(angle, "angle", out a)) return;
        angle.text = Dec(a + d);
        host.log.Info(angle.text);
    }

    void show()
    {
        for (int i = 0; i < noteonshow.Length; i++)
        {
            var o = noteonshow[i];
            if (o == null || o.destroyed) break;
            scene.Destroy(o);
            noteonshow[i] = null;
        }
        var fr = npf[frame];
        for (int i = 0; i < fr.notenum; i++)
        {
            var n = fr.notelist[i];
            var tpl = n.trace != 0 ? note2 : note1;
            var c = scene.Instantiate(tpl, tpl.transform.position, tpl.transform.rotation, tpl.parent);
            c.transform.localScale = tpl.transform.localScale;
            c.transform.Rotate(fr.angle[i]);
            c.Find("note" + timingwindows.KindNames[timingwindows.IsKind(n.type) ? n.type : timingwindows.slide])?.SetActive(true);
            noteonshow[i] = c;
        }
    }

    /// <summary>Clones now on the dial, slot by slot.</summary>
    public IEnumerable<GameObject> Shown()
    {
        foreach (var o in noteonshow)
        {
            if (o == null || o.destroyed) yield break;
            yield return o;
        }
    }

    // ---- undo ---------------------------------------------------------------

    /// <summary>Records the chart before an edit.</summary>
    void Remember()
    {
        state.undo.Add(Snapshot());
        if (state.undo.Count > UndoDepth) state.undo.RemoveAt(0);
        state.redo.Clear();
    }

    void Changed()
    {
        state.version = ++state.counter;
        Keep();
    }

    chartsnap Snapshot() => new()
    {
        frames = npf.Select(f => f.notenum == 0 ? ((note[], int[])?)null : (f.notelist.Take(f.notenum).Select(n => new note { starttime = n.starttime, type = n.type, trace = n.trace }).ToArray(), f.angle.Take(f.notenum).ToArray())).ToArray(),
        speed1 = (float[])speedperframe.Clone(),
        speed2 = (float[])speedperframe2.Clone(),
        frame = frame,
        framecount = framecount,
        bpm = bpm.text,
        delay = delay.text,
        songwriter = songwriter.text,
        version = state.version,
    };

    void Restore(chartsnap s)
    {
        for (int f = 0; f < maxframe; f++)
        {
            var fr = npf[f];
            var kept = s.frames[f];
            fr.notenum = kept?.notes.Length ?? 0;
            for (int i = 0; i < fr.notenum; i++) { fr.notelist[i] = kept.Value.notes[i]; fr.angle[i] = kept.Value.angles[i]; }
        }
        speedperframe = s.speed1;
        speedperframe2 = s.speed2;
        frame = s.frame;
        framecount = s.framecount;
        bpm.SetTextWithoutNotify(s.bpm);
        delay.SetTextWithoutNotify(s.delay);
        songwriter.SetTextWithoutNotify(s.songwriter);
        state.version = s.version;
        ReadTempo();
        if (speedbase != 0)
        {
            speed.SetTextWithoutNotify(Dec(speedperframe[frame] / speedbase));
            speed2.SetTextWithoutNotify(Dec(speedperframe2[frame] / speedbase));
        }
        Keep();
        show();
    }

    public void undo()
    {
        if (state.undo.Count == 0) { Say("Nothing to undo."); return; }
        var s = state.undo[^1];
        state.undo.RemoveAt(state.undo.Count - 1);
        state.redo.Add(Snapshot());
        Restore(s);
        Say("Undone.");
    }

    public void redo()
    {
        if (state.redo.Count == 0) { Say("Nothing to redo."); return; }
        var s = state.redo[^1];
        state.redo.RemoveAt(state.redo.Count - 1);
        state.undo.Add(Snapshot());
        Restore(s);
        Say("Redone.");
    }
}
