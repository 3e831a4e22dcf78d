using System.Diagnostics;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Bench;

/// <summary>
/// The practice time-stretch: a sine's pitch and length through it at each practice rate, and what stretching
/// a two-minute song costs on one thread (a built-in song, repeated to 120 s).
/// </summary>
public static partial class Program
{
    const double StretchSongSeconds = 120;

    static int StretchBench(bool quick)
    {
        const int hz = 44100;
        Console.WriteLine("rate   pitch error (440 Hz)   length error");
        foreach (var rate in new[] { 0.5, 0.75, 1.25, 1.5 })
        {
            var sine = new short[hz * 4];
            for (int i = 0; i < sine.Length; i++) sine[i] = (short)Math.Round(16000 * Math.Sin(2 * Math.PI * 440 * i / hz));
            var o = Wsola.Stretch(sine, 1, hz, rate);
            Console.WriteLine($"{rate,4:0.00}   {(RisingFrequency(o, hz) / 440 - 1) * 100,8:+0.000;-0.000} %            {(o.Length / (double)hz - sine.Length / (double)hz / rate) * 1000,6:+0.00;-0.00} ms");
        }
        var song = AnalysisScore.BuiltInAudio("stormgate");
        long want = (long)(StretchSongSeconds * song.rate) * song.channels;
        var samples = new short[want];
        for (long at = 0; at < want; at += song.samples.Length)
            Array.Copy(song.samples, 0, samples, at, Math.Min(song.samples.Length, want - at));
        Wsola.Stretch(samples.AsSpan(0, song.rate * song.channels), song.channels, song.rate, 0.75); // the first run compiles
        var rows = new List<Row>();
        foreach (var rate in new[] { 0.5, 0.75, 1.25, 1.5 })
        {
            var ms = new double[quick ? 1 : 3];
            short[] o = null;
            for (int i = 0; i < ms.Length; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                o = Wsola.Stretch(samples, song.channels, song.rate, rate);
                ms[i] = Ms(t0);
            }
            rows.Add(new($"stretch of a {StretchSongSeconds:0} s song ({song.rate} Hz, {song.channels} ch) at ×{rate:0.00}, median", Median(ms), "ms", null));
            // pieces that overlapped out of line would cancel: the song's level shows it
            rows.Add(new("  its level against the song's (RMS)", Rms(o) / Rms(samples), "×", null));
        }
        PrintTable(rows);
        return 0;
    }

    static double Rms(short[] s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    static double RisingFrequency(short[] s, int hz)
    {
        int from = s.Length / 10, to = s.Length - s.Length / 10, n = 0;
        double first = double.NaN, last = 0;
        for (int i = from; i < to - 1; i++)
            if (s[i] < 0 && s[i + 1] >= 0)
            {
                double at = i + s[i] / (double)(s[i] - s[i + 1]);
                if (double.IsNaN(first)) first = at; else n++;
                last = at;
            }
        return n * (double)hz / (last - first);
    }
}
