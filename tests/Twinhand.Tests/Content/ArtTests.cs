/*
 * Checks the generated pictures and the shipped font files by reading them with small decoders
 * written here, not with the code under test. DecodePng unpacks a PNG and asserts its structure on
 * the way, using BitwiseCrc for the chunk checksums; CmapGlyph looks up characters in a font's
 * cmap table. A test that calls DecodePng therefore also checks signature, chunk order, CRCs and
 * pixel format. The font test reads from the source tree, which RepoRoot finds.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Twinhand.Content;
using Twinhand.Content.Art;

namespace Twinhand.Tests.Content;

public class ArtTests
{
    [Theory]
    [InlineData(1, 1, 1u)]
    [InlineData(7, 5, 2u)]
    [InlineData(33, 9, 3u)]
    public void Png_round_trips_through_an_independent_decoder(int w, int h, ulong pattern)
    {
        // Random noise next to smooth ramps, so the encoder has reason to pick every filter type.
        var rng = new Rng(pattern);
        var pixels = new byte[w * h * 4];
        // i / 4 / w is the row number: even rows are noise, odd rows rise by 3 per byte plus the
        // row number, wrapped to a byte.
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (i / 4 / w) % 2 == 0 ? (byte)(rng.NextU64() & 0xFF) : (byte)(i * 3 + i / (w * 4));

        var decoded = DecodePng(Png.Encode(w, h, pixels), out int dw, out int dh);

        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(pixels, decoded);
    }

    [Fact]
    public void Png_rejects_a_buffer_of_the_wrong_size()
    {
        // One byte short: 63 where a 4 by 4 RGBA picture needs 64.
        Assert.Throws<ArgumentException>(() => Png.Encode(4, 4, new byte[4 * 4 * 4 - 1]));
        // Assert.Throws wants the exact exception type, so a zero width must give the out-of-range
        // kind and not its base ArgumentException.
        Assert.Throws<ArgumentOutOfRangeException>(() => Png.Encode(0, 4, []));
    }

    [Fact]
    public void Crc32_matches_the_standard_check_value()
    {
        // 0xCBF43926 is the published CRC-32 result for these nine digits. The helper is held to
        // it as well, since DecodePng judges files by that helper.
        Assert.Equal(0xCBF43926u, Crc32.Compute(Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(0xCBF43926u, BitwiseCrc(Encoding.ASCII.GetBytes("123456789")));
    }

    [Fact]
    public void Song_picture_is_the_same_bytes_every_time_and_opaque()
    {
        var (id, _, _, mood) = SongIds.All[0];
        var a = SongArt.Render(id, mood).EncodePng();
        var b = SongArt.Render(id, mood).EncodePng();
        Assert.Equal(a, b);

        var px = DecodePng(a, out int w, out int h);
        Assert.Equal((SongArt.Size, SongArt.Size), (w, h));
        // Bytes run R, G, B, A, so alpha sits at 3, 7, 11 and so on.
        for (int i = 3; i < px.Length; i += 4) Assert.Equal(255, px[i]);
    }

    [Fact]
    public void Every_built_in_song_gets_its_own_look()
    {
        var styles = SongIds.All.Select(s => SongArt.StyleFor(s.Id, s.Mood)).ToList();
        Assert.Equal(styles.Count, styles.Distinct().Count());
    }

    [Theory]
    [InlineData("needle1", 40, 512)]
    [InlineData("needle2", 40, 340)]
    [InlineData("tap1", 128, 128)]
    [InlineData("slide2", 128, 128)]
    [InlineData("particle", 32, 32)]
    public void Sprites_have_their_size_a_clear_background_and_straight_alpha(string name, int w, int h)
    {
        // Single fails if the name is missing or listed twice.
        var cv = UiArt.All.Single(s => s.Name == name).Draw();
        Assert.Equal((w, h), (cv.Width, cv.Height));
        var px = cv.ToRgba8();
        Assert.Equal(0, px[3]);                       // top-left corner
        Assert.Equal(0, px[(w - 1) * 4 + 3]);         // top-right corner
        // The needle turns about its lower end, so that point must be opaque. For needle1, 40 by
        // 512, it is row 511, column 20: pixel 20460, alpha byte 81843.
        if (name.StartsWith("needle"))
            Assert.True(px[((h - 1) * w + w / 2) * 4 + 3] > 200, "the pivot pixel at the bottom centre must be part of the needle");

        // A white sprite stays white wherever it is visible; a premultiplied file would darken its edges.
        if (name == "particle")
            for (int i = 0; i < px.Length; i += 4)
                if (px[i + 3] > 0) Assert.True(px[i] >= 250 && px[i + 1] >= 250 && px[i + 2] >= 250, $"pixel {i / 4} is {px[i]},{px[i + 1]},{px[i + 2]}");
    }

    /// <summary>
    /// The 95 printable ASCII characters, space to tilde. It must stay const because attribute
    /// arguments have to be compile-time constants.
    /// </summary>
    const string Ascii = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";

    [Theory]
    [InlineData("twinhand.ttf", Ascii + "·×←→★♪✓–—°ΩλЖукéüßÆœ", "夜")]
    [InlineData("twinhand-bold.ttf", Ascii + "·×←→★♪✓–—°ΩλЖукéüßÆœ", "夜")]
    [InlineData("twinhand-cjk.ttf", "延迟设置校准开始选曲暂停继续退出重试夜明けアイウ、。", "\uE000\u4E02")]
    public void Font_files_map_their_scripts(string file, string wanted, string absent)
    {
        var font = File.ReadAllBytes(Path.Combine(RepoRoot(), "src", "Twinhand", "assets", "fonts", file));
        // Looks up one UTF-16 unit at a time, so the test strings may hold only characters that
        // need no surrogate pair.
        var missing = wanted.Where(c => CmapGlyph(font, c) == 0).ToArray();
        Assert.Empty(missing);
        foreach (var c in absent) Assert.Equal(0, CmapGlyph(font, c));  // other scripts and rare characters stay out
    }

    // --- helpers: a tiny PNG reader and TTF cmap reader, independent of the code under test ---

    static byte[] DecodePng(byte[] file, out int width, out int height)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, file[..8]);
        int pos = 8; width = height = 0;
        var idat = new MemoryStream();
        var types = new List<string>();
        while (pos < file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = Encoding.ASCII.GetString(file, pos + 4, 4);
            var body = file.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + len));
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC. The CRC covers
            // type and body but not the length, hence len + 4 bytes from pos + 4.
            Assert.True(BitwiseCrc(file.AsSpan(pos + 4, len + 4)) == crc, $"bad CRC on {type}");
            types.Add(type);
            if (type == "IHDR")
            {
                Assert.Equal(13, len);
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, body[8..].ToArray());  // 8-bit RGBA, no interlace
            }
            // Image data may be split over several chunks that form one zlib stream, so the pieces
            // are joined before inflating.
            if (type == "IDAT") idat.Write(body);
            // 12 is length, type and CRC together: the 13-byte IHDR at 8 is followed by a chunk at
            // 33.
            pos += 12 + len;
        }
        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);

        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = width * 4;
        // Each row carries one filter byte before its pixels: 7 by 5 gives (28 + 1) * 5 = 145
        // bytes.
        Assert.Equal((stride + 1) * height, data.Length);
        var outp = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int f = data[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // a, b and c are the bytes to the left, above and above-left, one pixel being 4
                // bytes. They come from decoded output, so rows and bytes must be handled in
                // order; neighbours outside the picture count as 0.
                int a = i >= 4 ? outp[y * stride + i - 4] : 0;
                int b = y > 0 ? outp[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? outp[(y - 1) * stride + i - 4] : 0;
                // Distances for filter 4, Paeth. Ties go to a, then b, then c, and that order is
                // part of the format.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int pred = f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => throw new InvalidDataException($"filter {f}"),
                };
                // The sum wraps at 256: a stored 250 with prediction 10 gives 4.
                outp[y * stride + i] = (byte)(data[y * (stride + 1) + 1 + i] + pred);
            }
        }
        return outp;
    }

    /// <summary>
    /// Works bit by bit without a table, starting from all ones and inverting at the end, so it
    /// shares no code with Crc32.
    /// </summary>
    static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var d in data)
        {
            crc ^= d;
            // The negated low bit is all ones when the bit is set and 0 otherwise, so the
            // polynomial is mixed in only for a set bit.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    /// <summary>Glyph id for a BMP character from the Windows Unicode (3,1) format-4 subtable; 0 if unmapped.</summary>
    static int CmapGlyph(byte[] f, char ch)
    {
        static int U16(byte[] f, int o) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(o));
        // The table count is at byte 4, and 16-byte records start at byte 12: the tag first, the
        // table's file offset 8 bytes in.
        int tables = U16(f, 4), cmap = -1;
        for (int i = 0; i < tables; i++)
            if (Encoding.ASCII.GetString(f, 12 + i * 16, 4) == "cmap")
                cmap = BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(12 + i * 16 + 8));
        Assert.True(cmap >= 0, "no cmap table");
        int sub = -1;
        for (int i = 0; i < U16(f, cmap + 2); i++)
        {
            // Encoding records are 8 bytes each, and their offsets count from the start of cmap,
            // not of the file.
            int rec = cmap + 4 + i * 8;
            if (U16(f, rec) == 3 && U16(f, rec + 2) == 1)
                sub = cmap + BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(rec + 4));
        }
        Assert.True(sub >= 0 && U16(f, sub) == 4, "no format-4 Unicode subtable");
        int segs = U16(f, sub + 6) / 2;
        // Four parallel arrays, 2 bytes per segment; the extra 2 skips a padding word after the
        // ends. With sub 100 and 3 segments they start at 114, 122, 128 and 134.
        int ends = sub + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int s = 0; s < segs; s++)
        {
            // Segments are sorted by end, so the first end not below ch is the only candidate; if
            // ch lies before its start, it falls in a gap.
            if (ch > U16(f, ends + s * 2)) continue;
            int start = U16(f, starts + s * 2);
            if (ch < start) return 0;
            int delta = U16(f, deltas + s * 2), range = U16(f, ranges + s * 2);
            // The delta is added modulo 65536: character 65 with delta 65500 gives glyph 29.
            if (range == 0) return (ch + delta) & 0xFFFF;
            // A non-zero range is a byte distance from its own slot in the ranges array to the
            // glyph list, so the slot's address is part of the sum.
            int g = U16(f, ranges + s * 2 + range + (ch - start) * 2);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    static string RepoRoot()
    {
        // Climbs from the test binaries until a folder holds Twinhand.slnx; dir becomes null above
        // the root, which leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Twinhand.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("tests must run inside the repository");
    }
}
