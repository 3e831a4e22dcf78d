using Twinhand.charts;
using System.Globalization;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.editor;

// import and export of chart files
public sealed partial class arranger
{
    bool Name(out string name)
    {
        name = savepath.text;
        if (name.Length == 0) { Say("Type a chart name first."); return false; }
        if (filenames.Problem(name) is not string why) return true;
        Say($"{ShownText.Quote(name)} cannot be a chart name: it {why}.");
        return false;
    }

    /// <summary>Why a chart cannot be taken into the editor, or null when it can.</summary>
    static string Unfit(writeinfo c)
    {
        if (!(c.bpm > 0) || !float.IsFinite(c.bpm)) return $"its tempo ({c.bpm.ToString(inv)}) is not above 0";
        if (c.speed1.Length < 1 || c.speed1.Length > maxframe) return $"it has {ShownText.Count(c.speed1.Length, "speed entry", "speed entries")}; 1 to {maxframe} are allowed";
        if (c.speed2.Length < c.speed1.Length) return "its needle 2 speeds are fewer than its needle 1 speeds";
        if (c.notenum != c.notelist.Length) return $"it says {ShownText.Count(c.notenum, "note")} but holds {c.notelist.Length}";
        if (c.notelist.Any(n => n == null)) return "a note is empty";
        var counts = new int[maxframe];
        int j = 0;
        float b = 0, len = (float)needlemotion.FrameSecondsOf(c.bpm) * 1000f;
        foreach (var n in c.notelist)
        {
            while (b + len - 10 <= n.starttime && j < maxframe) { b += len; j++; }
            if (j >= maxframe) return $"a note at {n.starttime} ms lies beyond chart frame {maxframe - 1}";
            if (++counts[j] > maxnote) return $"chart frame {j} holds more than {maxnote} notes";
        }
        return null;
    }

    public bool loadjson()
    {
        if (!Name(out var name)) return false;
        var text = host.resources.LoadText(chartResources + name);
        if (text == null) { Say($"There is no chart called {ShownText.Quote(name)}."); return false; }
        writeinfo c;
        try { c = chartfile.Read(text); }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            Say($"Import refused: {ShownText.Quote(name)} is not a chart the editor can read: {chartwords.Plain(e.Message)}.");
            return false;
        }
        var why = Unfit(c);
        if (why != null) { Say($"Import refused: \"{name}\" cannot be edited because {why}."); return false; }

