using Twinhand.charts;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;

namespace Twinhand.Bench;

/// <summary>
/// The play scene measured both ways a player meets it: in a new process (cold: nothing compiled, no
/// caches) and in a process that has already played (warm), for the densest built-in chart and the
/// 10000-note chart, with effects on and off; and the chart load itself, cold and warm.
/// </summary>
public static partial class Program
{
    /// <summary>The built-in song with the most notes a second, and its level (found once).</summary>
    const string DensestSong = "Storm Gate";
    /// <summary>
    /// Passed to OpenPlay as the level, while the chart loads name stormgate_sp.json directly;
    /// song, level and file name must be changed together.
    /// </summary>
    const int DensestLevel = 2;

    /// <summary>
    /// The assets folder beside the running program. The built-in measurements need it filled: a
    /// missing chart file makes the child fail and RunChild throw.
    /// </summary>
    static string BuiltInAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    static HeadlessHost BuiltInHost(BenchAssets a, string dataName)
    {
        // The assets come from the program's folder, but the data goes under the temporary root,
        // so it starts empty and is deleted with it.
        var data = a.FreshData(dataName);
        var host = new HeadlessHost(data, BuiltInAssets, Fps, new Log(Path.Combine(data, "twinhand.log"), toConsole: false));
        SceneList.Register(host.scenes);
        return host;
    }

    static void Matrix(BenchAssets a, Dictionary<string, object> figures, List<Row> rows, bool quick)
    {
        var densest = Path.Combine(BuiltInAssets, "texts", "stormgate_sp.json");
        foreach (var (label, path) in new[] { ("10000-note chart", a.playChartPath), ("densest built-in chart", densest) })
        {
            string key = path == densest ? "builtin" : "bench";
            var cold = RunChild("chart-load", path);
            double coldMs = cold.GetProperty("ms").GetDouble();
            var text = File.ReadAllText(path, Encoding.UTF8);
            chartfile.Read(text);
            long t0 = Stopwatch.GetTimestamp();
            chartfile.Read(File.ReadAllText(path, Encoding.UTF8));
            double warmMs = Ms(t0);
            figures[$"chart_load_{key}_cold_ms"] = R(coldMs, 2);
            figures[$"chart_load_{key}_warm_ms"] = R(warmMs, 2);
            rows.Add(new($"{label}: load (read + decode), cold", coldMs, "ms", path == densest ? null : 20));
            rows.Add(new($"{label}: load (read + decode), warm", warmMs, "ms", null));
        }

        foreach (var builtIn in new[] { false, true })
            foreach (var effects in new[] { true, false })
            {
                string key = $"{(builtIn ? "builtin" : "bench")}_{(effects ? "fx" : "nofx")}";
                string label = $"{(builtIn ? DensestSong + " _sp" : "10000 notes")}, effects {(effects ? "on" : "off")}";
                var c = RunChild("run", builtIn ? "builtin" : "bench", effects ? "1" : "0");
                var w = PlayRun(a, "warm_" + key, builtIn ? DensestSong : BenchAssets.PlaySong, autoplay: true, script: null, maxFrames: long.MaxValue, effects, builtIn);
                double cm = c.GetProperty("median").GetDouble(), cp = c.GetProperty("p99").GetDouble(), ca = c.GetProperty("alloc").GetDouble();
                int cg = c.GetProperty("gen2").GetInt32();
                figures[$"{key}_cold_update_us_median"] = R(cm, 2);
                figures[$"{key}_cold_update_us_p99"] = R(cp, 2);
                figures[$"{key}_cold_alloc_bytes_per_frame"] = R(ca, 1);
                figures[$"{key}_cold_gen2"] = cg;
                figures[$"{key}_warm_update_us_median"] = R(w.median, 2);
                figures[$"{key}_warm_update_us_p99"] = R(w.p99, 2);
                figures[$"{key}_warm_alloc_bytes_per_frame"] = R(w.allocPerFrame, 1);
                figures[$"{key}_warm_gen2"] = w.gen2;
                figures[$"{key}_warm_frame_cpu_us_median"] = R(w.cpuMedian, 2);
                figures[$"{key}_warm_frame_cpu_us_p99"] = R(w.cpuP99, 2);
                bool target = !builtIn && effects;
                rows.Add(new($"{label}, cold: update median", cm, "µs", target ? 30 : null));
                rows.Add(new($"{label}, cold: update p99", cp, "µs", target ? 150 : null));
                rows.Add(new($"{label}, cold: bytes per frame", ca, "B", target ? 0 : null));
                rows.Add(new($"{label}, cold: gen2 collections", cg, "", target ? 0 : null));
                rows.Add(new($"{label}, warm: update median / p99", w.median, $"/ {R(w.p99, 1)} µs", null));
                rows.Add(new($"{label}, warm: bytes per frame", w.allocPerFrame, "B", null));
                // the whole of the game's frame on the densest built-in chart: step, layout and draw lists
                rows.Add(new($"{label}, warm: frame cpu median", w.cpuMedian, "µs", builtIn ? 40 : null));
                rows.Add(new($"{label}, warm: frame cpu p99", w.cpuP99, "µs", builtIn ? 120 : null));
            }
    }

