using Twinhand.platform;

namespace Twinhand.Tests.Platform;

/// <summary>The song voice fed from the audio thread: where its samples come from and what its cursor says.</summary>
public class MusicFeedTests
{
    const int Rate = 44100;
    const long Tps = 1_000_000;

    /// <summary>A mono clip whose every sample is its own frame index (mod 30000), so a fill shows where it read.</summary>
    static (AudioClip clip, short[] pcm) Ramp(int frames)
    {
        var pcm = new short[frames];
        for (int i = 0; i < frames; i++) pcm[i] = (short)(i % 30000);
        return (new AudioClip { name = "ramp", filePath = "ramp", channels = 1, frequency = Rate, samples = frames, length = frames / (float)Rate, streamed = true }, pcm);
    }

    // A start or seek asks "be at P when the clock reads W"; the device hands over its first frame at
    // stamp S ≥ W, so it must read from P + (S − W), to the sample.
    [Theory]
    [InlineData("start at 0, taken at once", 0, 0, 0)]
    [InlineData("start at 0, taken 7 ms later", 0, 7000, 309)]
    [InlineData("start inside a QOA frame (odd sample)", 12345, 0, 12345)]
    [InlineData("start at 1 s, taken 10 ms later", 44100, 10000, 44541)]
    [InlineData("frames heard 10 ms before the start: silence first", 0, -10000, -441)]
    public void A_start_lands_on_the_sample(string why, long startFrame, long takenAfterUs, long expectedFirst)
    {
        var (clip, pcm) = Ramp(Rate * 3);
        long clock = 5_000_000;
        var v = new FeedVoice(clip, new Pcm(pcm, 1, pcm.Length), () => clock, Tps);
        v.Update(0);
        v.time = startFrame / (double)Rate;
        v.Play();
        var buf = new short[64];
        v.Fill(buf, 64, clock + takenAfterUs);
        long first = expectedFirst;
        for (int i = 0; i < 64; i++)
        {
            long frame = first + i;
            short want = frame < 0 ? (short)0 : pcm[frame];
            Assert.True(want == buf[i], $"{why}: sample {i} is {buf[i]}, expected {want}");
        }
    }

    [Fact]
    public void The_cursor_is_the_frames_handed_over_and_pause_holds_it()
    {
        var (clip, pcm) = Ramp(Rate * 3);
        long clock = 0;
        var v = new FeedVoice(clip, new Pcm(pcm, 1, pcm.Length), () => clock, Tps);
        v.Update(0);
        v.Play();
        var buf = new short[441];
        for (int k = 0; k < 10; k++) { v.Fill(buf, 441, clock); clock += 10_000; }
        // 10 periods handed over, the clock at the end of the last: 0.1 s played
        v.Update(0);
        Assert.Equal(0.1, v.time, 4);
        v.Pause();
        clock += 500_000;
        for (int k = 0; k < 50; k++) v.Fill(buf, 441, clock);
        v.Update(0);
        Assert.Equal(0.1, v.time, 4);
        Assert.All(buf, s => Assert.Equal(0, s));
        // resuming picks up where the pause left it
        v.Play();
        v.Fill(buf, 441, clock);
        Assert.Equal(pcm[4410], buf[0]);
    }

    [Fact]
    public void A_seek_while_sounding_crossfades_into_the_new_place()
    {
        var (clip, _) = Ramp(Rate * 3);
        var pcm = new short[Rate * 3];
        // first second loud, the rest silent: a seek from loud to silent must fade, not cut
        for (int i = 0; i < Rate; i++) pcm[i] = 20000;
        long clock = 0;
        var v = new FeedVoice(clip, new Pcm(pcm, 1, pcm.Length), () => clock, Tps);
        v.Update(0);
        v.Play();
        var buf = new short[441];
        v.Fill(buf, 441, clock);
        clock += 10_000;
        v.Update(0);
        Assert.True(v.Align(2.0, 0.003));
        v.Fill(buf, 441, clock);
        Assert.True(buf[0] > 19000, $"first sample after the seek is {buf[0]}");
        Assert.True(buf[FeedVoice.FadeFrames / 2] is > 8000 and < 12000, $"mid-fade sample is {buf[FeedVoice.FadeFrames / 2]}");
        Assert.Equal(0, buf[FeedVoice.FadeFrames + 1]);
        v.Update(0);
        Assert.Equal(2.0, v.time, 3);
        // within the tolerance nothing moves
        Assert.False(v.Align(2.002, 0.003));
    }

    [Fact]
    public void Frames_still_being_decoded_play_as_silence_and_the_song_comes_in_on_time()
    {
        var (clip, samples) = Ramp(Rate * 3);
        var pcm = new Pcm(samples, 1, 0);
        long clock = 0;
        var v = new FeedVoice(clip, pcm, () => clock, Tps);
        v.Update(0);
        v.Play();
        var buf = new short[441];
        v.Fill(buf, 441, clock);
        Assert.All(buf, s => Assert.Equal(0, s));
        clock += 10_000;
        pcm.MarkReady(samples.Length);
        v.Fill(buf, 441, clock);
        // the cursor ran on through the silence: the song is heard from where it would have been
        Assert.Equal(samples[441], buf[0]);
        v.Update(0);
        Assert.Equal(441 / (double)Rate, v.time, 4);
    }
}
