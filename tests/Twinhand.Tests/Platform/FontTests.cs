using System.Buffers.Binary;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>The game's font set: which face draws what, how text measures and wraps, and damaged files.</summary>
public class FontTests
{
    static readonly string FontDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    /// <summary>
    /// Loaded at first use and then shared by the tests, which must only read from it. Load errors
    /// are dropped here; the test below loads its own set to check them.
    /// </summary>
    static readonly Lazy<FontSet> Shared = new(() => LoadGameFonts(out _));

    static FontSet LoadGameFonts(out List<string> errors)
    {
        using var dirs = new TempDirs();
        var log = new Log(Path.Combine(dirs.data, "fonts.log"), toConsole: false);
        var set = Program.LoadFonts(Path.Combine(AppContext.BaseDirectory, "assets"), log);
        // The log has to be closed before its file is read back. Every line in it counts as an
        // error, and the file must exist even when nothing was logged.
        log.Dispose();
        errors = File.ReadAllLines(Path.Combine(dirs.data, "fonts.log")).ToList();
        return set;
    }

    [Fact]
    public void The_game_fonts_load_without_complaint()
    {
        LoadGameFonts(out var errors);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mixed_scripts_measure_with_no_missing_characters_and_scale_with_size(bool bold)
    {
        var fonts = Shared.Value;
        const string text = "Ωλ Жук 夜明け ♪";
        Assert.Equal(0, fonts.CountMissing(text, bold));
        float small = fonts.MeasureWidth(text, 18, 0, bold), big = fonts.MeasureWidth(text, 64, 0, bold);
        Assert.True(small > 0, $"width {small}");
        Assert.True(big > small);
        // Width grows in exact proportion to size, 64 / 18 or about 3.556, which would fail if
        // advances were rounded to whole pixels.
        Assert.Equal(64f / 18f, big / small, 3);
        // spacing goes between characters only: 12 characters, 11 gaps
        Assert.Equal(small + 11 * 2f, fonts.MeasureWidth(text, 18, 2f, bold), 3);
    }

    [Theory]
    [InlineData('Ω', false, "twinhand.ttf")]
    [InlineData('Ω', true, "twinhand-bold.ttf")]
    [InlineData('♪', true, "twinhand-bold.ttf")]
    [InlineData('Ж', false, "twinhand.ttf")]
    [InlineData('け', false, "twinhand-cjk.ttf")]
    [InlineData('夜', true, "twinhand-cjk.ttf")]   // no bold CJK face: the regular one draws it
    [InlineData('\uE000', false, null)]
    [InlineData('\uE000', true, null)]
    public void Each_character_goes_to_the_first_face_that_has_it(char ch, bool bold, string file)
    {
        // A null file name stands for "no face": the ?. turns a missing face into null, so one
        // column serves both this check and the next.
        Assert.Equal(file, Shared.Value.FaceFor(ch, bold)?.name);
        Assert.Equal(file == null, Shared.Value.IsMissing(ch, bold));
    }

    // advances read with fontTools from the shipped files: M is 1767/2048 em in DejaVu Sans,
    // 2038/2048 in the bold; CJK is one full em
    [Theory]
    [InlineData('M', false, 1767f / 2048)]
    [InlineData('M', true, 2038f / 2048)]
    [InlineData('夜', false, 1f)]
    [InlineData('\uE000', false, FontSet.MissingWidthEm)]
    public void Advances_follow_the_font_files_in_em(char ch, bool bold, float em)
    {
        var fonts = Shared.Value;
        // The size passed in is a line height, not an em, so the expected advance goes through
        // EmPixels first. A full-em character at 18 is EmPixels(18) wide, not 18.
        foreach (var px in new[] { 11f, 18f, 64f })
            Assert.Equal(em * fonts.EmPixels(px), fonts.Advance(ch, px, bold), 3);
    }

    [Fact]
    public void A_private_use_character_is_missing_and_measured_as_the_fallback_box()
    {
        var fonts = Shared.Value;
        Assert.Equal(1, fonts.CountMissing("a\uE000b"));
        float box = FontSet.MissingWidthEm * fonts.EmPixels(30);
        Assert.Equal(fonts.MeasureWidth("ab", 30) + box, fonts.MeasureWidth("a\uE000b", 30), 3);
        // format characters take no room and are not boxes
        Assert.False(fonts.IsMissing('\u200B'));
        Assert.Equal(fonts.MeasureWidth("ab", 30), fonts.MeasureWidth("a\u200Bb", 30), 3);
    }

    [Fact]
    public void The_line_box_holds_every_face_and_all_faces_share_one_em()
    {
        var fonts = Shared.Value;
        var faces = fonts.bold;
        // Heights are compared in em because faces may differ in units. Descenders are negative,
        // so top - bottom is the full height. With top 0.9 and bottom -0.3, a 40-pixel line would
        // have an em of 33.3 and an ascent of 30.
        float top = faces.Max(f => (float)f.ascender / f.unitsPerEm), bottom = faces.Min(f => (float)f.descender / f.unitsPerEm);
        Assert.Equal(40f, fonts.LineHeight(40));
        Assert.Equal(40f / (top - bottom), fonts.EmPixels(40), 3);
        Assert.Equal(40f * top / (top - bottom), fonts.Ascent(40), 3);
        foreach (var f in faces)
        {
            // from the baseline, each face's ascender and descender stay inside the line
            float em = fonts.EmPixels(40);
            Assert.True(f.ascender * em / f.unitsPerEm <= fonts.Ascent(40) + 1e-3, f.name);
            // The descender is negated to give a depth, which must fit in what the ascent leaves
            // of the 40 pixels.
            Assert.True(-f.descender * em / f.unitsPerEm <= 40 - fonts.Ascent(40) + 1e-3, f.name);
            // rasterised at the whole-pixel size whose em matches the set's
            Assert.Equal(Math.Max(1, MathF.Round(em * (f.ascender - f.descender) / f.unitsPerEm)), fonts.RasterSize(f, 40));
        }
    }

    // max width: the width of the second string; lines separated by '|'
    public static TheoryData<string, string, string> WrapCases => new()
    {
        { "the quick brown fox", "the quick brown", "the quick brown|fox" },
        { "the quick brown fox", "the quick", "the quick|brown|fox" },
        { "the quick brown fox", "the quick brown fox", "the quick brown fox" },
        { "a   b", "a", "a|b" },                                   // spaces at the break are dropped
        { "xxxxxxxxxx", "xxxx", "xxxx|xxxx|xx" },                  // a word longer than the line
        { "say xxxxxxxxxx", "xxxx", "say|xxxx|xxxx|xx" },
        { "夜明けの空", "夜明け", "夜明け|の空" },                  // CJK breaks between any two
        { "夜明け。空", "夜明け", "夜明|け。空" },                  // ... but not before a closing mark
        { "夜明「け」空", "夜明け", "夜明|「け」|空" },             // ... nor after an opening one
        { "Song 夜明け", "Song 夜", "Song 夜|明け" },
        { "one\ntwo three", "three", "one|two|three" },              // explicit newlines always break
        { "a\n\nb", "wide enough", "a||b" },
        { "", "x", "" },
        { "Жук Ωλ", "Жук", "Жук|Ωλ" },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wrapping_breaks_lines_where_a_reader_expects(string text, string fit, string expected)
    {
        var fonts = Shared.Value;
        const float px = 20, spacing = 0.4f;
        // The limit is measured from a sample string, so the cases do not depend on the fonts'
        // actual widths. The extra 0.01 keeps rounding from rejecting a line exactly as wide as
        // the sample.
        float max = fonts.MeasureWidth(fit, px, spacing) + 0.01f;
        var lines = fonts.Wrap(text, max, px, spacing);
        // Splitting an empty string gives one empty entry, so empty text must wrap to a single
        // empty line; likewise "a||b" expects a blank line in the middle.
        Assert.Equal(expected.Split('|'), lines);
        // Lines of one character are exempt, since a character wider than the limit still has to
        // go somewhere.
        foreach (var line in lines)
            if (line.EnumerateRunes().Count() > 1)
                Assert.True(fonts.MeasureWidth(line, px, spacing) <= max, $"'{line}' is wider than the line");
    }

    [Fact]
    public void Wrapping_a_line_narrower_than_one_character_still_makes_progress()
    {
        // Half a pixel fits no character, so each gets its own line, and the space vanishes at a
        // break.
        var lines = Shared.Value.Wrap("ab 夜明", 0.5f, 20);
        Assert.Equal(new[] { "a", "b", "夜", "明" }, lines);
    }

    // --- damaged files ---

    static byte[] GameFont() => File.ReadAllBytes(Path.Combine(FontDir, "twinhand.ttf"));

    /// <summary>
    /// Walks the font's table directory: the table count is at byte 4, and records of 16 bytes
    /// start at byte 12, each with a tag, a checksum, an offset at +8 and a length at +12. The
    /// second record thus starts at 28, with its offset at 36. Numbers are big-endian, and an
    /// absent tag throws.
    /// </summary>
    static int TableOffset(byte[] f, string tag, out int length)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(f, 12 + i * 16, 4) == tag)
            {
                length = BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(12 + i * 16 + 12));
                return BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(12 + i * 16 + 8));
            }
        throw new InvalidOperationException("no " + tag);
    }

    /// <summary>
    /// The font is read from disk anew for each call, so damage done for one case cannot leak into
    /// another.
    /// </summary>
    static byte[] Changed(Action<byte[]> change)
    {
        var f = GameFont();
        change(f);
        return f;
    }

    /// <summary>
    /// Each altered row spoils one field and leaves the rest intact, so the refusal can be tied to
    /// that field. The added numbers are fixed positions inside the tables: units per em at head +
    /// 18, the glyph count at maxp + 4, the metric count at hhea + 34.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFonts => new()
    {
        { "empty", [] },
        { "shorter than a header", GameFont()[..11] },
        { "cut after the table directory", GameFont()[..200] },
        { "cut in half", GameFont()[..(GameFont().Length / 2)] },
        { "a picture, not a font", [137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 73, 72, 68, 82] },
        { "text", System.Text.Encoding.UTF8.GetBytes("this is not a font file at all, just words") },
        { "a font collection", Changed(f => "ttcf"u8.CopyTo(f)) },
        { "head magic wrong", Changed(f => f[TableOffset(f, "head", out _) + 12] ^= 0xFF) },
        { "zero units per em", Changed(f => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(TableOffset(f, "head", out _) + 18), 0)) },
        { "no glyphs", Changed(f => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(TableOffset(f, "maxp", out _) + 4), 0)) },
        { "more metrics than glyphs", Changed(f => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(TableOffset(f, "hhea", out _) + 34), 0xFFFF)) },
        { "a table past the end", Changed(f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(12 + 8), 0x7FFFFFF0)) },
        { "cmap without subtables", Changed(f => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(TableOffset(f, "cmap", out _) + 2), 0)) },
        { "cmap segment count too big", Changed(f =>
            {
                int cmap = TableOffset(f, "cmap", out _);
                // The first subtable's offset is stored 8 bytes into cmap and counts from the
                // start of cmap, not of the file.
                int sub = cmap + BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(cmap + 8));
                // This field holds twice the segment count, so 0xFFFE claims 32767 segments.
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(sub + 6), 0xFFFE);
            }) },
        { "loca pointing outside glyf", Changed(f =>
            {
                int loca = TableOffset(f, "loca", out int len);
                // The end of loca marks where the last glyph's data stops, so only that final
                // bound is spoiled.
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(loca + len - 4), 0x7FFFFFFF);
            }) },
    };

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_font_is_refused_with_a_message(string why, byte[] bytes)
    {
        // Throws accepts this exact type only, so an index or overflow exception escaping the
        // parser fails the test.
        var e = Assert.Throws<FontFormatException>(() => FontFace.Parse(bytes, "broken.ttf"));
        Assert.StartsWith("broken.ttf: ", e.Message);
        // Requires some explanation after the file name, not just the prefix.
        Assert.True(e.Message.Length > "broken.ttf: ".Length + 5, why);
    }

    [Fact]
    public void Random_damage_is_refused_or_read_safely_never_a_crash()
    {
        // bytes flipped in the directory and the first tables, where the parser looks
        var good = GameFont();
        // The fixed seed repeats the same 400 rounds on each run, so a failure can be reproduced.
        var rng = new Random(7);
        int refused = 0, read = 0;
        for (int round = 0; round < 400; round++)
        {
            var f = (byte[])good.Clone();
            // Overwrites one to seven bytes; a byte may be hit twice or receive the value it
            // already had.
            for (int k = rng.Next(1, 8); k > 0; k--) f[rng.Next(0, 1200)] = (byte)rng.Next(256);
            // About one round in four also cuts the file short, possibly to nothing.
            if (rng.Next(4) == 0) f = f[..rng.Next(0, f.Length)];
            FontFace face;
            // Only the parser's own exception counts as a refusal; any other ends the test as a
            // failure.
            try { face = FontFace.Parse(f); }
            catch (FontFormatException) { refused++; continue; }
            read++;
            // A font that was accepted must also answer lookups sensibly. The step of 37 keeps
            // this quick, and the range runs past 0xFFFF to include code points beyond 16 bits.
            for (int cp = 0; cp < 0x11000; cp += 37)
            {
                int g = face.GlyphIndex(cp);
                Assert.InRange(g, 0, face.glyphCount - 1);
                // The value does not matter, only that reading it does not throw.
                face.AdvanceUnits(g);
            }
        }
        // Both outcomes must occur, or the damage was too harsh or too mild to test one of the two
        // paths.
        Assert.True(refused > 0 && read > 0, $"refused {refused}, read {read}");
    }

    [Fact]
    public void A_damaged_face_is_left_out_of_the_set_and_the_rest_still_draws()
    {
        using var dirs = new TempDirs();
        var cjk = dirs.Asset("fonts/cjk.ttf", File.ReadAllBytes(Path.Combine(FontDir, "twinhand-cjk.ttf"))[..5000]);
        var latin = dirs.Asset("fonts/latin.ttf", GameFont());
        var errors = new List<string>();
        // The bad files are reported through the callback instead of thrown, in list order, and
        // loading goes on after each.
        var set = FontSet.Load([latin, cjk, Path.Combine(dirs.assets, "fonts", "absent.ttf")], [], errors.Add);
        Assert.Equal(2, errors.Count);
        Assert.Contains("cjk.ttf", errors[0]);
        Assert.Contains("absent.ttf", errors[1]);
        Assert.Equal(0, set.CountMissing("Ωλ Жук"));
        // All three characters are missing because only the truncated face could have drawn them.
        Assert.Equal(3, set.CountMissing("夜明け"));
    }

    // --- the 32-bit character map, in a font made here: 'A' and three emoji in two groups ---

    [Fact]
    public void What_the_native_loader_needs_beyond_the_reader_is_checked_too()
    {
        Assert.Null(FontFace.Parse(TinyFont(glyphs: 3, metrics: 3)).LoaderProblem());
        // the reader needs only the advances of a monospaced tail; the loader reads its side bearings as well
        Assert.Equal("'hmtx' is shorter than its glyphs need", FontFace.Parse(TinyFont(glyphs: 5, metrics: 4)).LoaderProblem());
        // an OpenType face: laid out by the reader, but the loader draws TrueType outlines only
        var otto = TinyFont(glyphs: 3, metrics: 3);
        BinaryPrimitives.WriteUInt32BigEndian(otto, 0x4F54544F);
        Assert.Equal("not a TrueType font", FontFace.Parse(otto).LoaderProblem());
        Assert.Equal("not a TrueType font", FontFileCheck.Check(otto));
    }

    static byte[] TinyFont(int glyphs, int metrics)
    {
        // Tags are sorted by byte value, the order a table directory requires; a culture's sort
        // order could differ.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        tables["head"] = head;
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)metrics);
        tables["hhea"] = hhea;
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)glyphs);
        tables["maxp"] = maxp;
        var hmtx = new byte[metrics * 4];
        // Glyph g advances 100 * (g + 1) units, so each measured glyph is recognisable: glyph 0
        // gives 100, glyph 3 gives 400. The other two bytes of each entry stay zero.
        for (int g = 0; g < metrics; g++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(g * 4), (ushort)(100 * (g + 1)));
        tables["hmtx"] = hmtx;
        // One more entry than there are glyphs, 16 bits each as head's zeroed format field says.
        // All are zero, so each glyph is empty and glyf needs no data.
        tables["loca"] = new byte[(glyphs + 1) * 2];
        tables["glyf"] = [];
        (uint first, uint last, uint glyph)[] groups = [(0x41, 0x41, 1), (0x1F600, 0x1F602, 2)];
        // A 4-byte header, one 8-byte encoding record, the subtable's 16-byte header and 12 bytes
        // per group: 52 in total.
        var cmap = new byte[4 + 8 + 16 + groups.Length * 12];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 10);
        // The subtable follows the header and record directly, at byte 12. Its own length, written
        // below, counts from there: 16 + 24 = 40.
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(12), 12);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(16), (uint)(16 + groups.Length * 12));
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(24), (uint)groups.Length);
        for (int i = 0; i < groups.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(28 + i * 12), groups[i].first);
            BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(32 + i * 12), groups[i].last);
            // This is the glyph of the group's first code point, and later ones count up from it:
            // 0x1F602 maps to 2 + 2 = 4.
            BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(36 + i * 12), groups[i].glyph);
        }
        tables["cmap"] = cmap;

        var file = new MemoryStream();
        var dir = new byte[12 + tables.Count * 16];
        BinaryPrimitives.WriteUInt32BigEndian(dir, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(dir.AsSpan(4), (ushort)tables.Count);
        int offset = dir.Length, index = 0;
        var body = new MemoryStream();
        foreach (var (tag, data) in tables)
        {
            int rec = 12 + index++ * 16;
            System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(dir, rec);
            // Offsets count from the start of the file, so the directory's 124 bytes are added.
            // cmap comes first at 124, and its 52 bytes put the empty glyf at 176, where head
            // starts too.
            BinaryPrimitives.WriteUInt32BigEndian(dir.AsSpan(rec + 8), (uint)(offset + body.Length));
            // The recorded length leaves out the padding that follows: head is 54 bytes but takes
            // up 56, keeping the next table on a multiple of four.
            BinaryPrimitives.WriteUInt32BigEndian(dir.AsSpan(rec + 12), (uint)data.Length);
            body.Write(data);
            while (body.Length % 4 != 0) body.WriteByte(0);
        }
        file.Write(dir);
        body.WriteTo(file);
        return file.ToArray();
    }

    [Theory]
    [InlineData(0x41, 1, 200)]
    [InlineData(0x1F600, 2, 300)]
    [InlineData(0x1F602, 4, 400)]    // glyphs past the last metric share its advance
    [InlineData(0x42, 0, 100)]
    [InlineData(0x1F5FF, 0, 100)]
    [InlineData(0x1F603, 0, 100)]
    public void The_32_bit_character_map_is_read(int cp, int glyph, int advance)
    {
        // Five glyphs with four metrics leave glyph 4 without an entry of its own. The code points
        // tested lie on the edges of the groups and just outside them.
        var face = FontFace.Parse(TinyFont(glyphs: 5, metrics: 4));
        Assert.Equal(glyph, face.GlyphIndex(cp));
        Assert.Equal(advance, face.AdvanceUnits(face.GlyphIndex(cp)));
        Assert.Equal((1000, 800, -200), (face.unitsPerEm, face.ascender, face.descender));
    }

    [Fact]
    public void A_map_entry_past_the_last_glyph_is_missing()
    {
        // With three glyphs the valid indexes are 0 to 2, so only the first emoji of the group can
        // be drawn.
        var face = FontFace.Parse(TinyFont(glyphs: 3, metrics: 3));
        Assert.Equal(2, face.GlyphIndex(0x1F600));
        Assert.Equal(0, face.GlyphIndex(0x1F601)); // group maps it to glyph 3 of 3
        var set = new FontSet([face]);
        // The set takes glyph 0 as "not in this face", so the bad map entry ends up as an ordinary
        // missing character.
        Assert.True(set.IsMissing(0x1F601));
        Assert.False(set.IsMissing(0x1F600));
    }
}
