using System.Diagnostics;
using Twinhand.gameplay;
using Twinhand.platform;

namespace Twinhand.Bench;

/// <summary>
/// Auto-played stress charts from a few notes on the dial to as many as a chart can hold: what a frame
/// costs the game (scene step, layout, draw lists), per note on the dial, and what it allocates.
/// </summary>
public static partial class Program
{
    sealed class StressResult
    {
        public string stem;
        public double onScreenMean, updateMedian, updateP99, cpuMedian, cpuP99, allocPerFrame;
        public int onScreenMax, miss, gen2, objectsMax, liveSteps, entries, liveEntries, stepsAt, cameras;
        public long frames;
        public int rebuilds;
        public string kinds;
    }

    static StressResult StressRun(BenchAssets a, string stem, bool effects)
    {
        using var host = NewHost(a, "stress_" + stem);
        SetEffects(host, effects);
        var (conductor, _, _) = OpenPlay(host, stem, autoplay: true, expectNotes: -1);
        host.script.timeSourceMs = () => conductor.chartms;
        Press(host, conductor);
        var judge = host.scene.FindComponent<note_arrange>() ?? throw new InvalidOperationException("no judge");
        foreach (var st in new[] { host.updateStats, host.frameCpuStats }) st.Reserve(1 << 16);
        SettleGc();
        host.updateStats.Reset();
        host.frameCpuStats.Reset();
        var r = new StressResult { stem = stem };
        int g2 = GC.CollectionCount(2);
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        double onScreen = 0;
        long probeBytes = 0;
        var go = conductor.gameObject;
        while (go.activeSelf && !host.quitRequested && r.frames < 1 << 16)
        {
            host.Step();
            r.frames++;
            // spawned and not yet judged: the notes on their way round the dial
            int n = conductor.spawned - (judge.perfect_num + judge.good_num + judge.bad_num + judge.miss_num);
            onScreen += n;
            if (n > r.onScreenMax)
            {
                // what the probe itself allocates is not the run's
                long probeFrom = GC.GetAllocatedBytesForCurrentThread();
                r.onScreenMax = n;
                r.objectsMax = host.scene.allObjects.Count;
                var d = host.scene.DrawEntries();
                int live = 0;
                for (int i = 0; i < d.count; i++) if (d[i] is Renderer { live: true }) live++;
                r.kinds = string.Join(", ", host.headlessRender.lastFrame.lists.Select(l => $"{l.camera?.gameObject.name}: {l.count} items, {l.vertexFloats} mesh floats"));
                r.entries = d.count; r.liveEntries = live;
                r.stepsAt = host.scene.steps.count;
                r.liveSteps = 0;
                for (int i = 0; i < host.scene.steps.count; i++) if (host.scene.steps[i].live) r.liveSteps++;
                r.cameras = host.scene.cameras.Count;
                probeBytes += GC.GetAllocatedBytesForCurrentThread() - probeFrom;
            }
        }
        r.allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc - probeBytes) / (double)Math.Max(1, r.frames);
        r.gen2 = GC.CollectionCount(2) - g2;
        if (host.fatalError != null) throw new InvalidOperationException(host.fatalError);
        r.onScreenMean = onScreen / Math.Max(1, r.frames);
        r.updateMedian = host.updateStats.median;
        r.updateP99 = host.updateStats.Percentile(99);
        r.cpuMedian = host.frameCpuStats.median;
        r.cpuP99 = host.frameCpuStats.Percentile(99);
        r.miss = judge.miss_num;
        r.rebuilds = host.scene.rebuilds;
        return r;
    }

    /// <summary>The stress charts, each run a few times in this process after one warm-up; medians of the runs.</summary>
    static int StressRuns(bool quick, string only)
    {
        using var a = new BenchAssets();
        int runs = quick ? 1 : 3;
        Console.WriteLine($"stress charts, auto-play, effects on, {Fps} fps headless; medians of {runs} runs after a warm-up (µs)");
        Console.WriteLine($"{"chart",-14}{"on dial",9}{"max",6}{"update",9}{"p99",9}{"frame cpu",11}{"p99",9}{"cpu/note",10}{"B/frame",9}{"gen2",6}{"miss",6}{"objects",9}");
        var figures = new Dictionary<string, object>();
        var done = new List<(double dial, double cpu)>();
        foreach (var (stem, _, _) in BenchAssets.Stress)
        {
            if (only != null && !stem.Contains(only)) continue;
            StressRun(a, stem, effects: true);
            var rs = Enumerable.Range(0, runs).Select(_ => StressRun(a, stem, effects: true)).ToList();
            double M(Func<StressResult, double> f) => Median(rs.Select(f).ToArray());
            double cpu = M(x => x.cpuMedian), dial = M(x => x.onScreenMean);
            Console.WriteLine($"{stem,-14}{dial,9:0}{rs.Max(x => x.onScreenMax),6}{M(x => x.updateMedian),9:0.0}{M(x => x.updateP99),9:0.0}{cpu,11:0.0}" +
                              $"{M(x => x.cpuP99),9:0.0}{cpu / Math.Max(1, dial),10:0.00}{M(x => x.allocPerFrame),9:0.0}{rs.Sum(x => x.gen2),6}{rs.Max(x => x.miss),6}{rs.Max(x => x.objectsMax),9}");
            var peak = rs[0];
            Console.WriteLine($"    at the busiest frame: {peak.objectsMax} objects, {peak.entries} pictures ({peak.liveEntries} live), {peak.stepsAt} steps ({peak.liveSteps} live), {peak.cameras} cameras; keys handed out from scratch {peak.rebuilds} times; drawn: {peak.kinds}");
            figures[$"{stem}_on_dial"] = R(dial, 1);
            figures[$"{stem}_update_us_median"] = R(M(x => x.updateMedian), 2);
            figures[$"{stem}_frame_cpu_us_median"] = R(cpu, 2);
            figures[$"{stem}_frame_cpu_us_p99"] = R(M(x => x.cpuP99), 2);
            figures[$"{stem}_alloc_bytes_per_frame"] = R(M(x => x.allocPerFrame), 1);
            figures[$"{stem}_miss"] = rs.Max(x => x.miss);
            done.Add((dial, cpu));
        }
        // what one more note on the dial costs, between each chart and the next sparser one: flat when the cost is linear
        for (int i = 1; i < done.Count; i++)
        {
            double slope = (done[i].cpu - done[i - 1].cpu) / Math.Max(1, done[i].dial - done[i - 1].dial);
            Console.WriteLine($"each further note on the dial, {done[i - 1].dial:0} → {done[i].dial:0}: {slope:0.00} µs of frame cpu");
            figures[$"stress_slope_{i}_us_per_note"] = R(slope, 3);
        }
        Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(figures));
        return 0;
    }
}

