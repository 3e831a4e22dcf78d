using System.Globalization;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.menus;

/// <summary>One row of the records card, as the scene built it.</summary>
public sealed class recordrow
{
    public GameObject root, watch, delete;
    public SpriteRenderer face;
    public Text date, mark, score, rank, accuracy, mean;
}

/// <summary>What a row says of one run: every cell as text, and the kind of mark under its date.</summary>
public readonly record struct recordcells(string date, string mark, recordmark kind, string score, string rank, string accuracy, string mean);

public enum recordmark { none, practice, changed, damaged }

/// <summary>
/// The records card of song select: the kept runs of the centred song at the chosen level, the last ones or the
/// best, each with Watch and Delete. Opened from the panel; while open it takes the keys (↑ ↓ a run, ← → last or
/// best, W or Enter watch, Del delete, Esc or R close). The folder is read when the card opens on a chart, and
/// that chart's list kept for the rest of the visit.
/// </summary>
public sealed class recordslist : KeyTaker
{
    /// <summary>Runs a tab shows.</summary>
    public const int Rows = 6;

    public GameObject card, confirm;
    public songinfo carrier;
    public switchinfo panel;
    public switchscene mask;
    public recordrow[] rows = [];
    public Text subtitle, empty, status, question;
    public SpriteRenderer lastTab, bestTab;
    public Rgba rowIdle, rowLit, tabIdle, tabLit, practiceColor, changedColor, damagedColor, noticeColor, doneColor;

    public bool showingBest { get; private set; }
    public int selected { get; private set; }
    public bool isOpen => card != null && card.activeSelf;
    /// <summary>What the open tab shows, top first.</summary>
    public IReadOnlyList<runrecord> shown => list;

    readonly Dictionary<(string song, int level), runlist> read = new();
    readonly Dictionary<string, string> hashes = new();
    readonly List<runrecord> list = new();
    runlist current;
    (string song, int level) key;
    runrecord asked;

    public string folder => Path.Combine(host.files.directory, replayfile.FolderName);

    public void Toggle() { if (isOpen) Close(); else Open(); }

    public void Open()
    {
        if (card == null || mask.leaving) return;
        card.SetActive(true);
        Load();
    }

    public void Close()
    {
        CancelDelete();
        card?.SetActive(false);
    }

    public override void Update()
    {
        // the column turned under the card (the wheel, a click on a song beside it)
        if (isOpen && (carrier.songname, carrier.level) != key) Load();
    }

    void Load()
    {
        key = (carrier.songname, carrier.level);
        if (!read.TryGetValue(key, out current))
            read[key] = current = runlist.Read(folder, carrier.songname, carrier.level);
        selected = 0;
        Say("", noticeColor);
        if (subtitle != null) subtitle.text = $"{carrier.songname}  ·  {songinfo.LevelName(carrier.level)}";
        Show();
    }

    /// <summary>The last runs or the best.</summary>
    public void ShowBest(bool best)
    {
        showingBest = best;
        selected = 0;
        Show();
    }

    public void Select(int row)
    {
        if (row < 0 || row >= list.Count) return;
        selected = row;
        Show();
    }

