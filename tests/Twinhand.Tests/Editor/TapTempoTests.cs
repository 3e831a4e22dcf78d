using Twinhand.editor;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>Tapping the beat: the tempo read from the taps, and the editor's T and Shift+T.</summary>
[Collection(PlaySceneCollection.Name)]
public class TapTempoTests
{
    static IEnumerable<double> Even(double bpm, int n, double from = 0) => Enumerable.Range(0, n).Select(k => from + k * 60 / bpm);

    static readonly double[] Jitter = [12, -9, 15, -14, 6, -11, 13, -8, 10, -15, 7, -6];

    /// <summary>Tap times → the tempo the field gets (NaN: none yet) and the taps counted in the series.</summary>
    public static TheoryData<string, double[], double, int> Series() => new()
    {
        { "steady 120", Even(120, 8).ToArray(), 120, 8 },
        { "120 with up to 15 ms of jitter each way", Even(120, 12).Select((t, i) => t + Jitter[i] / 1000).ToArray(), 120, 12 },
        { "the last tap 150 ms late at 128", Even(128, 10).Select((t, i) => i == 9 ? t + 0.15 : t).ToArray(), 128, 10 },
        { "the first tap 120 ms early at 128", Even(128, 10, 1).Select((t, i) => i == 0 ? t - 0.12 : t).ToArray(), 128, 10 },
        { "a bounce 40 ms after the last tap at 100", Even(100, 8).Append(4.2 + 0.04).ToArray(), 100, 9 },
        { "a skipped beat at 90", Even(90, 9).Where((_, i) => i != 4).ToArray(), 90, 8 },
        { "a pause of 3 s starts again: 100 then 140", Even(100, 8).Concat(Even(140, 6, 4.2 + 3)).ToArray(), 140, 6 },
        { "a change of tempo without a pause: the last taps win", Even(100, 12).Concat(Even(150, 12, 6.6 + 0.4)).ToArray(), 150, 24 },
        { "a tempo between whole numbers", Even(123.4, 12).ToArray(), 123.4, 12 },
        { "two taps", [0, 0.75], 80, 2 },
        { "one tap", [5], double.NaN, 1 },
        { "faster than any song", Even(600, 8).ToArray(), double.NaN, 8 },
    };

    [Theory]
    [MemberData(nameof(Series))]
    public void Taps_give_the_tempo(string why, double[] taps, double bpm, int count)
    {
        var t = new taptempo();
        foreach (var s in taps) t.Tap(s);
        Assert.True(count == t.count, $"{why}: {t.count} taps counted");
        var fit = t.Fit();
        if (double.IsNaN(bpm)) { Assert.True(fit == null, $"{why}: {fit?.bpm}"); return; }
        Assert.True(fit != null, why);
        Assert.True(Math.Abs(fit.Value.rounded - bpm) < 1e-3 && Math.Abs(fit.Value.bpm - bpm) < 0.5,
            $"{why}: {fit.Value.rounded} bpm (fit {fit.Value.bpm:0.000} ± {fit.Value.spread:0.000})");
    }

    [Fact]
    public void The_phase_of_the_taps_lands_on_the_beat_a_stray_tap_left_out()
    {
        var t = new taptempo();
        var taps = Even(120, 10, 0.31).Select((s, i) => i == 6 ? s + 0.2 : s + Jitter[i] / 1000).ToList();
        foreach (var s in taps) t.Tap(s);
        var phase = t.PhaseFor(0.5);
        Assert.NotNull(phase);
        Assert.InRange(phase.Value, 0.31 - 0.008, 0.31 + 0.008);
    }

    static void TapOnce(EditorHarness h, bool shift = false)
    {
        if (shift) h.host.script.HoldKey(Key.LeftShift, true);
        h.host.script.PressKey(Key.T);
        h.host.Step();
        if (shift) h.host.script.HoldKey(Key.LeftShift, false);
    }

    [Fact]
    public void T_sets_the_tempo_field_as_one_undo_step_and_types_a_t_in_a_field_being_edited()
    {
        using var h = new EditorHarness();
        h.Set("bpm", "90");
        h.host.Step();
        for (int i = 0; i < 8; i++) { TapOnce(h); h.host.Step(59); }
        Assert.Equal("120", h.Get("bpm"));
        Assert.StartsWith("Tap 8: 120 bpm", h.message);
        Assert.Equal(1, h.ed.T / 2, 3);
        h.ed.undo();
        Assert.Equal("90", h.Get("bpm"));

        h.scene.Find("songwriter").GetComponent<InputField>().ActivateInputField();
        h.host.script.TypeText("tt");
        h.host.Step(30);
        h.host.script.TypeText("t");
        h.host.Step();
        Assert.Equal("ttt", h.Get("songwriter"));
        Assert.Equal("90", h.Get("bpm"));
        Assert.Equal(8, h.ed.taps.count);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.5)]
    public void Tapping_while_the_song_plays_reads_the_song_tempo_at_any_rate_and_Shift_T_puts_the_bars_on_the_taps(double rate)
    {
        using var h = new EditorHarness().At120();
        h.Set("bpm", "100");
        h.ed.SetRate(rate);
        h.ed.play("play");
        // the song's beats at 0.8 s and every half second after; the taps come on the frame that reaches them
        foreach (var beat in Even(120, 8, 0.8))
        {
            Assert.True(h.host.StepUntil(() => h.ed.song.time >= beat, 2000));
            TapOnce(h);
        }
        Assert.Equal("120", h.Get("bpm"));
        TapOnce(h, shift: true);
        // the first tap starts a bar; the earliest bar in the song then starts where that tap fell
        Assert.InRange(int.Parse(h.Get("delay")), 800, 800 + 1000 / 120 + 1);
        Assert.StartsWith("First beat at", h.message);
    }

    [Fact]
    public void Shift_T_without_taps_on_the_playing_song_leaves_the_delay()
    {
        using var h = new EditorHarness().At120();
        h.Set("delay", "40");
        for (int i = 0; i < 4; i++) { TapOnce(h); h.host.Step(59); }
        TapOnce(h, shift: true);
        Assert.Equal("40", h.Get("delay"));
        Assert.Contains("while the song plays", h.message);
    }

    [Fact]
    public void With_nothing_to_read_the_song_the_guess_says_to_tap_and_a_guesser_fills_both_fields()
    {
        using var h = new EditorHarness().At120();
        h.host.script.PressKey(Key.G);
        h.host.Step();
        Assert.Contains("tap T", h.message);
        Assert.Equal("120", h.Get("bpm"));
        h.ed.guesser = new Fixed(new beatguess(96.5f, 1234));
        Assert.True(h.ed.GuessBeat());
        Assert.Equal(("96.5", "1234"), (h.Get("bpm"), h.Get("delay")));
        h.ed.undo();
        Assert.Equal(("120", ""), (h.Get("bpm"), h.Get("delay")));
        h.ed.guesser = new Fixed(new beatguess(900, 0));
        Assert.False(h.ed.GuessBeat());
        Assert.Equal("120", h.Get("bpm"));
    }

    sealed class Fixed(beatguess g) : tempoguess
    {
        public beatguess? Guess(AudioClip song) => g;
    }
}
