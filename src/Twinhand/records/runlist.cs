using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Twinhand.platform;
using Twinhand.rules;

namespace Twinhand.records;

/// <summary>
/// One kept run of a chart as the records list shows it: its replay's header, or why the file does not read
/// (a damaged one keeps only its file name's stamp).
/// </summary>
public sealed class runrecord
{
    public string path;
    public replayheader header;
    /// <summary>Why the file does not read, or null.</summary>
    public string damaged;
    /// <summary>When the run ended (UTC): the header's date, or the file name's stamp for a damaged file.</summary>
    public DateTime endedUtc;

    public string name => Path.GetFileName(path);
    public bool practice => header?.practice == true;
    /// <summary>A run that may stand among the best: read whole, and no practice.</summary>
    public bool scored => header != null && !header.practice;
    /// <summary>The run's accuracy, 0 to 1, from its counts.</summary>
    public double accuracy => header?.counts is replaycounts c ? timingwindows.Accuracy(c.perfect, c.early, c.late, c.bad, c.miss) : 0;
}

/// <summary>
/// The kept runs of one chart, read from the replays folder by their header lines alone: the newest first, and the
/// best (highest score, the earlier run first on a tie) among those that count. Only regular files named as the game
/// names replays of this song and level are looked at; one that does not read is kept as damaged with the reason,
/// one that turns out to be another song's (two names may make the same file name) is left out.
/// </summary>
public sealed class runlist
{
    /// <summary>A header line longer than this is no header the game wrote.</summary>
    public const int MaxHeaderBytes = 16 << 10;
    /// <summary>At most this many of a chart's files are read, the newest by name.</summary>
    public const int MaxFiles = 1000;

    public string song;
    public int level;
    /// <summary>Every run read, the newest first.</summary>
    public readonly List<runrecord> runs = new();

    /// <summary>The newest <paramref name="count"/> runs, damaged and practice ones too.</summary>
    public List<runrecord> Last(int count) => runs.Take(count).ToList();

    /// <summary>The <paramref name="count"/> highest scores of runs that count; practice and damaged ones never do.</summary>
    public List<runrecord> Best(int count) =>
        runs.Where(r => r.scored).OrderByDescending(r => r.header.score).ThenBy(r => r.endedUtc).ThenBy(r => r.name, StringComparer.Ordinal).Take(count).ToList();

    /// <summary>The start of every replay file name of this song and level.</summary>
    public static string Prefix(string song, int level) => replayfile.FileName(song, level, DateTime.UnixEpoch)[..^(StampLength + replayfile.Extension.Length)];

    const int StampLength = 19; // yyyyMMdd'T'HHmmssfff'Z'
    static readonly Regex Tail = new(@"^(\d{8}T\d{9}Z)(-\d{1,3})?\.replay$", RegexOptions.CultureInvariant);

    /// <summary>The runs of a song's level kept in <paramref name="dir"/> (none when it is missing or cannot be listed).</summary>
    public static runlist Read(string dir, string song, int level)
    {
        var list = new runlist { song = song, level = level };
        var prefix = Prefix(song, level);
        var names = new List<(string name, DateTime stamp)>();
        foreach (var n in OutsideFiles.Listing(dir))
        {
            if (!n.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var m = Tail.Match(n[prefix.Length..]);
            if (!m.Success) continue;
            if (!DateTime.TryParseExact(m.Groups[1].Value, "yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var stamp)) continue;
            names.Add((n, stamp));
        }
        foreach (var (n, stamp) in names.OrderByDescending(x => x.stamp).ThenByDescending(x => x.name, StringComparer.Ordinal).Take(MaxFiles))
        {
            var path = Path.Combine(dir, n);
            // regular files only: a folder or a pipe of that name is nothing the game wrote
            if (OutsideFiles.Kind(path) != EntryKind.File) continue;
            var r = ReadHeader(path, out var why);
            if (r == null) { list.runs.Add(new runrecord { path = path, damaged = why, endedUtc = stamp }); continue; }
            if (r.header.song != song || r.header.level != level) continue;
            DateTime.TryParse(r.header.date, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var ended);
            list.runs.Add(new runrecord { path = path, header = r.header, endedUtc = ended.ToUniversalTime() });
        }
        list.runs.Sort((a, b) => b.endedUtc != a.endedUtc ? b.endedUtc.CompareTo(a.endedUtc) : string.CompareOrdinal(b.name, a.name));
        return list;
    }

    /// <summary>A replay file's header line, read up to <see cref="MaxHeaderBytes"/> from a regular file the game would play; null with the reason.</summary>
    public static replayfile ReadHeader(string path, out string why)
    {
        string line;
        try
        {
            // the size a replay may have: a longer file would be refused when watched, so it is damaged here too
            using var s = OutsideFiles.OpenRead(path, replayfile.MaxBytes);
            var buf = new byte[(int)Math.Min(s.Length, MaxHeaderBytes)];
            int n = s.ReadAtLeast(buf, buf.Length, throwOnEndOfStream: false);
            int end = Array.IndexOf(buf, (byte)'\n', 0, n);
            if (end < 0 && s.Length > n) { why = $"line 1: the header is longer than {OutsideFiles.Size(MaxHeaderBytes)}"; return null; }
            if (n == 0) { why = "the file is empty"; return null; }
            line = new UTF8Encoding(false).GetString(buf, 0, end < 0 ? n : end);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = DataFiles.Reason(e);
            return null;
        }
        return replayfile.DecodeHeader(line, out why);
    }

    /// <summary>Deletes the run's file and takes it off the list; null when done, else why not.</summary>
    public string Delete(FileSystem fs, runrecord run)
    {
        try
        {
            // only the file that was listed: something put in its place since is not the player's run
            if (fs.KindOf(run.path) == EntryKind.Other) return "something that is not a file stands in its place now";
            fs.Delete(run.path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return DataFiles.Reason(e);
        }
        runs.Remove(run);
        return null;
    }
}
