namespace Twinhand.Content.Charts;

public static partial class ChartGenerator
{
    /// <summary>Charts, song list and score book for the built-in songs.</summary>
    public static void Run(string assetsDir) => Run(assetsDir, Music.SongBook.Plan());
}
