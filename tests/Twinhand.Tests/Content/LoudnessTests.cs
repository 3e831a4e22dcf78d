using Twinhand.Content.Music;

namespace Twinhand.Tests.Content;

/// <summary>The loudness meter against the broadcast reference signals, and every shipped clip against the target.</summary>
public class LoudnessTests
{
    const double Rate = 48000;

    static float[] Sine(double seconds, double dbfs, double hz = 1000, double rate = Rate, double phase = 0)
    {
        var x = new float[(int)Math.Round(seconds * rate)];
        double a = Math.Pow(10, dbfs / 20);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(a * Math.Sin(2 * Math.PI * hz * i / rate + phase));
        return x;
    }

    /// <summary>Stretches of a 1 kHz tone at the given levels, one after another, on both channels.</summary>
    static float[] Steps(params (double Seconds, double Dbfs)[] parts) => parts.SelectMany(p => Sine(p.Seconds, p.Dbfs)).ToArray();

    [Fact]
    public void K_weighting_at_48_kHz_has_the_published_coefficients()
    {
        var (shelf, hp) = Loudness.KWeighting(48000);
        Assert.Equal(1.53512485958697, shelf.B0, 1e-9);
        Assert.Equal(-2.69169618940638, shelf.B1, 1e-9);
        Assert.Equal(1.19839281085285, shelf.B2, 1e-9);
        Assert.Equal(-1.69065929318241, shelf.A1, 1e-9);
        Assert.Equal(0.73248077421585, shelf.A2, 1e-9);
        Assert.Equal((1.0, -2.0, 1.0), (hp.B0, hp.B1, hp.B2));
        Assert.Equal(-1.99004745483398, hp.A1, 1e-9);
        Assert.Equal(0.99007225036621, hp.A2, 1e-9);
    }

    [Theory]
    // stretches of a 1 kHz tone on both channels as "seconds:dBFS", and the loudness the broadcast test set expects
    [InlineData("20:-23", -23)]
    [InlineData("20:-33", -33)]
    // the relative gate drops the quiet ends
    [InlineData("10:-36 60:-23 10:-36", -23)]
    // the absolute gate drops the near-silence
    [InlineData("10:-72 10:-36 60:-23 10:-36 10:-72", -23)]
    // no stretch is gated and the mean is taken in power, not in decibels
    [InlineData("20:-26 20.1:-20 20:-26", -23)]
    public void Reference_tones_measure_as_the_standard_expects(string steps, double lufs)
    {
        var x = Steps(steps.Split(' ').Select(p => p.Split(':')).Select(p => (double.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray());
        double got = Loudness.Integrated(x, x, Rate);
        Assert.True(Math.Abs(got - lufs) <= 0.1, $"{steps}: {got:0.000} LUFS");
    }

    [Fact]
    public void One_channel_alone_reads_3_dB_below_both_and_the_rate_does_not_matter()
    {
        var x = Sine(10, -20);
        var silent = new float[x.Length];
        Assert.Equal(Loudness.Integrated(x, x, Rate) - 3.0103, Loudness.Integrated(x, silent, Rate), 0.02);
        var y = Sine(10, -20, rate: 44100);
        Assert.Equal(Loudness.Integrated(x, x, Rate), Loudness.Integrated(y, y, 44100), 0.02);
    }

    [Theory]
    // The curve: low tones are cut, the presence region is lifted about 4 dB (1 kHz itself reads 0.7 dB up,
    // which the −0.691 in the loudness formula takes back).
    [InlineData(25, -12, -8)]
    [InlineData(100, -1.4, -0.9)]
    [InlineData(1000, 0.6, 0.8)]
    [InlineData(5000, 4.0, 4.6)]
    [InlineData(10000, 4.0, 4.8)]
    public void K_weighting_gain_by_frequency(double hz, double lowDb, double highDb)
    {
        var x = Sine(5, -20, hz);
        // the same tone measured with no weighting at all
        double flat = -0.691 + 10 * Math.Log10(Math.Pow(10, -20 / 10.0) / 2);
        double gain = Loudness.Integrated(x, null, Rate) - flat;
        Assert.True(gain >= lowDb && gain <= highDb, $"{hz} Hz: {gain:0.00} dB");
    }

    [Fact]
    public void Silence_and_clips_shorter_than_one_block_have_no_loudness()
    {
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(new float[48000], new float[48000], Rate));
        var shortClip = Sine(0.3, -10);
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(shortClip, shortClip, Rate));
    }

    [Theory]
    // A quarter-rate tone sampled 45° off its crests: every sample sits 3 dB below the real peak.
    [InlineData(11025, Math.PI / 4, 0.0)]
    [InlineData(11025, Math.PI / 4, -6.0)]
    // Sampled on its crests the samples are the peak.
    [InlineData(11025, Math.PI / 2, -3.0)]
    // A lower tone whose crest falls between samples.
    [InlineData(4410.5, 0.3, -1.0)]
    public void True_peak_finds_the_crest_between_samples(double hz, double phase, double peakDb)
    {
        var x = Sine(1, peakDb, hz, 44100, phase);
        double samplePeak = x.Max(v => Math.Abs(v));
        double tp = Loudness.Db(Loudness.TruePeak(x, x));
        // the tolerance broadcast true-peak meters are held to at 4x oversampling
        Assert.True(tp >= peakDb - 0.4 && tp <= peakDb + 0.2, $"true peak {tp:0.000} dB");
        if (phase == Math.PI / 4) Assert.True(Loudness.Db(samplePeak) < peakDb - 2.9, "the samples should miss the crest");
    }

