namespace Twinhand.platform;

/// <summary>No window, silent audio, and a clock that advances one fixed step per frame.</summary>
public sealed class HeadlessHost : GameHost
{
    public readonly double stepSeconds;
    public readonly ScriptedInput script;

    /// <param name="audio">The sound device; silent voices driven by the step clock when not given.</param>
    /// <param name="fileSystem">The file operations of the data folder (tests make them fail).</param>
    public HeadlessHost(string dataDir, string assetsDir, double fps = 120, Log log = null, ScriptedInput script = null, IAudioDevice audio = null, FileSystem fileSystem = null)
        : this(script ?? new ScriptedInput(), dataDir, assetsDir, fps, log, audio, fileSystem) { }

    HeadlessHost(ScriptedInput script, string dataDir, string assetsDir, double fps, Log log, IAudioDevice audio, FileSystem fileSystem)
        : base(script, audio ?? new SilentAudioDevice(), new HeadlessRender(), dataDir, assetsDir,
               log ?? new Log(Path.Combine(dataDir, "twinhand.log"), toConsole: false), randomSeed: 1, fileSystem)
    {
        this.script = script;
        stepSeconds = 1.0 / fps;
    }

    public HeadlessRender headlessRender => (HeadlessRender)render;

    /// <summary>The window size the next frames see.</summary>
    public void SetScreenSize(int width, int height)
    {
        headlessRender.screenWidth = width;
        headlessRender.screenHeight = height;
        screen.Set(width, height);
    }

    /// <summary>One frame of the fixed step (the very first frame has no elapsed time); a step is never late, however long.</summary>
    public void Step() => Frame(stepSeconds, onTime: true);

    /// <summary>One frame that came <paramref name="realSeconds"/> after the last, as a stalled window's would (held when late).</summary>
    public void StepLate(double realSeconds) => Frame(realSeconds);

    public void Step(int frames) { for (int i = 0; i < frames; i++) Step(); }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
            if (quitRequested) return condition();
        }
        return condition();
    }
}
