using System.Buffers.Binary;

namespace Twinhand.platform;

/// <summary>
/// Ogg Vorbis through NVorbis (managed). NVorbis trusts what it reads: a damaged setup header can send it
/// into an endless loop or a multi-gigabyte allocation before a single sample, and a last page whose
/// granule position is below the sound already decoded spins its read loop for ever. So NVorbis never sees
/// the file: the pages are walked here (only those whose checksum holds, of the first Vorbis stream), the
/// three headers are read in full and held to bounds, and NVorbis is handed the stream's packets alone,
/// without granule positions. Where the stream ends is taken here from its last granule position.
/// </summary>
public static class OggVorbisDecoder
{
    internal static void Decode(Stream s, DecodeLimits limits, AudioDecoders.Bounded sink)
    {
        if (s.Length > Array.MaxLength) throw new InvalidDataException("the file is too large");
        var data = new byte[s.Length];
        s.Position = 0;
        s.ReadExactly(data);
        // a packet yields at least 32 frames (half the smallest block): a short decode needs few of them
        long enough = sink.cap <= int.MaxValue / 2 ? 3 + sink.cap / 32 + 2 : int.MaxValue;
        var packets = Demux(data, sink, (int)enough, out long lastGranule);
        var info = VorbisHeaders.Check(packets[0], packets[1], packets[2], limits);
        sink.Begin(info.rate, info.channels);

        var decoder = new NVorbis.StreamDecoder(new Packets(packets)) { ClipSamples = true };
        if (decoder.Channels != info.channels || decoder.SampleRate != info.rate) throw new InvalidDataException("its Vorbis headers disagree");
        int channels = info.channels;
        // an encoder pads the last block; the last granule position says where the sound really ends
        long left = lastGranule > 0 ? lastGranule : long.MaxValue;
        var f = new float[4096 * channels];
        var pcm = new short[f.Length];
        while (left > 0)
        {
            sink.CheckTime();
            int n = decoder.Read(f, 0, f.Length);
            n -= n % channels;
            if (n <= 0) return;
            if (n / channels > left) n = (int)left * channels;
            left -= n / channels;
            for (int i = 0; i < n; i++)
            {
                float v = f[i];
                pcm[i] = float.IsNaN(v) ? (short)0 : (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
            }
            if (!sink.Write(pcm.AsSpan(0, n))) return;
        }
    }

    /// <summary>The packets, as NVorbis reads them; none carries a position or marks the end.</summary>
    sealed class Packets(List<byte[]> all) : NVorbis.Contracts.IPacketProvider
    {
        int next;
        public bool CanSeek => false;
        public int StreamSerial => 0;
        public NVorbis.Contracts.IPacket GetNextPacket() => next < all.Count ? new Packet(all[next++]) : null;
        public NVorbis.Contracts.IPacket PeekNextPacket() => next < all.Count ? new Packet(all[next]) : null;
        public long SeekTo(long granulePos, int preRoll, NVorbis.Contracts.GetPacketGranuleCount getPacketGranuleCount) => throw new NotSupportedException();
        public long GetGranuleCount() => throw new NotSupportedException();
    }

    sealed class Packet(byte[] data) : NVorbis.DataPacket
    {
        int at;
        protected override int TotalBits => data.Length * 8;
        protected override int ReadNextByte() => at < data.Length ? data[at++] : -1;
        public override void Reset() { at = 0; base.Reset(); }
    }

    /// <summary>
    /// The packets of the file's first Vorbis stream, in order, and its last granule position. Pages that
    /// fail their checksum are left out, as a player skips them, with the packets they cut; among the
    /// headers a missing page is an error.
    /// </summary>
    internal static List<byte[]> Demux(byte[] data, AudioDecoders.Bounded sink, int enough, out long lastGranule)
    {
        var packets = new List<byte[]>();
        var partial = new MemoryStream();
        bool partialOpen = false;
        int serial = 0;
        bool chosen = false;
        uint lastSeq = 0;
        long pos = 0;
        int pages = 0;
        lastGranule = -1;
        while (pos + 27 <= data.Length && packets.Count < enough)
        {
            if (++pages % 64 == 0) sink.CheckTime();
            int len = PageLength(data, pos);
            if (len == 0)
            {
                int next = data.AsSpan((int)pos + 1).IndexOf("OggS"u8);
                if (next < 0) break;
                pos += 1 + next;
                continue;
            }
            var page = data.AsSpan((int)pos, len);
            pos += len;
            int flags = page[5];
            int pageSerial = BinaryPrimitives.ReadInt32LittleEndian(page[14..]);
            uint seq = BinaryPrimitives.ReadUInt32LittleEndian(page[18..]);
            int segs = page[26];
            if (!chosen && (flags & 2) != 0 && segs > 0 && page[(27 + segs)..].StartsWith("\u0001vorbis"u8))
            {
                chosen = true;
                serial = pageSerial;
                lastSeq = seq - 1;
            }
            if (!chosen || pageSerial != serial) continue;
            bool headers = packets.Count < 3;
            bool continued = (flags & 1) != 0;
            if (seq != lastSeq + 1 || continued != partialOpen)
            {
                // the headers must come whole; later, the packets a lost page cut are dropped
                if (headers) throw new InvalidDataException("its Ogg Vorbis headers are damaged");
                partial.SetLength(0);
                partialOpen = false;
            }
            lastSeq = seq;
            int at = 27 + segs, i = 0;
            if (continued && !partialOpen)
                // the tail of a packet whose start was lost
                for (; i < segs; i++) { int lace = page[27 + i]; at += lace; if (lace < 255) { i++; break; } }
            partialOpen = false;
            for (; i < segs; i++)
            {
                int lace = page[27 + i];
                partial.Write(page.Slice(at, lace));
                at += lace;
                partialOpen = lace == 255;
                if (!partialOpen)
                {
                    packets.Add(partial.ToArray());
                    partial.SetLength(0);
                }
            }
            long granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            if (granule >= 0) lastGranule = granule;
        }
        if (!chosen) throw new InvalidDataException("the Ogg file holds no Vorbis sound");
        if (packets.Count < 3) throw new InvalidDataException("its Ogg Vorbis headers are incomplete");
        return packets;
    }

    /// <summary>The length of the well-formed page at <paramref name="pos"/> whose checksum holds, or 0.</summary>
    internal static int PageLength(byte[] data, long pos)
    {
        var d = data.AsSpan((int)pos);
        if (d.Length < 27 || !d.StartsWith("OggS"u8) || d[4] != 0 || d[5] > 7) return 0;
        int segs = d[26];
        if (d.Length < 27 + segs) return 0;
        int body = 0;
        for (int i = 0; i < segs; i++) body += d[27 + i];
        int len = 27 + segs + body;
        if (d.Length < len) return 0;
        return OggCrc(d[..len]) == BinaryPrimitives.ReadUInt32LittleEndian(d[22..]) ? len : 0;
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? r << 1 ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    /// <summary>The page checksum, taken with the checksum field as zeros.</summary>
    public static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = crc << 8 ^ CrcTable[(crc >> 24) ^ b];
        }
        return crc;
    }
}