    [Fact]
    public void True_peak_limiter_holds_the_ceiling_between_samples()
    {
        // Sample peaks at -3 dBFS but true peak at 0 dBTP, the case a sample-peak limiter lets through.
        var l = Sine(2, 0, 11025, 44100, Math.PI / 4);
        var r = (float[])l.Clone();
        double ceiling = Math.Pow(10, -1.0 / 20);
        Limiter.Process((float[])l.Clone(), (float[])r.Clone(), ceiling);
        Limiter.ProcessTruePeak(l, r, ceiling);
        Assert.True(Loudness.TruePeak(l, r) <= ceiling * 1.003, $"{Loudness.Db(Loudness.TruePeak(l, r)):0.00} dBTP");
    }

    [Fact]
    public void Mastering_brings_a_quiet_and_a_loud_mix_to_the_target()
    {
        foreach (double level in new[] { -30.0, -6.0 })
        {
            var rng = new Rng(5);
            var l = new float[(int)(8 * Osc.Rate)]; var r = new float[l.Length];
            double a = Math.Pow(10, level / 20);
            for (int i = 0; i < l.Length; i++)
            {
                // a kick-like thump every half second over noise: peaky, like a real mix
                double t = i % 22050 / Osc.Rate;
                double thump = Math.Sin(2 * Math.PI * 55 * t) * Math.Exp(-t / 0.08);
                l[i] = (float)(a * (0.3 * rng.Noise() + thump));
                r[i] = (float)(a * (0.3 * rng.Noise() + thump));
            }
            Mastering.Master(l, r);
            Assert.InRange(Loudness.Integrated(l, r), Mastering.TargetLufs - 0.1, Mastering.TargetLufs + 0.1);
            Assert.True(Loudness.Db(Loudness.TruePeak(l, r)) <= Mastering.LimiterCeilingDb + 0.05);
        }
    }

    public static TheoryData<string> ShippedClips()
    {
        var data = new TheoryData<string>();
        foreach (var s in Twinhand.Content.SongIds.All) { data.Add(s.Id + ".qoa"); data.Add(s.Id + "_preview.qoa"); }
        data.Add("calibration.qoa");
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedClips))]
    public void Every_shipped_clip_is_at_the_target_loudness_with_headroom(string file)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Twinhand.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var decoded = QoaDecoder.Decode(File.ReadAllBytes(Path.Combine(dir.FullName, "src", "Twinhand", "assets", "audio", file)));
        var (l, r) = Loudness.Split(decoded.Samples, decoded.Channels);
        double lufs = Loudness.Integrated(l, r, decoded.SampleRate);
        double tp = Loudness.Db(Loudness.TruePeak(l, r));
        Assert.True(Math.Abs(lufs - Mastering.TargetLufs) <= 0.5, $"{file}: {lufs:0.00} LUFS");
        Assert.True(tp <= Mastering.MaxTruePeakDb, $"{file}: {tp:0.00} dBTP");
    }

    public static TheoryData<string> SongIds()
    {
        var data = new TheoryData<string>();
        foreach (var s in Twinhand.Content.SongIds.All) data.Add(s.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(SongIds))]
    public void Choruses_are_at_least_3_LU_louder_than_verses(string id)
    {
        var plan = SongBook.Plan().Single(p => p.Id == id);
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Twinhand.slnx"))) dir = dir.Parent;
        var decoded = QoaDecoder.Decode(File.ReadAllBytes(Path.Combine(dir!.FullName, "src", "Twinhand", "assets", "audio", id + ".qoa")));
        var (l, r) = Loudness.Split(decoded.Samples, decoded.Channels);
        var blocks = Loudness.BlockPowers(l, r);
        double beat = 60.0 / plan.Bpm;
        double Of(string name)
        {
            // every stretch of that kind together, gated as one programme
            var powers = plan.Sections.Where(s => s.Name == name).SelectMany(s =>
            {
                double a = plan.FirstBeatSeconds + s.StartBeat * beat, b = a + s.Beats * beat;
                int from = (int)Math.Ceiling(a / Loudness.HopSeconds), to = (int)Math.Floor((b - Loudness.BlockSeconds) / Loudness.HopSeconds);
                return blocks.Skip(from).Take(Math.Max(0, to - from + 1));
            }).ToArray();
            return Loudness.Gated(powers);
        }
        double lift = Of("chorus") - Of("verse");
        Assert.True(lift >= 3, $"{id}: choruses only {lift:0.0} LU above verses");
    }
}
