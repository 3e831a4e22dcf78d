using System.Text.Json;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Analysis;

/// <summary>--analyse-audio FILE: one JSON line of the analysis, or its refusal with exit status 2.</summary>
[Collection(PlaySceneCollection.Name)]
public class AnalyseAudioCommandTests
{
    static (int exit, string output, string error) Run(params string[] args) => ProgramRun.Main(args);

    [Fact]
    public void A_song_file_prints_one_line_of_its_beat_bars_and_onsets()
    {
        using var dirs = new TempDirs();
        var song = SongSynth.Make(new SongSheet { Bpm = 126, Meter = 3, Bars = 16, Seed = 30 });
        var wav = Path.Combine(dirs.root, "waltz.wav");
        File.WriteAllBytes(wav, SongSynth.Wav(song.Audio));
        var (exit, output, error) = Run("--analyse-audio", wav);
        Assert.True(exit == 0, error);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var json = JsonDocument.Parse(line);
        var r = json.RootElement;
        Assert.Equal(126, r.GetProperty("bpm").GetDouble(), 0.1);
        Assert.Equal(3, r.GetProperty("meter").GetInt32());
        Assert.False(r.GetProperty("triple").GetBoolean());
        Assert.Equal(song.Audio.seconds, r.GetProperty("seconds").GetDouble(), 0.01);
        Assert.Equal(r.GetProperty("downbeats_ms")[0].GetDouble(), r.GetProperty("offset_ms").GetDouble());
        int onsets = r.GetProperty("onsets_ms").GetArrayLength();
        Assert.True(onsets > 50);
        foreach (var parallel in new[] { "onset_strength", "onset_band", "onset_hold_ms", "onset_sweep" })
            Assert.Equal(onsets, r.GetProperty(parallel).GetArrayLength());
        Assert.All(r.GetProperty("onset_band").EnumerateArray(), b => Assert.Contains(b.GetString(), new[] { "low", "mid", "high" }));
        Assert.True(r.GetProperty("beats_ms").GetArrayLength() >= 16 * 3 - 1);
        Assert.False(r.TryGetProperty("refusal", out _));
    }

    [Fact]
    public void Silence_is_refused_with_its_reason_and_exit_status_2()
    {
        using var dirs = new TempDirs();
        var wav = Path.Combine(dirs.root, "quiet.wav");
        File.WriteAllBytes(wav, SongSynth.Wav(new DecodedAudio { samples = new short[44100 * 8], rate = 44100, channels = 1 }));
        var (exit, output, error) = Run("--analyse-audio", wav);
        Assert.Equal(2, exit);
        using var json = JsonDocument.Parse(output.Trim());
        Assert.Equal("it is silent", json.RootElement.GetProperty("refusal").GetString());
        Assert.Equal(0, json.RootElement.GetProperty("beats_ms").GetArrayLength());
        Assert.Contains("cannot be analysed: it is silent", error);
        Assert.Equal(2, Run("--analyse-audio").exit);
    }
}
