using Twinhand.charts;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.Bench;

/// <summary>A throw-away assets folder (songs, charts, silent audio) and data folder for the benchmark.</summary>
sealed class BenchAssets : IDisposable
{
    public const string PlaySong = "bench";
    public const string IdleSong = "bench_idle";
    public const float Bpm = 150;
    public const int Notes = 10000;
    /// <summary>Notes alternate needles this far apart, so each needle gets one every 31 ms.</summary>
    const double SpacingMs = 15.5;
    const long FirstNoteMs = 2000;
    const long IdleFirstNoteMs = 600_000;
    const double PlayClipSeconds = 162;
    /// <summary>The idle run only covers a few seconds, so its song need not reach its notes.</summary>
    const double IdleClipSeconds = 60;

    public readonly string root, assets, data;
    public readonly string playChartPath, idleChartPath;
    public readonly writeinfo playChart, idleChart;
    public readonly int copiedPictures;
    /// <summary>Stress charts: notes a second, and how long they play (the last is the densest a chart may be, 10000 notes in 10.5 s).</summary>
    public static readonly (string stem, double perSecond, double seconds)[] Stress =
        [("stress_10", 10, 12), ("stress_100", 100, 12), ("stress_10000", 952.4, 10.5)];
    public const float StressBpm = 480;

    public BenchAssets()
    {
        root = Path.Combine(Path.GetTempPath(), $"twinhand-bench-{Environment.ProcessId}");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        assets = Path.Combine(root, "assets");
        data = Path.Combine(root, "data");
        foreach (var d in new[] { "configs", "texts", "audio/sfx", "images/ui" }) Directory.CreateDirectory(Path.Combine(assets, d));
        Directory.CreateDirectory(data);

        playChart = MakeChart(FirstNoteMs, PlayClipSeconds, variant: 7);
        idleChart = MakeChart(IdleFirstNoteMs, IdleFirstNoteMs / 1000.0 + PlayClipSeconds, variant: 11);
        playChartPath = WriteChart(PlaySong, playChart);
        idleChartPath = WriteChart(IdleSong, idleChart);

        foreach (var (stem, perSecond, seconds) in Stress)
        {
            WriteChart(stem, StressChart(perSecond, seconds, stem.Length));
            WriteSilentWav(Path.Combine(assets, "audio", stem + ".wav"), seconds + StressLeadSeconds + 1);
        }
        WriteSilentWav(Path.Combine(assets, "audio", PlaySong + ".wav"), PlayClipSeconds);
        WriteSilentWav(Path.Combine(assets, "audio", IdleSong + ".wav"), IdleClipSeconds);
        foreach (var s in new[] { "tap", "drag", "slide" }) WriteSilentWav(Path.Combine(assets, "audio", "sfx", s + ".wav"), 0.12);

        var songs = new songcatalog
        {
            songs =
            [
                new songentry { songname = "Bench Ten Thousand", artistname = "bench", songpath = "audio/" + PlaySong, notepath = "texts/" + PlaySong },
                new songentry { songname = "Bench Far Future", artistname = "bench", songpath = "audio/" + IdleSong, notepath = "texts/" + IdleSong },
                .. Stress.Select(t => new songentry { songname = t.stem, artistname = "bench", songpath = "audio/" + t.stem, notepath = "texts/" + t.stem }),
            ],
        };
        File.WriteAllText(Path.Combine(assets, "configs", "songs.json"), JsonRecords.Encode(songs));
        var book = new List<songscore>();
        foreach (var s in songs.songs)
            for (int level = 0; level < 3; level++)
                book.Add(new songscore { songname = s.songname, level_num = level, level = level, rank = "n", able = true });
        File.WriteAllText(Path.Combine(assets, "configs", "config.json"), JsonRecords.Encode(new config { songnum = book.Count, songlist = book.ToArray() }));

        // the game's own pictures, when the build copied them, so scene set-up opens the same files
        var ui = Path.Combine(AppContext.BaseDirectory, "assets", "images", "ui");
        if (Directory.Exists(ui))
            foreach (var f in Directory.EnumerateFiles(ui, "*.png"))
            {
                File.Copy(f, Path.Combine(assets, "images", "ui", Path.GetFileName(f)), true);
                copiedPictures++;
            }
    }

