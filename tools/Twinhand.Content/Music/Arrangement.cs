namespace Twinhand.Content.Music;

/// <summary>Which sound renders a note; several voices can share one public event kind.</summary>
public enum Voice { Kick, Snare, Clap, HatClosed, HatOpen, Crash, Riser, Bass, Pad, Keys, Stab, Arp, Lead, Click }

/// <summary>One note as the renderer sees it. Chord holds every pitch of a chord; Bright drives filter openness.</summary>
public readonly record struct Note(double Time, Voice Voice, int Pitch, float Strength, double Duration, int[] Chord = null, float Bright = 0.5f, bool Double = false)
{
    public EventKind Kind => Voice switch
    {
        Voice.Kick => EventKind.Kick,
        Voice.Snare or Voice.Clap => EventKind.Snare,
        Voice.HatClosed or Voice.HatOpen or Voice.Click => EventKind.Hat,
        Voice.Crash or Voice.Riser => EventKind.Accent,
        Voice.Bass => EventKind.Bass,
        Voice.Lead => EventKind.Lead,
        _ => EventKind.Chord,
    };
}

public enum BassKind { Warm, Bouncy, Pulse, Drive, Reese, Sub }
/// <summary>String is a plucked-string physical model; Brass a two-operator FM horn whose brightness opens with the breath.</summary>
public enum LeadKind { Flute, MusicBox, SawLead, SquareLead, Supersaw, String, Brass }
public enum ArpKind { Keys, Bell, Pluck }

/// <summary>The timbre and mix of one song.</summary>
public sealed class Style
{
    public BassKind Bass;
    public LeadKind Lead;
    public ArpKind Arp;
    public bool Clap;
    /// <summary>Brushes on the snare instead of sticks: a long soft sweep of noise.</summary>
    public bool Brush;
    public double KickHigh = 140, KickLow = 48, KickDecay = 0.22;
    public double SnareTone = 190, SnareDecay = 0.16;
    public double HatDecay = 0.035;
    public double PadCutoff = 1400, PadDetuneCents = 9;
    public double ReverbSize = 0.7, ReverbDamp = 0.35, EchoBeats = 0.75, EchoFeedback = 0.35;
    public double Duck = 0;
    // Mix levels.
    public double KickGain = 0.6, SnareGain = 0.55, HatGain = 0.3, BassGain = 0.45, PadGain = 0.16, KeysGain = 0.2;
    public double StabGain = 0.12, ArpGain = 0.14, LeadGain = 0.3, CrashGain = 0.25, RiserGain = 0.1;
    public double LeadReverb = 0.35, LeadEcho = 0.25, ArpEcho = 0.2, PadReverb = 0.35, DrumReverb = 0.08;
}

/// <summary>A song ready to render: its public plan plus everything the synthesizer needs.</summary>
public sealed class Arrangement
{
    public SongPlan Plan;
    public Style Style;
    public List<Note> Notes = new();
    public ulong NoiseKey;
    public int LengthSamples;
}
