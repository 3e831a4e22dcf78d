using System.Diagnostics;

namespace Twinhand.platform;

/// <summary>
/// Owns the devices and services a game reaches through its scenes: clock, input, audio, storage,
/// resources, log, rendering and the scene list. One frame: clocks tick, input is read, audio is fed,
/// the scene steps, the frame is drawn, preferences are saved, and a requested scene load happens.
/// </summary>
public class GameHost : IDisposable
{
    public readonly GameClock clock = new();
    public readonly Input input = new();
    public readonly IInputSource inputSource;
    public readonly Audio audio;
    public readonly DataFiles files;
    public readonly Prefs prefs;
    public readonly Resources resources;
    public readonly Log log;
    public readonly IRenderBackend render;
    /// <summary>The window's size in pixels this frame.</summary>
    public readonly Screen screen = new();
    /// <summary>The game's sorting layers, back to front.</summary>
    public readonly SortingLayerTable sortingLayers = new();
    /// <summary>Builds each frame's drawing; the backend executes it.</summary>
    public readonly FrameRenderer frames;
    public Graphics graphics => frames.graphics;
    /// <summary>The camera drawing now (while draw lists are built and image hooks run), else null.</summary>
    public Camera currentCamera { get; internal set; }
    public readonly SceneDirector scenes;
    /// <summary>The fonts texts are measured and drawn with (null: a rough average advance measures).</summary>
    public FontSet fonts;
    /// <summary>Hands presses, the wheel and keys to the scene's controls.</summary>
    public readonly InputRouter router;
    /// <summary>Folder of default copies of the settings files shipped with the game.</summary>
    public readonly string packageDir;
    readonly Random random;

    /// <summary>Game-specific services a scene may look up by type (set by the game at start-up).</summary>
    public readonly Dictionary<Type, object> services = new();

    public bool quitRequested { get; private set; }
    /// <summary>Why the game ended early, when it did (shown and returned as the exit status).</summary>
    public string fatalError;

    readonly List<string> warningList = new();

    /// <summary>Problems with the player's files that the game shows on screen, each once, oldest first.</summary>
    public IReadOnlyList<string> warnings => warningList;

    /// <summary>Tells the player about a problem that does not stop the game (shown on screen, and on stderr by headless runs).</summary>
    public void Warn(string message) { if (AddWarning(message)) log.Error(message); }

    bool AddWarning(string message)
    {
        if (warningList.Contains(message)) return false;
        warningList.Add(message);
        return true;
    }

    /// <summary>Per-frame cost of the scene step (µs), for the figures printed at exit.</summary>
    public readonly FrameStats updateStats = new();
    /// <summary>Per-frame cost of the game's own work (µs): the scene step, layout and building the draw lists, without the backend's drawing.</summary>
    public readonly FrameStats frameCpuStats = new();
    public readonly FrameStats frameStats = new();
    /// <summary>Per-frame cost of drawing (µs), including the wait for the picture to be shown.</summary>
    public readonly FrameStats drawStats = new();

    public GameHost(IInputSource inputSource, IAudioDevice audioDevice, IRenderBackend render, string dataDir, string assetsDir, Log log, int randomSeed, FileSystem fileSystem = null)
    {
        this.inputSource = inputSource;
        this.log = log;
        this.render = render;
        audio = new Audio(audioDevice);
        files = new DataFiles(dataDir, fileSystem);
        prefs = new Prefs(files, log);
        if (prefs.problem != null) AddWarning(prefs.problem);
        resources = new Resources(assetsDir, audio, render);
        resources.SetLog(log);
        // the player's own resources come before the built-in ones
        resources.AddStoreFirst(Path.Combine(files.directory, "Resources"));
        packageDir = Path.Combine(Path.GetFullPath(assetsDir), "package");
        scenes = new SceneDirector(this);
        router = new InputRouter(this);
        frames = new FrameRenderer(this, render);
        var (w, h) = render.ScreenSize();
        screen.Set(w, h);
        random = new Random(randomSeed);
    }

    public Scene scene => scenes.current;

    /// <summary>
    /// The window is minimised or has lost focus. Set before a frame's clocks tick; while it is set the
    /// game clock holds, so whatever the game does about it (a pause) starts from an unmoved clock.
    /// </summary>
    public bool away { get; private set; }

