/*
 * Gathers the texts the headless renderer was given on successive screens of one run, then asks
 * the real fonts whether they can draw them. The screens must come in this order, because each is
 * reached from the one before.
 */
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>Every text the play scene draws, on each of its screens, has real glyphs in the game's fonts.</summary>
[Collection(PlaySceneCollection.Name)]
public class PlaySceneTextTests
{
    [Fact]
    public void Every_drawn_text_has_its_glyphs_ready_paused_and_on_the_results()
    {
        var fonts = Program.LoadFonts(Path.Combine(AppContext.BaseDirectory, "assets"), new Log(null, toConsole: false));
        using var h = PlayHarness.Ready(Charts.Make().Taps(3000, 3500), new PlayOptions { clipSeconds = 8 });
        var seen = new Dictionary<string, bool>();
        // lastFrame holds just the latest frame, so Collect has to follow the Step whose screen is
        // wanted. A text met twice keeps the weight it was last drawn in.
        void Collect()
        {
            foreach (var list in ((HeadlessRender)h.host.render).lastFrame.lists)
                foreach (ref readonly var it in list.items)
                    if (it.kind == DrawKind.Text && !string.IsNullOrEmpty(it.text)) seen[it.text] = it.bold;
        }

        h.Step(); Collect();                       // waiting for the first press
        h.Press(); h.StepToFrame(60); Collect();   // playing
        h.host.script.PressKey(Key.Escape);
        h.Step(30); Collect();                     // paused
        h.host.script.PressKey(Key.Escape);
        h.Step(30);
        // Figures are filled in by hand and the component enabled, which opens the results without
        // waiting for the chart to end.
        var r = h.results;
        r.score = 987654; r.maxcombo = 2; r.perfectnum = 2; r.fullcombo = true;
        r.enabled = true;
        h.Step(600); Collect();                    // results, all lines shown

        // Without this floor, an empty collection would let the glyph loop pass unnoticed.
        Assert.True(seen.Count >= 6, "texts seen: " + string.Join(" | ", seen.Keys));
        foreach (var (text, bold) in seen)
            Assert.True(fonts.CountMissing(text, bold) == 0, $"'{text}' has characters no font draws");
    }
}
