using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Records;

/// <summary>The preferences as declared: what an absent key reads as, the range a stored value is kept in, and the README's table.</summary>
public class PreferenceTests
{
    [Fact]
    public void Every_preference_reads_its_declared_value_when_absent_and_is_stored_inside_its_range()
    {
        using var bare = new BareHost();
        var host = bare.host;
        foreach (var p in preferences.All)
        {
            Assert.False(host.prefs.HasKey(p.key), p.key);
            Assert.Equal(p.absent, p.Get(host));
            p.Set(host, p.min - 1);
            Assert.Equal(p.min, host.prefs.GetInt(p.key));
            if (p.max == int.MaxValue) continue;
            p.Set(host, p.max + 1);
            Assert.Equal(p.max, host.prefs.GetInt(p.key));
        }
        // a value a player typed into the file, out of its range, is read as it is but kept in range where a range matters
        host.prefs.SetInt(preferences.musicvolume.key, 250);
        Assert.Equal(100, volumes.Get(host, preferences.musicvolume.key));
        host.prefs.SetInt(preferences.effect.key, 2);
        Assert.False(preferences.Effects(host));
    }

    [Fact]
    public void The_READMEs_table_of_settings_is_the_one_the_declarations_print()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Twinhand.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md")).Replace("\r\n", "\n");
        Assert.Contains(Twinhand.Program.SettingsTable(), readme);
    }
}
