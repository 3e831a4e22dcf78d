using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;

namespace Twinhand.platform;

/// <summary>
/// Decodes FLAC (RFC 9639) to interleaved 16-bit samples. Every frame's header CRC-8 and frame CRC-16 are
/// checked and a frame that fails either ends the decode with <see cref="InvalidDataException"/>: a damaged
/// file is refused rather than played with a gap or noise. Samples wider than 16 bits are shifted down
/// (arithmetic shift, so rounding toward minus infinity), narrower ones shifted up.
/// </summary>
public static class FlacDecoder
{
    /// <param name="maxFrames">
    /// Stop after this many sample frames (one sample per channel): a song list can check that a file's
    /// first block decodes without decoding it all. The header's claims are still checked in full.
    /// </param>
    public static DecodedAudio Decode(Stream s, DecodeLimits limits, long maxFrames = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(s);
        ArgumentNullException.ThrowIfNull(limits);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrames, 1);
        try
        {
            if (s.CanSeek && s.Length - s.Position > limits.maxFileBytes) throw TooLarge(limits);
            return new Decoding(new BitSource(s, limits), limits, maxFrames).Run();
        }
        catch (IOException e)
        {
            throw new InvalidDataException("the file could not be read", e);
        }
    }

    static InvalidDataException Bad(string why) => new(why);
    internal static InvalidDataException TooLarge(DecodeLimits l) => Bad($"the file is larger than {l.maxFileBytes >> 20} MB");
    internal static InvalidDataException Truncated() => Bad("the file ends too early");

    sealed class Decoding(BitSource r, DecodeLimits limits, long maxFrames)
    {
        readonly Stopwatch clock = Stopwatch.StartNew();
        int rate, channels, bits, minBlock, maxBlock;
        long total;
        long[][] work;
        short[] frameOut;
        // sound kept in fixed-size pieces: only what has really decoded is ever allocated, and nothing is copied twice
        readonly List<short[]> pieces = [];
        const int Piece = 1 << 20;
        long decoded;
        // what the first frame set, so later frames can be checked against it
        int strategy = -1, firstBlock;
        long firstNumber, frameIndex;
        int lastBlock;

        public DecodedAudio Run()
        {
            SkipId3();
            if (r.Read(32) != 0x664C6143) throw Bad("not a FLAC file");
            ReadMetadata();
            long cap = Math.Min(limits.MaxFrames(rate), Array.MaxLength / channels);
            if (total > cap) throw Bad($"the file claims to be longer than {limits.maxSeconds / 60:0.#} minutes");
            work = new long[channels][];
            frameOut = [];

            while (decoded < maxFrames && (total == 0 || decoded < total))
            {
                if (r.AtEnd())
                {
                    if (total != 0) throw Truncated();
                    break;
                }
                // an ID3v1 tag left at the end of a stream that does not say its own length
                if (total == 0 && decoded > 0 && r.LastBytesAre("TAG"u8, 128)) break;
                if (clock.Elapsed > limits.maxTime) throw Bad($"the file took longer than {limits.maxTime.TotalSeconds:0} s to decode");
                Frame(cap);
            }
            if (decoded == 0) throw Bad("the file holds no sound");
            long keep = Math.Min(decoded, maxFrames) * channels;
            var samples = new short[keep];
            for (int i = 0; i < pieces.Count; i++)
            {
                long at = (long)i * Piece;
                if (at >= keep) break;
                pieces[i].AsSpan(0, (int)Math.Min(Piece, keep - at)).CopyTo(samples.AsSpan((int)at));
            }
            return new DecodedAudio { samples = samples, rate = rate, channels = channels };
        }

        void SkipId3()
        {
            // a tag in front of "fLaC" is not ours to read; its size is 28 bits, seven to a byte
            while (r.PeekIs("ID3"u8))
            {
                r.Skip(5);
                int flags = (int)r.Read(8);
                long size = 0;
                for (int i = 0; i < 4; i++)
                {
                    uint b = r.Read(8);
                    if (b > 0x7F) throw Bad("a damaged ID3 tag before the sound");
                    size = size << 7 | b;
                }
                r.Skip(size + ((flags & 0x10) != 0 ? 10 : 0));
            }
        }

        void ReadMetadata()
        {
            bool first = true, last;
            do
            {
                last = r.Read(1) == 1;
                int type = (int)r.Read(7);
                int length = (int)r.Read(24);
                if (first != (type == 0)) throw Bad(first ? "the file has no stream info block" : "the file has two stream info blocks");
                if (type == 127) throw Bad("a damaged metadata block");
                if (type == 0) StreamInfo(length);
                else r.Skip(length);
                first = false;
            } while (!last);
        }

        void StreamInfo(int length)
        {
            if (length != 34) throw Bad("a damaged stream info block");
            minBlock = (int)r.Read(16);
            maxBlock = (int)r.Read(16);
            r.Skip(6); // smallest and largest frame sizes are hints we do not need
            rate = (int)r.Read(20);
            channels = (int)r.Read(3) + 1;
            bits = (int)r.Read(5) + 1;
            total = (long)r.Read(4) << 32 | r.Read(32);
            r.Skip(16); // MD5: each frame's CRC already guards the sound
            if (maxBlock == 0 || minBlock > maxBlock) throw Bad("a damaged stream info block (block sizes)");
            limits.CheckFormat(rate, channels);
            if (bits < 4) throw Bad($"{bits}-bit samples (4 to 32 are played)");
        }

        static readonly int[] Rates = [0, 88200, 176400, 192000, 8000, 16000, 22050, 24000, 32000, 44100, 48000, 96000];
        static readonly int[] SampleBits = [0, 8, 12, 0, 16, 20, 24, 32];

        void Frame(long cap)
        {
            r.BeginCrc();
            Span<byte> head = stackalloc byte[16];
            int n = 0;
            byte Next(Span<byte> h)
            {
                var b = (byte)r.Read(8);
                h[n++] = b;
                return b;
            }
            if (Next(head) != 0xFF || (Next(head) & 0xFE) != 0xF8) throw Bad("a damaged frame (no frame starts where one should)");
            int blocking = head[1] & 1;
            int b2 = Next(head), b3 = Next(head);
            int sizeCode = b2 >> 4, rateCode = b2 & 15, assign = b3 >> 4, bitsCode = b3 >> 1 & 7;

            int c0 = Next(head), extra;
            long number;
            if (c0 < 0x80) { number = c0; extra = 0; }
            else
            {
                // a UTF-8-like count: leading ones say how many bytes follow
                extra = BitOperations.LeadingZeroCount((uint)~c0 << 24) - 1;
                if (extra < 1 || extra > 6) throw Bad("a damaged frame header");
                number = c0 & (0x3F >> extra);
                for (int i = 0; i < extra; i++)
                {
                    int c = Next(head);
                    if ((c & 0xC0) != 0x80) throw Bad("a damaged frame header");
                    number = number << 6 | (long)(c & 0x3F);
                }
            }
            int block = sizeCode switch
            {
                1 => 192,
                >= 2 and <= 5 => 576 << (sizeCode - 2),
                6 => Next(head) + 1,
                7 => (Next(head) << 8 | Next(head)) + 1,
                >= 8 => 256 << (sizeCode - 8),
                _ => 0,
            };
            int frameRate = rateCode switch
            {
                0 => rate,
                12 => Next(head) * 1000,
                13 => Next(head) << 8 | Next(head),
                14 => (Next(head) << 8 | Next(head)) * 10,
                15 => -1,
                _ => Rates[rateCode],
            };
            if (r.Read(8) != Crc8(head[..n])) throw Bad("a damaged frame header (its CRC does not match)");

            if (block == 0 || frameRate < 0 || bitsCode == 3 || assign > 10 || (b3 & 1) != 0 || (blocking == 0 && extra > 5))
                throw Bad("a frame header with reserved values");
            int frameChannels = assign < 8 ? assign + 1 : 2;
            int frameBits = bitsCode == 0 ? bits : SampleBits[bitsCode];
            if (frameChannels != channels || frameBits != bits || frameRate != rate)
                throw Bad("a frame's format differs from the stream's");
            if (block > maxBlock) throw Bad("a frame larger than the stream info block allows");

            if (strategy < 0) { strategy = blocking; firstNumber = number; firstBlock = block; }
            else
            {
                if (blocking != strategy) throw Bad("a frame changes the stream's blocking");
                // only a fixed-size stream's last block may be shorter than the rest
                if (blocking == 0 && (lastBlock != firstBlock || block > firstBlock)) throw Bad("a frame of the wrong size");
            }
            if (number != firstNumber + (blocking == 0 ? frameIndex : decoded)) throw Bad("a frame is missing or out of order");
            if (decoded + block > cap) throw Bad($"the file is longer than {limits.maxSeconds / 60:0.#} minutes");
            if (total != 0 && decoded + block > total) throw Bad("the file holds more sound than its header says");

            if (frameOut.Length < block * channels)
            {
                // sized by the blocks that really come, not by the largest the header allows
                for (int c = 0; c < channels; c++) work[c] = new long[block];
                frameOut = new short[block * channels];
            }
            for (int c = 0; c < channels; c++)
            {
                bool side = (assign == 8 && c == 1) || (assign == 9 && c == 0) || (assign == 10 && c == 1);
                Subframe(work[c], block, bits + (side ? 1 : 0));
            }
            r.Align();
            ushort crc = r.EndCrc();
            if (r.Read(16) != crc) throw Bad("a damaged frame (its CRC does not match)");

            Emit(block, assign);
            decoded += block;
            frameIndex++;
            lastBlock = block;
        }

        void Subframe(long[] x, int n, int size)
        {
            if (r.Read(1) != 0) throw Bad("a damaged subframe");
            int type = (int)r.Read(6);
            int wasted = 0;
            if (r.Read(1) == 1) wasted = (int)r.Unary((uint)size) + 1;
            if (wasted >= size) throw Bad("a damaged subframe (wasted bits)");
            int b = size - wasted;
            if (type == 0)
            {
                long v = r.ReadSigned(b);
                Array.Fill(x, v, 0, n);
            }
            else if (type == 1)
            {
                for (int i = 0; i < n; i++) x[i] = r.ReadSigned(b);
            }
            else if (type >= 8 && type <= 12)
            {
                int order = type - 8;
                Warmup(x, n, order, b);
                Residual(x, n, order);
                Fixed(x, n, order, b);
            }
            else if (type >= 32)
            {
                int order = type - 31;
                Warmup(x, n, order, b);
                int precision = (int)r.Read(4) + 1;
                if (precision == 16) throw Bad("a damaged subframe (coefficient precision)");
                int shift = (int)r.ReadSigned(5);
                if (shift < 0) throw Bad("a damaged subframe (negative shift)");
                Span<long> coef = stackalloc long[order];
                for (int j = 0; j < order; j++) coef[j] = r.ReadSigned(precision);
                Residual(x, n, order);
                Lpc(x, n, coef, shift, b);
            }
            else throw Bad("a subframe of a reserved type");
            if (wasted > 0)
                for (int i = 0; i < n; i++) x[i] <<= wasted;
        }

        void Warmup(long[] x, int n, int order, int b)
        {
            if (order > n) throw Bad("a damaged subframe (predictor longer than its block)");
            for (int i = 0; i < order; i++) x[i] = r.ReadSigned(b);
        }

        void Residual(long[] x, int n, int order)
        {
            int method = (int)r.Read(2);
            if (method > 1) throw Bad("a residual of a reserved coding");
            int paramBits = method == 0 ? 4 : 5, escape = (1 << paramBits) - 1;
            int partOrder = (int)r.Read(4);
            int per = n >> partOrder;
            if (per << partOrder != n || per < order) throw Bad("a damaged residual (partition order)");
            int at = order;
            for (int p = 0; p < 1 << partOrder; p++)
            {
                int end = (p + 1) * per;
                int k = (int)r.Read(paramBits);
                if (k == escape)
                {
                    int raw = (int)r.Read(5);
                    for (; at < end; at++) x[at] = raw == 0 ? 0 : r.ReadSigned(raw);
                    continue;
                }
                r.Rice(x, at, end, k);
                at = end;
            }
        }

        static void Fixed(long[] x, int n, int order, int b)
        {
            long lo = -(1L << (b - 1)), hi = -lo - 1;
            switch (order)
            {
                case 0:
                    for (int i = 0; i < n; i++) if (x[i] < lo || x[i] > hi) throw OutOfRange();
                    break;
                case 1:
                    for (int i = 1; i < n; i++) x[i] = InRange(x[i] + x[i - 1], lo, hi);
                    break;
                case 2:
                    for (int i = 2; i < n; i++) x[i] = InRange(x[i] + 2 * x[i - 1] - x[i - 2], lo, hi);
                    break;
                case 3:
                    for (int i = 3; i < n; i++) x[i] = InRange(x[i] + 3 * (x[i - 1] - x[i - 2]) + x[i - 3], lo, hi);
                    break;
                default:
                    for (int i = 4; i < n; i++) x[i] = InRange(x[i] + 4 * (x[i - 1] + x[i - 3]) - 6 * x[i - 2] - x[i - 4], lo, hi);
                    break;
            }
        }

        static long InRange(long v, long lo, long hi) => v < lo || v > hi ? throw OutOfRange() : v;

        static void Lpc(long[] x, int n, ReadOnlySpan<long> coef, int shift, int b)
        {
            // every sample is held to b ≤ 33 bits and each coefficient to 15, so a sum of 32 products fits in 64 bits
            long lo = -(1L << (b - 1)), hi = -lo - 1;
            int order = coef.Length;
            for (int i = order; i < n; i++)
            {
                long sum = 0;
                for (int j = 0; j < order; j++) sum += coef[j] * x[i - 1 - j];
                x[i] = InRange(x[i] + (sum >> shift), lo, hi);
            }
        }

        static InvalidDataException OutOfRange() => Bad("a damaged subframe (a sample out of range)");

        void Emit(int n, int assign)
        {
            Interleave(n, assign);
            ReadOnlySpan<short> from = frameOut.AsSpan(0, n * channels);
            long at = decoded * channels;
            while (from.Length > 0)
            {
                int piece = (int)(at / Piece), offset = (int)(at % Piece);
                int take = Math.Min(from.Length, Piece - offset);
                if (piece == pieces.Count) pieces.Add(piece == 0 ? [] : new short[Piece]);
                if (pieces[piece].Length < offset + take)
                {
                    // the first piece starts small and doubles, so a short file or a probe stays small
                    var grown = pieces[piece];
                    Array.Resize(ref grown, Math.Min(Piece, Math.Max(offset + take, 2 * grown.Length)));
                    pieces[piece] = grown;
                }
                from[..take].CopyTo(pieces[piece].AsSpan(offset));
                from = from[take..];
                at += take;
            }
        }

        void Interleave(int n, int assign)
        {
            long lo = -(1L << (bits - 1)), hi = -lo - 1;
            int down = Math.Max(bits - 16, 0), up = Math.Max(16 - bits, 0);
            var o = frameOut.AsSpan(0, n * channels);
            if (assign < 8)
            {
                for (int c = 0; c < channels; c++)
                {
                    var x = work[c];
                    for (int i = 0; i < n; i++) o[i * channels + c] = (short)(x[i] >> down << up);
                }
                return;
            }
            long[] a = work[0], d = work[1];
            for (int i = 0; i < n; i++)
            {
                long left, right;
                if (assign == 8) { left = a[i]; right = a[i] - d[i]; }
                else if (assign == 9) { right = d[i]; left = a[i] + d[i]; }
                else
                {
                    long mid = a[i] << 1 | (d[i] & 1);
                    left = (mid + d[i]) >> 1;
                    right = (mid - d[i]) >> 1;
                }
                if (left < lo || left > hi || right < lo || right > hi) throw OutOfRange();
                o[2 * i] = (short)(left >> down << up);
                o[2 * i + 1] = (short)(right >> down << up);
            }
        }
    }

    static readonly byte[] Crc8Table = MakeCrc8();
    static readonly ushort[] Crc16Table = MakeCrc16();

    static byte[] MakeCrc8()
    {
        var t = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            int c = i;
            for (int k = 0; k < 8; k++) c = (c & 0x80) != 0 ? (c << 1) ^ 0x07 : c << 1;
            t[i] = (byte)c;
        }
        return t;
    }

    static ushort[] MakeCrc16()
    {
        var t = new ushort[256];
        for (int i = 0; i < 256; i++)
        {
            int c = i << 8;
            for (int k = 0; k < 8; k++) c = (c & 0x8000) != 0 ? (c << 1) ^ 0x8005 : c << 1;
            t[i] = (ushort)c;
        }
        return t;
    }

    static byte Crc8(ReadOnlySpan<byte> data)
    {
        byte c = 0;
        foreach (var b in data) c = Crc8Table[c ^ b];
        return c;
    }

    internal static ushort Crc16(ushort c, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) c = (ushort)(c << 8 ^ Crc16Table[(c >> 8) ^ b]);
        return c;
    }

    /// <summary>
    /// Big-endian bits from a stream through a window that slides forward: only bytes still unread are kept,
    /// so memory stays flat however large the file, and the frame CRC is taken over bytes as they leave.
    /// </summary>
    sealed class BitSource(Stream s, DecodeLimits limits)
    {
        const int Size = 1 << 16;
        // 8 spare bytes past the data so a 64-bit read near the end stays in bounds; bits past the data are never used
        readonly byte[] buf = new byte[Size + 8];
        int end, pos; // pos counts bits from buf[0]
        long dropped;
        bool eof;
        int crcFrom = -1;
        ushort crc;

        void Need(int bytes)
        {
            if ((pos >> 3) + bytes > end && !eof) Refill();
        }

        void Refill()
        {
            int at = pos >> 3;
            if (crcFrom >= 0)
            {
                crc = Crc16(crc, buf.AsSpan(crcFrom, at - crcFrom));
                crcFrom = 0;
            }
            Buffer.BlockCopy(buf, at, buf, 0, end - at);
            end -= at;
            dropped += at;
            pos &= 7;
            while (end < Size && !eof)
            {
                int got = s.Read(buf, end, Size - end);
                if (got <= 0) eof = true;
                end += Math.Max(got, 0);
                if (dropped + end > limits.maxFileBytes) throw TooLarge(limits);
            }
        }

        long Window()
        {
            return (long)(BinaryPrimitives.ReadUInt64BigEndian(buf.AsSpan(pos >> 3, 8)) << (pos & 7));
        }

        /// <summary>Up to 32 bits as a number.</summary>
        public uint Read(int n)
        {
            Need(8);
            if (pos + n > end * 8) throw Truncated();
            if (n == 0) return 0;
            uint v = (uint)((ulong)Window() >> (64 - n));
            pos += n;
            return v;
        }

        /// <summary>Up to 33 bits, two's complement.</summary>
        public long ReadSigned(int n)
        {
            Need(8);
            if (pos + n > end * 8) throw Truncated();
            long v = Window() >> (64 - n);
            pos += n;
            return v;
        }

        /// <summary>The count of 0 bits before the next 1, refused past <paramref name="limit"/>.</summary>
        public uint Unary(uint limit)
        {
            ulong count = 0;
            while (true)
            {
                Need(8);
                int avail = end * 8 - pos;
                if (avail <= 0) throw Truncated();
                int valid = Math.Min(64 - (pos & 7), avail);
                int zeros = BitOperations.LeadingZeroCount((ulong)Window());
                if (zeros < valid)
                {
                    count += (ulong)zeros;
                    if (count > limit) break;
                    pos += zeros + 1;
                    return (uint)count;
                }
                count += (ulong)valid;
                pos += valid;
                if (count > limit) break;
            }
            throw Bad("a damaged frame (a value out of range)");
        }

        /// <summary>Rice codes with parameter <paramref name="k"/> into x[from..to), folded back to signed.</summary>
        public void Rice(long[] x, int from, int to, int k)
        {
            // a quotient beyond this would give a residual wider than 32 bits
            uint maxQ = uint.MaxValue >> k;
            for (int i = from; i < to; i++)
            {
                Need(8);
                int valid = Math.Min(64 - (pos & 7), end * 8 - pos);
                ulong w = (ulong)Window();
                int zeros = BitOperations.LeadingZeroCount(w);
                ulong u;
                if (zeros + 1 + k <= valid && (uint)zeros <= maxQ)
                {
                    // the usual case: quotient and remainder both in the window already read
                    u = (ulong)zeros << k | (k == 0 ? 0 : w << zeros << 1 >> (64 - k));
                    pos += zeros + 1 + k;
                }
                else u = (ulong)Unary(maxQ) << k | Read(k);
                x[i] = (long)(u >> 1) ^ -(long)(u & 1);
            }
        }

        public void Align() => pos = (pos + 7) & ~7;

        public void Skip(long bytes)
        {
            while (bytes > 0)
            {
                Need(1);
                int here = end - (pos >> 3);
                if (here <= 0) throw Truncated();
                int take = (int)Math.Min(bytes, here);
                pos += take * 8;
                bytes -= take;
            }
        }

        public bool AtEnd()
        {
            Need(1);
            return pos >> 3 >= end;
        }

        public bool PeekIs(ReadOnlySpan<byte> what)
        {
            Need(what.Length);
            return end - (pos >> 3) >= what.Length && buf.AsSpan(pos >> 3, what.Length).SequenceEqual(what);
        }

        /// <summary>Whether exactly <paramref name="length"/> bytes remain and they begin with <paramref name="what"/>.</summary>
        public bool LastBytesAre(ReadOnlySpan<byte> what, int length)
        {
            Need(length + 1);
            return eof && end - (pos >> 3) == length && PeekIs(what);
        }

        public void BeginCrc()
        {
            crcFrom = pos >> 3;
            crc = 0;
        }

        public ushort EndCrc()
        {
            crc = Crc16(crc, buf.AsSpan(crcFrom, (pos >> 3) - crcFrom));
            crcFrom = -1;
            return crc;
        }
    }
}
