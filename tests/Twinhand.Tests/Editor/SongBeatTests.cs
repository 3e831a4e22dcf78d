using Twinhand.editor;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>G in the editor reads the chart's tempo and first beat from the song: a chart frame to a bar of it.</summary>
public class SongBeatTests
{
    [Theory]
    // song's beat, beats a bar, felt in two → the chart's tempo (four chart beats a frame, a frame a bar)
    [InlineData(128, 4, false, 128)]
    [InlineData(150, 3, false, 200)]
    [InlineData(84, 2, true, 168)]
    public void The_song_gives_a_tempo_whose_frame_is_its_bar_and_a_first_beat_on_a_downbeat(double bpm, int meter, bool compound, double chartBpm)
    {
        var song = SongSynth.Make(new SongSheet { Bpm = bpm, Meter = meter, Compound = compound, Bars = 16, SilentIntro = 0.75, Seed = 3 });
        using var dirs = new TempDirs();
        var path = Path.Combine(dirs.data, "song.wav");
        File.WriteAllBytes(path, SongSynth.Wav(song.Audio));
        var clip = AudioClip.FromHeader(path, path);
        var guess = new songbeat().Guess(clip);
        Assert.NotNull(guess);
        Assert.Equal(chartBpm, guess.Value.bpm, 0.5);
        // chart time 0 sits on one of the song's downbeats
        Assert.Contains(song.Downbeats, d => Math.Abs(d * 1000 - guess.Value.firstBeatMs) < 30);
    }

    [Fact]
    public void Silence_gives_no_tempo()
    {
        using var dirs = new TempDirs();
        var path = Path.Combine(dirs.data, "quiet.wav");
        File.WriteAllBytes(path, Charts.SilentWav(20));
        Assert.Null(new songbeat().Guess(AudioClip.FromHeader(path, path)));
    }
}
