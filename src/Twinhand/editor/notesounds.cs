using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>
/// Plays each note's hit sound as the song passes it while it plays: every note in the stretch of song since
/// the last frame sounds once, however long the frame; a seek starts the stretch afresh.
/// </summary>
public sealed class notesounds : Component
{
    /// <summary>The most notes sounded in one frame: more at once are one loud noise.</summary>
    public const int MostAtOnce = 16;
    public arranger editor;
    /// <summary>The hit sound of each note kind, by kind.</summary>
    public AudioSource[] kinds;
    readonly songspan span = new();
    (long ms, int kind)[] notes = [];
    int builtFor = int.MinValue;

    public override void Update()
    {
        if (!span.Next(editor.song, out var from, out var to) || !editor.beatset.hitsounds) return;
        if (builtFor != editor.chartversion) { notes = editor.NotesByTime(); builtFor = editor.chartversion; }
        int n = 0;
        for (int i = FirstFrom(from); i < notes.Length && n < MostAtOnce && editor.SongSeconds(notes[i].ms) < to; i++, n++)
            if (notes[i].kind < kinds.Length) kinds[notes[i].kind]?.Play();
    }

    /// <summary>The first note the song reaches at or after a song time.</summary>
    int FirstFrom(double songSeconds)
    {
        int lo = 0, hi = notes.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (editor.SongSeconds(notes[mid].ms) < songSeconds) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
