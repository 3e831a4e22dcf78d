namespace Twinhand.platform;

/// <summary>
/// An input of its own played from a script, its keys fingers through bindings of its own, beside the live
/// input: a scene can play a recorded performance while the player's keys and pointer still work its controls.
/// Presses, keys and moves count at their own script times.
/// </summary>
public sealed class ScriptedFeed
{
    public readonly ScriptedInput script = new() { preciseTimes = true, stampMoves = true };
    readonly Input input = new();
    readonly KeyFingers keys;

    public ScriptedFeed(Key[] hold, Key[] slide) { keys = new KeyFingers { holdKeys = hold, slideKeys = slide }; }

    /// <summary>The script's fingers and keys for this frame; once a frame, where the frame's input is wanted.</summary>
    public Input Poll(GameClock clock)
    {
        input.frameTime = clock.timeExact;
        script.Poll(input, clock);
        keys.Apply(input, off: false);
        return input;
    }

    /// <summary>
    /// The script's fingers and keys as a frame at game-clock time <paramref name="gameTime"/>, script time
    /// <paramref name="scriptMs"/>, saw them: a recording's frames are played back at their own times.
    /// </summary>
    public Input PollAt(double gameTime, double scriptMs)
    {
        input.frameTime = gameTime;
        script.Poll(input, gameTime, scriptMs);
        keys.Apply(input, off: false);
        return input;
    }

    /// <summary>What the last <see cref="Poll"/> gave.</summary>
    public Input current => input;
}
