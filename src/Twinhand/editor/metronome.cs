using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>
/// Clicks on each beat of the chart's tempo from its first beat while the song plays, the bar's first beat
/// higher; the beats are found in the stretch of song the cursor passed, so they keep time at any rate.
/// </summary>
public sealed class metronome : Component
{
    public arranger editor;
    public AudioSource beat, bar;
    /// <summary>The last beat that passed (its number from the first beat) and when, real seconds; −1 before any.</summary>
    public long lastbeat { get; private set; } = -1;
    public float lastbeatAt { get; private set; } = float.NegativeInfinity;
    readonly songspan span = new();

    public override void Update()
    {
        if (!span.Next(editor.song, out var from, out var to) || !editor.ReadBeat(out var length, out var first)) return;
        // a long frame may pass several beats; they would sound as one, so only the last is played
        long last = beatgrid.LastIn(length, first, from, to);
        if (last < 0) return;
        lastbeat = last;
        lastbeatAt = Time.realtimeSinceStartup;
        if (editor.beatset.metronome) (beatgrid.IsBarStart(last) ? bar : beat)?.Play();
    }
}
