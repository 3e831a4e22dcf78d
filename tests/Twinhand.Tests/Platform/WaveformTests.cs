using Raylib_cs;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>The song's summary the editor draws its waveform from, and the built-in songs' QOA sound it is read from.</summary>
public class WaveformTests
{
    const short A = 12000;

    /// <summary>±A, high for <paramref name="half"/> frames, then low as long.</summary>
    static long[] Square(int frames, int half) => Enumerable.Range(0, frames).Select(i => (long)((i / half) % 2 == 0 ? A : -A)).ToArray();

    static void Expect(WaveSummary w, double from, double to, float lo, float hi)
    {
        Assert.True(w.Range(from, to, out var l, out var h), $"nothing summed between {from} and {to} s");
        Assert.Equal((lo, hi), (l, h));
    }

    static WaveSummary Done(WaveSummary w)
    {
        // waiting for the worker, not timing it
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!w.done && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(w.done, "the summary never finished");
        return w;
    }

    [Fact]
    public void A_square_wave_shows_its_two_levels_at_every_width()
    {
        // 16-frame buckets at 1000 Hz: a half period is ten buckets, fed in pieces that end inside buckets
        var w = new WaveSummary(64_000);
        w.Begin(1000, 1);
        var wave = Square(64_000, 160).Select(v => (short)v).ToArray();
        for (int at = 0; at < wave.Length; at += 777) w.Write(wave.AsSpan(at, Math.Min(777, wave.Length - at)));
        w.Finish();
        float hi = A / 32768f, lo = -A / 32768f;
        Assert.Equal(16, w.bucketFrames);
        Expect(w, 0, 0.16, hi, hi);
        Expect(w, 0.16, 0.32, lo, lo);
        Expect(w, 0.17, 0.31, lo, lo);
        Expect(w, 0.1, 0.2, lo, hi);
        // wide columns read the coarser levels and still see both sides of every period
        Expect(w, 0, 64, lo, hi);
        Expect(w, 3.2, 3.52, lo, hi);
        Assert.Equal(hi, w.peak);
        Assert.False(w.Range(64.1, 65, out _, out _));
        Assert.False(w.Range(-2, -1, out _, out _));
    }

    [Fact]
    public void A_clip_is_summed_on_a_worker_from_its_file_over_all_its_channels()
    {
        using var dirs = new TempDirs();
        // the second channel sits 1000 above the first
        var path = dirs.Asset("audio/square.wav", AudioFiles.Wav(1, 16, 2, 8000, Square(8000 * 3, 4000)));
        var clip = AudioClip.FromHeader(path, "square");
        var w = Done(WaveSummary.Of(clip));
        Assert.Null(w.failure);
        Assert.Equal(w.buckets, w.bucketsReady);
        Expect(w, 0.1, 0.4, A / 32768f, (A + 1000) / 32768f);
        Expect(w, 0.6, 0.9, -A / 32768f, (-A + 1000) / 32768f);
        Expect(w, 0, 3, -A / 32768f, (A + 1000) / 32768f);
    }

    [Fact]
    public void A_long_song_costs_a_bounded_summary_and_a_short_claim_takes_no_more_than_it_made_room_for()
    {
        // the longest sound the decoders take, at the highest common rate
        var longest = new WaveSummary(20L * 60 * 48000);
        Assert.InRange(longest.buckets, WaveSummary.MaxBuckets / 2, WaveSummary.MaxBuckets);
        Assert.True(longest.bytes <= 8L * WaveSummary.MaxBuckets, $"{longest.bytes} bytes");

        // a ten-minute song decoded and summed whole, quiet but for a loud last second
        using var dirs = new TempDirs();
        const int rate = 8000, seconds = 600;
        var values = new long[rate * seconds];
        for (int i = 0; i < values.Length; i++) values[i] = i >= values.Length - rate ? (i % 2 == 0 ? 30000 : -30000) : (i % 80 < 40 ? 300 : -300);
        var clip = AudioClip.FromHeader(dirs.Asset("audio/long.wav", AudioFiles.Wav(1, 16, 1, rate, values)), "long");
        var w = Done(WaveSummary.Of(clip));
        Assert.Null(w.failure);
        Assert.True(w.buckets <= WaveSummary.MaxBuckets);
        Assert.Equal(w.buckets, w.bucketsReady);
        Expect(w, 100, 101, -300 / 32768f, 300 / 32768f);
        Expect(w, seconds - 0.9, seconds - 0.1, -30000 / 32768f, 30000 / 32768f);
        Assert.Equal(30000 / 32768f, w.peak);

        // a header that claims less than its file holds: the rest is not taken
        var small = new WaveSummary(1000);
        small.Begin(1000, 1);
        Assert.False(small.Write(new short[5000]));
        Assert.Equal(small.buckets, small.bucketsReady);
    }

