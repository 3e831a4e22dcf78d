using Twinhand.analysis;

namespace Twinhand.Tests.Fixtures;

/// <summary>A stretch of a made-up song: how many bars, how loud, and what plays.</summary>
public sealed record Section(int Bars, float Loudness, bool Drums = true, bool Melody = true, bool Hats = true);

/// <summary>
/// A made-up song whose analysis is known exactly: kick and snare on the beats, hats on the beat's divisions,
/// a bass on the off-beats, a melody of held and swept tones, a drum fill into every fourth bar, in sections as
/// loud as given. What the analysis would hear of it, without the audio.
/// </summary>
public sealed record AnalysedSong(string Name, double Bpm, int Meter, bool Triple, Section[] Sections, double LeadSeconds = 0.6, double TailSeconds = 2)
{
    public override string ToString() => Name;

    /// <summary>A verse, a chorus, a verse and a chorus: a plain song of about the length given.</summary>
    public static AnalysedSong Plain(string name, double bpm, int meter = 4, bool triple = false, double seconds = 100)
    {
        double barSeconds = meter * 60 / bpm;
        int bars = Math.Max(8, (int)(seconds / barSeconds / 4));
        return new AnalysedSong(name, bpm, meter, triple, [new(bars, 0.6f), new(bars, 1f), new(bars, 0.65f), new(bars, 1f)]);
    }

    public double BeatMs => 60000 / Bpm;
    public double BarMs => BeatMs * Meter;
    public double FirstDownbeatMs => LeadSeconds * 1000;
    public int Bars => Sections.Sum(s => s.Bars);
    public double Seconds => LeadSeconds + Bars * BarMs / 1000 + TailSeconds;

    /// <summary>The section a time (ms of audio) falls in, or null outside them.</summary>
    public Section SectionAt(double ms)
    {
        double t = ms - FirstDownbeatMs;
        if (t < 0) return null;
        int bar = (int)(t / BarMs);
        foreach (var s in Sections)
        {
            if (bar < s.Bars) return s;
            bar -= s.Bars;
        }
        return null;
    }

    public songanalysis Analysis()
    {
        // seeded by the name, the same in every run (a string's own hash code is not)
        var rng = new Random(Name.Aggregate(17, (h, c) => h * 31 + c) & 0x7fffffff);
        var onsets = new List<(double ms, float strength, band band, float hold, float sweep)>();
        var beats = new List<double>();
        var downbeats = new List<double>();
        int divisions = Triple ? 3 : Bpm < 130 ? 4 : 2;
        int bar = 0;
        foreach (var s in Sections)
        {
            for (int b = 0; b < s.Bars; b++, bar++)
            {
                double barStart = FirstDownbeatMs + bar * BarMs;
                downbeats.Add(barStart);
                bool fillBar = bar % 4 == 3 && s.Drums;
                for (int beat = 0; beat < Meter; beat++)
                {
                    double beatStart = barStart + beat * BeatMs;
                    beats.Add(beatStart);
                    bool lastBeat = beat == Meter - 1;
                    for (int d = 0; d < divisions; d++)
                    {
                        double t = beatStart + d * BeatMs / divisions;
                        float jitter = (float)(rng.NextDouble() * 0.1);
                        if (s.Drums && d == 0 && (beat == 0 || Meter == 4 && beat == 2))
                            onsets.Add((t, 0.9f + jitter, band.low, 0, 0));
                        else if (s.Drums && d == 0)
                            onsets.Add((t, 0.75f + jitter, band.mid, 0, 0));
                        else if (fillBar && lastBeat)
                            onsets.Add((t, 0.7f + jitter, band.mid, 0, d % 2 == 0 ? 1 : -1));
                        else if (s.Drums && d == divisions / 2 && divisions % 2 == 0 && rng.NextDouble() < 0.5)
                            onsets.Add((t, 0.5f + jitter, band.low, (float)(0.4 * BeatMs), 0));
                        else if (s.Melody && rng.NextDouble() < (s.Drums ? 0.35 : 0.6))
                        {
                            bool held = rng.NextDouble() < 0.2, swept = rng.NextDouble() < 0.12;
                            onsets.Add((t, 0.45f + 0.3f * jitter * 10, band.mid, held ? (float)(1.5 * BeatMs) : (float)(0.2 * BeatMs), swept ? 4 : 0));
                        }
                        else if (s.Hats)
                            onsets.Add((t, 0.3f + jitter, band.high, 0, 0));
                    }
                }
            }
        }
        double songMs = Seconds * 1000;
        var loudness = new float[(int)Math.Ceiling(songMs / 100)];
        for (int i = 0; i < loudness.Length; i++) loudness[i] = SectionAt(i * 100 + 50)?.Loudness ?? 0.02f;
        return new songanalysis
        {
            seconds = Seconds,
            bpm = Bpm,
            offset_ms = FirstDownbeatMs,
            meter = Meter,
            triple = Triple,
            beats_ms = beats.ToArray(),
            downbeats_ms = downbeats.ToArray(),
            onsets_ms = onsets.Select(o => o.ms).ToArray(),
            onset_strength = onsets.Select(o => Math.Min(1f, o.strength)).ToArray(),
            onset_band = onsets.Select(o => o.band).ToArray(),
            onset_hold_ms = onsets.Select(o => o.hold).ToArray(),
            onset_sweep = onsets.Select(o => o.sweep).ToArray(),
            loudness = loudness,
        };
    }
}
