using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.editor;

/// <summary>
/// Picks the song the editor plays against: the built-in songs, then the player's song folders whose audio plays.
/// Changing the song starts from that song's chart (or an empty one), asking first what to do with unexported
/// work; the song's charts are offered for import by name.
/// </summary>
public sealed class songchooser : Component
{
    public Text label;
    public AudioSource player;
    public editorstate state;
    /// <summary>Told where the chosen song's charts live.</summary>
    public arranger editor;
    /// <summary>Asks what to do with unexported work before the song changes.</summary>
    public question asker;
    /// <summary>Offers the song's charts for import.</summary>
    public question picker;
    songentry[] songs = [];

    /// <summary>Charts the import list offers at most, besides its Cancel.</summary>
    public int listed => picker == null ? 0 : picker.slots.Length - 1;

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
        if (editor != null) editor.chartOwner = OwnerOf;
        Choose();
    }

    /// <summary>The next or previous song; unexported work is saved, given up or kept as the author answers.</summary>
    public void Step(int by)
    {
        if (songs.Length == 0) return;
        if (editor == null || !editor.dirty || asker == null) { Go(by); return; }
        var next = songs[Wrap(state.song + by)].songname;
        asker.Ask($"The chart has changes that are not exported.\nSave it before changing to {ShownText.Quote(next)}?",
            ("Save (S)", Key.S, () => editor.Export(() => Go(by))),
            ("Discard (D)", Key.D, () => Go(by)),
            ("Cancel (N)", Key.N, null));
    }

    int Wrap(int i) => (i % songs.Length + songs.Length) % songs.Length;

    void Go(int by)
    {
        if (songs.Length == 0) return;
        var level = LevelOf(editor?.savepath.text);
        state.song = Wrap(state.song + by);
        Choose();
        if (editor == null) return;
        // the same level as the chart left, else the song's first chart, else a new one named for its first level
        var charts = Levels();
        var pick = charts.FirstOrDefault(c => c.level == level);
        if (pick.name == null) pick = charts.FirstOrDefault();
        if (pick.name != null) editor.StartOver(pick.name, load: true);
        else editor.StartOver(Stem(current) + songcatalog.Suffixes[0], load: false);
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

    /// <summary>The chart name a song's charts start with: "lanterns" for "lanterns_ez".</summary>
    static string Stem(songentry s) => s.notepath[(s.notepath.LastIndexOf('/') + 1)..];

    static int LevelOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.FindIndex(songcatalog.Suffixes, x => name.EndsWith(x, StringComparison.Ordinal));
    }

    /// <summary>The song's charts that are there, level by level.</summary>
    List<(int level, string name)> Levels()
    {
        var list = new List<(int, string)>();
        var s = current;
        if (s == null || editor == null) return list;
        for (int l = 0; l < songcatalog.Suffixes.Length; l++)
        {
            var name = Stem(s) + songcatalog.Suffixes[l];
            if (host.resources.ResolveText(editor.chartResources + name) != null) list.Add((l, name));
        }
        return list;
    }

    /// <summary>
    /// What the import list offers: the song's levels that have a chart, then other charts made for it (in its own
    /// folder, or named after it beside the built-in ones), then the name typed if a chart answers to it.
    /// </summary>
    public List<(string label, string name)> Charts()
    {
        var s = current;
        var list = new List<(string label, string name)>();
        if (s == null || editor == null) return list;
        foreach (var (l, name) in Levels()) list.Add(($"{songinfo.LevelName(l)}: {name}", name));
        var dir = Path.GetDirectoryName(editor.TargetOf("x"))!;
        var stem = Stem(s);
        // a folder the player fills may hold any number of files: a thousand are looked at
        try
        {
            if (Directory.Exists(dir))
                foreach (var f in Directory.EnumerateFiles(dir, "*.json").Take(1000).Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal))
                {
                    if (list.Count >= listed) break;
                    if (f == null || list.Any(c => c.name == f) || filenames.Problem(f) != null) continue;
                    if (s.folder != null ? string.Equals(f + ".json", playersongs.InfoFile, StringComparison.OrdinalIgnoreCase) : !f.StartsWith(stem + "_", StringComparison.Ordinal)) continue;
                    list.Add((f, f));
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { host.log.Error($"cannot list {dir}: {e.Message}"); }
        var typed = editor.savepath.text;
        if (typed.Length > 0 && list.Count < listed && !list.Any(c => c.name == typed) && filenames.Problem(typed) == null && host.resources.ResolveText(editor.chartResources + typed) != null)
            list.Add(($"{typed} (as typed)", typed));
        return list.Take(Math.Max(0, listed)).ToList();
    }

    /// <summary>Opens the list of the song's charts; choosing one imports it.</summary>
    public void PickChart()
    {
        if (editor == null || picker == null) return;
        var s = current;
        if (s == null) { editor.Tell("Choose a song first."); return; }
        var charts = Charts();
        if (charts.Count == 0)
        {
            editor.Tell($"{ShownText.Quote(s.songname)} has no chart yet: type its tempo and add notes; Export writes it as {ShownText.Quote(Stem(s) + songcatalog.Suffixes[0])}.");
            return;
        }
        var answers = charts.Select((c, i) => ($"{c.label}  ({i + 1})", Key.D1 + i, (Action)(() => editor.Import(c.name))))
            .Append(("Cancel (Esc)", Key.None, (Action)null)).ToArray();
        picker.Ask($"Import which chart of {ShownText.Quote(s.songname)}?" + (editor.dirty ? "\nUndo (Ctrl+Z) brings back the chart held now." : ""), answers);
    }

    /// <summary>The song and level song select plays a chart name for ("Paper Lanterns (Easy)"), among the songs whose charts go where the export goes, or null.</summary>
    string OwnerOf(string name)
    {
        int l = LevelOf(name);
        if (l < 0 || editor == null) return null;
        foreach (var s in songs)
            if (s.folder == editor.exportDir && Stem(s) + songcatalog.Suffixes[l] == name) return $"{s.songname} ({songinfo.LevelName(l)})";
        return null;
    }
}
