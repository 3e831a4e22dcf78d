namespace Twinhand.Tests.Fixtures;

/// <summary>How one subframe is written.</summary>
public sealed record FlacSub(FlacSub.Kind kind, int order = 0, int[] coefs = null, int precision = 0, int shift = 0)
{
    public enum Kind { Verbatim, Constant, Fixed, Lpc }
    public static readonly FlacSub Verbatim = new(Kind.Verbatim);
    public static readonly FlacSub Constant = new(Kind.Constant);
    public static FlacSub Fixed(int order) => new(Kind.Fixed, order);
    public static FlacSub Lpc(int precision, int shift, params int[] coefs) => new(Kind.Lpc, coefs.Length, coefs, precision, shift);
    public override string ToString() => kind switch
    {
        Kind.Fixed => $"fixed {order}",
        Kind.Lpc => $"lpc {order} p{precision} s{shift}",
        _ => kind.ToString(),
    };
}

public enum FlacStereo { Independent = 0, LeftSide = 8, RightSide = 9, MidSide = 10 }

/// <summary>How a frame header names a value: by its table code, from the stream info block, or written out after the header.</summary>
public enum FlacCode { Table, StreamInfo, Explicit8, Explicit16, ExplicitTens16 }

/// <summary>Choices for <see cref="FlacTestEncoder"/>; each has a plain default.</summary>
public sealed class FlacOptions
{
    public int blockSize = 4096;
    /// <summary>Block sizes one after another (the last repeats), written as a variable-block-size stream.</summary>
    public int[] variableBlocks;
    public Func<int, int, FlacSub> sub = (_, _) => FlacSub.Fixed(2);
    public Func<int, FlacStereo> stereo = _ => FlacStereo.Independent;
    /// <summary>Largest partition order; a block that it does not divide gets the largest that does.</summary>
    public int partitionOrder = 0;
    /// <summary>A fixed Rice parameter, or null for the cheapest per partition.</summary>
    public int? riceParameter;
    public bool rice5;
    /// <summary>Which partitions (by index in the subframe) are written as raw bits.</summary>
    public Func<int, bool> escape = _ => false;
    public bool wasted = true;
    public FlacCode blockCode = FlacCode.Table, rateCode = FlacCode.Table, bitsCode = FlacCode.Table;
    public List<(int type, byte[] body)> metadata = [];
    public byte[] id3;
    public long? totalOverride;
    /// <summary>Added to every frame's (or sample's) number, as in a stream cut from a longer one.</summary>
    public long numberBase;
}

/// <summary>Where a frame lies in the encoded bytes, so tests can change a field and put its CRCs right again.</summary>
public sealed record FlacFrameMark(int start, int headerEnd, int end, long[] subframeBits);

public sealed record FlacEncoded(byte[] bytes, List<FlacFrameMark> frames, int streamInfoAt);

/// <summary>
/// A FLAC writer for tests only, written from the format's description apart from the game's decoder (its own
/// bit writer and CRCs) so that the two do not share a misreading. It takes signed samples of the stream's size,
/// interleaved, and does what it is told: the predictor, coefficients and Rice coding are the caller's choice
/// and the residual is computed exactly, so any coefficients make a valid file.
/// </summary>
public static class FlacTestEncoder
{
    public static byte[] Encode(int[] samples, int channels, int rate, int bits, FlacOptions o = null) =>
        EncodeMarked(samples, channels, rate, bits, o).bytes;

