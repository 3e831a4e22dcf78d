using Twinhand.platform;
using Twinhand.Tests.Fixtures;
using static Twinhand.Tests.Fixtures.FlacSignals;
using Enc = Twinhand.Tests.Fixtures.FlacTestEncoder;

namespace Twinhand.Tests.Platform;

/// <summary>
/// The FLAC decoder against files worked out by hand, against our own test encoder's every choice, and
/// against damaged and lying files, which must end in a stated reason.
/// </summary>
public class FlacDecoderTests
{
    static DecodedAudio Decode(byte[] file, DecodeLimits limits = null, long maxFrames = long.MaxValue) =>
        FlacDecoder.Decode(new MemoryStream(file), limits ?? DecodeLimits.Default, maxFrames);

    // ---- files made by hand ----

    /// <summary>"fLaC" and a STREAMINFO block that is also the last metadata block.</summary>
    static byte[] Info(int minBlock, int maxBlock, int rate, int channels, int bits, long total)
    {
        string B(long v, int n) => Convert.ToString(v, 2).PadLeft(n, '0')[^n..];
        return [.. "fLaC"u8, .. Enc.FromBits(
            "1 0000000" + B(34, 24)                       // last block, type 0, 34 bytes
            + B(minBlock, 16) + B(maxBlock, 16) + B(0, 24) + B(0, 24)
            + B(rate, 20) + B(channels - 1, 3) + B(bits - 1, 5) + B(total, 36)
            + new string('0', 128))];                     // MD5 not given
    }

    /// <summary>A frame from its header's bits (less the CRC-8) and its subframes' bits, with both CRCs added.</summary>
    static byte[] Frame(string header, string subframes)
    {
        byte[] h = Enc.FromBits(header);
        byte[] f = [.. h, Enc.Crc8(h), .. Enc.FromBits(subframes)];
        ushort c = Enc.Crc16(f);
        return [.. f, (byte)(c >> 8), (byte)c];
    }

    // sync and fixed blocking | block size in 8 bits after the number, 8 kHz | channels | sample size | reserved 0 | frame 0 | size - 1
    const string Mono16Of4 = "11111111 11111000  0110 0100  0000 100 0  00000000  00000011";
    const string Mono16Of2 = "11111111 11111000  0110 0100  0000 100 0  00000000  00000001";

