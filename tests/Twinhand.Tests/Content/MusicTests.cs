using Twinhand.Content;
using Twinhand.Content.Music;

namespace Twinhand.Tests.Content;

public class MusicTests
{
    /// <summary>
    /// Built once for the class and only read by the tests; Plan_is_the_same_every_time compares a
    /// second build with it.
    /// </summary>
    static readonly IReadOnlyList<SongPlan> plans = SongBook.Plan();

    public static TheoryData<string> SongIdList()
    {
        var data = new TheoryData<string>();
        foreach (var s in SongIds.All) data.Add(s.Id);
        return data;
    }

    [Fact]
    public void Plan_lists_the_built_in_songs_in_order_with_their_fixed_names_and_tempos()
    {
        // Comparing whole sequences pins the order and the number of songs as well as the fields.
        Assert.Equal(SongIds.All.Select(s => (s.Id, s.Name, s.Bpm, s.Mood)), plans.Select(p => (p.Id, p.Name, p.Bpm, p.Mood)));
        Assert.All(plans, p => Assert.False(string.IsNullOrWhiteSpace(p.Artist)));
    }

    [Theory]
    [MemberData(nameof(SongIdList))]
    public void Song_plan_is_a_playable_clip(string id)
    {
        var p = plans.Single(x => x.Id == id);
        Assert.InRange(p.LengthSeconds, 80, 150);
        // a count-in or a pickup may come before the first beat
        Assert.True(p.FirstBeatSeconds > 0 && p.FirstBeatSeconds < 3, $"first beat at {p.FirstBeatSeconds}");
        Assert.NotEmpty(p.Events);
        for (int i = 1; i < p.Events.Count; i++)
            Assert.True(p.Events[i - 1].TimeSeconds <= p.Events[i].TimeSeconds, $"event {i} is out of order");

        // Reverb needs room to die away before the clip ends.
        double lastEnd = p.Events.Max(e => e.TimeSeconds + e.DurationSeconds);
        Assert.True(p.LengthSeconds >= lastEnd + 1.5, $"clip ends {p.LengthSeconds - lastEnd:0.00} s after the last note");

        double sixteenth = 60.0 / p.Bpm / 4;
        // the four places a sixteenth can fall within a beat, swung or straight
        var places = Enumerable.Range(0, 4).Select(s => Arranger.Swung(s, p.Swing)).ToArray();
        foreach (var e in p.Events)
        {
            double steps = (e.TimeSeconds - p.FirstBeatSeconds) / sixteenth;
            double inBeat = steps - 4 * Math.Floor(steps / 4 + 1e-9);
            Assert.True(places.Any(x => Math.Abs(inBeat - x) < 1e-6 || Math.Abs(inBeat - 4 - x) < 1e-6), $"{e.Kind} at {e.TimeSeconds} is off the sixteenth grid");
            Assert.InRange(e.Strength, 0.01f, 1f);
            Assert.True(e.DurationSeconds > 0);
            if (e.Kind is EventKind.Kick or EventKind.Snare or EventKind.Hat or EventKind.Accent or EventKind.Sweep) Assert.Equal(0, e.Pitch);
            else Assert.InRange(e.Pitch, 24, 108);
        }
        foreach (var kind in new[] { EventKind.Kick, EventKind.Snare, EventKind.Hat, EventKind.Bass, EventKind.Chord, EventKind.Lead, EventKind.Accent })
            Assert.Contains(p.Events, e => e.Kind == kind);

        // Sections tile the song from beat 0 and cover every onset.
        int beat = 0;
        foreach (var s in p.Sections) { Assert.Equal(beat, s.StartBeat); beat += s.Beats; }
        Assert.True(p.FirstBeatSeconds + beat * 60.0 / p.Bpm >= p.Events[^1].TimeSeconds);

        // The preview starts on a chorus and the whole excerpt fits in the clip.
        Assert.Contains(p.Sections, s => s.Name == "chorus" && Math.Abs(p.FirstBeatSeconds + s.StartBeat * 60.0 / p.Bpm - p.ChorusStartSeconds) < 1e-9);
        Assert.True(p.ChorusStartSeconds - MusicGenerator.PreviewLeadIn >= 0);
        Assert.True(p.ChorusStartSeconds - MusicGenerator.PreviewLeadIn + MusicGenerator.PreviewLength(p) <= p.LengthSeconds);
    }

