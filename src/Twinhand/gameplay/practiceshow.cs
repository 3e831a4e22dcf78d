using System.Globalization;
using System.Text;
using Twinhand.platform;

namespace Twinhand.gameplay;

/// <summary>
/// A practice run's readouts: "PRACTICE ×0.75" under the song's name, and while a range is played over,
/// the pass under way and each pass's perfect, good, bad and miss, a line each (the newest first).
/// </summary>
public sealed class practiceshow : Component
{
    public read conductor;
    public Text tag;
    /// <summary>The lines under the tag: the pass under way, then the counts of it and the passes before it.</summary>
    public Text[] lines = [];
    readonly StringBuilder sb = new();
    int shownPass = -1, shownDecided = -1;

    public override void Start()
    {
        Require(conductor, nameof(conductor));
        bool on = conductor.practice;
        tag?.gameObject.SetActive(on);
        foreach (var l in lines) l.gameObject.SetActive(on);
        if (!on) { enabled = false; return; }
        if (tag != null) tag.text = "PRACTICE " + rules.practice.RateLabel(conductor.rate);
    }

    public override void Update()
    {
        int decided = 0;
        foreach (var p in conductor.passtallies) decided += p.decided;
        if (conductor.pass == shownPass && decided == shownDecided) return;
        shownPass = conductor.pass;
        shownDecided = decided;
        var inv = CultureInfo.InvariantCulture;
        int line = 0;
        if (conductor.passes > 1 && line < lines.Length) lines[line++].text = $"Pass {(conductor.pass + 1).ToString(inv)} / {conductor.passes.ToString(inv)}";
        var t = conductor.passtallies;
        for (int p = conductor.pass; p >= 0 && p < t.Count && line < lines.Length; p--) lines[line++].text = Counts(p, t[p]);
        for (; line < lines.Length; line++) lines[line].text = "";
    }

    /// <summary>"2: 11 perfect  1 good  0 bad  0 miss" (without the pass's number when there is one pass).</summary>
    string Counts(int p, passtally c)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Clear();
        if (conductor.passes > 1) sb.Append((p + 1).ToString(inv)).Append(":  ");
        sb.Append(c.perfect.ToString(inv)).Append(" perfect   ").Append(c.good.ToString(inv)).Append(" good   ")
          .Append(c.bad.ToString(inv)).Append(" bad   ").Append(c.miss.ToString(inv)).Append(" miss");
        return sb.ToString();
    }
}
