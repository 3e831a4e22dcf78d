using Twinhand.platform;

namespace Twinhand.records;

/// <summary>
/// The score book "config.json": seeded from the built-in "configs/config" on first use, read whole,
/// and rewritten whole (atomically) after every scored run. A book that cannot be decoded is moved
/// aside and the book starts again from the built-in copy; a book that cannot be read (or moved) is
/// left exactly as it is, never written over, and the player is told that scores cannot be saved.
/// </summary>
public static class scorebook
{
    public const string FileName = "config.json";
    public const string BuiltIn = "configs/config";
    public const string CannotSave = "scores cannot be saved: ";

    /// <summary>A fresh copy of the book, creating the file first if needed.</summary>
    public static config readConfig(GameHost host)
    {
        var files = host.files;
        var log = host.log;
        switch (files.Kind(FileName))
        {
            case EntryKind.Missing:
                return Mend(host, CreateFromBuiltIn(host));
            case EntryKind.Other:
                return Unusable(host, $"{files.PathOf(FileName)} is not a file");
        }
        var text = files.Read(FileName, out var error);
        if (error != null) return Unusable(host, $"{files.PathOf(FileName)} cannot be read ({error})");
        files.Keep(FileName, false);
        text ??= "";
        // a book is its first line; a book an editor has spread over lines is still the player's book
        var book = Decode(DataFiles.FirstLineOf(text), out var why) ?? Decode(text, out _);
        if (book != null)
        {
            log.Info($"read config: {book.songlist.Length} entries, {text.Length} characters");
            return Mend(host, book);
        }

        log.Error($"{FileName} is no score book: {why}");
        var aside = files.SetAside(FileName, "corrupt", out var moveError);
        if (aside == null) return Unusable(host, $"{files.PathOf(FileName)} is damaged and cannot be moved aside ({moveError})");
        host.Warn($"the score book was damaged; it is kept as {aside} and a new book was started");
        return Mend(host, CreateFromBuiltIn(host));
    }

    /// <summary>Reads the book when there is one, so a book that cannot be read or saved is told at start; a missing book waits for its first use.</summary>
    public static void Check(GameHost host)
    {
        if (host.files.Kind(FileName) != EntryKind.Missing) readConfig(host);
    }

    /// <summary>The book is there but out of reach: it is kept as it is and the built-in copy stands in, unsaved.</summary>
    static config Unusable(GameHost host, string why)
    {
        host.files.Keep(FileName);
        host.Warn(CannotSave + why);
        return Mend(host, BuiltInBook(host));
    }

    public static config BuiltInBook(GameHost host) => BuiltInBook(host, out _);

