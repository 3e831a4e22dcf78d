using System.Diagnostics;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Process;

/// <summary>Hostile command lines and start-up conditions end in a message and an exit status, never a crash.</summary>
[Collection(PlaySceneCollection.Name)]
public class CommandLineTests
{
    /// <summary>
    /// Console.Error belongs to the whole process, so it is swapped only for the call and put back
    /// even if Main throws. The tuple is evaluated left to right, so the text is read after Main
    /// has returned.
    /// </summary>
    static (int exit, string err) Run(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { return (Program.Main(args), err.ToString()); }
        finally { Console.SetError(old); }
    }

    // {file}: a plain file, {dir}: a folder, {data}: a fresh data folder, all removed afterwards
    public static TheoryData<string, string[], int, string> Refused() => new()
    {
        { "a window wider than any screen", ["--size", "2147483647x2147483647"], 2, "--size" },
        { "a window the X server refuses", ["--size", "99999x99999"], 2, "16384" },
        { "a data folder that is a file", ["--headless", "--data-dir", "{file}"], 2, "is a file" },
        { "a data folder under a file", ["--headless", "--data-dir", "{file}/sub"], 2, "cannot be made into a folder" },
        { "a data folder that is a device", ["--headless", "--data-dir", "/dev/null"], 2, "is a file" },
        { "a data folder that holds no files", ["--headless", "--data-dir", "/proc/self"], 2, "cannot hold files" },
        { "a script that is a folder", ["--headless", "--input", "{dir}", "--data-dir", "{data}"], 2, "folder" },
        { "a script without end", ["--headless", "--input", "/dev/zero", "--data-dir", "{data}"], 2, "not a file" },
        { "a script that is a named pipe", ["--headless", "--input", "{fifo}", "--data-dir", "{data}"], 2, "named pipe" },
        { "a chart to check that is a named pipe", ["--check-chart", "{fifo}"], 1, "named pipe" },
        { "a screenshot into no folder", ["--screenshot", "{dir}/no/shot.png@1"], 2, "does not exist" },
        { "a song that is not there", ["--headless", "--song", "Nope", "--data-dir", "{data}"], 2, "There is no song called \"Nope\"" },
        { "a song without audio", ["--headless", "--song", "Bad Song", "--data-dir", "{songs}"], 2, "\"Bad Song\" cannot be played: it has no audio" },
        { "a practice rate below the slowest", ["--headless", "--practice", "--rate", "0.45", "--data-dir", "{data}"], 2, "--rate: the rate 0.45 is outside 0.5 to 1.5" },
        { "a practice rate between the steps", ["--headless", "--practice", "--rate", "0.73", "--data-dir", "{data}"], 2, "not a step of 0.05" },
        { "a practice rate that is no number", ["--headless", "--practice", "--rate", "fast", "--data-dir", "{data}"], 2, "--rate: 'fast' is not a number" },
        { "a practice that ends before it starts", ["--headless", "--practice", "--from", "9000", "--to", "4000", "--data-dir", "{data}"], 2, "the start 9000 ms is not before the end 4000 ms" },
        { "a practice beyond the song", ["--headless", "--practice", "--song", "Paper Lanterns", "--from", "200000", "--data-dir", "{data}"], 2, "the start 200000 ms is beyond the song's end" },
        { "a practice ending beyond the song", ["--headless", "--practice", "--song", "Paper Lanterns", "--from", "1000", "--to", "500000", "--data-dir", "{data}"], 2, "the end 500000 ms is beyond the song's end" },
        { "a rate without practice", ["--headless", "--rate", "0.75", "--data-dir", "{data}"], 2, "work with --practice" },
        { "no passes", ["--headless", "--practice", "--passes", "0", "--data-dir", "{data}"], 2, "--passes" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_command_line_is_refused_with_a_reason(string why, string[] args, int exit, string message)
    {
        using var dirs = new TempDirs();
        var file = Path.Combine(dirs.root, "a-file");
        File.WriteAllText(file, "x");
        // {songs}: a data folder with one song folder that holds no audio
        var songs = Path.Combine(dirs.root, "songs-data");
        Directory.CreateDirectory(Path.Combine(songs, "songs", "bad"));
        File.WriteAllText(Path.Combine(songs, "songs", "bad", "info.json"), """{"songname":"Bad Song"}""");
        // {fifo}: a named pipe no one writes to
        var fifo = Path.Combine(dirs.root, "pipe");
        Fifos.Make(fifo);
        var run = Task.Run(() => Run(args.Select(a => a.Replace("{file}", file).Replace("{dir}", dirs.assets).Replace("{data}", dirs.data).Replace("{songs}", songs).Replace("{fifo}", fifo)).ToArray()));
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), $"{why}: the game did not end");
        var (code, err) = run.Result;
        Assert.True(exit == code, $"{why}: exit {code}, {err}");
        Assert.Contains(message, err);
    }

