using System.Buffers.Binary;

namespace Twinhand.platform;

/// <summary>A font file was not a usable TrueType/OpenType font.</summary>
public sealed class FontFormatException : Exception
{
    /// <summary>What is wrong, without the file's name.</summary>
    public readonly string reason;
    public FontFormatException(string name, string reason) : base($"{name}: {reason}") { this.reason = reason; }
}

/// <summary>
/// One TrueType/OpenType font file read far enough to lay text out without a rasteriser:
/// which glyph draws a codepoint, its advance, and the vertical metrics. The file's bytes are
/// kept for whoever rasterises the glyphs. Every offset is checked, so a damaged file is refused
/// with a <see cref="FontFormatException"/> here rather than crashing a native loader later.
/// </summary>
public sealed class FontFace
{
    /// <summary>The file's bytes, unchanged.</summary>
    public readonly byte[] data;
    /// <summary>Where the face came from (a file name), for messages.</summary>
    public readonly string name;
    public readonly int unitsPerEm;
    /// <summary>Ascender, descender (negative below the baseline) and line gap in font units (hhea).</summary>
    public readonly int ascender, descender, lineGap;
    public readonly int glyphCount;

    readonly int hmtxOffset, metricCount;
    // kept for the native loader's own checks (see LoaderProblem)
    readonly bool trueTypeOutlines;
    readonly int hmtxLength, cmapTable, cmapTableLength;
    // one of these two cmap forms, whichever the file offers first by preference
    readonly int cmapOffset, cmapFormat;
    readonly int segCount; // format 4
    readonly uint groupCount; // format 12

    FontFace(byte[] data, string name)
    {
        this.data = data;
        this.name = name;
        if (data.Length < 12) throw Bad("too short for a font header");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */ && version != 0x4F54544F /* 'OTTO' */)
            throw Bad(version == 0x74746366 ? "a font collection (.ttc) is not supported" : "not a TrueType or OpenType font");
        int numTables = U16(4);
        if (numTables == 0 || numTables > 256) throw Bad($"implausible table count {numTables}");
        if (12 + numTables * 16 > data.Length) throw Bad("table directory runs past the end of the file");

