using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>
/// A whole run of the densest built-in chart allocates nothing frame by frame from the frame after the
/// first press: the copies, their lists, the labels and the draw lists were sized when the chart was
/// loaded. Allocation counts are exact, so this is no timing test.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class RunAllocationTests
{
    static readonly string RealAssets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Frames_of_a_dense_run_allocate_nothing(bool effects, bool autoplay)
    {
        var options = new PlayOptions
        {
            song = "Storm Gate", level = 2, autoplay = autoplay, assetsDir = RealAssets, data = { ["bias.txt"] = "0" },
            prefs = { [preferences.effect.key] = effects ? 1 : 0, [preferences.highlight.key] = 1 },
        };
        using var h = PlayHarness.Ready(null, options);
        Assert.Null(h.host.fatalError);
        var c = h.conductor;
        if (!autoplay)
        {
            // every tap note tapped on time by fingers in turn; the other notes are left to miss
            int taps = 0;
            for (int i = 0; i < c.count; i++)
                if (c.types[i] == 0) h.TapAt(c.notes[i], 1 + taps++ % 8);
            Assert.True(taps > 100);
        }
        h.Press();
        Assert.True(c.begin, "the press did not start the run");

        int measured = 0, allocating = 0;
        long worst = 0, firstAt = -1;
        while (h.geer.activeSelf && measured < 20000)
        {
            int gcs = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // a collection started by other tests' threads may move the counter; such a frame is left out
            if (GC.CollectionCount(0) != gcs || !h.geer.activeSelf) continue;
            measured++;
            if (bytes <= 0) continue;
            allocating++;
            if (firstAt < 0) firstAt = h.FramesSincePress;
            worst = Math.Max(worst, bytes);
        }
        Assert.False(h.geer.activeSelf, "the run did not end");
        Assert.True(measured > 5000, $"only {measured} frames measured");
        Assert.True(allocating == 0, $"{allocating} of {measured} frames allocated, the first {firstAt} frames after the press, most {worst} B");
        Assert.True(c.spawned == c.count);
        Assert.True(h.judge.perfect_num > c.count / 4, $"too few notes judged: {h.judge.perfect_num} of {c.count}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_begun_in_the_play_scenes_first_frame_allocates_nothing(bool effects)
    {
        // as the command line's headless run does it: the press comes with the play scene's very first frame
        var data = Directory.CreateTempSubdirectory("twinhand-alloc-");
        try
        {
            using var host = new HeadlessHost(data.FullName, RealAssets, 120);
            host.prefs.SetInt(preferences.effect.key, effects ? 1 : 0);
            host.services[typeof(Launch)] = new Launch { song = "Storm Gate", level = 2, autoplay = true, headless = true };
            SceneList.Register(host.scenes);
            var run = new RunWatch(host);
            host.scenes.Load(0);
            host.scenes.ApplyPending();
            int measured = 0, allocating = 0;
            long worst = 0, firstAt = -1;
            for (int f = 0; f < 40000 && !run.Ended && host.fatalError == null; f++)
            {
                if (run.Waiting) host.script.PressAnyKey();
                bool begun = run.Conductor?.begin == true;
                int gcs = GC.CollectionCount(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                run.AfterFrame();
                if (!begun || run.Ended || GC.CollectionCount(0) != gcs) continue;
                measured++;
                if (bytes <= 0) continue;
                allocating++;
                if (firstAt < 0) firstAt = measured;
                worst = Math.Max(worst, bytes);
            }
            Assert.Null(host.fatalError);
            Assert.True(run.Ended, "the run did not end");
            Assert.True(measured > 5000, $"only {measured} frames measured");
            Assert.True(allocating == 0, $"{allocating} of {measured} frames allocated, the first {firstAt} frames after the press, most {worst} B");
        }
        finally { data.Delete(recursive: true); }
    }
}
