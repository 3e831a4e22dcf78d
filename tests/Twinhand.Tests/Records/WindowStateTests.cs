using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Records;

public class WindowStateTests
{
    static readonly MonitorArea Primary = new(0, 0, 1920, 1080);
    // a second monitor to the left of the primary, and a small one above it
    static readonly MonitorArea Left = new(-2560, 0, 2560, 1440);
    /// <summary>
    /// Its bottom edge touches the top of the primary, so its y values run from -768 up to 0.
    /// </summary>
    static readonly MonitorArea Small = new(0, -768, 1024, 768);

    /// <summary>
    /// The window's centre decides which monitor it belongs to. At x 1500 and width 900 the centre
    /// is 1950, past 1920, so the window is centred at (1920 - 900) / 2 = 510; at x 1400 the centre
    /// is 1850, so it is only pushed back to 1920 - 900 = 1020. On the small monitor 1280 is too
    /// wide, so the default size is cut to 1024 by 720 and centred at y -768 + 24 = -744.
    /// </summary>
    public static TheoryData<string, WindowPlacement?, MonitorArea[], (int, int)?, WindowPlacement?> PlaceCases => new()
    {
        { "nothing saved: default, centred", null, [Primary], null, new(320, 180, 1280, 720, false) },
        { "nothing saved, size given", null, [Primary], (800, 600), new(560, 240, 800, 600, false) },
        { "saved on the primary", new(100, 50, 900, 600, false), [Primary], null, new(100, 50, 900, 600, false) },
        { "saved full screen", new(100, 50, 900, 600, true), [Primary], null, new(100, 50, 900, 600, true) },
        { "saved on the second monitor", new(-2000, 100, 1600, 900, false), [Primary, Left], null, new(-2000, 100, 1600, 900, false) },
        { "second monitor gone: centred on the primary", new(-2000, 100, 1600, 900, true), [Primary], null, new(160, 90, 1600, 900, true) },
        { "centre off the screen: centred", new(1500, 900, 900, 600, false), [Primary], null, new(510, 240, 900, 600, false) },
        { "far off every screen", new(50000, 40000, 900, 600, false), [Primary, Left], null, new(510, 240, 900, 600, false) },
        { "hanging over the edge: moved onto the monitor", new(1400, 700, 900, 600, false), [Primary], null, new(1020, 480, 900, 600, false) },
        { "larger than its monitor: default", new(0, -700, 1280, 720, false), [Primary, Small], null, new(0, -744, 1024, 720, false) },
        { "larger than every monitor: default", new(0, 0, 4000, 2500, false), [Primary], null, new(320, 180, 1280, 720, false) },
        { "size given wins and opens windowed", new(100, 50, 900, 600, true), [Primary], (1000, 700), new(100, 50, 1000, 700, false) },
        { "a monitor smaller than the default", null, [new MonitorArea(0, 0, 1024, 600)], null, new(0, 0, 1024, 600, false) },
        { "no monitor known", new(100, 50, 900, 600, false), [], null, null },
    };

    [Theory]
    [MemberData(nameof(PlaceCases))]
    public void Window_opens_on_a_monitor_that_exists(string why, WindowPlacement? saved, MonitorArea[] monitors, (int, int)? commandLine, WindowPlacement? want)
    {
        // Both sides are nullable, so the row without monitors passes when both are null.
        Assert.True(want == windowstate.Place(saved, monitors, 1280, 720, commandLine), why);
    }

    /// <summary>
    /// The fullscreen member may be missing, but x may not, and numbers must be whole and unquoted.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":-20,\"y\":30,\"width\":900,\"height\":600,\"fullscreen\":true}", true)]
    [InlineData("{\"x\":1,\"y\":2,\"width\":900,\"height\":600}", true)]
    [InlineData("{\"x\":1,\"y\":2,\"width\":100,\"height\":600}", false)]   // below the window's minimum
    [InlineData("{\"x\":1,\"y\":2,\"width\":99999,\"height\":600}", false)]
    [InlineData("{\"x\":1.5,\"y\":2,\"width\":900,\"height\":600}", false)]
    [InlineData("{\"x\":\"1\",\"y\":2,\"width\":900,\"height\":600}", false)]
    [InlineData("{\"y\":2,\"width\":900,\"height\":600}", false)]
    [InlineData("[1,2,3]", false)]
    [InlineData("", false)]
    public void Decoding_accepts_only_a_sane_window(string text, bool ok)
    {
        var p = windowstate.Decode(text, out var why);
        Assert.Equal(ok, p != null);
        // A reason is given exactly when no placement is returned.
        Assert.Equal(ok, why == null);
        if (ok) Assert.Equal(p, windowstate.Decode(windowstate.Encode(p.Value), out _));
    }

    [Fact]
    public void A_saved_window_reads_back()
    {
        using var b = new BareHost();
        // A negative x is valid, since a monitor can lie left of the primary.
        var p = new WindowPlacement(-300, 40, 1000, 640, true);
        windowstate.Write(b.host, p);
        Assert.Equal(p, windowstate.Read(b.host));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_a_new_one_written()
    {
        using var b = new BareHost();
        File.WriteAllText(b.DataPath(windowstate.FileName), "{\"x\":1,");
        Assert.Null(windowstate.Read(b.host));
        var aside = Directory.GetFiles(b.dirs.data, windowstate.FileName + ".corrupt-*");
        Assert.Equal("{\"x\":1,", File.ReadAllText(Assert.Single(aside)));
        // Once the damaged file has been moved aside, its name is free and writing works again.
        windowstate.Write(b.host, new WindowPlacement(1, 2, 800, 600, false));
        Assert.Equal(new WindowPlacement(1, 2, 800, 600, false), windowstate.Read(b.host));
    }

    [Theory]
    [InlineData(Fault.ReadFails)]
    [InlineData(Fault.MoveAsideFails)]
    public void A_file_that_cannot_be_read_or_moved_is_never_written_over(Fault fault)
    {
        using var b = new BareHost { fileSystem = new FaultyFileSystem(fault, windowstate.FileName) };
        var text = fault == Fault.ReadFails ? "{\"x\":1,\"y\":2,\"width\":900,\"height\":600}" : "not json";
        File.WriteAllText(b.DataPath(windowstate.FileName), text);
        Assert.Null(windowstate.Read(b.host));
        windowstate.Write(b.host, new WindowPlacement(5, 5, 800, 600, false));
        Assert.Equal(text, File.ReadAllText(b.DataPath(windowstate.FileName)));
        // the window's place is not worth a warning on screen: the log is its one report
        Assert.Contains(b.host.log.recent, l => l.StartsWith("[error]") && l.Contains(windowstate.FileName) && l.Contains("left as it is"));
    }
}
