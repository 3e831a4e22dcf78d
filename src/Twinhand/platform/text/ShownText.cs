using System.Globalization;
using System.Text;

namespace Twinhand.platform;

/// <summary>
/// A player's text as a message may quote it: control and invisible characters as escapes, so that none
/// reaches the screen or the console raw, and long text cut short.
/// </summary>
public static class ShownText
{
    /// <summary>The text in double quotes, escaped (<c>"\u0000"</c>), cut after <paramref name="max"/> characters.</summary>
    public static string Quote(string text, int max = 60) => "\"" + Escape(text, max) + "\"";

    /// <summary>One character in single quotes, escaped when it cannot be shown (<c>'\u001B'</c>).</summary>
    public static string Char(char c) => "'" + (Hidden(c) || char.IsSurrogate(c) ? Code(c) : c == '\'' ? "\\'" : c == '\\' ? "\\\\" : c.ToString()) + "'";

    /// <summary>True when the text holds a character that would not show as itself.</summary>
    public static bool HasHidden(string text)
    {
        if (text == null) return false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (Hidden(c)) return true;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return true;
        }
        return false;
    }

    /// <summary>The text with backslashes, quotes and hidden characters escaped, cut after <paramref name="max"/> characters.</summary>
    public static string Escape(string text, int max = 60)
    {
        if (text == null) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        int shown = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (shown >= max) { sb.Append('…'); break; }
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { sb.Append(c).Append(text[++i]); }
            else if (Hidden(c) || char.IsSurrogate(c)) sb.Append(Code(c));
            else if (c is '"' or '\\') sb.Append('\\').Append(c);
            else sb.Append(c);
            shown++;
        }
        return sb.ToString();
    }

    /// <summary>A count and its noun, singular for one: "1 note", "0 notes", "3 frames".</summary>
    public static string Count(long n, string one, string many = null) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many ?? one + "s");

    static string Code(char c) => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);

    // controls (C0, DEL, C1), line and paragraph separators, and the marks that reorder or hide text
    static bool Hidden(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\uFEFF' or '\u00AD' or (>= '\u200B' and <= '\u200F') or (>= '\u202A' and <= '\u202E') or (>= '\u2060' and <= '\u2069');
}