    void Show()
    {
        list.Clear();
        if (current != null) list.AddRange(showingBest ? current.Best(Rows) : current.Last(Rows));
        selected = Math.Clamp(selected, 0, Math.Max(0, list.Count - 1));
        if (lastTab != null) lastTab.color = showingBest ? tabIdle : tabLit;
        if (bestTab != null) bestTab.color = showingBest ? tabLit : tabIdle;
        if (empty != null)
            empty.text = list.Count > 0 ? "" : showingBest && current?.runs.Count > 0 ? "No scored runs of this chart yet: practice runs are not counted."
                : "No runs of this chart yet. Every finished run is kept here.";
        var hash = ChartHash();
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            bool on = i < list.Count;
            if (r.root.activeSelf != on) r.root.SetActive(on);
            if (!on) continue;
            var c = Cells(list[i], hash);
            r.date.text = c.date;
            r.mark.text = c.mark;
            r.mark.color = c.kind switch { recordmark.practice => practiceColor, recordmark.changed => changedColor, _ => damagedColor };
            r.score.text = c.score;
            r.rank.text = c.rank;
            r.rank.color = switchinfo.rank2color(c.rank);
            r.accuracy.text = c.accuracy;
            r.mean.text = c.mean;
            r.face.color = i == selected ? rowLit : rowIdle;
            r.watch.SetActive(list[i].header != null);
        }
    }

    /// <summary>The hash of the chart as the game would play it now, or null when it cannot be read.</summary>
    string ChartHash()
    {
        var path = carrier.notepath ?? "";
        if (hashes.TryGetValue(path, out var h)) return h;
        var text = host.resources.LoadText(path);
        return hashes[path] = text == null ? null : replayfile.ChartHash(text);
    }

    /// <summary>What a row says of a run: the date in local time, score, rank, accuracy, the mean offset, and a mark.</summary>
    public static recordcells Cells(runrecord run, string chartHash)
    {
        var inv = CultureInfo.InvariantCulture;
        var date = run.endedUtc.ToLocalTime().ToString("yyyy-MM-dd  HH:mm", inv);
        var h = run.header;
        if (h == null) return new recordcells(date, "damaged: " + run.damaged, recordmark.damaged, "", "", "", "");
        var (mark, kind) = h.practice ? ($"practice  ·  {h.rate.ToString("0.##", inv)}×", recordmark.practice)
            : h.chart != chartHash ? ("chart changed since", recordmark.changed) : ("", recordmark.none);
        // floored, so a run that lost anything never reads 100 % (less a hair, so 0.6 is not read as 59.9)
        var acc = (Math.Floor(run.accuracy * 1000 + 1e-9) / 10).ToString("0.0", inv) + "%";
        string mean = "–";
        if (h.meanoffset is double m)
        {
            long ms = (long)Math.Round(m, MidpointRounding.AwayFromZero);
            mean = (ms > 0 ? "+" : ms < 0 ? "-" : "") + Math.Abs(ms).ToString(inv) + " ms";
        }
        return new recordcells(date, mark, kind, h.score.ToString("D7", inv), scorebook.getrank(h.score), acc, mean);
    }

    /// <summary>Plays the row's run in the play scene, as the results' Watch does; says why when it cannot.</summary>
    public void Watch(int row)
    {
        if (row < 0 || row >= list.Count || mask.leaving) return;
        selected = row;
        Show();
        var run = list[row];
        if (run.header == null) { Say("This file does not read: " + run.damaged, damagedColor); return; }
        if (panel.unavailableReason is string why) { Say("Cannot watch: " + why + ".", damagedColor); return; }
        var replay = replayfile.Read(run.path, out why);
        if (replay == null) { Say("Cannot watch: " + why, damagedColor); return; }
        if (replay.header.chart != ChartHash()) { Say(replayplayer.ChangedChart(replay.header), changedColor); return; }
        carrier.autoplay = false;
        replaychoice.Choose(carrier.gameObject, replay);
        panel.quit("");
        mask.go(SceneNames.Play);
    }

    /// <summary>Asks before the row's run is deleted.</summary>
    public void AskDelete(int row)
    {
        if (row < 0 || row >= list.Count || confirm == null) return;
        selected = row;
        Show();
        asked = list[row];
        var c = Cells(asked, ChartHash());
        question.text = asked.header == null ? $"Delete this damaged file?\n{asked.name}" : $"Delete the run of {c.date}?\n{c.score}  {c.rank}  ·  {c.accuracy}";
        confirm.SetActive(true);
    }

    public void ConfirmDelete()
    {
        if (asked == null || current == null) return;
        var run = asked;
        CancelDelete();
        var error = current.Delete(host.files.fs, run);
        if (error != null) { Say($"Cannot delete {run.name}: {error}.", damagedColor); return; }
        Log.Info("replay deleted: " + run.path);
        Say("Deleted the run of " + Cells(run, null).date.Replace("  ", " ") + ".", doneColor);
        Show();
    }

    public void CancelDelete()
    {
        asked = null;
        confirm?.SetActive(false);
    }

    void Say(string text, Rgba color)
    {
        if (status == null) return;
        status.text = text;
        status.color = color;
    }

    public override bool OnKeyDown(Key k, KeyMods mods)
    {
        if (!isOpen) return false;
        switch (k)
        {
            case Key.Up: Select(selected - 1); break;
            case Key.Down: Select(selected + 1); break;
            case Key.Left: ShowBest(false); break;
            case Key.Right: ShowBest(true); break;
            case Key.W or Key.Enter: Watch(selected); break;
            case Key.Delete or Key.Backspace or Key.X: AskDelete(selected); break;
            case Key.Escape or Key.R: Close(); break;
        }
        // while the card is open nothing under it hears a key: a stray Space starts no run
        return true;
    }
}
