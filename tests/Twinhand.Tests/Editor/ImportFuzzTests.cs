using Twinhand.charts;
using CsCheck;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>
/// Whatever chart file a player hands the editor, importing, checking and exporting it never throws; and a chart
/// the check passes always exports, with its notes as they were. Cases: TWINHAND_PROPERTY_CASES ÷ 10 (default 300).
/// </summary>
public class ImportFuzzTests
{
    static readonly long Cases = Math.Max(30, (long.TryParse(Environment.GetEnvironmentVariable("TWINHAND_PROPERTY_CASES"), out var n) && n > 0 ? n : 3000) / 10);

    static readonly Gen<float> Bpm = Gen.Frequency((6, Gen.OneOf(60f, 120f, 150f, 240f, 480f)), (1, Gen.OneOf(0f, -120f, float.NaN, float.PositiveInfinity, 1e-30f, 1e30f)));
    static readonly Gen<int> FrameCount = Gen.Frequency((4, Gen.Int[1, 12]), (2, Gen.OneOf(chartcheck.MaxFrames - 1, chartcheck.MaxFrames, chartcheck.MaxFrames + 1)), (1, Gen.Int[0, 1200]));
    static readonly Gen<float> Speed = Gen.Frequency((6, Gen.OneOf(0f, 90f, 180f, 360f, -180f, 720f)), (1, Gen.OneOf(float.NaN, float.NegativeInfinity, 1e30f, -1f)));

    /// <summary>Charts near what an author writes: real tempos and speeds mostly, frame counts at the limits, notes on the needle or off it.</summary>
    static readonly Gen<writeinfo> Charts =
        Gen.Select(Bpm, FrameCount, Speed, Gen.Int[-1000, 1000],
            // gaps between notes: mostly readable ones, now and then none or an absurd time
            Gen.Select(Gen.Frequency((12, Gen.Long[300, 2500]), (1, Gen.OneOf(0L, -5L, long.MaxValue / 2, 2_000_000_000L))),
                       Gen.Frequency((12, Gen.Int[0, 2]), (1, Gen.Int)), Gen.Int[0, 1], Gen.Frequency((8, Gen.Const(true)), (1, Gen.Const(false)))).Array[0, 12],
            (bpm, frames, speed, delay, notes) =>
            {
                var c = new writeinfo { songwriter = "fuzz", bpm = bpm, songdelay = Math.Abs(delay), speed1 = Enumerable.Repeat(speed, frames).ToArray(), speed2 = Enumerable.Repeat(speed / 2, frames).ToArray() };
                long at = 500;
                c.notelist = notes.Select(x => { at = unchecked(at + x.Item1); return (t: at, x.Item2, x.Item3, x.Item4); }).OrderBy(x => x.t).Select(x =>
                {
                    var nt = new note { starttime = x.t, type = x.Item2, trace = x.Item3 };
                    // on the needle, or anywhere
                    double a = needlemotion.AngleOf(c, nt);
                    nt.angle = x.Item4 && double.IsFinite(a) ? (int)Math.Round(needlemotion.Fold(a)) % 360 : (int)(x.t % 360);
                    return nt;
                }).ToArray();
                c.notenum = c.notelist.Length;
                return c;
            });

    static readonly string Sample = System.Text.Encoding.UTF8.GetString(chartfile.Write(Fixtures.Charts.Make().With((500, 0, 0), (1000, 1, 1), (1500, 2, 0)), null));
    static readonly Gen<string> Texts = Gen.Frequency(
        (3, Charts.Select(c => System.Text.Encoding.UTF8.GetString(chartfile.Write(c, null)))),
        (1, Mutations.Of(Sample, Gen.OneOf("0", "-1", "1000", "1e39", "null", "[", "]", "{", "}", ",", "\"", "NaN", "\"notelist\":[]"), 20, 4)));

    [Fact]
    public void Importing_checking_and_exporting_any_chart_never_throws_and_a_passing_chart_exports_as_it_is()
    {
        using var h = new EditorHarness();
        var inFile = Path.Combine(h.dirs.assets, "texts", "in.json");
        Directory.CreateDirectory(Path.GetDirectoryName(inFile)!);
        int passed = 0;
        Check.Sample(Texts, text =>
        {
            File.WriteAllText(inFile, text);
            h.Set("savepath", "in");
            if (!h.ed.loadjson()) return;
            bool clean = h.ed.check();
            h.Set("savepath", "out");
            // the last case's file would be written over only once asked
            if (File.Exists(h.Exported("out"))) File.Delete(h.Exported("out"));
            bool exported = h.ed.savejson();
            if (!clean) return;
            passed++;
            Assert.True(exported, $"a chart that passes the check is not exported: {h.message}\n{text}");
            // as the game reads a text file: one byte-order mark is the encoding's, not the text's
            var original = chartfile.TryRead(text.StartsWith('\uFEFF') ? text[1..] : text, out var why);
            Assert.True(original != null, why);
            var back = chartfile.Read(File.ReadAllBytes(h.Exported("out")));
            // the same notes; an export puts them in time order, as the play scene needs them
            Assert.Equal(original.notelist.Select(x => (x.starttime, x.type, x.trace, x.angle)).Order(), back.notelist.Select(x => (x.starttime, x.type, x.trace, x.angle)).Order());
            Assert.True(back.notelist.Zip(back.notelist.Skip(1)).All(p => p.First.starttime <= p.Second.starttime), "exported out of time order");
        }, iter: Cases, threads: 1);
        // the generator makes charts the check passes, or the property above says little
        Assert.True(passed > Cases / 20, $"only {passed} of {Cases} charts passed the check");
    }
}
