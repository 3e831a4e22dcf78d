using System.Diagnostics;
using Xunit.Abstractions;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Process;

/// <summary>
/// The real game, run headless on a scored run, killed (SIGKILL) at random moments: the score book is
/// always the old one or the new one, whole. Kills: TWINHAND_KILLS (default 6).
/// </summary>
public class KillTests(ITestOutputHelper output)
{
    static readonly int Kills = int.TryParse(Environment.GetEnvironmentVariable("TWINHAND_KILLS"), out var n) && n > 0 ? n : 6;
    /// <summary>Extra entries make the book this many megabytes, so kills land inside its write more often.</summary>
    static readonly int BookMegabytes = int.TryParse(Environment.GetEnvironmentVariable("TWINHAND_KILL_BOOK_MB"), out var mb) && mb > 0 ? mb : 0;
    const string Song = "First Light";

    /// <summary>The game beside the tests (the project reference copies it with its assets), else the game project's own build.</summary>
    static string GameDll()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "Twinhand.dll");
        if (File.Exists(here) && Directory.Exists(Path.Combine(AppContext.BaseDirectory, "assets"))) return here;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            foreach (var config in new[] { "Release", "Debug" })
            {
                var p = Path.Combine(d.FullName, "src", "Twinhand", "bin", config, "net10.0", "Twinhand.dll");
                if (File.Exists(p)) return p;
            }
        throw new FileNotFoundException("Twinhand.dll not found beside the tests or under src/Twinhand/bin");
    }

    static System.Diagnostics.Process Start(string dataDir, string script) => System.Diagnostics.Process.Start(new ProcessStartInfo("dotnet")
    {
        ArgumentList = { GameDll(), "--headless", "--song", Song, "--input", script, "--data-dir", dataDir, "--fps", "30" },
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    })!;

    static void RunWhole(string dataDir, string script)
    {
        using var p = Start(dataDir, script);
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120000));
        Assert.Equal(0, p.ExitCode);
    }

    static byte[] WithoutPlayTimes(byte[] book) => System.Text.Encoding.UTF8.GetBytes(
        System.Text.RegularExpressions.Regex.Replace(System.Text.Encoding.UTF8.GetString(book), ",\"lastplayed\":\"[^\"]*\"", ""));

    [Fact]
    public void Killing_the_game_at_any_moment_leaves_the_old_or_the_new_book_whole()
    {
        using var dirs = new TempDirs();
        var script = Path.Combine(dirs.root, "run.txt");
        File.WriteAllText(script, "2500 1 began\n2550 1 ended\n5000 1 began\n5050 1 ended\n");
        var book = Path.Combine(dirs.data, scorebook.FileName);

        // a first run makes the book; the old book is that one without the run's score
        RunWhole(dirs.data, script);
        var decoded = JsonRecords.Decode<config>(File.ReadAllText(book));
        Assert.Contains(decoded.songlist, e => e.songname == Song && e.level == 0 && e.score > 0);
        foreach (var e in decoded.songlist)
            if (e.songname == Song && e.level == 0)
            {
                e.score = e.perfect_num = e.early_num = e.late_num = e.bad_num = e.miss_num = 0;
                e.fullcombo = false;
                e.rank = "n";
            }
        var padding = Enumerable.Range(0, BookMegabytes * 1024 * 1024 / 190)
            .Select(i => new songscore { songname = $"Padding {i}", level = i % 3, rank = "n" });
        decoded.songlist = [.. decoded.songlist, .. padding];
        decoded.songnum = decoded.songlist.Length;
        var oldBytes = System.Text.Encoding.UTF8.GetBytes(JsonRecords.Encode(decoded) + "\n");

        // a whole run on the old book gives the new book and how long a run takes
        File.WriteAllBytes(book, oldBytes);
        var sw = Stopwatch.StartNew();
        RunWhole(dirs.data, script);
        var runSeconds = sw.Elapsed.TotalSeconds;
        var newBytes = WithoutPlayTimes(File.ReadAllBytes(book));
        var oldSeen = WithoutPlayTimes(oldBytes);
        Assert.False(newBytes.AsSpan().SequenceEqual(oldSeen));

        var random = new Random(Environment.TickCount);
        int sawOld = 0, sawNew = 0;
        for (int k = 0; k < Kills; k++)
        {
            File.WriteAllBytes(book, oldBytes);
            using var p = Start(dirs.data, script);
            var at = TimeSpan.FromSeconds(random.NextDouble() * runSeconds * 1.1);
            if (!p.WaitForExit(at)) { p.Kill(); p.WaitForExit(); }

            // each run stamps when it was played, so a new book is the whole run's but for that time
            var now = WithoutPlayTimes(File.ReadAllBytes(book));
            if (now.AsSpan().SequenceEqual(oldSeen)) sawOld++;
            else if (now.AsSpan().SequenceEqual(newBytes)) sawNew++;
            else Assert.Fail($"kill {k} at {at.TotalSeconds:0.000} s left a book that is neither: {System.Text.Encoding.UTF8.GetString(now)[..Math.Min(200, now.Length)]}");
            Assert.Empty(Directory.GetFiles(dirs.data, scorebook.FileName + ".corrupt-*"));
        }
        // the next game clears what killed writes left behind
        RunWhole(dirs.data, script);
        Assert.Empty(Directory.GetFiles(dirs.data).Where(f => f.EndsWith(".tmp")));
        output.WriteLine($"{Kills} kills over a {runSeconds:0.00} s run: {sawOld} left the old book, {sawNew} the new one");
        Assert.Equal(Kills, sawOld + sawNew);
    }
}
