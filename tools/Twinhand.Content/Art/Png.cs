/*
 * Turns a raw RGBA pixel buffer into a complete PNG in memory, and provides the checksum its
 * chunks carry. Encode checks the sizes, then writes signature, IHDR, IDAT and IEND in the order
 * the format demands. Filtered rows are compressed into a separate buffer first, because a chunk
 * states its length before its data. WriteChunk frames each block and carries one Crc32 register
 * across type and data.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Twinhand.Content.Art;

/// <summary>Minimal PNG encoder: 8-bit RGBA, straight alpha, one IDAT. Same pixels give the same bytes.</summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image must not be empty");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));

        using var file = new MemoryStream();
        file.Write(Signature);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // colour type RGBA
        WriteChunk(file, "IHDR", ihdr);

        using (var packed = new MemoryStream())
        {
            // This stream must be disposed before packed is read: closing it flushes the last
            // compressed block and the zlib trailer.
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
                WriteFilteredRows(z, width, height, rgba);
            WriteChunk(file, "IDAT", packed.ToArray());
        }
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    // Each row gets whichever of the five filters leaves the smallest residuals; the usual
    // cheap heuristic, and it roughly halves the size of the smooth gradients we draw.
    static void WriteFilteredRows(Stream z, int width, int height, ReadOnlySpan<byte> rgba)
    {
        int stride = width * 4;
        // The row above the first one counts as zeros, as the PNG filters define it.
        var zero = new byte[stride];
        var candidates = new byte[5][];
        for (int f = 0; f < 5; f++) candidates[f] = new byte[stride + 1];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            ReadOnlySpan<byte> up = y == 0 ? zero : rgba.Slice((y - 1) * stride, stride);
            int best = 0; long bestCost = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                var outRow = candidates[f];
                outRow[0] = (byte)f;
                long cost = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Neighbours are raw bytes, not filtered ones: a is the same channel one pixel
                    // left, b above, c above left. Off the left edge they count as 0.
                    int a = i >= 4 ? row[i - 4] : 0, b = up[i], c = i >= 4 ? up[i - 4] : 0;
                    int predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                    // Wraps modulo 256, so 3 predicted as 5 stores 254, which the next line costs
                    // as 2.
                    byte v = (byte)(row[i] - predicted);
                    outRow[i + 1] = v;
                    cost += v < 128 ? v : 256 - v;
                }
                // Strict comparison lets the lowest filter number win a tie.
                if (cost < bestCost) { bestCost = cost; best = f; }
            }
            z.Write(candidates[best]);
        }
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
        // estimate is 18, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }
}

/// <summary>The CRC-32 PNG and zlib use (reflected polynomial 0xEDB88320).</summary>
public static class Crc32
{
    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs one byte value through eight single-bit steps, so Update can handle a whole
            // byte per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Feeds bytes into a running register; start with 0xFFFFFFFF and invert at the end.</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Update(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;
}
