using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.editor;

/// <summary>Test play and leaving: both keep the chart on the carried state object.</summary>
public sealed class testplay : Component
{
    public arranger editor;
    public songchooser chooser;
    public editorstate state;
    public GameObject kept;
    public GameObject ask;
    /// <summary>Starts the run of a song with the exported chart; the scene that builds the editor knows how runs start.</summary>
    public Action<songentry> run;
    /// <summary>The scene leaving the editor goes to.</summary>
    public string leaveTo;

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

    public void Go()
    {
        var song = chooser.current;
        if (song == null) { editor.message.text = "Choose a song first."; return; }
        if (editor.playing) editor.play("stop");
        if (!editor.savejson()) return;
        SaveFields();
        scene.KeepOnLoad(kept);
        run(new songentry { songname = "Editor: " + editor.savepath.text, songpath = song.songpath, notepath = editor.chartResources + editor.savepath.text, picture = song.picture });
    }

    /// <summary>The question was raised by closing the window: leaving then closes the game.</summary>
    public bool quitting;

    public void Leave(bool force = false)
    {
        if (!force && editor.dirty) { ask.SetActive(true); return; }
        if (editor.playing) editor.play("stop");
        if (quitting) { host.Quit(); return; }
        scene.Destroy(kept);
        host.scenes.Load(leaveTo);
    }
}