    public static TheoryData<string, byte[], short[]> HandFiles() => new()
    {
        {
            // CONSTANT (type 000000), no wasted bits, the value 0x1234 = 4660 in 16 bits: four samples of it
            "constant", [.. Info(16, 16, 8000, 1, 16, 4), .. Frame(Mono16Of4, "0 000000 0  0001001000110100")],
            [4660, 4660, 4660, 4660]
        },
        {
            // FIXED order 1 (001001), warm-up 100; residual: Rice with 4-bit parameters (00), partition order 0000,
            // parameter 1; +2 folds to 4 = quotient 2 (001) and remainder 0; -1 folds to 1 = (1)(1); 0 = (1)(0).
            // Each sample is the one before plus its residual: 100, 102, 101, 101.
            "fixed order 1", [.. Info(16, 16, 8000, 1, 16, 4), .. Frame(Mono16Of4, "0 001001 0  0000000001100100  00 0000 0001  001 0  1 1  1 0")],
            [100, 102, 101, 101]
        },
        {
            // FIXED order 0 (001000): each sample is its residual. 5-bit parameters (01), partition order 1: two
            // partitions of two. Parameter 2: 5 folds to 10 = quotient 2 (001), remainder 10; -3 folds to 5 = (01)(01).
            // Parameter 0: 0 = (1); 1 folds to 2 = (001).
            "two partitions, 5-bit parameters", [.. Info(16, 16, 8000, 1, 16, 4), .. Frame(Mono16Of4, "0 001000 0  01 0001  00010 001 10  01 01  00000 1  001")],
            [5, -3, 0, 1]
        },
        {
            // LPC order 1 (100000), warm-up 16, precision 2 bits (0001), shift 0, coefficient +1 (01): a sample is the
            // one before plus its residual. The only partition is escaped (1111) to raw 3-bit values +3, -4, 0:
            // 16, 19, 15, 15.
            "lpc order 1, escaped partition", [.. Info(16, 16, 8000, 1, 16, 4), .. Frame(Mono16Of4, "0 100000 0  0000000000010000  0001 00000 01  00 0000 1111 00011  011 100 000")],
            [16, 19, 15, 15]
        },
        {
            // VERBATIM (000001) with the wasted-bits flag; unary 01 says 2 wasted bits, so samples are 14 bits:
            // 5 and -1, shifted back up by 2 to 20 and -4.
            "wasted bits", [.. Info(16, 16, 8000, 1, 16, 2), .. Frame(Mono16Of2, "0 000001 1 01  00000000000101  11111111111111")],
            [20, -4]
        },
        {
            // Mid/side (1010), 8-bit samples (001): mid 7, 1 verbatim in 8 bits, side 6, -8 in 9 bits.
            // mid*2 + (side & 1) = 14, 2; left = (that + side) / 2 = 10, -3; right = (that - side) / 2 = 4, 5.
            // 8-bit samples are shifted up by 8 to 16 bits: 2560, 1024, -768, 1280.
            "mid/side, 8-bit",
            [.. Info(16, 16, 8000, 2, 8, 2), .. Frame("11111111 11111000  0110 0100  1010 001 0  00000000  00000001",
                "0 000001 0  00000111 00000001   0 000001 0  000000110 111111000")],
            [2560, 1024, -768, 1280]
        },
        {
            // Right/side (1001): the side channel comes first with 17 bits. Both CONSTANT: side 3, right -2, so left
            // is side + right = 1.
            "right/side, constants",
            [.. Info(16, 16, 8000, 2, 16, 2), .. Frame("11111111 11111000  0110 0100  1001 100 0  00000000  00000001",
                "0 000000 0  00000000000000011   0 000000 0  1111111111111110")],
            [1, -2, 1, -2]
        },
        {
            // Left/side (1000), 24-bit samples (110), sample rate 11 kHz written after the header in kHz (1100 then
            // 00001011). Left VERBATIM 0x123456 and -0x123457 in 24 bits; side CONSTANT 0x100 in 25 bits, so the
            // right is left - 0x100. Shifted down by 8 bits: 0x1234 = 4660, 0x1233 = 4659, -0x1235 = -4661, -0x1236.
            "left/side, 24-bit, rate in kHz",
            [.. Info(16, 16, 11000, 2, 24, 2), .. Frame("11111111 11111000  0110 1100  1000 110 0  00000000  00000001  00001011",
                "0 000001 0  000100100011010001010110 111011011100101110101001   0 000000 0  0000000000000000100000000")],
            [4660, 4659, -4661, -4662]
        },
    };

    [Theory, MemberData(nameof(HandFiles))]
    public void A_file_worked_out_by_hand_decodes_to_its_samples(string name, byte[] file, short[] expected)
    {
        var a = Decode(file);
        Assert.True(expected.SequenceEqual(a.samples), $"{name}: got [{string.Join(", ", a.samples)}]");
    }

    // ---- our encoder's choices, round trip ----

    sealed record Case(int[] samples, int channels, int rate, int bits, FlacOptions o);

    static FlacOptions O(Action<FlacOptions> set = null)
    {
        var o = new FlacOptions();
        set?.Invoke(o);
        return o;
    }

    static int[] RandomCoefs(int order, int precision)
    {
        var r = new Random(order * 31 + precision);
        return Enumerable.Range(0, order).Select(_ => r.Next(-(1 << (precision - 1)), 1 << (precision - 1))).ToArray();
    }

    static readonly Dictionary<string, Case> RoundTrips = MakeRoundTrips();

