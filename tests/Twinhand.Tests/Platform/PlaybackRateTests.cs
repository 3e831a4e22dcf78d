using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>A voice played slower or faster: its cursor moves at the rate times real time, and a song's samples are read at that step.</summary>
public class PlaybackRateTests
{
    const int Rate = 44100;
    const long Tps = 1_000_000;

    static AudioClip Clip(int frames, bool streamed = true) =>
        new() { name = "ramp", filePath = "ramp", channels = 1, frequency = Rate, samples = frames, length = frames / (float)Rate, streamed = streamed };

    /// <summary>Every sample its own frame index, so a fill shows where it read.</summary>
    static short[] Ramp(int frames)
    {
        var pcm = new short[frames];
        for (int i = 0; i < frames; i++) pcm[i] = (short)(i % 30000);
        return pcm;
    }

    /// <summary>Plays a fed voice for a while at a rate, the device taking 10 ms periods on time; the cursor the game reads after.</summary>
    static (FeedVoice voice, Func<long> clock, Action<double> play) Fed(double rate, short[] pcm)
    {
        long clock = 0;
        var v = new FeedVoice(Clip(pcm.Length), new Pcm(pcm, 1, pcm.Length), () => clock, Tps);
        v.Update(0);
        v.rate = rate;
        v.Play();
        var buf = new short[441];
        void Play(double seconds)
        {
            for (int k = 0; k < (int)Math.Round(seconds * 100); k++) { v.Fill(buf, 441, clock); clock += 10_000; v.Update(0.01); }
        }
        return (v, () => clock, Play);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.0)]
    [InlineData(2.0)]
    public void A_silent_voice_and_a_fed_voice_move_at_the_rate(double rate)
    {
        var silent = new SilentVoice(Clip(Rate * 10)) { rate = rate };
        silent.Play();
        for (int i = 0; i < 120; i++) silent.Update(1 / 120.0);
        Assert.Equal(rate, silent.time, 6);

        var (fed, _, play) = Fed(rate, Ramp(Rate * 10));
        play(1.0);
        Assert.Equal(rate, fed.time, 3);
        Assert.Equal(44100, fed.framesHandedOver);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.0)]
    public void A_fed_voice_reads_its_samples_at_the_rate(double rate)
    {
        var pcm = Ramp(Rate);
        long clock = 0;
        var v = new FeedVoice(Clip(pcm.Length), new Pcm(pcm, 1, pcm.Length), () => clock, Tps);
        v.Update(0);
        v.rate = rate;
        v.time = 1000 / (double)Rate;
        v.Play();
        var buf = new short[256];
        v.Fill(buf, 256, clock);
        v.Fill(buf, 256, clock + 5805);
        // the second period goes on where the first left off, between samples where the step is not whole
        for (int i = 0; i < 256; i++)
        {
            double want = 1000 + (256 + i) * rate;
            Assert.True(Math.Abs(buf[i] - want) <= 1, $"rate {rate}: sample {i} is {buf[i]}, expected about {want}");
        }
    }

    [Fact]
    public void A_change_of_rate_while_playing_goes_on_from_where_the_cursor_is()
    {
        var (v, _, play) = Fed(1.0, Ramp(Rate * 10));
        play(1.0);
        Assert.Equal(1.0, v.time, 3);
        v.rate = 0.5;
        play(1.0);
        Assert.Equal(1.5, v.time, 2);
        v.rate = 0.75;
        play(2.0);
        Assert.Equal(3.0, v.time, 2);
    }

    [Theory]
    [InlineData(0.0, 0.25)]
    [InlineData(-2.0, 0.25)]
    [InlineData(100.0, 4.0)]
    [InlineData(double.NaN, 1.0)]
    [InlineData(double.PositiveInfinity, 1.0)]
    public void A_rate_outside_the_bounds_is_held_to_them(double asked, double held)
    {
        Assert.Equal(held, new SilentVoice(Clip(Rate)) { rate = asked }.rate);
        Assert.Equal(held, Fed(asked, Ramp(Rate)).voice.rate);
    }

    [Fact]
    public void A_source_keeps_its_rate_for_the_voice_it_makes_and_the_host_moves_it_at_that_rate()
    {
        using var b = new BareHost();
        AudioSource src = null;
        var host = b.WithScene(s => src = s.Add("song", new AudioSource()).GetComponent<AudioSource>());
        host.Step();
        src.clip = Clip(Rate * 20);
        src.rate = 0.75;
        src.Play();
        host.Step(120);
        Assert.Equal(0.75, src.time, 2);
        src.rate = 0.5;
        host.Step(120);
        Assert.Equal(1.25, src.time, 2);
        // a seek counts as one, playing on does not
        int seeks = src.seeks;
        host.Step(10);
        Assert.Equal(seeks, src.seeks);
        src.time = 4;
        Assert.Equal((seeks + 1, 4.0), (src.seeks, src.seekedTo));
        src.Stop();
        Assert.Equal((seeks + 2, 0.0), (src.seeks, src.seekedTo));
    }

    [Fact]
    public void A_pulled_song_on_its_device_thread_moves_at_the_rate()
    {
        using var device = new PullAudioDevice(441, 44100);
        var v = device.CreateVoice(Clip(Rate * 20));
        v.Update(0);
        v.rate = 0.5;
        v.Play();
        for (int i = 0; i < 200; i++) { device.Advance(0.01); v.Update(0.01); }
        Assert.Equal(1.0, v.time, 2);
        v.rate = 1;
        for (int i = 0; i < 100; i++) { device.Advance(0.01); v.Update(0.01); }
        Assert.Equal(2.0, v.time, 2);
        v.Dispose();
    }
}
