using Twinhand.charts;
using System.Text;
using CsCheck;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.ChartFiles;

/// <summary>
/// The hand-written chart reader against the serializer's generated contract it replaced: the same chart
/// from every built-in file, and on odd or broken text either the same chart or a refusal from both.
/// </summary>
public class ChartReaderTests
{
    static readonly long Cases = long.TryParse(Environment.GetEnvironmentVariable("TWINHAND_PROPERTY_CASES"), out var n) && n > 0 ? n : 3000;

    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    static string Fields(writeinfo c) => c == null ? "null" : string.Join("|",
        c.songwriter ?? "<null>", BitConverter.SingleToInt32Bits(c.bpm), c.notenum, c.songdelay,
        c.speed1 == null ? "<null>" : string.Join(",", c.speed1.Select(BitConverter.SingleToInt32Bits)),
        c.speed2 == null ? "<null>" : string.Join(",", c.speed2.Select(BitConverter.SingleToInt32Bits)),
        c.notelist == null ? "<null>" : string.Join(";", c.notelist.Select(x => x == null ? "<null>" : $"{x.starttime}/{x.type}/{x.trace}/{x.angle}/{x.id ?? "<null>"}")));

    /// <summary>"ok:" and the fields, or "refused"; the serializer's result for the same text second.</summary>
    static (string mine, string theirs) Both(string text)
    {
        string mine;
        try { mine = "ok:" + Fields(chartreader.Decode(text)); }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException or OverflowException or InvalidOperationException) { mine = "refused"; }
        string theirs;
        try { theirs = "ok:" + Fields(System.Text.Json.JsonSerializer.Deserialize(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text, chartjson.Charts.writeinfo)); }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException or OverflowException or InvalidOperationException or NotSupportedException) { theirs = "refused"; }
        return (mine, theirs);
    }

    public static TheoryData<string> BuiltInCharts()
    {
        var d = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Assets, "texts"), "*.json").Order()) d.Add(Path.GetFileName(f));
        return d;
    }

    [Theory, MemberData(nameof(BuiltInCharts))]
    public void Every_built_in_chart_reads_as_the_serializer_read_it(string file)
    {
        var text = File.ReadAllText(Path.Combine(Assets, "texts", file), Encoding.UTF8);
        var (mine, theirs) = Both(text);
        Assert.StartsWith("ok:", theirs);
        Assert.Equal(theirs, mine);
        Assert.True(chartreader.Decode(text).notelist.Length > 0);
    }

    const string Note = """{"starttime":500,"type":0,"trace":0,"angle":90,"id":"0"}""";

    [Theory]
    // well-formed, the way charts are written and some ways they are not
    [InlineData("""{"bpm":120,"notenum":1,"speed1":[1],"speed2":[2],"notelist":[""" + Note + "]}")]
    [InlineData("\uFEFF{\"bpm\":120}")]
    [InlineData(" \r\n\t{ \"bpm\" : 1.5e2 , \"songdelay\" : -0 } \n")]
    [InlineData("""{"bpm":1,"bpm":2,"notelist":[],"notelist":[{"id":"a"}]}""")]                 // the last of a key wins
    [InlineData("""{"BPM":1,"extra":{"a":[1,{"b":null}],"c":"\u00e9\"\\"},"songwriter":"\u0041\n"}""")]
    [InlineData("""{"\u0062pm":7,"notelist":[{"\u0069d":"x","starttime":-9223372036854775808}]}""")]
    [InlineData("""{"speed1":null,"speed2":null,"notelist":null,"songwriter":null}""")]
    [InlineData("""{"notelist":[null,{},{"id":null}]}""")]
    [InlineData("""{"bpm":"NaN","speed1":["Infinity","-Infinity","N\u0061N"]}""")]
    [InlineData("""{"bpm":3.4028235E+38,"speed1":[1e-50,-0.0,0.1,123.456,359.99997]}""")]
    [InlineData("""{"songwriter":"😀 \ud83d\ude00","x":"\ud800"}""")]                              // a lone surrogate escape where nothing reads it
    [InlineData("null")]
    [InlineData("{}")]
    // broken: syntax, kinds, ranges, surrogates, depth
    [InlineData("")]
    [InlineData("{")]
    [InlineData("""{"bpm":1,}""")]
    [InlineData("""{"speed1":[1,]}""")]
    [InlineData("""{"bpm":1}/*c*/""")]
    [InlineData("""{"bpm":1} {}""")]
    [InlineData("""{"bpm":01}""")]
    [InlineData("""{"bpm":1.}""")]
    [InlineData("""{"bpm":-}""")]
    [InlineData("""{"bpm":1x}""")]
    [InlineData("""{"bpm":nul}""")]
    [InlineData("""{"bpm":null}""")]
    [InlineData("""{"bpm":"1"}""")]
    [InlineData("""{"bpm":"nan"}""")]
    [InlineData("""{"bpm":1e309}""")]
    [InlineData("""{"notenum":1.0}""")]
    [InlineData("""{"notenum":1e2}""")]
    [InlineData("""{"notenum":"NaN"}""")]
    [InlineData("""{"notenum":2147483648}""")]
    [InlineData("""{"songdelay":-2147483649}""")]
    [InlineData("""{"notelist":[{"starttime":9223372036854775808}]}""")]
    [InlineData("""{"notelist":[1]}""")]
    [InlineData("""{"notelist":{}}""")]
    [InlineData("""{"speed1":[null]}""")]
    [InlineData("""{"speed1":{}}""")]
    [InlineData("""{"songwriter":1}""")]
    [InlineData("""{"songwriter":"\ud800"}""")]
    [InlineData("""{"notelist":[{"id":"\udc00x"}]}""")]
    [InlineData("""{"\ud800":1}""")]
    [InlineData("""{"songwriter":"a\u0001"}""")]
    [InlineData("""{"songwriter":"\x"}""")]
    [InlineData("""{"songwriter":"\u12G4"}""")]
    [InlineData("[]")]
    [InlineData("5")]
    [InlineData("\"x\"")]
    [InlineData("\uFEFF\uFEFF{}")]
    [InlineData("{'bpm':1}")]
    public void Odd_and_broken_text_reads_or_is_refused_as_the_serializer_does(string text)
    {
        var (mine, theirs) = Both(text);
        Assert.Equal(theirs, mine);
    }

    [Theory]
    [InlineData(63, true)]
    [InlineData(64, false)]
    public void Nesting_deeper_than_64_is_refused_by_both(int extraLevels, bool reads)
    {
        var text = "{\"x\":" + new string('[', extraLevels) + new string(']', extraLevels) + "}";
        var (mine, theirs) = Both(text);
        Assert.Equal(theirs, mine);
        Assert.Equal(reads, mine.StartsWith("ok:"));
    }

    [Fact]
    public void Raw_lone_surrogates_are_refused_by_both()
    {
        foreach (var text in new[] { "{\"songwriter\":\"\uD800\"}", "{\"x\":\"a\uDC00\"}", "{\"songwriter\":\"\uD83D\uDE00\"}" })
            Assert.Equal(Both(text).theirs, Both(text).mine);
        Assert.Equal("refused", Both("{\"x\":\"a\uDC00\"}").mine);
    }

    // pieces that break readers, as in the outside-data properties
    static readonly string[] Tokens =
    [
        "{", "}", "[", "]", "\"", ":", ",", "null", "-", "1e309", "NaN", "\"NaN\"", "-Infinity", "9223372036854775808", "-2147483649", "1.5",
        "\uFEFF", "\n", "\0", "true", "\"x\"", "0.5", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "\\u0000", "\\uD800", "\\\"", " ", "\uD800",
        "\"notelist\"", "\"bpm\"", "\"id\"", "\"speed1\"", "{\"starttime\":1}",
    ];

    const string Sample = """{"songwriter":"x","bpm":120.0,"notenum":3,"songdelay":250,"speed1":[180.0,180.0,180.0],"speed2":[90.0,90.0,90.0],"notelist":[{"starttime":500,"type":0,"trace":0,"angle":90,"id":"0"},{"starttime":1000,"type":1,"trace":0,"angle":180,"id":"1"},{"starttime":1500,"type":2,"trace":1,"angle":135,"id":"2"}]}""";

    [Fact]
    public void Mutated_charts_read_or_are_refused_as_the_serializer_does()
    {
        var insert = Gen.OneOf(Gen.String[0, 12], Gen.OneOf(Tokens).Array[1, 4].Select(a => string.Concat(a)));
        var mutated = Mutations.Of(Sample, insert, 20, 4);
        Check.Sample(mutated, text =>
        {
            var (mine, theirs) = Both(text);
            Assert.True(mine == theirs, $"{text}\nmine:   {mine}\ntheirs: {theirs}");
        }, iter: Cases);
    }
}
