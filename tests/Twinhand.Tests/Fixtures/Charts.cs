using Twinhand.charts;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.Tests.Fixtures;

/// <summary>Small charts and silent clips for driving the play scene.</summary>
public static class Charts
{
    public const int Tap = 0, Drag = 1, Slide = 2;

    /// <summary>A chart at <paramref name="bpm"/> with constant needle speeds over <paramref name="frames"/> chart frames.</summary>
    public static writeinfo Make(float bpm = 120, int songdelay = 0, int frames = 8, float speed1 = 180, float speed2 = 90)
    {
        var c = new writeinfo
        {
            songwriter = "test",
            bpm = bpm,
            songdelay = songdelay,
            speed1 = Enumerable.Repeat(speed1, frames).ToArray(),
            speed2 = Enumerable.Repeat(speed2, frames).ToArray(),
        };
        return c;
    }

    /// <summary>Sets the notes (ms, type, needle 0/1) and notenum; angles follow the needle.</summary>
    public static writeinfo With(this writeinfo c, params (long ms, int type, int trace)[] notes)
    {
        c.notelist = notes.Select((n, i) =>
        {
            var nn = new note { starttime = n.ms, type = n.type, trace = n.trace, id = i.ToString() };
            double a = needlemotion.AngleOf(c, nn) % 360;
            nn.angle = (int)Math.Round(a < 0 ? a + 360 : a) % 360;
            return nn;
        }).ToArray();
        c.notenum = c.notelist.Length;
        return c;
    }

    /// <summary>Taps on needle 1 at the given times.</summary>
    public static writeinfo Taps(this writeinfo c, params long[] ms) => c.With(ms.Select(m => (m, Tap, 0)).ToArray());

    /// <summary>A silent 8 kHz mono 16-bit PCM WAV of the given length.</summary>
    public static byte[] SilentWav(double seconds)
    {
        const int rate = 8000, channels = 1, bits = 16;
        int samples = (int)Math.Round(seconds * rate);
        int dataBytes = samples * channels * bits / 8;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        w.Write(new byte[dataBytes]);
        w.Flush();
        return ms.ToArray();
    }
}
