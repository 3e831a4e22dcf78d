using System.Text;
using System.Text.Json;

namespace Twinhand.analysis;

/// <summary>The analysis as one line of JSON, as --analyse-audio prints it: the record's own field names, bands as words.</summary>
public static class analysisjson
{
    public static string Line(songanalysis a)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("seconds", Math.Round(a.seconds, 3));
            w.WriteNumber("bpm", a.bpm);
            w.WriteNumber("offset_ms", a.offset_ms);
            w.WriteNumber("meter", a.meter);
            w.WriteBoolean("triple", a.triple);
            Numbers(w, "beats_ms", a.beats_ms.Select(x => Math.Round(x, 1)));
            Numbers(w, "downbeats_ms", a.downbeats_ms.Select(x => Math.Round(x, 1)));
            Numbers(w, "onsets_ms", a.onsets_ms.Select(x => Math.Round(x, 1)));
            Numbers(w, "onset_strength", a.onset_strength.Select(x => Math.Round((double)x, 3)));
            w.WriteStartArray("onset_band");
            foreach (var b in a.onset_band) w.WriteStringValue(b.ToString());
            w.WriteEndArray();
            Numbers(w, "onset_hold_ms", a.onset_hold_ms.Select(x => Math.Round((double)x, 0)));
            Numbers(w, "onset_sweep", a.onset_sweep.Select(x => Math.Round((double)x, 2)));
            Numbers(w, "loudness", a.loudness.Select(x => Math.Round((double)x, 3)));
            if (a.refusal != null) w.WriteString("refusal", a.refusal);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void Numbers(Utf8JsonWriter w, string name, IEnumerable<double> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
