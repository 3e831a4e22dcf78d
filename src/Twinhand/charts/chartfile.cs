using System.Text;
using System.Text.Json;
using Twinhand.platform;

namespace Twinhand.charts;

/// <summary>Reads and writes chart text: compact JSON, written with a byte-order mark.</summary>
public static class chartfile
{
    /// <summary>Decodes chart text (a leading byte-order mark is skipped). Throws on malformed JSON.</summary>
    public static writeinfo Read(string text)
    {
        var chart = chartreader.Decode(text) ?? throw new JsonException("empty document");
        chart.speed1 ??= [];
        chart.speed2 ??= [];
        chart.notelist ??= [];
        chart.songwriter ??= "";
        return chart;
    }

    /// <summary>Decodes chart text, or says why it is no chart; never throws.</summary>
    public static writeinfo TryRead(string text, out string why)
    {
        why = null;
        if (string.IsNullOrWhiteSpace(text)) { why = "empty"; return null; }
        writeinfo chart;
        try { chart = chartreader.Decode(text); }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or OverflowException or InvalidOperationException)
        {
            why = e.Message;
            return null;
        }
        if (chart == null) { why = "empty"; return null; }
        chart.speed1 ??= [];
        chart.speed2 ??= [];
        chart.notelist ??= [];
        chart.songwriter ??= "";
        foreach (var n in chart.notelist) if (n != null) n.id ??= "";
        return chart;
    }

    /// <summary>
    /// The file's bytes: BOM + compact JSON. A note due earlier than the one written before it is
    /// reported through <paramref name="logError"/> as "frame:F, note:P" and written all the same.
    /// </summary>
    public static byte[] Write(writeinfo chart, Action<string> logError)
    {
        if (chart.bpm > 0)
        {
            double frameMs = 240000.0 / chart.bpm;
            long previous = long.MinValue;
            long frame = -1;
            int position = 0;
            foreach (var n in chart.notelist)
            {
                long f = (long)Math.Floor(n.starttime / frameMs);
                if (f != frame) { frame = f; position = 0; }
                if (n.starttime < previous) logError?.Invoke($"frame:{frame}, note:{position}");
                previous = n.starttime;
                position++;
            }
        }
        return JsonRecords.Utf8WithBom(JsonRecords.Encode(chart, chartjson.Charts.writeinfo));
    }

    /// <summary>
    /// Decodes a tiny chart once, so that the reader's one-time set-up (tens of milliseconds in a new
    /// process) is done, on a worker at start, before a real chart is read.
    /// </summary>
    public static void Warm() =>
        Read("{\"bpm\":120,\"notenum\":1,\"speed1\":[1],\"speed2\":[1],\"notelist\":[{\"starttime\":1,\"id\":\"0\"}]}");

    /// <summary>Decodes chart bytes as UTF-8 (with or without BOM).</summary>
    public static writeinfo Read(byte[] bytes) => Read(Encoding.UTF8.GetString(bytes));
}

/// <summary>
/// The chart format parsed by hand, with the same rules as the serializer's contract for it: strict JSON
/// (no comments, no trailing commas, at most 64 levels), keys matched exactly and unknown ones skipped, the
/// last of a repeated key winning, null leaving a string or list null and failing a number, whole numbers
/// only where the field is whole, floats also from "NaN", "Infinity" and "-Infinity", nothing after the
/// object. Plain loops over the text, compiled ahead with the game: a new process reads its first chart
/// without first compiling a serializer or the JSON reader's vector code (tens of milliseconds).
/// </summary>
static class chartreader
{
    public static writeinfo Decode(string text)
    {
        var p = new Parser(text.AsSpan(text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0));
        p.Space();
        if (p.AtEnd) throw p.Fail("The input does not contain any JSON tokens.");
        writeinfo chart = null;
        if (p.Peek == 'n') p.Literal("null");
        else if (p.Peek == '{') chart = Chart(ref p);
        else { p.SkipValue(); throw p.NotA(typeof(writeinfo)); }
        p.Space();
        if (!p.AtEnd) throw p.Fail($"{ShownText.Char(p.Peek)} is invalid after a single JSON value.");
        return chart;
    }