    public static FlacEncoded EncodeMarked(int[] samples, int channels, int rate, int bits, FlacOptions o = null)
    {
        o ??= new FlacOptions();
        if (samples.Length % channels != 0) throw new ArgumentException("samples are not whole frames");
        long lo = -(1L << (bits - 1)), hi = (1L << (bits - 1)) - 1;
        foreach (var v in samples)
            if (v < lo || v > hi) throw new ArgumentException($"{v} does not fit {bits} bits");
        int frames = samples.Length / channels;

        var sizes = new List<int>();
        for (int done = 0, i = 0; done < frames; i++)
        {
            int want = o.variableBlocks != null ? o.variableBlocks[Math.Min(i, o.variableBlocks.Length - 1)] : o.blockSize;
            int n = Math.Min(want, frames - done);
            sizes.Add(n);
            done += n;
        }

        var w = new BitWriter();
        if (o.id3 != null) w.Bytes(o.id3);
        w.Bytes("fLaC"u8.ToArray());
        int infoAt = w.Length + 4;
        w.Bits(o.metadata.Count == 0 ? 1UL : 0, 1);
        w.Bits(0, 7);
        w.Bits(34, 24);
        int minBlock = o.variableBlocks != null ? o.variableBlocks.Min() : o.blockSize;
        int maxBlock = o.variableBlocks != null ? o.variableBlocks.Max() : o.blockSize;
        w.Bits((ulong)minBlock, 16);
        w.Bits((ulong)maxBlock, 16);
        w.Bits(0, 24);
        w.Bits(0, 24);
        w.Bits((ulong)rate, 20);
        w.Bits((ulong)(channels - 1), 3);
        w.Bits((ulong)(bits - 1), 5);
        w.Bits((ulong)(o.totalOverride ?? frames), 36);
        for (int i = 0; i < 16; i++) w.Bits(0, 8);
        for (int m = 0; m < o.metadata.Count; m++)
        {
            w.Bits(m == o.metadata.Count - 1 ? 1UL : 0, 1);
            w.Bits((ulong)o.metadata[m].type, 7);
            w.Bits((ulong)o.metadata[m].body.Length, 24);
            w.Bytes(o.metadata[m].body);
        }

        var marks = new List<FlacFrameMark>();
        int at = 0;
        for (int f = 0; f < sizes.Count; f++)
        {
            int n = sizes[f];
            var chans = new long[channels][];
            for (int c = 0; c < channels; c++)
            {
                chans[c] = new long[n];
                for (int i = 0; i < n; i++) chans[c][i] = samples[(at + i) * channels + c];
            }
            var assign = channels == 2 ? o.stereo(f) : FlacStereo.Independent;
            int[] subBits = [bits, bits];
            if (assign != FlacStereo.Independent)
            {
                long[] l = chans[0], r = chans[1], side = new long[n];
                for (int i = 0; i < n; i++) side[i] = l[i] - r[i];
                switch (assign)
                {
                    case FlacStereo.LeftSide: chans[1] = side; subBits[1]++; break;
                    case FlacStereo.RightSide: chans[0] = side; subBits[0]++; break;
                    default:
                        var mid = new long[n];
                        for (int i = 0; i < n; i++) mid[i] = (l[i] + r[i]) >> 1;
                        chans[0] = mid; chans[1] = side; subBits[1]++;
                        break;
                }
            }

            int start = w.Length;
            Header(w, o, f, at, n, rate, bits, channels, assign);
            int headerEnd = w.Length;
            var subAt = new long[channels];
            for (int c = 0; c < channels; c++)
            {
                subAt[c] = w.BitLength;
                Subframe(w, o, o.sub(f, c), chans[c], c < 2 ? subBits[c] : bits);
            }
            w.PadToByte();
            w.Bits(Crc16(w.Slice(start, w.Length - start)), 16);
            marks.Add(new FlacFrameMark(start, headerEnd, w.Length, subAt));
            at += n;
        }
        return new FlacEncoded(w.ToArray(), marks, infoAt);
    }