    [Theory]
    [MemberData(nameof(SongIdList))]
    public void Choruses_are_busier_than_the_quiet_sections(string id)
    {
        var p = plans.Single(x => x.Id == id);
        double beat = 60.0 / p.Bpm;
        double Density(string name)
        {
            var secs = p.Sections.Where(s => s.Name == name).ToList();
            int n = p.Events.Count(e => secs.Any(s =>
                e.TimeSeconds >= p.FirstBeatSeconds + s.StartBeat * beat - 1e-9 && e.TimeSeconds < p.FirstBeatSeconds + (s.StartBeat + s.Beats) * beat - 1e-9));
            return (double)n / secs.Sum(s => s.Beats);
        }
        // every song has verses and choruses; the quiet sections (an intro that opens at full tilt is not one) play less
        Assert.True(Density("chorus") > Density("verse"));
        foreach (var quiet in p.Sections.Where(s => s.Energy < 0.4f).Select(s => s.Name).Distinct())
            Assert.True(Density("chorus") > Density(quiet), quiet);
    }

    [Fact]
    public void Plan_is_the_same_every_time()
    {
        var again = SongBook.Plan();
        for (int i = 0; i < plans.Count; i++)
        {
            Assert.Equal(plans[i].Events, again[i].Events);
            Assert.Equal(plans[i].Sections, again[i].Sections);
            Assert.Equal(plans[i].LengthSeconds, again[i].LengthSeconds);
        }
    }

    /// <summary>Two seconds that hit every voice, so each song's instrument set goes through the engine.</summary>
    static Arrangement EveryVoice(Style style)
    {
        // Each voice plays pitches 55, 62 and 69 half a second apart, the middle one doubled.
        // Voices are staggered by 10 ms so that they do not all start on the same sample.
        int[] chord = [60, 64, 67, 71];
        var notes = new List<Note>();
        foreach (var v in Enum.GetValues<Voice>())
            for (int k = 0; k < 3; k++)
                notes.Add(new Note(0.05 + k * 0.5 + (int)v * 0.01, v, 55 + 7 * k, 0.9f, 0.4, chord, 0.7f, Double: k == 1));
        // The loops add notes voice by voice, so they must be put in time order afterwards.
        notes.Sort((a, b) => a.Time.CompareTo(b.Time));
        var plan = new SongPlan { Id = "test", Bpm = 120, FirstBeatSeconds = 0.05, LengthSeconds = 2 };
        return new Arrangement { Plan = plan, Style = style, Notes = notes, NoiseKey = 7, LengthSamples = (int)(2 * Osc.Rate) };
    }

    public static TheoryData<string> StyleOf() => SongIdList();

    [Theory]
    [MemberData(nameof(StyleOf))]
    public void Rendering_gives_identical_bytes_and_stays_under_the_ceiling(string id)
    {
        // Only the style is taken from the song; the notes come from EveryVoice, which keeps the
        // render to two seconds.
        var style = SongBook.Arrange(id).Style;
        var (l1, r1) = Renderer.Render(EveryVoice(style));
        var (l2, r2) = Renderer.Render(EveryVoice(style));
        // Two separately built arrangements with the same noise key must encode to equal bytes, so
        // state carried over from the first render would show up here.
        Assert.Equal(MusicGenerator.Encode(l1, r1, out double peak), MusicGenerator.Encode(l2, r2, out _));
        Assert.True(peak <= MusicGenerator.PeakLimit, $"peak {peak}");
        Assert.All(l1, x => Assert.True(float.IsFinite(x)));
        // A silent render would pass the checks above, so a minimum level is needed too.
        Assert.True(MusicGenerator.Rms(l1, r1, 0, l1.Length) > 0.05, "render is nearly silent");
    }

