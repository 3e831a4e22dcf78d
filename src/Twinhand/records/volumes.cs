using Twinhand.platform;

namespace Twinhand.records;

/// <summary>The three volume groups (music, hit sounds, interface sounds), each a whole percentage in the preferences.</summary>
public static class volumes
{
    public const string Music = "music", Hit = "hit", Ui = "ui";
    public const int Full = 100;

    /// <summary>Each group with the preference that holds its percentage.</summary>
    static readonly (string group, pref setting)[] Groups =
        [(Music, preferences.musicvolume), (Hit, preferences.hitvolume), (Ui, preferences.uivolume)];

    static pref Of(string key)
    {
        foreach (var (_, p) in Groups) if (p.key == key) return p;
        throw new ArgumentException($"{key} is no volume", nameof(key));
    }

    /// <summary>The stored percentage (100 when absent), clamped to 0..100.</summary>
    public static int Get(GameHost host, string key) => Of(key).Clamped(host);

    /// <summary>Stores a percentage and applies it to the group's voices at once.</summary>
    public static void Set(GameHost host, string group, string key, int percent)
    {
        var p = Of(key);
        p.Set(host, percent);
        host.audio.SetGroupVolume(group, p.Clamped(host) / (float)Full);
    }

    /// <summary>The stored volumes onto the host's audio (at launch).</summary>
    public static void Apply(GameHost host)
    {
        foreach (var (group, p) in Groups) host.audio.SetGroupVolume(group, p.Clamped(host) / (float)Full);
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
        int c = preferences.framelimit.Get(host);
        return c >= 0 && c < Modes.Length ? c : 0;
    }

    public static void Set(GameHost host, int choice)
    {
        if (choice < 0 || choice >= Modes.Length) return;
        preferences.framelimit.Set(host, choice);
        Apply(host);
    }

    /// <summary>The stored choice onto the host (at launch and when changed).</summary>
    public static void Apply(GameHost host)
    {
        var (vsync, max) = Modes[Get(host)];
        host.SetFrameLimit(vsync, max);
    }
}
