using System.Buffers.Binary;
using Twinhand.platform;

namespace Twinhand.Tests.Fixtures;

/// <summary>Sound files for the decoder tests: WAVs written here, the encoded fixtures, and Ogg page surgery.</summary>
public static class AudioFiles
{
    public static readonly string Dir = FindDir();

    static string FindDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Twinhand.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", "tests", "Twinhand.Tests", "Fixtures", "audio");
    }

    /// <summary>An encoded fixture: tone-stereo44.ogg (1.5 s, 44.1 kHz), tone-mono22.ogg (1 s, 22.05 kHz), and the same as .mp3.</summary>
    public static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(Dir, name));

    /// <summary>
    /// A WAV of the given integer sample values (each channel's value at frame i is values[i] + 1000 × channel,
    /// stored at the given width: values are in the width's own range). tag 1 = PCM, 3 = float (values / 2^31).
    /// </summary>
    public static byte[] Wav(int tag, int bits, int channels, int rate, long[] values, bool extensible = false, byte[] extraChunk = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int align = channels * bits / 8;
        int dataBytes = values.Length * align;
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk != null) { w.Write("LIST"u8); w.Write(extraChunk.Length); w.Write(extraChunk); if (extraChunk.Length % 2 == 1) w.Write((byte)0); }
        w.Write("fmt "u8);
        w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? 0xFFFE : tag)); w.Write((short)channels); w.Write(rate); w.Write(rate * align); w.Write((short)align); w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22); w.Write((short)bits); w.Write(0);
            w.Write((short)tag); w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var v in values)
            for (int c = 0; c < channels; c++)
            {
                long s = v + 1000L * c;
                switch (tag == 3 ? 0 : bits)
                {
                    case 8: w.Write((byte)(s + 128)); break;
                    case 16: w.Write((short)s); break;
                    case 24: w.Write((byte)s); w.Write((byte)(s >> 8)); w.Write((byte)(s >> 16)); break;
                    case 32: w.Write((int)s); break;
                    default: w.Write((float)(s / 2147483648.0)); break;
                }
            }
        w.Flush();
        var b = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    /// <summary>Where each page of an Ogg file starts and how long it is (by its own lacing, checksums not asked).</summary>
    public static List<(int at, int length)> Pages(byte[] ogg)
    {
        var list = new List<(int, int)>();
        int p = 0;
        while (p + 27 <= ogg.Length && ogg.AsSpan(p).StartsWith("OggS"u8))
        {
            int segs = ogg[p + 26], body = 0;
            if (p + 27 + segs > ogg.Length) break;
            for (int i = 0; i < segs; i++) body += ogg[p + 27 + i];
            int len = 27 + segs + body;
            if (p + len > ogg.Length) break;
            list.Add((p, len));
            p += len;
        }
        return list;
    }

    /// <summary>Writes every page's checksum anew, so damage inside a page reaches the decoder instead of the checksum test.</summary>
    public static byte[] Reseal(byte[] ogg)
    {
        var b = (byte[])ogg.Clone();
        foreach (var (at, len) in Pages(b))
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at + 22), OggVorbisDecoder.OggCrc(b.AsSpan(at, len)));
        return b;
    }

    /// <summary>The file with its last page's granule position set (the length an Ogg header claims).</summary>
    public static byte[] WithLastGranule(byte[] ogg, long granule)
    {
        var b = (byte[])ogg.Clone();
        var (at, _) = Pages(b)[^1];
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(at + 6), granule);
        return Reseal(b);
    }

    /// <summary>The packets of an Ogg file's one stream, with the granule position of the page each ends on.</summary>
    public static List<(byte[] packet, long granule)> Packets(byte[] ogg)
    {
        var list = new List<(byte[], long)>();
        var partial = new MemoryStream();
        foreach (var (at, _) in Pages(ogg))
        {
            int segs = ogg[at + 26], p = at + 27 + segs;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(ogg.AsSpan(at + 6));
            for (int i = 0; i < segs; i++)
            {
                int lace = ogg[at + 27 + i];
                partial.Write(ogg, p, lace);
                p += lace;
                if (lace < 255) { list.Add((partial.ToArray(), granule)); partial.SetLength(0); }
            }
        }
        return list;
    }

    /// <summary>
    /// An Ogg file of the given packets: the first alone on a first page, the next two on a page of their own,
    /// then one page per packet, each carrying its granule; checksums right.
    /// </summary>
    public static byte[] BuildOgg(IReadOnlyList<(byte[] packet, long granule)> packets, int serial = 77)
    {
        using var ms = new MemoryStream();
        uint seq = 0;
        void Page(IEnumerable<byte[]> ps, long granule, byte flags)
        {
            var lacing = new List<byte>();
            var body = new MemoryStream();
            foreach (var p in ps)
            {
                int n = p.Length;
                while (n >= 255) { lacing.Add(255); n -= 255; }
                lacing.Add((byte)n);
                body.Write(p);
            }
            if (lacing.Count > 255) throw new ArgumentException("packet too long for one page");
            var page = new byte[27 + lacing.Count + body.Length];
            "OggS"u8.CopyTo(page);
            page[5] = flags;
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(14), serial);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), seq++);
            page[26] = (byte)lacing.Count;
            lacing.ToArray().CopyTo(page, 27);
            body.ToArray().CopyTo(page, 27 + lacing.Count);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), OggVorbisDecoder.OggCrc(page));
            ms.Write(page);
        }
        Page([packets[0].packet], 0, 2);
        Page([packets[1].packet, packets[2].packet], 0, 0);
        for (int i = 3; i < packets.Count; i++) Page([packets[i].packet], packets[i].granule, (byte)(i == packets.Count - 1 ? 4 : 0));
        return ms.ToArray();
    }

    /// <summary>Bits written least significant first, as Vorbis reads them.</summary>
    public sealed class BitWriter
    {
        readonly List<byte> bytes = new();
        int bit;
        public BitWriter Put(long value, int n)
        {
            for (int i = 0; i < n; i++, bit++)
            {
                if ((bit & 7) == 0) bytes.Add(0);
                if (((value >> i) & 1) != 0) bytes[^1] |= (byte)(1 << (bit & 7));
            }
            return this;
        }
        public byte[] ToArray() => bytes.ToArray();
    }

    /// <summary>A setup header packet: "\x05vorbis" and the given bits.</summary>
    public static byte[] Setup(BitWriter bits) => [5, .. "vorbis"u8, .. bits.ToArray()];

    /// <summary>The fixture's identification and comment headers before the given setup header, and its audio after.</summary>
    public static byte[] WithSetup(byte[] ogg, byte[] setup)
    {
        var packets = Packets(ogg);
        packets[2] = (setup, packets[2].granule);
        return BuildOgg(packets);
    }

    /// <summary>The fixture with one header packet replaced.</summary>
    public static byte[] WithHeader(byte[] ogg, int index, byte[] packet)
    {
        var packets = Packets(ogg);
        packets[index] = (packet, packets[index].granule);
        return BuildOgg(packets);
    }

    /// <summary>Energy of one frequency in a channel (Goertzel), relative to the channel's whole energy.</summary>
    public static double Share(DecodedAudio a, int channel, double hz)
    {
        double k = 2 * Math.Cos(2 * Math.PI * hz / a.rate), s1 = 0, s2 = 0, total = 0;
        long n = a.frames;
        for (long i = 0; i < n; i++)
        {
            double x = a.samples[i * a.channels + channel];
            double s = x + k * s1 - s2;
            s2 = s1; s1 = s;
            total += x * x;
        }
        double power = s1 * s1 + s2 * s2 - k * s1 * s2;
        return total > 0 ? power / (total * n / 2) : 0;
    }
}
