using Twinhand.charts;
using System.Globalization;
using System.Text.RegularExpressions;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.editor;

/// <summary>
/// The chart editor's model: 1000 chart frames with two needle speeds and up to 500 notes each, the
/// editing operations the buttons call, playback against the song, and import and export of chart files.
/// Refused operations change nothing and say why on <see cref="message"/>.
/// </summary>
public sealed partial class arranger : Component
{
    public const int maxframe = 1000;
    public const int maxnote = 500;
    /// <summary>Frame records are kept compact in undo steps; this many steps are remembered.</summary>
    public const int UndoDepth = 200;

    AudioSource source;
    public InputField angle, delay, bpm, type, trace, savepath, songwriter, speed, speed2;
    public Text frametext;
    /// <summary>Where refusals and results are shown to the author.</summary>
    public Text message;
    public GameObject note1, note2, niddle, niddle2, sigline;
    /// <summary>Length of the song in seconds, for the chart check; null when no song is loaded.</summary>
    public Func<double?> clipSeconds;
    /// <summary>Where charts are imported from and exported to: the player's "texts" folder, or a player song's own folder.</summary>
    public string chartResources = "texts/";
    /// <summary>The folder exports are written to; null for the data folder's "Resources/texts".</summary>
    public string exportDir;

    readonly GameObject[] noteonshow = new GameObject[maxnote];
    int frame;
    int framecount;
    float timeperframe;
    float speedbase;
    float[] speedperframe;
    float[] speedperframe2;
    public noteperframe[] npf;
    int dupframe;
    bool onplay;
    public writeinfo jsoninfo;

    /// <summary>Model carried across a test play; null for a fresh editor.</summary>
    public editorstate state;
    /// <summary>The findings of the last chart check (export or test play).</summary>
    public List<string> findings = new();

    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    public int currentframe => frame;
    public int lastframe => framecount;
    public bool playing => onplay;
    public float T => timeperframe;
    public float B => speedbase;
    public float Speed1(int f) => speedperframe[f];
    public float Speed2(int f) => speedperframe2[f];
    public AudioSource song => source;
    /// <summary>True when the chart has changed since it was last exported or imported.</summary>
    public bool dirty => state.version != state.savedVersion;

    public override void Start()
    {
        foreach (var (f, n) in new (object, string)[] { (angle, "angle"), (delay, "delay"), (bpm, "bpm"), (type, "type"), (trace, "trace"), (savepath, "savepath"),
                     (songwriter, "songwriter"), (speed, "speed"), (speed2, "speed2"), (frametext, "frametext"), (note1, "note1"), (note2, "note2"),
                     (niddle, "niddle"), (niddle2, "niddle2"), (sigline, "sigline") })
            if (f == null) throw new InvalidOperationException($"arranger.{n} is not set");
        jsoninfo = new writeinfo();
        source = GetComponent<AudioSource>();
        if (state != null && state.npf != null)
        {
            // back from a test play: the chart as it was left
            npf = state.npf;
            speedperframe = state.speedperframe;
            speedperframe2 = state.speedperframe2;
            frame = state.frame;
            framecount = state.framecount;
            dupframe = state.dupframe;
            ReadTempo();
            show();
            StandNeedles();
            return;
        }
        state ??= new editorstate();
        speedperframe = new float[maxframe];
        speedperframe2 = new float[maxframe];
        Array.Fill(speedperframe, -1f);
        Array.Fill(speedperframe2, -1f);
        npf = FreshFrames();
        speedperframe[0] = speedbase;
        speedperframe2[0] = speedbase * 0.5f;
        Keep();
    }

    /// <summary>Hands the model to the carried state, so a test play leaves it as it is.</summary>
    void Keep()
    {
        state.npf = npf;
        state.speedperframe = speedperframe;
        state.speedperframe2 = speedperframe2;
        state.frame = frame;
        state.framecount = framecount;
        state.dupframe = dupframe;
    }

    noteperframe[] FreshFrames()
    {
        var frames = new noteperframe[maxframe];
        for (int i = 0; i < maxframe; i++) frames[i] = new noteperframe();
        return frames;
    }

    // ---- fields -------------------------------------------------------------

    void Say(string text)
    {
        if (message != null) message.text = Wrap(text, 74, 5);
        host.log.Info("editor: " + text);
    }

