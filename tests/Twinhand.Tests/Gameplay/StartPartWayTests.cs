using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Gameplay;

/// <summary>A run that starts at a chart time: the song, the needles and the notes from there, and results for those notes only.</summary>
[Collection(PlaySceneCollection.Name)]
public class StartPartWayTests
{
    // 120 bpm, needle 1 at 180°/s and needle 2 at 90°/s through eight frames of 2 s
    static readonly long[] Notes = [500, 2500, 4500, 6500, 9000];
    static readonly long[] Tapped = [4500, 6500, 9000];

    public static TheoryData<long, int, int, float, float, bool> Starts => new()
    {
        // start, notes shown, notes missed, needle 1 and 2 at the press, kept in the score book
        { 0, 5, 2, 0, 0, true },
        { 4000, 3, 0, 720, 360, false },
        // mid-frame: the needles stand where they are half way through frame 2
        { 5000, 2, 0, 900, 450, false },
        { 9500, 0, 0, 1710, 855, false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_run_begins_at_its_start_and_plays_and_scores_only_the_notes_from_there(long start, int shown, int missed, float needle1, float needle2, bool kept)
    {
        var chart = Charts.Make().Taps(Notes);
        using var h = PlayHarness.Ready(chart, new PlayOptions { clipSeconds = 12, direct = true, startms = start, data = { ["bias.txt"] = "0" } });
        h.Record();
        h.Press();
        // the press is the start: chart time, the song and both needles are there
        Assert.InRange(h.ChartMs.Value, start, start + 1000.0 / 120);
        Assert.InRange(h.song.time, start / 1000f, start / 1000f + 2 / 120f);
        Assert.Equal(needle1, h.conductor.angle1, 0.1f + 180f / 120);
        Assert.Equal(needle2, h.conductor.angle2, 0.1f + 90f / 120);
        foreach (var ms in Tapped) if (ms >= start) h.TapAt(ms);
        Assert.True(h.StepUntil(() => !h.geer.activeSelf, 120 * 14));
        h.Step(2);

        Assert.Equal(shown, h.conductor.spawned);
        Assert.Equal(Notes.Length - shown, h.conductor.skipped);
        var j = h.judge;
        Assert.Equal((Tapped.Count(t => t >= start), missed), (j.perfect_num, j.miss_num));
        // every note shown counts for a share: all of them perfect is full score
        int expected = shown == 0 ? 0 : (int)Math.Round(1000000.0 * Tapped.Count(t => t >= start) / shown);
        Assert.InRange((double)h.results.score, expected - 1, expected + 1);
        var entry = scorebook.readConfig(h.host).songlist.Single(e => e.songname == PlayHarness.SongName && e.level == 0);
        Assert.Equal(kept ? expected : 0, entry.score);
    }
}