    static Dictionary<string, Case> MakeRoundTrips()
    {
        var d = new Dictionary<string, Case>();
        void Add(string name, int[] x, int channels, int rate, int bits, FlacOptions o) => d.Add(name, new Case(x, channels, rate, bits, o));

        for (int k = 0; k <= 4; k++)
        {
            int order = k;
            Add($"fixed order {k}, tone, left/side", Tone(5000, 2, 16, (ulong)k), 2, 44100, 16, O(o => { o.sub = (_, _) => FlacSub.Fixed(order); o.stereo = _ => FlacStereo.LeftSide; o.partitionOrder = 4; }));
        }
        Add("verbatim noise, 8 channels", Noise(3000, 8, 16), 8, 48000, 16, O(o => o.sub = (_, _) => FlacSub.Verbatim));
        Add("constant silence", new int[2 * 9000], 2, 44100, 16, O(o => o.sub = (_, _) => FlacSub.Constant));
        Add("constant full-scale on a 17-bit side channel", Dc(5000, 2, 32767, -32768), 2, 44100, 16,
            O(o => { o.sub = (_, _) => FlacSub.Constant; o.stereo = f => f % 2 == 0 ? FlacStereo.LeftSide : FlacStereo.RightSide; o.wasted = false; }));
        foreach (var assign in new[] { FlacStereo.Independent, FlacStereo.LeftSide, FlacStereo.RightSide, FlacStereo.MidSide })
        {
            var a = assign;
            Add($"extremes, {a}", Extremes(3000, 2, 16), 2, 44100, 16, O(o => { o.stereo = _ => a; o.sub = (_, c) => c == 0 ? FlacSub.Fixed(1) : FlacSub.Verbatim; o.blockSize = 1000; }));
            Add($"tone, lpc order 8, {a}", Tone(6000, 2, 16), 2, 44100, 16, O(o => { o.stereo = _ => a; o.sub = (_, _) => FlacSub.Lpc(12, 10, 1800, -900, 200, 40, -30, 10, 5, -2); o.partitionOrder = 3; }));
        }
        foreach (int order in new[] { 1, 2, 3, 7, 12, 16, 31, 32 })
        {
            var c = RandomCoefs(order, 15);
            Add($"noise, lpc order {order}, any coefficients", Noise(4500, 1, 16, (ulong)order), 1, 44100, 16,
                O(o => { o.sub = (_, _) => FlacSub.Lpc(15, 14 + order % 2, c); o.rice5 = true; o.partitionOrder = 2; }));
        }
        Add("lpc, 1-bit precision coefficients", Tone(4096, 1, 16), 1, 44100, 16, O(o => o.sub = (_, _) => FlacSub.Lpc(1, 0, -1)));
        Add("lpc, shift 15", Tone(4096, 1, 16), 1, 44100, 16, O(o => o.sub = (_, _) => FlacSub.Lpc(15, 15, 16383, -16384, 16383)));
        Add("rice, partition order 8, parameter 9", Tone(8192, 1, 16), 1, 44100, 16, O(o => { o.partitionOrder = 8; o.riceParameter = 9; o.sub = (_, _) => FlacSub.Fixed(1); }));
        Add("rice, partition order 15 on a block of 32768", Tone(32768, 1, 16), 1, 44100, 16, O(o => { o.blockSize = 32768; o.partitionOrder = 15; o.sub = (_, _) => FlacSub.Fixed(0); }));
        Add("rice, 5-bit parameter 20 on noise", Noise(3000, 1, 16), 1, 44100, 16, O(o => { o.rice5 = true; o.riceParameter = 20; o.sub = (_, _) => FlacSub.Fixed(3); }));
        Add("rice, parameter 0 on a quiet signal", Tone(3000, 1, 4), 1, 44100, 4, O(o => { o.riceParameter = 0; o.sub = (_, _) => FlacSub.Fixed(1); }));
        Add("rice, every other partition escaped", Noise(4096, 2, 16), 2, 44100, 16, O(o => { o.partitionOrder = 4; o.escape = p => p % 2 == 1; o.sub = (_, _) => FlacSub.Fixed(2); }));
        Add("rice, escaped partitions of silence (0 raw bits)", [.. Tone(1024, 1, 16), .. new int[3072]], 1, 44100, 16, O(o => { o.partitionOrder = 2; o.escape = _ => true; o.rice5 = true; o.sub = (_, _) => FlacSub.Fixed(1); }));
        Add("wasted bits, 16-bit", Tone(5000, 2, 13).Select(v => v << 3).ToArray(), 2, 44100, 16, O(o => o.stereo = _ => FlacStereo.MidSide));
        Add("wasted bits, 24-bit verbatim", Noise(3000, 1, 12).Select(v => v << 12).ToArray(), 1, 96000, 24, O(o => o.sub = (_, _) => FlacSub.Verbatim));
        Add("8-bit mono tone", Tone(5000, 1, 8), 1, 22050, 8, O());
        Add("12-bit stereo", Tone(5000, 2, 12), 2, 32000, 12, O(o => o.stereo = _ => FlacStereo.MidSide));
        Add("20-bit noise", Noise(3000, 2, 20), 2, 48000, 20, O(o => o.stereo = _ => FlacStereo.RightSide));
        Add("24-bit tone, mid/side", Tone(6000, 2, 24), 2, 96000, 24, O(o => { o.stereo = _ => FlacStereo.MidSide; o.sub = (_, _) => FlacSub.Lpc(14, 12, 7000, -3000); }));
        Add("24-bit extremes", Extremes(2000, 2, 24), 2, 48000, 24, O(o => o.stereo = f => (FlacStereo)(f % 4 == 0 ? 0 : 7 + f % 4)));
        Add("32-bit extremes, 33-bit side", Extremes(2000, 2, 32), 2, 48000, 32, O(o => { o.stereo = _ => FlacStereo.MidSide; o.sub = (_, _) => FlacSub.Verbatim; }));
        Add("32-bit tone, lpc", Tone(2000, 1, 32), 1, 48000, 32, O(o => o.sub = (_, _) => FlacSub.Lpc(4, 3, 2, -1)));
        Add("4-bit samples", Tone(3000, 1, 4), 1, 8000, 4, O());
        Add("17-bit samples named only by the stream info", Noise(3000, 2, 17), 2, 44100, 17, O(o => o.stereo = _ => FlacStereo.LeftSide));
        Add("16-bit size from the stream info", Tone(3000, 2, 16), 2, 44100, 16, O(o => o.bitsCode = FlacCode.StreamInfo));
        foreach (int n in new[] { 192, 576, 1152, 2304, 4608, 256, 512, 1024, 2048, 4096, 8192, 16384, 32768 })
            Add($"block size {n} by its code, odd last block", Tone(2 * n + 37, 1, 16), 1, 44100, 16, O(o => { o.blockSize = n; o.partitionOrder = 3; }));
        Add("block sizes in 8 bits", Tone(1000, 1, 16), 1, 44100, 16, O(o => { o.blockSize = 192; o.blockCode = FlacCode.Explicit8; }));
        Add("block sizes in 16 bits, 65535", Tone(70000, 1, 16), 1, 44100, 16, O(o => { o.blockSize = 65535; o.blockCode = FlacCode.Explicit16; }));
        Add("odd block size 1001", Tone(5005, 2, 16), 2, 44100, 16, O(o => { o.blockSize = 1001; o.stereo = _ => FlacStereo.MidSide; }));
        foreach (int rate in new[] { 88200, 176400, 192000, 8000, 16000, 22050, 24000, 32000, 44100, 48000, 96000 })
            Add($"rate {rate} by its code", Tone(600, 1, 16), 1, rate, 16, O(o => o.blockSize = 256));
        Add("rate in kHz after the header", Tone(600, 1, 16), 1, 11000, 16, O(o => { o.blockSize = 256; o.rateCode = FlacCode.Explicit8; }));
        Add("rate in Hz after the header", Tone(600, 1, 16), 1, 11025, 16, O(o => { o.blockSize = 256; o.rateCode = FlacCode.Explicit16; }));
        Add("rate in tens of Hz after the header", Tone(600, 1, 16), 1, 44100, 16, O(o => { o.blockSize = 256; o.rateCode = FlacCode.ExplicitTens16; }));
        Add("rate 384000 from the stream info", Tone(600, 1, 16), 1, 384000, 16, O(o => { o.blockSize = 256; o.rateCode = FlacCode.StreamInfo; }));
        for (int ch = 1; ch <= 8; ch++)
            Add($"{ch} independent channels", Tone(1500, ch, 16, (ulong)ch), ch, 44100, 16, O(o => { o.blockSize = 512; o.sub = (f, c) => (f + c) % 3 == 0 ? FlacSub.Verbatim : FlacSub.Fixed(c % 5); }));
        // past the decoder's first piece of output (2^20 samples), the boundary falling inside a block
        Add("more than a million samples", Enumerable.Range(0, 2 * 600000).Select(i => (i / 2 * 3 + i % 2 * 5) % 60000 - 30000).ToArray(), 2, 44100, 16,
            O(o => { o.blockSize = 4000; o.sub = (_, _) => FlacSub.Fixed(2); }));
        Add("variable block sizes", Tone(12000, 2, 16), 2, 44100, 16,
            O(o => { o.variableBlocks = [16, 4096, 1, 17, 300, 2, 255, 256, 257, 65535]; o.stereo = f => (FlacStereo)(f % 4 == 0 ? 0 : 7 + f % 4); o.sub = (f, _) => FlacSub.Lpc(12, 9, 700, -200); }));
        Add("variable, numbers past 16 bits", Tone(200000, 1, 16), 1, 44100, 16, O(o => o.variableBlocks = [4000]));
        Add("fixed, frame numbers in 6 bytes", Tone(3000, 1, 16), 1, 44100, 16, O(o => { o.blockSize = 256; o.numberBase = (1L << 31) - 12; }));
        Add("variable, sample numbers in 7 bytes", Tone(3000, 1, 16), 1, 44100, 16, O(o => { o.variableBlocks = [256, 100]; o.numberBase = 1L << 35; }));
        for (int len = 1; len <= 5; len++)
        {
            long b = len == 1 ? 0 : 1L << (5 * len - 3);
            Add($"frame numbers in {len} bytes", Tone(1000, 1, 16), 1, 44100, 16, O(o => { o.blockSize = 100; o.numberBase = b; }));
        }
        Add("metadata blocks and an ID3 tag before it", Tone(3000, 2, 16), 2, 44100, 16, O(o =>
        {
            o.id3 = [.. "ID3"u8, 4, 0, 0x10, 0, 0, 1, 0, .. new byte[128], .. new byte[10]]; // 128 bytes, and a footer
            o.metadata = [(1, new byte[1000]), (4, "\x06\0\0\0vendor\0\0\0\0"u8.ToArray()), (2, "TWIN"u8.ToArray()), (100, new byte[3])];
        }));
        return d;
    }

