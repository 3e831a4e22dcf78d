using Twinhand.platform;

namespace Twinhand.records;

/// <summary>The one-line settings files in the data directory ("bias.txt", "tapsound.txt").</summary>
public static class settings
{
    public const string BiasFile = "bias.txt";
    public const string TapSoundFile = "tapsound.txt";

    /// <summary>
    /// The file's first line; a missing file is first created from the game's default copy (when
    /// <paramref name="usepackage"/>) or from <paramref name="fallback"/> (also used when that copy is empty).
    /// </summary>
    public static string readsetting(GameHost host, string name, string fallback, bool usepackage)
    {
        var files = host.files;
        if (!files.Exists(name))
        {
            string text = usepackage ? DataFiles.FirstLineOf(host.ReadPackageFile(name)) : "";
            writeline(host, name, string.IsNullOrEmpty(text) ? fallback : text);
        }
        return files.ReadFirstLine(name) ?? fallback;
    }

    /// <summary>Replaces the file by one holding <paramref name="value"/> as its single line.</summary>
    public static void writesetting(GameHost host, string name, string value)
    {
        if (!host.files.Exists(name)) host.log.Info("fail to open path" + host.files.PathOf(name));
        writeline(host, name, value);
    }

    static void writeline(GameHost host, string name, string value)
    {
        try { host.files.WriteLine(name, value); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.log.Error($"cannot write {name}: {e.Message}");
        }
    }
}
