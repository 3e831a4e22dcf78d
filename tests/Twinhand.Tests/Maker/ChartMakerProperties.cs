using CsCheck;
using Twinhand.analysis;
using Twinhand.maker;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Maker;

/// <summary>Whatever an analysis holds, the maker gives three charts that pass the check or a reason, never an exception.</summary>
public class ChartMakerProperties
{
    static void ChartsOrReason(songanalysis a)
    {
        var made = chartmaker.Make(a);
        if (made.refusal != null)
        {
            Assert.False(string.IsNullOrWhiteSpace(made.refusal));
            Assert.All(made.charts, Assert.Null);
            return;
        }
        for (int l = 0; l < 3; l++)
        {
            Assert.Empty(chartcheck.Check(made.charts[l], a.seconds));
            Assert.True(made.charts[l].notenum >= chartmaker.MinNotes);
        }
    }

    static readonly Gen<double> Time = Gen.Frequency((12, Gen.Double[-2000, 400_000]), (1, Gen.OneOf(double.NaN, double.PositiveInfinity, double.NegativeInfinity, -0.0, 1e300)));
    static readonly Gen<float> Fact = Gen.Frequency((12, Gen.Float[-2, 2000]), (1, Gen.OneOf(float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue)));

    /// <summary>Every field anything at all, the parallel arrays of any lengths.</summary>
    static readonly Gen<songanalysis> Noise =
        Gen.Select(Gen.Frequency((6, Gen.Double[-5, 700]), (1, Gen.OneOf(double.NaN, double.PositiveInfinity, 0.0))),
                   Gen.Frequency((6, Gen.Double[20, 320]), (1, Gen.OneOf(double.NaN, -120.0, 0.0, 1e9))),
                   Gen.Int[-3, 12], Gen.Bool, Time.Array[0, 600], Time.Array[0, 3000],
                   Gen.Select(Fact.Array[0, 3000], Gen.Int[-2, 6].Array[0, 3000], Fact.Array[0, 3000], Fact.Array[0, 3000], Fact.Array[0, 7000]),
            (seconds, bpm, meter, triple, grid, onsets, facts) => new songanalysis
            {
                seconds = seconds, bpm = bpm, meter = meter, triple = triple, offset_ms = grid.Length > 0 ? grid[0] : 0,
                beats_ms = grid, downbeats_ms = grid.Where((_, i) => i % Math.Max(1, meter) == 0).ToArray(), onsets_ms = onsets,
                onset_strength = facts.Item1, onset_band = facts.Item2.Select(b => (band)b).ToArray(), onset_hold_ms = facts.Item3,
                onset_sweep = facts.Item4, loudness = facts.Item5,
            });

    /// <summary>A song's true analysis, then cut, stretched and spoiled in places: what a confused analysis might hand over.</summary>
    static readonly Gen<songanalysis> Spoiled =
        Gen.Select(Gen.Double[60, 200], Gen.OneOf(2, 3, 4), Gen.Double[12, 120], Gen.Int[0, 7].Array[0, 6], Gen.Int[0, 1 << 20],
            (bpm, meter, seconds, spoils, seed) =>
            {
                var a = AnalysedSong.Plain("spoiled", bpm, meter, meter == 2, seconds).Analysis();
                var rng = new Random(seed);
                foreach (var s in spoils)
                {
                    switch (s)
                    {
                        case 0: a.onset_strength = a.onset_strength[..rng.Next(a.onset_strength.Length + 1)]; break;
                        case 1: a.onsets_ms = a.onsets_ms.OrderBy(_ => rng.Next()).ToArray(); break;
                        case 2: a.onsets_ms[rng.Next(a.onsets_ms.Length)] = double.NaN; break;
                        case 3: a.loudness = a.loudness.Select(l => l * (float)rng.NextDouble() * 3).ToArray(); break;
                        case 4: a.bpm *= rng.NextDouble() < 0.5 ? 2 : 0.5; break;
                        case 5: a.downbeats_ms = a.downbeats_ms.Select(d => d + rng.Next(-300, 300)).ToArray(); break;
                        case 6: a.seconds = rng.NextDouble() * a.seconds; break;
                        default: a.onset_band = a.onset_band.Select(_ => (band)rng.Next(-1, 4)).ToArray(); break;
                    }
                }
                return a;
            });

    [Fact]
    public void Any_analysis_gives_charts_that_pass_the_check_or_a_reason()
    {
        Check.Sample(Gen.Frequency((1, Noise), (2, Spoiled)), ChartsOrReason, iter: 120, threads: 1);
    }

    public static TheoryData<string, Func<songanalysis>> Edges() => new()
    {
        { "empty", () => new songanalysis() },
        { "one onset", () => new songanalysis { seconds = 30, bpm = 100, meter = 4, onsets_ms = [3000] } },
        { "ten minutes dense: an onset every 15 ms", () =>
            {
                var onsets = Enumerable.Range(0, 40000).Select(i => 600 + i * 15.0).ToArray();
                return new songanalysis
                {
                    seconds = 600, bpm = 200, meter = 4, offset_ms = 600, onsets_ms = onsets,
                    onset_strength = onsets.Select((_, i) => i % 4 == 0 ? 1f : 0.4f).ToArray(),
                    onset_band = onsets.Select((_, i) => (band)(i % 3)).ToArray(),
                    onset_hold_ms = onsets.Select((_, i) => i % 40 == 0 ? 800f : 0).ToArray(),
                    onset_sweep = onsets.Select((_, i) => i % 50 == 0 ? 5f : 0).ToArray(),
                    loudness = Enumerable.Repeat(0.8f, 6000).ToArray(),
                };
            } },
        { "ten minutes of a song", () => AnalysedSong.Plain("long", 174, seconds: 600).Analysis() },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void An_edge_of_what_an_analysis_holds_gives_charts_or_a_reason(string name, Func<songanalysis> analysis)
    {
        _ = name;
        ChartsOrReason(analysis());
    }
}