public static partial class Program
{
    /// <summary>The draw lists of the densest stress chart's busiest frame, built again and again: their cost alone.</summary>
    static int StressBuild()
    {
        using var a = new BenchAssets();
        using var host = NewHost(a, "stress_build");
        SetEffects(host, true);
        var (conductor, _, _) = OpenPlay(host, "stress_10000", autoplay: true, expectNotes: -1);
        host.script.timeSourceMs = () => conductor.chartms;
        Press(host, conductor);
        // into the middle of the notes, where the dial holds the most
        host.Step(720);
        var scene = host.scene;
        for (int i = 0; i < 200; i++) host.frames.Build(scene, false);
        var times = new double[2000];
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.frames.Build(scene, false);
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            host.frames.EndFrame(false);
        }
        int items = host.frames.frame.lists.Sum(l => l.count);
        var byName = new Dictionary<string, int>();
        foreach (var l in host.frames.frame.lists)
            for (int i = 0; i < l.count; i++) { var n = l[i].source?.gameObject.name ?? "?"; byName[n] = byName.GetValueOrDefault(n) + 1; }
        Console.WriteLine("items by object: " + string.Join(", ", byName.OrderByDescending(p => p.Value).Take(8).Select(p => $"{p.Key} {p.Value}")));
        Console.WriteLine($"draw lists of the busiest frame ({items} items): median {Median(times):0.0} µs, fastest {times.Min():0.0} µs");
        return 0;
    }
}
