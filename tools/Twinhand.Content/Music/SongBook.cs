namespace Twinhand.Content.Music;

/// <summary>The built-in songs, written as keys, forms, chords, grooves and tunes.</summary>
public static class SongBook
{
    /// <summary>
    /// Fixed in seconds, so it doesn't scale with tempo: 2.5 s is 4 beats at 96 bpm but about 7.7
    /// at 184. As a public const it is copied into any other assembly that uses it, which must be
    /// rebuilt to see a change.
    /// </summary>
    public const double TailSeconds = 2.5;

    /// <summary>
    /// Costs as much as Arrange(), since each song is arranged in full before its Plan is picked
    /// out. ToList does that work once, here, rather than again at each enumeration, and the order
    /// is the one Arrange() gives.
    /// </summary>
    public static IReadOnlyList<SongPlan> Plan() => Arrange().Select(a => a.Plan).ToList();

    /// <summary>Every song, in song-select order.</summary>
    public static IReadOnlyList<Arrangement> Arrange() =>
        Songs().OrderBy(s => Array.FindIndex(SongIds.All, x => x.Id == s.Id)).Select(Arranger.Build).ToList();

    /// <summary>
    /// The match on id is exact and case-sensitive. Single throws InvalidOperationException both
    /// for an unknown id and for an id used by two songs, so a duplicate shows up here, while
    /// Arrange() would build both. Only the matching song reaches Arranger.Build.
    /// </summary>
    public static Arrangement Arrange(string id) => Arranger.Build(Songs().Single(s => s.Id == id));

    /// <summary>
    /// Semitones above Root for the seven degrees: with Root 62 they are 62, 64, 66, 67, 69, 71 and
    /// 73. The songs in major share this one array, and readonly protects the reference but not the
    /// elements, so writing to it through one SongDef would change the others.
    /// </summary>
    static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    /// <summary>
    /// Differs from Major in the third, sixth and seventh, each a semitone lower (3, 8, 10 against
    /// 4, 9, 11). The chord on the fifth degree is therefore minor: 7, 10, 14. Stormgate's tunes
    /// write #7, offset 11, in the bars whose chord is 5M, where the third is major; change one and
    /// the other has to follow.
    /// </summary>
    static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    static string Rest(int steps) => new('.', steps);
    static readonly Groove NoDrums = new("", "", "");

