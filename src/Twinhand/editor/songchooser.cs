using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;

namespace Twinhand.editor;

/// <summary>Picks the song the editor plays against, from the built-in song list.</summary>
public sealed class songchooser : Component
{
    public Text label;
    public AudioSource player;
    public editorstate state;
    songentry[] songs = [];

    public songentry current => songs.Length == 0 ? null : songs[state.song];

    public override void Start()
    {
        if (player == null) throw new InvalidOperationException("songchooser.player is not set");
        songs = Launch.Catalog(host)?.songs ?? [];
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
        player.Stop();
        player.clip = host.resources.LoadClip(s.songpath);
        if (label != null) label.text = s.songname + (player.clip == null ? " (audio missing)" : $"  {player.clip.length:0}s");
    }
}
