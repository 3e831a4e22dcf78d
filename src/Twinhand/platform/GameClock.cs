namespace Twinhand.platform;

/// <summary>
/// Game and real-time clocks, read once per frame. The game clock advances by the real frame time
/// times <see cref="timeScale"/>; at clock speed 0 it stands still and <see cref="deltaTime"/> is 0.
/// </summary>
public sealed class GameClock
{
    double game, real;

    /// <summary>Game clock in seconds.</summary>
    public float time => (float)game;
    public double timeExact => game;
    /// <summary>Game seconds since the last frame (0 in the first frame and while the clock speed is 0).</summary>
    public float deltaTime { get; private set; }
    /// <summary>Real seconds since the last frame.</summary>
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Real-time clock in seconds; never stops.</summary>
    public float realtimeSinceStartup => (float)real;
    /// <summary>Clock speed; 0 pauses the game clock.</summary>
    public float timeScale = 1;
    /// <summary>Frames per second asked for by the game (the window backend honours it).</summary>
    public int targetFrameRate = 60;
    public long frameCount { get; private set; }
    /// <summary>Set by the host while the window is away (minimised, unfocused): the game clock holds, real time runs on.</summary>
    public bool held;
    /// <summary>Real seconds of this frame that the game clock did not carry because the frame came late (0 otherwise).</summary>
    public double lateSeconds { get; private set; }

    /// <summary>
    /// Start of a frame: advance both clocks by the real time that passed. With <paramref name="carry"/> false
    /// only real time moves: the frame came late and the game does not live through the gap.
    /// </summary>
    public void Tick(double realSeconds, bool carry = true)
    {
        if (!(realSeconds >= 0) || double.IsInfinity(realSeconds)) realSeconds = 0;
        if (frameCount == 0) realSeconds = 0;
        real += realSeconds;
        unscaledDeltaTime = (float)realSeconds;
        lateSeconds = carry ? 0 : realSeconds;
        double scaled = held || !carry ? 0 : realSeconds * Math.Max(0, timeScale);
        game += scaled;
        deltaTime = (float)scaled;
        frameCount++;
    }
}
