using System.Globalization;
using System.Text.RegularExpressions;

namespace Twinhand.charts;

/// <summary>
/// The chart reader's refusals said for a chart's author: what is wrong and where in the chart, instead of the
/// reader's own terms ("Path: $.notelist[3].starttime | Position: 41.").
/// </summary>
public static partial class chartwords
{
    [GeneratedRegex(@"^(?<what>.*?)\s*Path: (?<path>\S+) \| Position: (?<at>\d+)\.$", RegexOptions.Singleline)]
    private static partial Regex Located();

    [GeneratedRegex(@"^\$(?:\.(?<field>\w+))?(?:\[(?<index>\d+)\])?(?:\.(?<inner>\w+))?$")]
    private static partial Regex PathParts();

    /// <summary>Why a text is not a readable chart, in plain words, from the reader's message.</summary>
    public static string Plain(string readerMessage)
    {
        if (string.IsNullOrWhiteSpace(readerMessage) || readerMessage == "empty" || readerMessage == "empty document") return "the file is empty";
        var m = Located().Match(readerMessage);
        if (!m.Success) return readerMessage.Contains("UTF-16", StringComparison.Ordinal) ? "a text in it holds a broken character" : "it is not a chart file";
        var what = What(m.Groups["what"].Value);
        var where = Where(m.Groups["path"].Value);
        var at = long.Parse(m.Groups["at"].Value, CultureInfo.InvariantCulture) + 1;
        return where == null ? $"{what} (at character {at})" : $"{what} {where} (at character {at})";
    }

    static string What(string why) => why switch
    {
        _ when why.StartsWith("The input does not contain", StringComparison.Ordinal) => "the file is empty",
        _ when why.Contains("reached end of data", StringComparison.Ordinal) || why.StartsWith("Expected depth to be zero", StringComparison.Ordinal)
            || why == "Expected a value." => "the file stops before the chart is complete",
        _ when why.Contains("could not be converted to System.Int", StringComparison.Ordinal) => "a whole number is missing or out of range",
        _ when why.Contains("could not be converted to System.Single", StringComparison.Ordinal) => "a number is missing or out of range",
        _ when why.Contains("could not be converted to System.String", StringComparison.Ordinal) => "a text in quotes is missing",
        _ when why.Contains("could not be converted to Twinhand.charts.writeinfo", StringComparison.Ordinal) => "the file does not hold a chart (one { … } with its fields)",
        _ when why.Contains("could not be converted", StringComparison.Ordinal) => "a list or a note is not where one belongs",
        _ when why.Contains("control characters", StringComparison.Ordinal) => "a text holds a control character",
        _ when why.Contains("trailing comma", StringComparison.Ordinal) => "a list ends with a comma",
        _ when why.Contains("maximum depth", StringComparison.Ordinal) => "it is nested too deep",
        _ => "the text is not well-formed JSON",
    };

    static string Where(string path)
    {
        var m = PathParts().Match(path);
        if (!m.Success || !m.Groups["field"].Success) return null;
        var field = m.Groups["field"].Value;
        if (!m.Groups["index"].Success) return $"in \"{field}\"";
        long item = long.Parse(m.Groups["index"].Value, CultureInfo.InvariantCulture) + 1;
        if (field == "notelist") return m.Groups["inner"].Success ? $"in the \"{m.Groups["inner"].Value}\" of note {item}" : $"in note {item}";
        return $"in entry {item} of \"{field}\"";
    }
}
