using Twinhand.platform;

namespace Twinhand.records;

/// <summary>
/// The score book "config.json": seeded from the built-in "configs/config" on first use, read whole,
/// and rewritten whole (atomically) after every scored run. A book that cannot be read is moved aside
/// and the book starts again from the built-in copy.
/// </summary>
public static class scorebook
{
    public const string FileName = "config.json";
    public const string BuiltIn = "configs/config";

    /// <summary>A fresh copy of the book, creating the file first if needed.</summary>
    public static config readConfig(GameHost host)
    {
        var files = host.files;
        var log = host.log;
        if (!files.Exists(FileName)) CreateFromBuiltIn(host);
        string line = files.ReadFirstLine(FileName) ?? "";
        log.Info(line);
        var book = Decode(line, out var why);
        if (book != null) return book;

        var aside = files.SetAside(FileName, "corrupt");
        log.Error($"{FileName} could not be read ({why}); kept as {aside}, starting a new book from the built-in copy");
        CreateFromBuiltIn(host);
        return Decode(files.ReadFirstLine(FileName) ?? "", out _) ?? new config();
    }

    static void CreateFromBuiltIn(GameHost host)
    {
        host.log.Info("first in");
        var text = host.resources.LoadText(BuiltIn) ?? "";
        host.log.Info(text);
        text = DataFiles.FirstLineOf(text);
        if (Decode(text, out var why) == null)
        {
            host.log.Error($"built-in score book unreadable ({why}); starting an empty book");
            text = JsonRecords.Encode(new config(), recordjson.Records.config);
        }
        host.files.WriteLine(FileName, text);
    }

    static config Decode(string line, out string why)
    {
        why = null;
        if (string.IsNullOrWhiteSpace(line)) { why = "empty"; return null; }
        try
        {
            var c = JsonRecords.Decode(line, recordjson.Records.config);
            c.songlist ??= [];
            c.playername ??= "";
            foreach (var e in c.songlist) if (e == null) { why = "an empty entry"; return null; }
            // a count beyond the list would run off its end
            if (c.songnum > c.songlist.Length || c.songnum < 0) c.songnum = c.songlist.Length;
            return c;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>The rank letter of a whole-number score.</summary>
    public static string getrank(int score) => score switch
    {
        < 850000 => "F",
        < 900000 => "C",
        < 920000 => "B",
        < 950000 => "A",
        < 980000 => "S",
        < 1000000 => "Z",
        _ => "X",
    };

    /// <summary>Merges a finished run into the book and rewrites the file. Entries are replaced only by a strictly better score.</summary>
    public static void setconfig(GameHost host, string songname, int level, float runScore, int perfect, int early, int late, int bad, int miss, bool fullcombo)
    {
        var book = readConfig(host);
        for (int i = 0; i < book.songnum; i++)
        {
            var e = book.songlist[i];
            if (e.songname != songname || e.level != level) continue;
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

    /// <summary>Rewrites the whole book; the old file stays intact if the write fails.</summary>
    public static bool write(GameHost host, config book)
    {
        if (!host.files.Exists(FileName)) host.log.Info("fail to open path" + host.files.PathOf(FileName));
        try
        {
            host.files.WriteLine(FileName, JsonRecords.Encode(book, recordjson.Records.config));
            host.log.Info("config saved");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.log.Error($"cannot save {FileName}: {e.Message}; the previous book is kept");
            return false;
        }
    }
}
