using System.Globalization;
using System.Text.Json;
using Twinhand.gameplay;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;

namespace Twinhand;

/// <summary>The process's memory and the game's live counts at one moment of a soak.</summary>
/// <remarks>The first figures are as found; <see cref="gcLiveBytes"/> and <see cref="rssAfterGcBytes"/> follow a full collection, which tells what is held from what is only not collected yet.</remarks>
public readonly record struct SoakSample(int cycle, double seconds, long rssBytes, long rssAnonBytes, long gcTotalBytes, long gcHeapBytes,
    long gcCommittedBytes, int gen2, (int textures, int sounds, int streams, int shaders, int targets, int objects) live,
    long gcLiveBytes, long rssAfterGcBytes)
{
    const double MB = 1 << 20;

    public string Json() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["cycle"] = cycle,
        ["seconds"] = Math.Round(seconds, 1),
        ["rss_mb"] = Math.Round(rssBytes / MB, 1),
        ["rss_anon_mb"] = Math.Round(rssAnonBytes / MB, 1),
        ["gc_total_mb"] = Math.Round(gcTotalBytes / MB, 2),
        ["gc_heap_mb"] = Math.Round(gcHeapBytes / MB, 2),
        ["gc_committed_mb"] = Math.Round(gcCommittedBytes / MB, 2),
        ["gen2_collections"] = gen2,
        ["gc_live_mb"] = Math.Round(gcLiveBytes / MB, 2),
        ["rss_after_gc_mb"] = Math.Round(rssAfterGcBytes / MB, 1),
        ["live_textures"] = live.textures,
        ["live_sounds"] = live.sounds,
        ["live_streams"] = live.streams,
        ["live_shaders"] = live.shaders,
        ["live_targets"] = live.targets,
        ["live_objects"] = live.objects,
    });
}

/// <summary>
/// Plays the game by itself from start-up through cycles of song select → a short auto-played run of the next
/// built-in song → results → song select, pressing the keys a player would, and takes a <see cref="SoakSample"/>
/// on song select every <see cref="every"/> cycles: memory that grows only over a long session shows here,
/// beside the live counts the game keeps itself.
/// </summary>
public sealed class SoakDriver
{
    readonly GameHost host;
    readonly int cycles;
    readonly int builtIn;
    public int every = 10;
    /// <summary>Chart seconds a run plays before it ends as a finished song does (the results follow).</summary>
    public double playSeconds = 3;
    /// <summary>Real seconds a screen is given before the next press (its fade-in is one).</summary>
    public double settleSeconds = 1.2;
    /// <summary>One screen taking longer than this has stuck: the soak fails instead of running on.</summary>
    public double stuckSeconds = 60;
    public readonly List<SoakSample> samples = new();
    /// <summary>Told each sample as it is taken.</summary>
    public Action<SoakSample> report;
    public int cycle { get; private set; }
    public bool done { get; private set; }

    Scene seen;
    float seenAt;
    bool acted, played;
    int target = -1;

    public SoakDriver(GameHost host, int cycles)
    {
        this.host = host;
        this.cycles = cycles;
        host.onInput += Inject;
        builtIn = Math.Max(1, songcatalog.Load(host)?.songs.Count(s => s.folder == null) ?? 1);
    }

    /// <summary>Drives a window from its first frame; a line of figures goes to standard output every ten cycles.</summary>
    public static SoakDriver Attach(RaylibHost host, int cycles)
    {
        var d = new SoakDriver(host, cycles) { report = s => Console.WriteLine(s.Json()) };
        var before = host.frameHook;
        host.frameHook = () => { before?.Invoke(); d.AfterFrame(); };
        return d;
    }

    float now => host.clock.realtimeSinceStartup;