    /// <summary>Breaks text into lines of at most <paramref name="width"/> characters, keeping the first few.</summary>
    static string Wrap(string text, int width, int maxLines)
    {
        var lines = new List<string>();
        Text.WrapWords(text, width, lines);
        if (lines.Count > maxLines) { lines.RemoveRange(maxLines, lines.Count - maxLines); lines[^1] += " …"; }
        return string.Join("\n", lines);
    }

    bool Float(InputField f, string what, out float v)
    {
        if (float.TryParse(f.text, NumberStyles.Float, inv, out v) && float.IsFinite(v)) return true;
        Say($"The {what} field does not read as a number (\"{f.text}\").");
        return false;
    }

    bool Int(InputField f, string what, out int v)
    {
        if (int.TryParse(f.text, NumberStyles.Integer, inv, out v)) return true;
        Say($"The {what} field does not read as a whole number (\"{f.text}\").");
        return false;
    }

    /// <summary>Tempo from its field; false (T and B kept) when it is empty or not a tempo.</summary>
    bool ReadTempo()
    {
        if (!float.TryParse(bpm.text, NumberStyles.Float, inv, out var b) || !(b > 0) || !float.IsFinite(b)) return false;
        timeperframe = (float)needlemotion.FrameSecondsOf(b);
        speedbase = 360f / timeperframe;
        return true;
    }

    bool NeedTempo()
    {
        if (ReadTempo()) return true;
        Say(bpm.text.Length == 0 ? "Type a tempo (beats per minute) first." : $"The tempo \"{bpm.text}\" is not a number above 0.");
        return false;
    }

    static string Dec(float v) => v.ToString("0.####", inv);

    // ---- editing ------------------------------------------------------------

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
        float s1 = 1, s2 = 0.5f;
        if (speed.text.Length > 0 && !Float(speed, "needle 1 speed", out s1)) return;
        if (speed2.text.Length > 0 && !Float(speed2, "needle 2 speed", out s2)) return;
        Remember();
        speedperframe[frame] = speedbase * s1;
        speedperframe2[frame] = speedbase * s2;
        Changed();
        Say($"Frame {frame}: needle 1 {Dec(s1)} turns, needle 2 {Dec(s2)} turns per frame.");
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

    // ---- playback -----------------------------------------------------------

    public override void Update()
    {
        if (bpm.text.Length > 0)
        {
            ReadTempo();
            if (onplay)
            {
                niddle.GetComponent<rotate>().speed = speedperframe[frame];
                niddle2.GetComponent<rotate>().speed = speedperframe2[frame];
                float.TryParse(delay.text, NumberStyles.Float, inv, out var dms);
                if (source != null && source.time >= timeperframe * (frame + 1) + dms / 1000f) getframe("1");
            }
            frametext.text = frame.ToString(inv);
        }
        if (angle.text.Length > 0 && float.TryParse(angle.text, NumberStyles.Float, inv, out var a) && float.IsFinite(a))
            sigline.GetComponent<rotate>().setangle(a);
    }

    public void play(string s)
    {
        if (s == "play")
        {
            if (!NeedTempo()) return;
            if (!long.TryParse(delay.text.Length == 0 ? "0" : delay.text, NumberStyles.Integer, inv, out var dms)) { Say($"The delay \"{delay.text}\" is not a whole number of milliseconds."); return; }
            if (source == null || source.clip == null) { Say("Choose a song first."); return; }
            source.time = timeperframe * frame + dms / 1000f;
            source.Play();
            niddle.GetComponent<rotate>().enabled = true;
            niddle2.GetComponent<rotate>().enabled = true;
            onplay = true;
            return;
        }
        onplay = false;
        niddle.GetComponent<rotate>().enabled = false;
        niddle2.GetComponent<rotate>().enabled = false;
        StandNeedles();
        long.TryParse(delay.text, NumberStyles.Integer, inv, out var ms);
        source?.Pause();
        if (source != null) source.time = timeperframe * frame + ms / 1000f;
    }

    /// <summary>Both needles at their angles at the start of the current chart frame.</summary>
    void StandNeedles()
    {
        niddle.transform.localRotation = 0;
        niddle.transform.Rotate(90 + FrameStart(speedperframe, frame));
        niddle2.transform.localRotation = 0;
        niddle2.transform.Rotate(90 + FrameStart(speedperframe2, frame));
    }

