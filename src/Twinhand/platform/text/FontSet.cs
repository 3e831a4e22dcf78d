using System.Text;

namespace Twinhand.platform;

/// <summary>
/// Faces tried in order for each character, with the text metrics both backends share: the first
/// face that has a codepoint draws it (bold text tries the bold faces, then the regular ones), and a
/// codepoint no face has is "missing" and takes a box <see cref="MissingWidthEm"/> wide.
/// All faces share one em, so mixed scripts line up. A pixel size is the height of the line box,
/// which is also the distance between lines: it spans the tallest ascender and the deepest descender
/// of all the faces, so no face's glyphs reach out of their line.
/// </summary>
public sealed class FontSet
{
    /// <summary>Width of the box drawn for a missing character, in em.</summary>
    public const float MissingWidthEm = 0.6f;

    /// <summary>Faces for regular text, in the order they are tried.</summary>
    public readonly IReadOnlyList<FontFace> regular;
    /// <summary>Faces for bold text, in the order they are tried: the bold faces, then the regular ones.</summary>
    public readonly IReadOnlyList<FontFace> bold;

    // em height and ascent as fractions of the pixel size
    readonly float emPerPx, ascentPerPx;
    readonly Dictionary<int, (FontFace face, float advanceEm)>[] lookup = [new(), new()];

    public FontSet(IReadOnlyList<FontFace> regularFaces, IReadOnlyList<FontFace> boldFaces = null)
    {
        regular = regularFaces?.ToArray() ?? [];
        bold = (boldFaces ?? []).Concat(regular).Distinct().ToArray();
        if (bold.Count > 0)
        {
            float ascent = bold.Max(f => f.ascender / (float)f.unitsPerEm);
            float descent = bold.Min(f => f.descender / (float)f.unitsPerEm);
            emPerPx = 1 / (ascent - descent);
            ascentPerPx = ascent / (ascent - descent);
        }
        else { emPerPx = 1; ascentPerPx = 0.8f; }
    }

    /// <summary>
    /// Loads the faces from files; one that is missing or damaged is reported through
    /// <paramref name="onError"/> and left out, so text still draws (as boxes at worst).
    /// </summary>
    public static FontSet Load(IEnumerable<string> regularPaths, IEnumerable<string> boldPaths, Action<string> onError = null)
    {
        List<FontFace> Read(IEnumerable<string> paths)
        {
            var faces = new List<FontFace>();
            foreach (var p in paths ?? [])
            {
                try { faces.Add(FontFace.Load(p)); }
                catch (Exception e) when (e is FontFormatException or IOException or UnauthorizedAccessException)
                {
                    onError?.Invoke($"font left out: {e.Message}");
                }
            }
            return faces;
        }
        return new FontSet(Read(regularPaths), Read(boldPaths));
    }

    /// <summary>The em size in pixels for a pixel size.</summary>
    public float EmPixels(float px) => px * emPerPx;

    /// <summary>Distance between two lines of text at a pixel size.</summary>
    public float LineHeight(float px) => px;

    /// <summary>From the top of a line to its baseline at a pixel size.</summary>
    public float Ascent(float px) => px * ascentPerPx;

    /// <summary>
    /// The whole-pixel size to rasterise a face at so that its em matches the set's em at
    /// <paramref name="px"/> (a rasteriser takes ascender-to-descender heights).
    /// </summary>
    public int RasterSize(FontFace face, float px)
    {
        float em = EmPixels(px);
        return Math.Max(1, (int)MathF.Round(em * (face.ascender - face.descender) / face.unitsPerEm));
    }

    /// <summary>The face that draws a codepoint, or null when it is missing (or draws nothing, like a control character).</summary>
    public FontFace FaceFor(int codepoint, bool isBold = false) => Find(codepoint, isBold).face;

    /// <summary>True when no face of the set has the codepoint and it takes the fallback box.</summary>
    public bool IsMissing(int codepoint, bool isBold = false) => Find(codepoint, isBold).face == null && !IsInvisible(codepoint);

    /// <summary>Advance of one character at a pixel size (a missing one: the fallback box).</summary>
    public float Advance(int codepoint, float px, bool isBold = false) => Find(codepoint, isBold).advanceEm * EmPixels(px);

    /// <summary>Characters of a text that no face has.</summary>
    public int CountMissing(string text, bool isBold = false)
    {
        int n = 0;
        foreach (var r in (text ?? "").EnumerateRunes()) if (IsMissing(r.Value, isBold)) n++;
        return n;
    }

