namespace Twinhand.records;

/// <summary>Names of the integer preference keys (each declared in <see cref="preferences"/>).</summary>
public static class prefkeys
{
    /// <summary>1: graphic effects on (blur circle, background effect, particle bursts).</summary>
    public const string effect = "effect";
    /// <summary>1: mark notes that fall together.</summary>
    public const string highlight = "highlight";
    /// <summary>Base audio buffer size in samples, seeded once.</summary>
    public const string dspbuffer = "dspbuffer";
    /// <summary>1 once the game has been launched before.</summary>
    public const string firstin = "firstin";
    /// <summary>Difficulty chosen last: 0, 1, 2.</summary>
    public const string diff = "diff";
    /// <summary>0: presses are judged at the start of the frame that saw them instead of when they happened.</summary>
    public const string precise = "precise";
    /// <summary>1: no light flare, no screen-wide effects, no particle bursts (whatever "effect" says).</summary>
    public const string reduceflash = "reduceflash";
    /// <summary>Frame limiter: 0 vsync (the game's rate, never above the display's), 1: 120, 2: 240, 3: unlimited.</summary>
    public const string framelimit = "framelimit";
    /// <summary>Volumes in whole percent, 0..100 (100 when absent): music, hit sounds, interface sounds.</summary>
    public const string musicvolume = "musicvolume", hitvolume = "hitvolume", uivolume = "uivolume";
    /// <summary>Song-select entry nearest the centre.</summary>
    public const string prevnode = "prevnode";
    /// <summary>0: the run hides its frame-rate readout, or its timing bar under the combo (each shown when absent).</summary>
    public const string showfps = "showfps", showtimingbar = "showtimingbar";
}
