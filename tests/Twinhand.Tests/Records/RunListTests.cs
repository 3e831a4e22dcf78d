using System.Globalization;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Records;

/// <summary>
/// The records list reads a chart's kept runs from the replays folder by their header lines: the newest first and the
/// best by score, practice and damaged files shown but never best, anything that is no replay of this chart left out.
/// </summary>
public class RunListTests
{
    const string Song = "Night Drive", Hash = "b367c9210f6bb70b53fd92d27d813ffdd73113f6a9b1a5615e9a068121637b63";
    static readonly DateTime T0 = new(2026, 12, 1, 20, 0, 0, DateTimeKind.Utc);

    /// <summary>A run's replay as the game writes it, <paramref name="day"/> days after the first; its file is named after the day.</summary>
    static string Run(string dir, int day, int score, string song = Song, int level = 1, bool practice = false, double? mean = null, int miss = 0)
    {
        var when = T0.AddDays(day);
        var r = new replayfile
        {
            header = new replayheader
            {
                song = song, level = level, chart = Hash, rate = 1, practice = practice, keys = keybinds.Defaults().ToFile(), version = "1",
                date = when.ToString("o", CultureInfo.InvariantCulture), score = score, meanoffset = mean,
                counts = new replaycounts { perfect = 10 - miss, miss = miss, maxcombo = 10 - miss },
            },
        };
        var path = Path.Combine(dir, replayfile.FileName(song, level, when));
        File.WriteAllText(path, r.Encode() + "0 key D down\n");
        return path;
    }

    static string Named(string dir, int day, string text) => Write(Path.Combine(dir, replayfile.FileName(Song, 1, T0.AddDays(day))), text);

