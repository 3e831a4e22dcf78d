namespace Twinhand.Content;

/// <summary>The built-in songs, in song-select order. Every generator keys its files on these ids.</summary>
public static class SongIds
{
    public static readonly (string Id, string Name, float Bpm, string Mood)[] All =
    [
        ("lanterns", "Paper Lanterns", 99f, "lilting, lantern-lit river, in six"),
        ("firstlight", "First Light", 96f, "warm dawn, mellow, soft keys on old tape"),
        ("clockwork", "Clockwork Garden", 120f, "bright, playful, bell-like"),
        ("neonrain", "Neon Rain", 140f, "night city synthwave, cool"),
        ("lowtide", "Low Tide", 150f, "heavy half-time, deep water, slow swell"),
        ("stormgate", "Storm Gate", 160f, "guitar rock, driving, tense, minor"),
        ("afterimage", "Afterimage", 175f, "fast drum and bass breakbeat, euphoric"),
        ("swingshift", "Swing Shift", 184f, "brassy shuffle, smoky club"),
    ];
}
