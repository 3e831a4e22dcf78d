using System.Diagnostics;
using Proc = System.Diagnostics.Process;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>Temporary files of writes that were cut off are cleared when the game starts; a write still going on keeps its own.</summary>
public class LeftoverTests
{
    static int ExitedPid()
    {
        using var p = Proc.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    static string Temp(string dir, string of, int pid, TimeSpan age = default)
    {
        Directory.CreateDirectory(dir);
        var f = Path.Combine(dir, $".{of}.{pid}-{Guid.NewGuid():N}.tmp");
        File.WriteAllText(f, "half a write");
        File.SetLastWriteTimeUtc(f, DateTime.UtcNow - age);
        return f;
    }

    [Fact]
    public void A_dead_writers_temporaries_go_at_start_wherever_the_game_writes_and_a_living_ones_stay_until_no_write_could_take_so_long()
    {
        if (OperatingSystem.IsWindows()) return;
        using var d = new TempDirs();
        int dead = ExitedPid();
        using var living = Proc.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            var texts = Path.Combine(d.data, "Resources", "texts");
            var song = Path.Combine(d.data, "songs", "mine");
            string[] gone =
            [
                Temp(d.data, "config.json", dead),
                Temp(texts, "mine_ez.json", dead),
                Temp(song, "mine_hd.json", dead),
                Temp(Path.Combine(d.data, "Resources", "configs"), "config.json", dead),
                Temp(song, "mine_sp.json", living.Id, DataFiles.OrphanAge + TimeSpan.FromMinutes(1)),
            ];
            string[] kept =
            [
                Temp(texts, "mine_hd.json", living.Id),
                Temp(song, "mine_ez.json", Environment.ProcessId),
                // names the game never gives a temporary
                Path.Combine(texts, ".notes.tmp"), Path.Combine(texts, "mine.json.tmp"), Path.Combine(song, $".x.{dead}-nothex.tmp"),
                Path.Combine(song, $"mine_ez.json.{dead}-{Guid.NewGuid():N}.tmp"),
            ];
            foreach (var f in kept.Where(f => !File.Exists(f))) File.WriteAllText(f, "a player's own file");
            // a link leads out of the data folder: nothing behind it is cleared
            var outside = Path.Combine(d.root, "elsewhere");
            var behind = Temp(outside, "x.json", dead);
            Directory.CreateSymbolicLink(Path.Combine(d.data, "songs", "linked"), outside);

            _ = new DataFiles(d.data);

            Assert.All(gone, f => Assert.False(File.Exists(f), f));
            Assert.All(kept, f => Assert.True(File.Exists(f), f));
            Assert.True(File.Exists(behind));
        }
        finally { living.Kill(); }
    }
}
