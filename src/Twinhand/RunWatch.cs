using System.Text.Json;
using Twinhand.gameplay;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand;

/// <summary>Follows the play scene's run for the figures printed at the end.</summary>
public sealed class RunWatch
{
    readonly GameHost host;
    read conductor;
    note_arrange judge;
    Scene seen;
    long startAlloc, startFrame, endFrame;
    int startGen2, gen2;
    TimeSpan startCpu;
    readonly FrameStats divergence = new();
    const int SettleFrames = 10;
    int realignmentsSeen, sinceRealign = SettleFrames;
    double afterRealignMax;
    bool measuring;
    public bool Ended;
    public int Level;
    public string Song = "";

    public RunWatch(GameHost host) { this.host = host; }

    /// <summary>
    /// Runs a headless host from the start-up scene to the end of the run (or the time limit): the
    /// first press is a key that is no finger, and scripted touches follow chart time.
    /// </summary>
    public static RunWatch PlayHeadless(HeadlessHost host, double maxSeconds)
    {
        var run = new RunWatch(host);
        host.script.timeSourceMs = () => run.ChartMs;
        host.scenes.Load(SceneNames.Startup);
        host.scenes.ApplyPending();
        double fps = 1.0 / host.stepSeconds;
        long maxFrames = maxSeconds > 0 ? (long)Math.Ceiling(maxSeconds * fps) : long.MaxValue;
        for (long f = 0; f < maxFrames && !host.quitRequested && !run.Ended; f++)
        {
            if (run.Waiting) host.script.PressAnyKey();
            host.Step();
            run.AfterFrame();
        }
        return run;
    }

    public read Conductor { get { Find(); return conductor; } }
    public note_arrange Judge { get { Find(); return judge; } }

    void Find()
    {
        if (host.scene == seen) return;
        seen = host.scene;
        conductor = seen?.FindComponent<read>();
        judge = seen?.FindComponent<note_arrange>();
        measuring = false;
        var S = seen?.Find("data")?.GetComponent<songinfo>();
        if (S != null) { Song = S.songname; Level = S.level; }
    }

    public bool Waiting { get { Find(); return conductor != null && conductor.enabled && !conductor.begin; } }

    public double? ChartMs
    {
        get
        {
            Find();
            return conductor?.chartms;
        }
    }

    /// <summary>Milliseconds from the process's start to the end of the play scene's first frame (NaN until then).</summary>
    public double firstPlayFrameMs = double.NaN;