    public static TheoryData<string> RoundTripNames() => [.. RoundTrips.Keys];

    [Theory, MemberData(nameof(RoundTripNames))]
    public void What_our_encoder_writes_decodes_exactly(string name)
    {
        var c = RoundTrips[name];
        var a = Decode(Enc.Encode(c.samples, c.channels, c.rate, c.bits, c.o));
        Assert.Equal((c.rate, c.channels), (a.rate, a.channels));
        var expected = To16(c.samples, c.bits);
        Assert.Equal(expected.Length, a.samples.Length);
        for (int i = 0; i < expected.Length; i++)
            if (expected[i] != a.samples[i]) Assert.Fail($"sample {i}: {a.samples[i]}, not {expected[i]} (from {c.samples[i]})");
    }

    [Theory]
    [InlineData(8, 127, 32512)]
    [InlineData(8, -128, -32768)]
    [InlineData(12, -1, -16)]
    [InlineData(24, 0x7FFFFF, 32767)]
    [InlineData(24, -1, -1)]       // an arithmetic shift: -1/256 goes down to -1, not to 0
    [InlineData(24, 255, 0)]
    [InlineData(24, -256, -1)]
    [InlineData(24, -257, -2)]
    [InlineData(32, int.MinValue, -32768)]
    [InlineData(4, -8, -32768)]
    public void Other_sample_sizes_are_shifted_to_16_bits(int bits, int sample, short expected)
    {
        var a = Decode(Enc.Encode([sample, sample], 1, 44100, bits, O(o => o.sub = (_, _) => FlacSub.Verbatim)));
        Assert.Equal(new[] { expected, expected }, a.samples);
    }

