using System.Text;
using Twinhand.platform;

namespace Twinhand.records;

/// <summary>Reads and writes chart text: compact JSON, written with a byte-order mark.</summary>
public static class chartfile
{
    /// <summary>Decodes chart text (a leading byte-order mark is skipped). Throws on malformed JSON.</summary>
    public static writeinfo Read(string text)
    {
        var chart = JsonRecords.Decode(text, recordjson.Records.writeinfo);
        chart.speed1 ??= [];
        chart.speed2 ??= [];
        chart.notelist ??= [];
        chart.songwriter ??= "";
        return chart;
    }

    /// <summary>Decodes chart text, or says why it is no chart; never throws.</summary>
    public static writeinfo TryRead(string text, out string why)
    {
        if (!JsonRecords.TryDecode(text, recordjson.Records.writeinfo, out var chart, out why)) return null;
        if (chart == null) { why = "empty"; return null; }
        chart.speed1 ??= [];
        chart.speed2 ??= [];
        chart.notelist ??= [];
        chart.songwriter ??= "";
        foreach (var n in chart.notelist) if (n != null) n.id ??= "";
        return chart;
    }

    /// <summary>
    /// The file's bytes: BOM + compact JSON. A note due earlier than the one written before it is
    /// reported through <paramref name="logError"/> as "frame:F, note:P" and written all the same.
    /// </summary>
    public static byte[] Write(writeinfo chart, Action<string> logError)
    {
        if (chart.bpm > 0)
        {
            double frameMs = 240000.0 / chart.bpm;
            long previous = long.MinValue;
            long frame = -1;
            int position = 0;
            foreach (var n in chart.notelist)
            {
                long f = (long)Math.Floor(n.starttime / frameMs);
                if (f != frame) { frame = f; position = 0; }
                if (n.starttime < previous) logError?.Invoke($"frame:{frame}, note:{position}");
                previous = n.starttime;
                position++;
            }
        }
        return JsonRecords.Utf8WithBom(JsonRecords.Encode(chart, recordjson.Records.writeinfo));
    }

    /// <summary>
    /// Decodes a tiny chart, score book and song list once, so that the JSON machinery's one-time set-up
    /// (tens of milliseconds in a new process) is done, on a worker at start, before a real chart is read.
    /// </summary>
    public static void Warm()
    {
        Read("{\"bpm\":120,\"notenum\":1,\"speed1\":[1],\"speed2\":[1],\"notelist\":[{\"starttime\":1,\"id\":\"0\"}]}");
        JsonRecords.Decode("{\"songnum\":0,\"songlist\":[]}", recordjson.Records.config);
        JsonRecords.Decode("{\"songs\":[]}", recordjson.Records.songcatalog);
    }

    /// <summary>Decodes chart bytes as UTF-8 (with or without BOM).</summary>
    public static writeinfo Read(byte[] bytes) => Read(Encoding.UTF8.GetString(bytes));
}