/// <summary>
/// Reads the three Vorbis headers the way NVorbis will, bit for bit, and refuses any value that would make
/// it loop without end, allocate without bound or index past its tables.
/// </summary>
public static class VorbisHeaders
{
    /// <summary>Codebook entries over all books, and values in their lookup tables: real encoders use well under a tenth.</summary>
    public const int MaxEntries = 1 << 20, MaxLookupValues = 1 << 22;

    public readonly record struct Info(int channels, int rate, int block0, int block1);

    public static Info Check(byte[] id, byte[] comment, byte[] setup, DecodeLimits limits)
    {
        if (id.Length < 30 || !id.AsSpan(0, 7).SequenceEqual("\u0001vorbis"u8)) throw Bad("its Vorbis identification header is damaged");
        if (BinaryPrimitives.ReadUInt32LittleEndian(id.AsSpan(7)) != 0) throw Bad("it is an unknown Vorbis version");
        int channels = id[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(id.AsSpan(12));
        limits.CheckFormat(rate > int.MaxValue ? -1 : (int)rate, channels);
        int e0 = id[28] & 15, e1 = id[28] >> 4;
        if (e0 < 6 || e1 > 13 || e0 > e1 || (id[29] & 1) == 0) throw Bad("its Vorbis identification header is damaged");
        CheckComment(comment);
        CheckSetup(setup, channels);
        return new Info(channels, (int)rate, 1 << e0, 1 << e1);
    }

    static InvalidDataException Bad(string why) => new(why);

    static void CheckComment(byte[] c)
    {
        if (c.Length < 7 || !c.AsSpan(0, 7).SequenceEqual("\u0003vorbis"u8)) throw Bad("its Vorbis comment header is damaged");
        long at = 7;
        long Take(long n)
        {
            if (at + n > c.Length) throw Bad("its Vorbis comment header is damaged");
            long v = n == 4 ? BinaryPrimitives.ReadUInt32LittleEndian(c.AsSpan((int)at)) : 0;
            at += n;
            return v;
        }
        Take(Take(4));
        long count = Take(4);
        // every comment takes at least its four-byte length
        if (count > (c.Length - at) / 4) throw Bad("its Vorbis comment header is damaged");
        for (long i = 0; i < count; i++) Take(Take(4));
    }

    /// <summary>Bits least significant first, as Vorbis packs them; reading past the end is an error, not zeros.</summary>
    ref struct Bits(ReadOnlySpan<byte> d)
    {
        readonly ReadOnlySpan<byte> d = d;
        long pos;
        public readonly long left => d.Length * 8L - pos;

        public uint Read(int n)
        {
            if (n == 0) return 0;
            if (pos + n > d.Length * 8L) throw Bad("its Vorbis setup header ends early");
            ulong v = 0;
            for (int i = 0; i < n; i++, pos++) v |= (ulong)((d[(int)(pos >> 3)] >> (int)(pos & 7)) & 1) << i;
            return (uint)v;
        }

        public void Skip(long n)
        {
            if (n > left) throw Bad("its Vorbis setup header ends early");
            pos += n;
        }
    }

    static int ilog(long v) { int r = 0; while (v > 0) { r++; v >>= 1; } return r; }

    readonly record struct Book(int entries, int dims, int lookup);

    static void CheckSetup(byte[] setup, int channels)
    {
        if (setup.Length < 7 || !setup.AsSpan(0, 7).SequenceEqual("\u0005vorbis"u8)) throw Bad("its Vorbis setup header is damaged");
        var b = new Bits(setup.AsSpan(7));
        var books = new Book[b.Read(8) + 1];
        long entriesSeen = 0, lookupSeen = 0;
        for (int i = 0; i < books.Length; i++)
        {
            if (b.Read(24) != 0x564342) throw Bad("a Vorbis codebook is damaged");
            int dims = (int)b.Read(16), entries = (int)b.Read(24);
            if (dims < 1 || entries < 1) throw Bad("a Vorbis codebook is empty");
            entriesSeen += entries;
            if (entriesSeen > MaxEntries) throw Bad("its Vorbis codebooks are too large");
            if (b.Read(1) == 1)
            {
                // ordered lengths: runs of one length each, the length growing by one per run
                int len = (int)b.Read(5) + 1;
                for (int e = 0; e < entries; len++)
                {
                    if (len > 32) throw Bad("a Vorbis codebook is damaged");
                    int run = (int)b.Read(ilog(entries - e));
                    if (run > entries - e) throw Bad("a Vorbis codebook is damaged");
                    e += run;
                }
            }
            else
            {
                bool sparse = b.Read(1) == 1;
                for (int e = 0; e < entries; e++)
                    if (!sparse || b.Read(1) == 1) b.Read(5);
            }
            int lookup = (int)b.Read(4);
            if (lookup > 2) throw Bad("a Vorbis codebook is damaged");
            if (lookup > 0)
            {
                long table = (long)entries * dims;
                lookupSeen += table;
                if (lookupSeen > MaxLookupValues) throw Bad("its Vorbis codebooks are too large");
                b.Skip(64);
                int valueBits = (int)b.Read(4) + 1;
                b.Read(1);
                long values = lookup == 1 ? Lookup1Values(entries, dims) : table;
                b.Skip(values * valueBits);
            }
            books[i] = new Book(entries, dims, lookup);
        }

        int times = (int)b.Read(6) + 1;
        for (int i = 0; i < times; i++) if (b.Read(16) != 0) throw Bad("its Vorbis setup header is damaged");

        int floors = (int)b.Read(6) + 1;
        for (int i = 0; i < floors; i++)
        {
            int type = (int)b.Read(16);
            if (type == 0) throw Bad("it uses an early Vorbis floor type that is not played");
            if (type != 1) throw Bad("its Vorbis setup header is damaged");
            int partitions = (int)b.Read(5);
            var classOf = new int[partitions];
            int classes = 0;
            for (int p = 0; p < partitions; p++) { classOf[p] = (int)b.Read(4); classes = Math.Max(classes, classOf[p] + 1); }
            var classDims = new int[classes];
            for (int c = 0; c < classes; c++)
            {
                classDims[c] = (int)b.Read(3) + 1;
                int sub = (int)b.Read(2);
                if (sub > 0 && b.Read(8) >= books.Length) throw Bad("a Vorbis floor names a missing codebook");
                for (int k = 0; k < 1 << sub; k++)
                    if ((int)b.Read(8) - 1 >= books.Length) throw Bad("a Vorbis floor names a missing codebook");
            }
            b.Read(2);
            int rangeBits = (int)b.Read(4);
            int posts = 2;
            for (int p = 0; p < partitions; p++)
                for (int k = 0; k < classDims[classOf[p]]; k++) { b.Read(rangeBits); posts++; }
            if (posts > 65) throw Bad("a Vorbis floor is damaged");
        }

        int residues = (int)b.Read(6) + 1;
        for (int i = 0; i < residues; i++)
        {
            if (b.Read(16) > 2) throw Bad("its Vorbis setup header is damaged");
            b.Read(24); b.Read(24); b.Read(24);
            int classifications = (int)b.Read(6) + 1;
            int classBook = (int)b.Read(8);
            if (classBook >= books.Length) throw Bad("a Vorbis residue names a missing codebook");
            int stagesUsed = 0;
            for (int c = 0; c < classifications; c++)
            {
                int cascade = (int)b.Read(3);
                if (b.Read(1) == 1) cascade |= (int)b.Read(5) << 3;
                stagesUsed += System.Numerics.BitOperations.PopCount((uint)cascade);
            }
            for (int k = 0; k < stagesUsed; k++)
            {
                int book = (int)b.Read(8);
                if (book >= books.Length || books[book].lookup == 0) throw Bad("a Vorbis residue names a missing codebook");
            }
            // the decoder keeps a map from each class-book entry to its classes
            var cb = books[classBook];
            long partvals = 1;
            for (int d = 0; d < cb.dims; d++)
            {
                partvals *= classifications;
                if (partvals > cb.entries) throw Bad("a Vorbis residue is damaged");
            }
            if (partvals * cb.dims > MaxLookupValues) throw Bad("a Vorbis residue is too large");
        }

        int mappings = (int)b.Read(6) + 1;
        for (int i = 0; i < mappings; i++)
        {
            if (b.Read(16) != 0) throw Bad("its Vorbis setup header is damaged");
            int submaps = b.Read(1) == 1 ? (int)b.Read(4) + 1 : 1;
            if (b.Read(1) == 1)
            {
                int steps = (int)b.Read(8) + 1, bits = ilog(channels - 1);
                for (int k = 0; k < steps; k++)
                {
                    int magnitude = (int)b.Read(bits), angle = (int)b.Read(bits);
                    if (magnitude == angle || magnitude >= channels || angle >= channels) throw Bad("a Vorbis channel mapping is damaged");
                }
            }
            if (b.Read(2) != 0) throw Bad("a Vorbis channel mapping is damaged");
            if (submaps > 1)
                for (int c = 0; c < channels; c++)
                    if (b.Read(4) >= submaps) throw Bad("a Vorbis channel mapping is damaged");
            for (int k = 0; k < submaps; k++)
            {
                b.Read(8);
                if (b.Read(8) >= floors || b.Read(8) >= residues) throw Bad("a Vorbis channel mapping is damaged");
            }
        }

        int modes = (int)b.Read(6) + 1;
        for (int i = 0; i < modes; i++)
        {
            b.Read(1);
            if (b.Read(16) != 0 || b.Read(16) != 0 || b.Read(8) >= mappings) throw Bad("a Vorbis mode is damaged");
        }
        if (b.Read(1) != 1) throw Bad("its Vorbis setup header is damaged");
    }

    /// <summary>
    /// The largest r with r^dims ≤ entries. NVorbis finds it in floating point; where that differs from the
    /// exact count it would read a different number of bits than checked here, so such a book is refused.
    /// </summary>
    static long Lookup1Values(int entries, int dims)
    {
        var r = (int)Math.Floor(Math.Exp(Math.Log(entries) / dims));
        if (Math.Floor(Math.Pow(r + 1, dims)) <= entries) ++r;
        if (Pow(r, dims) > entries || Pow(r + 1, dims) <= entries) throw Bad("a Vorbis codebook is damaged");
        return r;
    }

    static long Pow(long r, int dims)
    {
        long v = 1;
        for (int i = 0; i < dims; i++) { v *= r; if (v > int.MaxValue) return long.MaxValue; }
        return v;
    }
}