    [Fact]
    public void Asked_for_the_first_frames_only_it_stops_there_and_ignores_damage_past_them()
    {
        var x = Tone(10000, 2, 16);
        var e = Enc.EncodeMarked(x, 2, 44100, 16, O(o => o.blockSize = 1000));
        var file = e.bytes;
        file[e.frames[3].start + 10] ^= 0x40;
        Assert.Throws<InvalidDataException>(() => Decode(file));
        foreach (long n in new long[] { 1, 999, 1000, 1001, 3000 })
        {
            var a = Decode(file, maxFrames: n);
            Assert.Equal(n, a.frames);
            Assert.Equal(x[..(int)(2 * n)].Select(v => (short)v), a.samples);
        }
    }

    /// <summary>Hands over a few bytes a read and cannot seek, as a pipe or a network stream would.</summary>
    sealed class Trickle(byte[] data, int seed) : Stream
    {
        readonly Random r = new(seed);
        int at;
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = Math.Min(Math.Min(count, r.Next(1, 9)), data.Length - at);
            Array.Copy(data, at, buffer, offset, n);
            at += n;
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void A_stream_that_trickles_in_decodes_the_same_across_many_buffer_refills()
    {
        // noise written raw is about 400 KB: frames and their CRCs straddle the decoder's read window many times
        var x = Noise(100000, 2, 16, 3);
        var file = Enc.Encode(x, 2, 44100, 16, O(o => { o.sub = (f, _) => f % 2 == 0 ? FlacSub.Verbatim : FlacSub.Fixed(1); o.blockSize = 3001; }));
        var a = FlacDecoder.Decode(new Trickle(file, 1), DecodeLimits.Default);
        Assert.Equal(x.Select(v => (short)v), a.samples);
        Assert.Throws<InvalidDataException>(() => FlacDecoder.Decode(new Trickle(file[..^1], 2), DecodeLimits.Default));
    }

