using System.Diagnostics;
using Twinhand.charts;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Bench;

/// <summary>
/// Song select with hundreds of the player's own songs: folders made in a throw-away data folder (each with
/// its info, a silent song, three charts and a cover), then the first list (the folders scanned and the
/// carousel built, up to its first frame), a later visit, the frames while the column steps through the
/// songs, and a query typed into the search field. The frame figures are also given as ratios to song
/// select with the built-in songs alone.
/// </summary>
public static class SongSelectBench
{
    public const int Songs = 500;
    static readonly string[] Words = ["Night", "Drive", "Café", "Lumière", "Storm", "Glass", "River", "Échelle", "Neon", "Clock", "Tide", "Ember", "Orbit", "Velvet", "Hollow", "Señal"];
    static readonly string[] Artists = ["Ada Marsh", "Björk Lindqvist", "The Hours", "Léa Roux", "Kito", "Nine Lamps", "Zoë Park", "Ostinato"];

    public sealed record Figures(double coldFirstListMs, double scanColdMs, double scanMs, double firstListMs, double laterListMs, double scrollCpuMedianUs, double scrollCpuP99Us, double baseCpuMedianUs,
                                 double scrollRatio, double searchMedianMs, double searchMaxMs, int shownAfterSearch, double idleCpuMedianUs, double baseIdleCpuMedianUs);

    public static int Run(bool quick)
    {
        var f = Measure(quick);
        Print(f);
        return 0;
    }

    public static void Print(Figures f)
    {
        Console.WriteLine($"song select with {Songs} player songs");
        Console.WriteLine($"  the folders checked alone, first / again        {f.scanColdMs,10:0.0} / {f.scanMs:0.0} ms");
        Console.WriteLine($"  first list in a new process (title → select)    {f.coldFirstListMs,10:0.0} ms");
        Console.WriteLine($"  first list, this process (scan + carousel)      {f.firstListMs,10:0.0} ms");
        Console.WriteLine($"  later visit (folders unchanged)                 {f.laterListMs,10:0.0} ms");
        Console.WriteLine($"  frame cpu, still: median                        {f.idleCpuMedianUs,10:0.0} µs   (built-in songs alone {f.baseIdleCpuMedianUs:0.0} µs)");
        Console.WriteLine($"  frame cpu, scrolling: median / p99              {f.scrollCpuMedianUs,10:0.0} / {f.scrollCpuP99Us:0.0} µs");
        Console.WriteLine($"  scrolling against the built-in songs alone      {f.scrollRatio,10:0.00} ×   ({f.baseCpuMedianUs:0.0} µs)");
        Console.WriteLine($"  search: a typed letter's frame, median / max    {f.searchMedianMs,10:0.00} / {f.searchMaxMs:0.00} ms   ({f.shownAfterSearch} songs left)");
    }

