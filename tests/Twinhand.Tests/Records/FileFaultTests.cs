using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Records;

/// <summary>Every fault of the disk, for every file the game keeps: what was there stays, and the player is told.</summary>
[Collection(PlaySceneCollection.Name)]
public class FileFaultTests
{
    const string Book = """{"playername":"","songnum":1,"songlist":[{"songname":"A","level_num":0,"level":0,"score":912345,"perfect_num":1,"early_num":0,"late_num":0,"bad_num":0,"miss_num":0,"fullcombo":false,"rank":"B","able":true}]}""";

    /// <summary>
    /// One file under test: its starting text, a phrase the warning must contain, and the calls
    /// that read and write it through the game's code. The phrase is matched as a substring, so a
    /// shortened one accepts several endings.
    /// </summary>
    sealed record Target(string file, string content, string told, Action<HeadlessHost> read, Action<HeadlessHost> write)
    {
        /// <summary>
        /// Gives the file name alone instead of the record's generated text, which would print the
        /// content and both delegates.
        /// </summary>
        public override string ToString() => file;
    }

    static readonly Target[] Targets =
    [
        new(scorebook.FileName, Book + "\n", "scores cannot be saved",
            h => scorebook.readConfig(h),
            h => scorebook.setconfig(h, "A", 0, 999999, 9, 0, 0, 0, 0, true)),
        new(Prefs.FileName, "{\"effect\":1}\n", "settings cannot be",
            h => h.Step(),
            h => { h.prefs.SetInt("effect", 0); h.Step(); h.prefs.Save(force: true); h.Step(); }),
        new(settings.BiasFile, "-35\n", "settings cannot be",
            h => settings.readsetting(h, settings.BiasFile, "0", true),
            h => settings.writesetting(h, settings.BiasFile, "120")),
        new(settings.TapSoundFile, "0\n", "settings cannot be",
            h => settings.readsetting(h, settings.TapSoundFile, "1", false),
            h => settings.writesetting(h, settings.TapSoundFile, "1")),
    ];

    /// <summary>
    /// Four faults for each of the four targets make 16 cases, and the two move-aside cases make
    /// 18. Only the file name travels as test data, because the delegates in a Target do not
    /// serialize.
    /// </summary>
    public static TheoryData<Fault, string> Cases()
    {
        var d = new TheoryData<Fault, string>();
        foreach (var t in Targets)
            foreach (var f in new[] { Fault.ReadFails, Fault.WriteFails, Fault.DiskFull, Fault.RenameFails })
                d.Add(f, t.file);
        d.Add(Fault.MoveAsideFails, scorebook.FileName);
        d.Add(Fault.MoveAsideFails, Prefs.FileName);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failing_disk_keeps_the_old_file_and_says_so(Fault fault, string file)
    {
        // Single also guards the table: two targets with the same file name would throw here.
        var t = Targets.Single(x => x.file == file);
        // a file that cannot be moved aside only matters when it must be: when it is damaged
        var content = fault == Fault.MoveAsideFails ? "{ damaged\n" : t.content;
        using var b = new BareHost();
        b.dirs.Asset("configs/config.json", Book + "\n");
        b.dirs.Data(file, content);
        var faults = new FaultyFileSystem(fault, file);
        // Set before b.host is first touched, so that the host's reads and writes meet the fault.
        // The files above were placed through dirs, not through this file system.
        b.fileSystem = faults;

        t.read(b.host);
        t.write(b.host);

        // Without this the test could pass on a run in which the fault never fired.
        Assert.True(faults.failures > 0, "the fault was never reached");
        Assert.Equal(content, File.ReadAllText(b.DataPath(file)));
        var names = Directory.GetFiles(b.dirs.data).Select(Path.GetFileName).ToList();
        // Neither a half-written temporary file nor a renamed sibling of the target may be left
        // behind.
        Assert.DoesNotContain(names, n => n.EndsWith(".tmp") || n.StartsWith(file + "."));
        Assert.Contains(b.host.warnings, w => w.Contains(t.told) && w.Contains(file));
    }

    [Fact]
    public void The_results_screen_tells_the_player_that_the_score_was_not_saved()
    {
        // something takes the book's place during the run
        var o = new PlayOptions { clipSeconds = 2 };
        o.data["bias.txt"] = "0";
        using var h = PlayHarness.Ready(Charts.Make().Taps(500), o);
        Assert.Equal("", h.Label("filenotice").text);
        // A directory at the book's path makes the save fail. It is created only after the scene
        // is ready and the notice has been seen empty.
        Directory.CreateDirectory(h.DataFile(scorebook.FileName));
        h.Press();
        h.TapAt(500);
        Assert.True(h.StepUntil(() => h.results.enabled, 600));
        h.Step();
        Assert.StartsWith("scores cannot be saved: ", h.Label("filenotice").text);
        Assert.True(h.scene.Find("filenotice").activeSelf);
    }

    [Fact]
    public void A_failing_prefs_save_is_logged_once_and_tried_again_later_not_every_frame()
    {
        using var b = new BareHost();
        var faults = new FaultyFileSystem(Fault.WriteFails, Prefs.FileName);
        b.fileSystem = faults;
        b.host.prefs.SetInt("effect", 1);
        b.host.Step(2000);
        Assert.InRange(faults.failures, 1, 3);
        Assert.False(File.Exists(b.DataPath(Prefs.FileName)));
        Assert.Equal(1, b.host.prefs.GetInt("effect"));
        Assert.Single(b.host.warnings, w => w.StartsWith("settings cannot be saved: ") && w.Contains(b.DataPath(Prefs.FileName)));
        // the log is not filled with the same line at each try
        Assert.Single(b.host.log.recent, l => l.Contains("settings cannot be saved: ") && l.Contains("prefs.json"));
    }

    [Fact]
    public void A_log_on_a_full_disk_falls_back_to_the_console_once()
    {
        using var dirs = new TempDirs();
        // /dev/full takes the open and fails every write with "no space left"
        var log = new Log("/dev/full", toConsole: false);
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so the finally block must restore it even
        // when the log throws.
        Console.SetError(err);
        try
        {
            for (int i = 0; i < 3; i++) { log.Info(new string('x', 5000)); log.Error("line"); log.Flush(); }
            // Disposed while the redirect is still in place, so that anything written on closing
            // is captured too.
            log.Dispose();
        }
        finally { Console.SetError(old); }
        Assert.True(log.fileFailed);
        Assert.Single(err.ToString().Split('\n'), l => l.Contains("cannot be written"));
        Assert.Contains("[error] line", err.ToString());
    }

    [Fact]
    public void A_named_pipe_in_the_logs_place_does_not_hold_the_game_at_its_start()
    {
        if (!Fifos.Supported) return;
        using var dirs = new TempDirs();
        var pipe = Fifos.Make(Path.Combine(dirs.data, "twinhand.log"));
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        Log log;
        try { log = Fifos.Within(20, () => new Log(pipe, toConsole: false), pipe); log.Error("line"); log.Dispose(); }
        finally { Console.SetError(old); }
        Assert.True(log.fileFailed);
        Assert.Contains("named pipe", err.ToString());
        Assert.Contains("[error] line", err.ToString());
    }
}