    [Fact]
    public void Every_cut_short_copy_of_a_small_file_is_refused_and_its_first_frame_still_probes()
    {
        var x = Tone(200, 2, 16);
        var e = Enc.EncodeMarked(x, 2, 44100, 16, O(o => { o.blockSize = 48; o.stereo = _ => FlacStereo.MidSide; o.partitionOrder = 2; }));
        Assert.Equal(x.Select(v => (short)v), Decode(e.bytes).samples);
        for (int len = 0; len < e.bytes.Length; len++)
        {
            var cut = e.bytes[..len];
            var why = Assert.Throws<InvalidDataException>(() => Decode(cut));
            Assert.False(string.IsNullOrWhiteSpace(why.Message));
            if (len >= e.frames[0].end) Assert.Equal(48, Decode(cut, maxFrames: 48).frames);
        }
    }

    // ---- refusals ----

    static readonly int[] Sound = Tone(3000, 2, 16);
    static FlacEncoded Good(Action<FlacOptions> set = null) => Enc.EncodeMarked(Sound, 2, 44100, 16, O(o => { o.blockSize = 1000; set?.Invoke(o); }));

    /// <summary>A good file with one change; the changed frame's CRCs are put right when <paramref name="fix"/> is set.</summary>
    static byte[] Changed(Action<byte[], FlacEncoded> change, bool fix = false, Action<FlacOptions> set = null)
    {
        var e = Good(set);
        var b = (byte[])e.bytes.Clone();
        change(b, e);
        if (fix) foreach (var f in e.frames) Enc.FixCrcs(b, f);
        return b;
    }

    /// <summary>Sets a STREAMINFO field by its bit offset within the block's 34 bytes.</summary>
    static byte[] Info(int bitAt, int count, long value, Action<FlacOptions> set = null) =>
        Changed((b, e) => Enc.SetBits(b, e.streamInfoAt * 8L + bitAt, count, value), set: set);

    static byte[] Spliced(Func<byte[], List<FlacFrameMark>, byte[]> cut)
    {
        var e = Good();
        return cut(e.bytes, e.frames);
    }

    // a table block size, so that the header's length does not hang on its size code
    static readonly Action<FlacOptions> TableBlocks = o => o.blockSize = 1024;

    static byte[] Subframes(string bits, string header = Mono16Of4) => [.. Info(16, 16, 8000, 1, 16, 4), .. Frame(header, bits)];

