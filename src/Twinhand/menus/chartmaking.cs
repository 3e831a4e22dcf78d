using System.Globalization;
using Twinhand.maker;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.menus;

/// <summary>
/// Song select's Make charts: on a player's song that cannot be played at the chosen level, a button that hears the
/// song and makes its three charts on a worker, a progress bar while it does, and the song playable at once
/// after (the song list is read again). A folder that has charts is asked about first.
/// </summary>
public sealed class chartmaking : Component
{
    public GameObject scrollview;
    public switchinfo panel;
    public switchscene mask;
    /// <summary>The button, and the best-result parts of the panel it stands in place of while it shows.</summary>
    public GameObject button;
    public GameObject[] besides = [];
    /// <summary>The dialog: its title and line, the bar's fill (as wide as <see cref="barWidth"/> when done), and its two answers.</summary>
    public GameObject dialog;
    public Text title, status, yesLabel, noLabel;
    public GameObject yes, no, bar;
    public SpriteRenderer fill;
    public float barWidth = 600;
    /// <summary>Where the answers stand: two side by side this far from the middle, one alone in the middle.</summary>
    public float answerX = 180, answerY = -130;
    /// <summary>What hears the song; the game's own analysis unless a test gives another.</summary>
    public songhearing hear = foldercharts.Hear;

    enum step { idle, asking, working, told }
    step now = step.idle;
    info song;
    chartjob job;
    bool made;

    /// <summary>A song is shown whose charts can be made here, and nothing is being made.</summary>
    public bool offered => now == step.idle && button.activeSelf;
    public bool working => now == step.working;
    /// <summary>The share of the making done, 0 to 1, as the bar shows it.</summary>
    public float shown => job?.progress ?? 0;

    public override void Start() => dialog.SetActive(false);

    public override void Update()
    {
        if (now == step.working) { Follow(); return; }
        if (now != step.idle) return;
        var i = slide.NodeAt(scrollview.GetComponent<slide>().content, scrollview.GetComponent<slide>().node)?.GetComponent<info>();
        bool show = i != null && i.chartable && (i.problem != null || i.levelproblems?[Math.Clamp(panel.level, 0, 2)] != null);
        if (button.activeSelf != show) button.SetActive(show);
        foreach (var b in besides)
            if (b.activeSelf == show) b.SetActive(!show);
        song = show ? i : null;
    }

    /// <summary>The button: asks first when the folder has charts, else starts.</summary>
    public void Make()
    {
        if (now != step.idle || song == null || mask.leaving) return;
        var existing = foldercharts.Existing(song.folder, Path.GetFileName(song.notepath));
        if (existing.Count == 0) { Begin(replace: false); return; }
        now = step.asking;
        Show($"Replace the charts of {song.songname}?",
            $"It has {string.Join(", ", existing)}. New charts made from the song take their place.", "Replace  (Enter)", "Keep  (Esc)", bar: false);
    }

    void Begin(bool replace)
    {
        now = step.working;
        made = false;
        job = new chartjob(song.folder, replace, hear);
        Show($"Making charts for {song.songname}", "Listening to the song…", null, "Cancel  (Esc)", bar: true);
        Follow();
    }

    /// <summary>The bar and the line follow the worker; its end tells what became of the charts.</summary>
    void Follow()
    {
        float p = job.progress;
        fill.size = new Vec3(barWidth * p, fill.size.y);
        if (!job.done)
        {
            status.text = job.doing;
            return;
        }
        now = step.told;
        if (job.cancelled) { Close(); return; }
        if (job.failure != null) Log.Error("chart making failed: " + job.failure);
        var r = job.result;
        if (r.refusal != null)
        {
            Tell("No charts were made", job.failure != null ? "Something went wrong: " + job.failure.Message : "It cannot be charted: " + r.refusal + ".");
            return;
        }
        made = true;
        fill.size = new Vec3(barWidth, fill.size.y);
        var lines = new List<string>();
        for (int l = 0; l < 3; l++)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{songinfo.LevelNames[l]}  Lv {r.made.levels[l]}  ·  {r.made.figures[l].notes} notes, {r.made.figures[l].notesPerSecond:0.0} a second"));
        Log.Info($"charts made for {r.song.songname}: {string.Join(", ", r.paths)}");
        Tell($"{r.song.songname} is ready to play", string.Join("\n", lines));
    }

    void Tell(string head, string line)
    {
        title.text = head;
        status.text = line;
        bar.SetActive(false);
        yes.SetActive(true);
        yesLabel.text = "OK  (Enter)";
        no.SetActive(false);
        // one answer stands in the middle
        yes.GetComponent<UiRect>().anchoredPosition = new Vec3(0, answerY);
    }

    void Show(string head, string line, string yesText, string noText, bool bar)
    {
        title.text = head;
        status.text = line;
        yes.SetActive(yesText != null);
        if (yesText != null) yesLabel.text = yesText;
        yes.GetComponent<UiRect>().anchoredPosition = new Vec3(noText != null ? -answerX : 0, answerY);
        no.GetComponent<UiRect>().anchoredPosition = new Vec3(yesText != null ? answerX : 0, answerY);
        no.SetActive(noText != null);
        if (noText != null) noLabel.text = noText;
        this.bar.SetActive(bar);
        dialog.SetActive(true);
        host.router.Select(null);
    }

    /// <summary>Enter, or the first answer: replace when asked, OK when told.</summary>
    public void Yes()
    {
        if (now == step.asking) Begin(replace: true);
        else if (now == step.told) Close();
    }

    /// <summary>Esc, or the second answer: keep the charts, stop the making, or OK.</summary>
    public void No()
    {
        if (now == step.working) job?.Cancel();
        else if (now is step.asking or step.told) Close();
    }

    void Close()
    {
        dialog.SetActive(false);
        host.router.Select(null);
        now = step.idle;
        // the song list is read again, so the song comes back as it now is, where it was
        if (made) mask.go(SceneNames.SongSelect);
    }

    // a screen left or a game closed takes the making with it
    public override void OnDisable() => job?.Cancel();
}
