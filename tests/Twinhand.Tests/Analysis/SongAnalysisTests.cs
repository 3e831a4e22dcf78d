using Twinhand.analysis;
using Twinhand.Content;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;
using Xunit.Abstractions;

namespace Twinhand.Tests.Analysis;

/// <summary>
/// The song analysis against songs whose beat and onsets are known: the synthesized ones (tempos 70–190, 4/4, 3/4,
/// 6/8, swing, a silent intro, a break, soft bars, loud eighths over a slow beat, 8 to 96 kHz) and the built-in ones
/// (the content tool's plans).
/// </summary>
public class SongAnalysisTests(ITestOutputHelper output)
{
    // the targets: tempo at the level or its double or half, beat F-measure (±70 ms), strong-onset recall (±50 ms)
    const double BeatF = 0.95, Recall = 0.9;

    static readonly Dictionary<string, (SynthSong song, songanalysis analysis)> made = new();

    static (SynthSong song, songanalysis analysis) Synth(string name)
    {
        lock (made)
        {
            if (!made.TryGetValue(name, out var x))
            {
                var song = SongSynth.Make(AnalysisScore.Synthesized.Single(s => s.Name == name));
                made[name] = x = (song, songanalyser.Analyse(song.Audio));
            }
            return x;
        }
    }

    public static TheoryData<string> SynthesizedSongs() => new(AnalysisScore.Synthesized.Select(s => s.Name));
    public static TheoryData<string> BuiltInSongs() => new(SongIds.All.Select(s => s.Id));

    [Theory]
    [MemberData(nameof(SynthesizedSongs))]
    public void A_synthesized_song_gets_its_tempo_beats_bars_and_strong_onsets(string name)
    {
        var (song, a) = Synth(name);
        var f = AnalysisScore.Score(AnalysisScore.Of(song), a);
        output.WriteLine(AnalysisScore.Table([f]));
        Assert.Null(a.refusal);
        // their beat is never in doubt, so it is found at its own level: loud eighths over a slow beat do not double it
        Assert.True(f.Level == "beat", $"{a.bpm} bpm for {song.Sheet.Bpm}");
        Assert.True(f.BeatF >= BeatF, $"beat F {f.BeatF:0.000}");
        Assert.True(f.Recall >= Recall, $"strong-onset recall {f.Recall:0.000}");
        // these songs have plain bars: the meter, its division and where the bars start are all found
        Assert.Equal((song.Sheet.Meter, song.Sheet.Compound || song.Sheet.Swing > 0), (a.meter, a.triple));
        Assert.True(f.DownbeatF >= BeatF, $"downbeat F {f.DownbeatF:0.000}");
        Assert.Equal(a.downbeats_ms[0], a.offset_ms);
        // no beat in the silence before the music
        Assert.True(a.beats_ms[0] >= (song.Sheet.SilentIntro - AnalysisScore.BeatTolerance) * 1000, $"a beat at {a.beats_ms[0]} ms");
    }

    [Theory]
    [MemberData(nameof(BuiltInSongs))]
    public void A_built_in_song_gets_the_beat_its_charts_were_written_on(string id)
    {
        var a = songanalyser.Analyse(AnalysisScore.BuiltInAudio(id));
        var truth = AnalysisScore.OfBuiltIn(id);
        var f = AnalysisScore.Score(truth, a);
        output.WriteLine(AnalysisScore.Table([f]));
        Assert.Null(a.refusal);
        Assert.True(f.TempoRight, $"{a.bpm} bpm for {truth.Bpm}");
        Assert.True(f.BeatF >= BeatF, $"beat F {f.BeatF:0.000}");
        Assert.True(f.Recall >= Recall, $"strong-onset recall {f.Recall:0.000}");
        // the bars the charts' frames stand on: four beats, or two dotted ones for the song in six
        Assert.Equal((truth.Meter, truth.Triple), (a.meter, a.triple));
        Assert.True(f.DownbeatF >= BeatF, $"downbeat F {f.DownbeatF:0.000}");
    }

    /// <summary>The truth's events within 30 ms of a found onset.</summary>
    static List<SynthEvent> At(SynthSong song, double ms) => song.Events.Where(e => Math.Abs(e.Time * 1000 - ms) <= 30).ToList();

    [Fact]
    public void Kicks_and_bass_are_low_the_tune_is_mid_lone_hats_are_high()
    {
        var (song, a) = Synth("120 4/4, soft bars");
        var byKind = new Dictionary<string, (int right, int all)>();
        void Count(string kind, bool right) { var (r, n) = byKind.GetValueOrDefault(kind); byKind[kind] = (r + (right ? 1 : 0), n + 1); }
        for (int i = 0; i < a.onsets_ms.Length; i++)
        {
            var here = At(song, a.onsets_ms[i]).Where(e => e.Kind != SynthKind.Chord).ToList();
            if (here.Count == 0) continue;
            if (here.Any(e => e.Kind is SynthKind.Kick or SynthKind.Bass)) Count("kick or bass", a.onset_band[i] == band.low);
            else if (here.Any(e => e.Kind == SynthKind.Lead) && here.All(e => e.Kind is SynthKind.Lead or SynthKind.Hat)) Count("tune", a.onset_band[i] == band.mid);
            else if (here.All(e => e.Kind == SynthKind.Hat)) Count("hat", a.onset_band[i] == band.high);
        }
        foreach (var (kind, (right, all)) in byKind) output.WriteLine($"{kind}: {right} of {all}");
        Assert.Equal(3, byKind.Count);
        foreach (var (kind, (right, all)) in byKind) Assert.True(right >= 0.8 * all, $"{kind}: {right} of {all} in their band");
    }

