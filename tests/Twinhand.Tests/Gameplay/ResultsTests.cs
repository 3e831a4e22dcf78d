/*
 * Opens the results screen with made-up figures on the real play scene and follows its fade-in
 * against a table of time windows. Open fills the component, enables it and returns the time of
 * its first frame, from which the windows are measured. One test walks the reveal at 120 frames a
 * second, another at two, where whole windows pass between frames.
 */
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

[Collection(PlaySceneCollection.Name)]
public class ResultsTests
{
    /// <summary>The results screen opened on the real play scene; returns the game time of its first frame.</summary>
    static float Open(PlayHarness h, int score, bool fullcombo)
    {
        var r = h.results;
        r.score = score;
        r.maxcombo = 12;
        r.perfectnum = 9;
        r.goodnum = 2;
        r.badnum = 1;
        r.missnum = 3;
        r.fullcombo = fullcombo;
        r.enabled = true;
        // The step must come before the clock is read, since the returned time is the zero point
        // for the window starts.
        h.Step();   // its first frame
        return h.host.clock.time;
    }

    static Renderer Element(PlayHarness h, string name) => h.scene.Find(name).GetComponent<Renderer>();

    // name, start (s after opening), length (s)
    static readonly (string name, float b, float l)[] Windows =
    [
        ("tscore", 1.0f, 1.0f), ("tmaxcombo", 1.0f, 0.25f), ("line", 1.0f, 1.0f), ("tperfectnum", 1.25f, 0.25f),
        ("tgoodnum", 1.5f, 0.25f), ("tbadnum", 1.75f, 0.25f), ("tmissnum", 2.0f, 0.25f), ("tfinalrank", 3.5f, 1.0f),
    ];
    /// <summary>
    /// Kept apart from Windows because this element stays hidden unless the run is a full combo.
    /// </summary>
    static readonly (string name, float b, float l) FullComboWindow = ("tfullcombo", 2.5f, 0.5f);

    [Theory]
    [InlineData(987654, "Score: 0987654")]
    [InlineData(0, "Score: 0000000")]
    [InlineData(1000000, "Score: 1000000")]
    public void The_score_line_has_seven_digits(int score, string line)
    {
        using var h = PlayHarness.Ready(Charts.Make().Taps(1000));
        Open(h, score, false);
        // Texts are read one frame in, a second before the first window opens, so they must be
        // filled in before they are shown.
        Assert.Equal(line, h.Label("tscore").text);
        Assert.Equal("Maxcombo: 12", h.Label("tmaxcombo").text);
        Assert.Equal("Miss:3", h.Label("tmissnum").text);
        // Covers just the three scores in the data: 1000000 gives X, 0 gives F and 987654 gives Z.
        Assert.Equal(score == 1000000 ? "X" : score == 0 ? "F" : "Z", h.Label("tfinalrank").text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_figures_fade_in_one_after_another(bool fullcombo)
    {
        const float step = 1f / 120;
        using var h = PlayHarness.Ready(Charts.Make().Taps(1000));
        float t0 = Open(h, 950000, fullcombo);
        var windows = fullcombo ? Windows.Append(FullComboWindow).ToArray() : Windows;
        var buttons = new[] { h.scene.Find("restartbutton"), h.scene.Find("quitbutton") };

        // Six seconds, enough to pass the buttons' appearance at 5 s.
        for (int frame = 0; frame < 6 * 120; frame++)
        {
            float t = h.host.clock.time;
            foreach (var (name, off, l) in windows)
            {
                var e = Element(h, name);
                float b = t0 + off;
                // Frames within 0.1 ms of a window's edge match no branch, because float rounding
                // decides on which side they fall.
                if (t < b - 1e-4f)
                    Assert.False(e.gameObject.activeSelf, $"{name} shown {t - t0:0.000} s in, before its window");
                else if (t > b + 1e-4f && t < b + l - 1e-4f)
                {
                    Assert.True(e.gameObject.activeSelf, $"{name} hidden inside its window");
                    // Alpha rises in a straight line over the window: tscore, 1 s long from 1.0,
                    // stands at 0.25 when 1.25 s have passed.
                    Assert.Equal((t - b) / l, e.color.a, 3);
                }
                else if (t > b + l + 1e-4f)
                {
                    Assert.True(e.gameObject.activeSelf, $"{name} hidden after its window");
                    // The last alpha set inside the window may be up to one frame short of 1. For
                    // a 0.25 s window that is 1/120 / 0.25 = 0.033, so about 0.966 is accepted.
                    Assert.InRange(e.color.a, 1 - step / l - 1e-3f, 1f);
                }
            }
            if (!fullcombo) Assert.False(h.scene.Find("tfullcombo").activeSelf, "full combo shown for a run that is none");
            foreach (var b in buttons)
            {
                if (t - t0 < 5f - 1e-4f) Assert.False(b.activeSelf, $"{b.name} shown {t - t0:0.000} s in");
                if (t - t0 > 5f + 1e-4f) Assert.True(b.activeSelf, $"{b.name} hidden {t - t0:0.000} s in");
            }
            h.Step();
        }
    }

    [Fact]
    public void A_window_that_falls_inside_one_long_frame_shows_its_element_in_full()
    {
        // two frames a second: the count lines' quarter-second windows fall between frames
        using var h = PlayHarness.Ready(Charts.Make().Taps(1000), new PlayOptions { fps = 2 });
        float t0 = Open(h, 950000, true);
        var windows = Windows.Append(FullComboWindow).ToArray();
        var sawInside = new HashSet<string>();
        int checkedWhole = 0;
        for (int frame = 0; frame < 12; frame++)
        {
            h.Step();
            float t = h.host.clock.time;
            foreach (var (name, off, l) in windows)
            {
                float b = t0 + off;
                // Frames come 0.5 s apart, so tperfectnum, from 1.25 to 1.5 s, has none strictly
                // inside, while tscore, from 1.0 to 2.0 s, has the one at 1.5 s.
                if (t > b && t < b + l) sawInside.Add(name);
                // Elements caught partway are left out, as they may stop a little short of 1;
                // those jumped over must be at exactly 1.
                if (t >= b + l && !sawInside.Contains(name))
                {
                    var e = Element(h, name);
                    Assert.True(e.gameObject.activeSelf, $"{name} never shown though its window has passed");
                    Assert.Equal(1f, e.color.a);
                    checkedWhole++;
                }
            }
        }
        // Proves that the check above ran at least once, and the next line that the rate still
        // lands inside a long window.
        Assert.True(checkedWhole > 0);
        Assert.Contains("tscore", sawInside);
    }
}
