namespace Twinhand.Content.Music;

/// <summary>Which sound renders a note; several voices can share one public event kind.</summary>
public enum Voice { Kick, Snare, Clap, HatClosed, HatOpen, Crash, Riser, Bass, Pad, Keys, Stab, Arp, Lead, Click, Tom, Sweep, Stick }

/// <summary>
/// One note as the renderer sees it. Chord holds every pitch of a chord; Bright drives filter openness.
/// A note marked Swept is heard as a sweep (a tom run, a glissando, a fall) and reported as one.
/// </summary>
public readonly record struct Note(double Time, Voice Voice, int Pitch, float Strength, double Duration, int[] Chord = null, float Bright = 0.5f, bool Double = false, bool Swept = false)
{
    public EventKind Kind => Swept || Voice is Voice.Sweep or Voice.Tom ? EventKind.Sweep : Voice switch
    {
        Voice.Kick => EventKind.Kick,
        Voice.Snare or Voice.Clap or Voice.Stick => EventKind.Snare,
        Voice.HatClosed or Voice.HatOpen or Voice.Click => EventKind.Hat,
        Voice.Crash or Voice.Riser => EventKind.Accent,
        Voice.Bass => EventKind.Bass,
        Voice.Lead => EventKind.Lead,
        _ => EventKind.Chord,
    };

    /// <summary>Drums and noises have no pitch to move with a key change.</summary>
    public bool Pitched => Voice is not (Voice.Kick or Voice.Snare or Voice.Clap or Voice.HatClosed or Voice.HatOpen or Voice.Crash or Voice.Riser or Voice.Click or Voice.Stick or Voice.Tom);
}

public enum BassKind { Warm, Bouncy, Pulse, Drive, Reese, Sub, Upright, Round }
/// <summary>
/// String is a plucked-string physical model; Brass a two-operator FM horn whose brightness opens with the breath;
/// Vowel a buzz through two moving formants; Guitar a plucked string through an overdriven amplifier.
/// </summary>
public enum LeadKind { Flute, MusicBox, SawLead, SquareLead, Supersaw, String, Brass, Vowel, Guitar }
public enum ArpKind { Keys, Bell, Pluck, Harp, Celesta }

/// <summary>Each song's own drums: every kind is a different synthesis, not a different setting of one.</summary>
public enum KickKind { Round, Punch, Boom, Acoustic, Knock, Frame, Tight, Felt }
public enum SnareKind { Noise, Brush, Clap, Gated, Rim, Acoustic, Crack, Snap, Tambour }
public enum HatKind { Noise, Shaker, Crunch, Tick, Metal, Chick, Sizzle, Ride }
/// <summary>
/// Strings: detuned saws; Reed: a harmonium's beating reeds; Tape: soft keys on a wobbling tape; Pipe: flue pipes;
/// Wash: noise rung through tuned resonators; Power: an overdriven chord; Choir: sung vowels; Organ: tone wheels
/// through a turning speaker.
/// </summary>
public enum PadKind { Strings, Reed, Tape, Pipe, Wash, Power, Choir, Organ }
/// <summary>A sound bed under the whole song.</summary>
public enum Texture { None, Rain, Vinyl, Sea }
/// <summary>What carries a song into its loud sections: each song its own.</summary>
public enum BuildKind { Riser, SnareRoll, Toms, Swell, Ratchet, Gliss, SubDrop, Rip }

/// <summary>The timbre and mix of one song.</summary>
public sealed class Style
{
    public BassKind Bass;
    public LeadKind Lead;
    public ArpKind Arp;
    public KickKind Kick;
    public SnareKind Snare;
    public HatKind Hat;
    public PadKind Pad;
    public Texture Texture;
    public BuildKind Build = BuildKind.SnareRoll;
    public double KickHigh = 140, KickLow = 48, KickDecay = 0.22;
    public double SnareTone = 190, SnareDecay = 0.16;
    public double HatDecay = 0.035;
    public double PadCutoff = 1400, PadDetuneCents = 9;
    public double ReverbSize = 0.7, ReverbDamp = 0.35, EchoBeats = 0.75, EchoFeedback = 0.35;
    public double Duck = 0;
    // Mix levels.
    public double KickGain = 0.6, SnareGain = 0.55, HatGain = 0.3, BassGain = 0.45, PadGain = 0.16, KeysGain = 0.2;
    public double StabGain = 0.12, ArpGain = 0.14, LeadGain = 0.3, CrashGain = 0.25, RiserGain = 0.1;
    public double TomGain = 0.4, SweepGain = 0.25, TextureGain = 0.05;
    public double LeadReverb = 0.35, LeadEcho = 0.25, ArpEcho = 0.2, PadReverb = 0.35, DrumReverb = 0.08;
    /// <summary>Where the hats sit in the field, either side of the middle.</summary>
    public double HatPan = 0.3;
    /// <summary>The mix's tone: bass shelf below 150 Hz, presence around 3.5 kHz, air above 9 kHz, in dB.</summary>
    public double LowDb = 0, PresenceDb = 0, AirDb = 0;
    /// <summary>Side level against mid for everything but kick and bass: 1 leaves the mix as panned.</summary>
    public double Width = 1;
}

/// <summary>A song ready to render: its public plan plus everything the synthesizer needs.</summary>
public sealed class Arrangement
{
    public SongPlan Plan;
    public Style Style;
    public List<Note> Notes = new();
    public ulong NoiseKey;
    public int LengthSamples;
    /// <summary>Level (dB) each section is brought to against the loudest, and how far it fades by its end; empty leaves the mix as played.</summary>
    public List<(double Start, double End, double Db, double FadeDb)> Arc = new();
}
