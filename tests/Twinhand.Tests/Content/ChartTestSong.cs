/*
 * Builds a fixed SongPlan from the section table in Form, the same for the same arguments. Plan
 * walks Form twice: first to lay out the sections and the clip length, then to add events beat by
 * beat, with the lead phrases after each section's other events. That leaves the list out of time
 * order until the final sort.
 */
using Twinhand.Content;

namespace Twinhand.Tests.Content;

/// <summary>
/// A small pop song laid out the way the synthesizer reports one: drums, bass, a chord per bar and
/// two-bar lead phrases, with a quiet bridge between two choruses.
/// </summary>
static class ChartTestSong
{
    public static readonly (string Name, int Beats, float Energy)[] Form =
    [
        ("intro", 16, 0.3f), ("verse", 32, 0.5f), ("chorus", 32, 0.9f),
        ("bridge", 16, 0.35f), ("chorus", 32, 1.0f), ("outro", 16, 0.3f),
    ];

    // Lead phrase over two bars, in eighths: (offset, length in eighths).
    static readonly (int At, int Len)[] Phrase = [(0, 1), (1, 1), (2, 1), (3, 1), (4, 4), (9, 1), (10, 1), (11, 1), (12, 3)];

    /// <summary>
    /// At the defaults a beat lasts 0.5 s, so 144 beats after 0.75 s plus a 2 s tail give 74.75 s.
    /// </summary>
    public static SongPlan Plan(string id = "testsong", float bpm = 120f, double firstBeat = 0.75)
    {
        double beat = 60.0 / bpm;
        var plan = new SongPlan
        {
            Id = id, Name = "Test " + id, Artist = "Twinhand test band", Bpm = bpm,
            FirstBeatSeconds = firstBeat, Mood = "test",
        };
        int start = 0;
        foreach (var (name, beats, energy) in Form)
        {
            plan.Sections.Add(new Section(name, start, beats, energy));
            start += beats;
        }
        int total = start;
        plan.LengthSeconds = firstBeat + total * beat + 2.0;

        var ev = plan.Events;
        void Add(double beats, EventKind kind, int pitch, float strength, double lengthBeats) =>
            ev.Add(new MusicEvent(firstBeat + beats * beat, kind, pitch, strength, lengthBeats * beat));

        // One chord per bar, repeating every four bars: beat 21 is in bar 5, which takes
        // chords[1], 53, with the bass an octave lower at 41.
        int[] chords = [48, 53, 55, 51];
        int sectionStart = 0;
        foreach (var (name, beats, energy) in Form)
        {
            bool chorus = name == "chorus";
            bool melody = name is "verse" or "chorus";
            for (int b = sectionStart; b < sectionStart + beats; b++)
            {
                int inBar = b % 4;
                if (inBar == 0 || inBar == 2 || chorus) Add(b, EventKind.Kick, 36, 0.9f, 0.25);
                if (name != "intro" && inBar % 2 == 1) Add(b, EventKind.Snare, 38, 0.8f, 0.25);
                int hats = chorus ? 4 : 2;
                for (int h = 0; h < hats; h++) Add(b + h / (double)hats, EventKind.Hat, 42, h == 0 ? 0.4f : 0.25f, 0.1);
                if (name != "intro") Add(b, EventKind.Bass, chords[b / 4 % 4] - 12, 0.6f, 1);
                if (inBar == 0) Add(b, EventKind.Chord, chords[b / 4 % 4], 0.5f, 4);
                // && binds before ||: each section is accented on its first beat, a chorus at
                // offsets 0, 8, 16 and 24.
                if (b == sectionStart || chorus && (b - sectionStart) % 8 == 0) Add(b, EventKind.Accent, 0, 1f, 0.5);
            }
            if (melody)
                for (int bar = sectionStart / 4; bar < (sectionStart + beats) / 4; bar += 2)
                    foreach (var (at, len) in Phrase)
                        Add(bar * 4 + at * 0.5, EventKind.Lead, 60 + (at * 5 + bar) % 12, 0.7f, len * 0.5);
            sectionStart += beats;
        }
        // List.Sort is not stable, so kind breaks ties between simultaneous events and keeps their
        // order fixed.
        plan.Events.Sort((a, b) => a.TimeSeconds.CompareTo(b.TimeSeconds) != 0 ? a.TimeSeconds.CompareTo(b.TimeSeconds) : a.Kind.CompareTo(b.Kind));
        // 48 is the intro's 16 beats plus the verse's 32, so it must follow any change to Form.
        plan.ChorusStartSeconds = firstBeat + 48 * beat;
        return plan;
    }
}
