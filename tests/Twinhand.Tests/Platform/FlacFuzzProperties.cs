using CsCheck;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;
using static Twinhand.Tests.Fixtures.FlacSignals;
using Enc = Twinhand.Tests.Fixtures.FlacTestEncoder;

namespace Twinhand.Tests.Platform;

/// <summary>
/// Good FLAC files mutated every way a bad download, a bad tagger or a hostile player might: each case ends in
/// sound within the limits or an <see cref="InvalidDataException"/>, never another exception, never a hang.
/// Cases: TWINHAND_PROPERTY_CASES (default 3000).
/// </summary>
public class FlacFuzzProperties
{
    static readonly long Cases = long.TryParse(Environment.GetEnvironmentVariable("TWINHAND_PROPERTY_CASES"), out var n) && n > 0 ? n : 3000;

    // far past any honest decode of these small files: a guard against hangs, not a speed target
    static readonly TimeSpan Hang = TimeSpan.FromSeconds(30);

    static FlacOptions O(Action<FlacOptions> set)
    {
        var o = new FlacOptions();
        set(o);
        return o;
    }

    // small files that between them use every subframe kind, channel assignment and header form
    static readonly FlacEncoded[] Bases =
    [
        Enc.EncodeMarked(Tone(300, 2, 16), 2, 44100, 16, O(o =>
        {
            o.blockSize = 64;
            o.stereo = f => (FlacStereo)(f % 4 == 0 ? 0 : 7 + f % 4);
            o.sub = (f, c) => (f + c) % 3 == 0 ? FlacSub.Lpc(12, 10, 1800, -800, 40) : FlacSub.Fixed((f + c) % 5);
            o.partitionOrder = 2;
        })),
        Enc.EncodeMarked(Tone(250, 1, 24), 1, 48000, 24, O(o =>
        {
            o.variableBlocks = [40, 1, 100, 17, 64];
            o.sub = (_, _) => FlacSub.Lpc(14, 12, 7000, -3000, 100, 20);
            o.rice5 = true;
            o.partitionOrder = 3;
            o.escape = p => p % 2 == 1;
        })),
        Enc.EncodeMarked(Noise(120, 3, 8), 3, 8000, 8, O(o => { o.blockSize = 50; o.sub = (_, _) => FlacSub.Verbatim; o.rateCode = FlacCode.Explicit8; })),
        Enc.EncodeMarked([.. new int[256], .. Tone(200, 2, 10).Select(v => v << 2)], 2, 11025, 12, O(o =>
        {
            o.blockSize = 64;
            o.sub = (f, _) => f < 2 ? FlacSub.Constant : FlacSub.Fixed(2);
            o.stereo = f => f % 2 == 0 ? FlacStereo.MidSide : FlacStereo.Independent;
            o.blockCode = FlacCode.Explicit8;
            o.id3 = [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 8, .. new byte[8]];
            o.metadata = [(4, new byte[12]), (1, new byte[5])];
        })),
    ];

    static readonly long[] Totals = [0, 1, 63, 64, 300, 301, 1L << 30, (1L << 36) - 1];
    static readonly int[] Rates = [0, 1, 999, 8000, 44100, 48000, 384001, (1 << 20) - 1];
    static readonly int[] Blocks = [0, 1, 15, 16, 64, 65535];
    static readonly int[] Lengths = [0, 33, 35, 1000, 0xFFFFFF];

    /// <summary>Changes a STREAMINFO field or the first metadata block's header to another plausible or hostile value.</summary>
    static void Lie(byte[] b, int infoAt, int kind, int pick, ulong random)
    {
        long at = infoAt * 8L;
        switch (kind)
        {
            case 0: Enc.SetBits(b, at + 108, 36, pick % 2 == 0 ? Totals[pick / 2 % Totals.Length] : (long)(random & 0xFFFFFFFFF)); break;
            case 1: Enc.SetBits(b, at + 100, 3, pick); break;
            case 2: Enc.SetBits(b, at + 103, 5, pick); break;
            case 3: Enc.SetBits(b, at + 80, 20, pick % 2 == 0 ? Rates[pick / 2 % Rates.Length] : (long)(random & 0xFFFFF)); break;
            case 4: Enc.SetBits(b, at, 16, Blocks[pick % Blocks.Length]); break;
            case 5: Enc.SetBits(b, at + 16, 16, Blocks[pick % Blocks.Length]); break;
            case 6: Enc.SetBits(b, at - 24, 24, pick % 2 == 0 ? Lengths[pick / 2 % Lengths.Length] : (long)(random & 0xFFFFFF)); break;
            case 7: Enc.SetBits(b, at - 32, 1, pick & 1); break;
            default: Enc.SetBits(b, at - 31, 7, pick); break;
        }
    }

