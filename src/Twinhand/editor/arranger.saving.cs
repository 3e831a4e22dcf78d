using Twinhand.charts;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.editor;

// where an export goes and what it keeps of the chart it replaces, starting over on another song, the
// speeds of a new chart, and the chart handed to a test play
public sealed partial class arranger
{
    /// <summary>Asks before a chart file is written over; without one, export writes at once.</summary>
    public question asker;
    /// <summary>The song and level a chart name is played as in song select ("Paper Lanterns (Easy)"), or null.</summary>
    public Func<string, string> chartOwner;

    /// <summary>What a new chart's needles turn through in a frame until the author sets speeds (and what empty speed fields mean).</summary>
    public const float DefaultTurns1 = 1, DefaultTurns2 = 0.5f;

    /// <summary>The file an export of the chart called <paramref name="name"/> writes.</summary>
    public string TargetOf(string name) => Path.Combine(exportDir ?? Path.Combine(host.files.directory, "Resources", "texts"), name + ".json");

    /// <summary>Shows a line on the editor's message.</summary>
    public void Tell(string text) => Say(text);

    /// <summary>Checks the chart and writes it, asking first if it would replace another chart; true when written now.</summary>
    public bool savejson() => Export(null);

    /// <summary>
    /// Checks the chart and writes it where song select reads it. When a file is there that this work did not come
    /// from, or song select plays a built-in chart of that name, the author is asked first; the file replaced is
    /// kept as "name.json.bak". <paramref name="then"/> runs once the chart is written. True when written now;
    /// false when refused (the reason shown) or waiting on the answer.
    /// </summary>
    public bool Export(Action then)
    {
        if (!Name(out var name)) return false;
        var c = Build();
        if (c == null) return false;
        host.log.Info(framecount.ToString(inv));
        var bytes = chartfile.Write(c, null);
        findings = chartcheck.CheckText(System.Text.Encoding.UTF8.GetString(bytes), clipSeconds?.Invoke());
        if (findings.Count > 0)
        {
            Say(Findings("Export refused, the chart check found"));
            return false;
        }
        var path = TargetOf(name);
        bool own = state.savedTo == path;
        var kind = host.files.fs.KindOf(path);
        bool builtIn = kind == EntryKind.Missing && host.resources.ResolveText(chartResources + name) != null;
        var owner = chartOwner?.Invoke(name);
        string question = null;
        if (!own && kind == EntryKind.File)
            question = $"A chart called {ShownText.Quote(name)} is already there{(owner != null ? $" ({owner})" : "")}:\n{path}\nReplace it with this one? The file there now is kept as {name}.json{filenames.BackupEnding}.";
        else if (!own && builtIn)
            question = $"{ShownText.Quote(name)} is a built-in chart{(owner != null ? $", played for {owner}" : "")}.\nExport this one in its place? Song select will play yours\n(the game's own copy is not changed).";
        if (question != null && asker != null)
        {
            asker.Ask(question, ("Replace (Y)", Key.Y, () => Write(name, c, bytes, path, builtIn, owner, then)), ("Cancel (N)", Key.N, () => Say("Not exported: the chart there is as it was.")));
            return false;
        }
        return Write(name, c, bytes, path, builtIn, owner, then);
    }

    bool Write(string name, writeinfo c, byte[] bytes, string path, bool builtIn, string owner, Action then)
    {
        string why;
        bool kept = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            why = DataFiles.WriteKeepingOld(host.files.fs, path, bytes, path + filenames.BackupEnding, host.resources.maxTextBytes, out kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = DataFiles.Reason(e); }
        if (why != null)
        {
            Say($"Export failed: {path} could not be written ({why}); the file there is as it was.");
            host.log.Error($"export of {path} failed: {why}");
            return false;
        }
        jsoninfo = c;
        state.savedVersion = state.version;
        state.savedTo = path;
        host.log.Info("save:::" + path);
        var said = $"Exported {ShownText.Quote(name)}, {ShownText.Count(c.notenum, "note")} in {ShownText.Count(c.speed1.Length, "frame")}, to {path}";
        if (kept) said += $" (the previous file is kept as {name}.json{filenames.BackupEnding})";
        said += ".";
        if (builtIn) said += $" Song select now plays it{(owner != null ? " for " + owner : "")} in place of the built-in chart (remove the file to have that one back).";
        Say(said);
        then?.Invoke();
        return true;
    }

