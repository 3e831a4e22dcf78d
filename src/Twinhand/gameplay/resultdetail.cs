using System.Globalization;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.gameplay;

/// <summary>
/// What the results screen shows once its own reveal is over: the song and level, early and late
/// counts, the run's hit-error histogram with its mean, median and spread, an auto-play mark, an
/// offer to move the offset by the median when the taps were many and close together, and after a
/// practice played over more than once, each pass's counts.
/// </summary>
public sealed class resultdetail : Component
{
    /// <summary>Seconds after the results open at which the detail shows: when the buttons do.</summary>
    public const float after = 5.0f;
    /// <summary>An applied offset stays where the calibration's steps can reach.</summary>
    public const long limit = settings.StepBiasLimitMs - 1;

    public rank results;
    public note_arrange judge;
    public read conductor;
    public GameObject detail, apply, confirm;
    /// <summary>A looped practice's passes: shown only then; a column each for the pass's number and its perfect, good, bad and miss, the newest at the foot.</summary>
    public GameObject passes;
    public Text[] passcolumns = [];
    /// <summary>Under the columns when the passes are more than fit: how many are listed.</summary>
    public Text passesmore;
    /// <summary>The columns' top edge and how many passes they list at most.</summary>
    public float passesTop;
    public int passRows = 6;
    public Text songline, autotag, earlylate, meanline, figures, applylabel, question, notice;
    public SpriteRenderer[] bars = [];
    public Rgba[] gradeColors = [Rgba.white, Rgba.white, Rgba.white];
    public float barHeight = 2f;

    public readonly int[] counts = new int[hitlog.Buckets];
    public long? suggestion;
    public bool shown;
    long from, to;

    public override void Update()
    {
        if (shown || results == null || !results.enabled || !results.opened) return;
        if (Time.time - results.openedAt <= after) return;
        Show();
    }

    void Show()
    {
        shown = true;
        var log = judge.hits;
        var S = scene.Find("data")?.GetComponent<songinfo>();
        Set(songline, S == null ? "" : $"{S.songname}  ·  {Level(S.level)}");
        bool replayed = judge.replayfeed != null;
        var tag = judge.autoplay ? "AUTO PLAY" : replayed ? "REPLAY" : "";
        // practice is never the chart's result, and says so
        if (S != null && S.practice) tag = (tag.Length > 0 ? tag + "  ·  " : "") + "PRACTICE " + rules.practice.RateLabel(S.rate);
        Set(autotag, tag);
        Set(earlylate, $"Early {N(judge.early_num)}   Late {N(judge.late_num)}");
        log.Histogram(counts);
        int most = 1;
        foreach (var c in counts) most = Math.Max(most, c);
        for (int i = 0; i < bars.Length && i < counts.Length; i++)
        {
            var b = bars[i];
            b.size = new Vec3(b.size.x, counts[i] == 0 ? 0 : Math.Max(0.04f, barHeight * counts[i] / most));
            b.color = gradeColors[hitlog.BucketGrade(i)];
        }
        var s = log.Stats(tapsOnly: false);
        // the histogram's mean in words under the counts: perfect hits can all lean one way with none early or late
        Set(meanline, s.n == 0 ? "" : MeanLine(s.meanMs));
        Set(figures, s.n == 0 ? "No hits"
            : $"Mean {Ms(s.meanMs)}\nMedian {Ms(s.medianMs)}\nSpread ±{s.spreadMs.ToString("0.0", CultureInfo.InvariantCulture)} ms");
        // an auto-played run says nothing about the player's latency, and a replay's was the player's then
        suggestion = judge.autoplay || replayed ? null : log.Suggestion();
        // the hits are in chart time; the offset is in real time, which ran at the practice's rate
        if (suggestion is long chartMs && S != null && S.practice) suggestion = (long)Math.Round(chartMs / rules.practice.Snap(S.rate)) is var real && real != 0 ? real : null;
        ShowPasses();
        apply?.SetActive(suggestion != null);
        if (suggestion is long d) Set(applylabel, $"Apply {Signed(d)} ms to offset");
        confirm?.SetActive(false);
        detail?.SetActive(true);
    }

    void ShowPasses()
    {
        bool looped = conductor != null && conductor.practice && conductor.passtallies.Count > 1;
        passes?.SetActive(looped);
        if (!looped) return;
        var (shown, columns) = PassColumns(conductor.passtallies, passRows);
        for (int i = 0; i < passcolumns.Length && i < columns.Length; i++)
        {
            var t = passcolumns[i];
            t.text = columns[i];
            // unboxed lines centre on the text's place: set so the first stays under the headings however many there are
            var at = t.transform.localPosition;
            t.transform.localPosition = new Vec3(at.x, passesTop - shown * t.fontSize / 2, at.z);
        }
        int count = conductor.passtallies.Count;
        Set(passesmore, shown < count ? $"the last {N(shown)} of {N(count)} passes" : "");
    }

    /// <summary>
    /// The last <paramref name="rows"/> passes (all of them when they fit) as five columns of lines: the pass's
    /// number, its perfect, good, bad and miss; and how many passes they list.
    /// </summary>
    public static (int shown, string[] columns) PassColumns(IReadOnlyList<passtally> tallies, int rows)
    {
        int n = Math.Clamp(rows, 0, tallies.Count), from = tallies.Count - n;
        var cols = new string[5];
        for (int c = 0; c < cols.Length; c++)
            cols[c] = string.Join('\n', Enumerable.Range(from, n).Select(p => N(c switch
            {
                0 => p + 1, 1 => tallies[p].perfect, 2 => tallies[p].good, 3 => tallies[p].bad, _ => tallies[p].miss,
            })));
        return (n, cols);
    }

    /// <summary>The apply control: asks before anything is written.</summary>
    public void Ask()
    {
        if (suggestion is not long d) return;
        from = settings.readbias(host);
        to = Math.Clamp(from + d, -limit, limit);
        Set(question, $"Move the offset from {from} ms to {to} ms?");
        confirm?.SetActive(true);
    }

    public void Confirm()
    {
        if (confirm == null || !confirm.activeSelf) return;
        settings.writesetting(host, settings.BiasFile, to.ToString(CultureInfo.InvariantCulture));
        confirm.SetActive(false);
        apply?.SetActive(false);
        Set(notice, $"Offset is now {to} ms");
    }

    public void Cancel() => confirm?.SetActive(false);

    static string Level(int level) => level switch { 0 => "EZ", 1 => "HD", 2 => "SP", _ => "" };
    /// <summary>"mean +33 ms late", "mean -12 ms early", "mean 0 ms": whole milliseconds, rounded before the side is chosen.</summary>
    public static string MeanLine(float meanMs)
    {
        long r = (long)MathF.Round(meanMs, MidpointRounding.AwayFromZero);
        return r == 0 ? "mean 0 ms" : $"mean {Signed(r)} ms {(timingwindows.IsLate(r) ? "late" : "early")}";
    }
    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    static string Signed(long d) => (d > 0 ? "+" : "-") + Math.Abs(d).ToString(CultureInfo.InvariantCulture);
    static string Ms(float ms)
    {
        // rounded before the sign is chosen, so a hair under zero shows as 0.0
        float r = MathF.Round(ms, 1);
        return (r > 0 ? "+" : r < 0 ? "-" : "") + Math.Abs(r).ToString("0.0", CultureInfo.InvariantCulture) + " ms";
    }
    static void Set(Text t, string s) { if (t != null) t.text = s; }
}