    /// <summary>Tells the host whether the player is away from the window (the window backend asks each frame).</summary>
    public void SetAway(bool value)
    {
        if (away == value) return;
        away = value;
        clock.held = value;
        log.Info(value ? "window away" : "window back");
    }

    /// <summary>A uniform whole number in [min, max).</summary>
    public int RandomRange(int min, int max) => max <= min ? min : random.Next(min, max);

    public void Quit() => quitRequested = true;

    /// <summary>The window's title (a window backend shows it; headless keeps it).</summary>
    public string windowTitle { get; private set; } = "";
    public virtual void SetWindowTitle(string title) => windowTitle = title ?? "";

    /// <summary>Frames wait for the display's refresh (and never run faster than the game asks).</summary>
    public bool frameVsync { get; private set; } = true;
    /// <summary>Frames per second to keep to whatever the game asks; 0: the game's own rate (with vsync) or no limit (without).</summary>
    public int frameMax { get; private set; }
    /// <summary>How frames are paced: vsync with the game's rate, a fixed rate, or none (vsync false, max 0).</summary>
    public virtual void SetFrameLimit(bool vsync, int maxFps) { frameVsync = vsync; frameMax = Math.Max(0, maxFps); }

    /// <summary>Asked when the player closes the window; false keeps the game running (it may then quit itself).</summary>
    public Func<bool> onCloseRequest;

    /// <summary>The window's close button: quits unless <see cref="onCloseRequest"/> holds the game open.</summary>
    public void RequestClose()
    {
        if (onCloseRequest == null || onCloseRequest()) Quit();
    }

    /// <summary>Ends the game with a message for the player.</summary>
    public void Fail(string message)
    {
        fatalError ??= message;
        log.Error(message);
        quitRequested = true;
    }

    /// <summary>The default copy of a settings file shipped with the game, or "" when there is none.</summary>
    public string ReadPackageFile(string name)
    {
        var p = Path.Combine(packageDir, Path.GetFileName(name));
        try { return File.Exists(p) ? File.ReadAllText(p) : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Error($"cannot read the default {name}: {e.Message}"); return ""; }
    }

    /// <summary>What is loaded now: textures, sounds, music streams, shaders, render targets and scene objects.</summary>
    public (int textures, int sounds, int streams, int shaders, int targets, int objects) LiveCounts() =>
        (resources.liveTextures, resources.liveSounds, resources.liveStreams, resources.liveShaders, frames.liveTargets,
         scenes.current?.allObjects.Count ?? 0);

    public T Service<T>() where T : class => services.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>F11 or Alt+Enter: the window fills the screen or goes back; taken before any screen hears it.</summary>
    internal bool WindowKey(Key k, KeyMods mods)
    {
        if (k != Key.F11 && !(k == Key.Enter && (mods & KeyMods.Alt) != 0)) return false;
        fullScreenAsked = true;
        fullScreenPresses++;
        return true;
    }

    bool fullScreenAsked;
    /// <summary>Whether a full-screen key came since the last call (the window acts on it after the frame).</summary>
    protected bool TakeFullScreenAsk()
    {
        bool a = fullScreenAsked;
        fullScreenAsked = false;
        return a;
    }
    /// <summary>Times the full-screen keys were pressed (the headless window only counts them).</summary>
    public int fullScreenPresses { get; protected set; }

    /// <summary>Sees each frame's input as it is read, before anything takes from it (tools that press keys).</summary>
    public Action<Input> onInput;

    /// <summary>
    /// A frame whose real gap is longer than this (the process stalled, a swap blocked, memory was paged in) is
    /// treated as a moment away: the game clock does not carry the gap, so nothing timed by it is missed. 0: off.
    /// </summary>
    public double lateFrameSeconds = 0.1;
    /// <summary>Late frames in a row that are held; after that the clock carries them (a machine that slow must still move on).</summary>
    public int lateFramesHeldInRow = 5;
    int lateInRow;

