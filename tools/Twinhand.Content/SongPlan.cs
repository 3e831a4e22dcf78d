namespace Twinhand.Content;

/// <summary>What the synthesizer plays at one moment; the chart writer places notes on these. A sweep is a run or a fall (toms, a glissando, a rip) that a slide follows.</summary>
public enum EventKind { Kick, Snare, Hat, Bass, Chord, Lead, Accent, Sweep }

/// <summary>One onset rendered into a song clip. Times are seconds from the clip's start.</summary>
public readonly record struct MusicEvent(double TimeSeconds, EventKind Kind, int Pitch, float Strength, double DurationSeconds);

/// <summary>
/// A named stretch of a song, in beats from the first beat. Label is the section as written (a bridge, a chorus up a
/// tone: "chorus^2"); Db its place in the song's arc against the loudest section.
/// </summary>
public readonly record struct Section(string Name, int StartBeat, int Beats, float Energy, string Label = null, double Db = 0);

/// <summary>Everything the other generators need to know about one rendered song.</summary>
public sealed class SongPlan
{
    /// <summary>File stem: audio "audio/{Id}", preview "audio/{Id}_preview", charts "texts/{Id}_ez|_hd|_sp", picture "images/{Id}".</summary>
    public string Id = "";
    /// <summary>Display name; also the score-book key.</summary>
    public string Name = "";
    public string Artist = "";
    public float Bpm;
    /// <summary>Where beat 0 of bar 0 falls in the clip; becomes the chart's songdelay.</summary>
    public double FirstBeatSeconds;
    /// <summary>How late the off-beat eighths fall, in sixteenths (0 straight, about 0.67 a triplet shuffle).</summary>
    public double Swing;
    /// <summary>Beats (quarter notes) in one bar: 4, or 3 for the songs in three.</summary>
    public int BeatsPerBar = 4;
    /// <summary>Felt beats in one bar: the bar's quarter notes, or two for a song in six.</summary>
    public int PulsesPerBar = 4;
    public double BarSeconds => BeatsPerBar * 60.0 / Bpm;
    /// <summary>The tempo a chart is written in: four of its beats make one bar, so a chart frame turns with the bar.</summary>
    public float ChartBpm => (float)(240.0 / BarSeconds);
    /// <summary>Length of one felt beat.</summary>
    public double PulseSeconds => BarSeconds / PulsesPerBar;
    /// <summary>Exact length of the rendered clip.</summary>
    public double LengthSeconds;
    /// <summary>Start of the preview excerpt.</summary>
    public double ChorusStartSeconds;
    /// <summary>Every onset the synthesizer rendered, sorted by time.</summary>
    public List<MusicEvent> Events = new();
    public List<Section> Sections = new();
    /// <summary>Where the song stands in the pack's climb, 0 (the gentlest) to 1 (the hardest); charts aim their density by it.</summary>
    public float Challenge = 0.5f;
    /// <summary>A short mood word or two, for the picture generator's palette.</summary>
    public string Mood = "";
}