    /// <summary>Imports the chart called <paramref name="name"/>, as if its name had been typed.</summary>
    public bool Import(string name)
    {
        savepath.SetTextWithoutNotify(name);
        return loadjson();
    }

    /// <summary>
    /// Gives up the chart held (the author was asked) for another song's: the chart called <paramref name="name"/>
    /// when <paramref name="load"/>, else an empty chart of that name. Either way there is nothing to undo.
    /// </summary>
    public void StartOver(string name, bool load)
    {
        if (onplay) play("stop");
        foreach (var f in npf) f.notenum = 0;
        Array.Fill(speedperframe, -1f);
        Array.Fill(speedperframe2, -1f);
        frame = framecount = dupframe = 0;
        bpm.SetTextWithoutNotify("");
        delay.SetTextWithoutNotify("");
        songwriter.SetTextWithoutNotify("");
        speed.SetTextWithoutNotify("");
        speed2.SetTextWithoutNotify("");
        savepath.SetTextWithoutNotify(name);
        timeperframe = speedbase = defaultsFor = 0;
        speedperframe[0] = speedperframe2[0] = 0;
        state.defaultspeeds = true;
        state.savedTo = null;
        findings.Clear();
        bool loaded = load && loadjson();
        state.undo.Clear();
        state.redo.Clear();
        Changed();
        state.savedVersion = state.version;
        if (!loaded)
        {
            Keep();
            show();
            if (!load) Say($"A new chart, {ShownText.Quote(name)}: type the song's tempo and add notes; export writes it for song select.");
        }
        StandNeedles();
    }

    // the tempo the default speeds were last worked out for
    float defaultsFor;

    /// <summary>
    /// A new chart's needles turn at the default speeds from the moment its tempo is known, so notes can be added
    /// at once; once the author sets a speed, imports, or places a note, the speeds are theirs.
    /// </summary>
    void DefaultSpeeds()
    {
        if (state == null || !state.defaultspeeds || speedbase == defaultsFor || speedperframe == null) return;
        for (int f = 0; f <= framecount; f++)
            if (npf[f].notenum > 0) { state.defaultspeeds = false; return; }
        defaultsFor = speedbase;
        // every frame follows the first until one has speeds of its own, so all of them turn at once
        for (int f = 0; f < maxframe; f++)
        {
            speedperframe[f] = speedbase * DefaultTurns1;
            speedperframe2[f] = speedbase * DefaultTurns2;
        }
        if (speed.text.Length == 0) speed.SetTextWithoutNotify(Dec(DefaultTurns1));
        if (speed2.text.Length == 0) speed2.SetTextWithoutNotify(Dec(DefaultTurns2));
        Keep();
    }

    /// <summary>
    /// The chart as an export would write it, for a test play, and the chart time the play starts at: the start,
    /// or a frame before the current one so the frame comes after a frame's lead-in. Null (with the chart check's
    /// findings shown) when the chart could not be played.
    /// </summary>
    public string TestChart(bool fromStart, out long startms)
    {
        startms = 0;
        var c = Build();
        if (c == null) return null;
        var text = System.Text.Encoding.UTF8.GetString(chartfile.Write(c, null));
        findings = chartcheck.CheckText(text, clipSeconds?.Invoke());
        if (findings.Count > 0)
        {
            Say(Findings("Test play refused, the chart check found"));
            return null;
        }
        if (!fromStart && frame > 0) startms = (long)Math.Round((frame - 1) * needlemotion.FrameSecondsOf(c.bpm) * 1000);
        return text;
    }
}

public sealed partial class editorstate
{
    /// <summary>The file the work was last imported from or exported to: exporting there again asks nothing.</summary>
    public string savedTo;
    /// <summary>No speed has been set yet: the needles turn at the default speeds.</summary>
    public bool defaultspeeds = true;
    /// <summary>The scene the editor was opened from, which leaving goes back to.</summary>
    public string leaveTo;
}
