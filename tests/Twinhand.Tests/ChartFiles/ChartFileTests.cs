using Twinhand.charts;
using System.Text;
using Twinhand.records;

namespace Twinhand.Tests.ChartFiles;

public class ChartFileTests
{
    const string Example = """{"songwriter":"","bpm":120.0,"notenum":3,"songdelay":250,"speed1":[180.0,180.0,180.0],"speed2":[90.0,90.0,90.0],"notelist":[{"starttime":500,"type":0,"trace":0,"angle":90,"id":"0"},{"starttime":1000,"type":1,"trace":0,"angle":180,"id":"1"},{"starttime":1500,"type":2,"trace":1,"angle":135,"id":"2"}]}""";

    static object Fields(writeinfo c) => (c.songwriter, c.bpm, c.notenum, c.songdelay, string.Join(",", c.speed1.Select(BitConverter.SingleToInt32Bits)),
        string.Join(",", c.speed2.Select(BitConverter.SingleToInt32Bits)),
        string.Join(";", c.notelist.Select(n => $"{n.starttime}/{n.type}/{n.trace}/{n.angle}/{n.id}")));

    [Fact]
    public void The_example_chart_reads_back_exactly()
    {
        var c = chartfile.Read(Example);
        Assert.Equal("", c.songwriter);
        Assert.Equal(120f, c.bpm);
        Assert.Equal(3, c.notenum);
        Assert.Equal(250, c.songdelay);
        Assert.Equal([180f, 180f, 180f], c.speed1);
        Assert.Equal([90f, 90f, 90f], c.speed2);
        Assert.Equal([(500L, 0, 0, 90, "0"), (1000L, 1, 0, 180, "1"), (1500L, 2, 1, 135, "2")],
            c.notelist.Select(n => (n.starttime, n.type, n.trace, n.angle, n.id)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chart_is_read_with_or_without_a_byte_order_mark(bool bom)
    {
        var bytes = Encoding.UTF8.GetBytes(Example);
        if (bom) bytes = [0xEF, 0xBB, 0xBF, .. bytes];
        Assert.Equal(Fields(chartfile.Read(Example)), Fields(chartfile.Read(bytes)));
    }

    [Fact]
    public void A_written_chart_is_compact_with_a_byte_order_mark_and_reads_back()
    {
        var c = chartfile.Read(Example);
        var errors = new List<string>();
        var bytes = chartfile.Write(c, errors.Add);

        Assert.Equal([0xEF, 0xBB, 0xBF], bytes.Take(3));
        var text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        Assert.StartsWith("{\"songwriter\":", text);
        Assert.DoesNotContain("\n", text);
        Assert.DoesNotContain(": ", text);
        Assert.DoesNotContain(", ", text);
        Assert.Equal(Fields(c), Fields(chartfile.Read(bytes)));
        Assert.Empty(errors);
    }

    [Fact]
    public void Fractional_speeds_survive_a_round_trip_bit_for_bit()
    {
        var c = chartfile.Read(Example);
        c.bpm = 123.456f;
        c.speed1 = [0.1f, 123.456f, -7.3f, 1e-7f, 359.99997f];
        c.speed2 = [1f / 3, float.Epsilon, 72.00001f, 0, -0.1f];
        var back = chartfile.Read(chartfile.Write(c, null));
        Assert.Equal(Fields(c), Fields(back));
    }

    [Fact]
    public void A_note_due_before_the_one_written_before_it_is_reported_by_frame_and_place()
    {
        // 120 bpm: a chart frame is 2000 ms; frame 1 holds 2500 (place 0) and 2100 (place 1, out of order)
        var c = chartfile.Read(Example);
        c.notelist = [new note { starttime = 500 }, new note { starttime = 2500 }, new note { starttime = 2100 }, new note { starttime = 2600 }];
        c.notenum = 4;
        var errors = new List<string>();
        var bytes = chartfile.Write(c, errors.Add);

        Assert.Equal(["frame:1, note:1"], errors);
        // it is written all the same
        Assert.Equal([500L, 2500, 2100, 2600], chartfile.Read(bytes).notelist.Select(n => n.starttime));
    }
}
