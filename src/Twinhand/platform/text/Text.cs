namespace Twinhand.platform;

public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }
/// <summary>What a boxed text does with lines that do not fit: draw them anyway, cut them at the box, or leave them out.</summary>
public enum TextOverflow { Overflow, Clip, Truncate }

/// <summary>A line (or lines) of text; <see cref="fontSize"/> is the line height in world units.</summary>
public sealed class Text : Renderer
{
    string value = "";
    // a number shown through SetNumber lives here; its string is made only when someone asks for text.
    // Room for any long after a short prefix ("fps:") from the start: a label's first number may come mid-run
    [KeptOnReuse] char[] digits = new char[32];
    int digitCount;
    long number;
    bool showsNumber;

    public string text
    {
        get
        {
            if (showsNumber && value == null) value = new string(digits, 0, digitCount);
            return value;
        }
        set { this.value = value ?? ""; showsNumber = false; }
    }

    string prefix;

    /// <summary>Shows a whole number, after <paramref name="before"/> if given, without making a string for it (labels that change every few frames).</summary>
    public void SetNumber(long n, string before = null)
    {
        before ??= "";
        if (showsNumber && number == n && ReferenceEquals(prefix, before)) return;
        if (digits.Length < before.Length + 20) digits = new char[before.Length + 20];
        before.CopyTo(digits);
        n.TryFormat(digits.AsSpan(before.Length), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        digitCount = before.Length + written;
        number = n;
        prefix = before;
        showsNumber = true;
        value = null;
    }

    /// <summary>The number set by <see cref="SetNumber"/> as characters, while it is what the text shows.</summary>
    internal bool TryNumberChars(out ReadOnlySpan<char> chars)
    {
        chars = showsNumber ? digits.AsSpan(0, digitCount) : default;
        return showsNumber;
    }

    public float fontSize = 0.5f;
    public TextAlign align = TextAlign.Center;
    public bool bold;
    /// <summary>Laid out inside the object's <see cref="UiRect"/>: aligned in it, wrapped to its width, and kept to it.</summary>
    public bool box;
    public bool wrap = true;
    public VerticalAlign verticalAlign = VerticalAlign.Middle;
    public TextOverflow overflow = TextOverflow.Clip;

    string splitFrom;
    string[] lines = [];
    // made with the label, so its first one-line text (a grade shown at the first hit) splits into it
    [KeptOnReuse] string[] oneLine = new string[1];
    string wrappedFrom;
    float wrappedPx, wrappedWidth;
    [KeptOnReuse] List<string> wrapped = new();

    public Text() { sortingLayer = "ui"; }

    /// <summary>The text's lines, split again only when the text changes.</summary>
    internal string[] Lines()
    {
        if (!ReferenceEquals(splitFrom, text))
        {
            splitFrom = text;
            // a one-line label changing its text (a grade, a count) reuses its one-line array
            if (string.IsNullOrEmpty(text)) lines = [];
            else if (!text.Contains('\n')) { oneLine[0] = text; lines = oneLine; }
            else lines = text.Split('\n');
        }
        return lines;
    }

    /// <summary>The text's lines wrapped to a width in pixels, wrapped again only when text, size or width change.</summary>
    internal List<string> Wrapped(FontSet fonts, float px, float width)
    {
        if (ReferenceEquals(wrappedFrom, text) && wrappedPx == px && wrappedWidth == width) return wrapped;
        wrappedFrom = text; wrappedPx = px; wrappedWidth = width;
        wrapped.Clear();
        if (string.IsNullOrEmpty(text)) return wrapped;
        if (fonts != null) fonts.Wrap(text, width, px, px * 0.02f, bold, wrapped);
        else WrapRough(text, width, px, wrapped);
        return wrapped;
    }

    // without fonts (bare headless hosts) lines are broken at an average advance
    static void WrapRough(string text, float width, float px, List<string> into) =>
        WrapWords(text, Math.Max(1, (int)(width / (px * 0.55f))), into);

    /// <summary>Breaks text at spaces into lines of at most <paramref name="perLine"/> characters (a longer word keeps a line of its own); newlines stay.</summary>
    public static void WrapWords(string text, int perLine, List<string> into)
    {
        foreach (var para in text.Split('\n'))
        {
            var cur = "";
            foreach (var word in para.Split(' '))
            {
                if (cur.Length > 0 && cur.Length + 1 + word.Length > perLine) { into.Add(cur); cur = word; }
                else cur = cur.Length == 0 ? word : cur + " " + word;
            }
            into.Add(cur);
        }
    }

    public override void OnCloned(Component original)
    {
        splitFrom = null; lines = []; wrappedFrom = null;
        // the copy must not write its digits or lines into the original's buffers
        digits = (char[])digits.Clone();
        oneLine = new string[1];
        wrapped = new List<string>();
    }

    public override void OnReused(Component original)
    {
        splitFrom = null; lines = []; wrappedFrom = null;
        // the copy kept its own buffers; the number it now shows is the original's
        var o = (Text)original;
        if (digits.Length < o.digits.Length) digits = new char[o.digits.Length];
        o.digits.AsSpan(0, o.digitCount).CopyTo(digits);
    }
}
