using System.Diagnostics;
using Raylib_cs;

namespace Twinhand.platform;

/// <summary>A resizable window with sound when a device opens; frames are timed by a stopwatch.</summary>
public sealed class RaylibHost : GameHost
{
    readonly List<(double at, string path)> screenshots = new();
    /// <summary>Runs after every frame (figures, tools).</summary>
    public Action frameHook;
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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: the pictures carry their own soft edges, and on software GL it costs a frame's budget
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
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

    /// <summary>Screenshots that could not be written.</summary>
    public int failedScreenshots;

    /// <summary>F11 or Alt+Enter: the window fills the screen, or goes back to its size.</summary>
    // presses come from the frame's input, which queues them between polls; held Alt is still down at the poll
    bool FullScreenKeys() =>
        input.GetKeyDown(Key.F11)
        || (input.GetKeyDown(Key.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)));

    /// <summary>Saves a picture of the window once the real-time clock passes a time.</summary>
    public void ScreenshotAt(double seconds, string path) => screenshots.Add((seconds, path));

    /// <summary>Runs frames until the window closes, the game quits or the time limit passes.</summary>
    public void Run(double maxSeconds)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        frameStats.skipFirst = 30;
        var rin = (RaylibInput)inputSource;
        rin.now = () => sw.Elapsed.TotalSeconds;
        // frames are paced here, not by raylib: the wait polls input every millisecond so presses are stamped when they happen
        Raylib.SetTargetFPS(0);
        double deadline = 0;
        // raylib keeps its close flag set once raised, so a held-open close is asked about only once
        bool closeAsked = false;
        while (!quitRequested)
        {
            if (!closeAsked && Raylib.WindowShouldClose())
            {
                closeAsked = true;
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
            Frame(dt);
            if (FullScreenKeys()) Raylib.ToggleBorderlessWindowed();
            if (render is RaylibRender rr) issueStats.Add(rr.issueMicros);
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
            int fps = uncapped ? 0 : clock.targetFrameRate;
            if (fps > 0)
            {
                double period = 1.0 / fps;
                deadline += period;
                double t = sw.Elapsed.TotalSeconds;
                // a frame that ran long starts the next one at once instead of trying to catch up
                if (deadline < t - period) deadline = t;
                WaitPolling(sw, deadline, rin);
            }
        }
    }

    /// <summary>Waits until a time, sleeping in short steps and reading input after each.</summary>
    static void WaitPolling(Stopwatch sw, double until, RaylibInput input)
    {
        // first what the poll at the end of drawing brought: the next poll would drop it
        input.Sample();
        while (true)
        {
            double left = until - sw.Elapsed.TotalSeconds;
            if (left <= 0) break;
            // sleep while there is time to spare, spin the last stretch so the frame starts on time
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(50);
            Raylib.PollInputEvents();
            input.Sample();
        }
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
        Raylib.CloseWindow();
    }
}
