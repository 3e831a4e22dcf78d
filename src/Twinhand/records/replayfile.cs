using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;
using Twinhand.platform;
using Twinhand.rules;

namespace Twinhand.records;

/// <summary>A run's counts as its replay keeps them (named as the headless figures name them).</summary>
public sealed class replaycounts
{
    public int perfect, early, late, bad, miss, maxcombo;
}

/// <summary>The first line of a replay: what was played, how, by which game, and what it came to.</summary>
public sealed class replayheader
{
    public string song;
    public int level;
    /// <summary>The chart's hash (<see cref="replayfile.ChartHash"/>): a chart edited since cannot be played back.</summary>
    public string chart;
    /// <summary>The player's offset in milliseconds, as the run had it.</summary>
    public long offset;
    public double rate = 1;
    /// <summary>A practice run: kept and watched like any other, never in the score book. Written only when true, as the practice's fields below.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool practice;
    /// <summary>A practice run's range in chart ms (<c>to</c> 0: to the end) and how many times it was played (absent: once).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public long from, to;
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? passes;
    public int Passes() => passes ?? 1;
    public keysfile keys;
    public string version;
    /// <summary>When the run ended, UTC, ISO 8601.</summary>
    public string date;
    public int score;
    public replaycounts counts;
    /// <summary>The mean of the hits' offsets in milliseconds (late positive), as the results' histogram has it; null: no hits, or a replay from before it was kept.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? meanoffset;
}

[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(replayheader))]
sealed partial class replayjson : JsonSerializerContext
{
    public static readonly replayjson Records = new(JsonRecords.NewOptions());
}

/// <summary>One touch or key of a run as the judge took it; a finger with a place was there on the play field (world units).</summary>
public readonly record struct replayevent(ScriptedInput.Event input, bool placed = false, float x = 0, float y = 0);

/// <summary>A moment the run's judge ran with a finger or key down or decided a note: <see cref="judged"/> false while the run was paused (nothing taken).</summary>
public readonly record struct replayframe(double atMs, bool judged);

/// <summary>
/// A run kept to be played again: a header line of JSON, then the run's touches and keys one a line in the
/// <c>--input</c> script's form, at the chart times the judge took them (a finger's line may end with where the
/// finger was, "x y" in the play field's units), and the moments the judge ran with something to judge,
/// "&lt;ms&gt; judged" (or "&lt;ms&gt; paused"): played back, the judge runs at those moments, whatever the frame rate.
/// Replays live in <see cref="FolderName"/> of the data folder.
/// </summary>
public sealed class replayfile
{
    public const string FolderName = "replays", Extension = ".replay";
    /// <summary>A replay holds at most a script's events, and is read only up to this size.</summary>
    public const int MaxEvents = ScriptedInput.MaxEvents;
    public const long MaxBytes = 64L << 20;
    const int MaxSongName = 256, MaxVersion = 100;

    public replayheader header;
    public keybinds keys;
    public readonly List<replayevent> events = new();
    public readonly List<replayframe> frames = new();

    /// <summary>The game's version as a replay records it.</summary>
    public static string GameVersion
    {
        get
        {
            var a = typeof(replayfile).Assembly;
            return a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? a.GetName().Version?.ToString() ?? "";
        }
    }

