using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Twinhand.platform;

/// <summary>A resizable window with sound when a device opens; frames are timed by a stopwatch.</summary>
public sealed class RaylibHost : GameHost
{
    readonly List<(double at, string path)> screenshots = new();
    /// <summary>Runs after every frame (figures, tools).</summary>
    public Action frameHook;
    /// <summary>Presses timed by the frame's polling only, without the listener thread (for comparing the two).</summary>
    public bool noPressListener;
    /// <summary>Frames as fast as they come, whatever rate the game asks for (for measuring frame cost).</summary>
    public bool uncapped;
    /// <summary>Per-frame time to hand the drawing over, before the swap and the frame-rate wait (µs).</summary>
    public readonly FrameStats issueStats = new();

    RaylibHost(RaylibInput input, IAudioDevice audio, RaylibRender render, string dataDir, string assetsDir, Log log)
        : base(input, audio, render, dataDir, assetsDir, log, Environment.TickCount) { }

    /// <summary>Opens the window; texts are drawn with <paramref name="fonts"/>.</summary>
    public static RaylibHost Open(string title, int width, int height, string dataDir, string assetsDir, Log log, int audioBuffer, FontSet fonts)
    {
        // raylib crashes rather than fails when it finds no usable display, so look first
        var noWindow = WindowProbe.Check();
        if (noWindow != null) throw new InvalidOperationException($"cannot open a window: {noWindow}; --headless runs without one");
        NativeLogs.Install();
        // no multisampling: the pictures carry their own soft edges, and on software GL it costs a frame's budget
        // always run: raylib otherwise waits for events while minimised, no frame runs, and the game never sees it is away
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        bool ready = Raylib.IsWindowReady();
        if (ready) XErrors.Install();
        // the window's own connection now keeps the display from resetting
        WindowProbe.Release();
        if (!ready)
            throw new InvalidOperationException("cannot open a window (is there a display?); --headless runs without one");
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetExitKey(KeyboardKey.Null);
        var render = new RaylibRender(fonts);
        var input = new RaylibInput();
        var host = new RaylibHost(input, new RaylibAudioDevice(audioBuffer, log), render, dataDir, assetsDir, log);
        host.fonts = fonts;
        host.SetWindowTitle(title);
        return host;
    }

    /// <summary>The desktop's monitors, the primary one first.</summary>
    public IReadOnlyList<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    WindowPlacement windowed;
    bool windowedKnown, windowGone;

    /// <summary>Where the window is now; while it fills the screen, the place it goes back to.</summary>
    public WindowPlacement placement
    {
        get
        {
            // a destroyed window has no place to ask about: the last one seen stands
            if (windowGone) return windowed;
            bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (!full || !windowedKnown) TrackWindowed();
            return windowed with { fullScreen = full };
        }
    }

