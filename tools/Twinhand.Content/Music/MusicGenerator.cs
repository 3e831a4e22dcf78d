using System.Globalization;

namespace Twinhand.Content.Music;

/// <summary>Writes every built-in sound under assets/audio.</summary>
public static class MusicGenerator
{
    /// <summary>Highest true peak a written clip may have, as a linear level (−1 dBTP).</summary>
    public static readonly double PeakLimit = Math.Pow(10, Mastering.MaxTruePeakDb / 20);
    public const double PreviewSeconds = 10, PreviewFadeIn = 0.9, PreviewFadeOut = 1.5;
    /// <summary>The preview starts this long before the chorus so its downbeat arrives at full level.</summary>
    public const double PreviewLeadIn = 1.0;

    public static void Run(string assetsDir)
    {
        var audio = Path.Combine(assetsDir, "audio");
        Directory.CreateDirectory(audio);
        var songs = SongBook.Arrange();
        var jobs = songs.Append(Sfx.Calibration()).ToArray();
        var mixes = new (float[] L, float[] R)[jobs.Length];
        // Each song renders on its own; results land in fixed slots so the files never depend on scheduling.
        Parallel.For(0, jobs.Length, i => mixes[i] = Renderer.Render(jobs[i]));

        for (int i = 0; i < songs.Count; i++)
        {
            var plan = songs[i].Plan;
            var (l, r) = mixes[i];
            Write(Path.Combine(audio, plan.Id + ".qoa"), l, r);
            var (pl, pr) = Preview(l, r, plan.ChorusStartSeconds - PreviewLeadIn);
            Mastering.Master(pl, pr);
            Write(Path.Combine(audio, plan.Id + "_preview.qoa"), pl, pr);
            var blocks = Loudness.BlockPowers(l, r);
            Console.WriteLine("  " + string.Join("  ", plan.Sections.Select(s =>
            {
                double a = plan.FirstBeatSeconds + s.StartBeat * 60.0 / plan.Bpm, b = a + s.Beats * 60.0 / plan.Bpm;
                return string.Create(CultureInfo.InvariantCulture, $"{s.Name} {Loudness.Between(blocks, a, b):0.0}");
            })) + " LUFS");
        }
        var cal = mixes[^1];
        Write(Path.Combine(audio, "calibration.qoa"), cal.L, cal.R);
        RunSfx(assetsDir);
    }

    /// <summary>Writes the short sounds alone, which take a moment where the songs take minutes.</summary>
    public static void RunSfx(string assetsDir)
    {
        var sfxDir = Path.Combine(assetsDir, "audio", "sfx");
        Directory.CreateDirectory(sfxDir);
        foreach (var (name, x) in Sfx.All()) Write(Path.Combine(sfxDir, name + ".qoa"), x, x);
    }

    public static (float[] L, float[] R) Preview(float[] l, float[] r, double startSeconds)
    {
        int a = (int)Math.Round(startSeconds * Osc.Rate), n = (int)(PreviewSeconds * Osc.Rate);
        var pl = new float[n]; var pr = new float[n];
        Array.Copy(l, a, pl, 0, Math.Min(n, l.Length - a));
        Array.Copy(r, a, pr, 0, Math.Min(n, r.Length - a));
        Renderer.Fade(pl, pr, 0, (int)(PreviewFadeIn * Osc.Rate), true);
        Renderer.Fade(pl, pr, n - (int)(PreviewFadeOut * Osc.Rate), (int)(PreviewFadeOut * Osc.Rate), false);
        return (pl, pr);
    }

    /// <summary>Encodes stereo float audio, backing the level off if the codec's error would push the true peak past the limit.</summary>
    public static byte[] Encode(float[] l, float[] r, out double peak)
    {
        double scale = 1;
        while (true)
        {
            var pcm = new short[l.Length * 2];
            for (int i = 0; i < l.Length; i++) { pcm[2 * i] = ToS16(l[i] * scale); pcm[2 * i + 1] = ToS16(r[i] * scale); }
            var bytes = QoaEncoder.Encode(pcm, 2, (int)Osc.Rate);
            var (bl, br) = Loudness.Split(QoaDecoder.Decode(bytes).Samples, 2);
            peak = Loudness.TruePeak(bl, br);
            if (peak <= PeakLimit || scale < 0.5) return bytes;
            scale *= 0.99;
        }
    }

    static void Write(string path, float[] l, float[] r)
    {
        var bytes = Encode(l, r, out double peak);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Path.GetFileName(path),-22} {l.Length / Osc.Rate,8:0.000} s  {Loudness.Integrated(l, r),6:0.0} LUFS  true peak {Db(peak):0.00} dBTP  {bytes.Length / 1024.0,8:0.0} KiB"));
    }

    static short ToS16(double x) => (short)Math.Clamp(Math.Round(x * 32767), -32767, 32767);

    public static double Rms(float[] l, float[] r, int start, int count)
    {
        double s = 0; int n = 0;
        for (int i = start; i < Math.Min(l.Length, start + count); i++, n++) s += l[i] * l[i] + r[i] * r[i];
        return Math.Sqrt(s / Math.Max(1, 2 * n));
    }

    static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-9));
}
