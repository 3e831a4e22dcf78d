using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>What the timeline keeps across a test play, on the carried state object: the snap, the view, the song's summary and the clipboard.</summary>
public sealed class timelinestate : Component
{
    /// <summary>Parts of a beat placed notes snap to, one of <see cref="beatgrid.Divisors"/>.</summary>
    public int divisor = 4;
    public readonly timelineview view = new();
    /// <summary>How wide (units) the view was last laid out; 0 before the first time.</summary>
    public float laidOut;
    /// <summary>The summary of the song's sound, and the file it is of.</summary>
    public WaveSummary wave;
    public string waveOf;
    /// <summary>Notes copied from the timeline, their times from the earliest of them; null when the last copy was a frame's.</summary>
    public List<arranger.placing> clipboard;

    public override void OnDisable()
    {
        // leaving the editor lets the song go; a test play carries this object on and keeps it
        if (gameObject.destroyed) wave?.Cancel();
    }
}
