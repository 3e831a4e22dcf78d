/*
 * Holds the songs as text and numbers and passes them to Arranger.Build, which turns one SongDef
 * into an Arrangement. Songs() writes out the definitions; Arrange() sorts them by their place in
 * SongIds.All and builds them all, Arrange(id) builds one, and Plan() keeps just the SongPlan of
 * each arrangement. Nothing is cached here, so each call makes the definitions again. A song is
 * split over two tables joined by Id: notes, patterns and sound settings here, display name, tempo
 * and mood in SongIds.All. Tunes and rhythms are strings counted in steps, and their lengths have
 * to agree with BarSteps.
 */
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

    /// <summary>
    /// Makes new SongDef objects on each call, though their Scale fields point at the two shared
    /// arrays. Place in this list has no effect on song-select order: lanterns is written sixth but
    /// sorts first, because SongIds.All starts with it. A new song needs its id in both tables,
    /// since FindIndex gives -1 for an id it can't find, and -1 sorts ahead of index 0.
    /// </summary>
    internal static SongDef[] Songs() =>
    [
        new SongDef
        {
            // Worked example of the notation: a tune entry is degree:length, and | ends a bar. The
            // first verse bar, 3:4 2:2 1:2 3:4 5:4, has lengths 4+2+2+4+4 = 16, one full bar; a
            // dash such as -:4 sounds no degree but still counts towards the sum. The form adds up
            // to 46 bars, which is 184 beats, or 115 seconds at the 96 bpm given in SongIds.All.
            Id = "firstlight", Artist = "Juniper Hale", Root = 62, Scale = Major, Sevenths = true,
            Form = [("intro", 2), ("verse", 8), ("build", 4), ("chorus", 8), ("break", 4), ("verse", 8), ("chorus", 8), ("outro", 4)],
            Chords = new() { ["verse"] = "1 6 4 5", ["build"] = "2 4 2 5", ["chorus"] = "4 5 3 6 4 5 1 1", ["outro"] = "1 6 4 1" },
            Verse = ["3:4 2:2 1:2 3:4 5:4 | 6:6 5:2 3:8 | 4:4 6:4 1':4 6:4 | 5:12 -:4",
                     "3:4 2:2 1:2 3:4 5:4 | 6:4 1':4 7:4 6:4 | 4:4 6:2 5:2 4:4 2:4 | 2:12 -:4"],
            Chorus = ["6:2 1':2 1':4 6:2 5:2 4:4 | 5:2 7:2 2':4 1':2 7:2 5:4 | 5:2 7:2 5:4 3:4 5:4 | 1':12 -:4",
                      "6:2 1':2 1':4 6:2 5:2 4:4 | 5:2 7:2 2':4 3':4 2':4 | 1':8 5:4 3:4 | 1':12 -:4"],
            Drums = new Groove("x.......x.x.....", "....x.......x...", "x.x.x.x.x.x.x.x."),
            ChorusDrums = new Groove("x.....x...x.....", "....x.......x..o", "x.xox.xox.xox.xo"),
            BassVerse = "R.....R.5.......", BassChorus = "R.....R.5...O.5.",
            ArpPattern = "0 1 2 3", ArpStep = 2, ArpSections = "intro break outro",
            KeysComp = "x.......x..x....",
            LeadBase = 62, PadCenter = 62, BassBase = 38, ArpBase = 74,
            Style = new Style
            {
                Bass = BassKind.Warm, Lead = LeadKind.Flute, Arp = ArpKind.Keys,
                KickHigh = 110, KickLow = 45, KickDecay = 0.25, SnareTone = 200, SnareDecay = 0.12, HatDecay = 0.03,
                PadCutoff = 900, ReverbSize = 0.8, ReverbDamp = 0.5, EchoBeats = 0.75, EchoFeedback = 0.3,
                KickGain = 0.55, SnareGain = 0.5, HatGain = 0.22, PadGain = 0.12, KeysGain = 0.22, LeadGain = 0.4,
            },
        },
        new SongDef
        {
            Id = "clockwork", Artist = "The Brass Orchard", Root = 60, Scale = Major,
            // A verse twice, a bridge, the verse again, then the chorus twice, the second a semitone up.
            Form = [("intro", 4), ("verse", 8), ("verse", 8), ("bridge", 8), ("verse", 8), ("chorus", 8), ("chorus^1", 8), ("outro", 4)],
            Chords = new() { ["verse"] = "1 3 4 5", ["build"] = "4 5 4 5", ["chorus"] = "1 5 6 4", ["bridge"] = "4 5 3 6", ["outro"] = "1 4 5 1" },
            Tunes = new() { ["bridge"] = ["4:4 5:4 6:8 | 5:4 3:4 2:8 | 3:4 4:4 5:4 1':4 | 7:12 -:4", "4:4 5:4 6:8 | 5:4 3:4 1':8 | 7:4 6:4 5:4 4:4 | 5:12 -:4"] },
            BridgeDrums = new Groove("x.......x.......", "................", "x...x...x...x..."),
            Verse = ["1:2 3:2 5:2 3:2 1':4 5:4 | 7:2 5:2 3:2 5:2 7:4 -:4 | 6:2 4:2 1:2 4:2 6:2 1':2 6:4 | 5:4 2:2 5:2 7:4 -:4",
                     "1:2 3:2 5:2 3:2 1':4 5:4 | 7:2 5:2 3:2 5:2 2':4 1':4 | 6:2 4:2 1:2 4:2 6:2 1':2 3':4 | 2':4 7:4 5:4 -:4"],
            Chorus = ["5:4 5:2 6:2 5:4 3:4 | 2:4 2:2 3:2 2:4 7,:4 | 1:4 1:2 2:2 3:4 6:4 | 6:4 5:2 4:2 1':8",
                      "5:4 5:2 6:2 5:4 3:4 | 2:4 2:2 3:2 2:4 5:4 | 1':4 7:2 6:2 3:4 1':4 | 6:4 4:4 1':8"],
            Drums = new Groove("x...x...x...x...", "....x.......x...", "..x...x...x...x."),
            ChorusDrums = new Groove("x...x...x...x...", "....x.......x...", "xoxoxoOoxoxoxoOo"),
            BassVerse = "R.-.R.-.5.-.O.-.", BassChorus = "R.-.R.O.5.-.O.5.",
            ArpPattern = "0 1 2 1' 2 1", ArpStep = 1, ArpSections = "intro verse build chorus break outro",
            LeadBase = 72, PadCenter = 64, BassBase = 36, ArpBase = 72,
            Style = new Style
            {
                Bass = BassKind.Bouncy, Lead = LeadKind.MusicBox, Arp = ArpKind.Bell, Clap = true,
                KickHigh = 160, KickLow = 52, KickDecay = 0.16, SnareDecay = 0.14, HatDecay = 0.02,
                PadCutoff = 1600, ReverbSize = 0.6, ReverbDamp = 0.3, EchoBeats = 0.5, EchoFeedback = 0.28,
                KickGain = 0.5, HatGain = 0.28, PadGain = 0.1, ArpGain = 0.1, LeadGain = 0.34, BassGain = 0.45,
            },
        },
        new SongDef
        {
            Id = "neonrain", Artist = "Vela Static", Root = 57, Scale = Minor, Sevenths = true,
            Form = [("intro", 4), ("verse", 8), ("build", 4), ("chorus", 8), ("break", 8), ("verse", 8), ("build", 4), ("chorus", 8), ("chorus", 8), ("outro", 4)],
            Chords = new() { ["verse"] = "1 6 3 7", ["build"] = "4 4 7 7", ["chorus"] = "6 7 1 5 6 7 1 1", ["outro"] = "1 6 3 1" },
            Verse = ["5:6 4:2 3:4 1:4 | 3:6 1:2 6,:8 | 5:6 3:2 5:2 7:2 5:4 | 4:8 2:4 7,:4",
                     "5:6 4:2 3:4 1:4 | 3:6 1:2 6,:4 1:4 | 7:6 5:2 3:4 5:4 | 4:12 -:4"],
            Chorus = ["1':4 7:2 1':2 3':4 1':4 | 2':4 1':2 2':2 4':4 2':4 | 3':6 2':2 1':4 5:4 | 7:8 2':4 7:4",
                      "1':4 7:2 1':2 3':4 1':4 | 2':4 1':2 2':2 5':4 4':4 | 3':12 2':2 1':2 | 1':12 -:4"],
            Drums = new Groove("x.......x.......", "....x.......x...", "x.x.x.x.x.x.x.x."),
            ChorusDrums = new Groove("x.....x.x.......", "....x.......x...", "x.xox.xox.xox.xO"),
            BassVerse = "R-O-R-O-R-O-R-O-", BassChorus = "RROORROORROORROO",
            ArpPattern = "0 1 2 3 2 1", ArpStep = 1, ArpSections = "intro verse build chorus break",
            LeadBase = 69, PadCenter = 60, BassBase = 33, ArpBase = 69,
            Style = new Style
            {
                Bass = BassKind.Pulse, Lead = LeadKind.SawLead, Arp = ArpKind.Pluck,
                KickHigh = 130, KickLow = 46, KickDecay = 0.3, SnareTone = 170, SnareDecay = 0.3, HatDecay = 0.03,
                PadCutoff = 1800, PadDetuneCents = 12, ReverbSize = 0.9, ReverbDamp = 0.25, EchoBeats = 0.75, EchoFeedback = 0.42,
                Duck = 0.45, SnareGain = 0.6, PadGain = 0.14, ArpGain = 0.13, LeadGain = 0.36, DrumReverb = 0.18, LeadEcho = 0.35,
            },
        },
        new SongDef
        {
            Id = "stormgate", Artist = "Iron Lanterns", Root = 50, Scale = Minor,
            // The last chorus climbs a whole tone.
            Form = [("intro", 8), ("verse", 8), ("build", 4), ("chorus", 16), ("break", 4), ("verse", 8), ("build", 4), ("chorus^2", 16), ("outro", 4)],
            Chords = new() { ["verse"] = "1 1 6 5M", ["build"] = "4 4 5M 5M", ["chorus"] = "6 7 1 1 6 7 5M 5M", ["outro"] = "1 6 5M 1" },
            Verse = ["1:2 1:2 3:2 1:2 5:4 3:4 | 4:2 3:2 2:2 3:2 1:8 | 6,:2 1:2 3:2 6:2 5:4 3:4 | #7,:4 2:4 5:8",
                     "1:2 1:2 3:2 1:2 5:4 3:4 | 4:2 3:2 2:2 3:2 5:4 6:4 | 1':4 6:2 5:2 3:4 1:4 | 2:4 #7,:4 5,:8"],
            Chorus = ["3':4 3':2 2':2 1':4 6:4 | 7:4 7:2 1':2 2':4 7:4 | 1':6 5:2 3:4 5:4 | 1':12 -:4",
                      "3':4 3':2 2':2 1':4 6:4 | 7:4 7:2 1':2 2':4 4':4 | 2':6 1':2 #7:4 5:4 | #7:8 5:8"],
            Drums = new Groove("x...x...x...x...", "....x.......x...", "x.x.x.x.x.x.x.x."),
            ChorusDrums = new Groove("x...x...x...x.x.", "....x.......x...", "xoxoxoxoxoxoxoxo"),
            BassVerse = "R-R-R-R-R-R-O-R-", BassChorus = "RRRRRRRRRRRROORR",
            ArpPattern = "0 1 2 1", ArpStep = 2, ArpSections = "intro build break",
            LeadBase = 62, PadCenter = 60, BassBase = 33, ArpBase = 74,
            Style = new Style
            {
                Bass = BassKind.Drive, Lead = LeadKind.SquareLead, Arp = ArpKind.Pluck,
                KickHigh = 170, KickLow = 50, KickDecay = 0.16, SnareTone = 210, SnareDecay = 0.15, HatDecay = 0.025,
                PadCutoff = 1300, ReverbSize = 0.55, ReverbDamp = 0.45, EchoBeats = 0.5, EchoFeedback = 0.25,
                Duck = 0.3, BassGain = 0.35, PadGain = 0.13, LeadGain = 0.32, HatGain = 0.26, ArpGain = 0.2,
            },
        },
        new SongDef
        {
            Id = "afterimage", Artist = "Lumen Drift", Root = 65, Scale = Major,
            Form = [("intro", 4), ("verse", 8), ("build", 8), ("chorus", 16), ("break", 8), ("verse", 8), ("build", 8), ("chorus", 16), ("outro", 4)],
            Chords = new() { ["verse"] = "1 1 5 5 6 6 4 4", ["build"] = "4 4 5 5 6 6 5 5", ["chorus"] = "6 6 4 4 1 1 5 5", ["outro"] = "1 1 4 4 6 6 1 1" },
            Verse = ["5:4 3:4 1:4 3:4 | 5:4 1':4 5:8 | 5:4 2:4 7,:4 2:4 | 5:4 7:4 5:8 | 3:4 1:4 6,:4 1:4 | 3:4 6:4 3:8 | 4:4 1:4 6,:4 1:4 | 4:4 6:4 5:8"],
            Chorus = ["6:3 6:3 1':2 3':4 1':4 | 1':3 6:3 3:2 6:8 | 6:3 6:3 1':2 4':4 1':4 | 1':3 6:3 4:2 6:8 | 5:3 5:3 1':2 3':4 1':4 | 3':3 2':3 1':2 5:8 | 5:3 7:3 2':2 3':4 2':4 | 2':8 7:4 5:4"],
            Drums = new Groove("x.........x.....", "....x.......x...", "x.x.x.x.x.x.x.x."),
            ChorusDrums = new Groove("x.x.......x..x..", "....x..o.o..x..o", "x.xxx.x.x.xxx.x."),
            BassVerse = "R.........R.....", BassChorus = "R.......R..5....",
            ArpPattern = "0 1 2 1' 2 1", ArpStep = 2, ArpSections = "intro verse build break outro",
            StabComp = "x..x..x...x..x..",
            LeadBase = 65, PadCenter = 65, BassBase = 29, ArpBase = 77,
            Style = new Style
            {
                Bass = BassKind.Reese, Lead = LeadKind.Supersaw, Arp = ArpKind.Pluck,
                KickHigh = 180, KickLow = 50, KickDecay = 0.2, SnareTone = 220, SnareDecay = 0.17, HatDecay = 0.025,
                PadCutoff = 2200, PadDetuneCents = 14, ReverbSize = 0.85, ReverbDamp = 0.3, EchoBeats = 0.75, EchoFeedback = 0.35,
                Duck = 0.4, SnareGain = 0.6, BassGain = 0.42, PadGain = 0.11, StabGain = 0.12, ArpGain = 0.16, LeadGain = 0.3,
            },
        },
        new SongDef
        {
            // In six: two lilting pulses a bar, brushes, a plucked harp of a lead; the bridge turns to the minor
            // chords and the last chorus steps up a tone.
            Id = "lanterns", Artist = "Marigold Ferry", Root = 55, Scale = Major, BarSteps = 12,
            Form = [("intro", 4), ("verse", 8), ("chorus", 8), ("bridge", 8), ("break", 4), ("verse", 8), ("chorus^2", 8), ("outro", 4)],
            Chords = new() { ["verse"] = "1 5 6 4", ["chorus"] = "4 1 5 6 4 1 5 5", ["bridge"] = "6 3 4 1 6 3 2 5", ["outro"] = "1 4 1 1" },
            Verse = ["5:6 3:4 2:2 | 1:6 2:6 | 3:4 5:2 6:4 5:2 | 3:12",
                     "5:6 3:4 2:2 | 1:4 2:2 3:6 | 4:4 3:2 2:4 1:2 | 2:12"],
            Chorus = ["1':6 7:4 6:2 | 5:6 3:6 | 4:4 6:2 1':4 2':2 | 1':12",
                      "1':6 7:4 6:2 | 5:4 6:2 5:6 | 4:4 3:2 2:4 7,:2 | 1:12"],
            Tunes = new() { ["bridge"] = ["6:4 7:2 1':6 | 7:4 6:2 5:6 | 4:4 5:2 6:6 | 5:12", "6:4 7:2 1':6 | 2':4 1':2 7:6 | 6:4 5:2 4:4 3:2 | 2:12"] },
            Drums = new Groove("x...........", "......x.....", "x.x.x.x.x.x."),
            ChorusDrums = new Groove("x.....x.....", "......x....o", "x.x.x.x.x.xO"),
            BridgeDrums = new Groove("x.....x.....", "............", "x...x...x..."),
            BassVerse = "R.....5.....", BassChorus = "R...5.O...5.",
            ArpPattern = "0 1 2 1' 2 1", ArpStep = 2, ArpSections = "intro verse bridge break outro",
            LeadBase = 67, PadCenter = 62, BassBase = 31, ArpBase = 79,
            Style = new Style
            {
                Bass = BassKind.Warm, Lead = LeadKind.String, Arp = ArpKind.Bell, Brush = true,
                KickHigh = 90, KickLow = 45, KickDecay = 0.3, SnareDecay = 0.14, HatDecay = 0.02,
                PadCutoff = 1100, ReverbSize = 0.85, ReverbDamp = 0.4, EchoBeats = 1.5, EchoFeedback = 0.3,
                KickGain = 0.5, SnareGain = 0.45, HatGain = 0.18, PadGain = 0.12, ArpGain = 0.08, LeadGain = 0.55, LeadEcho = 0.3,
            },
        },
        new SongDef
        {
            // Half-time: the snare only on the third beat, a sub bass that drops into each note, and a
            // build-and-drop form whose second drop runs twice as long, a semitone up.
            Id = "lowtide", Artist = "Harbour Lights", Root = 52, Scale = Minor,
            Form = [("intro", 4), ("verse", 8), ("build", 4), ("drop", 8), ("break", 8), ("build", 4), ("drop^1", 16), ("outro", 4)],
            Chords = new() { ["verse"] = "1 6 3 7", ["build"] = "4 4 5 5", ["chorus"] = "6 4 1 5", ["outro"] = "1 6 1 1" },
            Verse = ["1:4 3:4 5:6 4:2 | 3:8 1:8 | 7,:4 1:4 3:4 5:4 | 4:12 -:4",
                     "1:4 3:4 5:6 4:2 | 3:8 5:8 | 6:4 5:4 4:4 3:4 | 2:12 -:4"],
            Chorus = ["5:6 6:2 5:4 3:4 | 1':8 7:4 5:4 | 6:6 5:2 4:4 3:4 | 5:12 -:4",
                      "5:6 6:2 5:4 3:4 | 1':8 2':4 3':4 | 2':6 1':2 7:4 5:4 | 1':12 -:4"],
            Drums = new Groove("x.........x.....", "........x.......", "x.x.x.x.x.x.x.x."),
            ChorusDrums = new Groove("x.....x...x..x..", "........x.......", "xxx.xxx.xxx.xxxO"),
            BassVerse = "R.........R.....", BassChorus = "R.....R...R..O..",
            ArpPattern = "0 2 1 2", ArpStep = 2, ArpSections = "intro break build",
            StabComp = "x.....x...x.....",
            LeadBase = 64, PadCenter = 60, BassBase = 28, ArpBase = 76,
            Style = new Style
            {
                Bass = BassKind.Sub, Lead = LeadKind.SawLead, Arp = ArpKind.Pluck, Clap = true,
                KickHigh = 120, KickLow = 40, KickDecay = 0.45, SnareDecay = 0.2, HatDecay = 0.018,
                PadCutoff = 900, PadDetuneCents = 16, ReverbSize = 0.9, ReverbDamp = 0.5, EchoBeats = 1, EchoFeedback = 0.4,
                Duck = 0.5, KickGain = 0.6, BassGain = 0.5, PadGain = 0.12, StabGain = 0.1, ArpGain = 0.12, LeadGain = 0.3, LeadEcho = 0.4,
            },
        },
        new SongDef
        {
            // Swing: off-beat eighths land a triplet late; a walking bass, brushes on a ride, an FM horn on
            // the tune and a last chorus a semitone up.
            Id = "swingshift", Artist = "The Night Porters", Root = 58, Scale = Major, Sevenths = true, Swing = 0.67,
            Form = [("intro", 4), ("verse", 16), ("chorus", 8), ("verse", 12), ("break", 8), ("chorus", 8), ("chorus^1", 8), ("outro", 4)],
            Chords = new() { ["verse"] = "1 6 2 5", ["chorus"] = "4 4 1 6 2 5 1 1", ["outro"] = "1 4 1 1" },
            Verse = ["1:2 3:2 5:2 6:2 5:4 3:4 | 4:2 4:2 3:2 2:2 1:8 | 6,:2 1:2 3:2 5:2 4:4 2:4 | 5:12 -:4",
                     "1:2 3:2 5:2 6:2 1':4 6:4 | 5:2 4:2 3:2 2:2 3:8 | 2:2 3:2 4:2 5:2 6:4 7:4 | 1':12 -:4"],
            Chorus = ["1':4 7:2 6:2 5:4 6:4 | 4:6 5:2 6:8 | 2':4 1':2 7:2 6:4 5:4 | 1':8 -:8",
                      "1':4 7:2 6:2 5:4 6:4 | 4:6 5:2 6:4 1':4 | 2':4 3':2 2':2 1':4 7:4 | 1':12 -:4"],
            Drums = new Groove("x.......x.......", "....x.......x...", "x.x.x.x.x.x.x.x."),
            ChorusDrums = new Groove("x.....x.x.......", "....x.......x..o", "x.xOx.x.x.xOx.x."),
            BassVerse = "R...3...5...O...", BassChorus = "R...5...O...5...",
            ArpPattern = "0 1 2 3", ArpStep = 2, ArpSections = "intro break outro",
            KeysComp = "..x...x...x...x.",
            LeadBase = 70, PadCenter = 62, BassBase = 34, ArpBase = 70,
            Style = new Style
            {
                Bass = BassKind.Bouncy, Lead = LeadKind.Brass, Arp = ArpKind.Keys, Brush = true,
                KickHigh = 100, KickLow = 50, KickDecay = 0.18, SnareDecay = 0.1, HatDecay = 0.05,
                PadCutoff = 1200, ReverbSize = 0.6, ReverbDamp = 0.4, EchoBeats = 0.75, EchoFeedback = 0.2,
                KickGain = 0.45, SnareGain = 0.45, HatGain = 0.25, PadGain = 0.08, KeysGain = 0.18, LeadGain = 0.45, BassGain = 0.5,
            },
        },
    ];
}

