using Twinhand.platform;

namespace Twinhand.Tests.Platform;

/// <summary>The time-stretch keeps the pitch and makes the length the rate asks for, streamed in pieces of any size.</summary>
public class WsolaTests
{
    const int Hz = 44100;

    static short[] Sine(double freq, double seconds, int channels = 1, double amplitude = 0.5)
    {
        int n = (int)(seconds * Hz);
        var s = new short[n * channels];
        for (int i = 0; i < n; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = (short)Math.Round(amplitude * 32767 * Math.Sin(2 * Math.PI * freq * i / Hz + c));
        return s;
    }

    /// <summary>
    /// The frequency of channel 0 by its rising zero crossings (each placed between its two samples), over the
    /// middle of the sound: the first and last 10 % are left out.
    /// </summary>
    static double Frequency(short[] s, int channels)
    {
        int n = s.Length / channels, from = n / 10, to = n - n / 10;
        double first = double.NaN, last = double.NaN;
        int crossings = 0;
        for (int i = from; i < to - 1; i++)
        {
            double a = s[i * channels], b = s[(i + 1) * channels];
            if (a < 0 && b >= 0)
            {
                double at = i + a / (a - b);
                if (double.IsNaN(first)) first = at; else crossings++;
                last = at;
            }
        }
        return crossings * (double)Hz / (last - first);
    }

    static double Rms(short[] s, int channels)
    {
        int n = s.Length / channels;
        double sum = 0;
        for (int i = n / 10; i < n - n / 10; i++) sum += (double)s[i * channels] * s[i * channels];
        return Math.Sqrt(sum / (n - 2 * (n / 10)));
    }

    public static TheoryData<double, double, int> Cases()
    {
        var d = new TheoryData<double, double, int>();
        foreach (var rate in new[] { 0.5, 0.75, 1.25, 1.5 })
            foreach (var (freq, channels) in new[] { (110.0, 1), (440.0, 2), (1864.7, 1) })
                d.Add(rate, freq, channels);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sine_comes_out_at_its_own_frequency_and_level_in_the_length_the_rate_asks(double rate, double freq, int channels)
    {
        var input = Sine(freq, 4, channels);
        var output = Wsola.Stretch(input, channels, Hz, rate);
        double inSeconds = input.Length / channels / (double)Hz, outSeconds = output.Length / channels / (double)Hz;
        Assert.True(Math.Abs(outSeconds - inSeconds / rate) <= 0.010, $"{outSeconds:0.0000} s for {inSeconds / rate:0.0000} s");
        double f = Frequency(output, channels);
        Assert.True(Math.Abs(f / freq - 1) < 0.01, $"{f:0.00} Hz for {freq} Hz at ×{rate}");
        // pieces that did not line up would cancel where they overlap: the level would sag
        double level = Rms(output, channels) / Rms(input, channels);
        Assert.True(level is > 0.93 and < 1.07, $"level ×{level:0.000} at ×{rate}");
    }

    [Theory]
    [InlineData(0.5, 1)]
    [InlineData(1.5, 7)]
    [InlineData(0.75, 4099)]
    public void Streamed_in_pieces_of_any_size_it_gives_what_it_gives_whole(double rate, int piece)
    {
        var input = Sine(330, 1.5, 2);
        var whole = Wsola.Stretch(input, 2, Hz, rate);
        var w = new Wsola(2, Hz, rate);
        var got = new List<short>();
        for (int f = 0; f < input.Length / 2; f += piece)
            w.Feed(input.AsSpan(f * 2, Math.Min(piece, input.Length / 2 - f) * 2), s => got.AddRange(s.ToArray()));
        w.Finish(input.Length / 2, s => got.AddRange(s.ToArray()));
        Assert.Equal(whole, got.ToArray());
    }

    [Fact]
    public void A_stretch_of_a_song_still_decoding_fills_its_clip_with_that_part_stretched()
    {
        var song = Sine(250, 6, 2);
        int frames = song.Length / 2;
        var clip = new AudioClip { name = "song", channels = 2, frequency = Hz, samples = frames, length = frames / (float)Hz, streamed = true };
        var pcm = new Pcm(2, frames);
        clip.handle = pcm;
        var stretched = StretchedClip.FromPcm(clip, pcm, 0.75, 1.0, 4.0);
        Assert.Equal(Wsola.OutputFrames(3 * Hz, 0.75), stretched.samples);
        Assert.Equal(4.0, stretched.length, 3);
        // the song arrives in pieces, as the decoder gives it
        for (int f = 0; f < frames; f += 10000) { pcm.Append(song.AsSpan(f * 2, Math.Min(10000, frames - f) * 2)); Thread.Sleep(1); }
        var target = (Pcm)stretched.handle;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (target.framesReady < target.frames && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal(target.frames, target.framesReady);
        var got = new short[target.frames * 2];
        target.CopyTo(0, got);
        Assert.Equal(Wsola.Stretch(song.AsSpan(Hz * 2, 3 * Hz * 2), 2, Hz, 0.75), got);
    }

    [Fact]
    public void A_device_without_sound_gives_a_silent_stretch_of_the_length()
    {
        var clip = new AudioClip { name = "song", channels = 2, frequency = Hz, samples = 10 * Hz, length = 10, streamed = true };
        var s = ((IAudioDevice)new SilentAudioDevice()).Stretched(clip, 0.5, 2, 12);
        Assert.Null(s.handle);
        Assert.Equal(16.0, s.length, 3);
        Assert.True(s.streamed);
    }
}
