using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>The voices of a run's note copies, pooled ones included, end with the run: a player's hundredth run feeds no more voices than the first.</summary>
[Collection(PlaySceneCollection.Name)]
public class VoiceLifetimeTests
{
    static readonly string RealAssets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void Leaving_a_run_frees_every_voice_its_copies_held()
    {
        var options = new PlayOptions { song = "Storm Gate", level = 2, autoplay = true, assetsDir = RealAssets, data = { ["bias.txt"] = "0" }, prefs = { [prefkeys.effect] = 1 } };
        using var h = PlayHarness.Ready(null, options);
        h.Press();
        h.Step(1500);
        Assert.True(h.judge.perfect_num > 0, $"{h.judge.perfect_num} judged");
        Assert.Contains(h.host.audio.voiceOwners, o => o.gameObject.origin != null);

        h.host.scenes.Load(SceneList.Title);
        h.Step(10);
        Assert.Equal(TitleScene.Name, h.host.scene.name);
        var stale = h.host.audio.voiceOwners.Where(o => o.scene != h.host.scene || o.gameObject.destroyed).Select(o => o.gameObject.name).ToList();
        Assert.True(stale.Count == 0, $"{stale.Count} voices outlived the run: {string.Join(", ", stale.Distinct())}");
    }
}