    static void Header(BitWriter w, FlacOptions o, int frame, long firstSample, int n, int rate, int bits, int channels, FlacStereo assign)
    {
        int start = w.Length;
        bool variable = o.variableBlocks != null;
        w.Bits(0b111111111111100, 15);
        w.Bits(variable ? 1UL : 0, 1);

        int blockCode = -1;
        if (o.blockCode == FlacCode.Table)
        {
            if (n == 192) blockCode = 1;
            for (int k = 0; k < 4; k++) if (n == 576 << k) blockCode = 2 + k;
            for (int k = 0; k < 8; k++) if (n == 256 << k) blockCode = 8 + k;
        }
        if (blockCode < 0) blockCode = n <= 256 && o.blockCode != FlacCode.Explicit16 ? 6 : 7;
        int[] rates = [-1, 88200, 176400, 192000, 8000, 16000, 22050, 24000, 32000, 44100, 48000, 96000];
        int rateCode = o.rateCode switch
        {
            FlacCode.StreamInfo => 0,
            FlacCode.Explicit8 => 12,
            FlacCode.Explicit16 => 13,
            FlacCode.ExplicitTens16 => 14,
            _ => Array.IndexOf(rates, rate) is var i && i > 0 ? i : rate <= 0xFFFF ? 13 : rate % 10 == 0 && rate / 10 <= 0xFFFF ? 14 : 0,
        };
        int[] sizes = [-1, 8, 12, -1, 16, 20, 24, 32];
        int bitsCode = o.bitsCode == FlacCode.StreamInfo ? 0 : Math.Max(Array.IndexOf(sizes, bits), 0);
        w.Bits((ulong)blockCode, 4);
        w.Bits((ulong)rateCode, 4);
        w.Bits((ulong)(assign == FlacStereo.Independent ? channels - 1 : (int)assign), 4);
        w.Bits((ulong)bitsCode, 3);
        w.Bits(0, 1);
        CodedNumber(w, o.numberBase + (variable ? firstSample : frame));
        if (blockCode == 6) w.Bits((ulong)(n - 1), 8);
        if (blockCode == 7) w.Bits((ulong)(n - 1), 16);
        if (rateCode == 12) w.Bits((ulong)(rate / 1000), 8);
        if (rateCode == 13) w.Bits((ulong)rate, 16);
        if (rateCode == 14) w.Bits((ulong)(rate / 10), 16);
        w.Bits(Crc8(w.Slice(start, w.Length - start)), 8);
    }

    /// <summary>The frame or sample number as UTF-8 would write a code point, stretched to 36 bits.</summary>
    static void CodedNumber(BitWriter w, long v)
    {
        if (v < 0x80)
        {
            w.Bits((ulong)v, 8);
            return;
        }
        int tail = 1;
        while (v >= 1L << (6 * tail + 6 - tail)) tail++;
        // the lead byte: tail+1 ones, a zero, then the top bits
        int leadBits = 6 - tail;
        ulong lead = (0xFFUL << (7 - tail)) & 0xFF;
        w.Bits(lead | (ulong)(v >> (6 * tail)) & ((1UL << leadBits) - 1), 8);
        for (int i = tail - 1; i >= 0; i--) w.Bits(0x80 | (ulong)(v >> (6 * i)) & 0x3F, 8);
    }