    public void AfterFrame()
    {
        Find();
        if (conductor == null) return;
        if (double.IsNaN(firstPlayFrameMs) && conductor.started)
            firstPlayFrameMs = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (conductor.begin && !measuring && !Ended)
        {
            measuring = true;
            ReserveForSong();
            host.updateStats.Reset();
            host.frameCpuStats.Reset();
            // window figures are the run's, from the first press: not the menus' or the wait before it
            host.frameStats.Reset();
            host.frameStats.skipFirst = 0;
            host.drawStats.Reset();
            if (host is RaylibHost rh)
                foreach (var st in new[] { rh.issueStats, rh.finishStats, rh.swapStats, rh.targetWaitStats }) st.Reset();
            startAlloc = GC.GetAllocatedBytesForCurrentThread();
            startFrame = host.clock.frameCount;
            startGen2 = GC.CollectionCount(2);
            startCpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            startReal = host.clock.realtimeSinceStartup;
            divergence.Reset();
        }
        if (measuring && !Ended && !double.IsNaN(conductor.lastdivergence))
        {
            double gap = Math.Abs(conductor.lastdivergence) * 1000;
            divergence.Add(gap);
            // a re-alignment is good when the music then stays put: the frames after it show whether it landed
            if (sinceRealign < SettleFrames) { sinceRealign++; afterRealignMax = Math.Max(afterRealignMax, gap); }
            if (conductor.realignments != realignmentsSeen) { realignmentsSeen = conductor.realignments; sinceRealign = 0; }
        }
        if (measuring && !Ended && !conductor.gameObject.activeSelf)
        {
            Ended = true;
            endFrame = host.clock.frameCount;
            endSeconds = conductor.charttime ?? 0;
            endReal = host.clock.realtimeSinceStartup;
            allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - startAlloc) / (double)Math.Max(1, endFrame - startFrame);
            gen2 = GC.CollectionCount(2) - startGen2;
        }
        // a run stopped by the time limit is measured to its last frame, not to the moment its figures are asked for
        if (measuring && !Ended) lastAlloc = GC.GetAllocatedBytesForCurrentThread();
    }

    long lastAlloc;

    double allocPerFrame, endSeconds, startReal, endReal;

    /// <summary>
    /// Room in every figure's samples for the whole song, made before the run: an array grown mid-run would
    /// count as the run's allocation, and a full one would lose the run's first samples.
    /// </summary>
    void ReserveForSong()
    {
        double seconds = (conductor.GetComponent<AudioSource>()?.clip?.length ?? 0) + 10;
        // a window may run uncapped, faster than the game's rate
        double fps = host is HeadlessHost hh ? 1.0 / hh.stepSeconds : 2.0 * Math.Max(host.clock.targetFrameRate, (host as RaylibHost)?.pace.fps ?? 0);
        int frames = (int)Math.Min(1 << 26, seconds * fps);
        foreach (var st in new[] { host.updateStats, host.frameCpuStats, host.drawStats, divergence }) st.Reserve(frames);
        if (host is not RaylibHost rh) return;
        foreach (var st in new[] { host.frameStats, rh.issueStats, rh.finishStats, rh.swapStats, rh.targetWaitStats }) st.Reserve(st.count + frames);
        // the input is read every poll step while frames wait, and a few times in every frame
        var gaps = ((RaylibInput)rh.inputSource).pollGaps;
        gaps.Reserve(gaps.count + (int)Math.Min(1 << 26, seconds / rh.pollStep + 4 * frames));
    }

    public string Figures(bool window)
    {
        Find();
        long frames = (Ended ? endFrame : host.clock.frameCount) - startFrame;
        if (!Ended && measuring)
        {
            allocPerFrame = (lastAlloc - startAlloc) / (double)Math.Max(1, frames);
            gen2 = GC.CollectionCount(2) - startGen2;
        }
        var d = new Dictionary<string, object>
        {
            ["scene"] = host.scene?.name ?? "",
            ["song"] = Song,
            ["level"] = Level,
            ["notes"] = conductor?.count ?? 0,
            ["spawned"] = conductor?.spawned ?? 0,
            ["frames"] = frames,
            ["seconds"] = Math.Round(Ended ? endSeconds : conductor?.charttime ?? 0, 3),
            ["finished"] = Ended,
            ["update_us_median"] = Math.Round(host.updateStats.median, 2),
            ["update_us_p99"] = Math.Round(host.updateStats.Percentile(99), 2),
            ["frame_cpu_us_median"] = Math.Round(host.frameCpuStats.median, 2),
            ["frame_cpu_us_p99"] = Math.Round(host.frameCpuStats.Percentile(99), 2),
            ["alloc_bytes_per_frame"] = Math.Round(allocPerFrame, 1),
            ["gen2_collections"] = measuring ? gen2 : 0,
            ["chart_load_ms"] = Math.Round(conductor?.chartloadms ?? 0, 2),
            ["first_play_frame_ms"] = double.IsNaN(firstPlayFrameMs) ? -1 : Math.Round(firstPlayFrameMs, 1),
            ["effects"] = preferences.Effects(host),
        };
        if (judge != null)
        {
            var t = judge.Tally();
            d["score"] = t.score;
            d["perfect"] = t.perfect;
            d["early"] = t.early;
            d["late"] = t.late;
            d["bad"] = t.bad;
            d["miss"] = t.miss;
            d["maxcombo"] = t.maxcombo;
            // a run that has not ended has no full combo to report yet
            d["fullcombo"] = judge.GetComponent<rank>()?.fullcombo ?? false;
            d["rank"] = scorebook.getrank(t.score);
            d["autoplay"] = judge.autoplay;
        }
        if (conductor != null && conductor.practice)
        {
            d["practice"] = true;
            d["rate"] = conductor.rate;
            d["passes"] = conductor.passes;
            // each pass's perfect, good, bad and miss
            d["pass_counts"] = conductor.passtallies.Select(p => new[] { p.perfect, p.good, p.bad, p.miss }).ToArray();
            // the run's length as it was heard: its chart seconds over the rate
            d["real_seconds"] = Math.Round((Ended ? endReal : host.clock.realtimeSinceStartup) - startReal, 3);
        }
        var live = host.LiveCounts();
        d["live_textures"] = live.textures;
        d["live_sounds"] = live.sounds;
        d["live_streams"] = live.streams;
        d["live_objects"] = live.objects;
        if (window)
        {
            d["frame_us_median"] = Math.Round(host.frameStats.median, 1);
            d["frame_us_p99"] = Math.Round(host.frameStats.Percentile(99), 1);
            d["fps_median"] = host.frameStats.median > 0 ? Math.Round(1e6 / host.frameStats.median, 1) : 0;
            // all threads' processor time (the software rasteriser's too): steadier than wall time on a busy machine
            if (measuring) d["cpu_us_per_frame"] = Math.Round((System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - startCpu).TotalMicroseconds / Math.Max(1, frames), 1);
            if (host is RaylibHost rh)
            {
                d["draw_issue_us_median"] = Math.Round(rh.issueStats.median, 1);
                d["draw_target_wait_us_median"] = Math.Round(rh.targetWaitStats.median, 1);
                d["draw_finish_us_median"] = Math.Round(rh.finishStats.median, 1);
                d["swap_us_median"] = Math.Round(rh.swapStats.median, 1);
                var gaps = ((RaylibInput)rh.inputSource).pollGaps;
                d["input_gap_us_median"] = Math.Round(gaps.median, 1);
                d["input_gap_us_p99"] = Math.Round(gaps.Percentile(99), 1);
                d["input_gap_us_max"] = Math.Round(gaps.max, 1);
                d["frame_pace"] = (rh.pace.vsync ? "vsync " : "") + (rh.pace.fps > 0 ? rh.pace.fps.ToString() : "unlimited");
            }
            d["max_divergence_ms"] = Math.Round((conductor?.maxdivergence ?? 0) * 1000, 2);
            d["divergence_ms_median"] = Math.Round(divergence.median, 2);
            d["divergence_ms_p99"] = Math.Round(divergence.Percentile(99), 2);
            d["realignments"] = conductor?.realignments ?? 0;
            d["divergence_ms_after_realign_max"] = Math.Round(afterRealignMax, 2);
            d["audio_device"] = host.audio.device.isReal;
            // where the window's memory lies as the figures are asked for (no collection forced: as the run left it)
            var (rss, anon) = SoakDriver.Resident();
            var gc = GC.GetGCMemoryInfo();
            d["rss_mb"] = Math.Round(rss / 1048576.0, 1);
            d["rss_anon_mb"] = Math.Round(anon / 1048576.0, 1);
            d["gc_heap_mb"] = Math.Round(gc.HeapSizeBytes / 1048576.0, 2);
            d["gc_committed_mb"] = Math.Round(gc.TotalCommittedBytes / 1048576.0, 2);
        }
        return JsonSerializer.Serialize(d);
    }
}