    [Fact]
    public void Held_tones_hold_hits_do_not_and_a_glide_sweeps_up()
    {
        var (song, a) = Synth("112 4/4 swing");
        var held = new List<double>();
        var hits = new List<double>();
        var glides = new List<double>();
        var plain = new List<double>();
        for (int i = 0; i < a.onsets_ms.Length; i++)
        {
            var here = At(song, a.onsets_ms[i]).Where(e => e.Kind != SynthKind.Chord).ToList();
            if (here.Count == 0) continue;
            // the tone of the onset's band: the bass in the low, the tune in the mid
            var tone = here.FirstOrDefault(e => e.Kind == (a.onset_band[i] == band.low ? SynthKind.Bass : SynthKind.Lead));
            if (tone.HoldSeconds >= 0.5) held.Add(a.onset_hold_ms[i] / 1000 / tone.HoldSeconds);
            if (here.All(e => e.Kind is SynthKind.Hat or SynthKind.Snare)) hits.Add(a.onset_hold_ms[i]);
            if (a.onset_band[i] == band.mid && tone.Kind == SynthKind.Lead && tone.HoldSeconds >= 0.3)
                (tone.SweepSemitones > 0 ? glides : plain).Add(a.onset_sweep[i]);
        }
        output.WriteLine($"held (found/true): {string.Join(" ", held.Select(x => x.ToString("0.00")))}");
        output.WriteLine($"hits (ms): {string.Join(" ", hits)}");
        output.WriteLine($"glides: {string.Join(" ", glides)}; plain: {string.Join(" ", plain)}");
        Assert.NotEmpty(held); Assert.NotEmpty(hits); Assert.NotEmpty(glides); Assert.NotEmpty(plain);
        Assert.True(Median(held) >= 0.6, $"held tones hold {Median(held):0.00} of their length");
        Assert.True(Median(hits) <= 80, $"hits hold {Median(hits)} ms");
        Assert.True(glides.All(g => g >= 3), "a 5-semitone glide sweeps up");
        Assert.True(plain.All(p => Math.Abs(p) < 1.5), "a steady tone does not sweep");
    }

    static double Median(List<double> x) => x.Order().ElementAt(x.Count / 2);

    [Fact]
    public void Soft_bars_are_quieter_and_their_onsets_weaker()
    {
        var (song, a) = Synth("120 4/4, soft bars");
        double bar = 60 / song.Sheet.Bpm * song.Sheet.Meter, from = song.Sheet.Soft.from * bar, to = from + song.Sheet.Soft.count * bar;
        bool Soft(double s) => s >= from + 0.1 && s < to - 0.1;
        var softStrength = a.onsets_ms.Select((t, i) => (t, i)).Where(x => Soft(x.t / 1000)).Select(x => (double)a.onset_strength[x.i]).ToList();
        var loudStrength = a.onsets_ms.Select((t, i) => (t, i)).Where(x => !Soft(x.t / 1000) && x.t / 1000 < to + 8 * bar).Select(x => (double)a.onset_strength[x.i]).ToList();
        Assert.True(Median(softStrength) < 0.5 * Median(loudStrength), $"soft {Median(softStrength):0.00}, loud {Median(loudStrength):0.00}");
        var softLoudness = a.loudness.Select((l, i) => (l, s: i / 10.0)).Where(x => Soft(x.s)).Average(x => x.l);
        var loudLoudness = a.loudness.Select((l, i) => (l, s: i / 10.0)).Where(x => !Soft(x.s) && x.s < to + 8 * bar).Average(x => x.l);
        Assert.True(softLoudness < loudLoudness - 0.3, $"loudness soft {softLoudness:0.00}, loud {loudLoudness:0.00}");
        Assert.Equal((int)Math.Ceiling(a.seconds * 10), a.loudness.Length);
    }

    [Fact]
    public void The_same_song_20_dB_down_and_in_mono_gives_the_same_beat_and_onsets()
    {
        var (song, a) = Synth("140 4/4, break");
        var quiet = song.Audio.samples.Select(s => (short)(s / 10)).ToArray();
        // mono into stereo with the channels apart: the mix is what is heard
        var stereo = new short[quiet.Length * 2];
        for (int i = 0; i < quiet.Length; i++) { stereo[2 * i] = quiet[i]; stereo[2 * i + 1] = quiet[i]; }
        var b = songanalyser.Analyse(new DecodedAudio { samples = stereo, rate = song.Audio.rate, channels = 2 });
        Assert.Equal(a.bpm, b.bpm, 0.05);
        Assert.Equal(a.meter, b.meter);
        Assert.True(AnalysisScore.F(b.beats_ms, a.beats_ms, 10) >= 0.99);
        Assert.True(AnalysisScore.F(b.onsets_ms, a.onsets_ms, 15) >= 0.95);
    }
}