    public static Figures Measure(bool quick)
    {
        var root = Path.Combine(Path.GetTempPath(), $"twinhand-selectbench-{Environment.ProcessId}");
        try
        {
            var many = Path.Combine(root, "many");
            MakeFolders(Path.Combine(many, playersongs.FolderName), Songs);
            var few = Path.Combine(root, "few");
            Directory.CreateDirectory(few);

            // the folders checked alone, twice in a row (the second run compiled already)
            var songsDir = Path.Combine(many, playersongs.FolderName);
            double scanColdMs = Time(() => playersongs.Read(songsDir, [], null));
            double scanMs = Time(() => playersongs.Read(songsDir, [], null));
            // a new process, as a player's launch: nothing compiled, no folder checked yet
            var cold = Enumerable.Range(0, quick ? 1 : 3).Select(_ => Program.RunChild("song-select-first", many).GetProperty("ms").GetDouble()).Order().ToArray();
            double coldMs = cold[cold.Length / 2];
            double firstMs, laterMs;
            double scrollMedian, scrollP99, idleMedian, searchMedian = double.NaN, searchMax = double.NaN;
            int shown = -1;
            using (var host = NewHost(many))
            {
                Open(host, TitleScene.Name);
                firstMs = Time(() => Open(host, SongSelectScene.Name));
                Open(host, TitleScene.Name);
                laterMs = Time(() => Open(host, SongSelectScene.Name));
                if (host.scene.FindComponent<slide>() is not slide c || c.maxnum < Songs) throw new InvalidOperationException("the carousel does not hold the songs");
                idleMedian = Still(host, quick ? 200 : 600);
                (scrollMedian, scrollP99) = Scroll(host, quick ? 300 : 1200);
                (searchMedian, searchMax, shown) = Search(host);
            }
            double baseMedian, baseIdle;
            using (var host = NewHost(few))
            {
                Open(host, TitleScene.Name);
                Open(host, SongSelectScene.Name);
                baseIdle = Still(host, quick ? 200 : 600);
                (baseMedian, _) = Scroll(host, quick ? 300 : 1200);
            }
            return new Figures(coldMs, scanColdMs, scanMs, firstMs, laterMs, scrollMedian, scrollP99, baseMedian, scrollMedian / baseMedian, searchMedian, searchMax, shown, idleMedian, baseIdle);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A new host on the folder: the title, then the time song select takes to its first frame.</summary>
    public static double FirstList(string data)
    {
        using var host = NewHost(data);
        Open(host, TitleScene.Name);
        return Time(() => Open(host, SongSelectScene.Name));
    }

    static HeadlessHost NewHost(string data)
    {
        var host = new HeadlessHost(data, Path.Combine(AppContext.BaseDirectory, "assets"), 120, new Log(null, toConsole: false));
        SceneList.Register(host.scenes);
        host.services[typeof(Launch)] = new Launch { headless = true };
        host.prefs.SetInt(preferences.firstin.key, 1);
        host.prefs.SetInt(preferences.effect.key, 1);
        return host;
    }

    static void Open(HeadlessHost host, string name)
    {
        host.scenes.Load(name);
        host.scenes.ApplyPending();
        host.Step();
        if (host.fatalError != null) throw new InvalidOperationException(host.fatalError);
    }

    static double Time(Action a)
    {
        long t0 = Stopwatch.GetTimestamp();
        a();
        return (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }

    static double Still(HeadlessHost host, int frames)
    {
        host.Step(60);
        host.frameCpuStats.Reset();
        host.Step(frames);
        return host.frameCpuStats.median;
    }

    /// <summary>Down every few frames, then back up: the column always moving, a new song centred every few frames.</summary>
    static (double median, double p99) Scroll(HeadlessHost host, int frames)
    {
        host.frameCpuStats.Reset();
        for (int i = 0; i < frames; i++)
        {
            if (i % 4 == 0) host.script.PressKey(i / 4 % 80 < 40 ? Key.Down : Key.Up);
            host.Step();
        }
        return (host.frameCpuStats.median, host.frameCpuStats.Percentile(99));
    }

    /// <summary>Opens the search with "/" and types a two-word query a letter a frame: the time of each frame a letter went in.</summary>
    static (double median, double max, int shown) Search(HeadlessHost host)
    {
        var list = host.scene.FindComponent<songlist>();
        if (list == null) return (double.NaN, double.NaN, -1);
        host.script.PressKey(Key.Slash);
        host.Step(2);
        var times = new List<double>();
        foreach (var ch in "lumiere ada")
        {
            host.script.TypeText(ch.ToString());
            times.Add(Time(host.Step));
        }
        host.Step(2);
        if (list.query != "lumiere ada") throw new InvalidOperationException($"the search holds \"{list.query}\"");
        times.Sort();
        return (times[times.Count / 2], times[^1], list.shown.Count);
    }

    /// <summary>A 128-pixel cover: two colours of the song's own blended corner to corner, with a ring.</summary>
    static byte[] Cover(int song)
    {
        const int n = 128;
        var px = new byte[n * n * 4];
        double hue = song * 0.137 % 1;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                double t = (x + y) / (2.0 * n), r = Math.Sqrt((x - 64.0) * (x - 64.0) + (y - 64.0) * (y - 64.0));
                double light = 0.35 + 0.4 * t + (Math.Abs(r - 40) < 3 ? 0.25 : 0);
                for (int c = 0; c < 3; c++)
                    px[(y * n + x) * 4 + c] = (byte)Math.Clamp(255 * light * (0.6 + 0.4 * Math.Cos(2 * Math.PI * (hue + t * 0.3 + c / 3.0))), 0, 255);
                px[(y * n + x) * 4 + 3] = 255;
            }
        return Twinhand.Content.Art.Png.Encode(n, n, px);
    }

    /// <summary>Song folders as a player's would be: two- or three-word names, artists, a 20-second song, three charts and a cover.</summary>
    public static void MakeFolders(string songs, int count)
    {
        Directory.CreateDirectory(songs);
        var wav = Charts.SilentWav(20);
        var rng = new Random(26);

        for (int i = 0; i < count; i++)
        {
            var dir = Path.Combine(songs, $"song-{i:000}");
            Directory.CreateDirectory(dir);
            var name = $"{Words[rng.Next(Words.Length)]} {Words[rng.Next(Words.Length)]}{(rng.Next(3) == 0 ? " " + Words[rng.Next(Words.Length)] : "")} {i}";
            var artist = Artists[rng.Next(Artists.Length)];
            File.WriteAllText(Path.Combine(dir, playersongs.InfoFile), JsonRecords.Encode(new songfolderinfo { songname = name, artistname = artist, picture = "cover.png" }));
            File.WriteAllBytes(Path.Combine(dir, "track.wav"), wav);
            File.WriteAllBytes(Path.Combine(dir, "cover.png"), Cover(i));
            for (int l = 0; l < 3; l++)
            {
                var ms = Enumerable.Range(0, 20 + 15 * l).Select(k => 1000L + k * (17000L / (20 + 15 * l))).ToArray();
                File.WriteAllBytes(Path.Combine(dir, $"song-{i:000}{songcatalog.Suffixes[l]}.json"), chartfile.Write(Charts.Make(frames: 12).Taps(ms), null));
            }
        }
    }
}