    static void Subframe(BitWriter w, FlacOptions o, FlacSub sub, long[] x, int size)
    {
        int n = x.Length;
        int shift = 0;
        if (o.wasted && x.Any(v => v != 0))
        {
            while (shift < size - 1 && x.All(v => (v >> shift & 1) == 0)) shift++;
        }
        var s = x.Select(v => v >> shift).ToArray();
        int b = size - shift;
        // a block shorter than the predictor cannot use it: written raw instead, as an encoder would
        if (sub.kind is FlacSub.Kind.Fixed or FlacSub.Kind.Lpc && sub.order > n) sub = FlacSub.Verbatim;
        int type = sub.kind switch
        {
            FlacSub.Kind.Constant => 0,
            FlacSub.Kind.Verbatim => 1,
            FlacSub.Kind.Fixed => 8 + sub.order,
            _ => 31 + sub.order,
        };
        w.Bits(0, 1);
        w.Bits((ulong)type, 6);
        if (shift > 0)
        {
            w.Bits(1, 1);
            for (int i = 0; i < shift - 1; i++) w.Bits(0, 1);
            w.Bits(1, 1);
        }
        else w.Bits(0, 1);

        switch (sub.kind)
        {
            case FlacSub.Kind.Constant:
                if (s.Any(v => v != s[0])) throw new ArgumentException("a constant subframe of a block that changes");
                w.Signed(s[0], b);
                return;
            case FlacSub.Kind.Verbatim:
                foreach (var v in s) w.Signed(v, b);
                return;
        }
        for (int i = 0; i < sub.order; i++) w.Signed(s[i], b);
        var res = new long[n - sub.order];
        if (sub.kind == FlacSub.Kind.Fixed)
        {
            // the fixed predictors are repeated differences: order k predicts with the k-th difference set to zero
            for (int i = sub.order; i < n; i++)
            {
                long p = sub.order switch
                {
                    0 => 0,
                    1 => s[i - 1],
                    2 => 2 * s[i - 1] - s[i - 2],
                    3 => 3 * s[i - 1] - 3 * s[i - 2] + s[i - 3],
                    4 => 4 * s[i - 1] - 6 * s[i - 2] + 4 * s[i - 3] - s[i - 4],
                    _ => throw new ArgumentException("fixed order above 4"),
                };
                res[i - sub.order] = s[i] - p;
            }
        }
        else
        {
            w.Bits((ulong)(sub.precision - 1), 4);
            w.Signed(sub.shift, 5);
            foreach (var c in sub.coefs) w.Signed(c, sub.precision);
            for (int i = sub.order; i < n; i++)
            {
                long sum = 0;
                for (int j = 0; j < sub.order; j++) sum += sub.coefs[j] * s[i - 1 - j];
                res[i - sub.order] = s[i] - (sum >> sub.shift);
            }
        }
        Residual(w, o, res, n, sub.order);
    }

    static void Residual(BitWriter w, FlacOptions o, long[] res, int n, int order)
    {
        foreach (var r in res)
            if (r < int.MinValue + 1 || r > int.MaxValue) throw new ArgumentException($"residual {r} is wider than 32 bits");
        int p = o.partitionOrder;
        while (p > 0 && (n % (1 << p) != 0 || (n >> p) < order)) p--;
        int paramBits = o.rice5 ? 5 : 4, escape = (1 << paramBits) - 1;
        w.Bits(o.rice5 ? 1UL : 0, 2);
        w.Bits((ulong)p, 4);
        int from = 0;
        for (int part = 0; part < 1 << p; part++)
        {
            int count = (n >> p) - (part == 0 ? order : 0);
            var seg = res.AsSpan(from, count).ToArray();
            from += count;
            if (o.escape(part))
            {
                int raw = seg.All(r => r == 0) ? 0 : 1;
                while (raw > 0 && seg.Any(r => r < -(1L << (raw - 1)) || r >= 1L << (raw - 1))) raw++;
                if (raw > 31) throw new ArgumentException("a residual too wide for raw bits");
                w.Bits((ulong)escape, paramBits);
                w.Bits((ulong)raw, 5);
                if (raw > 0) foreach (var r in seg) w.Signed(r, raw);
                continue;
            }
            int k = o.riceParameter ?? Cheapest(seg, escape - 1);
            w.Bits((ulong)k, paramBits);
            foreach (var r in seg)
            {
                ulong u = r >= 0 ? (ulong)r * 2 : (ulong)(-r) * 2 - 1;
                ulong q = u >> k;
                for (ulong z = 0; z < q; z++) w.Bits(0, 1);
                w.Bits(1, 1);
                w.Bits(u & ((1UL << k) - 1), k);
            }
        }
    }

