using System.Runtime.CompilerServices;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>
/// A long session as the window's --soak plays it, on a headless host: what a cycle loads goes when the cycle
/// ends, in the game's own counts and in what the garbage collector can still reach. The collection runs these
/// apart from every other test, so the heap they measure is theirs alone.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class SoakTests
{
    [Fact]
    public void Previews_changed_on_song_select_leave_no_voice_behind_once_the_screen_is_gone()
    {
        using var m = new MenuHost(4);
        var host = m.host;
        m.Open(SceneNames.SongSelect);
        host.Step(30);
        // each song centred swaps the preview's clip, and with it the voice
        for (int i = 0; i < 3; i++) { host.script.PressKey(Key.Down); host.Step(60); }
        Assert.Equal(3, m.Find<slide>().node);
        host.scenes.Load(SceneNames.Title);
        host.Step(10);
        Assert.Equal(TitleScene.Name, host.scene.name);
        var stale = host.audio.voiceOwners.Where(o => o.scene != host.scene || o.gameObject.destroyed).Select(o => $"{o.scene?.name}/{o.gameObject.name}").ToList();
        Assert.True(stale.Count == 0, $"{stale.Count} voices outlived song select: {string.Join(", ", stale)}");
    }

    [Fact]
    public void Thirty_soak_cycles_leave_no_earlier_scene_reachable_and_the_counts_and_heap_where_they_were()
    {
        using var m = new MenuHost(5);
        var soak = new SoakDriver(m.host, 30) { every = 5, playSeconds = 1 };
        var scenes = Play(m.host, soak);
        Assert.True(m.host.fatalError == null, m.host.fatalError);
        Assert.True(soak.done, $"stopped in cycle {soak.cycle} on {m.host.scene?.name}");
        Assert.Equal(30, soak.cycle);
        // every song select and run of the session, and the screens before them
        Assert.True(scenes.Count > 60, $"{scenes.Count} scenes");

        Assert.Equal(7, soak.samples.Count);
        foreach (var s in soak.samples) Assert.Equal(soak.samples[0].live, s.live);
        Assert.True(soak.samples[0].live.objects > 0 && soak.samples[0].live.sounds > 0, soak.samples[0].live.ToString());

        Collect();
        var current = m.host.scene;
        var reachable = scenes.Where(w => w.TryGetTarget(out var s) && s != current).Select(w => w.TryGetTarget(out var s) ? s.name : "").ToList();
        Assert.True(reachable.Count == 0, $"{reachable.Count} of {scenes.Count} scenes still reachable: {string.Join(", ", reachable.GroupBy(n => n).Select(g => $"{g.Key} ×{g.Count()}"))}");

        // after the first cycles have filled the caches, a cycle holds nothing more than the one before
        long grown = soak.samples[^1].gcLiveBytes - soak.samples[2].gcLiveBytes;
        Assert.True(grown < 256 << 10, $"the managed heap grew by {grown >> 10} KB from cycle 10 to cycle 30: {string.Join(", ", soak.samples.Select(s => $"{s.cycle}: {s.gcLiveBytes >> 10} KB"))}");
    }

    /// <summary>Runs the soak to its end and returns a weak handle on every scene it passed through (no local keeps one alive).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference<Scene>> Play(HeadlessHost host, SoakDriver soak)
    {
        var scenes = new List<WeakReference<Scene>>();
        Scene last = null;
        host.scenes.Load(0);
        host.scenes.ApplyPending();
        for (int f = 0; f < 200_000 && !host.quitRequested && !soak.done; f++)
        {
            host.Step();
            soak.AfterFrame();
            if (host.scene != last) { last = host.scene; scenes.Add(new WeakReference<Scene>(last)); }
        }
        return scenes;
    }

    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
