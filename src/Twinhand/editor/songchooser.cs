using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.editor;

/// <summary>Picks the song the editor plays against: the built-in songs, then the player's song folders whose audio plays.</summary>
public sealed class songchooser : Component
{
    public Text label;
    public AudioSource player;
    public editorstate state;
    /// <summary>Told where the chosen song's charts live.</summary>
    public arranger editor;
    songentry[] songs = [];

    public songentry current => songs.Length == 0 ? null : songs[state.song];

    public override void Start()
    {
        if (player == null) throw new InvalidOperationException("songchooser.player is not set");
        // a player's song with no chart yet is what the editor is for; one whose audio is unusable is not
        songs = (songcatalog.Load(host)?.songs ?? []).Where(s => s.problem == null || (s.folder != null && s.songpath != "" && s.notepath != "")).ToArray();
        if (state.wantsong != null)
        {
            int at = Array.FindIndex(songs, x => x.songname == state.wantsong);
            if (at >= 0) state.song = at;
            state.wantsong = null;
        }
        if (state.song >= songs.Length) state.song = 0;
        Choose();
    }

    public void Step(int by)
    {
        if (songs.Length == 0) return;
        state.song = ((state.song + by) % songs.Length + songs.Length) % songs.Length;
        Choose();
    }

    void Choose()
    {
        var s = current;
        if (s == null) { if (label != null) label.text = "no songs installed"; return; }
        if (editor != null)
        {
            // charts made for a player's song go into its own folder, named as its charts are
            editor.exportDir = s.folder;
            editor.chartResources = s.folder != null ? s.notepath[..(s.notepath.LastIndexOf('/') + 1)] : "texts/";
        }
        player.Stop();
        player.clip = host.resources.LoadClip(s.songpath);
        if (label != null) label.text = s.songname + (player.clip == null ? " (audio missing)" : $"  {player.clip.length:0}s");
    }
}
