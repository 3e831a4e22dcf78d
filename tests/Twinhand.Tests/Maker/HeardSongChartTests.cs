using Twinhand.charts;
using Twinhand.maker;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Maker;

/// <summary>
/// The whole road for a song a player drops in: a WAV in a folder is heard by the real analysis, charted by the
/// maker, written beside it, passes the check, and its charts play to full score.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class HeardSongChartTests
{
    public static TheoryData<string, double, int, bool> Songs() => new()
    {
        { "a 4/4 at 128", 128, 4, false },
        { "a waltz at 150", 150, 3, false },
        { "a 6/8 at 84", 84, 2, true },
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_dropped_in_song_is_heard_charted_and_played_to_full_score(string name, double bpm, int meter, bool compound)
    {
        var song = SongSynth.Make(new SongSheet { Name = name, Bpm = bpm, Meter = meter, Compound = compound, Bars = 24, Break = (12, 4), Seed = 7 });
        using var dirs = new TempDirs();
        var dir = Path.Combine(dirs.data, playersongs.FolderName, "dropped");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "info.json"), """{"songname":"Dropped","artistname":"a player","chart":"mine"}""");
        File.WriteAllBytes(Path.Combine(dir, "song.wav"), SongSynth.Wav(song.Audio));

        var made = foldercharts.Make(dir, false, foldercharts.Hear);
        Assert.Null(made.refusal);
        for (int level = 0; level < 3; level++)
        {
            var chart = chartfile.Read(File.ReadAllBytes(Path.Combine(dir, "mine" + songcatalog.Suffixes[level] + ".json")));
            Assert.Empty(chartcheck.Check(chart, song.Audio.seconds));
            // a chart frame is one bar of the song
            Assert.Equal(song.Beats[meter] - song.Beats[0], needlemotion.FrameSecondsOf(chart.bpm), 0.02);
            using var h = PlayHarness.Ready(chart, new PlayOptions { level = level, autoplay = true, clipSeconds = song.Audio.seconds, data = { ["bias.txt"] = "0" } });
            h.Press();
            Assert.True(h.StepUntil(() => !h.geer.activeSelf, (int)((song.Audio.seconds + 5) * 120)), "the run did not end");
            h.Step(2);
            Assert.Equal(1000000, h.results.score);
        }
        var entry = Assert.Single(playersongs.Read(Path.Combine(dirs.data, playersongs.FolderName), [], null));
        Assert.Null(entry.problem);
    }
}
