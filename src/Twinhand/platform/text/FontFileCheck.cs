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
        // the one reader of font files, then what the loader needs beyond what that reader uses
        try { return FontFace.Parse(b ?? []).LoaderProblem(); }
        catch (FontFormatException e) { return e.reason; }
    }
}
