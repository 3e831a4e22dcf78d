using Twinhand.menus;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>Song select plays the centred song's preview round and round, its end crossfading into its start.</summary>
public class PreviewLoopTests
{
    const float Fade = previewloop.CrossfadeSeconds;
    // a frame or two of slack: the loop looks at the cursor once a frame
    const float Frame = 2f / 120;

    static (MenuHost m, slide carousel, AudioSource first, AudioSource second) Open(double previewSeconds)
    {
        var m = new MenuHost(3, h => { foreach (var s in h.songs) h.dirs.Asset(s.preview + ".wav", Charts.SilentWav(previewSeconds)); });
        m.Open(SceneNames.SongSelect);
        var loop = m.Find<previewloop>();
        return (m, m.Find<slide>(), loop.first, loop.second);
    }

    [Fact]
    public void The_preview_starts_again_from_the_top_a_crossfade_before_its_end_and_plays_on()
    {
        var (m, _, a, b) = Open(4);
        using var _m = m;
        Assert.True(a.isPlaying);
        Assert.False(b.isPlaying);
        Assert.True(m.host.StepUntil(() => b.isPlaying, 1000));
        // the overlap: the last stretch of one pass under the top of the next, the same clip
        Assert.True(a.isPlaying);
        Assert.Same(a.clip, b.clip);
        Assert.InRange(a.time, 4 - Fade, 4 - Fade + Frame);
        Assert.InRange(b.time, 0, Frame);
        // the first pass ends; the second plays on and hands back to the first voice the same way
        Assert.True(m.host.StepUntil(() => !a.isPlaying, 400));
        Assert.True(b.isPlaying);
        Assert.True(m.host.StepUntil(() => a.isPlaying, 1000));
        Assert.InRange(b.time, 4 - Fade, 4 - Fade + Frame);
        Assert.InRange(a.time, 0, Frame);
    }

    [Fact]
    public void A_new_song_during_the_overlap_silences_both_passes_and_starts_its_own_preview()
    {
        var (m, c, a, b) = Open(4);
        using var _m = m;
        Assert.True(m.host.StepUntil(() => b.isPlaying, 1000));
        c.addnode(1);
        Assert.True(m.host.StepUntil(() => c.node == 1, 300));
        Assert.Same(slide.NodeAt(c.content, 1).GetComponent<AudioSource>().clip, a.clip);
        Assert.True(a.isPlaying);
        Assert.False(b.isPlaying);
        Assert.InRange(a.time, 0, 0.5f);
    }

    [Fact]
    public void A_preview_too_short_to_overlap_starts_again_when_it_ends()
    {
        var (m, _, a, b) = Open(2);
        using var _m = m;
        Assert.True(m.host.StepUntil(() => b.isPlaying, 600));
        // one voice at a time: the first had finished
        Assert.False(a.isPlaying);
        Assert.InRange(b.time, 0, Frame);
    }
}
