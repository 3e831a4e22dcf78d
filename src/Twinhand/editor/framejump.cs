using System.Globalization;

namespace Twinhand.editor;

/// <summary>What a typed jump means: a frame number ("12") or a chart time ("1:23.5", "83.5s", "2500ms"), and how times are written.</summary>
public static class framejump
{
    /// <summary>Longer texts are no frame and no time anyone types.</summary>
    public const int MaxLength = 16;

    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The frame a typed text names, and the time when it named one; null, or why it names none. A bare whole
    /// number is a frame; a time needs a colon or a unit, and names the frame it falls in.
    /// </summary>
    public static string Read(string text, double frameSeconds, int lastFrame, out int frame, out double? seconds)
    {
        frame = 0;
        seconds = null;
        var t = (text ?? "").Trim().ToLowerInvariant().Replace(" ", "");
        if (t.Length == 0) return "Type a frame number (12) or a time (1:23.5, 83.5s or 2500ms) to jump to.";
        if (t.Length > MaxLength) return $"\"{Short(text)}\" is neither a frame number nor a time.";
        if (t.All(char.IsAsciiDigit))
        {
            if (!int.TryParse(t, NumberStyles.None, inv, out frame) || frame > lastFrame) return $"There are frames 0 to {lastFrame} only.";
            return null;
        }
        var s = Seconds(t);
        if (s == null) return $"\"{Short(text)}\" is neither a frame number (12) nor a time (1:23.5, 83.5s or 2500ms).";
        if (!(frameSeconds > 0)) return "Type a tempo first: it sets where the frames fall in time.";
        double f = Math.Floor(s.Value / frameSeconds);
        if (f > lastFrame) return $"{Clock(s.Value)} lies past frame {lastFrame}, the last a chart can have (it ends at {Clock((lastFrame + 1) * frameSeconds)}).";
        frame = (int)f;
        seconds = s;
        return null;
    }

    /// <summary>"m:ss.fff", "ss.fffs" or "nnnms" as seconds from chart time 0; null when the text is none of them.</summary>
    static double? Seconds(string t)
    {
        double scale = 1;
        if (t.EndsWith("ms")) { scale = 0.001; t = t[..^2]; }
        else if (t.EndsWith('s')) t = t[..^1];
        else if (!t.Contains(':')) return null;
        double minutes = 0;
        int colon = t.IndexOf(':');
        if (colon >= 0)
        {
            if (scale != 1 || !int.TryParse(t[..colon], NumberStyles.None, inv, out var m)) return null;
            minutes = m;
            t = t[(colon + 1)..];
            // seconds after a colon are under a minute: "1:75" is a typing slip, not 2:15
            if (t.Length == 0 || t.Split('.')[0].Length != 2) return null;
        }
        if (t.Length == 0 || !double.TryParse(t, NumberStyles.AllowDecimalPoint, inv, out var sec) || !double.IsFinite(sec)) return null;
        if (colon >= 0 && sec >= 60) return null;
        return minutes * 60 + sec * scale;
    }

    static string Short(string text) => text.Length > MaxLength ? text[..MaxLength] + "…" : text;

    /// <summary>"1:23.500": minutes, seconds and milliseconds of a time.</summary>
    public static string Clock(double seconds)
    {
        if (!double.IsFinite(seconds)) return "?";
        long ms = (long)Math.Round(Math.Abs(seconds) * 1000);
        return $"{(seconds < 0 && ms > 0 ? "-" : "")}{ms / 60000}:{ms / 1000 % 60:00}.{ms % 1000:000}";
    }
}