    /// <summary>
    /// 10000 notes from <paramref name="firstMs"/> on, alternating needles; needle 1 turns clockwise and
    /// needle 2 the other way at 300–420 °/s, so notes on one needle stay readable apart.
    /// </summary>
    static writeinfo MakeChart(long firstMs, double clipSeconds, int variant)
    {
        double T = 240.0 / Bpm;
        int frames = (int)Math.Ceiling(clipSeconds / T) + 2;
        var s1 = new float[frames];
        var s2 = new float[frames];
        for (int k = 0; k < frames; k++)
        {
            s1[k] = 300 + 30 * (k * 7 % 5);
            s2[k] = -(320 + 25 * (k * 3 % 5));
        }
        var chart = new writeinfo { songwriter = "bench", bpm = Bpm, notenum = Notes, songdelay = 0, speed1 = s1, speed2 = s2 };
        var rng = new Random(variant);
        var list = new note[Notes];
        for (int i = 0; i < Notes; i++)
        {
            int roll = rng.Next(10);
            var n = new note
            {
                starttime = firstMs + (long)(i * SpacingMs),
                trace = i % 2,
                type = roll < 6 ? 0 : roll < 8 ? 1 : 2,
            };
            double a = Math.Round(needlemotion.AngleOf(chart, n)) % 360.0;
            n.angle = (int)(a < 0 ? a + 360 : a);
            list[i] = n;
        }
        chart.notelist = list;
        return chart;
    }

    const double StressLeadSeconds = 2;

    /// <summary>
    /// Notes at a steady rate after a two-second lead, taps, drags and slides mixed, needles turning at
    /// 240–330 °/s either way; as many at once on the dial as a chart can hold when the rate is high.
    /// </summary>
    public static writeinfo StressChart(double perSecond, double seconds, int variant)
    {
        double T = 240.0 / StressBpm;
        int frames = (int)Math.Ceiling((seconds + StressLeadSeconds + 1) / T) + 2;
        var s1 = new float[frames];
        var s2 = new float[frames];
        for (int k = 0; k < frames; k++)
        {
            s1[k] = 240 + 30 * (k * 7 % 4);
            s2[k] = -(250 + 20 * (k * 3 % 5));
        }
        int count = Math.Min(chartcheck.MaxNotes, (int)Math.Round(perSecond * seconds));
        var chart = new writeinfo { songwriter = "bench", bpm = StressBpm, notenum = count, songdelay = 0, speed1 = s1, speed2 = s2 };
        var rng = new Random(variant);
        var list = new note[count];
        for (int i = 0; i < count; i++)
        {
            int roll = rng.Next(10);
            var n = new note { starttime = (long)(StressLeadSeconds * 1000 + i * 1000.0 / perSecond), trace = i % 2, type = roll < 6 ? 0 : roll < 8 ? 1 : 2 };
            double a = Math.Round(needlemotion.AngleOf(chart, n)) % 360.0;
            n.angle = (int)(a < 0 ? a + 360 : a);
            list[i] = n;
        }
        chart.notelist = list;
        return chart;
    }

    string WriteChart(string stem, writeinfo chart)
    {
        var path = Path.Combine(assets, "texts", stem + songinfo.Suffix(0) + ".json");
        File.WriteAllBytes(path, chartfile.Write(chart, e => Console.Error.WriteLine($"{stem}: note out of order at {e}")));
        return path;
    }

    /// <summary>16-bit mono PCM at 8000 Hz, all zero.</summary>
    static void WriteSilentWav(string path, double seconds)
    {
        const int rate = 8000, channels = 1, bits = 16;
        int blockAlign = channels * bits / 8;
        uint dataBytes = (uint)(Math.Ceiling(seconds * rate) * blockAlign);
        using var fs = File.Create(path);
        using (var w = new BinaryWriter(fs, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16u);
            w.Write((ushort)1);
            w.Write((ushort)channels);
            w.Write(rate);
            w.Write(rate * blockAlign);
            w.Write((ushort)blockAlign);
            w.Write((ushort)bits);
            w.Write("data"u8);
            w.Write(dataBytes);
        }
        // the samples are zeros; extending the file writes them
        fs.SetLength(44 + dataBytes);
    }

    /// <summary>A fresh data folder, so one run's score book and settings do not carry into the next.</summary>
    public string FreshData(string name)
    {
        var d = Path.Combine(data, name);
        if (Directory.Exists(d)) Directory.Delete(d, true);
        Directory.CreateDirectory(d);
        return d;
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
