using System.Globalization;

namespace Twinhand.Content.Music;

/// <summary>Writes every built-in sound under assets/audio.</summary>
public static class MusicGenerator
{
    public const double PeakLimit = 0.89;
    public const double PreviewSeconds = 12, PreviewFadeIn = 1, PreviewFadeOut = 1.5;

    public static void Run(string assetsDir)
    {
        var audio = Path.Combine(assetsDir, "audio");
        var sfxDir = Path.Combine(audio, "sfx");
        Directory.CreateDirectory(sfxDir);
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
            var (pl, pr) = Preview(l, r, plan.ChorusStartSeconds);
            Write(Path.Combine(audio, plan.Id + "_preview.qoa"), pl, pr);
            Console.WriteLine("  " + string.Join("  ", plan.Sections.Select(s =>
            {
                int a = (int)((plan.FirstBeatSeconds + s.StartBeat * 60.0 / plan.Bpm) * Osc.Rate), n = (int)(s.Beats * 60.0 / plan.Bpm * Osc.Rate);
                return $"{s.Name} {Db(Rms(l, r, a, n)):0.0}";
            })) + " dB");
        }
        var cal = mixes[^1];
        Write(Path.Combine(audio, "calibration.qoa"), cal.L, cal.R);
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

    /// <summary>Encodes stereo float audio, backing the level off if the codec's error would push a peak past the limit.</summary>
    public static byte[] Encode(float[] l, float[] r, out double peak)
    {
        double scale = 1;
        while (true)
        {
            var pcm = new short[l.Length * 2];
            for (int i = 0; i < l.Length; i++) { pcm[2 * i] = ToS16(l[i] * scale); pcm[2 * i + 1] = ToS16(r[i] * scale); }
            var bytes = QoaEncoder.Encode(pcm, 2, (int)Osc.Rate);
            var back = QoaDecoder.Decode(bytes).Samples;
            int m = 0;
            foreach (short s in back) m = Math.Max(m, Math.Abs((int)s));
            peak = m / 32768.0;
            if (peak <= PeakLimit || scale < 0.5) return bytes;
            scale *= 0.97;
        }
    }

    static void Write(string path, float[] l, float[] r)
    {
        var bytes = Encode(l, r, out double peak);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Path.GetFileName(path),-22} {l.Length / Osc.Rate,8:0.000} s  peak {peak:0.000} ({Db(peak):0.0} dBFS)  {bytes.Length / 1024.0,8:0.0} KiB"));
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