    static writeinfo Chart(ref Parser p)
    {
        var c = new writeinfo();
        p.Open('{');
        while (p.NextKey(true, out var key))
        {
            p.field = key switch
            {
                "songwriter" => "songwriter", "bpm" => "bpm", "notenum" => "notenum", "songdelay" => "songdelay",
                "speed1" => "speed1", "speed2" => "speed2", "notelist" => "notelist", _ => "?",
            };
            p.index = -1; p.noteField = null;
            switch (p.field)
            {
                case "songwriter": c.songwriter = p.String(); break;
                case "bpm": c.bpm = p.Single(); break;
                case "notenum": c.notenum = p.Int32(); break;
                case "songdelay": c.songdelay = p.Int32(); break;
                case "speed1": c.speed1 = Singles(ref p); break;
                case "speed2": c.speed2 = Singles(ref p); break;
                case "notelist": c.notelist = Notes(ref p); break;
                default: p.SkipValue(); break;
            }
            p.field = null;
        }
        return c;
    }

    static note[] Notes(ref Parser p)
    {
        if (p.Peek == 'n') { p.Literal("null"); return null; }
        if (p.Peek != '[') throw p.NotA(typeof(note[]));
        var list = new List<note>();
        p.Open('[');
        for (p.index = 0; p.NextItem(); p.index++)
        {
            if (p.Peek == 'n') { p.Literal("null"); list.Add(null); continue; }
            if (p.Peek != '{') throw p.NotA(typeof(note));
            var n = new note();
            p.Open('{');
            while (p.NextKey(true, out var key))
            {
                p.noteField = key switch { "starttime" => "starttime", "type" => "type", "trace" => "trace", "angle" => "angle", "id" => "id", _ => "?" };
                switch (p.noteField)
                {
                    case "starttime": n.starttime = p.Int64(); break;
                    case "type": n.type = p.Int32(); break;
                    case "trace": n.trace = p.Int32(); break;
                    case "angle": n.angle = p.Int32(); break;
                    case "id": n.id = p.String(); break;
                    default: p.SkipValue(); break;
                }
                p.noteField = null;
            }
            list.Add(n);
        }
        p.index = -1;
        return list.ToArray();
    }

    static float[] Singles(ref Parser p)
    {
        if (p.Peek == 'n') { p.Literal("null"); return null; }
        if (p.Peek != '[') throw p.NotA(typeof(float[]));
        var buf = new float[16];
        int count = 0;
        p.Open('[');
        for (p.index = 0; p.NextItem(); p.index++)
        {
            if (count == buf.Length) Array.Resize(ref buf, buf.Length * 2);
            buf[count++] = p.Single();
        }
        p.index = -1;
        return buf.AsSpan(0, count).ToArray();
    }