    [Fact]
    public void A_song_that_cannot_be_read_leaves_its_reason_and_no_summary()
    {
        using var dirs = new TempDirs();
        var wav = AudioFiles.Wav(1, 16, 1, 8000, new long[8000]);
        var path = dirs.Asset("audio/cut.wav", wav);
        var clip = AudioClip.FromHeader(path, "cut");
        File.WriteAllBytes(path, wav[..30]);
        var w = Done(WaveSummary.Of(clip));
        Assert.NotNull(w.failure);
        Assert.Equal(0, w.bucketsReady);
        Assert.False(w.Range(0, 1, out _, out _));
    }

    static string BuiltIn(string name) => Path.Combine(BuiltIns.Assets, "audio", name + ".qoa");

    sealed class Collect : IPcmSink
    {
        public readonly List<short> samples = new();
        public int rate, channels;
        public void Begin(int rate, int channels) { this.rate = rate; this.channels = channels; }
        public bool Write(ReadOnlySpan<short> s) { foreach (var v in s) samples.Add(v); return true; }
    }

    [Theory]
    [InlineData("lanterns_preview")]
    [InlineData("sfx/tap")]
    public void The_built_in_QOA_sound_decodes_here_sample_for_sample_as_raylib_plays_it(string name)
    {
        var clip = AudioClip.FromHeader(BuiltIn(name), name);
        Assert.Equal(AudioFormat.Qoa, clip.format);
        var ours = new Collect();
        AudioDecoders.DecodeClipTo(clip, DecodeLimits.Default, ours);
        // raylib's own decoding, written out as a plain WAV and read back
        using var dirs = new TempDirs();
        var path = Path.Combine(dirs.data, "raylib.wav");
        var wave = Raylib.LoadWave(BuiltIn(name));
        try { Assert.True(Raylib.ExportWave(wave, path)); }
        finally { Raylib.UnloadWave(wave); }
        var theirs = AudioDecoders.Decode(path, DecodeLimits.Default);
        Assert.Equal((theirs.rate, theirs.channels), (ours.rate, ours.channels));
        Assert.Equal(theirs.samples.Length, ours.samples.Count);
        Assert.True(theirs.samples.AsSpan().SequenceEqual(ours.samples.ToArray()), "the samples differ");
    }

    [Fact]
    public void A_damaged_QOA_file_is_refused_with_its_reason()
    {
        using var dirs = new TempDirs();
        var whole = File.ReadAllBytes(BuiltIn("sfx/tap"));
        var good = AudioClip.FromHeader(BuiltIn("sfx/tap"), "tap");
        string Refusal(byte[] bytes)
        {
            var path = dirs.Asset("audio/bad.qoa", bytes);
            var clip = new AudioClip { filePath = path, name = "bad", format = AudioFormat.Qoa, samples = good.samples, frequency = good.frequency, channels = good.channels };
            return Assert.Throws<InvalidDataException>(() => AudioDecoders.DecodeClipTo(clip, DecodeLimits.Default, new Collect())).Message;
        }
        Assert.Contains("cut short", Refusal(whole[..(whole.Length - 100)]));
        var badSize = (byte[])whole.Clone();
        badSize[8 + 7] ^= 0x40;
        Assert.Contains("damaged", Refusal(badSize));
        var nine = (byte[])whole.Clone();
        nine[8] = 9;
        Assert.Contains("channels", Refusal(nine));
        // a player's file is never read as QOA: only a clip the game loaded as one is
        Assert.Throws<InvalidDataException>(() => AudioDecoders.Decode(BuiltIn("sfx/tap"), DecodeLimits.Default));
    }
}