    // Forms read "name[^semitones]:bars@dB~fade": the dB places the section in the song's arc against its
    // loudest, the fade is how far it falls by its end. Each song has its own arc, so no two rise and fall alike.
    internal static SongDef[] Songs() =>
    [
        new SongDef
        {
            // In six: a harp over a harmonium, a frame drum and a shaker; the tune leans in on a pickup, the bridge
            // turns to the minor, the last chorus steps up a tone after a glissando, and the harp rings on alone.
            Id = "lanterns", Artist = "Marigold Ferry", Root = 55, Scale = Major, BarSteps = 12, FirstBeat = 1.0,
            Pickup = "5,:2 7,:2",
            Form = "intro:4@-7 verse:8@-6 chorus:8@-1 verse2:8@-4 bridge:8@-15 pre:1@-7 chorus^2:8@0 outro:6@-16~-8",
            End = Ending.Ring,
            Chords = new() { ["intro"] = "1 4 1 5", ["verse"] = "1 5 6 4", ["chorus"] = "4 1 5 6 4 1 5 5", ["bridge"] = "6 3 4 1 6 3 2 5", ["pre"] = "5", ["outro"] = "1 4 1 1" },
            Verse = ["5:6 3:4 2:2 | 1:6 2:6 | 3:4 5:2 6:4 5:2 | 3:12",
                     "5:6 3:4 2:2 | 1:4 2:2 3:6 | 4:4 3:2 2:4 1:2 | 2:12"],
            Chorus = ["1':6 7:4 6:2 | 5:6 3:6 | 4:4 6:2 1':4 2':2 | 1':12",
                      "1':6 7:4 6:2 | 5:4 6:2 5:6 | 4:4 3:2 2:4 7,:2 | 1:12"],
            Tunes = new()
            {
                ["verse2"] = ["5:4 6:2 5:4 3:2 | 2:6 1:6 | 3:4 5:2 1':4 7:2 | 6:12", "5:4 6:2 5:4 3:2 | 2:4 3:2 4:6 | 3:4 2:2 1:4 7,:2 | 1:12"],
                ["bridge"] = ["6:4 7:2 1':6 | 7:4 6:2 5:6 | 4:4 5:2 6:6 | 5:12", "6:4 7:2 1':6 | 2':4 1':2 7:6 | 6:4 5:2 4:4 3:2 | 2:12"],
                ["outro"] = ["3:6 2:6 | 1:12 | 5,:6 7,:6 | 1:12"],
            },
            Grooves = new()
            {
                ["verse"] = new Groove("x...........", "......x.....", "x.x.x.x.x.x."),
                ["verse2"] = new Groove("x.....x.....", "...o..x.....", "x.xox.x.xox."),
                ["chorus"] = new Groove("x.....x...x.", "......x....o", "xoxoxoxoxoxO"),
                ["bridge"] = new Groove("x...........", Rest(12), "o.o.o.o.o.o."),
            },
            BassLines = new() { ["verse"] = "R.....5.....", ["chorus"] = "R...5.O...5.", ["bridge"] = "R.....R....." },
            ArpPattern = "0 1 2 1' 2 1", ArpStep = 2, ArpSections = "intro verse2 bridge outro",
            LeadBase = 67, PadCenter = 62, BassBase = 31, ArpBase = 79,
            Style = new Style
            {
                Kick = KickKind.Frame, Snare = SnareKind.Tambour, Hat = HatKind.Shaker, Pad = PadKind.Reed,
                Bass = BassKind.Round, Lead = LeadKind.String, Arp = ArpKind.Harp, Build = BuildKind.Gliss,
                KickLow = 70, KickDecay = 0.35, HatDecay = 0.03, HatPan = 0.4,
                PadCutoff = 1500, ReverbSize = 0.85, ReverbDamp = 0.35, EchoBeats = 1.5, EchoFeedback = 0.3,
                KickGain = 0.38, SnareGain = 0.5, HatGain = 0.4, PadGain = 0.12, ArpGain = 0.12, LeadGain = 0.9, BassGain = 0.32, LeadEcho = 0.3,
                LowDb = -3, PresenceDb = 4, AirDb = 4, Width = 1.5,
            },
        },
        new SongDef
        {
            // Dawn through an old record: soft keys on a wobbling tape, a flute, a side-stick and a worn hat, laid
            // back a little behind the beat; it brightens all the way to a last chorus up a tone that stops dead.
            Id = "firstlight", Artist = "Juniper Hale", Root = 62, Scale = Major, Sevenths = true, Swing = 0.3,
            Form = "intro:4@-18 verse:8@-13 verse2:8@-8 pre:2@-4 chorus:8@-2 break:4@-15 chorus2^2:8@0",
            End = Ending.Stop,
            Chords = new() { ["verse"] = "1 6 4 5", ["pre"] = "2 5", ["chorus"] = "4 5 3 6 4 5 1 1", ["break"] = "4 4 1 1" },
            Verse = ["3:4 2:2 1:2 3:4 5:4 | 6:6 5:2 3:8 | 4:4 6:4 1':4 6:4 | 5:12 -:4",
                     "3:4 2:2 1:2 3:4 5:4 | 6:4 1':4 7:4 6:4 | 4:4 6:2 5:2 4:4 2:4 | 2:12 -:4"],
            Chorus = ["6:2 1':2 1':4 6:2 5:2 4:4 | 5:2 7:2 2':4 1':2 7:2 5:4 | 5:2 7:2 5:4 3:4 5:4 | 1':12 -:4",
                      "6:2 1':2 1':4 6:2 5:2 4:4 | 5:2 7:2 2':4 3':4 2':4 | 1':8 5:4 3:4 | 1':12 -:4"],
            Tunes = new() { ["verse2"] = ["3:4 5:2 6:2 5:4 3:4 | 2:6 3:2 5:8 | 4:4 3:4 2:4 1:4 | 2:12 -:4", "3:4 5:2 6:2 1':4 6:4 | 5:4 3:4 2:4 3:4 | 4:4 6:2 5:2 4:4 2:4 | 1:12 -:4"] },
            Grooves = new()
            {
                ["verse"] = new Groove("x.......x.x.....", "....x.......x...", "x.x.x.x.x.x.x.x."),
                ["verse2"] = new Groove("x.......x.x...x.", "....x.......x..o", "x.xox.x.x.xox.x."),
                ["chorus"] = new Groove("x.....x...x.....", "....x.......x..o", "x.xox.xox.xox.xO"),
                ["break"] = new Groove(Rest(16), Rest(16), "x.......x......."),
            },
            BassLines = new() { ["verse"] = "R.....R.5.......", ["verse2"] = "R.....R.5...3...", ["chorus"] = "R.....R.5...O.5." },
            ArpPattern = "0 1 2 3", ArpStep = 2, ArpSections = "intro break",
            KeysComp = "x.......x..x....",
            LeadBase = 62, PadCenter = 62, BassBase = 38, ArpBase = 74,
            Style = new Style
            {
                Kick = KickKind.Round, Snare = SnareKind.Rim, Hat = HatKind.Crunch, Pad = PadKind.Tape, Texture = Texture.Vinyl,
                Bass = BassKind.Warm, Lead = LeadKind.Flute, Arp = ArpKind.Keys, Build = BuildKind.Swell,
                KickHigh = 110, KickLow = 50, KickDecay = 0.25, HatDecay = 0.03, HatPan = -0.3,
                PadCutoff = 2400, ReverbSize = 0.8, ReverbDamp = 0.45, EchoBeats = 0.75, EchoFeedback = 0.3,
                KickGain = 0.55, SnareGain = 0.45, HatGain = 0.8, PadGain = 0.14, KeysGain = 0.22, LeadGain = 0.42, BassGain = 0.28, TextureGain = 0.08,
                LowDb = -6, PresenceDb = 6, AirDb = 5, Width = 1.5,
            },
        },
        new SongDef
        {
            // A toy garden: it opens straight on the chorus, a music box over flue pipes, knocks, snaps and a clock's
            // tick-tock; the bridge goes quiet in the minor, a wound key ratchets up into two choruses a semitone up,
            // and the box winds down alone.
            Id = "clockwork", Artist = "The Brass Orchard", Root = 60, Scale = Major,
            Form = "chorus:8@-1 verse:8@-6 verse2:8@-8 bridge:8@-9 pre:2@-4 chorus2^1:8@-2 chorus3^1:8@0 outro:8@-8~-8",
            End = Ending.Ring, PreviewSection = "chorus2^1",
            Chords = new() { ["verse"] = "1 3 4 5", ["pre"] = "4 5", ["chorus"] = "1 5 6 4", ["bridge"] = "6 3 4 5", ["outro"] = "1 4 5 1" },
            Verse = ["1:2 3:2 5:2 3:2 1':4 5:4 | 7:2 5:2 3:2 5:2 7:4 -:4 | 6:2 4:2 1:2 4:2 6:2 1':2 6:4 | 5:4 2:2 5:2 7:4 -:4",
                     "1:2 3:2 5:2 3:2 1':4 5:4 | 7:2 5:2 3:2 5:2 2':4 1':4 | 6:2 4:2 1:2 4:2 6:2 1':2 3':4 | 2':4 7:4 5:4 -:4"],
            Chorus = ["5:4 5:2 6:2 5:4 3:4 | 2:4 2:2 3:2 2:4 7,:4 | 1:4 1:2 2:2 3:4 6:4 | 6:4 5:2 4:2 1':8",
                      "5:4 5:2 6:2 5:4 3:4 | 2:4 2:2 3:2 2:4 5:4 | 1':4 7:2 6:2 3:4 1':4 | 6:4 4:4 1':8"],
            Tunes = new()
            {
                ["bridge"] = ["4:4 5:4 6:8 | 5:4 3:4 2:8 | 3:4 4:4 5:4 1':4 | 7:12 -:4", "4:4 5:4 6:8 | 5:4 3:4 1':8 | 7:4 6:4 5:4 4:4 | 5:12 -:4"],
                ["outro"] = ["5:4 3:4 1:8 | 2:4 7,:4 5,:8 | 1:16 | -:16"],
            },
            Grooves = new()
            {
                ["verse"] = new Groove("x...x...x...x...", "....x.......x...", "x.O.x.O.x.O.x.O."),
                ["verse2"] = new Groove("x...x...x.x.x...", "....x.......x..o", "xoOoxoOoxoOoxoOo"),
                ["chorus"] = new Groove("x...x...x...x.x.", "....x.......x...", "x.O.x.O.x.O.x.OO"),
                ["bridge"] = new Groove("x.......x.......", Rest(16), "x...O...x...O..."),
                ["outro"] = new Groove("x...............", Rest(16), "x...O...x...O..."),
            },
            BassLines = new() { ["verse"] = "R.-.R.-.5.-.O.-.", ["chorus"] = "R.-.R.O.5.-.O.5.", ["bridge"] = "R.......5.......", ["outro"] = "R..............." },
            ArpPattern = "0 1 2 1' 2 1", ArpStep = 1, ArpSections = "verse2 chorus2",
            LeadBase = 72, PadCenter = 64, BassBase = 36, ArpBase = 72,
            Style = new Style
            {
                Kick = KickKind.Knock, Snare = SnareKind.Snap, Hat = HatKind.Tick, Pad = PadKind.Pipe,
                Bass = BassKind.Bouncy, Lead = LeadKind.MusicBox, Arp = ArpKind.Bell, Build = BuildKind.Ratchet,
                KickHigh = 170, KickLow = 115, KickDecay = 0.07, HatPan = 0.35,
                ReverbSize = 0.6, ReverbDamp = 0.3, EchoBeats = 0.5, EchoFeedback = 0.28,
                KickGain = 0.55, SnareGain = 0.8, HatGain = 0.7, PadGain = 0.12, ArpGain = 0.14, LeadGain = 0.36, BassGain = 0.38,
                LowDb = -2, PresenceDb = 3, AirDb = 1, Width = 1.4,
            },
        },
        new SongDef
        {
            // Night rain on a city: four on the floor, a drum machine's punchy kick, its gated snare and six-square
            // hats; the chorus drops early, the middle is rain and strings alone, and the toms tumble back in.
            Id = "neonrain", Artist = "Vela Static", Root = 57, Scale = Minor, Sevenths = true,
            Form = "intro:4@-15 chorus:8@0 verse:8@-10 pre:2@-8 chorus2:8@-1 verse2:8@-10 chorus3:8@-3 break:12@-13 outro:8@-11~-10",
            End = Ending.Fade,
            Chords = new() { ["verse"] = "1 6 3 7", ["pre"] = "4 7", ["pre2"] = "4 4 7 7", ["chorus"] = "6 7 1 5 6 7 1 1", ["break"] = "6 7 1 1", ["outro"] = "1 6 3 1" },
            Verse = ["5:6 4:2 3:4 1:4 | 3:6 1:2 6,:8 | 5:6 3:2 5:2 7:2 5:4 | 4:8 2:4 7,:4",
                     "5:6 4:2 3:4 1:4 | 3:6 1:2 6,:4 1:4 | 7:6 5:2 3:4 5:4 | 4:12 -:4"],
            Chorus = ["1':4 7:2 1':2 3':4 1':4 | 2':4 1':2 2':2 4':4 2':4 | 3':6 2':2 1':4 5:4 | 7:8 2':4 7:4",
                      "1':4 7:2 1':2 3':4 1':4 | 2':4 1':2 2':2 5':4 4':4 | 3':12 2':2 1':2 | 1':12 -:4"],
            Tunes = new() { ["break"] = [] },
            Grooves = new()
            {
                ["verse"] = new Groove("x...x...x...x...", "....x.......x...", "..x...x...x...x."),
                ["chorus"] = new Groove("x...x...x...x...", "....x.......x...", "xxOxxxOxxxOxxxOx"),
                ["chorus3"] = new Groove("x...x...x...x..x", "....x.......x.o.", "xxOxxxOxxxOxxxOx"),
                ["break"] = NoDrums,
                ["outro"] = NoDrums,
            },
            BassLines = new() { ["verse"] = "R-R-R-R-R-R-R-R-", ["chorus"] = "RROORROORROORROO", ["pre"] = "R-R-R-R-R-R-R-R-", ["outro"] = "R.......R......." },
            ArpPattern = "0 1 2 3 2 1", ArpStep = 1, ArpSections = "intro verse break chorus3 outro",
            LeadBase = 69, PadCenter = 60, BassBase = 33, ArpBase = 69, DoubleSections = "chorus3",
            Style = new Style
            {
                Kick = KickKind.Punch, Snare = SnareKind.Gated, Hat = HatKind.Metal, Pad = PadKind.Strings, Texture = Texture.Rain,
                Bass = BassKind.Pulse, Lead = LeadKind.SawLead, Arp = ArpKind.Pluck, Build = BuildKind.Toms,
                KickHigh = 140, KickLow = 48, KickDecay = 0.2, SnareTone = 180, HatDecay = 0.03, HatPan = -0.35,
                PadCutoff = 2000, PadDetuneCents = 12, ReverbSize = 0.9, ReverbDamp = 0.25, EchoBeats = 0.75, EchoFeedback = 0.42,
                Duck = 0.4, SnareGain = 0.55, PadGain = 0.13, ArpGain = 0.16, LeadGain = 0.34, BassGain = 0.36, DrumReverb = 0.15, LeadEcho = 0.35, TextureGain = 0.05, HatGain = 1.5, KickGain = 0.45,
                LowDb = -2, PresenceDb = 3, AirDb = 2, Width = 1.2,
            },
        },
        new SongDef
        {
            // Deep water, and meant to sound dark: a half-time beat with a long boom of a kick and a clap, noise rung
            // through tuned resonators like a sea that sings, a vowel of a lead; each drop lands on a falling sub.
            Id = "lowtide", Artist = "Harbour Lights", Root = 52, Scale = Minor,
            Form = "intro:8@-18 verse:8@-7 pre:2@-3 drop:8@-3 break:8@-15 verse2:4@-4 pre2:2@-4 drop2^1:16@0 outro:8@-12~-12",
            End = Ending.Fade,
            Chords = new() { ["verse"] = "1 6 3 7", ["pre"] = "4 5", ["chorus"] = "6 4 1 5", ["outro"] = "1 6 1 1" },
            Verse = ["1:4 3:4 5:6 4:2 | 3:8 1:8 | 7,:4 1:4 3:4 5:4 | 4:12 -:4",
                     "1:4 3:4 5:6 4:2 | 3:8 5:8 | 6:4 5:4 4:4 3:4 | 2:12 -:4"],
            Chorus = ["5:6 6:2 5:4 3:4 | 1':8 7:4 5:4 | 6:6 5:2 4:4 3:4 | 5:12 -:4",
                      "5:6 6:2 5:4 3:4 | 1':8 2':4 3':4 | 2':6 1':2 7:4 5:4 | 1':12 -:4"],
            Grooves = new()
            {
                ["verse"] = new Groove("x.........x.....", "........x.......", "x.x.x.x.x.x.x.x."),
                ["verse2"] = new Groove("x.........x.....", "........x......o", "x.xxx.x.x.xxx.x."),
                ["chorus"] = new Groove("x.....x...x..x..", "........x.......", "xxx.xxx.xxx.xxxO"),
                ["drop2"] = new Groove("x.....x...x..x.x", "........x.....o.", "xxx.xxxxxxx.xxxO"),
            },
            BassLines = new() { ["verse"] = "R.........R.....", ["chorus"] = "R.....R...R..O..", ["outro"] = "R..............." },
            ArpPattern = "0 2 1 2", ArpStep = 2, ArpSections = "intro break",
            StabComp = "x.....x...x.....",
            LeadBase = 64, PadCenter = 60, BassBase = 28, ArpBase = 76,
            Style = new Style
            {
                Kick = KickKind.Boom, Snare = SnareKind.Clap, Hat = HatKind.Noise, Pad = PadKind.Wash, Texture = Texture.Sea,
                Bass = BassKind.Sub, Lead = LeadKind.Vowel, Arp = ArpKind.Celesta, Build = BuildKind.SubDrop,
                KickHigh = 95, KickLow = 42, KickDecay = 0.5, HatDecay = 0.018, HatPan = 0.3,
                PadCutoff = 800, ReverbSize = 0.92, ReverbDamp = 0.5, EchoBeats = 1, EchoFeedback = 0.4,
                Duck = 0.5, KickGain = 0.4, BassGain = 0.45, PadGain = 0.12, StabGain = 0.09, ArpGain = 0.25, LeadGain = 0.32, LeadEcho = 0.4, SweepGain = 0.35, TextureGain = 0.08,
                LowDb = 0, PresenceDb = 2, AirDb = 1, Width = 1.15,
            },
        },
        new SongDef
        {
            // Moved to guitar rock: sticks count it in, an overdriven riff, power chords on both sides, a kit with
            // a real shell and wires; a half-time bridge, a solo, a last chorus a tone up, and a hard stop.
            Id = "stormgate", Artist = "Iron Lanterns", Root = 50, Scale = Minor, FirstBeat = 1.8, CountIn = true,
            Form = "intro:4@0 verse:8@-12 pre:2@-9 chorus:8@0 verse2:8@-12 pre2:2@-3 chorus2:8@0 bridge:8@-9 solo:8@-6 chorus3^2:8@-3",
            End = Ending.Stop,
            Chords = new() { ["intro"] = "1 7 6 7", ["verse"] = "1 1 6 5M", ["pre"] = "4 5M", ["chorus"] = "6 7 1 1 6 7 5M 5M", ["bridge"] = "4 4 6 6 4 4 5M 5M", ["solo"] = "1 6 4 5M" },
            Verse = ["1:2 1:2 3:2 1:2 5:4 3:4 | 4:2 3:2 2:2 3:2 1:8 | 6,:2 1:2 3:2 6:2 5:4 3:4 | #7,:4 2:4 5:8",
                     "1:2 1:2 3:2 1:2 5:4 3:4 | 4:2 3:2 2:2 3:2 5:4 6:4 | 1':4 6:2 5:2 3:4 1:4 | 2:4 #7,:4 5,:8"],
            Chorus = ["3':4 3':2 2':2 1':4 6:4 | 7:4 7:2 1':2 2':4 7:4 | 1':6 5:2 3:4 5:4 | 1':12 -:4",
                      "3':4 3':2 2':2 1':4 6:4 | 7:4 7:2 1':2 2':4 4':4 | 2':6 1':2 #7:4 5:4 | #7:8 5:8"],
            Tunes = new()
            {
                ["intro"] = ["1:2 1:1 1:1 3:2 1:2 4:2 3:2 1:2 -:2 | 6,:2 6,:1 6,:1 1:2 6,:2 5,:4 #7,:4 | 1:2 1:1 1:1 3:2 1:2 4:2 5:2 6:2 5:2 | 4:4 3:4 2:4 #7,:4"],
                ["bridge"] = ["5:8 4:8 | 3:16 | 6:8 5:8 | #7,:16", "5:8 6:8 | 1':16 | 7:8 5:8 | 5:16"],
                ["solo"] = ["5:1 6:1 5:1 4:1 3:2 5:2 1':4 7:2 6:2 | 5:1 4:1 3:1 2:1 1:2 3:2 5:4 -:4 | 1':1 7:1 6:1 5:1 6:2 1':2 3':4 2':2 1':2 | 7:4 5:4 #7:4 -:4",
                            "3':2 2':2 1':2 7:2 6:2 5:2 4:2 3:2 | 2:2 3:2 4:2 5:2 6:4 1':4 | 2':1 1':1 7:1 6:1 5:2 4:2 3:4 2:4 | 1:12 -:4"],
            },
            Grooves = new()
            {
                ["intro"] = new Groove("x.x...x.x.x...x.", "....x.......x...", "O.x.O.x.O.x.O.x."),
                ["verse"] = new Groove("x.....x.x.......", "....x.......x...", "x.x.x.x.x.x.x.x."),
                ["verse2"] = new Groove("x.....x.x.....x.", "....x.......x..o", "x.x.x.x.x.x.x.xx"),
                ["chorus"] = new Groove("x.x...x.x.x...x.", "....x.......x...", "O.x.O.x.O.x.O.x."),
                ["bridge"] = new Groove("x.........x.....", "........x.......", "x...x...x...x..."),
                ["solo"] = new Groove("x.x.x.x.x.x.x.x.", "....x.......x...", "x.x.x.x.x.x.x.x."),
            },
            BassLines = new() { ["verse"] = "R-R-R-R-R-R-O-R-", ["chorus"] = "R.R.R.R.R.R.O.R.", ["intro"] = "R.R.R.R.R.R.O.R.", ["bridge"] = "R.......5.......", ["solo"] = "R.R.R.R.R.R.O.R." },
            ArpPattern = "0 1 2 1' 2 1 0 1", ArpStep = 2, ArpSections = "bridge",
            LeadBase = 62, PadCenter = 57, BassBase = 33, ArpBase = 69,
            Style = new Style
            {
                Kick = KickKind.Acoustic, Snare = SnareKind.Acoustic, Hat = HatKind.Chick, Pad = PadKind.Power,
                Bass = BassKind.Drive, Lead = LeadKind.Guitar, Arp = ArpKind.Harp, Build = BuildKind.SnareRoll,
                KickLow = 58, KickDecay = 0.2, SnareTone = 190, SnareDecay = 0.16, HatDecay = 0.04, HatPan = 0.3,
                PadCutoff = 3200, ReverbSize = 0.55, ReverbDamp = 0.45, EchoBeats = 0.5, EchoFeedback = 0.2,
                KickGain = 0.38, SnareGain = 0.55, HatGain = 0.3, BassGain = 0.3, PadGain = 0.16, LeadGain = 0.38, ArpGain = 0.16, LeadEcho = 0.15, TomGain = 0.45,
                LowDb = -2, PresenceDb = 3, AirDb = 2, Width = 1.9,
            },
        },
        new SongDef
        {
            // Euphoric drum and bass: a tight kick, a cracking high snare with ghost notes, a sizzling hat, a choir and
            // a supersaw; the only white-noise riser in the pack carries each build, the break falls to half time,
            // and the second drop climbs a tone.
            Id = "afterimage", Artist = "Lumen Drift", Root = 65, Scale = Major,
            Form = "intro:4@-13 verse:8@-9 pre:8@-9 drop:16@-3 break:12@-15 pre2:8@-3 drop2^2:16@0 outro:4@-6~-14",
            End = Ending.Fade,
            Chords = new() { ["verse"] = "1 1 5 5 6 6 4 4", ["build"] = "4 4 5 5 6 6 5 5", ["chorus"] = "6 6 4 4 1 1 5 5", ["break"] = "4 4 1 1 6 6 5 5", ["outro"] = "1 1 4 4" },
            Verse = ["5:4 3:4 1:4 3:4 | 5:4 1':4 5:8 | 5:4 2:4 7,:4 2:4 | 5:4 7:4 5:8 | 3:4 1:4 6,:4 1:4 | 3:4 6:4 3:8 | 4:4 1:4 6,:4 1:4 | 4:4 6:4 5:8"],
            Chorus = ["6:3 6:3 1':2 3':4 1':4 | 1':3 6:3 3:2 6:8 | 6:3 6:3 1':2 4':4 1':4 | 1':3 6:3 4:2 6:8 | 5:3 5:3 1':2 3':4 1':4 | 3':3 2':3 1':2 5:8 | 5:3 7:3 2':2 3':4 2':4 | 2':8 7:4 5:4"],
            Grooves = new()
            {
                ["verse"] = new Groove("x.........x.....", "....x..o.o..x..o", "x.xxx.x.x.xxx.x."),
                ["chorus"] = new Groove("x.x.......x..x..", "....x..o.o..x..o", "x.xOx.xxx.xOx.xx"),
                ["drop2"] = new Groove("x.x.......xx.x..", "....x..o.o..x.oo", "x.xOx.xxx.xOx.xx"),
                ["break"] = new Groove("x...............", "........x.......", "x...x...x...x..."),
                ["outro"] = new Groove("x.........x.....", "....x.......x...", "x.x.x.x.x.x.x.x."),
            },
            BassLines = new() { ["verse"] = "R.........R.....", ["chorus"] = "R.......R..5....", ["break"] = "R..............." },
            ArpPattern = "0 1 2 1' 2 1", ArpStep = 2, ArpSections = "intro verse build break outro",
            StabComp = "x..x..x...x..x..",
            LeadBase = 65, PadCenter = 65, BassBase = 29, ArpBase = 77,
            Style = new Style
            {
                Kick = KickKind.Tight, Snare = SnareKind.Crack, Hat = HatKind.Sizzle, Pad = PadKind.Choir,
                Bass = BassKind.Reese, Lead = LeadKind.Supersaw, Arp = ArpKind.Pluck, Build = BuildKind.Riser,
                KickHigh = 210, KickLow = 55, KickDecay = 0.12, SnareTone = 250, SnareDecay = 0.09, HatDecay = 0.03, HatPan = 0.35,
                PadCutoff = 2200, ReverbSize = 0.85, ReverbDamp = 0.3, EchoBeats = 0.75, EchoFeedback = 0.35,
                Duck = 0.4, SnareGain = 0.55, BassGain = 0.36, PadGain = 0.14, StabGain = 0.12, ArpGain = 0.5, LeadGain = 0.42, RiserGain = 0.12,
                LowDb = -2, PresenceDb = 2, AirDb = 0, Width = 1.15,
            },
        },
        new SongDef
        {
            // A smoky club: the horns lead in on a pickup, a ride and brushes swing over a walking bass and an organ
            // through a turning speaker; a horn solo, the drums and bass alone, a rip into the shout chorus a
            // semitone up, and the band stops on one chord.
            Id = "swingshift", Artist = "The Night Porters", Root = 58, Scale = Major, Sevenths = true, Swing = 0.67, FirstBeat = 0.8,
            Pickup = "5:2 6:2 7:2",
            Form = "intro:4@-18 verse:16@-6 chorus:8@0 solo:16@-4 break:8@-16 pre:2@-3 chorus2:8@0 chorus3^1:8@-3",
            End = Ending.Stop,
            Chords = new() { ["verse"] = "1 6 2 5", ["chorus"] = "4 4 1 6 2 5 1 1", ["solo"] = "1 6 2 5", ["break"] = "2 5 1 1", ["pre"] = "2 5", ["outro"] = "1 4 1 1" },
            Verse = ["1:2 3:2 5:2 6:2 5:4 3:4 | 4:2 4:2 3:2 2:2 1:8 | 6,:2 1:2 3:2 5:2 4:4 2:4 | 5:12 -:4",
                     "1:2 3:2 5:2 6:2 1':4 6:4 | 5:2 4:2 3:2 2:2 3:8 | 2:2 3:2 4:2 5:2 6:4 7:4 | 1':12 -:4"],
            Chorus = ["1':4 7:2 6:2 5:4 6:4 | 4:6 5:2 6:8 | 2':4 1':2 7:2 6:4 5:4 | 1':8 -:8",
                      "1':4 7:2 6:2 5:4 6:4 | 4:6 5:2 6:4 1':4 | 2':4 3':2 2':2 1':4 7:4 | 1':12 -:4"],
            Tunes = new()
            {
                ["solo"] = ["5:2 6:2 1':2 3':2 2':4 1':2 6:2 | 5:2 3:2 4:2 #4:2 5:8 | 6:2 1':2 2':2 1':2 6:2 5:2 4:2 2:2 | 1:4 5:4 1':8",
                            "3':4 2':2 1':2 7:2 6:2 5:4 | 4:2 6:2 1':2 4':2 3':8 | 2':2 1':2 6:2 4:2 5:2 3:2 2:2 7,:2 | 1:12 -:4"],
                ["break"] = [],
            },
            Grooves = new()
            {
                ["verse"] = new Groove("x.......x.......", "....x.......x...", "x...x.x.x...x.x."),
                ["chorus"] = new Groove("x.....x.x.......", "....x.......x..o", "x.x.O.x.x.x.O.x."),
                ["solo"] = new Groove("x.......x.......", "..o.x..o..o.x...", "x...x.x.x...x.x."),
                ["break"] = new Groove("x...x...x...x...", "..o...o...o...ox", "x...x.x.x...x.x."),
                ["intro"] = new Groove("x.......x.......", "............x...", "x...x.x.x...x.x."),
            },
            BassLines = new() { ["verse"] = "R...3...5...6...", ["chorus"] = "R...5...O...5...", ["solo"] = "R...2...3...5...", ["break"] = "R...5...O...7...", ["intro"] = "R...3...5...6..." },
            ArpPattern = "0 1 2 3", ArpStep = 2, ArpSections = "intro break",
            // the piano comps short, the horn section shouts on the choruses: '-' cuts a chord off
            KeysComp = "..x-..x-..x-..x-", KeysSections = "verse chorus solo",
            StabComp = "x-.x-..x-.x-x-..",
            LeadBase = 70, PadCenter = 62, BassBase = 34, ArpBase = 70,
            Style = new Style
            {
                Kick = KickKind.Felt, Snare = SnareKind.Brush, Hat = HatKind.Ride, Pad = PadKind.Organ,
                Bass = BassKind.Upright, Lead = LeadKind.Brass, Arp = ArpKind.Keys, Build = BuildKind.Rip,
                KickLow = 55, KickDecay = 0.25, SnareDecay = 0.1, HatDecay = 0.05, HatPan = 0.4,
                ReverbSize = 0.6, ReverbDamp = 0.4, EchoBeats = 0.75, EchoFeedback = 0.2,
                KickGain = 0.45, SnareGain = 0.8, HatGain = 0.22, PadGain = 0.1, KeysGain = 0.22, LeadGain = 0.45, BassGain = 0.5, SweepGain = 0.4,
                LowDb = -2, PresenceDb = 3, AirDb = 3, Width = 1.8,
            },
        },
    ];
}