    [Fact]
    public void Limiter_turns_a_loud_stretch_down_instead_of_clipping_it()
    {
        int n = 2 * (int)Osc.Rate;
        var l = new float[n]; var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Amplitude 2.0 against the 0.8 ceiling needs a gain of 0.8 / 2.0 = 0.4, the factor
            // expected below. The 0.3 parts are already under the ceiling and should return to a
            // gain of 1. The compared ranges start some way after each level change, leaving the
            // gain time to move.
            double amp = i >= 10000 && i < 20000 ? 2.0 : 0.3;
            l[i] = r[i] = (float)(amp * Math.Sin(2 * Math.PI * 440 * i / Osc.Rate));
        }
        var inL = (float[])l.Clone();
        Limiter.Process(l, r, 0.8);
        Assert.True(Limiter.Peak(l, r) <= 0.8 + 1e-6);
        // Inside the loud stretch the waveform keeps its shape, just scaled.
        for (int i = 12000; i < 19000; i++) Assert.Equal(inL[i] * 0.4, l[i], 0.01);
        // Well after it the gain has recovered and quiet material passes untouched.
        for (int i = 70000; i < n; i++) Assert.Equal(inL[i], l[i], 1e-4);
    }

    /// <summary>
    /// The counts sit on both sides of the format's block sizes: 20 samples fill one slice and 5120
    /// fill one frame, so 5121 needs a second frame.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(5120, 2)]
    [InlineData(5121, 1)]
    [InlineData(23456, 2)]
    public void Qoa_files_have_the_right_layout_and_decode_back(int samples, int channels)
    {
        var pcm = new short[samples * channels];
        // The two sines add up to at most 15000, well inside a short. The channels get different
        // tones, 330 and 550 Hz, so swapping them would ruin the signal-to-noise ratio below.
        for (int i = 0; i < samples; i++)
            for (int c = 0; c < channels; c++)
                pcm[i * channels + c] = (short)(12000 * Math.Sin(2 * Math.PI * (330 + 220 * c) * i / 44100.0) + 3000 * Math.Sin(2 * Math.PI * 2500 * i / 44100.0));
        var bytes = QoaEncoder.Encode(pcm, channels, 44100);

        Assert.Equal("qoaf"u8.ToArray(), bytes[..4]);
        // The count is stored high byte first: 5121 is 0, 0, 20, 1. The channel count and 24-bit
        // rate after it belong to the first frame's header.
        Assert.Equal((uint)samples, (uint)(bytes[4] << 24 | bytes[5] << 16 | bytes[6] << 8 | bytes[7]));
        Assert.Equal(channels, bytes[8]);
        Assert.Equal(44100, bytes[9] << 16 | bytes[10] << 8 | bytes[11]);
        // Both divisions round up: 5121 samples give 2 frames and 257 slices.
        int frames = (samples + 5119) / 5120, slices = (samples + 19) / 20;
        // File header, then a header and predictor state per frame, then 8 bytes per slice and
        // channel. For 5121 mono samples that is 8 + 2 * 24 + 257 * 8 = 2112 bytes.
        Assert.Equal(8 + frames * (8 + 16 * channels) + slices * 8 * channels, bytes.Length);

        var back = QoaDecoder.Decode(bytes);
        Assert.Equal((channels, 44100, samples), (back.Channels, back.SampleRate, back.SamplesPerChannel));
        if (samples < 1000) return; // too short for the predictor to settle
        for (int c = 0; c < channels; c++)
        {
            double sig = 0, err = 0;
            for (int i = 0; i < samples; i++) { double x = pcm[i * channels + c], d = x - back.Samples[i * channels + c]; sig += x * x; err += d * d; }
            // The floor of 1 avoids dividing by zero on an exact decode. 30 dB means the signal
            // has 1000 times the power of the error.
            double snr = 10 * Math.Log10(sig / Math.Max(err, 1));
            Assert.True(snr > 30, $"channel {c}: SNR {snr:0.0} dB");
        }
    }

    [Fact]
    public void Qoa_tables_and_predictor_follow_the_format()
    {
        // An encoder and decoder sharing a wrong table would still round-trip, so pin the format's own values.
        int[] Row(int s) => Enumerable.Range(0, 8).Select(q => Qoa.DequantTab[s, q]).ToArray();
        Assert.Equal([1, -1, 3, -3, 5, -5, 7, -7], Row(0));
        Assert.Equal([5, -5, 18, -18, 32, -32, 49, -49], Row(1));
        Assert.Equal([1536, -1536, 5120, -5120, 9216, -9216, 14336, -14336], Row(15));
        // The starting weights extrapolate a straight line from the last two samples.
        var lms = new Qoa.Lms { H2 = 100, H3 = 200, W2 = -(1 << 13), W3 = 1 << 14 };
        // The weights are in units of 1/8192, so they stand for -1 and 2: 2 * 200 - 100 = 300.
        Assert.Equal(300, lms.Predict());
    }

    [Fact]
    public void Qoa_decoder_refuses_damaged_files()
    {
        // 1000 silent stereo samples encode to 848 bytes. The half-length copy keeps its valid
        // header, so it must be refused for the data it lacks.
        var good = QoaEncoder.Encode(new short[2000], 2, 44100);
        var badMagic = (byte[])good.Clone(); badMagic[0] = (byte)'x';
        Assert.Throws<InvalidDataException>(() => QoaDecoder.Decode(badMagic));
        Assert.Throws<InvalidDataException>(() => QoaDecoder.Decode(good[..(good.Length / 2)]));
    }

    static string AudioDir()
    {
        // Climbs from the test binaries to the folder holding the solution file, so the depth of
        // the build output does not matter.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Twinhand.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Twinhand", "assets", "audio");
    }

    static (double Seconds, double Peak, short[] Samples) Load(string relative)
    {
        var d = QoaDecoder.Decode(File.ReadAllBytes(Path.Combine(AudioDir(), relative)));
        Assert.Equal((2, 44100), (d.Channels, d.SampleRate));
        // Widened to int first because Math.Abs throws on the short value -32768. Samples of both
        // channels are interleaved, so this is the peak over both.
        int peak = d.Samples.Max(s => Math.Abs((int)s));
        return (d.SamplesPerChannel / 44100.0, peak / 32768.0, d.Samples);
    }

    [Theory]
    [MemberData(nameof(SongIdList))]
    public void Committed_song_files_match_the_plan(string id)
    {
        var p = plans.Single(x => x.Id == id);
        var song = Load(id + ".qoa");
        Assert.Equal(p.LengthSeconds, song.Seconds, 1.0 / 44100);
        Assert.True(song.Peak <= MusicGenerator.PeakLimit, $"peak {song.Peak}");
        var preview = Load(id + "_preview.qoa");
        Assert.Equal(MusicGenerator.PreviewLength(p), preview.Seconds, 1.0 / 44100);
        Assert.InRange(preview.Seconds, MusicGenerator.PreviewSeconds - 1.5, MusicGenerator.PreviewSeconds + 1.5);
        Assert.True(preview.Peak <= MusicGenerator.PeakLimit);
    }

    [Theory]
    [InlineData("sfx/tap.qoa", 0.25)]
    [InlineData("sfx/drag.qoa", 0.25)]
    [InlineData("sfx/slide.qoa", 0.25)]
    [InlineData("sfx/switch.qoa", 0.3)]
    [InlineData("sfx/click.qoa", 0.2)]
    [InlineData("sfx/metronome.qoa", 0.1)]
    [InlineData("sfx/autoplay.qoa", 1.5)]
    [InlineData("sfx/beat.qoa", 0.1)]
    [InlineData("sfx/bar.qoa", 0.1)]
    public void Sound_effects_are_short_and_not_clipped(string file, double maxSeconds)
    {
        var s = Load(file);
        Assert.InRange(s.Seconds, 0.01, maxSeconds);
        // The lower bound catches an effect that is almost silent.
        Assert.InRange(s.Peak, 0.2, MusicGenerator.PeakLimit);
    }

    [Fact]
    public void Calibration_track_starts_its_first_beat_at_half_a_second()
    {
        var c = Load("calibration.qoa");
        Assert.Equal(16.0, c.Seconds, 1.0 / 44100);
        // Halving turns the interleaved index into a sample position per channel. If nothing is
        // loud enough, FindIndex gives -1, which halves to 0 and fails the range check.
        int first = Array.FindIndex(c.Samples, s => Math.Abs((int)s) > 3000) / 2;
        Assert.InRange(first / 44100.0, 0.5, 0.503);
    }

    [Fact]
    public void All_assets_fit_the_size_budget()
    {
        // everything the game ships, audio most of it, stays under 60 MB in the repository
        long total = Directory.EnumerateFiles(Path.GetDirectoryName(AudioDir()), "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(total < 60_000_000, $"{total / 1e6:0.00} MB");
    }
}