    public void AfterFrame()
    {
        var scene = host.scene;
        if (done || scene == null) return;
        if (scene != seen)
        {
            if (scene.name == SongSelectScene.Name && played) cycle++;
            seen = scene;
            seenAt = now;
            acted = played = false;
            target = -1;
        }
        if (now - seenAt > stuckSeconds) { done = true; host.Fail($"soak: stuck on {scene.name} in cycle {cycle + 1}"); return; }
        bool settled = now - seenAt >= settleSeconds;
        switch (scene.name)
        {
            case CalibrationScene.Name:
                // the very first launch opens calibration; Esc leaves it for the title
                if (settled && !acted) { acted = true; Press(scene, Key.Escape); }
                break;
            case TitleScene.Name:
                if (settled && !acted) { acted = true; Press(scene, Key.None); }
                break;
            case SongSelectScene.Name:
                if (settled) SongSelect(scene);
                break;
            case SampleScene.Name:
                Run(scene);
                break;
            case StartupScene.Name:
                break;
            default:
                done = true;
                host.Fail($"soak: the game went to {scene.name} in cycle {cycle + 1}");
                break;
        }
    }

    void SongSelect(Scene scene)
    {
        if (!acted)
        {
            acted = true;
            if (cycle % every == 0 || cycle >= cycles) Sample();
            if (cycle >= cycles) { done = true; host.Quit(); return; }
            // the next built-in song, chosen by a click on its node
            target = cycle % builtIn;
            slide.NodeAt(scene.Find("content"), target)?.GetComponent<Button>()?.onClick?.Invoke();
            return;
        }
        var carousel = scene.FindComponent<slide>();
        var panel = scene.FindComponent<switchinfo>();
        var auto = scene.FindComponent<autostart>();
        if (carousel == null || panel == null || auto == null || target < 0) return;
        if (carousel.node != target || panel.shownNode != target) return;
        if (pressPending) return;
        // auto play is the fifth tap on the best-score area, or A five times
        if (!auto.isAuto) { Press(scene, Key.A); return; }
        if (!played) { played = true; Press(scene, Key.Enter); }
    }

    void Run(Scene scene)
    {
        var conductor = scene.FindComponent<read>();
        if (conductor == null) return;
        if (conductor.enabled && !conductor.begin && !acted && now - seenAt >= 0.3f) { acted = true; Press(scene, Key.None); return; }
        if (conductor.begin && conductor.charttime >= playSeconds) conductor.songfinished = true;
        var quit = scene.Find("quitbutton");
        if (quit != null && quit.activeSelf && !pressPending && !played) { played = true; Press(scene, Key.Q); }
    }

    /// <summary>A key goes down in the next frame, before any of the scene's own steps look (Key.None: a key that is no control's).</summary>
    void Press(Scene scene, Key key)
    {
        pressKey = key;
        pressPending = true;
    }

    Key pressKey;
    bool pressPending;

    // into the frame's input as it is read, so the press goes where a player's would
    void Inject(Input input)
    {
        if (!pressPending) return;
        pressPending = false;
        if (pressKey != Key.None) input.keysPressed[(int)pressKey] = true;
        else input.anyKeyDown = true;
        input.anyKeyDownTime = input.frameTime;
    }

    public SoakSample Sample()
    {
        var (rss, anon) = Resident();
        var gc = GC.GetGCMemoryInfo();
        long total = GC.GetTotalMemory(false);
        int gen2 = GC.CollectionCount(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long held = GC.GetTotalMemory(false);
        var s = new SoakSample(cycle, now, rss, anon, total, gc.HeapSizeBytes, gc.TotalCommittedBytes, gen2, host.LiveCounts(), held, Resident().rss);
        samples.Add(s);
        report?.Invoke(s);
        return s;
    }

    /// <summary>Resident memory, all and anonymous (heap, not mapped files), from /proc where there is one.</summary>
    internal static (long rss, long anon) Resident()
    {
        long rss = -1, anon = -1;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line);
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kilobytes(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (rss < 0) rss = Environment.WorkingSet;
        return (rss, anon);
    }

    static long Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : -1;
    }
}