    public static TheoryData<string, byte[], string> Refused() => new()
    {
        { "empty", [], "ends too early" },
        { "a WAV", Wav(Sound, 2, 44100, 16), "not a FLAC" },
        { "only the marker", [.. "fLaC"u8], "ends too early" },
        { "an ID3 tag longer than the file", [.. "ID3"u8, 4, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F, .. Good().bytes], "ends too early" },
        { "an ID3 size byte over 127", [.. "ID3"u8, 4, 0, 0, 0, 0, 0x80, 0, .. Good().bytes], "ID3" },
        { "header CRC-8 wrong", Changed((b, e) => b[e.frames[1].start + 2] ^= 0x01), "frame header (its CRC" },
        { "frame CRC-16 wrong", Changed((b, e) => b[e.frames[1].end - 1] ^= 0x01), "a damaged frame (its CRC" },
        { "a raw sample changed", Changed((b, e) => b[e.frames[1].headerEnd + 40] ^= 0x10, set: o => o.sub = (_, _) => FlacSub.Verbatim), "a damaged frame (its CRC" },
        { "last byte missing", Good().bytes[..^1], "ends too early" },
        { "stray bytes between frames", Spliced((b, f) => [.. b[..f[1].start], 0, 0, .. b[f[1].start..]]), "no frame starts" },
        { "a frame left out", Spliced((b, f) => [.. b[..f[1].start], .. b[f[2].start..]]), "missing or out of order" },
        { "two frames swapped", Spliced((b, f) => [.. b[..f[1].start], .. b[f[2].start..f[2].end], .. b[f[1].start..f[1].end]]), "out of order" },
        { "no stream info block first", Changed((b, e) => b[e.streamInfoAt - 4] = 0x81), "no stream info" },
        { "a second stream info block", Changed((b, e) => { }, set: o => o.metadata = [(0, new byte[34])]), "two stream info" },
        { "metadata block type 127", Changed((b, e) => b[e.streamInfoAt + 34] = 0xFF, set: o => o.metadata = [(1, new byte[4])]), "metadata" },
        { "a metadata block of 16 MB", Changed((b, e) => { b[e.streamInfoAt + 35] = b[e.streamInfoAt + 36] = b[e.streamInfoAt + 37] = 0xFF; }, set: o => o.metadata = [(1, new byte[4])]), "ends too early" },
        { "stream info of 33 bytes", Changed((b, e) => b[e.streamInfoAt - 1] = 33), "stream info" },
        { "claims 2^36 - 1 samples", Info(108, 36, (1L << 36) - 1), "claims to be longer" },
        { "claims 2^30 samples", Info(108, 36, 1L << 30), "claims to be longer" },
        { "claims more samples than it holds", Info(108, 36, 3001), "ends too early" },
        { "claims fewer samples than it holds", Info(108, 36, 2999), "more sound than its header says" },
        { "stream info says mono", Info(100, 3, 0), "format differs" },
        { "stream info says 24 bits", Info(103, 5, 23), "format differs" },
        { "stream info says 48 kHz", Info(80, 20, 48000), "format differs" },
        { "stream info says 0 Hz", Info(80, 20, 0), "0 Hz" },
        { "stream info says 3-bit samples", Info(103, 5, 2), "3-bit" },
        { "stream info largest block 0", Info(16, 16, 0), "block sizes" },
        { "stream info smallest block over the largest", Info(0, 16, 5000), "block sizes" },
        { "a frame over the stream's largest block", Info(0, 32, 999L << 16 | 999), "larger than the stream info" },
        { "a sync code of 15 bits that are not all right", Changed((b, e) => b[e.frames[1].start + 1] = 0xFA, fix: true), "no frame starts" },
        { "block size code 0", Changed((b, e) => Enc.SetBits(b, e.frames[0].start * 8L + 16, 4, 0), fix: true, set: TableBlocks), "reserved values" },
        { "sample rate code 15", Changed((b, e) => Enc.SetBits(b, e.frames[0].start * 8L + 20, 4, 15), fix: true, set: TableBlocks), "reserved values" },
        { "channel code 11", Changed((b, e) => Enc.SetBits(b, e.frames[0].start * 8L + 24, 4, 11), fix: true, set: TableBlocks), "reserved values" },
        { "sample size code 3", Changed((b, e) => Enc.SetBits(b, e.frames[0].start * 8L + 28, 3, 3), fix: true, set: TableBlocks), "reserved values" },
        { "reserved header bit set", Changed((b, e) => Enc.SetBits(b, e.frames[0].start * 8L + 31, 1, 1), fix: true, set: TableBlocks), "reserved values" },
        { "frame number byte 0xFF", Changed((b, e) => b[e.frames[0].start + 4] = 0xFF, fix: true), "frame header" },
        { "blocking changes mid-stream", Changed((b, e) => Enc.SetBits(b, e.frames[1].start * 8L + 15, 1, 1), fix: true), "blocking" },
        { "a short block mid-stream", [.. Info(16, 16, 8000, 1, 16, 10),
            .. Frame(Mono16Of4, "0 000000 0  0000000000000001"),
            .. Frame("11111111 11111000  0110 0100  0000 100 0  00000001  00000001", "0 000000 0  0000000000000001"),
            .. Frame("11111111 11111000  0110 0100  0000 100 0  00000010  00000011", "0 000000 0  0000000000000001")], "wrong size" },
        { "subframe padding bit set", Subframes("1 000000 0  0000000000000001"), "subframe" },
        { "subframe type 2 (reserved)", Subframes("0 000010 0  0000000000000001"), "reserved type" },
        { "subframe type 13 (fixed order 5)", Subframes("0 001101 0  0000000000000001"), "reserved type" },
        { "subframe type 16 (reserved)", Subframes("0 010000 0  0000000000000001"), "reserved type" },
        { "16 wasted bits of 16", Subframes("0 000000 1  000000000000000 1  0"), "wasted bits" },
        { "lpc precision code 1111", Subframes("0 100000 0  0000000000010000  1111 00000 0000000000000001"), "precision" },
        { "lpc negative shift", Subframes("0 100000 0  0000000000010000  0001 11111 01"), "negative shift" },
        { "fixed order 4 over a block of 2", Subframes("0 001100 0  0000000000010000 0000000000010000", Mono16Of2), "longer than its block" },
        { "lpc order 3 over a block of 2", Subframes("0 100010 0  0000000000010000 0000000000010000", Mono16Of2), "longer than its block" },
        { "residual coding 2", Subframes("0 001000 0  10 0000"), "reserved coding" },
        { "partition order that leaves a remainder", Subframes("0 001000 0  00 0011"), "partition order" },
        { "partitions smaller than the predictor", Subframes("0 001011 0  0000000000000000 0000000000000000 0000000000000000  00 0001"), "partition order" },
        { "a Rice quotient past 32 bits", Subframes("0 001000 0  01 0000 11110  0000000000"), "out of range" },
        { "a fixed prediction past 16 bits", Subframes("0 001001 0  0111111111111111  00 0000 1111 00010  01 00 00"), "out of range" },
        { "an lpc prediction past 16 bits", Subframes("0 100000 0  0111111111111111  0010 00000 011  00 0000 1111 00001  0 0 0"), "out of range" },
        { "a mid/side pair past 16 bits", [.. Info(16, 16, 8000, 2, 16, 2), .. Frame("11111111 11111000  0110 0100  1010 100 0  00000000  00000001",
            "0 000000 0  0111111111111111   0 000000 0  01111111111111111")], "out of range" },
        { "only metadata, length unknown", Info(108, 36, 0)[..Good().frames[0].start], "no sound" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void A_damaged_or_lying_file_is_refused_with_its_reason(string name, byte[] file, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Decode(file));
        Assert.True(e.Message.Contains(reason), $"{name}: \"{e.Message}\"");
    }

    public static TheoryData<string, string> LimitCases() => new()
    {
        { "maxFileBytes", "larger than" },
        { "maxSeconds", "claims to be longer" },
        { "maxSeconds, length unknown", "is longer than" },
        { "maxChannels", "channels" },
        { "maxRate", "sample rate" },
        { "maxTime", "took longer" },
    };

    [Theory, MemberData(nameof(LimitCases))]
    public void Each_limit_is_kept(string limit, string reason)
    {
        var l = new DecodeLimits();
        var file = Good().bytes;
        switch (limit)
        {
            case "maxFileBytes": l.maxFileBytes = file.Length - 1; break;
            case "maxSeconds": l.maxSeconds = 2999.5 / 44100; break;
            case "maxSeconds, length unknown": l.maxSeconds = 2999.5 / 44100; file = Good(o => o.totalOverride = 0).bytes; break;
            case "maxChannels": l.maxChannels = 1; break;
            case "maxRate": l.maxRate = 44099; break;
            case "maxTime": l.maxTime = TimeSpan.Zero; break;
        }
        var e = Assert.Throws<InvalidDataException>(() => Decode(file, l));
        Assert.Contains(reason, e.Message);
        // a non-seekable stream is held to the file size as it is read
        if (limit == "maxFileBytes") Assert.Throws<InvalidDataException>(() => FlacDecoder.Decode(new Trickle(file, 3), l));
        // and exactly at each limit the file decodes
        var at = new DecodeLimits { maxFileBytes = file.Length, maxSeconds = 3000.5 / 44100, maxChannels = 2, maxRate = 44100 };
        Assert.Equal(3000, Decode(file, at).frames);
    }

    [Fact]
    public void An_unknown_length_stream_may_end_in_an_ID3v1_tag()
    {
        var file = Good(o => o.totalOverride = 0).bytes;
        byte[] tagged = [.. file, .. "TAG"u8, .. new byte[125]];
        Assert.Equal(Sound.Select(v => (short)v), Decode(tagged).samples);
        Assert.Throws<InvalidDataException>(() => Decode([.. tagged, 0]));
    }
}