    [Fact]
    public void The_run_scene_named_headless_plays_the_first_song()
    {
        using var dirs = new TempDirs();
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Run("--headless", "--scene", "SampleScene", "--data-dir", dirs.data, "--max-seconds", "2").exit; }
        finally { Console.SetOut(old); }
        Assert.Equal(0, code);
        using var figures = System.Text.Json.JsonDocument.Parse(output.ToString().Split('\n').Single(l => l.StartsWith('{')));
        Assert.Equal(BuiltIns.Catalog().songs[0].songname, figures.RootElement.GetProperty("song").GetString());
        Assert.True(figures.RootElement.GetProperty("notes").GetInt32() > 0);
    }

    [Fact]
    public void A_headless_run_whose_book_cannot_be_saved_says_so_and_exits_3()
    {
        using var dirs = new TempDirs();
        // A folder takes the name of the score file, so the book cannot be written there; the last
        // assertion checks that the game left the folder in place.
        Directory.CreateDirectory(Path.Combine(dirs.data, "config.json"));
        var (code, err) = Run("--headless", "--song", "First Light", "--data-dir", dirs.data, "--max-seconds", "1");
        Assert.Equal(3, code);
        Assert.Contains("scores cannot be saved: ", err);
        Assert.True(Directory.Exists(Path.Combine(dirs.data, "config.json")));
    }

    static string GameDll() => Path.Combine(AppContext.BaseDirectory, "Twinhand.dll");

    // D's playing slot goes to Q; D is then bound to nothing
    [Theory]
    [InlineData("Q", true)]
    [InlineData("d", false)]
    public void A_headless_run_is_played_with_the_keys_in_keys_json(string played, bool hits)
    {
        using var dirs = new TempDirs();
        dirs.Data("keys.json", """{"hold":["Q","F","J","K","S","L","E","I"],"slide":["Space","G","H"]}""");
        dirs.Data("bias.txt", "0\n");
        using var chart = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "texts", "firstlight_ez.json")));
        // the first taps, each pressed on time and let go 40 ms later
        var taps = chart.RootElement.GetProperty("notelist").EnumerateArray()
            .Where(n => n.GetProperty("type").GetInt32() == 0).Select(n => n.GetProperty("starttime").GetInt64())
            .Order().Distinct().Take(3).ToArray();
        Assert.Equal(3, taps.Length);
        var script = Path.Combine(dirs.root, "keys.txt");
        File.WriteAllText(script, string.Concat(taps.Select(t => $"{t} key {played} down\n{t + 40} key {played} up\n")));

        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                GameDll(), "--headless", "--song", "First Light", "--level", "0", "--data-dir", dirs.data, "--input", script, "--precise-input",
                "--max-seconds", ((taps[^1] + 3000) / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture),
            },
            RedirectStandardError = true, RedirectStandardOutput = true,
        };
        using var p = System.Diagnostics.Process.Start(start)!;
        var errTask = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120000));
        var err = errTask.Result;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");
        using var figures = System.Text.Json.JsonDocument.Parse(output.Split('\n').Single(l => l.StartsWith('{')));
        var f = figures.RootElement;
        int Count(string name) => f.GetProperty(name).GetInt32();
        Assert.Equal("First Light", f.GetProperty("song").GetString());
        if (hits)
        {
            Assert.True(Count("perfect") >= taps.Length, output);
            Assert.True(f.GetProperty("score").GetDouble() > 0, output);
        }
        else
        {
            Assert.True(Count("perfect") + Count("early") + Count("late") + Count("bad") == 0, output);
            Assert.Equal(0, f.GetProperty("score").GetDouble());
            Assert.True(Count("miss") >= taps.Length, output);
        }
    }

    // no display server answers at any of these
    [Theory]
    [InlineData(":99", null, "cannot connect to the X display")]
    [InlineData("foo", null, "cannot connect to the X display")]
    [InlineData(null, "wayland-0", "only a Wayland display")]
    [InlineData(null, null, "no display")]
    public void A_window_without_a_usable_display_is_refused_with_a_reason(string display, string wayland, string message)
    {
        using var dirs = new TempDirs();
        var start = new ProcessStartInfo("dotnet") { ArgumentList = { GameDll(), "--data-dir", dirs.data, "--max-seconds", "1" }, RedirectStandardError = true, RedirectStandardOutput = true };
        // The child inherits this process's environment, so both variables go first and only the
        // case's own values are put back; null means unset.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) start.Environment["DISPLAY"] = display;
        if (wayland != null) start.Environment["WAYLAND_DISPLAY"] = wayland;
        using var p = System.Diagnostics.Process.Start(start)!;
        // Both redirected streams are drained before the wait, since a child blocked on a full
        // pipe would not exit.
        var err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30000));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("cannot open a window: " + message, err);
    }
}