/// <summary>Kick, snare and hat lines over one bar of sixteenths: x hit, o soft, O open hat, . nothing.</summary>
internal sealed record Groove(string Kick, string Snare, string Hat);

/// <summary>
/// Plain mutable data, filled by the object initializers in Songs() and checked by nothing in this
/// class. A field left out stays null, false or 0, apart from BarSteps, which starts at 16. Songs
/// use this for their optional parts, so code that reads KeysComp, StabComp, Tunes or BridgeDrums
/// has to allow for null.
/// </summary>
internal sealed class SongDef
{
    /// <summary>
    /// Id must equal an entry of SongIds.All letter for letter, as both the sort and the lookup by
    /// id compare it. Artist is kept here, while the display name is in that other table.
    /// </summary>
    public string Id, Artist;
    /// <summary>
    /// A note number in semitones, to which the Scale offsets are added.
    /// </summary>
    public int Root;
    /// <summary>
    /// Refers to the shared Major or Minor array, not to a copy.
    /// </summary>
    public int[] Scale;
    /// <summary>
    /// The songs that set this are the ones whose ArpPattern reaches index 3; the others stop at 2.
    /// That fits chords of four tones against three, so turning it off calls for a look at
    /// ArpPattern too.
    /// </summary>
    public bool Sevenths;
    /// <summary>
    /// Sections in playing order, with lengths in bars, not beats. A name may carry ^n, a lift of n
    /// semitones: chorus^2 is the chorus a whole tone up. The same name may appear several times.
    /// </summary>
    public (string Name, int Bars)[] Form;
    /// <summary>
    /// Symbols are scale degrees separated by spaces, keyed by section name without any ^ suffix.
    /// The keys don't cover every name in Form: no song has an entry for intro or break, and
    /// lowtide's drop has none either, so a plain lookup by form name can miss.
    /// </summary>
    public Dictionary<string, string> Chords;
    /// <summary>
    /// Each string is a phrase of bars, and the phrases together cover eight bars in every song:
    /// two strings of four, or one of eight in afterimage. A section may be longer than that, such
    /// as swingshift's verses of 16 and 12 bars.
    /// </summary>
    public string[] Verse, Chorus;
    /// <summary>
    /// The same column in the three strings is the same moment. In lowtide the snare's x is at
    /// index 8, and 8 / 4 = 2 counted from zero puts it on the third beat.
    /// </summary>
    public Groove Drums, ChorusDrums;
    /// <summary>
    /// One character per step, so the length must be BarSteps. Swingshift has a letter at steps 0,
    /// 4, 8 and 12, one on each beat.
    /// </summary>
    public string BassVerse, BassChorus;
    /// <summary>
    /// ArpPattern is a list split by spaces, so unlike the drum and bass strings its length isn't
    /// tied to BarSteps. ArpSections holds section names, also split by spaces and written without
    /// ^ suffixes.
    /// </summary>
    public string ArpPattern, ArpSections;
    /// <summary>
    /// Every song sets 1 or 2; left out, it would be 0.
    /// </summary>
    public int ArpStep;
    /// <summary>
    /// Optional rhythms with one character per step. No song sets both, and several set neither,
    /// which leaves them null.
    /// </summary>
    public string KeysComp, StabComp;
    /// <summary>
    /// Note numbers on the same scale as Root, but nothing in this class derives them from it.
    /// Changing a song's Root leaves all four where they are, so check them by hand: LeadBase is 0
    /// or 12 above Root in every song, and ArpBase 12 or 24.
    /// </summary>
    public int LeadBase, PadCenter, BassBase, ArpBase;
    /// <summary>
    /// Songs set only the members they need, and the rest keep the defaults of Style. Clockwork
    /// gives no SnareTone or SnareGain, so a new default there would change how it sounds.
    /// </summary>
    public Style Style;
    /// <summary>Sixteenths in a bar: 16 for four beats, 12 for three (3/4 or 6/8). Every pattern is this long.</summary>
    public int BarSteps = 16;
    /// <summary>How late off-beat eighths fall, in sixteenths.</summary>
    public double Swing;
    /// <summary>Tunes of sections that have their own (a bridge, a second verse), by the name written in the form.</summary>
    public Dictionary<string, string[]> Tunes;
    /// <summary>
    /// Set by the two songs with a bridge in their form and null in the others. Both write the
    /// silent snare as a full bar of dots, which keeps the three strings equally long.
    /// </summary>
    public Groove BridgeDrums;
}