    /// <summary>The hash of a chart's text as the game reads it (SHA-256 of its UTF-8 bytes, lower-case hex).</summary>
    public static string ChartHash(string chartText) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(chartText ?? "")));

    /// <summary>The events for a script, without their places.</summary>
    public IEnumerable<ScriptedInput.Event> Script() => events.Select(e => e.input);

    public string Encode()
    {
        var sb = new StringBuilder(64 + events.Count * 32 + frames.Count * 20);
        sb.Append(JsonRecords.Encode(header, replayjson.Records.replayheader)).Append('\n');
        var inv = CultureInfo.InvariantCulture;
        // in time order, a moment's touches before its judging
        int f = 0;
        foreach (var e in events)
        {
            for (; f < frames.Count && frames[f].atMs < e.input.atMs; f++) AppendFrame(sb, frames[f]);
            ScriptedInput.AppendEvent(sb, e.input);
            if (e.placed && e.input.key == Key.None) sb.Append(' ').Append(e.x.ToString("0.###", inv)).Append(' ').Append(e.y.ToString("0.###", inv));
            sb.Append('\n');
        }
        for (; f < frames.Count; f++) AppendFrame(sb, frames[f]);
        return sb.ToString();
    }

    static void AppendFrame(StringBuilder sb, replayframe f) =>
        sb.Append(f.atMs.ToString("R", CultureInfo.InvariantCulture)).Append(f.judged ? " judged\n" : " paused\n");

    /// <summary>A replay's text read back, or null with the reason (the line at fault named).</summary>
    public static replayfile Decode(string text, out string why)
    {
        why = null;
        if (string.IsNullOrEmpty(text)) { why = "the file is empty"; return null; }
        if (text[0] == '\uFEFF') text = text[1..];
        int end = text.IndexOf('\n');
        var r = DecodeHeader(end < 0 ? text : text[..end], out why);
        if (r == null || end < 0) return r;
        int lineNo = 1;
        try
        {
            foreach (var raw in text[(end + 1)..].Split('\n'))
            {
                lineNo++;
                if (r.events.Count + r.frames.Count >= MaxEvents && raw.Trim().Length > 0 && raw.TrimStart()[0] != '#')
                {
                    why = $"line {lineNo}: more than {MaxEvents} events; a replay holds at most that many";
                    return null;
                }
                if (ReadFrame(raw, lineNo) is replayframe f) { r.frames.Add(f); continue; }
                if (ReadLine(raw, lineNo, out var e)) r.events.Add(e);
            }
        }
        catch (FormatException e) { why = e.Message; return null; }
        // played back in time order, as they were written
        if (!IsSorted(r.frames))
        {
            var sorted = r.frames.OrderBy(f => f.atMs).ToList();
            r.frames.Clear();
            r.frames.AddRange(sorted);
        }
        return r;
    }

    /// <summary>A replay's first line read alone (its header, its keys, no events), or null with the reason.</summary>
    public static replayfile DecodeHeader(string line, out string why)
    {
        why = null;
        line = (line ?? "").TrimStart('\uFEFF').TrimEnd('\r');
        if (!JsonRecords.TryDecode(line, replayjson.Records.replayheader, out var h, out var bad)) { why = $"line 1: the header does not read ({Shown(bad)})"; return null; }
        var r = new replayfile { header = h };
        why = r.CheckHeader();
        if (why != null) { why = "line 1: " + why; return null; }
        return r;
    }

    static bool IsSorted(List<replayframe> f)
    {
        for (int i = 1; i < f.Count; i++) if (f[i].atMs < f[i - 1].atMs) return false;
        return true;
    }

    /// <summary>A "&lt;ms&gt; judged" or "&lt;ms&gt; paused" line, or null for any other.</summary>
    static replayframe? ReadFrame(string raw, int lineNo)
    {
        var parts = raw.Split((char[])[' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || parts[1] is not ("judged" or "paused")) return null;
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) || !double.IsFinite(ms) || Math.Abs(ms) > replay.HorizonMs)
            throw new FormatException($"line {lineNo}: '{Shown(parts[0])}' is no time of the run");
        return new replayframe(ms, parts[1] == "judged");
    }

    static string Shown(string s) => ShownText.Escape(s ?? "", 80);

    string CheckHeader()
    {
        var h = header;
        if (h == null) return "no header";
        if (string.IsNullOrEmpty(h.song)) return "no song named";
        if (h.song.Length > MaxSongName) return $"the song's name is longer than {MaxSongName} characters";
        if (h.level is < 0 or > 2) return $"level {h.level} is none of 0, 1 and 2";
        if (h.chart == null || h.chart.Length != 64 || !h.chart.All(char.IsAsciiHexDigitLower)) return "the chart's hash is not 64 lower-case hex digits";
        if (Math.Abs(h.offset) > settings.MaxBiasMs) return $"the offset {h.offset} ms is beyond ±{settings.MaxBiasMs} ms";
        if (h.practice)
        {
            if (rules.practice.RateProblem(h.rate) is string rate) return rate;
            if (rules.practice.RangeProblem(h.from, h.to, double.NaN) is string range) return range;
            if (h.Passes() is < 1 or > rules.practice.MaxPasses) return $"{h.Passes()} passes is not from 1 to {rules.practice.MaxPasses}";
        }
        // only practice plays at another rate
        else if (!double.IsFinite(h.rate) || h.rate != 1) return $"the rate {h.rate.ToString(CultureInfo.InvariantCulture)} cannot be played back: only a practice run plays at another rate than 1";
        keys = keybinds.From(h.keys, out var keysWhy);
        if (keys == null) return $"the keys do not read ({keysWhy})";
        if (h.version != null && h.version.Length > MaxVersion) return $"the version is longer than {MaxVersion} characters";
        if (h.date == null || !DateTime.TryParse(h.date, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _)) return "the date does not read";
        if (h.score is < 0 or > 1000000) return $"the score {h.score} is not from 0 to 1000000";
        var c = h.counts;
        if (c == null) return "no counts";
        int[] all = [c.perfect, c.early, c.late, c.bad, c.miss, c.maxcombo];
        if (all.Any(n => n < 0) || (long)c.perfect + c.early + c.late + c.bad + c.miss > chartcheck.MaxNotes) return "the counts are not those of a chart";
        if (c.maxcombo > c.perfect + c.early + c.late) return "the longest combo is longer than the hits";
        // a hit is taken inside the window, so the mean of hits is too
        if (h.meanoffset is double m && !(m >= timingwindows.early * 1000 && m <= timingwindows.late * 1000))
            return $"the mean offset {m.ToString(CultureInfo.InvariantCulture)} ms lies outside the window a note is hit in";
        return null;
    }

    /// <summary>A line of the body: false for a blank line or a comment; a bad line throws naming it.</summary>
    static bool ReadLine(string raw, int lineNo, out replayevent e)
    {
        e = default;
        var line = raw.Trim();
        if (line.Length == 0 || line[0] == '#') return false;
        var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        bool placed = parts.Length == 5 && !parts[1].Equals("key", StringComparison.OrdinalIgnoreCase);
        float x = 0, y = 0;
        if (placed && !(Place(parts[3], out x) && Place(parts[4], out y)))
            throw new FormatException($"line {lineNo}: the finger's place '{Shown(parts[3] + " " + parts[4])}' is not two numbers of the play field");
        if (!ScriptedInput.ParseLine(placed ? string.Join(' ', parts, 0, 3) : line, lineNo, out var ev)) return false;
        if (Math.Abs(ev.atMs) > replay.HorizonMs) throw new FormatException($"line {lineNo}: {ev.atMs.ToString(CultureInfo.InvariantCulture)} ms is further from the run's start than any song lasts");
        e = new replayevent(ev, placed, x, y);
        return true;
    }

    // the play field is some twenty units wide: a place far outside it is no touch of a run
    static bool Place(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && Math.Abs(v) <= 1000;

    /// <summary>A replay file read back, refusing anything but a regular file within <see cref="MaxBytes"/>; null with the reason.</summary>
    public static replayfile Read(string path, out string why)
    {
        string text;
        try
        {
            if (Directory.Exists(path)) { why = "it is a folder, not a file"; return null; }
            text = OutsideFiles.ReadText(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = DataFiles.Reason(e);
            return null;
        }
        return Decode(text, out why);
    }

    /// <summary>A song's name as it may stand in a file name: letters and digits kept, anything else a dash, never empty.</summary>
    public static string SafeName(string song)
    {
        var sb = new StringBuilder();
        foreach (var ch in song ?? "")
        {
            if (sb.Length >= 60) break;
            if (char.IsLetterOrDigit(ch) && !char.IsSurrogate(ch)) sb.Append(ch);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        }
        var s = sb.ToString().TrimEnd('-');
        return s.Length == 0 ? "song" : s;
    }

    /// <summary>The replay's file name: the song, its level and the moment the run ended (UTC).</summary>
    public static string FileName(string song, int level, DateTime utc) =>
        $"{SafeName(song)}_{level.ToString(CultureInfo.InvariantCulture)}_{utc.ToUniversalTime().ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture)}{Extension}";

    /// <summary>
    /// Writes the replay into the data folder's replays folder, whole or not at all; null when done (with the
    /// file's path), else why not.
    /// </summary>
    public string Save(DataFiles files, DateTime utc, out string path)
    {
        path = null;
        var dir = Path.Combine(files.directory, FolderName);
        try
        {
            Directory.CreateDirectory(dir);
            var name = FileName(header.song, header.level, utc);
            var p = Path.Combine(dir, name);
            // two runs ended in one millisecond keep both
            for (int n = 2; files.fs.KindOf(p) != EntryKind.Missing; n++)
            {
                if (n > 100) return "a replay of that name is there already";
                p = Path.Combine(dir, name[..^Extension.Length] + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension);
            }
            var bytes = new UTF8Encoding(false).GetBytes(Encode());
            if (bytes.Length > MaxBytes) return $"it would be larger than {MaxBytes >> 20} MB";
            var error = DataFiles.WriteAtomically(files.fs, p, bytes);
            if (error == null) path = p;
            return error;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DataFiles.Reason(e); }
    }
}
