using System.Globalization;
using System.Text;
using Twinhand.platform;

namespace Twinhand.gameplay;

/// <summary>
/// A practice run's readouts: "PRACTICE ×0.75" under the song's name, and while a range is played over,
/// the pass under way and each pass's perfect, good, bad and miss.
/// </summary>
public sealed class practiceshow : Component
{
    public read conductor;
    public Text tag, passes;
    /// <summary>How many finished passes are listed under the one being played.</summary>
    public int shownPasses = 4;
    readonly StringBuilder sb = new();
    int shownPass = -1, shownDecided = -1;

    public override void Start()
    {
        Require(conductor, nameof(conductor));
        bool on = conductor.practice;
        tag?.gameObject.SetActive(on);
        passes?.gameObject.SetActive(on);
        if (!on) { enabled = false; return; }
        if (tag != null) tag.text = "PRACTICE " + rules.practice.RateLabel(conductor.rate);
    }

    public override void Update()
    {
        if (passes == null) return;
        int decided = 0;
        foreach (var p in conductor.passtallies) decided += p.decided;
        if (conductor.pass == shownPass && decided == shownDecided) return;
        shownPass = conductor.pass;
        shownDecided = decided;
        passes.text = Lines();
    }

    /// <summary>The pass under way first, then the ones before it, newest first.</summary>
    string Lines()
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Clear();
        if (conductor.passes > 1) sb.Append("Pass ").Append((conductor.pass + 1).ToString(inv)).Append(" / ").Append(conductor.passes.ToString(inv)).Append('\n');
        var t = conductor.passtallies;
        for (int p = conductor.pass; p >= 0 && p > conductor.pass - shownPasses && p < t.Count; p--)
        {
            var c = t[p];
            if (conductor.passes > 1) sb.Append(p + 1).Append(": ");
            sb.Append(c.perfect.ToString(inv)).Append(" perfect  ").Append(c.good.ToString(inv)).Append(" good  ")
              .Append(c.bad.ToString(inv)).Append(" bad  ").Append(c.miss.ToString(inv)).Append(" miss\n");
        }
        return sb.ToString().TrimEnd('\n');
    }
}
