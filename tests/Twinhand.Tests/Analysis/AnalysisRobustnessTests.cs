using CsCheck;
using Twinhand.analysis;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Analysis;

/// <summary>
/// Whatever sound a player drops in, the analysis ends in a result or a refusal that says why: never an exception,
/// never a hang, within its bytes; it stops when asked and says how far it is.
/// </summary>
public class AnalysisRobustnessTests
{
    static readonly long Cases = long.TryParse(Environment.GetEnvironmentVariable("TWINHAND_PROPERTY_CASES"), out var n) && n > 0 ? Math.Max(1, n / 20) : 150;

    /// <summary>A signal of a kind: 0 silence, 1 noise, 2 a sine, 3 clicks at a tempo, 4 random bursts, 5 a square wave, 6 full-scale clipping, 7 a constant.</summary>
    static DecodedAudio Signal(int kind, int rate, int channels, double seconds, double bpm, int seed)
    {
        var rng = new Random(seed);
        int frames = (int)(rate * seconds);
        var s = new short[frames * channels];
        double period = 60 / bpm;
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)rate;
            double v = kind switch
            {
                0 => 0,
                1 => rng.NextDouble() * 2 - 1,
                2 => Math.Sin(2 * Math.PI * 440 * t),
                3 => Math.Exp(-(t % period) / 0.01) * (rng.NextDouble() * 2 - 1),
                4 => rng.Next(200) == 0 ? rng.NextDouble() * 2 - 1 : 0,
                5 => Math.Sign(Math.Sin(2 * Math.PI * 110 * t)),
                6 => rng.Next(2) == 0 ? 1 : -1,
                _ => 0.5,
            };
            for (int c = 0; c < channels; c++) s[i * channels + c] = (short)Math.Clamp(v * 32767, -32768, 32767);
        }
        return new DecodedAudio { samples = s, rate = rate, channels = channels };
    }

    /// <summary>Everything a result promises: the arrays agree, times are in the song and in order, values in range.</summary>
    static void Sound(songanalysis a, double seconds, string what)
    {
        Assert.True(Math.Abs(a.seconds - seconds) < 0.01, $"{what}: {a.seconds} s");
        int n = a.onsets_ms.Length;
        Assert.Equal(n, a.onset_strength.Length);
        Assert.Equal(n, a.onset_band.Length);
        Assert.Equal(n, a.onset_hold_ms.Length);
        Assert.Equal(n, a.onset_sweep.Length);
        Ordered(a.onsets_ms, seconds, what);
        Assert.All(a.onset_strength, x => Assert.InRange(x, 0f, 1f));
        Assert.All(a.onset_hold_ms, x => Assert.True(x >= 0 && float.IsFinite(x)));
        Assert.All(a.onset_sweep, x => Assert.True(float.IsFinite(x)));
        Assert.All(a.loudness, x => Assert.InRange(x, 0f, 1f));
        if (a.refusal != null)
        {
            Assert.False(string.IsNullOrWhiteSpace(a.refusal));
            Assert.Equal((0.0, 0, 0, 0), (a.bpm, a.meter, a.beats_ms.Length, a.downbeats_ms.Length));
            return;
        }
        Assert.InRange(a.bpm, 59, 201);
        Assert.Contains(a.meter, new[] { 2, 3, 4 });
        Ordered(a.beats_ms, seconds, what);
        Assert.NotEmpty(a.downbeats_ms);
        Assert.All(a.downbeats_ms, d => Assert.Contains(d, a.beats_ms));
        Assert.Equal(a.downbeats_ms[0], a.offset_ms);
    }

    static void Ordered(double[] ms, double seconds, string what)
    {
        for (int i = 0; i < ms.Length; i++)
        {
            Assert.True(ms[i] >= -50 && ms[i] <= seconds * 1000 + 50, $"{what}: {ms[i]} ms outside the song");
            if (i > 0) Assert.True(ms[i] > ms[i - 1], $"{what}: {ms[i]} after {ms[i - 1]}");
        }
    }

    [Fact]
    public void Any_short_signal_at_any_rate_gives_a_result_or_a_refusal()
    {
        int[] rates = [8000, 11025, 16000, 22050, 32000, 44100, 48000, 88200, 96000];
        var gen = Gen.Select(Gen.Int[0, 7], Gen.Int[0, rates.Length - 1], Gen.Int[1, 3], Gen.Double[0, 12], Gen.Double[40, 260], Gen.Int);
        Check.Sample(gen, t =>
        {
            var (kind, r, channels, seconds, bpm, seed) = t;
            var audio = Signal(kind, rates[r], channels, seconds, bpm, seed);
            Sound(songanalyser.Analyse(audio), audio.seconds, $"kind {kind}, {rates[r]} Hz, {channels} ch, {seconds:0.00} s, {bpm:0} bpm");
        }, iter: Cases, threads: 1);
    }

    public static TheoryData<string, Func<DecodedAudio>, string> Edges() => new()
    {
        { "ten seconds of silence", () => Signal(0, 44100, 2, 10, 120, 1), "silent" },
        { "ten seconds of white noise", () => Signal(1, 44100, 2, 10, 120, 1), "no steady beat" },
        { "a held sine", () => Signal(2, 48000, 1, 10, 120, 1), "no rhythm" },
        { "a constant", () => Signal(7, 22050, 1, 10, 120, 1), "" },
        { "two seconds of music", () => Cut(SongSynth.Make(new SongSheet { Bpm = 120, Bars = 4 }).Audio, 2), "too short" },
        { "no samples at all", () => new DecodedAudio { samples = [], rate = 44100, channels = 2 }, "too short" },
        { "a sound without a format", () => new DecodedAudio { samples = new short[100], rate = 0, channels = 0 }, "format" },
        { "more than twenty minutes", () => new DecodedAudio { samples = new short[1001 * 1200 + 1], rate = 1000, channels = 1 }, "longer than 20 minutes" },
    };

    static DecodedAudio Cut(DecodedAudio a, double seconds) =>
        new() { samples = a.samples[..(int)(seconds * a.rate * a.channels)], rate = a.rate, channels = a.channels };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Sound_without_a_beat_is_refused_with_the_reason(string what, Func<DecodedAudio> make, string reason)
    {
        var audio = make();
        var a = songanalyser.Analyse(audio);
        Assert.NotNull(a.refusal);
        Assert.Contains(reason, a.refusal);
        if (audio.rate > 0 && audio.seconds <= 1200) Sound(a, audio.seconds, what);
    }

    [Fact]
    public void Cancelling_stops_the_analysis_and_progress_climbs_to_the_end()
    {
        var audio = SongSynth.Make(new SongSheet { Bpm = 100, Bars = 12 }).Audio;
        using var before = new CancellationTokenSource();
        before.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => songanalyser.Analyse(audio, null, before.Token));

        // cancelled part way, from the progress it reports
        using var midway = new CancellationTokenSource();
        var told = new List<float>();
        var progress = new Now<float>(p => { told.Add(p); if (p >= 0.3f) midway.Cancel(); });
        Assert.ThrowsAny<OperationCanceledException>(() => songanalyser.Analyse(audio, progress, midway.Token));
        Assert.InRange(told[^1], 0.3f, 0.8f);

        told.Clear();
        var done = songanalyser.Analyse(audio, new Now<float>(told.Add));
        Assert.Null(done.refusal);
        Assert.True(told.Count >= 10, $"{told.Count} reports");
        Assert.Equal(told.Order(), told);
        Assert.Equal(1f, told[^1]);
    }

    /// <summary>Progress told on the analysing thread at once (Progress&lt;T&gt; would post it elsewhere, later).</summary>
    sealed class Now<T>(Action<T> on) : IProgress<T>
    {
        public void Report(T value) => on(value);
    }

    [Fact]
    public void A_file_is_analysed_as_it_decodes_like_the_same_sound_in_memory_and_in_fewer_bytes()
    {
        using var dirs = new TempDirs();
        var song = SongSynth.Make(new SongSheet { Bpm = 132, Bars = 64, Seed = 21 });
        var wav = Path.Combine(dirs.root, "song.wav");
        File.WriteAllBytes(wav, SongSynth.Wav(song.Audio));
        long decoded = song.Audio.samples.LongLength * sizeof(short);

        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var fromMemory = songanalyser.Analyse(song.Audio);
        long memoryBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        b0 = GC.GetAllocatedBytesForCurrentThread();
        var fromFile = songanalyser.Analyse(wav, DecodeLimits.Default);
        long fileBytes = GC.GetAllocatedBytesForCurrentThread() - b0;

        Assert.Null(fromFile.refusal);
        Assert.Equal(fromMemory.bpm, fromFile.bpm);
        Assert.Equal(fromMemory.beats_ms, fromFile.beats_ms);
        Assert.Equal(fromMemory.onsets_ms, fromFile.onsets_ms);
        // the song itself and everything the analysis makes stay within four times the decoded song
        Assert.True(memoryBytes <= 3 * decoded, $"{memoryBytes} bytes made for a {decoded}-byte song");
        Assert.True(fileBytes <= 3 * decoded, $"{fileBytes} bytes made from the file");
    }

    public static TheoryData<string, string> HostileFiles() => new()
    {
        { "missing", "missing" },
        { "folder", "folder" },
        { "text", "not an Ogg Vorbis, MP3, FLAC or WAV file" },
        { "cut", "" },
        { "pipe", "pipe" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_file_that_is_no_song_is_refused_with_the_reason(string what, string reason)
    {
        if (what == "pipe" && !Fifos.Supported) return;
        using var dirs = new TempDirs();
        var path = Path.Combine(dirs.root, "song.wav");
        var wav = SongSynth.Wav(SongSynth.Make(new SongSheet { Bpm = 120, Bars = 8 }).Audio);
        switch (what)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "text": File.WriteAllText(path, "not a song"); break;
            case "cut": File.WriteAllBytes(path, wav[..60]); break;
            case "pipe": Fifos.Make(path); break;
        }
        var run = Task.Run(() => songanalyser.Analyse(path, DecodeLimits.Default));
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), $"{what}: the analysis did not end");
        Assert.NotNull(run.Result.refusal);
        Assert.Contains(reason, run.Result.refusal);
    }
}
