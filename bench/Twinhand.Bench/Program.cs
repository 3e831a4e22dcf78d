using Twinhand.charts;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.rules;

namespace Twinhand.Bench;

/// <summary>
/// Frame-loop benchmark of the play scene with a 10000-note chart: chart load, scene set-up, a whole
/// auto-played run, a steady state with nothing to spawn, and a run judged from scripted touches.
/// </summary>
public static partial class Program
{
    /// <summary>
    /// Simulated frames per second, so one step is about 8.33 ms of game time however long it takes
    /// to compute; 1200 steps are 10 seconds.
    /// </summary>
    const double Fps = 120;
    /// <summary>
    /// Keeps a dot as the decimal sign in the table's values and targets, whatever the machine's
    /// culture.
    /// </summary>
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--child") return Child(args);
        bool quick = args.Contains("--quick");
        if (args.Length > 0 && args[0].StartsWith("--write-") && args[0].EndsWith("-chart")) return WriteChartCommand(args);
        if (args.Length > 0 && args[0] == "--draw-census") return DrawCensus(args);
        if (args.Contains("--draw-lists")) return DrawListBench.Run(quick);
        if (args.Contains("--stress-build")) return StressBuild();
        if (args.Contains("--stress")) return StressRuns(quick, args.SkipWhile(x => x != "--stress").Skip(1).FirstOrDefault(x => !x.StartsWith("--")));
        if (args.Contains("--chart-load")) return ColdChartLoads(quick ? 5 : 15);
        if (args.Contains("--stretch")) return StretchBench(quick);
        if (args.Contains("--analysis")) return AnalysisBench(quick);
        if (args.Contains("--analysis-report")) return AnalysisReport(args.Contains("--trace"));
        if (args.Contains("--chart-making")) return ChartMakingOnly(quick);
        if (args.Contains("--song-select")) return SongSelectBench.Run(quick);
        if (args.Length > 1 && args[0] == "--write-song-folders")
        {
            SongSelectBench.MakeFolders(args[1], args.Length > 2 ? int.Parse(args[2], inv) : SongSelectBench.Songs);
            return 0;
        }
        if (args.Contains("--alloc-frames")) return AllocFrames(args.SkipWhile(x => x != "--alloc-frames").Skip(1).FirstOrDefault());
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine("Usage: dotnet run -c Release --project bench/Twinhand.Bench [-- --quick] [--draw-lists] [--chart-load]");
            Console.WriteLine("  --stress [WORD] only the stress charts (those whose name has WORD): ~12, ~120 and ~1100 notes on the dial (10000 notes in 10.5 s)");
            Console.WriteLine("  --write-stress-chart PATH [PER_SECOND [SECONDS]]  write the densest stress chart (or one at that rate) as chart JSON");
            Console.WriteLine("  --write-densest-chart SOURCE PATH SECONDS  write SOURCE from the chart frame of its busiest stretch of SECONDS on, moved to time 0");
            Console.WriteLine("  --write-tap-chart PATH [SECONDS [SPACING_MS]]  write a chart of taps only, needles in turn (for press timing)");
            Console.WriteLine("  --draw-census [--song NAME] [--level N] [--data-dir DIR] [--size WxH] [--effects 0|1] [--seconds S]");
            Console.WriteLine("                 play a built-in song headless and print the medians of what each frame draws from the first press");
            Console.WriteLine("  --chart-load   only the chart loads in new processes, repeated (medians of read, decode and both)");
            Console.WriteLine("  --stretch      only the practice time-stretch: a sine's pitch and length error per rate, and a 120 s song's stretch time");
            Console.WriteLine("  --analysis     only the song analysis of a 3-minute song: time on one thread, bytes against the decoded song");
            Console.WriteLine("  --analysis-report  the song analysis measured on the synthesized and the built-in songs: tempo and its level,");
            Console.WriteLine("                 beat F (±70 ms), downbeat F, onset recall of strong onsets and precision (±50 ms), a row per song;");
            Console.WriteLine("                 --trace also prints the tempo's steps and each built-in song's beat offsets");
            Console.WriteLine("  --chart-making only the making of three charts from a three-minute song's analysis");
            Console.WriteLine("  --song-select  only song select with 500 of the player's song folders: the first list, frames still and scrolling, a typed search");
            Console.WriteLine("  --write-song-folders DIR [N]  write N (500) made-up song folders into DIR (a data folder's songs folder)");
            Console.WriteLine("  --alloc-frames [WORD]  only the runs (those whose label has WORD), probed frame by frame: every frame from the first press");
            Console.WriteLine("                 that allocates, and what allocated; frames with a collection in them are marked, as the counter may move there");
            return 0;
        }
        var total = Stopwatch.StartNew();
        var figures = new Dictionary<string, object>();
        var rows = new List<Row>();
        using var a = new BenchAssets();
        Console.WriteLine($"Twinhand frame-loop benchmark{(quick ? " (quick)" : "")}: {BenchAssets.Notes} notes, {BenchAssets.Bpm} bpm, {Fps} fps, " +
                          $"{(Debugger.IsAttached ? "debugger attached, " : "")}GC {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}");
        Console.WriteLine($"assets in {a.assets} ({new FileInfo(a.playChartPath).Length / 1024} KiB chart, {a.copiedPictures} pictures copied)");
        var problems = chartcheck.Check(a.playChart, 162);
        Console.WriteLine(problems.Count == 0 ? "chart check: ok" : $"chart check: {problems.Count} problems, first: {problems[0]}");
        Console.WriteLine();

        // 1. chart decode
        var text = File.ReadAllText(a.playChartPath, Encoding.UTF8);
        int decodeRuns = quick ? 8 : 20;
        for (int i = 0; i < 10; i++) chartfile.Read(text);
        var decode = new double[decodeRuns];
        long decodeBytes = 0;
        int decodeGen0 = GC.CollectionCount(0);
        for (int i = 0; i < decodeRuns; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            var c = chartfile.Read(text);
            decode[i] = Ms(t0);
            decodeBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            if (c.notelist.Length != BenchAssets.Notes) throw new InvalidOperationException("decoded chart lost notes");
        }
        figures["chart_decode_ms"] = R(Median(decode), 3);
        figures["chart_decode_ms_min"] = R(decode.Min(), 3);
        figures["chart_decode_ms_max"] = R(decode.Max(), 3);
        figures["chart_decode_alloc_bytes"] = decodeBytes / decodeRuns;
        figures["chart_decode_gen0_per_run"] = R((GC.CollectionCount(0) - decodeGen0) / (double)decodeRuns, 2);
        rows.Add(new("chart decode (chartfile.Read), median", Median(decode), "ms", 20));
        rows.Add(new("  fastest / slowest of the runs", decode.Min(), $"/ {R(decode.Max(), 1)}", null));
        rows.Add(new("  bytes allocated per decode", decodeBytes / (double)decodeRuns / 1e6, "MB", null));

        using (var h = NewHost(a, "read"))
        {
            var readMs = new double[decodeRuns];
            var loadMs = new double[decodeRuns];
            for (int i = 0; i < 3; i++) h.resources.LoadText("texts/" + BenchAssets.PlaySong + "_ez");
            for (int i = 0; i < decodeRuns; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                h.resources.LoadText("texts/" + BenchAssets.PlaySong + "_ez");
                readMs[i] = Ms(t0);
            }
            for (int i = 0; i < decodeRuns; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                chartfile.Read(h.resources.LoadText("texts/" + BenchAssets.PlaySong + "_ez"));
                loadMs[i] = Ms(t0);
            }
            figures["chart_load_ms"] = R(Median(loadMs), 3);
            rows.Add(new("chart load (read text + decode), median", Median(loadMs), "ms", 20));
            figures["chart_read_text_ms"] = R(Median(readMs), 3);
            rows.Add(new("chart text from disk (Resources.LoadText), median", Median(readMs), "ms", null));
        }

        // 2. scene set-up: build of the play scene plus its first frame, on fresh hosts
        int setupHosts = quick ? 3 : 11;
        var cold = Setup(a, firstLaunch: true);
        var build = new double[setupHosts];
        var first = new double[setupHosts];
        var setup = new double[setupHosts];
        int setupGen0 = GC.CollectionCount(0), setupGen1 = GC.CollectionCount(1), setupGen2 = GC.CollectionCount(2);
        for (int i = 0; i < setupHosts; i++)
        {
            var s = Setup(a, firstLaunch: false);
            (build[i], first[i], setup[i]) = (s.buildMs, s.firstFrameMs, s.buildMs + s.firstFrameMs);
        }
        var setupGcs = (GC.CollectionCount(0) - setupGen0, GC.CollectionCount(1) - setupGen1, GC.CollectionCount(2) - setupGen2);
        figures["scene_setup_ms"] = R(Median(setup), 3);
        figures["scene_setup_hosts"] = setupHosts;
        figures["scene_setup_gen0_total"] = setupGcs.Item1;
        figures["scene_setup_gen2_total"] = setupGcs.Item3;
        figures["scene_build_ms"] = R(Median(build), 3);
        figures["scene_first_frame_ms"] = R(Median(first), 3);
        figures["scene_setup_cold_ms"] = R(cold.buildMs + cold.firstFrameMs, 3);
        rows.Add(new("scene set-up (build + first frame), median", Median(setup), "ms", 20));
        rows.Add(new("  of which building the scene", Median(build), "ms", null));
        rows.Add(new("  of which the first frame (conductor set-up)", Median(first), "ms", null));
        rows.Add(new($"  collections in {setupHosts} set-ups: gen0 / gen1", setupGcs.Item1, $"/ {setupGcs.Item2}", null));
        rows.Add(new($"  gen2 (full) collections in {setupHosts} set-ups", setupGcs.Item3, "", null));
        rows.Add(new("  first host in the process (cold, JIT)", cold.buildMs + cold.firstFrameMs, "ms", null));
        var breakdown = SetupBreakdown(a);

        // 3. auto-play over the whole chart
        var auto = PlayRun(a, "autoplay", BenchAssets.PlaySong, autoplay: true, script: null, maxFrames: long.MaxValue, effects: true);
        Add(figures, rows, "autoplay", auto, "auto-play, whole chart, effects on");
        var autoOff = PlayRun(a, "autoplay_fxoff", BenchAssets.PlaySong, autoplay: true, script: null, maxFrames: long.MaxValue, effects: false);
        Add(figures, rows, "autoplay_fxoff", autoOff, "auto-play, whole chart, effects off");

        // 4. steady state: nothing is due for ten minutes
        var idle = IdleRun(a, warmup: quick ? 120 : 240, frames: 2000);
        figures["idle_alloc_bytes_per_frame"] = R(idle.allocPerFrame, 2);
        figures["idle_update_us_median"] = R(idle.median, 2);
        figures["idle_update_us_p99"] = R(idle.p99, 2);
        figures["idle_update_us_max"] = R(idle.max, 2);
        figures["idle_frames"] = idle.frames;
        figures["idle_gen0"] = idle.gen0;
        figures["idle_gen1"] = idle.gen1;
        figures["idle_gen2"] = idle.gen2;
        rows.Add(new("idle (10000 unplaced notes): update median", idle.median, "µs", 100));
        rows.Add(new("idle: update p99", idle.p99, "µs", 500));
        rows.Add(new("idle: update max", idle.max, "µs", null));
        rows.Add(new("idle: bytes allocated per frame", idle.allocPerFrame, "B", 0));

        // 5. judged from scripted touches
        var script = TouchScript(a.playChart, out int taps, out int holds);
        var touch = PlayRun(a, "touch", BenchAssets.PlaySong, autoplay: false, script, maxFrames: long.MaxValue, effects: true);
        Add(figures, rows, "touch", touch, "scripted touches, whole chart, effects on");
        figures["touch_script_events"] = taps * 2 + holds + 1;

        // 6. charts made from a song's analysis
        var making = ChartMaking.Measure(quick ? 3 : 7);
        figures["chart_making_ms"] = R(making.median, 1);
        rows.Add(new("chart making from a 3-minute song's analysis (3 charts), median", making.median, "ms", 500));

        // cold (a new process, nothing compiled yet) against warm (this process, after the runs above)
        Matrix(a, figures, rows, quick);

        // where a playing frame's bytes go (not part of the timed figures)
        int probeSkip = quick ? 1200 : 2400, probeFrames = quick ? 1200 : 2400;
        var playing = PlayingSources(a, probeSkip, probeFrames, keepAll: true);
        var touching = PlayingSources(a, probeSkip, probeFrames, TouchScript(a.playChart, out _, out _));

        figures["quick"] = quick;
        figures["total_seconds"] = R(total.Elapsed.TotalSeconds, 1);

        Console.WriteLine();
        PrintTable(rows);
        Console.WriteLine();
        Console.WriteLine($"auto-play: {auto.frames} frames, {auto.spawned} notes spawned, perfect {auto.perfect}, miss {auto.miss}, " +
                          $"{auto.spawnFrames} frames spawned notes ({R(auto.spawnFrameAlloc, 0)} B each), " +
                          $"{R(auto.quietFrameAlloc, 1)} B per frame without spawning; {R(auto.wallSeconds, 2)} s wall");
        Console.WriteLine($"touches:   {touch.frames} frames, {taps} taps + {holds} moves on a held finger, perfect {touch.perfect}, good {touch.good}, " +
                          $"bad {touch.bad}, miss {touch.miss}, score {touch.score}; {R(touch.wallSeconds, 2)} s wall");
        if (idle.sources.Count > 0)
        {
            Console.WriteLine("idle allocations by source (bytes per frame):");
            foreach (var p in idle.sources) Console.WriteLine($"  {p.bytesPerFrame,10:0.0}  {p.name}");
        }
        else Console.WriteLine("idle allocations by source: none (every component's update, input, audio, draw and save allocate nothing)");
        Console.WriteLine($"auto-play allocations by source, {probeFrames} frames from {probeSkip / Fps:0} s in (bytes per frame):");
        foreach (var p in playing.Where(p => p.bytesPerFrame != 0).Take(12)) Console.WriteLine($"  {p.bytesPerFrame,10:0.0}  {p.name}");
        Console.WriteLine($"auto-play time by kind of step, effects on, same frames (µs per frame):");
        foreach (var g in playing.GroupBy(p => p.name.Split(" on ")[0]).Select(g => (name: g.Key, us: g.Sum(p => p.usPerFrame))).OrderByDescending(g => g.us).Take(10))
            Console.WriteLine($"  {g.us,10:0.00}  {g.name}");
        Console.WriteLine($"scripted-touch allocations by source, same frames (bytes per frame):");
        foreach (var p in touching.Take(12)) Console.WriteLine($"  {p.bytesPerFrame,10:0.0}  {p.name}");
        Console.WriteLine("play scene's first frame, slowest parts (one fresh host):");
        foreach (var p in breakdown.Take(6)) Console.WriteLine($"  {p.usPerFrame / 1000,8:0.000} ms  {p.bytesPerFrame / 1e6,7:0.000} MB  {p.name}");
        Console.WriteLine($"total {R(total.Elapsed.TotalSeconds, 1)} s");
        Console.WriteLine(JsonSerializer.Serialize(figures));
        return 0;
    }

    static int ChartMakingOnly(bool quick)
    {
        var (median, min, notes) = ChartMaking.Measure(quick ? 3 : 9);
        PrintTable([new("chart making from a 3-minute song's analysis (3 charts), median", median, "ms", 500), new("  fastest of the runs", min, "ms", null), new("  notes made", notes, "", null)]);
        return 0;
    }

    // ---------- host and play scene ----------

    static HeadlessHost NewHost(BenchAssets a, string dataName, ScriptedInput script = null, bool keepData = false)
    {
        // With keepData the folder is named but not created or emptied, so an earlier call with
        // the same name must have made it.
        var data = keepData ? Path.Combine(a.data, dataName) : a.FreshData(dataName);
        var host = new HeadlessHost(data, a.assets, Fps, new Log(Path.Combine(data, "twinhand.log"), toConsole: false), script);
        SceneList.Register(host.scenes);
        return host;
    }

    /// <summary>
    /// Does what song select does (the carrier for the chosen song) and loads the play scene; returns the
    /// conductor after the scene's first frame, with the build and first-frame times.
    /// </summary>
    static (read conductor, double buildMs, double firstFrameMs) OpenPlay(HeadlessHost host, string song, bool autoplay, Action firstFrame = null,
                                                                         int level = 0, int expectNotes = BenchAssets.Notes)
    {
        host.scenes.Load(StartupScene.Name);
        host.scenes.ApplyPending();
        var entry = songcatalog.Find(songcatalog.Load(host), song) ?? throw new InvalidOperationException($"song {song} not in the list");
        Launch.MakeCarrier(host.scene, entry, level, autoplay);
        long t0 = Stopwatch.GetTimestamp();
        host.scenes.Load(SampleScene.Name);
        host.scenes.ApplyPending();
        double buildMs = Ms(t0);
        long t1 = Stopwatch.GetTimestamp();
        if (firstFrame != null) firstFrame(); else host.Step();
        double firstMs = Ms(t1);
        if (host.fatalError != null) throw new InvalidOperationException(host.fatalError);
        var conductor = host.scene.FindComponent<read>() ?? throw new InvalidOperationException("the play scene has no conductor");
        if (expectNotes >= 0 && conductor.count != expectNotes) throw new InvalidOperationException($"conductor holds {conductor.count} notes");
        return (conductor, buildMs, firstMs);
    }

    /// <summary>Set-up on a fresh host; the data folder is shared after the first, as on a player's later launches.</summary>
    static (double buildMs, double firstFrameMs) Setup(BenchAssets a, bool firstLaunch)
    {
        using var host = firstLaunch ? NewHost(a, "setup") : NewHost(a, "setup", keepData: true);
        var (_, b, f) = OpenPlay(host, BenchAssets.PlaySong, autoplay: true);
        return (b, f);
    }

    /// <summary>The play scene's first frame on a fresh host, taken apart by the probe.</summary>
    static List<FrameProbe.Source> SetupBreakdown(BenchAssets a)
    {
        using var host = NewHost(a, "setup", keepData: true);
        List<FrameProbe.Source> parts = null;
        OpenPlay(host, BenchAssets.PlaySong, autoplay: true, () => parts = FrameProbe.Run(host, 1));
        return parts.OrderByDescending(p => p.usPerFrame).ToList();
    }

    /// <summary>The player's settings as a first launch leaves them (effects and highlighting on), or effects off.</summary>
    static void SetEffects(HeadlessHost host, bool effects)
    {
        host.prefs.SetInt(preferences.effect.key, effects ? 1 : 0);
        host.prefs.SetInt(preferences.highlight.key, 1);
    }

    static void Press(HeadlessHost host, read conductor)
    {
        host.script.PressAnyKey();
        host.Step();
        // Without this check a press that was missed would leave the measured loop timing a scene
        // that only waits.
        if (!conductor.begin) throw new InvalidOperationException("the first press did not start the run");
    }

    static void SettleGc()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees what the finalizers released in between, so leftovers from
        // set-up are less likely to cause a collection in the measured frames.
        GC.Collect();
    }

    sealed class RunResult
    {
        public long frames, spawnFrames, allocFrames, maxFrameAlloc, maxAllocFrame;
        public double median, p99, max, cpuMedian, cpuP99, allocPerFrame, spawnFrameAlloc, quietFrameAlloc, wallSeconds;
        public int gen0, gen1, gen2, spawned, perfect, good, early, late, bad, miss, score;
        /// <summary>
        /// True when the conductor's object was switched off, which ends a run; false when the
        /// frame limit or a quit request stopped it first.
        /// </summary>
        public bool finished;
        /// <summary>
        /// Filled by IdleRun only; in the other runs it stays empty.
        /// </summary>
        public List<FrameProbe.Source> sources = new();
    }

    /// <summary>A whole run from the first press to the results, as the headless runner measures it.</summary>
    static RunResult PlayRun(BenchAssets a, string name, string song, bool autoplay, ScriptedInput script, long maxFrames, bool effects,
                             bool builtIn = false)
    {
        using var host = builtIn ? BuiltInHost(a, name) : NewHost(a, name, script);
        SetEffects(host, effects);
        var (conductor, _, _) = builtIn ? OpenPlay(host, song, autoplay, level: DensestLevel, expectNotes: -1) : OpenPlay(host, song, autoplay);
        // script time is chart time, as in the headless runner
        host.script.timeSourceMs = () => conductor.chartms;
        Press(host, conductor);
        var judge = host.scene.FindComponent<note_arrange>();

        // the frame-time arrays must not grow inside the measured run
        host.updateStats.Reserve(1 << 17);
        host.drawStats.Reserve(1 << 17);
        host.frameCpuStats.Reserve(1 << 17);
        SettleGc();
        var r = new RunResult();
        host.updateStats.Reset();
        host.frameCpuStats.Reset();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        long spawnBytes = 0, quietBytes = 0;
        var wall = Stopwatch.StartNew();
        var go = conductor.gameObject;
        while (go.activeSelf && !host.quitRequested && r.frames < maxFrames)
        {
            int before = conductor.spawned;
            long b = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long d = GC.GetAllocatedBytesForCurrentThread() - b;
            r.frames++;
            if (d > 0) r.allocFrames++;
            if (d > r.maxFrameAlloc) (r.maxFrameAlloc, r.maxAllocFrame) = (d, r.frames);
            if (conductor.spawned != before) { r.spawnFrames++; spawnBytes += d; }
            else quietBytes += d;
        }
        wall.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        r.gen0 = GC.CollectionCount(0) - g0;
        r.gen1 = GC.CollectionCount(1) - g1;
        r.gen2 = GC.CollectionCount(2) - g2;
        if (host.fatalError != null) throw new InvalidOperationException(host.fatalError);
        r.finished = !go.activeSelf;
        r.wallSeconds = wall.Elapsed.TotalSeconds;
        r.allocPerFrame = allocated / (double)Math.Max(1, r.frames);
        r.spawnFrameAlloc = spawnBytes / (double)Math.Max(1, r.spawnFrames);
        r.quietFrameAlloc = quietBytes / (double)Math.Max(1, r.frames - r.spawnFrames);
        r.median = host.updateStats.median;
        r.p99 = host.updateStats.Percentile(99);
        r.max = host.updateStats.max;
        r.cpuMedian = host.frameCpuStats.median;
        r.cpuP99 = host.frameCpuStats.Percentile(99);
        r.spawned = conductor.spawned;
        if (judge != null)
        {
            (r.perfect, r.good, r.early, r.late, r.bad, r.miss) = (judge.perfect_num, judge.good_num, judge.early_num, judge.late_num, judge.bad_num, judge.miss_num);
            r.score = (int)judge.score;
        }
        return r;
    }

    /// <summary>The first press done and every note ten minutes away: the per-frame cost of waiting.</summary>
    static RunResult IdleRun(BenchAssets a, int warmup, int frames)
    {
        using var host = NewHost(a, "idle");
        var (conductor, _, _) = OpenPlay(host, BenchAssets.IdleSong, autoplay: true);
        Press(host, conductor);
        host.Step(warmup);
        SettleGc();
        var r = new RunResult();
        host.updateStats.Reset();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        r.gen0 = GC.CollectionCount(0) - g0;
        r.gen1 = GC.CollectionCount(1) - g1;
        r.gen2 = GC.CollectionCount(2) - g2;
        if (host.fatalError != null) throw new InvalidOperationException(host.fatalError);
        // Checks that the run really was idle; a spawned note or an ended run would make the
        // figures describe something else.
        if (!conductor.gameObject.activeSelf || conductor.spawned != 0) throw new InvalidOperationException("the idle run ended or spawned notes");
        r.frames = frames;
        r.allocPerFrame = allocated / (double)frames;
        r.median = host.updateStats.median;
        r.p99 = host.updateStats.Percentile(99);
        r.max = host.updateStats.max;
        // Runs after all results are read, so the probe's overhead is not in them. Only sources
        // that allocated are kept; an empty list means none did.
        r.sources = FrameProbe.Run(host, 200).Where(p => p.bytesPerFrame != 0).OrderByDescending(p => p.bytesPerFrame).ToList();
        return r;
    }

    static List<FrameProbe.Source> PlayingSources(BenchAssets a, int skip, int frames, ScriptedInput script = null, bool keepAll = false)
    {
        using var host = NewHost(a, "probe", script);
        SetEffects(host, true);
        // Auto-play and a touch script exclude each other: giving a script turns auto-play off.
        var (conductor, _, _) = OpenPlay(host, BenchAssets.PlaySong, autoplay: script == null);
        host.script.timeSourceMs = () => conductor.chartms;
        Press(host, conductor);
        // Steps past the start of the run unmeasured, so the probe sees a stretch where notes are
        // being played.
        host.Step(skip);
        return FrameProbe.Run(host, frames).Where(p => keepAll || p.bytesPerFrame != 0).OrderByDescending(p => p.bytesPerFrame).ToList();
    }

    /// <summary>
    /// Each run stepped as the host steps it, counting every frame from the first press that allocates; the
    /// same run is then played again on a new host and just those frames are taken apart by the probe. A
    /// frame that allocates only in the first run did so once per process (a first call).
    /// </summary>
    static int AllocFrames(string only)
    {
        using var a = new BenchAssets();
        foreach (var (label, builtIn, effects, touches) in new[] { ("auto-play, effects on", false, true, false), ("auto-play, effects off", false, false, false),
                     ("scripted touches, effects on", false, true, true), ("scripted touches, effects off", false, false, true),
                     ($"{DensestSong}, effects on", true, true, false), ($"{DensestSong}, effects off", true, false, false),
                     ($"{DensestSong}, scripted touches, effects on", true, true, true), ("stress_10000, effects on", false, true, false) })
        {
            if (only != null && !label.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            var found = new List<(int frame, long bytes, bool gc)>();
            int frames = 0;
            using (var host = AllocRun(a, builtIn, effects, touches, out var conductor, label.StartsWith("stress") ? label.Split(',')[0] : null))
            {
                while (conductor.gameObject.activeSelf && frames < 40000)
                {
                    int gcs = GC.CollectionCount(0);
                    long b = GC.GetAllocatedBytesForCurrentThread();
                    host.Step();
                    long d = GC.GetAllocatedBytesForCurrentThread() - b;
                    if (d != 0) found.Add((frames, d, GC.CollectionCount(0) != gcs));
                    frames++;
                }
            }
            Console.WriteLine($"{label}: {frames} frames, {found.Count} allocated, {found.Sum(f => f.bytes)} B in all" +
                              (found.Any(f => f.gc) ? $" ({found.Count(f => f.gc)} of them with a collection, where the counter may move)" : ""));
            if (found.Count == 0) continue;
            using (var host = AllocRun(a, builtIn, effects, touches, out var conductor, label.StartsWith("stress") ? label.Split(',')[0] : null))
            {
                int f = 0;
                foreach (var (frame, bytes, gc) in found.Take(40))
                {
                    for (; f < frame; f++) host.Step();
                    string parts = "";
                    FrameProbe.Run(host, 1, (_, by) => parts = by.Count == 0 ? "nothing in the second run"
                        : string.Join(", ", by.OrderByDescending(p => p.Value).Select(p => $"{p.Value} B {p.Key}")));
                    f++;
                    string end = conductor.gameObject.activeSelf ? "" : " (the run's end: results, and the score book saved unless auto-played)";
                    Console.WriteLine($"  frame {frame,6}{(gc ? " (gc)" : "")}{end}: {bytes} B; {parts}");
                }
            }
        }
        return 0;
    }

    /// <summary>A host with the play scene open as the allocation run wants it, after the first press.</summary>
    static HeadlessHost AllocRun(BenchAssets a, bool builtIn, bool effects, bool touches, out read conductor, string stress = null)
    {
        var host = builtIn ? BuiltInHost(a, "allocframes") : NewHost(a, "allocframes", touches ? TouchScript(a.playChart, out _, out _) : null);
        SetEffects(host, effects);
        var c = builtIn ? OpenPlay(host, DensestSong, !touches, level: DensestLevel, expectNotes: -1).conductor
              : stress != null ? OpenPlay(host, stress, true, expectNotes: -1).conductor
              : OpenPlay(host, BenchAssets.PlaySong, !touches).conductor;
        if (builtIn && touches) AddTaps(c, host.script);
        host.script.timeSourceMs = () => c.chartms;
        Press(host, c);
        conductor = c;
        return host;
    }

    /// <summary>
    /// A tap (own finger, down at the note's time) for every tap note; one finger held from the start
    /// judges the drags, and moves at each slide's time judge the slides.
    /// </summary>
    static ScriptedInput TouchScript(writeinfo chart, out int taps, out int moves)
    {
        // Finger 0 goes down at time 0 and gets no Ended event, so it stays down for the whole
        // run.
        var events = new List<(double ms, int finger, TouchPhase phase)> { (0, 0, TouchPhase.Began) };
        taps = moves = 0;
        foreach (var n in chart.notelist)
        {
            if (n.type == 0)
            {
                // Fingers 1 to 8 in turn: taps 0 to 7 use 1 to 8, and tap 8 uses 1 again. In the
                // bench chart that is at least 8 notes or about 124 ms later, so the finger, up
                // after 30 ms, is free again.
                int finger = 1 + taps++ % 8;
                events.Add((n.starttime, finger, TouchPhase.Began));
                events.Add((n.starttime + 30, finger, TouchPhase.Ended));
            }
            else if (n.type == 2) { events.Add((n.starttime, 0, TouchPhase.Moved)); moves++; }
        }
        var script = new ScriptedInput();
        // Sorting is needed because a release can fall after the next note: with notes at 2000 and
        // 2015, the first tap ends at 2030. OrderBy is stable, so events at the same time keep the
        // order in which they were made.
        foreach (var e in events.OrderBy(e => e.ms)) script.Add(e.ms, e.finger, e.phase);
        return script;
    }

    /// <summary>Every tap note of a loaded chart tapped on time by fingers in turn; the other notes are left to miss.</summary>
    static void AddTaps(read conductor, ScriptedInput script)
    {
        int taps = 0;
        for (int i = 0; i < conductor.count; i++)
        {
            if (conductor.types[i] != 0) continue;
            int finger = 1 + taps++ % 8;
            // conductor.notes holds the start times in milliseconds, on the same clock that
            // timeSourceMs gives to the script.
            script.Add(conductor.notes[i], finger, TouchPhase.Began);
            script.Add(conductor.notes[i] + 30, finger, TouchPhase.Ended);
        }
    }

    // ---------- output ----------

    readonly record struct Row(string label, double value, string unit, double? target);

    static void Add(Dictionary<string, object> f, List<Row> rows, string key, RunResult r, string title)
    {
        f[key + "_update_us_median"] = R(r.median, 2);
        f[key + "_update_us_p99"] = R(r.p99, 2);
        f[key + "_update_us_max"] = R(r.max, 2);
        f[key + "_frame_cpu_us_median"] = R(r.cpuMedian, 2);
        f[key + "_frame_cpu_us_p99"] = R(r.cpuP99, 2);
        f[key + "_alloc_bytes_per_frame"] = R(r.allocPerFrame, 1);
        f[key + "_alloc_bytes_per_quiet_frame"] = R(r.quietFrameAlloc, 1);
        f[key + "_gen0"] = r.gen0;
        f[key + "_gen1"] = r.gen1;
        f[key + "_gen2"] = r.gen2;
        f[key + "_frames"] = r.frames;
        f[key + "_allocating_frames"] = r.allocFrames;
        f[key + "_max_frame_alloc_bytes"] = r.maxFrameAlloc;
        f[key + "_spawned"] = r.spawned;
        f[key + "_finished"] = r.finished;
        f[key + "_perfect"] = r.perfect;
        f[key + "_good"] = r.good;
        f[key + "_bad"] = r.bad;
        f[key + "_miss"] = r.miss;
        f[key + "_score"] = r.score;
        f[key + "_wall_seconds"] = R(r.wallSeconds, 3);
        rows.Add(new($"{title}: update median", r.median, "µs", 100));
        rows.Add(new($"{key}: update p99", r.p99, "µs", 500));
        rows.Add(new($"{key}: update max", r.max, "µs", null));
        rows.Add(new($"{key}: frame cpu (step, layout, draw lists) median", r.cpuMedian, "µs", null));
        rows.Add(new($"{key}: frame cpu p99", r.cpuP99, "µs", null));
        rows.Add(new($"{key}: bytes allocated per frame", r.allocPerFrame, "B", null));
        rows.Add(new($"{key}: frames that allocated / most in one frame", r.allocFrames, $"/ {r.maxFrameAlloc} B (frame {r.maxAllocFrame})", null));
        rows.Add(new($"{key}: gen0 / gen1 collections", r.gen0, $"/ {r.gen1}", null));
        rows.Add(new($"{key}: gen2 (full) collections", r.gen2, "", 0));
    }

    static void PrintTable(List<Row> rows)
    {
        // Max throws on an empty list, so at least one row is needed.
        int w = rows.Max(r => r.label.Length) + 2;
        Console.WriteLine($"{"figure".PadRight(w)}{"value",12}  {"unit",-6}{"target",10}  verdict");
        Console.WriteLine(new string('-', w + 40));
        foreach (var r in rows)
        {
            string target = r.target is double t ? "≤ " + t.ToString("0.##", inv) : "";
            // The limit itself still passes, so a target of 0 is met only by exactly 0.
            string verdict = r.target is double t2 ? (r.value <= t2 ? "PASS" : "OVER") : "";
            // Values of 1000 or more, and whole ones, show at most one decimal, the rest up to
            // three: 1234.56 prints as 1234.6 and 12.3456 as 12.346.
            Console.WriteLine($"{r.label.PadRight(w)}{r.value.ToString(r.value >= 1000 || r.value == Math.Floor(r.value) ? "0.#" : "0.###", inv),12}  {r.unit,-6}{target,10}  {verdict}");
        }
    }

    /// <summary>
    /// Turns clock ticks into milliseconds: at 10,000,000 ticks a second, 25,000 ticks are 2.5 ms.
    /// </summary>
    static double Ms(long t0) => (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;

    static double Median(double[] v)
    {
        // Sorts a copy, so the caller's samples keep their order.
        var c = (double[])v.Clone();
        Array.Sort(c);
        // An even count averages the middle pair: 1, 2, 4, 9 gives 3. An empty array throws, so
        // callers need at least one sample.
        return c.Length % 2 == 1 ? c[c.Length / 2] : (c[c.Length / 2 - 1] + c[c.Length / 2]) / 2;
    }

    /// <summary>
    /// Math.Round sends exact halves to the even digit, so R(2.5, 0) is 2.
    /// </summary>
    static double R(double v, int digits) => Math.Round(v, digits);
}
