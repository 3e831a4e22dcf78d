using System.Text.RegularExpressions;
using Twinhand.platform;
using Twinhand.rules;

namespace Twinhand.records;

/// <summary>A song folder's "info.json". Audio, chart and picture are optional file names inside the folder.</summary>
public class songfolderinfo
{
    public string songname = "";
    public string artistname = "";
    /// <summary>The audio file's name; by default the folder's only OGG, MP3, FLAC or WAV file.</summary>
    public string audio;
    /// <summary>The charts' name before "_ez.json" and the like; by default the folder's name.</summary>
    public string chart;
    /// <summary>A PNG picture's file name; by default none.</summary>
    public string picture;
}

/// <summary>
/// The player's own songs, one folder each under "songs" in the data directory. A folder that cannot be
/// played still makes an entry, with the reason; one broken folder never hides the others.
/// </summary>
public static partial class playersongs
{
    public const string FolderName = "songs";
    public const string InfoFile = "info.json";
    /// <summary>Resource paths of player songs start with this; they resolve inside the songs folder only.</summary>
    public const string Prefix = "songs/";
    /// <summary>A player's audio is what the managed decoders read.</summary>
    public static readonly string[] AudioExts = AudioDecoders.Extensions;
    const long MaxInfoBytes = 64 << 10;
    const long MaxChartBytes = 16 << 20;

    public static string Directory(GameHost host) => Path.Combine(host.files.directory, FolderName);

    /// <summary>Every song folder in name order; names in <paramref name="taken"/> (built-in songs) are refused.</summary>
    public static List<songentry> Read(GameHost host, ICollection<string> taken)
    {
        var root = Directory(host);
        host.resources.Mount(Prefix, root);
        if (host.Service<playersongcache>() is not playersongcache cache) host.services[typeof(playersongcache)] = cache = new playersongcache();
        return Read(root, taken, host.log.Error, cache);
    }

