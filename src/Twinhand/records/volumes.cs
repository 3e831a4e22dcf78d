using Twinhand.platform;

namespace Twinhand.records;

/// <summary>The three volume groups (music, hit sounds, interface sounds), each a whole percentage in the preferences.</summary>
public static class volumes
{
    public const string Music = "music", Hit = "hit", Ui = "ui";
    public const int Full = 100;

    /// <summary>Each group with the preference key that holds its percentage.</summary>
    public static readonly (string group, string key)[] Groups =
        [(Music, prefkeys.musicvolume), (Hit, prefkeys.hitvolume), (Ui, prefkeys.uivolume)];

    /// <summary>The stored percentage (100 when absent), clamped to 0..100.</summary>
    public static int Get(GameHost host, string key) => host.prefs.HasKey(key) ? Math.Clamp(host.prefs.GetInt(key), 0, Full) : Full;

    /// <summary>Stores a percentage and applies it to the group's voices at once.</summary>
    public static void Set(GameHost host, string group, string key, int percent)
    {
        percent = Math.Clamp(percent, 0, Full);
        host.prefs.SetInt(key, percent);
        host.audio.SetGroupVolume(group, percent / (float)Full);
    }

    /// <summary>The stored volumes onto the host's audio (at launch).</summary>
    public static void Apply(GameHost host)
    {
        foreach (var (group, key) in Groups) host.audio.SetGroupVolume(group, Get(host, key) / (float)Full);
    }
}

/// <summary>The frame limiter choice ("framelimit"): 0 vsync, 1: 120, 2: 240, 3: none.</summary>
public static class framelimit
{
    public static readonly string[] Labels = ["Vsync", "120", "240", "Unlimited"];
    static readonly (bool vsync, int maxFps)[] Modes = [(true, 0), (false, 120), (false, 240), (false, 0)];

    /// <summary>The stored choice; anything out of range is vsync.</summary>
    public static int Get(GameHost host)
    {
        int c = host.prefs.GetInt(prefkeys.framelimit);
        return c >= 0 && c < Modes.Length ? c : 0;
    }

    public static void Set(GameHost host, int choice)
    {
        if (choice < 0 || choice >= Modes.Length) return;
        host.prefs.SetInt(prefkeys.framelimit, choice);
        Apply(host);
    }

    /// <summary>The stored choice onto the host (at launch and when changed).</summary>
    public static void Apply(GameHost host)
    {
        var (vsync, max) = Modes[Get(host)];
        host.SetFrameLimit(vsync, max);
    }
}
