using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>Keys as fingers: hold keys tap and hold, slide keys only ever slide.</summary>
[Collection(PlaySceneCollection.Name)]
public class KeyFingerTests
{
    [Theory]
    // note due at 600 ms, key held from 600 ms → perfect, good, bad or miss counts
    [InlineData(Key.D, Charts.Tap, 1, 0)]
    [InlineData(Key.Space, Charts.Tap, 0, 1)]    // a slide key never begins, so it cannot tap
    [InlineData(Key.G, Charts.Tap, 0, 1)]
    [InlineData(Key.Space, Charts.Slide, 1, 0)]
    [InlineData(Key.D, Charts.Drag, 1, 0)]
    [InlineData(Key.H, Charts.Drag, 1, 0)]       // a moving finger holds drags too
    public void A_key_takes_the_notes_its_kind_of_finger_takes(Key key, int type, int perfect, int miss)
    {
        var chart = Charts.Make().With((600, type, 0));
        using var h = PlayHarness.Ready(chart, new PlayOptions { clipSeconds = 3, data = { ["bias.txt"] = "0" } });
        Assert.Equal((perfect, miss), h.HoldKeyFrom600(key));
    }
}

/// <summary>Holding the restart key restarts a run; a short tap does nothing.</summary>
[Collection(PlaySceneCollection.Name)]
public class QuickRestartTests
{
    [Theory]
    [InlineData(12, false)]    // 0.1 s: a tap
    [InlineData(72, true)]     // 0.6 s: held
    public void Holding_the_key_half_a_second_restarts_the_run(int frames, bool restarts)
    {
        var chart = Charts.Make().Taps(500, 1500, 2500);
        using var h = PlayHarness.Ready(chart, new PlayOptions { clipSeconds = 4, data = { ["bias.txt"] = "0" } });
        h.Press();
        h.Step(30);
        var before = h.scene;
        h.host.script.HoldKey(Key.Grave, true);
        h.Step(frames);
        h.host.script.HoldKey(Key.Grave, false);
        h.Step(2);
        Assert.Equal(restarts, !ReferenceEquals(before, h.scene));
        Assert.True(h.InPlayScene);
        if (restarts) Assert.False(h.conductor.begin);   // waiting for the first press again
    }
}

/// <summary>The window's title says what is being played.</summary>
[Collection(PlaySceneCollection.Name)]
public class WindowTitleTests
{
    [Theory]
    [InlineData(0, "Easy", "_ez")]
    [InlineData(1, "Hard", "_hd")]
    [InlineData(2, "Special", "_sp")]
    public void The_title_names_the_song_and_level_during_a_run_and_only_the_game_after(int level, string named, string suffix)
    {
        var chart = Charts.Make().Taps(500);
        using var h = PlayHarness.Ready(chart, new PlayOptions { level = level, clipSeconds = 3, data = { ["bias.txt"] = "0" } });
        h.Step(2);
        // the level as song select names it; the run's own label keeps the chart's suffix
        Assert.Equal($"Twinhand — {PlayHarness.SongName} ({named})", h.host.windowTitle);
        Assert.Equal(PlayHarness.SongName + suffix, h.Label("songname").text);
        h.Press();
        h.host.script.PressKey(Key.Escape);
        h.Step(2);
        h.host.script.PressKey(Key.Q);
        h.Step(3);
        Assert.False(h.InPlayScene);
        Assert.Equal("Twinhand", h.host.windowTitle);
    }
}

/// <summary>"Reduce flashing" takes away the flare, the bursts and the screen-wide effects, whatever "effect" says.</summary>
[Collection(PlaySceneCollection.Name)]
public class ReduceFlashingTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_hit_flares_and_bursts_unless_the_player_asked_for_less_flashing(int reduce, bool flashes)
    {
        var chart = Charts.Make().Taps(600);
        using var h = PlayHarness.Ready(chart, new PlayOptions { clipSeconds = 3, data = { ["bias.txt"] = "0" }, prefs = { ["effect"] = 1, ["reduceflash"] = reduce } });
        h.Press();
        h.TapAt(600, holdMs: 40);
        float flare = 0;
        bool burst = false;
        for (int i = 0; i < 150; i++)
        {
            h.Step();
            flare = Math.Max(flare, h.scene.Find("lighteffect").GetComponent<SpriteRenderer>().color.a);
            foreach (var c in h.Clones())
                if (c.Find("effectsystem") is GameObject e && e.activeSelf) burst = true;
        }
        Assert.Equal(1, h.judge.perfect_num);
        Assert.Equal(flashes, flare > 0.1f);
        Assert.Equal(flashes, burst);
    }
}
