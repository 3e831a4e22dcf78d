using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.editor;

/// <summary>
/// Test play and leaving: both keep the chart on the carried state object. A test play hands the run the chart
/// itself, so nothing is written where song select reads; it starts a frame before the current one, or at the start.
/// </summary>
public sealed class testplay : Component
{
    public arranger editor;
    public songchooser chooser;
    public editorstate state;
    public GameObject kept;
    public GameObject ask;
    /// <summary>Starts a run of a song with the chart's text from a chart time; the scene that builds the editor knows how runs start.</summary>
    public Action<songentry, string, long> run;
    /// <summary>The scene leaving the editor goes to.</summary>
    public string leaveTo;
    /// <summary>Readies the scene left for (song select centres the song edited).</summary>
    public Action beforeLeave;

    void SaveFields()
    {
        state.bpm = editor.bpm.text;
        state.delay = editor.delay.text;
        state.angle = editor.angle.text;
        state.type = editor.type.text;
        state.trace = editor.trace.text;
        state.savepath = editor.savepath.text;
        state.songwriter = editor.songwriter.text;
        state.speed = editor.speed.text;
        state.speed2 = editor.speed2.text;
    }

    /// <summary>Plays the chart as it stands, from a frame before the current one (<paramref name="fromStart"/>: from chart time 0).</summary>
    public void Go(bool fromStart = false)
    {
        var song = chooser.current;
        if (song == null) { editor.Tell("Choose a song first."); return; }
        if (editor.playing) editor.play("stop");
        var text = editor.TestChart(fromStart, out var startms);
        if (text == null) return;
        SaveFields();
        scene.KeepOnLoad(kept);
        var name = editor.savepath.text.Length > 0 ? editor.savepath.text : "new chart";
        run(new songentry { songname = "Editor: " + name, songpath = song.songpath, notepath = editor.chartResources + name, picture = song.picture }, text, startms);
    }

    /// <summary>The question was raised by closing the window: leaving then closes the game.</summary>
    public bool quitting;

    public void Leave(bool force = false)
    {
        if (!force && editor.dirty) { ask.SetActive(true); return; }
        if (editor.playing) editor.play("stop");
        if (quitting) { host.Quit(); return; }
        scene.Destroy(kept);
        beforeLeave?.Invoke();
        host.scenes.Load(leaveTo);
    }
}