    void TrackWindowed()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        windowed = new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        windowedKnown = true;
    }

    /// <summary>Moves and sizes the window, then fills the screen when asked.</summary>
    public void Place(WindowPlacement p)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        Raylib.SetWindowSize(p.width, p.height);
        Raylib.SetWindowPosition(p.x, p.y);
        windowed = p with { fullScreen = false };
        windowedKnown = true;
        if (p.fullScreen) ToggleFullScreen();
    }

    void ToggleFullScreen()
    {
        // the size to come back to is the one before the window filled the screen
        TrackWindowed();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Screenshots that could not be written.</summary>
    public int failedScreenshots;

    /// <summary>Saves a picture of the window once the real-time clock passes a time.</summary>
    public void ScreenshotAt(double seconds, string path) => screenshots.Add((seconds, path));

    /// <summary>How frames are paced now (decided from the frame limit, the game's rate and the monitor).</summary>
    public FramePace pace { get; private set; }
    /// <summary>Per-frame time spent reading input while the picture finishes, and in the swap (µs).</summary>
    public readonly FrameStats finishStats = new(), swapStats = new();
    /// <summary>Per-frame time spent, inside the drawing, waiting for targets to be finished before they are read (µs).</summary>
    public readonly FrameStats targetWaitStats = new();
    double targetWaitMicros;
    /// <summary>Seconds between input polls while waiting (for the frame's time or for the picture): about the most a press is stamped late then.</summary>
    public double pollStep = 0.00025;
    int monitorHz = -1;
    bool vsyncOn, paceTold;
    GlFence fence;

    public override void SetFrameLimit(bool vsync, int maxFps)
    {
        base.SetFrameLimit(vsync, maxFps);
        UpdatePace();
    }

    void UpdatePace()
    {
        if (monitorHz < 0) monitorHz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        var p = FramePace.Decide(frameVsync, frameMax, clock.targetFrameRate, monitorHz, uncapped);
        if (p.vsync != vsyncOn)
        {
            // glfw sets the swap interval at once; a display without vsync (Xvfb) ignores it
            if (p.vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            vsyncOn = p.vsync;
        }
        if (p != pace || !paceTold) log.Info($"frames: {(p.vsync ? "vsync" : "no vsync")}, {(p.fps > 0 ? p.fps + " fps" : "no limit")} (monitor {monitorHz} Hz)");
        pace = p;
        paceTold = true;
    }

    /// <summary>Runs frames until the window closes, the game quits or the time limit passes.</summary>
    public void Run(double maxSeconds)
    {
        var sw = Stopwatch.StartNew();
        double zero = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        double last = 0;
        frameStats.skipFirst = 30;
        var rin = (RaylibInput)inputSource;
        rin.now = () => sw.Elapsed.TotalSeconds;
        if (!noPressListener)
        {
            string why = null;
            rin.presses ??= X11PressListener.Start(rin.now, out why);
            log.Info(rin.presses != null
                ? $"presses: timed by a listener thread ({rin.presses.mappedKeys} keys placed, {rin.presses.priority} priority)"
                : $"presses: timed by the frame's polling ({why})");
        }
        // with --verbose each press is logged on the monotonic clock, for checking stamps against an outside clock
        if (log.consoleInfo) rin.onKeyStamp = (k, t, seen) => log.Info($"key {k} stamped at {(zero + t) * 1000:F3} ms, seen by the frame {(seen - t) * 1000:F3} ms later");
        // frames are paced here, not by raylib: the wait polls input in short steps so presses are stamped when they happen
        Raylib.SetTargetFPS(0);
        fence ??= new GlFence();
        if (render is RaylibRender rr0)
        {
            rr0.beforeSwap = () => { FinishPolling(rin); swapStart = sw.Elapsed.TotalSeconds; };
            // the software rasteriser finishes a target before it is read, inside the draw call; wait here instead, reading input
            if (fence.available) rr0.beforeTargetRead = () =>
            {
                long t0 = Stopwatch.GetTimestamp();
                Rlgl.DrawRenderBatchActive();
                FinishPolling(rin);
                targetWaitMicros += (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            };
            rr0.midFrame = () => { if (rin.now() - rin.lastPoll >= pollStep) rin.PollNow(); };
        }
        UpdatePace();
        double deadline = 0;
        while (!quitRequested)
        {
            // every close press is asked about: one the game holds open (a question on screen) may come again
            if (XErrors.TakeWindowLost())
            {
                // destroyed from outside (a window manager's kill, xdotool windowclose): nothing can be drawn any more
                windowGone = true;
                log.Info("the window was destroyed; closing");
                break;
            }
            if (rin.TakeClose())
            {
                RequestClose();
                if (quitRequested) break;
            }
            double now = sw.Elapsed.TotalSeconds;
            rin.frameReal = now;
            double dt = now - last;
            last = now;
            if (clock.frameCount > 0) frameStats.Add(dt * 1e6);
            // asked before the clocks tick: a frame that follows a minimised spell must not carry its time into the game
            SetAway(Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused());
            NativeLogs.Drain(log);
            Frame(dt);
            // raylib polled at the end of drawing
            rin.Polled();
            rin.Sample();
            if (TakeFullScreenAsk()) ToggleFullScreen();
            else if (clock.frameCount % 30 == 0) TrackWindowed();
            if (render is RaylibRender rr)
            {
                issueStats.Add(rr.issueMicros);
                finishStats.Add(rr.finishMicros);
                targetWaitStats.Add(targetWaitMicros);
                targetWaitMicros = 0;
                swapStats.Add(rr.swapMicros);
                TrackRefresh(rr.swapMicros, swapStart - now);
            }
            frameHook?.Invoke();
            for (int i = screenshots.Count - 1; i >= 0; i--)
            {
                if (clock.realtimeSinceStartup < screenshots[i].at) continue;
                var img = Raylib.LoadImageFromScreen();
                bool saved = Raylib.ExportImage(img, screenshots[i].path);
                Raylib.UnloadImage(img);
                if (saved) log.Info($"screenshot {screenshots[i].path}");
                else { failedScreenshots++; log.Error($"screenshot {screenshots[i].path} could not be written"); }
                screenshots.RemoveAt(i);
            }
            if (maxSeconds > 0 && clock.realtimeSinceStartup >= maxSeconds) break;
            // the monitor can change as the window moves; asking now and then is enough
            if (clock.frameCount % 120 == 0) monitorHz = -1;
            UpdatePace();
            int fps = pace.fps;
            if (fps > 0)
            {
                double? refreshAt = swapWaits >= 3 && pace.vsync && fps == monitorHz ? swapStart + lastSwapSeconds : null;
                deadline = FramePace.NextStart(deadline, 1.0 / fps, sw.Elapsed.TotalSeconds, refreshAt, Lead());
                WaitPolling(sw, deadline, rin);
            }
            else
            {
                deadline = sw.Elapsed.TotalSeconds;
                rin.PollNow();
            }
        }
    }

    double swapStart, lastSwapSeconds;
    int swapWaits;
    readonly double[] recentCosts = new double[32];
    int costIndex;

    /// <summary>Counts swaps in a row that waited for the display (a real vsync), and keeps what frames cost up to their swap.</summary>
    void TrackRefresh(double swapMicros, double costSeconds)
    {
        lastSwapSeconds = swapMicros * 1e-6;
        // a copy to the screen takes about a millisecond on software GL; a wait for the refresh takes longer
        if (swapMicros > 2000) swapWaits = Math.Min(swapWaits + 1, 1000);
        else if (swapMicros < 1000) swapWaits = 0;
        recentCosts[costIndex] = costSeconds;
        costIndex = (costIndex + 1) % recentCosts.Length;
    }

    /// <summary>How long before a refresh a frame must start to reach its swap in time: the dearest recent frame, and a margin.</summary>
    double Lead()
    {
        double m = 0;
        foreach (var c in recentCosts) m = Math.Max(m, c);
        return m + 0.0015;
    }

    /// <summary>Reads input while the picture is finished, so a press during the swap's wait is not stamped late.</summary>
    void FinishPolling(RaylibInput input)
    {
        if (!fence.available) return;
        fence.Insert();
        input.PollNow();
        while (!fence.Wait(pollStep)) input.PollNow();
    }

    /// <summary>Waits until a time, sleeping in short steps and reading input after each.</summary>
    void WaitPolling(Stopwatch sw, double until, RaylibInput input)
    {
        // Windows sleeps whole timer ticks (1 ms or more), so there only the long stretches are slept
        double step = FineSleep ? pollStep : 0.001, margin = FineSleep ? 0.0005 : 0.001;
        while (true)
        {
            double left = until - sw.Elapsed.TotalSeconds;
            if (left <= 0) break;
            // sleep while there is time to spare, spin the last stretch so the frame starts on time
            if (left > step + margin) Nap(step);
            else Thread.SpinWait(50);
            input.PollNow();
        }
    }

    static readonly bool FineSleep = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Sleeps for a fraction of a millisecond where the system can (Thread.Sleep's whole milliseconds are too coarse to poll by).</summary>
    static void Nap(double seconds)
    {
        if (FineSleep)
        {
            var ts = new Timespec { sec = 0, nsec = (long)(seconds * 1e9) };
            nanosleep(ref ts, 0);
        }
        else Thread.Sleep(Math.Max(1, (int)(seconds * 1000)));
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long sec, nsec; }

    [DllImport("libc", SetLastError = true)] static extern int nanosleep(ref Timespec req, nint rem);

    [DllImport("libc")] static extern int malloc_trim(nuint pad);
    static bool noTrim = !OperatingSystem.IsLinux();

    /// <summary>
    /// The pictures and sounds the last scene let go of were freed by the native allocator, which keeps the
    /// pages for itself; handing them back keeps a long session's memory at what it uses.
    /// </summary>
    internal override void AfterSceneChange()
    {
        // the last scene's song and pictures are garbage now: collected at the change, not in the next run
        long t0 = Stopwatch.GetTimestamp();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        log.Info($"scene change: memory collected in {(Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency:0.0} ms");
        if (noTrim) return;
        try { malloc_trim(0); }
        // another C library (musl) has no such call
        catch (EntryPointNotFoundException) { noTrim = true; }
    }

    public override void SetWindowTitle(string title)
    {
        if (title == windowTitle) return;
        base.SetWindowTitle(title);
        Raylib.SetWindowTitle(title);
    }

    public override void Dispose()
    {
        base.Dispose();
        ((RaylibInput)inputSource).presses?.Dispose();
        Raylib.CloseWindow();
    }
}