        int head = -1, hhea = -1, hmtx = -1, maxp = -1, cmap = -1, loca = -1, glyf = -1, cff = -1;
        int headLen = 0, hheaLen = 0, hmtxLen = 0, maxpLen = 0, cmapLen = 0, locaLen = 0, glyfLen = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            uint tag = U32(rec);
            long off = U32(rec + 8), len = U32(rec + 12);
            if (off + len > data.Length) throw Bad($"table '{TagText(tag)}' runs past the end of the file");
            int o = (int)off, l = (int)len;
            switch (tag)
            {
                case 0x68656164: head = o; headLen = l; break; // head
                case 0x68686561: hhea = o; hheaLen = l; break; // hhea
                case 0x686D7478: hmtx = o; hmtxLen = l; break; // hmtx
                case 0x6D617870: maxp = o; maxpLen = l; break; // maxp
                case 0x636D6170: cmap = o; cmapLen = l; break; // cmap
                case 0x6C6F6361: loca = o; locaLen = l; break; // loca
                case 0x676C7966: glyf = o; glyfLen = l; break; // glyf
                case 0x43464620: cff = o; break;               // 'CFF '
            }
        }
        if (head < 0 || headLen < 54) throw Bad("no usable 'head' table");
        if (hhea < 0 || hheaLen < 36) throw Bad("no usable 'hhea' table");
        if (maxp < 0 || maxpLen < 6) throw Bad("no usable 'maxp' table");
        if (hmtx < 0) throw Bad("no 'hmtx' table");
        if (cmap < 0 || cmapLen < 4) throw Bad("no usable 'cmap' table");

        if (U32(head + 12) != 0x5F0F3CF5) throw Bad("'head' table has the wrong magic number");
        unitsPerEm = U16(head + 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) throw Bad($"units per em {unitsPerEm} is out of range");
        glyphCount = U16(maxp + 4);
        if (glyphCount == 0) throw Bad("the font has no glyphs");

        ascender = S16(hhea + 4);
        descender = S16(hhea + 6);
        lineGap = S16(hhea + 8);
        if (ascender - descender <= 0) throw Bad("ascender and descender give no line height");
        metricCount = U16(hhea + 34);
        if (metricCount == 0 || metricCount > glyphCount) throw Bad($"'hhea' claims {metricCount} metrics for {glyphCount} glyphs");
        if (hmtxLen < metricCount * 4) throw Bad("'hmtx' is shorter than 'hhea' says");
        hmtxOffset = hmtx;
        hmtxLength = hmtxLen;
        cmapTable = cmap;
        cmapTableLength = cmapLen;
        trueTypeOutlines = cff < 0 && version != 0x4F54544F;

        // A rasteriser walks the outlines through loca; check its offsets stay inside glyf.
        if (cff < 0)
        {
            if (loca < 0 || glyf < 0) throw Bad("no outlines (neither 'glyf'/'loca' nor 'CFF ')");
            int longOffsets = S16(head + 50);
            if (longOffsets != 0 && longOffsets != 1) throw Bad("'head' has an unknown offset format");
            int step = longOffsets == 1 ? 4 : 2;
            if ((long)(glyphCount + 1) * step > locaLen) throw Bad("'loca' is shorter than the glyph count");
            long prev = 0;
            for (int g = 0; g <= glyphCount; g++)
            {
                long at = step == 4 ? U32(loca + g * 4) : U16(loca + g * 2) * 2L;
                if (at < prev || at > glyfLen) throw Bad($"'loca' entry {g} points outside 'glyf'");
                prev = at;
            }
        }

        (cmapOffset, cmapFormat) = PickCmap(cmap, cmapLen);
        if (cmapFormat == 4)
        {
            // the subtable's own length is 16 bits and overflows in big fonts: bound it by the table instead
            segCount = U16(cmapOffset + 6) / 2;
            if (segCount == 0 || cmapOffset + 16 + segCount * 8 > cmap + cmapLen)
                throw Bad("'cmap' format 4 subtable is inconsistent");
        }
        else
        {
            long len = U32(cmapOffset + 4);
            groupCount = U32(cmapOffset + 12);
            if (groupCount > 0x10000000 || 16 + groupCount * 12 > len || cmapOffset + len > cmap + cmapLen)
                throw Bad("'cmap' format 12 subtable is inconsistent");
        }
    }

    /// <summary>Reads a face from a file's bytes; throws <see cref="FontFormatException"/> when they are not a usable font.</summary>
    public static FontFace Parse(byte[] data, string name = "font")
    {
        ArgumentNullException.ThrowIfNull(data);
        return new FontFace(data, name);
    }

    /// <summary>Reads a face from a file; a damaged file throws <see cref="FontFormatException"/> naming it.</summary>
    public static FontFace Load(string path) => Parse(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>
    /// Why raylib's font loader could still be misled by this face, or null. The loader reads TrueType
    /// outlines only, takes the metrics of every glyph and may read any character map the file lists, all
    /// without checking: what this reader leaves alone must be sound too.
    /// </summary>
    public string LoaderProblem()
    {
        if (!trueTypeOutlines) return "not a TrueType font";
        if (4L * metricCount + 2L * (glyphCount - metricCount) > hmtxLength) return "'hmtx' is shorter than its glyphs need";
        int n = U16(cmapTable + 2);
        for (int i = 0; i < n; i++)
        {
            int rec = cmapTable + 4 + i * 8;
            long off = U32(rec + 4);
            if (off + 8 > cmapTableLength) return "a 'cmap' subtable lies outside the table";
            int sub = cmapTable + (int)off;
            int format = U16(sub);
            long length = format is 12 or 13 ? U32(sub + 4) : U16(sub + 2);
            if (off + length > cmapTableLength) return "a 'cmap' subtable runs past the table";
        }
        return null;
    }

    (int offset, int format) PickCmap(int cmap, int cmapLen)
    {
        int n = U16(cmap + 2);
        if (4 + n * 8 > cmapLen) throw Bad("'cmap' encoding records run past the table");
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            long off = U32(rec + 4);
            if (off + 16 > cmapLen) continue;
            int sub = cmap + (int)off;
            int format = U16(sub);
            // full-repertoire tables first, then the BMP ones
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) => 0, (12, 0, 4) => 1, (12, 0, 6) => 2,
                (4, 3, 1) => 3, (4, 0, 3) => 4, (4, 0, 1) => 5, (4, 0, 0) => 6, (4, 3, 0) => 7,
                _ => int.MaxValue,
            };
            if (rank < bestRank) { best = sub; bestFormat = format; bestRank = rank; }
        }
        if (best < 0) throw Bad("'cmap' has no Unicode subtable of format 4 or 12");
        return (best, bestFormat);
    }

    /// <summary>The glyph that draws a codepoint, or 0 (the font's "missing" glyph) when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        int g = cmapFormat == 4 ? Lookup4(codepoint) : Lookup12(codepoint);
        return g < glyphCount ? g : 0;
    }

    public bool Has(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int AdvanceUnits(int glyph)
    {
        if (glyph >= metricCount) glyph = metricCount - 1; // monospaced tail shares the last advance
        return U16(hmtxOffset + glyph * 4);
    }

    int Lookup4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int ends = cmapOffset + 14, starts = ends + segCount * 2 + 2;
        int deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        int lo = 0, hi = segCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (U16(ends + mid * 2) < cp) lo = mid + 1; else hi = mid;
        }
        int seg = lo;
        if (U16(ends + seg * 2) < cp) return 0;
        int start = U16(starts + seg * 2);
        if (cp < start) return 0;
        int delta = S16(deltas + seg * 2);
        int rangeAt = ranges + seg * 2;
        int rangeOffset = U16(rangeAt);
        if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
        long at = rangeAt + rangeOffset + (long)(cp - start) * 2;
        if (at + 2 > data.Length) return 0;
        int g = U16((int)at);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    int Lookup12(int cp)
    {
        int groups = cmapOffset + 16;
        uint lo = 0, hi = groupCount;
        while (lo < hi)
        {
            uint mid = (lo + hi) >> 1;
            int rec = groups + (int)mid * 12;
            uint first = U32(rec), last = U32(rec + 4);
            if ((uint)cp < first) hi = mid;
            else if ((uint)cp > last) lo = mid + 1;
            else
            {
                long g = U32(rec + 8) + ((uint)cp - first);
                return g > int.MaxValue ? 0 : (int)g;
            }
        }
        return 0;
    }

    FontFormatException Bad(string why) => new(name, why);

    static string TagText(uint tag) => string.Concat(Enumerable.Range(0, 4).Select(i => (char)Math.Clamp((tag >> (24 - i * 8)) & 0xFF, 32, 126)));

    // Offsets come from validated tables, yet a lying subtable could still point past the end: guard every read.
    int U16(int at) => at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : throw Bad("read past the end of the file");
    int S16(int at) => at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at)) : throw Bad("read past the end of the file");
    uint U32(int at) => at >= 0 && at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : throw Bad("read past the end of the file");
}