    // ---- import and export --------------------------------------------------

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ChartName();

    bool Name(out string name)
    {
        name = savepath.text;
        if (ChartName().IsMatch(name)) return true;
        Say(name.Length == 0 ? "Type a chart name first." : $"\"{name}\" cannot be a chart name: use 1 to 64 letters, digits, \"_\" or \"-\".");
        return false;
    }

    /// <summary>Why a chart cannot be taken into the editor, or null when it can.</summary>
    static string Unfit(writeinfo c)
    {
        if (!(c.bpm > 0) || !float.IsFinite(c.bpm)) return $"its tempo ({c.bpm.ToString(inv)}) is not above 0";
        if (c.speed1.Length < 1 || c.speed1.Length > maxframe) return $"it has {c.speed1.Length} speed entries; 1 to {maxframe} are allowed";
        if (c.speed2.Length < c.speed1.Length) return "its needle 2 speeds are fewer than its needle 1 speeds";
        if (c.notenum != c.notelist.Length) return $"it says {c.notenum} notes but holds {c.notelist.Length}";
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
        if (text == null) { Say($"There is no chart called \"{name}\"."); return false; }
        writeinfo c;
        try { c = chartfile.Read(text); }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            Say($"Import refused: \"{name}\" is not a readable chart ({e.Message}).");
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
        Changed();
        state.savedVersion = state.version;
        findings = chartcheck.CheckText(text, clipSeconds?.Invoke());
        var done = $"Imported \"{name}\": {c.notenum} notes in {c.speed1.Length} frames.";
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
        if (findings.Count == 0) { Say($"The chart passes the check: {c.notenum} notes in {c.speed1.Length} frames."); return true; }
        Say(Findings("The chart check found"));
        return false;
    }

    string Findings(string lead) => $"{lead} {findings.Count} problem{(findings.Count == 1 ? "" : "s")}:\n" + string.Join("\n", findings.Take(4));

    /// <summary>Checks the chart and writes it to the player's resource folder; false (with the reason shown) when it is refused or cannot be written.</summary>
    public bool savejson()
    {
        if (!Name(out var name)) return false;
        var c = Build();
        if (c == null) return false;
        jsoninfo = c;
        host.log.Info(framecount.ToString(inv));
        var bytes = chartfile.Write(c, null);
        findings = chartcheck.CheckText(System.Text.Encoding.UTF8.GetString(bytes), clipSeconds?.Invoke());
        if (findings.Count > 0)
        {
            Say(Findings("Export refused, the chart check found"));
            return false;
        }
        var dir = exportDir ?? Path.Combine(host.files.directory, "Resources", "texts");
        var path = Path.Combine(dir, name + ".json");
        try
        {
            Directory.CreateDirectory(dir);
            DataFiles.WriteAtomically(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"Export failed: {e.Message}");
            host.log.Error($"export of {path} failed: {e.Message}");
            return false;
        }
        state.savedVersion = state.version;
        host.log.Info("save:::" + path);
        Say($"Exported \"{name}\": {c.notenum} notes in {c.speed1.Length} frames.");
        return true;
    }
}

/// <summary>One undo step: the notes of every non-empty frame, both speed tables and the chart's fields.</summary>
public sealed class chartsnap
{
    public (note[] notes, int[] angles)?[] frames;
    public float[] speed1, speed2;
    public int frame, framecount;
    public string bpm, delay, songwriter;
    public int version;
}

/// <summary>The editor's chart and history, carried across a test play on the object "editorstate".</summary>
public sealed class editorstate : Component
{
    public noteperframe[] npf;
    public float[] speedperframe, speedperframe2;
    public int frame, framecount, dupframe;
    public readonly List<chartsnap> undo = new();
    public readonly List<chartsnap> redo = new();
    /// <summary>Edits so far; the chart is unexported while <see cref="version"/> differs from <see cref="savedVersion"/>.</summary>
    public int counter, version, savedVersion;
    /// <summary>Field texts and song choice as they were left.</summary>
    public string bpm = "", delay = "", angle = "", type = "0", trace = "0", savepath = "", songwriter = "", speed = "", speed2 = "";
    public int song;
    /// <summary>A song to open on, by name, instead of <see cref="song"/> (taken once).</summary>
    public string wantsong;
}
