namespace Twinhand.Content;

/// <summary>The built-in songs, in song-select order. Every generator keys its files on these ids.</summary>
public static class SongIds
{
    public static readonly (string Id, string Name, float Bpm, string Mood)[] All =
    [
        ("firstlight", "First Light", 96f, "warm dawn, mellow, soft keys"),
        ("clockwork", "Clockwork Garden", 120f, "bright, playful, bell-like"),
        ("neonrain", "Neon Rain", 140f, "night city synthwave, cool"),
        ("stormgate", "Storm Gate", 160f, "driving, tense, minor"),
        ("afterimage", "Afterimage", 175f, "fast breakbeat, euphoric"),
    ];
}