    ref struct Parser
    {
        readonly ReadOnlySpan<char> s;
        int i, depth;
        // containers whose first member or item is still to come (bit per level)
        ulong fresh;
        public string field, noteField;
        public int index;

        public Parser(ReadOnlySpan<char> text) { s = text; i = 0; depth = 0; fresh = 0; field = null; noteField = null; index = -1; }

        public readonly bool AtEnd => i >= s.Length;
        public readonly char Peek => i < s.Length ? s[i] : '\0';

        readonly string Path() =>
            field == null ? "$" : index < 0 ? "$." + field : noteField == null ? $"$.{field}[{index}]" : $"$.{field}[{index}].{noteField}";

        public readonly JsonException Fail(string why) => new($"{why} Path: {Path()} | Position: {i}.");
        public readonly JsonException NotA(Type t) => new($"The JSON value could not be converted to {t}. Path: {Path()} | Position: {i}.");

        public void Space()
        {
            while (i < s.Length && s[i] is ' ' or '\t' or '\n' or '\r') i++;
        }

        public void Literal(string word)
        {
            if (!s[i..].StartsWith(word)) throw Fail("Invalid JSON literal.");
            i += word.Length;
            EndOfToken();
        }

        // a literal or number must be followed by a delimiter
        readonly void EndOfToken()
        {
            if (i < s.Length && s[i] is not (' ' or '\t' or '\n' or '\r' or ',' or '}' or ']')) throw Fail($"{ShownText.Char(s[i])} is an invalid end of a number or literal.");
        }

        public void Open(char bracket)
        {
            if (depth >= 64) throw Fail("The maximum depth of 64 is exceeded.");
            i++;
            depth++;
            fresh |= 1UL << (depth - 1);
        }

        /// <summary>
        /// In an object: true with the parser on the next member's value, and its key when <paramref name="named"/>
        /// (escapes undone, as the serializer does to look a key up); false after the closing brace.
        /// </summary>
        public bool NextKey(bool named, out ReadOnlySpan<char> key)
        {
            key = default;
            if (!Separator('}', "Expected a property name.", out _)) return false;
            if (s[i] != '"') throw Fail($"{ShownText.Char(s[i])} is an invalid start of a property name. Expected a '\"'.");
            var raw = SkipString(out bool escaped);
            if (named) key = escaped ? Unescape(raw).AsSpan() : raw;
            Space();
            if (AtEnd || s[i] != ':') throw Fail("Expected a ':' after a property name.");
            i++;
            Space();
            if (AtEnd) throw Fail("Expected a value.");
            return true;
        }

        /// <summary>In an array: true with the parser on the next item; false after the closing bracket.</summary>
        public bool NextItem()
        {
            if (!Separator(']', "Expected a value.", out bool first)) return false;
            if (!first && s[i] == ']') throw Fail("The JSON array contains a trailing comma.");
            return true;
        }

        /// <summary>Past the comma before a container's next member or item; false after its closing <paramref name="close"/>.</summary>
        bool Separator(char close, string missing, out bool first)
        {
            Space();
            if (AtEnd) throw Fail("Expected depth to be zero at the end of the JSON payload.");
            first = (fresh & (1UL << (depth - 1))) != 0;
            fresh &= ~(1UL << (depth - 1));
            if (s[i] == close) { i++; depth--; return false; }
            if (!first)
            {
                if (s[i] != ',') throw Fail($"{ShownText.Char(s[i])} is invalid after a value. Expected either ',' or '{close}'.");
                i++;
                Space();
                if (AtEnd) throw Fail(missing);
            }
            return true;
        }

        public void SkipValue()
        {
            switch (Peek)
            {
                case '{':
                    Open('{');
                    while (NextKey(false, out _)) SkipValue();
                    break;
                case '[':
                    Open('[');
                    while (NextItem()) SkipValue();
                    break;
                case '"': SkipString(out _); break;
                case 't': Literal("true"); break;
                case 'f': Literal("false"); break;
                case 'n': Literal("null"); break;
                default: Number(out _, out _); break;
            }
        }

        /// <summary>Over a string token, checking it; the span between the quotes, and whether it has escapes.</summary>
        ReadOnlySpan<char> SkipString(out bool escaped)
        {
            escaped = false;
            int start = ++i;
            while (true)
            {
                // plain characters first: no quote, backslash, control character or surrogate
                while (i < s.Length && s[i] is var c && c >= ' ' && c != '"' && c != '\\' && (c & 0xF800) != 0xD800) i++;
                if (i >= s.Length) throw Fail("Expected end of string, but instead reached end of data.");
                char ch = s[i];
                if (ch == '"') break;
                if (ch < ' ') throw Fail("Invalid character in a string: control characters must be escaped.");
                if (ch == '\\')
                {
                    escaped = true;
                    if (++i >= s.Length) throw Fail("Expected end of string, but instead reached end of data.");
                    switch (s[i])
                    {
                        case '"' or '\\' or '/' or 'b' or 'f' or 'n' or 'r' or 't': break;
                        case 'u':
                            if (i + 4 >= s.Length) throw Fail("Expected end of string, but instead reached end of data.");
                            for (int k = 1; k <= 4; k++) if (!char.IsAsciiHexDigit(s[i + k])) throw Fail("Invalid hex digit in a \\u escape.");
                            i += 4;
                            break;
                        default: throw Fail($"{ShownText.Char(s[i])} is an invalid escapable character within a JSON string.");
                    }
                }
                else if (char.IsHighSurrogate(ch))
                {
                    if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) throw new ArgumentException("Cannot transcode invalid UTF-16 string to UTF-8 JSON text.");
                    i++;
                }
                else if (char.IsLowSurrogate(ch)) throw new ArgumentException("Cannot transcode invalid UTF-16 string to UTF-8 JSON text.");
                i++;
            }
            var body = s[start..i];
            i++;
            return body;
        }

        /// <summary>A string token's text, escapes undone.</summary>
        string StringValue()
        {
            var body = SkipString(out bool escaped);
            return escaped ? Unescape(body) : body.IsEmpty ? "" : new string(body);
        }