    /// <summary>The built-in first copy, and its line as the asset has it (the file is seeded with that text).</summary>
    static config BuiltInBook(GameHost host, out string line)
    {
        string text;
        try { text = host.resources.LoadText(BuiltIn) ?? ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { text = ""; }
        line = DataFiles.FirstLineOf(text);
        var book = Decode(line, out var why);
        if (book != null) return book;
        host.log.Error($"built-in score book unreadable ({why}); starting an empty book");
        book = new config();
        line = JsonRecords.Encode(book, recordjson.Records.config);
        return book;
    }

    static config CreateFromBuiltIn(GameHost host)
    {
        host.log.Info("first in");
        var book = BuiltInBook(host, out var line);
        host.log.Info($"new config: {book.songlist.Length} entries");
        var error = host.files.WriteLine(FileName, line);
        if (error != null) host.Warn(CannotSave + $"{host.files.PathOf(FileName)} cannot be written ({error})");
        return book;
    }

    /// <summary>
    /// Adds an entry, as the built-in book has them, for every song and level of the song list that the
    /// book lacks (the player's playable song folders too), after the entries it has; a book written before a
    /// song was added then keeps its scores.
    /// </summary>
    public static config Mend(GameHost host, config book)
    {
        string text;
        try { text = host.resources.LoadText(songcatalog.ResourcePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return book; }
        var cat = songcatalog.Decode(text, out _);
        if (cat == null) return book;
        var own = playersongs.Read(host, cat.songs.Select(s => s.songname).ToList()).Where(s => s.problem == null);
        cat.songs = [.. cat.songs, .. own];
        if (cat.songs.Length == 0) return book;
        // entries past the count are outside the book; adding after them would bring them back
        if (book.songnum != book.songlist.Length) return book;
        var have = new HashSet<(string, int)>();
        foreach (var e in book.songlist) have.Add((e.songname, e.level));
        var added = new List<songscore>();
        foreach (var s in cat.songs)
            for (int level = 0; level < songcatalog.Suffixes.Length; level++)
                if (have.Add((s.songname, level)))
                    added.Add(new songscore { songname = s.songname, level_num = 0, level = level, rank = "n", able = true });
        if (added.Count == 0) return book;
        book.songlist = [.. book.songlist, .. added];
        book.songnum = book.songlist.Length;
        host.log.Info($"config: {added.Count} entries added for songs the book did not have");
        return book;
    }

    static config Decode(string text, out string why)
    {
        if (!JsonRecords.TryDecode(text, recordjson.Records.config, out var c, out why)) return null;
        if (c == null) { why = "empty"; return null; }
        c.songlist ??= [];
        c.playername ??= "";
        foreach (var e in c.songlist)
        {
            if (e == null) { why = "an empty entry"; return null; }
            e.songname ??= "";
            e.rank ??= "";
        }
        // a count beyond the list would run off its end
        if (c.songnum > c.songlist.Length || c.songnum < 0) c.songnum = c.songlist.Length;
        return c;
    }

    /// <summary>The ranks from best to worst, each with the lowest score that earns it.</summary>
    public static readonly (int from, string letter)[] Ranks =
        [(1000000, "X"), (980000, "Z"), (950000, "S"), (920000, "A"), (900000, "B"), (850000, "C"), (int.MinValue, "F")];

    /// <summary>The rank letter of a whole-number score.</summary>
    public static string getrank(int score)
    {
        foreach (var (from, letter) in Ranks)
            if (score >= from) return letter;
        return Ranks[^1].letter;
    }

    /// <summary>Merges a finished run into the book and rewrites the file. Entries are replaced only by a strictly better score; the run's end is kept as the chart's last play either way.</summary>
    public static void setconfig(GameHost host, string songname, int level, float runScore, int perfect, int early, int late, int bad, int miss, bool fullcombo,
                                 DateTime? endedUtc = null)
    {
        var book = readConfig(host);
        var ended = (endedUtc ?? DateTime.UtcNow).ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < book.songnum; i++)
        {
            var e = book.songlist[i];
            if (e.songname != songname || e.level != level) continue;
            // every scored run counts as played, better or not
            e.lastplayed = ended;
            if (!((float)e.score < runScore)) continue;
            e.score = (int)runScore;
            e.perfect_num = perfect;
            e.early_num = early;
            e.late_num = late;
            e.bad_num = bad;
            e.miss_num = miss;
            e.fullcombo = e.fullcombo || fullcombo;
            e.rank = getrank(e.score);
        }
        write(host, book);
    }

    /// <summary>Rewrites the whole book; the old file stays intact if the write fails (the player is told).</summary>
    public static bool write(GameHost host, config book)
    {
        // the player was told when it could not be read; it stays as it is
        if (host.files.IsKept(FileName)) return false;
        if (!host.files.Exists(FileName)) host.log.Info("fail to open path" + host.files.PathOf(FileName));
        var error = host.files.WriteLine(FileName, JsonRecords.Encode(book, recordjson.Records.config));
        if (error == null)
        {
            host.log.Info("config saved");
            return true;
        }
        var message = CannotSave + $"{host.files.PathOf(FileName)} cannot be written ({error}); the previous book is kept";
        // one message for the player about the book is enough
        if (host.warnings.Any(w => w.StartsWith(CannotSave, StringComparison.Ordinal))) host.log.Error(message);
        else host.Warn(message);
        return false;
    }
}
