using Twinhand.platform;

namespace Twinhand.records;

/// <summary>
/// One integer preference, declared once: its key, what it means, what an absent key reads as, the values it
/// may hold, and what the game stores when it finds the key absent (at launch, or when the settings screen
/// that shows it opens).
/// </summary>
public sealed class pref
{
    public readonly string key, meaning;
    public readonly int absent, min, max;
    /// <summary>"1 is on": any other stored value is off. Otherwise "0 is off": any other value is on.</summary>
    public readonly bool onlyOneIsOn;
    /// <summary>The value stored when the key is found absent; null: none is.</summary>
    public readonly Func<GameHost, int> seed;
    public readonly bool seedAtLaunch, seedOnScreen;
    /// <summary>Who stores the key when it is absent, in words (for the table of settings); null: nobody.</summary>
    public readonly string seededBy;

    public pref(string key, string meaning, int absent = 0, int min = 0, int max = 1, bool onlyOneIsOn = true,
                Func<GameHost, int> seed = null, bool seedAtLaunch = false, bool seedOnScreen = false, string seededBy = null)
    {
        this.key = key; this.meaning = meaning; this.absent = absent; this.min = min; this.max = max;
        this.onlyOneIsOn = onlyOneIsOn; this.seed = seed; this.seedAtLaunch = seedAtLaunch; this.seedOnScreen = seedOnScreen;
        this.seededBy = seededBy;
    }

    /// <summary>The stored value, or <see cref="absent"/>.</summary>
    public int Get(GameHost host) => host.prefs.HasKey(key) ? host.prefs.GetInt(key) : absent;

    /// <summary>The stored value inside its range, or <see cref="absent"/>.</summary>
    public int Clamped(GameHost host) => Math.Clamp(Get(host), min, max);

    public bool On(GameHost host) => onlyOneIsOn ? Get(host) == 1 : Get(host) != 0;

    /// <summary>Stores a value, kept inside the range.</summary>
    public void Set(GameHost host, int value) => host.prefs.SetInt(key, Math.Clamp(value, min, max));

    /// <summary>Stores the seed when the key is absent; an existing value is never overwritten.</summary>
    public void Seed(GameHost host)
    {
        if (seed != null && !host.prefs.HasKey(key)) host.prefs.SetInt(key, seed(host));
    }
}

/// <summary>Every preference the game keeps: a new one is its declaration here (and in <see cref="All"/>) and its row on the settings screen.</summary>
public static class preferences
{
    static int One(GameHost _) => 1;
    static int Zero(GameHost _) => 0;

    public static readonly pref effect = new("effect", "graphic effects: the play scene's light and glass, its ripples and bursts, the menus' glints",
        seed: One, seedAtLaunch: true, seedOnScreen: true, seededBy: "1, at launch and by its settings row");
    public static readonly pref highlight = new("highlight", "notes that fall together carry the \"multi\" mark",
        seed: One, seedAtLaunch: true, seedOnScreen: true, seededBy: "1, at launch and by its settings row");
    public static readonly pref dspbuffer = new("dspbuffer", "base audio buffer size in samples, the audio system's at first launch",
        max: int.MaxValue, seed: h => h.audio.GetConfiguration().dspBufferSize, seedAtLaunch: true, seededBy: "the audio system's size, at launch");
    // stored by the launch itself, which goes to calibration the first time
    public static readonly pref firstin = new("firstin", "the game has been launched before (the first launch goes to calibration)",
        seededBy: "1, at the first launch");
    public static readonly pref diff = new("diff", "difficulty chosen last: 0 easy, 1 hard, 2 special", max: 2, seed: Zero, seededBy: "0, by the song panel");
    public static readonly pref prevnode = new("prevnode", "the song-select entry nearest the centre", max: int.MaxValue,
        seededBy: "by song select, every frame");
    public static readonly pref sortby = new("sortby", "song select's order: 0 the game's, 1 name, 2 level, 3 best rank, 4 recently played, 5 date added", max: 5);
    public static readonly pref favouritesonly = new("favouritesonly", "song select lists the starred songs only");
    // a settings file from before these keys existed has none of them: what it did then stays as it was
    public static readonly pref precise = new("precise", "presses are judged when they happened, not at the start of the frame that saw them",
        absent: 1, onlyOneIsOn: false);
    public static readonly pref reduceflash = new("reduceflash", "no light flare, screen-wide effects, bursts or glints, whatever \"effect\" says");
    public static readonly pref framelimit = new("framelimit", "frame limiter: 0 vsync, 1: 120, 2: 240, 3: none", max: 3);
    public static readonly pref musicvolume = new("musicvolume", "music volume in percent", absent: volumes.Full, max: volumes.Full);
    public static readonly pref hitvolume = new("hitvolume", "hit sound volume in percent", absent: volumes.Full, max: volumes.Full);
    public static readonly pref uivolume = new("uivolume", "interface sound volume in percent", absent: volumes.Full, max: volumes.Full);
    public static readonly pref showfps = new("showfps", "the run shows its frame-rate readout", absent: 1, onlyOneIsOn: false);
    public static readonly pref showtimingbar = new("showtimingbar", "the run shows its timing bar", absent: 1, onlyOneIsOn: false);

    public static readonly pref[] All =
        [effect, highlight, dspbuffer, firstin, diff, prevnode, sortby, favouritesonly, precise, reduceflash, framelimit, musicvolume, hitvolume, uivolume, showfps, showtimingbar];

    /// <summary>Stores the launch defaults of every preference that has one and is absent.</summary>
    public static void SeedAtLaunch(GameHost host)
    {
        foreach (var p in All) if (p.seedAtLaunch) p.Seed(host);
    }

    /// <summary>Graphic effects are on: the run's light and glass (still pictures, shown whatever "reduceflash" says).</summary>
    public static bool Effects(GameHost host) => effect.On(host);

    /// <summary>Effects that flash or move over the screen are shown: graphic effects on, and no ask for less flashing.</summary>
    public static bool FlashingEffects(GameHost host) => effect.On(host) && !reduceflash.On(host);
}
