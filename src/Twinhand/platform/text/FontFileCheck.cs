using System.Buffers.Binary;

namespace Twinhand.platform;

/// <summary>
/// Checks a TrueType file's header and tables before raylib's font loader sees it: the loader trusts
/// every offset in the file and crashes the process on a damaged one.
/// </summary>
public static class FontFileCheck
{
    const long MaxFontBytes = 64L << 20;

    /// <summary>The path when the font looks sound; otherwise null, with the reason logged.</summary>
    public static string Usable(string path, Log log)
    {
        if (path == null) return null;
        var why = Problem(path);
        if (why == null) return path;
        log?.Error($"font {path} cannot be used ({why}); it is left out");
        return null;
    }

    /// <summary>Why the file is no font the loader can read safely, or null.</summary>
    public static string Problem(string path)
    {
        byte[] b;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "missing";
            if (info.Length > MaxFontBytes) return "too large";
            b = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        return Check(b);
    }

    /// <summary>Why these bytes are no font the loader can read safely, or null.</summary>
    public static string Check(byte[] b)
    {
        try { return Tables(b); }
        catch (ArgumentOutOfRangeException) { return "a table reaches past the end of the file"; }
    }

    static string Tables(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12) return "too short for a font header";
        uint version = U32(b, 0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */) return "not a TrueType font";
        int numTables = U16(b, 4);
        if (numTables == 0 || 12 + 16L * numTables > b.Length) return "its table directory is damaged";
        int head = -1, maxp = -1, loca = -1, glyf = -1, cmap = -1, hhea = -1, hmtx = -1;
        int headLen = 0, maxpLen = 0, locaLen = 0, glyfLen = 0, cmapLen = 0, hheaLen = 0, hmtxLen = 0;
        for (int i = 0; i < numTables; i++)
        {
            int r = 12 + 16 * i;
            uint off = U32(b, r + 8), len = U32(b, r + 12);
            if (off > b.Length || len > b.Length - off) return "a table lies outside the file";
            switch (System.Text.Encoding.ASCII.GetString(b.Slice(r, 4)))
            {
                case "head": head = (int)off; headLen = (int)len; break;
                case "maxp": maxp = (int)off; maxpLen = (int)len; break;
                case "loca": loca = (int)off; locaLen = (int)len; break;
                case "glyf": glyf = (int)off; glyfLen = (int)len; break;
                case "cmap": cmap = (int)off; cmapLen = (int)len; break;
                case "hhea": hhea = (int)off; hheaLen = (int)len; break;
                case "hmtx": hmtx = (int)off; hmtxLen = (int)len; break;
            }
        }
        if (head < 0 || maxp < 0 || loca < 0 || glyf < 0 || cmap < 0 || hhea < 0 || hmtx < 0) return "a table it needs is missing";
        if (headLen < 54 || U32(b, head + 12) != 0x5F0F3CF5) return "its head table is damaged";
        int locaFormat = U16(b, head + 50);
        if (locaFormat > 1) return "its head table is damaged";
        if (maxpLen < 6) return "its maxp table is damaged";
        int glyphs = U16(b, maxp + 4);
        if (glyphs == 0) return "it has no glyphs";
        if (hheaLen < 36) return "its hhea table is damaged";
        int metrics = U16(b, hhea + 34);
        if (metrics == 0 || metrics > glyphs || 4L * metrics + 2L * (glyphs - metrics) > hmtxLen) return "its hmtx table is damaged";

        // every glyph's outline must lie inside the glyf table
        int step = locaFormat == 0 ? 2 : 4;
        if ((long)(glyphs + 1) * step > locaLen) return "its loca table is shorter than its glyph count";
        long prev = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            long at = locaFormat == 0 ? 2L * U16(b, loca + 2 * g) : U32(b, loca + 4 * g);
            if (at < prev || at > glyfLen) return "a glyph lies outside the glyf table";
            prev = at;
        }

        // the loader wants a Unicode map it knows, inside the cmap table
        if (cmapLen < 4) return "its cmap table is damaged";
        int subtables = U16(b, cmap + 2);
        if (4L + 8L * subtables > cmapLen) return "its cmap table is damaged";
        bool unicode = false;
        for (int i = 0; i < subtables; i++)
        {
            int r = cmap + 4 + 8 * i;
            int platform = U16(b, r), encoding = U16(b, r + 2);
            uint off = U32(b, r + 4);
            if (off + 8L > cmapLen) return "its cmap table is damaged";
            int format = U16(b, cmap + (int)off);
            long length = format is 12 or 13 ? U32(b, cmap + (int)off + 4) : U16(b, cmap + (int)off + 2);
            if (off + length > cmapLen) return "its cmap table is damaged";
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) unicode = true;
        }
        return unicode ? null : "it has no Unicode character map";
    }

    static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