    /// <summary>As <see cref="Read(GameHost, ICollection{string})"/>, for a songs folder given by path.</summary>
    public static List<songentry> Read(string root, ICollection<string> taken, Action<string> logError, playersongcache cache = null)
    {
        var list = new List<songentry>();
        if (!System.IO.Directory.Exists(root)) return list;
        string[] dirs;
        try { dirs = System.IO.Directory.GetFileSystemEntries(root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { logError?.Invoke($"cannot list {root}: {e.Message}"); return list; }
        Array.Sort(dirs, StringComparer.Ordinal);
        // checking a folder reads its charts whole and checks them: hundreds of folders are checked side by side,
        // and one whose files are as they were is not checked again
        var found = new (songentry entry, string stamp, bool fresh, List<string> errors)[dirs.Length];
        Parallel.For(0, dirs.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            var d = dirs[i];
            if (!System.IO.Directory.Exists(d)) return;
            var stamp = Stamp(d);
            if (stamp != null && cache != null && cache.folders.TryGetValue(d, out var seen) && seen.stamp == stamp) { found[i] = (seen.entry.Copy(), stamp, false, null); return; }
            var errors = new List<string>();
            found[i] = (Entry(d, errors.Add), stamp, true, errors);
        });
        var names = new HashSet<string>(taken, StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < dirs.Length; i++)
        {
            var (e, stamp, fresh, errors) = found[i];
            if (e == null) continue;
            foreach (var m in errors ?? []) logError?.Invoke(m);
            if (fresh && stamp != null && cache != null) cache.folders[dirs[i]] = (stamp, e.Copy());
            if (e.problem == null && names.Contains(e.songname)) e.problem = $"a song called {ShownText.Quote(e.songname)} is already installed";
            if (e.problem == null) names.Add(e.songname);
            list.Add(e);
        }
        return list;
    }

    // names, sizes and times of the folder's files
    static string Stamp(string dir)
    {
        try
        {
            var sb = new System.Text.StringBuilder(new DirectoryInfo(dir).LinkTarget ?? "").Append('\n');
            foreach (var f in new DirectoryInfo(dir).EnumerateFileSystemInfos().OrderBy(f => f.Name, StringComparer.Ordinal))
                sb.Append(f.Name).Append('|').Append(f is FileInfo fi ? fi.Length : -1).Append('|').Append(f.LastWriteTimeUtc.Ticks).Append('|').Append(f.LinkTarget).Append('\n');
            return sb.ToString();
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { return null; }
    }

    static songentry Entry(string dir, Action<string> logError)
    {
        var folder = Path.GetFileName(dir);
        // until info.json names it, the song goes by its folder's name, which may hold anything
        var e = new songentry { songname = ShownText.HasHidden(folder) ? ShownText.Escape(folder) : folder, folder = dir, levelproblems = new string[3] };
        e.problem = Check(dir, folder, e);
        if (e.problem != null) logError?.Invoke($"song folder {ShownText.Quote(folder)} is unavailable: {e.problem}");
        else if (e.pictureproblem != null) logError?.Invoke($"song folder {ShownText.Quote(folder)}: {e.pictureproblem}");
        return e;
    }

    /// <summary>
    /// What a song folder names, whether or not it has charts yet: the song's name and artist, its audio and the
    /// charts' resource path (<see cref="songentry.notepath"/>, whose last part is the charts' name before
    /// "_ez.json"). Null when it does; otherwise why the folder names no song that can play.
    /// </summary>
    public static string Locate(string dir, out songentry e)
    {
        var folder = Path.GetFileName(Path.TrimEndingDirectorySeparator(dir));
        e = new songentry { songname = ShownText.HasHidden(folder) ? ShownText.Escape(folder) : folder, folder = dir, levelproblems = new string[3] };
        return Locate(dir, folder, e, out _, out _);
    }

    static string Check(string dir, string folder, songentry e)
    {
        if (Locate(dir, folder, e, out var clip, out var picture) is string problem) return problem;
        e.chartable = true;
        var chart = Path.GetFileName(e.notepath);
        int playable = 0;
        for (int l = 0; l < 3; l++)
        {
            var file = chart + songcatalog.Suffixes[l] + ".json";
            var real = OutsideFiles.FindFile(dir, file);
            if (real == null) { e.levelproblems[l] = $"it has no {file}"; continue; }
            var path = Path.Combine(dir, real);
            if (IsLink(path)) { e.levelproblems[l] = $"its {file} is a link"; continue; }
            string ct;
            try { ct = OutsideFiles.ReadText(path, MaxChartBytes); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { e.levelproblems[l] = $"its {file} cannot be read ({x.Message})"; continue; }
            var findings = chartcheck.CheckText(ct, clip.length);
            if (findings.Count > 0) { e.levelproblems[l] = $"its {file} fails the chart check: {findings[0]}"; continue; }
            playable++;
        }
        if (playable == 0) return string.Join("; ", e.levelproblems.Distinct());

        if (picture != null)
        {
            if (FileProblem(dir, ref picture, "picture") is string pp) return pp;
            if (!picture.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"its picture {ShownText.Quote(picture)} is not a PNG file";
            // a picture the game will not decode costs the song its picture, not its place
            if (PngFile.CheckFile(Path.Combine(dir, picture)) is string refused) e.pictureproblem = $"its picture {ShownText.Quote(picture)} is not shown: {refused}";
            else e.picture = Prefix + folder + "/" + picture[..^4];
        }
        return null;
    }

    /// <summary>The folder's song, audio and charts' name into <paramref name="e"/>; the audio's clip, and the picture's name as info.json gives it (or null).</summary>
    static string Locate(string dir, string folder, songentry e, out AudioClip clip, out string picture)
    {
        clip = null;
        picture = null;
        if (filenames.Problem(folder) is string unsafeName) return $"its folder name {unsafeName}";
        if (IsLink(dir)) return "its folder is a link";
        var infoName = OutsideFiles.FindFile(dir, InfoFile);
        if (infoName == null) return $"it has no {InfoFile}";
        var infoPath = Path.Combine(dir, infoName);
        if (IsLink(infoPath)) return $"its {InfoFile} is a link";
        string text;
        try { text = OutsideFiles.ReadText(infoPath, MaxInfoBytes); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { return $"its {InfoFile} cannot be read ({x.Message})"; }
        if (!JsonRecords.TryDecode(text, recordjson.Records.songfolderinfo, out var info, out var why) || info == null)
            return $"its {InfoFile} is not valid JSON ({Brief(why)})";
        if (string.IsNullOrWhiteSpace(info.songname)) return $"its {InfoFile} has no songname";
        // names are drawn as they are: a control character would garble the screen
        if (ShownText.HasHidden(info.songname)) return $"its songname {ShownText.Quote(info.songname)} holds control or invisible characters";
        if (ShownText.HasHidden(info.artistname)) return $"its artistname {ShownText.Quote(info.artistname)} holds control or invisible characters";
        e.songname = info.songname.Trim();
        e.artistname = info.artistname ?? "";

        var audio = info.audio;
        if (audio == null)
        {
            var found = System.IO.Directory.EnumerateFiles(dir).Where(f => AudioExts.Contains(Path.GetExtension(f).ToLowerInvariant())).Order(StringComparer.Ordinal).ToList();
            if (found.Count == 0) return "it has no audio (OGG, MP3, FLAC or WAV)";
            if (found.Count > 1) return $"it has {found.Count} audio files; name one as \"audio\" in {InfoFile}";
            audio = Path.GetFileName(found[0]);
        }
        if (FileProblem(dir, ref audio, "audio") is string ap) return ap;
        if (!AudioExts.Contains(Path.GetExtension(audio).ToLowerInvariant())) return $"its audio \"{audio}\" is not OGG, MP3, FLAC or WAV";
        clip = AudioClip.FromHeader(Path.Combine(dir, audio), audio, out var unheard);
        if (clip == null) return $"its audio \"{audio}\" does not decode ({unheard})";
        // the header's word is not enough: the first block must decode through the decoder that will play it
        if (AudioDecoders.Probe(Path.Combine(dir, audio), DecodeLimits.Default) is string unplayable) return $"its audio \"{audio}\" does not decode ({unplayable})";
        // the resource store adds the extension itself, and would pick another format of the same name first
        var stem = Path.GetFileNameWithoutExtension(audio);
        var twin = System.IO.Directory.EnumerateFiles(dir, stem + ".*").Select(Path.GetFileName).FirstOrDefault(f => f != audio && Path.GetFileNameWithoutExtension(f) == stem && AudioExts.Concat([".qoa"]).Contains(Path.GetExtension(f).ToLowerInvariant()));
        if (twin != null) return $"its audio \"{audio}\" shares its name with \"{twin}\"";
        e.songpath = Prefix + folder + "/" + stem;
        e.audioFile = audio;

        var chart = info.chart ?? folder;
        if (filenames.Problem(chart) is string cp) return $"its chart name {ShownText.Quote(chart)} {cp}";
        e.notepath = Prefix + folder + "/" + chart;
        picture = info.picture;
        return null;
    }

    /// <summary>
    /// Why a file name from "info.json" cannot be used: it must name a regular file in the folder itself. The
    /// name comes back as it stands in the folder, its extension in the file's own case.
    /// </summary>
    static string FileProblem(string dir, ref string name, string what)
    {
        if (NameProblem(name, what) is string p) return p;
        var real = OutsideFiles.FindFile(dir, name);
        if (real == null) return $"its {what} {ShownText.Quote(name)} is missing";
        var path = Path.Combine(dir, real);
        if (IsLink(path)) return $"its {what} {ShownText.Quote(name)} is a link";
        if (OutsideFiles.NotRegular(path) is string kind) return $"its {what} {ShownText.Quote(name)} is {kind}, not a file";
        name = real;
        return null;
    }

    [GeneratedRegex(@"LineNumber: (\d+) \| BytePositionInLine: (\d+)")]
    private static partial Regex JsonWhere();

    // the reader's message names its own path syntax; the player needs only where in the file
    static string Brief(string why)
    {
        if (why == null) return "empty";
        var m = JsonWhere().Match(why);
        if (!m.Success) return why.Split(" Path:")[0];
        return $"line {long.Parse(m.Groups[1].Value) + 1}, column {long.Parse(m.Groups[2].Value) + 1}";
    }

    static string NameProblem(string name, string what) =>
        string.IsNullOrWhiteSpace(name) || name.Contains('/') || name.Contains('\\') || name.Contains('\0') || name == "." || name == ".." || Path.IsPathRooted(name)
            ? $"its {what} {ShownText.Quote(name)} is not a file name inside the folder"
            : ShownText.HasHidden(name) ? $"its {what} {ShownText.Quote(name)} holds control or invisible characters" : null;

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (IOException) { return true; }
    }
}

/// <summary>Song folders already checked in this session, by folder, with the stamp of their files then.</summary>
public sealed class playersongcache
{
    internal readonly Dictionary<string, (string stamp, songentry entry)> folders = new();
}