        Remember();
        for (int f = 0; f < maxframe; f++) npf[f].notenum = 0;
        jsoninfo = c;
        delay.SetTextWithoutNotify(c.songdelay.ToString(inv));
        songwriter.SetTextWithoutNotify(c.songwriter);
        bpm.SetTextWithoutNotify(c.bpm.ToString(inv));
        for (int i = 0; i < c.speed1.Length; i++) { speedperframe[i] = c.speed1[i]; speedperframe2[i] = c.speed2[i]; }
        // frames past the chart's own are unset again, not left over from what was edited before
        for (int i = c.speed1.Length; i < maxframe; i++) speedperframe[i] = speedperframe2[i] = -1;
        timeperframe = (float)needlemotion.FrameSecondsOf(c.bpm);
        speedbase = 360f / timeperframe;
        int j = 0, lastNoteFrame = -1;
        float b = 0;
        for (int k = 0; k < c.notenum; k++)
        {
            var n = c.notelist[k];
            while (b + timeperframe * 1000f - 10 <= n.starttime) { b += timeperframe * 1000f; j++; }
            var fr = npf[j];
            fr.notelist[fr.notenum] = new note { starttime = n.starttime, trace = n.trace, type = n.type };
            fr.angle[fr.notenum] = n.angle;
            fr.notenum++;
            lastNoteFrame = Math.Max(lastNoteFrame, j);
        }
        // the last frame of the chart is its last entry's, so an export writes the same list back; notes where the
        // needles already stand still keep them still there, or an export would set them turning under those notes
        int standing = c.speed1.Length - 1;
        for (int f = standing; f <= lastNoteFrame; f++) speedperframe[f] = speedperframe2[f] = 0;
        framecount = Math.Max(standing, lastNoteFrame);
        OwnImportedSpeeds();
        Changed();
        state.savedVersion = state.version;
        state.savedTo = TargetOf(name);
        state.defaultspeeds = false;
        findings = chartcheck.CheckText(text, clipSeconds?.Invoke());
        var done = $"Imported {ShownText.Quote(name)}: {ShownText.Count(c.notenum, "note")} in {ShownText.Count(c.speed1.Length, "frame")}.";
        Say(findings.Count == 0 ? done : done + " " + Findings("The chart check found"));
        // the speed fields show the imported speeds, not what they held before
        speed.SetTextWithoutNotify(Dec(speedperframe[frame] / speedbase));
        speed2.SetTextWithoutNotify(Dec(speedperframe2[frame] / speedbase));
        show();
        return true;
    }

    /// <summary>The chart record of what the editor holds, or null (with the reason shown) when a field is unreadable.</summary>
    public writeinfo Build()
    {
        if (!Float(bpm, "tempo", out var tempo)) return null;
        if (!int.TryParse(delay.text.Length == 0 ? "0" : delay.text, NumberStyles.Integer, inv, out var songdelay)) { Say($"The delay \"{delay.text}\" is not a whole number of milliseconds."); return null; }
        // the last entry only closes the list: a frame with notes needs one after it or its needles stand still
        int last = framecount;
        if (last >= 0 && last < maxframe - 1 && npf[last].notenum > 0) last++;
        var c = new writeinfo { bpm = tempo, songwriter = songwriter.text, songdelay = songdelay };
        int total = 0;
        for (int f = 0; f <= framecount; f++) total += npf[f].notenum;
        c.notelist = new note[total];
        c.notenum = total;
        c.speed1 = new float[last + 1];
        c.speed2 = new float[last + 1];
        for (int f = 0; f <= last; f++)
        {
            c.speed1[f] = speedperframe[f] == -1 && f > 0 && f > framecount ? c.speed1[f - 1] : speedperframe[f];
            c.speed2[f] = speedperframe2[f] == -1 && f > 0 && f > framecount ? c.speed2[f - 1] : speedperframe2[f];
        }
        int k = 0;
        for (int f = 0; f <= framecount; f++)
        {
            var fr = npf[f];
            for (int i = 0; i < fr.notenum; i++)
            {
                var n = fr.notelist[i];
                c.notelist[k] = new note { starttime = n.starttime, trace = n.trace, type = n.type, id = i.ToString(inv), angle = fr.angle[i] };
                if (k > 0 && c.notelist[k].starttime < c.notelist[k - 1].starttime) host.log.Error($"frame:{f}, note:{i}");
                k++;
            }
        }
        // a slow needle's note can fall due after the next frame's notes; the play scene needs them in time order
        var ordered = c.notelist.OrderBy(n => n.starttime).ToArray();
        c.notelist = ordered;
        return c;
    }

    /// <summary>Runs the chart check on what export would write and shows its findings; true when there are none.</summary>
    public bool check()
    {
        var c = Build();
        if (c == null) return false;
        findings = chartcheck.CheckText(System.Text.Encoding.UTF8.GetString(chartfile.Write(c, null)), clipSeconds?.Invoke());
        if (findings.Count == 0) { Say($"The chart passes the check: {ShownText.Count(c.notenum, "note")} in {ShownText.Count(c.speed1.Length, "frame")}."); return true; }
        Say(Findings("The chart check found"));
        return false;
    }

    string Findings(string lead) => $"{lead} {ShownText.Count(findings.Count, "problem")}:\n" + string.Join("\n", findings.Take(4));
}