    /// <summary>
    /// Runs one frame after <paramref name="realSeconds"/> of real time. A gap longer than <see cref="lateFrameSeconds"/>
    /// is not carried into the game clock (see there); <paramref name="onTime"/> says the gap is the frame's
    /// own length by design (a fixed step), which is never late.
    /// </summary>
    public void Frame(double realSeconds, bool onTime = false)
    {
        // away, the clock holds already; the first frame has no gap
        bool late = !onTime && !away && clock.frameCount > 0 && lateFrameSeconds > 0 && realSeconds > lateFrameSeconds;
        lateInRow = late ? lateInRow + 1 : 0;
        bool hold = late && lateInRow <= lateFramesHeldInRow;
        clock.Tick(realSeconds, carry: !hold);
        if (hold) log.Info($"a frame came {realSeconds * 1000:0} ms late; the game clock held");
        else if (late && lateInRow == lateFramesHeldInRow + 1) log.Info($"frames keep coming late ({realSeconds * 1000:0} ms); the game clock follows them");
        var (sw, sh) = render.ScreenSize();
        screen.Set(sw, sh);
        input.frameTime = clock.timeExact;
        inputSource.Poll(input, clock);
        onInput?.Invoke(input);
        if (scenes.current is Scene routed)
        {
            router.Route(routed);
            routed.keyFingers?.Apply(input, router.textEditing);
        }
        // a silent voice follows the game's time through a late frame, as a real one is put back on it
        audio.Update(clock.unscaledDeltaTime - clock.lateSeconds);
        var t0 = Stopwatch.GetTimestamp();
        scenes.current?.Step();
        if (scenes.current != null) LayoutPass.Run(scenes.current);
        var t1 = Stopwatch.GetTimestamp();
        updateStats.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
        long built = t1, executed = t1;
        if (scenes.current != null)
        {
            // a scene change at the end of this frame keeps this picture for the next scene's first frame
            bool keep = scenes.hasPending;
            var frame = frames.Build(scenes.current, keep);
            built = Stopwatch.GetTimestamp();
            render.Execute(frame);
            executed = Stopwatch.GetTimestamp();
            frames.EndFrame(keep);
        }
        long t2 = Stopwatch.GetTimestamp();
        drawStats.Add((t2 - t1) * 1e6 / Stopwatch.Frequency);
        // what the game itself spends: everything but the backend's drawing and its waits
        frameCpuStats.Add(((t2 - t0) - (executed - built)) * 1e6 / Stopwatch.Frequency);
        prefs.Save();
        // the store has logged it already
        if (prefs.problem != null) AddWarning(prefs.problem);
        scenes.ApplyPending();
        log.Flush();
    }

    /// <summary>A scene has just replaced another and let go of what it no longer uses (the window hands freed memory back).</summary>
    internal virtual void AfterSceneChange() { }

    public virtual void Dispose()
    {
        prefs.Save(force: true);
        audio.Dispose();
        render.Dispose();
        log.Dispose();
    }
}

/// <summary>
/// Samples of a per-frame figure, for median and percentiles. The room is fixed once made: when it is full
/// the oldest sample gives way, so a long session never grows it (a measurement reserves room for its run).
/// </summary>
public sealed class FrameStats
{
    double[] samples = new double[1 << 14];
    int next;
    /// <summary>Samples held: all since the last reset, or the latest that fit.</summary>
    public int count { get; private set; }
    public int skipFirst = 0;
    int seen;

    public void Add(double v)
    {
        if (seen++ < skipFirst) return;
        samples[next] = v;
        next = next + 1 == samples.Length ? 0 : next + 1;
        if (count < samples.Length) count++;
    }

    public void Reset() { count = 0; next = 0; seen = 0; }

    /// <summary>Room for <paramref name="n"/> samples, so that a measured run keeps every one of its samples.</summary>
    public void Reserve(int n)
    {
        if (samples.Length >= n) return;
        // the held samples stay, oldest first
        var grown = new double[n];
        int start = count < samples.Length ? 0 : next;
        for (int i = 0; i < count; i++) grown[i] = samples[(start + i) % samples.Length];
        samples = grown;
        next = count;
    }

    public double Percentile(double p)
    {
        if (count == 0) return 0;
        var copy = new double[count];
        Array.Copy(samples, copy, count);
        Array.Sort(copy);
        int i = (int)Math.Clamp(Math.Ceiling(p / 100.0 * count) - 1, 0, count - 1);
        return copy[i];
    }

    public double median => Percentile(50);
    public double max { get { double m = 0; for (int i = 0; i < count; i++) m = Math.Max(m, samples[i]); return m; } }
}
