using Twinhand.charts;
using System.Diagnostics;
using Proc = System.Diagnostics.Process;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;
using Png = Twinhand.Content.Art.Png;

namespace Twinhand.Tests.Records;

/// <summary>
/// What a player puts in the data folder is whatever it is: a named pipe in a file's place gives a reason and
/// never holds the game, links in the resource folder are not followed, and extensions count whatever their case.
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class PlayerFileTests
{
    const double Guard = 20;

    static string Songs(string data) => Path.Combine(data, playersongs.FolderName);

    // each puts a named pipe in one place of a song folder that would otherwise play ("pipe", charts "pipe_*.json")
    public static TheoryData<string, Action<string>, string, string> PipesInASongFolder() => new()
    {
        { "its only audio", d => Fifos.Make(Path.Combine(d, "track.wav")), "its audio \"track.wav\" is a named pipe, not a file", null },
        { "the audio info.json names", d => { File.WriteAllText(Path.Combine(d, "info.json"), """{"songname":"Pipe","audio":"named.ogg"}"""); Fifos.Make(Path.Combine(d, "named.ogg")); },
            "its audio \"named.ogg\" is a named pipe, not a file", null },
        { "info.json", d => Fifos.Make(Path.Combine(d, "info.json")), "its info.json cannot be read (it is a named pipe, not a file)", null },
        { "one chart", d => Fifos.Make(Path.Combine(d, "pipe_hd.json")), null, "its pipe_hd.json cannot be read (it is a named pipe, not a file)" },
        { "every chart", d => { foreach (var x in songcatalog.Suffixes) Fifos.Make(Path.Combine(d, "pipe" + x + ".json")); }, "its pipe_ez.json cannot be read (it is a named pipe", null },
        { "the picture", d => { File.WriteAllText(Path.Combine(d, "info.json"), """{"songname":"Pipe","picture":"cover.png"}"""); Fifos.Make(Path.Combine(d, "cover.png")); },
            "its picture \"cover.png\" is a named pipe, not a file", null },
    };

    [Theory]
    [MemberData(nameof(PipesInASongFolder))]
    public void A_named_pipe_in_a_song_folder_gives_a_reason_at_once(string where, Action<string> pipe, string problem, string hardProblem)
    {
        if (!Fifos.Supported) return;
        using var dirs = new TempDirs();
        var dir = PlayerSongTests.GoodSong(dirs.data, "pipe", "Pipe");
        pipe(dir);
        var pipes = Fifos.Under(dir);
        Assert.NotEmpty(pipes);

        var e = Assert.Single(Fifos.Within(Guard, () => playersongs.Read(Songs(dirs.data), [], null), pipes));
        if (problem != null) Assert.True(e.problem?.Contains(problem) == true, $"{where}: {e.problem}");
        else Assert.Null(e.problem);
        if (hardProblem != null) Assert.Equal(hardProblem, e.levelproblems[1]);

        // asked for by path all the same, the store passes the pipe by
        using var host = new HeadlessHost(dirs.data, dirs.assets, 120);
        host.resources.Mount(playersongs.Prefix, Songs(dirs.data));
        Fifos.Within(Guard, () =>
        {
            foreach (var p in pipes)
            {
                var path = playersongs.Prefix + "pipe/" + Path.GetFileNameWithoutExtension(p);
                Assert.Null(host.resources.LoadText(path));
                Assert.Null(host.resources.LoadClip(path));
                Assert.Null(host.resources.LoadTexture(path));
            }
            return 0;
        }, pipes);
    }

    [Theory]
    // told: the player is warned; the window's place is only logged
    [InlineData(true, Prefs.FileName, true)]
    [InlineData(false, scorebook.FileName, true)]
    [InlineData(false, keybinds.FileName, true)]
    [InlineData(false, windowstate.FileName, false)]
    [InlineData(false, settings.BiasFile, true)]
    public void A_named_pipe_as_a_data_file_is_not_a_file_and_is_left_in_its_place(bool prefs, string name, bool told)
    {
        if (!Fifos.Supported) return;
        using var dirs = new TempDirs();
        var pipe = Fifos.Make(Path.Combine(dirs.data, name));
        var warned = Fifos.Within(Guard, () =>
        {
            using var host = new HeadlessHost(dirs.data, dirs.assets, 120);
            if (prefs) host.prefs.GetInt("effect");
            scorebook.Check(host);
            keybinds.Read(host);
            windowstate.Read(host);
            settings.readbias(host);
            // nothing is saved over it either
            host.prefs.SetInt("effect", 0);
            host.prefs.Save();
            keybinds.Defaults().Write(host);
            settings.writesetting(host, settings.BiasFile, "5");
            return (told ? host.warnings : host.log.recent).ToList();
        }, pipe);
        Assert.Contains(warned, l => l.Contains(Path.Combine(dirs.data, name)) && l.Contains("not a file"));
        Assert.Equal(EntryKind.Other, OutsideFiles.Kind(pipe));
        Assert.Equal("a named pipe", OutsideFiles.NotRegular(pipe));
    }

    static (int exit, string output, string errors) Game(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Twinhand.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Proc.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"{string.Join(' ', args)} did not end in 90 s");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void The_song_list_and_a_headless_run_end_with_pipes_everywhere_a_player_puts_files()
    {
        if (!Fifos.Supported) return;
        using var dirs = new TempDirs();
        foreach (var (folder, file) in new[] { ("a-audio", "track.wav"), ("b-info", "info.json"), ("c-charts", "") })
        {
            var dir = PlayerSongTests.GoodSong(dirs.data, folder, folder);
            if (file != "") Fifos.Make(Path.Combine(dir, file));
            else foreach (var x in songcatalog.Suffixes) Fifos.Make(Path.Combine(dir, folder + x + ".json"));
        }
        PlayerSongTests.GoodSong(dirs.data, "d-good", "Good Song");
        // the song list and score book the game reads at start, from the player's resource folder first
        Fifos.Make(Path.Combine(dirs.data, "Resources", "configs", "songs.json"));
        Fifos.Make(Path.Combine(dirs.data, "Resources", "configs", "config.json"));

        var (exit, output, errors) = Game("--list-songs", "--data-dir", dirs.data);
        Assert.True(exit == 0, errors);
        var rows = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToList();
        Assert.Equal([("a-audio", "named pipe"), ("b-info", "named pipe"), ("c-charts", "named pipe"), ("Good Song", "ok")],
            rows[^4..].Select(r => (r[0], r[3] == "ok" ? "ok" : r[3].Contains("is a named pipe") ? "named pipe" : r[3])));

        (exit, output, errors) = Game("--headless", "--song", "Good Song", "--autoplay", "--data-dir", dirs.data);
        Assert.True(exit == 0, errors);
        Assert.Contains("\"song\":\"Good Song\"", output);
    }

    // ---- the resource folder ------------------------------------------------------------------

    [Fact]
    public void A_named_pipe_in_the_resource_folder_is_passed_by_for_the_built_in_file()
    {
        if (!Fifos.Supported) return;
        using var b = new BareHost();
        b.dirs.Asset("texts/words.json", "built in");
        var pipe = Fifos.Make(Path.Combine(b.dirs.data, "Resources", "texts", "words.json"));
        Assert.Equal("built in", Fifos.Within(Guard, () => b.host.resources.LoadText("texts/words"), pipe));
    }

    // each a link somewhere in the resource folder; what it leads to would be found without it
    public static TheoryData<string, string, string> LinksInTheResourceFolder() => new()
    {
        { "a folder linked from outside", "texts", "texts/words" },
        { "a folder linked inside the folder itself", "more", "more/words" },
        { "a file linked to one beside it", "texts/words.json", "texts/words" },
        { "a folder two down", "texts/deeper", "texts/deeper/words" },
    };

    [Theory]
    [MemberData(nameof(LinksInTheResourceFolder))]
    public void Nothing_is_read_through_a_link_in_the_resource_folder(string why, string link, string path)
    {
        using var b = new BareHost();
        var store = Path.Combine(b.dirs.data, "Resources");
        var outside = Path.Combine(b.dirs.root, "outside");
        // the target holds every kind of resource under the name asked for
        foreach (var target in new[] { outside, Path.Combine(store, "real") })
        {
            Directory.CreateDirectory(target);
            File.WriteAllText(Path.Combine(target, "words.json"), "through a link");
            File.WriteAllBytes(Path.Combine(target, "words.wav"), Charts.SilentWav(0.2));
            File.WriteAllBytes(Path.Combine(target, "words.png"), Png.Encode(1, 1, [1, 2, 3, 4]));
            File.WriteAllText(Path.Combine(target, "words.fs"), "void main() {}");
        }
        var at = Path.Combine(store, link);
        Directory.CreateDirectory(Path.GetDirectoryName(at)!);
        if (link.EndsWith(".json")) File.CreateSymbolicLink(at, Path.Combine(store, "real", "words.json"));
        else Directory.CreateSymbolicLink(at, link == "more" ? Path.Combine(store, "real") : outside);
        var r = b.host.resources;

        Assert.True(r.LoadText(path) == null, why);
        if (!link.EndsWith(".json"))
        {
            Assert.True(r.LoadClip(path) == null, why);
            Assert.True(r.LoadTexture(path) == null, why);
            Assert.True(r.LoadShader(path) == null, why);
        }
        // the same file where it really is is found
        Assert.Equal("through a link", r.LoadText("real/words"));
    }

    // ---- extensions in any case ------------------------------------------------------------------

    [Fact]
    public void Upper_case_extensions_are_found_as_they_are_named_and_the_song_plays()
    {
        using var m = new MenuHost(1);
        var dir = Path.Combine(Songs(m.dirs.data), "loud");
        Directory.CreateDirectory(dir);
        // only the extension's case is free: "INFO.json" is another name
        File.WriteAllText(Path.Combine(dir, "INFO.json"), """{"songname":"Wrong Song"}""");
        File.WriteAllText(Path.Combine(dir, "info.JSON"), """{"songname":"Loud Song","picture":"cover.png"}""");
        File.WriteAllBytes(Path.Combine(dir, "Song.WAV"), Charts.SilentWav(3));
        File.WriteAllBytes(Path.Combine(dir, "cover.PNG"), Png.Encode(3, 2, new byte[24]));
        var chart = chartfile.Write(Charts.Make().Taps(500, 800, 1100), null);
        File.WriteAllBytes(Path.Combine(dir, "loud_ez.JSON"), chart);
        File.WriteAllBytes(Path.Combine(dir, "loud_hd.Json"), chart);

        var s = songcatalog.Load(m.host).songs[^1];
        Assert.Equal(("Loud Song", null), (s.songname, s.problem));
        Assert.Equal([null, null, "it has no loud_sp.json"], s.levelproblems);
        Assert.Equal(("songs/loud/Song", "Song.WAV"), (s.songpath, s.audioFile));
        var r = m.host.resources;
        Assert.Equal(Path.Combine(dir, "Song.WAV"), r.Resolve(s.songpath, [".wav"]));
        Assert.Equal(3, r.LoadClip(s.songpath).length, 2);
        Assert.Equal((3, 2), (r.LoadTexture(s.picture).width, r.LoadTexture(s.picture).height));
        Assert.NotNull(chartfile.TryRead(r.LoadText(s.notepath + "_hd"), out _));

        PlayerSongTests.PlaysToFullScore(m.dirs, "Loud Song", 0);
    }

    [Theory]
    [InlineData("texts/words.JSON", "texts/words")]
    [InlineData("audio/Tune.Ogg", "audio/Tune")]
    [InlineData("images/Face.PNG", "images/Face")]
    public void A_resource_is_found_whatever_the_case_of_its_extension_and_the_exact_name_comes_first(string file, string path)
    {
        using var b = new BareHost();
        var store = Path.Combine(b.dirs.data, "Resources");
        var upper = Path.Combine(store, file);
        Directory.CreateDirectory(Path.GetDirectoryName(upper)!);
        File.WriteAllText(upper, "x");
        var ext = Path.GetExtension(file).ToLowerInvariant();
        Assert.Equal(upper, b.host.resources.Resolve(path, [ext]));
        // the stem is a name, and keeps its case
        int slash = path.LastIndexOf('/') + 1;
        var stem = path[slash..];
        Assert.Null(b.host.resources.Resolve(path[..slash] + (stem.ToLowerInvariant() == stem ? stem.ToUpperInvariant() : stem.ToLowerInvariant()), [ext]));
        var exact = Path.Combine(store, path + ext);
        File.WriteAllText(exact, "y");
        Assert.Equal(exact, b.host.resources.Resolve(path, [ext]));
    }
}