    static string Write(string path, string text)
    {
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Each folder: what it holds, the last runs (by day, a damaged one as "!day") and the best, as the list gives them.</summary>
    public static TheoryData<string, string, string> Folders() => new()
    {
        { "no folder", "", "" },
        { "an empty folder", "", "" },
        { "several runs of this chart and others", "9 7 5 3", "5 3 7 9" },
        { "more runs than a tab shows", "12 11 10 9 8 7", "10 6 1 12 11 9" },
        { "a damaged file", "4 !3 2", "2 4" },
        { "a foreign file", "2 1", "1 2" },
        { "a practice run", "3 2 1", "2 1" },
        { "a huge file", "!3 !2 1", "1" },
        { "a song whose name makes the same file name", "2", "2" },
    };

    static void Fill(string dir, string folder)
    {
        if (folder == "no folder") return;
        Directory.CreateDirectory(dir);
        switch (folder)
        {
            case "several runs of this chart and others":
                Run(dir, 3, 800000); Run(dir, 5, 950000); Run(dir, 7, 700000); Run(dir, 9, 500000);
                // the same song's other levels and other songs
                Run(dir, 4, 990000, level: 0); Run(dir, 6, 999000, level: 2); Run(dir, 8, 999999, song: "Storm Gate");
                break;
            case "more runs than a tab shows":
                // scores by day: the best six are 10, 6, 1, 12, 11 and 9 (a tie goes to the earlier run)
                int[] scores = [0, 900000, 100000, 200000, 300000, 400000, 950000, 500000, 600000, 800000, 990000, 850000, 900000];
                for (int d = 1; d <= 12; d++) Run(dir, d, scores[d]);
                break;
            case "a damaged file":
                Run(dir, 2, 900000); Run(dir, 4, 800000);
                Named(dir, 3, "{\"song\":\"Night Drive\",\"level\":1,\"chart\":\"abc\"}\n0 key D down\n");
                break;
            case "a foreign file":
                Run(dir, 1, 900000); Run(dir, 2, 800000);
                Write(Path.Combine(dir, "notes.txt"), "not a replay");
                Write(Path.Combine(dir, Path.GetFileName(Named(dir, 5, "x")) + ".bak"), "a copy");
                File.Delete(Named(dir, 5, "x"));
                Write(Path.Combine(dir, ".Night-Drive_1_20261206T200000000Z.replay.1234-ab.tmp"), "half written");
                Write(Path.Combine(dir, "Night-Drive_1_yesterday.replay"), "not a stamp");
                // a folder of a replay's name is no replay
                Directory.CreateDirectory(Path.Combine(dir, replayfile.FileName(Song, 1, T0.AddDays(6))));
                break;
            case "a practice run":
                Run(dir, 1, 700000); Run(dir, 2, 800000); Run(dir, 3, 1000000, practice: true);
                break;
            case "a huge file":
                Run(dir, 1, 700000);
                // past what a replay may be (sparse, so the test writes nothing much), and a first line past any header
                using (var f = new FileStream(Named(dir, 2, ""), FileMode.Open)) f.SetLength(replayfile.MaxBytes + 1);
                Named(dir, 3, "{\"song\":\"" + new string('x', runlist.MaxHeaderBytes) + "\"}\n");
                break;
            case "a song whose name makes the same file name":
                Run(dir, 1, 900000, song: "Night-Drive"); Run(dir, 2, 800000);
                break;
        }
    }

    static string Days(IEnumerable<runrecord> runs) =>
        string.Join(" ", runs.Select(r => (r.damaged != null ? "!" : "") + (r.endedUtc - T0).TotalDays.ToString(CultureInfo.InvariantCulture)));

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_gives_the_last_and_the_best_runs_of_the_chart(string folder, string last, string best)
    {
        using var dirs = new TempDirs();
        var dir = Path.Combine(dirs.data, replayfile.FolderName);
        Fill(dir, folder);
        var list = runlist.Read(dir, Song, 1);
        Assert.Equal(last, Days(list.Last(recordslist.Rows)));
        Assert.Equal(best, Days(list.Best(recordslist.Rows)));
        foreach (var r in list.runs)
        {
            Assert.Equal(r.damaged == null, r.header != null);
            if (r.header != null) Assert.Equal((Song, 1), (r.header.song, r.header.level));
            else Assert.False(string.IsNullOrWhiteSpace(r.damaged));
        }
        if (folder == "a huge file")
        {
            Assert.Contains("larger than 64 MB", list.runs.Single(r => (r.endedUtc - T0).TotalDays == 2).damaged);
            Assert.Contains("the header is longer than 16 KB", list.runs.Single(r => (r.endedUtc - T0).TotalDays == 3).damaged);
        }
        if (folder == "a damaged file") Assert.Contains("the chart's hash is not 64 lower-case hex digits", list.runs[1].damaged);
    }

    [Fact]
    public void Delete_removes_exactly_that_file_and_a_refusal_says_why_and_keeps_it()
    {
        using var dirs = new TempDirs();
        var dir = Path.Combine(dirs.data, replayfile.FolderName);
        Directory.CreateDirectory(dir);
        var paths = new[] { Run(dir, 1, 900000), Run(dir, 2, 800000), Run(dir, 3, 700000), Run(dir, 2, 600000, level: 0) };
        var list = runlist.Read(dir, Song, 1);
        var middle = list.runs.Single(r => r.path == paths[1]);
        Assert.Null(list.Delete(new FileSystem(), middle));
        Assert.Equal(new[] { paths[0], paths[2], paths[3] }.Order(StringComparer.Ordinal), Directory.GetFiles(dir).Order(StringComparer.Ordinal));
        Assert.Equal("3 1", Days(list.Last(recordslist.Rows)));
        Assert.Equal("3 1", Days(runlist.Read(dir, Song, 1).Last(recordslist.Rows)));

        var refused = new Refusing();
        var first = list.runs.Single(r => r.path == paths[0]);
        Assert.Equal("permission denied", list.Delete(refused, first));
        Assert.True(File.Exists(paths[0]));
        Assert.Equal("3 1", Days(list.Last(recordslist.Rows)));
    }

    /// <summary>The data folder's file operations, with every delete refused as a read-only folder refuses it.</summary>
    sealed class Refusing : FileSystem
    {
        public override void Delete(string path) => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
    }

    public static TheoryData<string, replayheader, string, string, string, string> Rows() => new()
    {
        // what a row says: the mark, the score and rank, the accuracy (floored), the mean offset (whole ms, signed)
        { "a clean run", Header(1000000, 10, 0, 0, 0, 0, 1.4), "", "1000000 X", "100.0%", "+1 ms" },
        { "one good of a thousand", Header(999500, 999, 1, 0, 0, 0, -0.5), "", "0999500 Z", "99.9%", "-1 ms" },
        { "a run without hits", Header(0, 0, 0, 0, 0, 40, null), "", "0000000 F", "0.0%", "–" },
        { "early, late and bad", Header(500000, 2, 1, 1, 1, 0, 0.2), "", "0500000 F", "60.0%", "0 ms" },
        { "practice at three quarters", Header(930000, 9, 0, 0, 0, 1, 12.5, practice: true, rate: 0.75), "practice  ·  0.75×", "0930000 A", "90.0%", "+13 ms" },
        { "a chart changed since", Header(900000, 9, 0, 0, 0, 1, 3, chart: new string('0', 64)), "chart changed since", "0900000 B", "90.0%", "+3 ms" },
    };

    static replayheader Header(int score, int perfect, int early, int late, int bad, int miss, double? mean, bool practice = false, double rate = 1, string chart = Hash) =>
        new() { song = Song, level = 1, chart = chart, score = score, practice = practice, rate = rate, meanoffset = mean,
                counts = new replaycounts { perfect = perfect, early = early, late = late, bad = bad, miss = miss } };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_says_the_runs_date_score_rank_accuracy_and_mean_offset(string why, replayheader h, string mark, string scoreRank, string accuracy, string mean)
    {
        var ended = new DateTime(2026, 7, 14, 23, 30, 0, DateTimeKind.Utc);
        var c = recordslist.Cells(new runrecord { path = "x.replay", header = h, endedUtc = ended }, Hash);
        Assert.Equal((mark, scoreRank, accuracy, mean), (c.mark, c.score + " " + c.rank, c.accuracy, c.mean));
        // the date in the player's own time
        Assert.True(ended.ToLocalTime().ToString("yyyy-MM-dd  HH:mm", CultureInfo.InvariantCulture) == c.date, why);
    }
}
