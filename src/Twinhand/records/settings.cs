using Twinhand.platform;

namespace Twinhand.records;

/// <summary>The one-line settings files in the data directory ("bias.txt", "tapsound.txt").</summary>
public static class settings
{
    public const string BiasFile = "bias.txt";
    public const string TapSoundFile = "tapsound.txt";
    /// <summary>Offsets beyond this many milliseconds either way are not a player's latency.</summary>
    public const long MaxBiasMs = 10000;
    /// <summary>How far either way the calibration's steps move the offset; an offset the results offer stays inside it.</summary>
    public const long StepBiasLimitMs = 500;

    /// <summary>
    /// The file's first line; a missing file is first created from the game's default copy (when
    /// <paramref name="usepackage"/>) or from <paramref name="fallback"/> (also used when that copy is empty).
    /// A file that is there but cannot be read gives <paramref name="fallback"/>, is left as it is and the
    /// player is told.
    /// </summary>
    public static string readsetting(GameHost host, string name, string fallback, bool usepackage)
    {
        var files = host.files;
        switch (files.Kind(name))
        {
            case EntryKind.Missing:
                string text = usepackage ? DataFiles.FirstLineOf(host.ReadPackageFile(name)) : "";
                var value = string.IsNullOrEmpty(text) ? fallback : text;
                writeline(host, name, value);
                return value;
            case EntryKind.Other:
                return Unreadable(host, name, "it is not a file", fallback);
        }
        var line = files.ReadFirstLine(name, out var error);
        if (error != null) return Unreadable(host, name, error, fallback);
        files.Keep(name, false);
        return line ?? fallback;
    }

    static string Unreadable(GameHost host, string name, string why, string fallback)
    {
        host.files.Keep(name);
        host.Warn($"settings cannot be read: {host.files.PathOf(name)} ({why}); using \"{fallback}\" and leaving the file as it is");
        return fallback;
    }

    /// <summary>
    /// The offset in "bias.txt" (created as <see cref="readsetting"/> does). A line that is not a whole
    /// number, or an offset beyond ±<see cref="MaxBiasMs"/>, gives 0 with a logged reason; the file is left as it is.
    /// </summary>
    public static long readbias(GameHost host)
    {
        var line = readsetting(host, BiasFile, "0", true);
        if (!long.TryParse(line.Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var ms))
        {
            host.log.Error($"{BiasFile} holds \"{Shorten(line)}\", not a whole number of milliseconds; playing with offset 0");
            return 0;
        }
        if (ms < -MaxBiasMs || ms > MaxBiasMs)
        {
            host.log.Error($"{BiasFile} holds an offset of {ms} ms, beyond the ±{MaxBiasMs} ms a latency can be; playing with offset 0");
            return 0;
        }
        return ms;
    }

    static string Shorten(string s) => ShownText.Escape(s, 40);

    /// <summary>Replaces the file by one holding <paramref name="value"/> as its single line.</summary>
    public static void writesetting(GameHost host, string name, string value)
    {
        if (!host.files.Exists(name)) host.log.Info("fail to open path" + host.files.PathOf(name));
        writeline(host, name, value);
    }

    static void writeline(GameHost host, string name, string value)
    {
        var error = host.files.WriteLine(name, value);
        if (error != null) host.Warn($"settings cannot be saved: {host.files.PathOf(name)} ({error})");
    }
}
