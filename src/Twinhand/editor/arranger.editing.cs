using Twinhand.charts;
using System.Globalization;
using Twinhand.platform;
using Twinhand.rules;

namespace Twinhand.editor;

// the editing operations the buttons call, and undo
public sealed partial class arranger
{
    public void getframe(string s)
    {
        host.log.Info(s);
        if (!int.TryParse(s, NumberStyles.Integer, inv, out var step)) return;
        // frames follow the speeds before them all the time, so a move has nothing to fill in
        goframe((int)Math.Clamp((long)frame + step, -1, maxframe));
    }

    /// <summary>Sets the current frame's speeds; when that moves notes off their needles, asks whether they keep their times or their angles.</summary>
    public void setspeed() => setspeed(null);

    public void add(string s)
    {
        var fr = npf[frame];
        host.log.Info(fr.notenum.ToString(inv));
        if (!NeedTempo() || !Int(trace, "trace", out var tr) || !Int(type, "type", out var ty) || !Float(angle, "angle", out var a)) return;
        var why = Place(tr, a, out var start, out var whole, out var passes);
        if (why != null) { Say(why); return; }
        int at = fr.notenum;
        for (int i = 0; i < fr.notenum; i++)
        {
            if (Dial(fr.angle[i]) == whole && fr.notelist[i].trace == tr)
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
        Say($"Added at {whole}° on {Needle(tr)}, due at {framejump.Clock(start / 1000.0)} ({start} ms)" +
            (passes > 1 ? $": the first of the needle's {passes} passes over {whole}° in this frame." : "."));
        show();
    }

    public void del(string s)
    {
        if (!Float(angle, "angle", out var a) || !Int(trace, "trace", out var tr)) return;
        var fr = npf[frame];
        int whole = (int)Math.Floor(needlemotion.Fold(a)) % 360;
        for (int i = 0; i < fr.notenum; i++)
        {
            if (Dial(fr.angle[i]) != whole || fr.notelist[i].trace != tr) continue;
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

    /// <summary>Pastes the copied frame here; when its speeds move notes further on off their needles, asks what they keep.</summary>
    public void paste() => paste(null);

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
            c.Find("note" + timingwindows.KindNames[KindOf(n.type)])?.SetActive(true);
            noteonshow[i] = c;
        }
        ShowFrame();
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
        ownspeed = OwnSpeeds(),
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
        for (int f = 0; f < maxframe; f++) npf[f].ownspeed = s.ownspeed[f];
        frame = s.frame;
        framecount = s.framecount;
        bpm.SetTextWithoutNotify(s.bpm);
        delay.SetTextWithoutNotify(s.delay);
        songwriter.SetTextWithoutNotify(s.songwriter);
        state.version = s.version;
        ReadTempo();
        if (speedbase != 0) ShowSpeeds();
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