    static byte[] Raw(byte[] b, int kind, double where, int value, int len)
    {
        int at = (int)(where * b.Length);
        int cut = Math.Min(len, b.Length - at);
        switch (kind)
        {
            case 0: if (at < b.Length) b[at] ^= (byte)(1 << (value & 7)); return b;
            case 1: if (at < b.Length) b[at] = (byte)value; return b;
            case 2: return b[..at];
            case 3: return [.. b[..at], .. Enumerable.Repeat((byte)value, len), .. b[at..]];
            default: return [.. b[..at], .. b[(at + cut)..]];
        }
    }

    // positions as a share of the length, from whole numbers so that they spread evenly
    static readonly Gen<double> Where = Gen.Int[0, 1 << 20].Select(i => i / (double)(1 << 20));
    static readonly Gen<(int, double, int)> InFrame = Gen.Select(Gen.Int[0, 1000], Where, Gen.Int[1, 255]);
    static readonly Gen<(int, int, ulong)> Lies = Gen.Select(Gen.Int[0, 8], Gen.Int[0, 63], Gen.ULong);
    static readonly Gen<(int, double, int, int)> Raws = Gen.Select(Gen.Int[0, 4], Where, Gen.Int[0, 255], Gen.Int[0, 40]);

    static readonly (int, double, int)[] NoInFrame = [];
    static readonly (int, int, ulong)[] NoLies = [];
    static readonly (int, double, int, int)[] NoRaws = [];

    // most cases change frames behind good CRCs, to reach the readers past them; the rest lie in the header or break bytes
    static readonly Gen<((int, double, int)[], (int, int, ulong)[], (int, double, int, int)[])> Changes = Gen.Frequency(
        (5, InFrame.Array[1, 3].Select(f => (f, NoLies, NoRaws))),
        (2, Lies.Array[1, 2].Select(l => (NoInFrame, l, NoRaws))),
        (2, Raws.Array[1, 3].Select(r => (NoInFrame, NoLies, r))),
        (1, Gen.Select(InFrame.Array[0, 3], Lies.Array[0, 2], Raws.Array[0, 3])));

    static readonly Gen<(byte[] file, int limits, long maxFrames)> Files =
        Gen.Select(Gen.Int[0, Bases.Length - 1], Changes, Gen.Frequency((6, Gen.Const(0)), (1, Gen.Const(1)), (1, Gen.Const(2))),
                Gen.Frequency((3, Gen.Const(long.MaxValue)), (1, Gen.Long[1, 400])))
            .Select(t =>
            {
                var (which, (inFrame, lies, raws), limits, maxFrames) = t;
                var e = Bases[which];
                var b = (byte[])e.bytes.Clone();
                // changes inside a frame with its CRCs put right, so they reach the subframe and residual readers
                foreach (var (frame, where, value) in inFrame)
                {
                    var f = e.frames[frame % e.frames.Count];
                    int at = f.start + (int)(where * (f.end - 2 - f.start));
                    b[at] ^= (byte)value;
                    Enc.FixCrcs(b, f);
                }
                foreach (var (kind, pick, random) in lies) Lie(b, e.streamInfoAt, kind, pick, random);
                foreach (var (kind, where, value, len) in raws) b = Raw(b, kind, where, value, len);
                return (b, limits, maxFrames);
            });

    static DecodeLimits Limits(int which) => which switch
    {
        1 => new DecodeLimits { maxSeconds = 0.004 },
        2 => new DecodeLimits { maxFileBytes = 800, maxChannels = 2, maxRate = 48000 },
        _ => DecodeLimits.Default,
    };

    [Fact]
    public void A_mutated_file_decodes_within_the_limits_or_is_refused_with_a_reason()
    {
        Check.Sample(Files, c =>
        {
            var limits = Limits(c.limits);
            var t = Task.Factory.StartNew(() => FlacDecoder.Decode(new MemoryStream(c.file), limits, c.maxFrames), TaskCreationOptions.LongRunning);
            try
            {
                if (!t.Wait(Hang)) Assert.Fail($"the decode of {c.file.Length} bytes did not end in {Hang.TotalSeconds} s");
            }
            catch (AggregateException a) when (a.InnerException is InvalidDataException why)
            {
                Assert.False(string.IsNullOrWhiteSpace(why.Message));
                return;
            }
            var d = t.Result;
            Assert.InRange(d.channels, 1, limits.maxChannels);
            Assert.InRange(d.rate, 1000, limits.maxRate);
            Assert.Equal(0, d.samples.Length % d.channels);
            Assert.InRange(d.frames, 1, Math.Min(limits.MaxFrames(d.rate), c.maxFrames));
        }, iter: Cases);
    }
}
