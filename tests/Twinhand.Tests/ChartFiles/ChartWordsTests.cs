using Twinhand.charts;

namespace Twinhand.Tests.ChartFiles;

/// <summary>Why a text is no chart, said for its author: what is wrong and where, never the reader's own terms.</summary>
public class ChartWordsTests
{
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("   ", "the file is empty")]
    [InlineData("{\"bpm\":", "the file stops before the chart is complete (at character 8)")]
    [InlineData("{\"bpm\":120,\"notelist\":[{\"starttime\":\"soon\"}]}", "a whole number is missing or out of range in the \"starttime\" of note 1 (at character")]
    [InlineData("{\"bpm\":120,\"notelist\":[{},{\"angle\":1.5}]}", "a whole number is missing or out of range in the \"angle\" of note 2")]
    [InlineData("{\"speed1\":[180,\"fast\"]}", "a number is missing or out of range in entry 2 of \"speed1\"")]
    [InlineData("{\"bpm\":true}", "a number is missing or out of range in \"bpm\"")]
    [InlineData("{\"notelist\":[1]}", "a list or a note is not where one belongs in note 1")]
    [InlineData("{\"songwriter\":7}", "a text in quotes is missing in \"songwriter\"")]
    [InlineData("[1,2]", "the file does not hold a chart")]
    [InlineData("{\"bpm\":120,}", "the text is not well-formed JSON")]
    [InlineData("{\"bpm\":120} x", "the text is not well-formed JSON")]
    [InlineData("{\"speed1\":[1,]}", "a list ends with a comma in entry 2 of \"speed1\"")]
    [InlineData("{\"songwriter\":\"a\u0001\"}", "a text holds a control character in \"songwriter\"")]
    public void The_readers_refusal_is_said_in_the_authors_words(string text, string expected)
    {
        Assert.Null(chartfile.TryRead(text, out var why));
        var plain = chartwords.Plain(why);
        Assert.Contains(expected, plain);
        foreach (var jargon in new[] { "Path:", "Position:", "$", "System.", "JSON value", "LineNumber" }) Assert.DoesNotContain(jargon, plain);
    }
}