    /// <summary>The cold chart loads alone, each in a new process, <paramref name="runs"/> times: medians of the parts.</summary>
    static int ColdChartLoads(int runs)
    {
        using var a = new BenchAssets();
        var densest = Path.Combine(BuiltInAssets, "texts", "stormgate_sp.json");
        foreach (var (label, path) in new[] { ("10000-note chart", a.playChartPath), ("densest built-in chart", densest) })
        {
            var ms = new double[runs]; var read = new double[runs]; var decode = new double[runs]; var again = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                var c = RunChild("chart-load", path);
                (ms[i], read[i], decode[i], again[i]) = (c.GetProperty("ms").GetDouble(), c.GetProperty("read_ms").GetDouble(),
                    c.GetProperty("decode_ms").GetDouble(), c.GetProperty("second_decode_ms").GetDouble());
            }
            // Each median is taken on its own, so read and decode need not add up to the load
            // median.
            Console.WriteLine($"{label}, cold, {runs} new processes: load median {R(Median(ms), 2)} ms (min {R(ms.Min(), 2)}, max {R(ms.Max(), 2)}); " +
                              $"read {R(Median(read), 2)}, decode {R(Median(decode), 2)}, a second decode {R(Median(again), 2)} ms");
        }
        return 0;
    }

    /// <summary>This program again in a new process for one cold measurement; its last line is a JSON object.</summary>
    internal static JsonElement RunChild(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // run as "dotnet Twinhand.Bench.dll": the dll goes first
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("--child");
        foreach (var x in args) psi.ArgumentList.Add(x);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        if (p.ExitCode != 0 || !last.StartsWith('{')) throw new InvalidOperationException($"child {string.Join(' ', args)} failed ({p.ExitCode}): {output}");
        return JsonDocument.Parse(last).RootElement;
    }

    static int Child(string[] args)
    {
        switch (args[1])
        {
            case "song-select-first":
                Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["ms"] = SongSelectBench.FirstList(args[2]) }));
                return 0;
            case "chart-load":
            {
                long t0 = Stopwatch.GetTimestamp();
                var text = File.ReadAllText(args[2], Encoding.UTF8);
                double readMs = Ms(t0);
                long t1 = Stopwatch.GetTimestamp();
                if (args.Length > 3) chartfile.Read("{\"bpm\":1,\"notelist\":[{\"starttime\":1}],\"speed1\":[1]}");
                double tinyMs = Ms(t1);
                t1 = Stopwatch.GetTimestamp();
                var c = chartfile.Read(text);
                double decodeMs = Ms(t1);
                long t2 = Stopwatch.GetTimestamp();
                chartfile.Read(text);
                double againMs = Ms(t2);
                Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["ms"] = readMs + decodeMs, ["read_ms"] = readMs, ["decode_ms"] = decodeMs, ["second_decode_ms"] = againMs, ["tiny_first_ms"] = tinyMs, ["notes"] = c.notenum,
                }));
                return 0;
            }
            case "run":
            {
                using var a = new BenchAssets();
                bool builtIn = args[2] == "builtin";
                var r = PlayRun(a, "cold", builtIn ? DensestSong : BenchAssets.PlaySong, autoplay: true, script: null, maxFrames: long.MaxValue, args[3] == "1", builtIn);
                Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["median"] = r.median, ["p99"] = r.p99, ["alloc"] = r.allocPerFrame, ["gen2"] = r.gen2, ["frames"] = r.frames, ["finished"] = r.finished,
                }));
                return 0;
            }
            default:
                Console.Error.WriteLine($"unknown child run {args[1]}");
                return 2;
        }
    }
}
