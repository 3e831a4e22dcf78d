/*
 * Compares a label set through SetNumber with the same label set by string, both in the text it
 * reports and in the item drawn for it. The theory applies a short script of steps to one label,
 * drawing a frame after each, then sets the expected string and compares position, size and
 * alignment. The other tests cover a copied label and the play scene's score and combo, read from
 * the frame that was drawn.
 */
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>Labels shown through <see cref="Text.SetNumber"/>: drawn and read exactly as the same text set as a string.</summary>
[Collection(PlaySceneCollection.Name)]
public class NumberLabelTests
{
    /// <summary>
    /// Single throws unless exactly one text is drawn, so this can't be used while the label is
    /// empty.
    /// </summary>
    static DrawItem DrawnLabel(HeadlessHost host) =>
        host.headlessRender.lastFrame.lists[0].items.ToArray().Single(i => i.kind == DrawKind.Text);

    /// <summary>
    /// Steps are split at spaces, so a value can't contain one. The mixed rows return to the same
    /// digits by another route: "n:120 p:120" keeps the number and changes only the prefix, and
    /// must still be redrawn.
    /// </summary>
    public static TheoryData<string, string> Steps => new()
    {
        // steps applied in order: "n:V" = SetNumber(V), "p:V" = SetNumber(V, "fps:"), "s:T" = text = T; expected text after the last
        { "n:0", "0" },
        { "n:987654", "987654" },
        { "n:-42", "-42" },
        { "n:" + long.MaxValue, long.MaxValue.ToString() },
        { "n:5 n:6", "6" },
        { "n:123 s:perfect", "perfect" },
        { "s:miss n:77", "77" },
        { "n:77 s:77 n:77", "77" },
        { "p:120", "fps:120" },
        { "p:120 n:120", "120" },
        { "n:120 p:120", "fps:120" },
        { "n:9 s:", "" },
    };

    [Theory, MemberData(nameof(Steps))]
    public void A_number_label_draws_and_reads_as_its_string_would(string steps, string expected)
    {
        using var bare = new BareHost();
        Text label = null;
        var host = bare.WithScene(s => label = s.Add("label", new Text { text = "x", align = TextAlign.Right, fontSize = 0.75f }).GetComponent<Text>());
        host.Step();
        foreach (var step in steps.Split(' '))
        {
            // Skips the letter and the colon; "s:" leaves an empty string, which clears the label.
            var v = step[2..];
            switch (step[0])
            {
                case 'n': label.SetNumber(long.Parse(v)); break;
                case 'p': label.SetNumber(long.Parse(v), "fps:"); break;
                default: label.text = v; break;
            }
            // drawn between the steps too, so a label changed after a frame is drawn afresh
            host.Step();
        }
        Assert.Equal(expected, label.text);
        var items = host.headlessRender.lastFrame.lists[0].items.ToArray().Where(i => i.kind == DrawKind.Text).ToArray();
        // An empty label draws no item at all, so there is no position left to compare.
        if (expected == "") { Assert.Empty(items); return; }
        var drawn = Assert.Single(items);
        Assert.Equal(expected, drawn.text);
        Assert.Equal(expected, new string(drawn.textChars));

        // the same text set as a string lands on the same spot at the same size
        label.text = expected;
        host.Step();
        var plain = DrawnLabel(host);
        Assert.Equal((plain.x, plain.y, plain.px, plain.align), (drawn.x, drawn.y, drawn.px, drawn.align));
    }

    /// <summary>
    /// The template is set last on purpose: if the copy shared its digits, it would read 333
    /// instead of 222.
    /// </summary>
    [Fact]
    public void A_copied_number_label_keeps_its_own_digits()
    {
        using var bare = new BareHost();
        GameObject template = null;
        var host = bare.WithScene(s =>
        {
            template = s.Add("label", new Text { text = "" });
            template.GetComponent<Text>().SetNumber(111);
        });
        var copy = host.scene.Instantiate(template, default, 0, null).GetComponent<Text>();
        copy.SetNumber(222);
        template.GetComponent<Text>().SetNumber(333);
        host.Step();
        Assert.Equal("222", copy.text);
        Assert.Equal("333", template.GetComponent<Text>().text);
        // Sorted, so the check doesn't depend on which label is drawn first.
        var drawn = host.headlessRender.lastFrame.lists[0].items.ToArray().Where(i => i.kind == DrawKind.Text).Select(i => i.text).Order().ToArray();
        Assert.Equal(["222", "333"], drawn);
    }

    [Fact]
    public void The_play_scenes_score_and_combo_show_the_judges_figures()
    {
        // Twelve taps from 600 ms to 600 + 11 * 250 = 3350 ms, inside the 6 second clip; the
        // seventh, at 2100 ms, can bring the combo to 7.
        var chart = Charts.Make().Taps(Enumerable.Range(0, 12).Select(i => 600L + i * 250).ToArray());
        using var h = PlayHarness.Ready(chart, new PlayOptions { autoplay = true, clipSeconds = 6, data = { ["bias.txt"] = "0" } });
        h.Press();
        Assert.True(h.StepUntil(() => h.judge.combo >= 7, 120 * 6));
        // One more frame, so the labels drawn have caught up with the combo just reached.
        h.Step();
        var items = h.host.headlessRender.lastFrame.ListOf(h.scene.mainCamera).items.ToArray();
        string Shown(string name) => items.Single(i => i.kind == DrawKind.Text && i.source.gameObject.name == name).text;
        // The score is cut to a whole number, not rounded, before it is compared.
        Assert.Equal(((int)h.judge.score).ToString(), Shown("score"));
        Assert.Equal(h.judge.combo.ToString(), Shown("combo"));
        Assert.Equal(Shown("score"), h.Label("score").text);
        // A label stuck at 0 beside a judge that never scored would pass the checks above.
        Assert.NotEqual("0", Shown("score"));
    }
}
