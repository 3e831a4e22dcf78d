namespace Twinhand.analysis;

/// <summary>Which part of the spectrum an onset is loudest in.</summary>
public enum band { low = 0, mid = 1, high = 2 }

/// <summary>
/// What the analysis hears in a song: its length, tempo and first downbeat, the beat and bar grid, and every
/// onset with its strength and band. Times are milliseconds from the start of the decoded audio. The chart
/// maker reads only this, so the detectors can change behind it.
/// </summary>
public sealed class songanalysis
{
    public double seconds;
    /// <summary>Beats per minute at the level a player taps; 0 when no beat was found.</summary>
    public double bpm;
    /// <summary>The first downbeat.</summary>
    public double offset_ms;
    /// <summary>Beats per bar: 3 or 4, or 2 for a 6/8 bar felt in two (each beat then holds three eighths).</summary>
    public int meter;
    /// <summary>True when the beats divide in three (6/8 felt in two, swing): the chart's grid is then in thirds.</summary>
    public bool triple;
    public double[] beats_ms = [];
    public double[] downbeats_ms = [];
    public double[] onsets_ms = [];
    /// <summary>Per onset, 0..1 against the song's strongest (its strongest fiftieth count as 1, so one crash does not make the rest faint).</summary>
    public float[] onset_strength = [];
    public band[] onset_band = [];
    /// <summary>Per onset, how long its tone holds on after it (ms; 0 for a hit that dies at once): drags go on held tones.</summary>
    public float[] onset_hold_ms = [];
    /// <summary>Per onset, how far the pitch of its band moves in its first 150 ms (semitones, signed): slides go on sweeps.</summary>
    public float[] onset_sweep = [];
    /// <summary>Loudness over the song, one value per 100 ms, 0..1 (1 at its loudest fiftieth, 0 from 30 dB below): the charts rest where it is low and rise where it is high.</summary>
    public float[] loudness = [];
    /// <summary>Null when the song was analysed; otherwise why it could not be (silence, too short, unreadable).</summary>
    public string refusal;
}