/// <summary>Kick, snare and hat lines over one bar of sixteenths: x hit, o soft, O open hat, . nothing; empty lines play no drums.</summary>
internal sealed record Groove(string Kick, string Snare, string Hat);

/// <summary>How a song ends: fading away, the home chord ringing on alone, or the whole band stopping on one hit.</summary>
internal enum Ending { Fade, Ring, Stop }

internal sealed class SongDef
{
    public string Id, Artist;
    public int Root;
    public int[] Scale;
    public bool Sevenths;
    /// <summary>The form, e.g. "intro:4@-12 verse:8@-6 chorus^2:8@0 outro:4@-8~-10" (see <see cref="Arranger.ParseForm"/>).</summary>
    public string Form;
    public Ending End;
    public Dictionary<string, string> Chords;
    public string[] Verse, Chorus;
    /// <summary>Tunes of sections that have their own (a bridge, a second verse), by the name written in the form or its kind; an empty list is no tune.</summary>
    public Dictionary<string, string[]> Tunes;
    /// <summary>Notes that lead into the first beat from before it.</summary>
    public string Pickup;
    /// <summary>Sticks count the band in over the bar before the first beat.</summary>
    public bool CountIn;
    /// <summary>Where the first beat falls in the clip.</summary>
    public double FirstBeat = 0.2;
    /// <summary>Drum grooves by the name written in the form, then by kind; "verse" and "chorus" are needed.</summary>
    public Dictionary<string, Groove> Grooves;
    public Dictionary<string, string> BassLines;
    public string ArpPattern, ArpSections;
    public int ArpStep;
    public string KeysComp, KeysSections, StabComp, StabSections;
    /// <summary>Sections whose tune is doubled an octave up; by default every chorus after the first.</summary>
    public string DoubleSections;
    /// <summary>The chorus the preview plays, as written in the form; by default the first that starts a second into the song.</summary>
    public string PreviewSection;
    public int LeadBase, PadCenter, BassBase, ArpBase;
    public Style Style;
    /// <summary>Sixteenths in a bar: 16 for four beats, 12 for three (3/4 or 6/8). Every pattern is this long.</summary>
    public int BarSteps = 16;
    /// <summary>How late off-beat eighths fall, in sixteenths.</summary>
    public double Swing;
}