        /// <summary>Escapes undone; a lone surrogate escape cannot be read as text.</summary>
        static string Unescape(ReadOnlySpan<char> body)
        {
            var sb = new StringBuilder(body.Length);
            for (int k = 0; k < body.Length; k++)
            {
                char ch = body[k];
                if (ch != '\\') { sb.Append(ch); continue; }
                char e = body[++k];
                if (e != 'u') { sb.Append(e switch { 'b' => '\b', 'f' => '\f', 'n' => '\n', 'r' => '\r', 't' => '\t', _ => e }); continue; }
                char u = (char)Convert.ToUInt16(new string(body.Slice(k + 1, 4)), 16);
                k += 4;
                if (char.IsHighSurrogate(u))
                {
                    // must be followed by an escaped low surrogate
                    if (k + 6 < body.Length && body[k + 1] == '\\' && body[k + 2] == 'u')
                    {
                        char low = (char)Convert.ToUInt16(new string(body.Slice(k + 3, 4)), 16);
                        if (char.IsLowSurrogate(low)) { sb.Append(u).Append(low); k += 6; continue; }
                    }
                    throw new InvalidOperationException("Cannot read invalid UTF-16 JSON text as string. Invalid surrogate value.");
                }
                if (char.IsLowSurrogate(u)) throw new InvalidOperationException("Cannot read invalid UTF-16 JSON text as string. Invalid surrogate value.");
                sb.Append(u);
            }
            return sb.ToString();
        }

        public string String()
        {
            if (Peek == 'n') { Literal("null"); return null; }
            if (Peek != '"') { SkipValue(); throw NotA(typeof(string)); }
            return StringValue();
        }

        /// <summary>Over a number token, checking its form; its text, and whether it is whole (no fraction, no exponent).</summary>
        ReadOnlySpan<char> Number(out bool whole, out bool ok)
        {
            int start = i;
            whole = true; ok = true;
            if (Peek == '-') i++;
            if (Peek == '0') i++;
            else if (Peek is >= '1' and <= '9') while (Peek is >= '0' and <= '9') i++;
            else throw Fail($"{ShownText.Char(Peek)} is an invalid start of a value.");
            if (Peek == '.')
            {
                whole = false; i++;
                if (Peek is not (>= '0' and <= '9')) throw Fail("Expected a digit after the decimal point.");
                while (Peek is >= '0' and <= '9') i++;
            }
            if (Peek is 'e' or 'E')
            {
                whole = false; i++;
                if (Peek is '+' or '-') i++;
                if (Peek is not (>= '0' and <= '9')) throw Fail("Expected a digit in the exponent.");
                while (Peek is >= '0' and <= '9') i++;
            }
            EndOfToken();
            return s[start..i];
        }

        public int Int32()
        {
            int at = i;
            long v = Whole(typeof(int));
            if (v < int.MinValue || v > int.MaxValue) { i = at; throw NotA(typeof(int)); }
            return (int)v;
        }

        public long Int64() => Whole(typeof(long));

        /// <summary>A whole number token that fits a long (most are short: read digit by digit).</summary>
        long Whole(Type t)
        {
            // the usual case, a short plain number ending at a delimiter, read as it is scanned
            int j = i;
            bool minus = j < s.Length && s[j] == '-';
            if (minus) j++;
            int first = j;
            long fast = 0;
            while (j < s.Length && j - first < 18 && (uint)(s[j] - '0') <= 9) fast = fast * 10 + (s[j++] - '0');
            int digits = j - first;
            if (digits > 0 && digits < 18 && !(s[first] == '0' && digits > 1) && (j >= s.Length || s[j] is ',' or '}' or ']' or ' ' or '\t' or '\n' or '\r'))
            {
                i = j;
                return minus ? -fast : fast;
            }
            if (Peek is not ('-' or (>= '0' and <= '9'))) { SkipValue(); throw NotA(t); }
            int at = i;
            var text = Number(out bool whole, out _);
            if (whole && long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long big)) return big;
            i = at;
            throw NotA(t);
        }

        public float Single()
        {
            if (Peek == '"')
            {
                switch (StringValue())
                {
                    case "NaN": return float.NaN;
                    case "Infinity": return float.PositiveInfinity;
                    case "-Infinity": return float.NegativeInfinity;
                }
                throw NotA(typeof(float));
            }
            if (Peek is not ('-' or (>= '0' and <= '9'))) { SkipValue(); throw NotA(typeof(float)); }
            int at = i;
            var t = Number(out _, out _);
            // a number too large for a float becomes infinite, as the serializer makes it
            if (float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v)) return v;
            i = at;
            throw NotA(typeof(float));
        }
    }
}