    static int Cheapest(long[] seg, int maxK)
    {
        int best = 0;
        double bestCost = double.MaxValue;
        for (int k = 0; k <= maxK; k++)
        {
            double cost = 0;
            foreach (var r in seg) cost += (double)((r >= 0 ? (ulong)r * 2 : (ulong)(-r) * 2 - 1) >> k) + 1 + k;
            if (cost < bestCost) { bestCost = cost; best = k; }
        }
        return best;
    }

    /// <summary>CRC-8, polynomial x^8 + x^2 + x + 1, bit by bit.</summary>
    public static byte Crc8(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (var b in data)
        {
            for (int i = 7; i >= 0; i--)
            {
                int top = (crc >> 7 & 1) ^ (b >> i & 1);
                crc = (crc << 1 & 0xFF) ^ (top * 0x07);
            }
        }
        return (byte)crc;
    }

    /// <summary>CRC-16, polynomial x^16 + x^15 + x^2 + 1, bit by bit.</summary>
    public static ushort Crc16(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (var b in data)
        {
            for (int i = 7; i >= 0; i--)
            {
                int top = (crc >> 15 & 1) ^ (b >> i & 1);
                crc = (crc << 1 & 0xFFFF) ^ (top * 0x8005);
            }
        }
        return (ushort)crc;
    }

    /// <summary>Puts a changed frame's two CRCs right, so a test's change reaches the code past them.</summary>
    public static void FixCrcs(byte[] file, FlacFrameMark f)
    {
        file[f.headerEnd - 1] = Crc8(file.AsSpan(f.start, f.headerEnd - 1 - f.start));
        ushort c = Crc16(file.AsSpan(f.start, f.end - 2 - f.start));
        file[f.end - 2] = (byte)(c >> 8);
        file[f.end - 1] = (byte)c;
    }

    /// <summary>Writes <paramref name="count"/> bits of <paramref name="value"/> at a bit offset, most significant first.</summary>
    public static void SetBits(byte[] file, long bitAt, int count, long value)
    {
        for (int i = 0; i < count; i++)
        {
            long p = bitAt + i;
            int bit = (int)(value >> (count - 1 - i) & 1);
            int mask = 0x80 >> (int)(p & 7);
            file[p >> 3] = (byte)(bit != 0 ? file[p >> 3] | mask : file[p >> 3] & ~mask);
        }
    }

    /// <summary>Bytes from a string of 0s and 1s (spaces and separators ignored), padded with 0s to a whole byte.</summary>
    public static byte[] FromBits(string bits)
    {
        var w = new BitWriter();
        foreach (var ch in bits)
            if (ch is '0' or '1') w.Bits((ulong)(ch - '0'), 1);
        w.PadToByte();
        return w.ToArray();
    }

    sealed class BitWriter
    {
        readonly List<byte> bytes = [];
        int cur, used;

        public int Length => bytes.Count;
        public long BitLength => bytes.Count * 8L + used;

        public void Bits(ulong v, int n)
        {
            for (int i = n - 1; i >= 0; i--)
            {
                cur = cur << 1 | (int)(v >> i & 1);
                if (++used == 8)
                {
                    bytes.Add((byte)cur);
                    cur = used = 0;
                }
            }
        }

        public void Signed(long v, int n)
        {
            if (n < 64 && (v < -(1L << (n - 1)) || v >= 1L << (n - 1))) throw new ArgumentException($"{v} does not fit {n} signed bits");
            Bits((ulong)v & (n == 64 ? ulong.MaxValue : (1UL << n) - 1), n);
        }

        public void Bytes(byte[] b)
        {
            if (used != 0) throw new InvalidOperationException("bytes off a byte boundary");
            bytes.AddRange(b);
        }

        public void PadToByte()
        {
            while (used != 0) Bits(0, 1);
        }

        public byte[] Slice(int from, int count) => bytes.GetRange(from, count).ToArray();
        public byte[] ToArray() => [.. bytes];
    }
}