    /// <summary>
    /// Width of one line of text: the advances plus <paramref name="spacing"/> pixels between
    /// characters (none after the last), the same sum the drawing code steps through.
    /// </summary>
    public float MeasureWidth(ReadOnlySpan<char> line, float px, float spacing = 0, bool isBold = false)
    {
        float em = EmPixels(px), w = 0;
        int n = 0;
        foreach (var r in line.EnumerateRunes())
        {
            w += Find(r.Value, isBold).advanceEm * em;
            n++;
        }
        return n > 1 ? w + spacing * (n - 1) : w;
    }

    /// <summary>
    /// Breaks a text into lines no wider than <paramref name="maxWidth"/> pixels: at newlines, at
    /// spaces (which are dropped at the break), between CJK characters (except before closing
    /// punctuation), and inside a word that alone is wider than a line. Lines are added to
    /// <paramref name="into"/> when given (cleared first), else to a new list.
    /// </summary>
    public List<string> Wrap(string text, float maxWidth, float px, float spacing = 0, bool isBold = false, List<string> into = null)
    {
        var lines = into ?? new List<string>();
        lines.Clear();
        if (string.IsNullOrEmpty(text)) { lines.Add(""); return lines; }
        float em = EmPixels(px);
        var runes = new List<(int cp, int at, int len)>();
        foreach (var paragraph in text.Split('\n'))
        {
            runes.Clear();
            int pos = 0;
            foreach (var r in paragraph.EnumerateRunes()) { runes.Add((r.Value, pos, r.Utf16SequenceLength)); pos += r.Utf16SequenceLength; }
            int n = runes.Count;
            if (n == 0) { lines.Add(""); continue; }

            int start = 0;
            while (start < n)
            {
                int lastBreak = -1, i = start, end = n;
                float w = 0;
                for (; i < n; i++)
                {
                    int cp = runes[i].cp;
                    if (i > start && CanBreakBefore(runes[i - 1].cp, cp)) lastBreak = i;
                    float nw = w + (i > start ? spacing : 0) + Find(cp, isBold).advanceEm * em;
                    // spaces may hang past the edge: they are dropped at the break anyway
                    if (nw > maxWidth && i > start && !IsSpace(cp))
                    {
                        end = lastBreak > start ? lastBreak : i;
                        break;
                    }
                    w = nw;
                }
                int last = end;
                while (last > start && IsSpace(runes[last - 1].cp)) last--;
                int from = runes[start].at, to = last < n ? runes[last].at : paragraph.Length;
                lines.Add(last > start ? paragraph[from..to] : "");
                start = end;
                if (end < n) while (start < n && IsSpace(runes[start].cp)) start++;
            }
        }
        return lines;
    }

    (FontFace face, float advanceEm) Find(int cp, bool isBold)
    {
        var cache = lookup[isBold ? 1 : 0];
        if (cache.TryGetValue(cp, out var hit)) return hit;
        (FontFace, float) found = (null, IsInvisible(cp) ? 0 : MissingWidthEm);
        if (!IsInvisible(cp))
        {
            // indexed: a character first drawn mid-run must not box an enumerator
            var faces = isBold ? bold : regular;
            for (int i = 0; i < faces.Count; i++)
            {
                var f = faces[i];
                int g = f.GlyphIndex(cp);
                if (g != 0) { found = (f, f.AdvanceUnits(g) / (float)f.unitsPerEm); break; }
            }
        }
        cache[cp] = found;
        return found;
    }

    /// <summary>Controls and format characters take no room and draw nothing, rather than a box.</summary>
    static bool IsInvisible(int cp) =>
        cp < 0x20 || (cp >= 0x7F && cp < 0xA0) || cp == 0xAD || (cp >= 0x200B && cp <= 0x200F) ||
        (cp >= 0x202A && cp <= 0x202E) || (cp >= 0x2060 && cp <= 0x2064) || (cp >= 0xFE00 && cp <= 0xFE0F) || cp == 0xFEFF;

    static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000 || (cp >= 0x2000 && cp <= 0x200A);

    static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);

    // closing marks and small kana stay with the character before them
    const string NoLineStart = "、。，．！？：；）」』】〕〉》〙〗ー…々ゝゞヽヾぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ,.!?:;)]}";
    // and opening marks with the one after them
    const string NoLineEnd = "（「『【〔〈《〘〖([{";

    static bool CanBreakBefore(int prev, int cp)
    {
        if (IsSpace(cp)) return false;
        if (IsSpace(prev)) return true;
        if (cp <= 0xFFFF && NoLineStart.Contains((char)cp)) return false;
        if (prev <= 0xFFFF && NoLineEnd.Contains((char)prev)) return false;
        return IsCjk(cp) || IsCjk(prev);
    }
}
