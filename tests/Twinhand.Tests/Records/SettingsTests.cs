using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Records;

[Collection(PlaySceneCollection.Name)]
public class SettingsTests
{
    // package: the game's default copy (null: none shipped); usepackage; → the first value the player gets
    [Theory]
    [InlineData("-35\n", true, "-35")]
    [InlineData("\uFEFF-35\r\nnotes for the packager\n", true, "-35")]
    [InlineData("-35\n", false, "0")]
    [InlineData("", true, "0")]
    [InlineData("\n", true, "0")]
    [InlineData(null, true, "0")]
    [InlineData(null, false, "0")]
    public void A_missing_setting_is_seeded_from_the_package_or_the_fallback(string package, bool usepackage, string seeded)
    {
        using var b = new BareHost();
        // Null leaves the package file out, which is a different case from an empty one; both end
        // at the fallback "0".
        if (package != null) b.dirs.Asset("package/bias.txt", package);

        Assert.Equal(seeded, settings.readsetting(b.host, "bias.txt", "0", usepackage));
        Assert.Equal(seeded + "\n", File.ReadAllText(b.DataPath("bias.txt")));
    }

    [Fact]
    public void An_existing_setting_is_read_not_reseeded()
    {
        using var b = new BareHost();
        b.dirs.Asset("package/bias.txt", "-35\n");
        b.dirs.Data("bias.txt", "120\nsecond line\n");
        Assert.Equal("120", settings.readsetting(b.host, "bias.txt", "0", true));
        // Only the first line is returned, but reading must not trim the rest of the file.
        Assert.Equal("120\nsecond line\n", File.ReadAllText(b.DataPath("bias.txt")));
    }

    [Fact]
    public void A_written_setting_is_one_line_that_reads_back()
    {
        using var b = new BareHost();
        b.dirs.Data("tapsound.txt", "1\nold\n");
        settings.writesetting(b.host, "tapsound.txt", "0");
        Assert.Equal("0\n", File.ReadAllText(b.DataPath("tapsound.txt")));
        // The fallback "1" differs from the written "0", so the result must come from the file.
        Assert.Equal("0", settings.readsetting(b.host, "tapsound.txt", "1", false));
    }

    /// <summary>
    /// Of these contents only "0" turns the sounds off; other text, an empty file and no file leave
    /// them on.
    /// </summary>
    [Theory]
    [InlineData("1\n", true)]
    [InlineData("yes\n", true)]
    [InlineData("", true)]
    [InlineData("0\n", false)]
    [InlineData(null, true)]
    public void The_tap_sound_setting_turns_hit_sounds_on_or_off(string file, bool on)
    {
        var o = new PlayOptions();
        if (file != null) o.data["tapsound.txt"] = file;
        using var h = PlayHarness.Ready(Charts.Make().Taps(1000), o);
        Assert.Null(h.host.fatalError);
        Assert.Equal(on, h.judge.sound);
    }

    [Theory]
    [InlineData("-40\n", -40)]
    [InlineData("250", 250)]
    [InlineData(" +15 \n", 15)]
    public void The_bias_setting_is_the_offset_in_ms(string file, long bias)
    {
        var o = new PlayOptions();
        o.data["bias.txt"] = file;
        using var h = PlayHarness.Ready(Charts.Make().Taps(1000), o);
        Assert.Equal(bias, h.conductor.bias_time);
        Assert.Equal(file, File.ReadAllText(h.DataFile("bias.txt")));
        // an offset that cannot be used is reported in the log alone: none here
        Assert.DoesNotContain(h.host.log.recent, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void Without_a_bias_file_the_package_copy_is_used()
    {
        var o = new PlayOptions();
        o.package["bias.txt"] = "-70\n";
        using var h = PlayHarness.Ready(Charts.Make().Taps(1000), o);
        Assert.Equal(-70, h.conductor.bias_time);
        // The package value is also written to the data folder, where later reads find it.
        Assert.Equal("-70\n", File.ReadAllText(h.DataFile("bias.txt")));
    }
}
