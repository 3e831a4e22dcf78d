using Twinhand.charts;

namespace Twinhand.rules;

/// <summary>
/// A chart's figures: how many notes of each kind, how dense over its noted span and in its densest stretch, and how
/// many fall due with a note of the other needle. The built-in charts and the charts made for a player's song are
/// held to the same bands and numbered by the same formula.
/// </summary>
public readonly record struct chartfigures(int notes, double notesPerSecond, int taps, int drags, int slides, int pairs, double peakPerSecond)
{
    public const double PeakWindowSeconds = 4;

    public static chartfigures Of(writeinfo chart)
    {
        var n = chart.notelist;
        int taps = 0, drags = 0, slides = 0, pairs = 0;
        for (int i = 0; i < n.Length; i++)
        {
            if (n[i].type == 0) taps++;
            else if (n[i].type == 1) drags++;
            else slides++;
            if (i > 0 && n[i].starttime == n[i - 1].starttime && (n[i].trace == 0) != (n[i - 1].trace == 0)) pairs++;
        }
        double span = n.Length > 1 ? (n[^1].starttime - n[0].starttime) / 1000.0 : 0;
        // densest window that starts on a note
        int most = 0;
        for (int i = 0, j = 0; i < n.Length; i++)
        {
            while (j < n.Length && n[j].starttime - n[i].starttime < PeakWindowSeconds * 1000) j++;
            most = Math.Max(most, j - i);
        }
        return new chartfigures(n.Length, span > 0 ? n.Length / span : 0, taps, drags, slides, pairs, most / PeakWindowSeconds);
    }

    /// <summary>The density (notes per second over the noted span) a level keeps to: its easy end, its middle and its hard end.</summary>
    public static (double Low, double Target, double High) Band(int level) => level switch
    {
        0 => (0.8, 1.3, 1.8),
        1 => (2.0, 3.2, 4.5),
        _ => (4.0, 6.0, 8.0),
    };

    /// <summary>
    /// The level number shown for a chart: mean density counts most, the densest four seconds next, then how
    /// much of it asks for both hands at once (pairs) and for held or swept notes (drags, slides).
    /// level_num = round(1.5 × mean + 0.5 × peak + 4 × pair share + 2 × drag-and-slide share), at least 1.
    /// </summary>
    public static int LevelNumber(writeinfo chart)
    {
        var s = Of(chart);
        if (s.notes == 0) return 1;
        double pairs = 2.0 * s.pairs / s.notes, held = (double)(s.drags + s.slides) / s.notes;
        return Math.Max(1, (int)Math.Round(1.5 * s.notesPerSecond + 0.5 * s.peakPerSecond + 4 * pairs + 2 * held, MidpointRounding.AwayFromZero));
    }
}
