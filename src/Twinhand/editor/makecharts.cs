using Twinhand.maker;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.editor;

/// <summary>
/// The editor's Make charts: the current song's three charts made from the song on a worker, asking first when its
/// folder has charts, and the easy one opened to refine; the others open by their names with Import.
/// </summary>
public sealed class makecharts : Component
{
    public arranger editor;
    public songchooser chooser;
    /// <summary>The question before charts in the folder are replaced, and its text.</summary>
    public GameObject ask;
    public Text question;
    /// <summary>What hears the song; the game's own analysis unless a test gives another.</summary>
    public songhearing hear = foldercharts.Hear;
    chartjob job;
    songentry song;

    public bool working => job != null;

    public void Go()
    {
        if (job != null || ask.activeSelf) return;
        var s = chooser.current;
        if (s?.folder == null) { editor.Tell("Charts are made for a player's own song: a folder in songs/ with its audio and info.json. Pick one with < Song and Song >."); return; }
        if (editor.playing) editor.play("stop");
        song = s;
        var existing = foldercharts.Existing(s.folder, Stem);
        if (existing.Count == 0) { Begin(replace: false); return; }
        question.text = $"{s.songname} has charts ({string.Join(", ", existing)}).\nMake new ones from the song in their place?";
        ask.SetActive(true);
    }

    public void Replace()
    {
        ask.SetActive(false);
        Begin(replace: true);
    }

    public void Keep()
    {
        ask.SetActive(false);
        song = null;
    }

    string Stem => Path.GetFileName(song.notepath);

    void Begin(bool replace)
    {
        job = new chartjob(song.folder, replace, hear);
        editor.message.text = $"Making charts for {song.songname}: {job.doing}";
    }

    public override void Update()
    {
        if (job == null) return;
        // the progress is no news for the log, so it is written straight to the message
        if (!job.done) { editor.message.text = $"Making charts for {song.songname}: {job.doing}"; return; }
        var done = job;
        job = null;
        if (done.cancelled) { editor.Tell("Chart making stopped; nothing was written."); return; }
        if (done.failure != null) host.log.Error("chart making failed: " + done.failure);
        var r = done.result;
        if (r.refusal != null) { editor.Tell($"No charts were made for {song.songname}: {r.refusal}."); return; }
        var names = string.Join(", ", songcatalog.Suffixes.Select(x => Stem + x));
        var levels = string.Join(", ", r.made.levels);
        // the song may have been changed meanwhile: its charts are then there to import when it comes back
        bool open = chooser.current?.folder == song.folder && editor.Open(Stem + songcatalog.Suffixes[0]);
        editor.Tell($"Made {names} (Lv {levels}) from the song." + (open ? $" {Stem}{songcatalog.Suffixes[0]} is open to refine; Import opens the others by name." : ""));
    }

    // leaving the editor or closing the game takes the making with it
    public override void OnDisable() => job?.Cancel();
}

/// <summary>The replace question's Esc: keep the charts.</summary>
public sealed class makechartskeys : KeyTaker
{
    public makecharts making;

    public override bool OnKeyDown(Key key, KeyMods mods)
    {
        if (key != Key.Escape) return false;
        making.Keep();
        return true;
    }
}
